using System.Numerics;
using Engine;

/// <summary>
/// The vehicle templates: a model from the renderer's shapes below a "Body" node (which the animations
/// move), the vehicle's component with a box collider on the layer "Default" on the same object, its
/// placeable, its movement animation controller and the transforms its actions use. Every model faces +z.
/// </summary>
public static class VehicleTemplates
{
    /// <summary>
    /// Sets up the only vehicle here without a moving tool: it passes null for the tool and leaves
    /// the raise and seat offsets of VehicleAnimation at their defaults.
    /// </summary>
    public static GameObject CreateTruck()
    {
        var root = GameObject.CreateTemplate("Truck");
        var body = ModelKit.Node(root, "Body");
        ModelKit.Box(body, "Chassis", new Vector3(0.6f, 0.12f, 0.92f), new Vector3(0f, 0.2f, 0f), ModelKit.Steel);
        ModelKit.Box(body, "Paint", new Vector3(0.64f, 0.44f, 0.4f), new Vector3(0f, 0.48f, 0.24f), ModelKit.CabPaints[0]);
        ModelKit.Box(body, "Roof", new Vector3(0.5f, 0.06f, 0.3f), new Vector3(0f, 0.73f, 0.2f), ModelKit.Steel);
        // The front face of the cab is at z = 0.24 + 0.4 / 2 = 0.44. The windscreen reaches 0.455
        // and the lamps 0.46, so they show in front of the paint; move them along if the cab
        // changes depth.
        ModelKit.Box(body, "Windscreen", new Vector3(0.52f, 0.18f, 0.02f), new Vector3(0f, 0.56f, 0.445f), ModelKit.Glass, outline: false);
        ModelKit.Box(body, "Bumper", new Vector3(0.66f, 0.08f, 0.06f), new Vector3(0f, 0.22f, 0.47f), ModelKit.Rubber);
        ModelKit.Shape(body, "LampL", ShapeKind.Box, new Vector3(0.1f, 0.06f, 0.02f), new Vector3(-0.22f, 0.34f, 0.45f), ModelKit.Lamp, unlit: true);
        ModelKit.Shape(body, "LampR", ShapeKind.Box, new Vector3(0.1f, 0.06f, 0.02f), new Vector3(0.22f, 0.34f, 0.45f), ModelKit.Lamp, unlit: true);
        ModelKit.Box(body, "Coupling", new Vector3(0.36f, 0.05f, 0.36f), new Vector3(0f, 0.285f, -0.22f), ModelKit.Rubber);
        // One axle in front and two behind give six wheels, at the default diameter of 0.24.
        var wheels = AddWheels(body, [0.28f, -0.16f, -0.34f]);
        // The hitch sits at the origin of the body, so the local position of anything hung on it
        // is also its position relative to the body, and it follows the body's animation.
        var hitch = ModelKit.Node(body, "Hitch", new Vector3(0f, 0f, 0f));
        var truck = Vehicle<CarTruck>(root, body, CarType.Truck, wheels, null, new Vector3(0.72f, 0.8f, 0.92f));
        truck._objectsTransform = hitch.Transform;
        return root;
    }

    /// <summary>A loader; with <paramref name="cargo"/> that object's template starts in its bucket, raised.</summary>
    public static GameObject CreateLoader(GameObject? cargo = null)
    {
        var root = GameObject.CreateTemplate("Loader");
        var body = ModelKit.Node(root, "Body");
        var yellow = new Color(0.96f, 0.74f, 0.12f);
        ModelKit.Box(body, "Paint", new Vector3(0.6f, 0.3f, 0.62f), new Vector3(0f, 0.32f, -0.12f), yellow);
        ModelKit.Box(body, "Cab", new Vector3(0.46f, 0.34f, 0.34f), new Vector3(0f, 0.62f, -0.14f), ModelKit.Glass);
        ModelKit.Box(body, "CabRoof", new Vector3(0.52f, 0.05f, 0.4f), new Vector3(0f, 0.81f, -0.14f), yellow);
        ModelKit.Box(body, "ArmL", new Vector3(0.06f, 0.08f, 0.5f), new Vector3(-0.27f, 0.42f, 0.2f), ModelKit.Steel);
        ModelKit.Box(body, "ArmR", new Vector3(0.06f, 0.08f, 0.5f), new Vector3(0.27f, 0.42f, 0.2f), ModelKit.Steel);
        var wheels = AddWheels(body, [0.12f, -0.3f], diameter: 0.32f);
        var bucket = ModelKit.Node(body, "Bucket", new Vector3(0f, 0.12f, 0.55f));
        ModelKit.Box(bucket, "Scoop", new Vector3(0.72f, 0.05f, 0.4f), new Vector3(0f, -0.02f, 0.06f), ModelKit.Steel);
        ModelKit.Box(bucket, "Back", new Vector3(0.72f, 0.3f, 0.05f), new Vector3(0f, 0.12f, -0.14f), ModelKit.Steel);
        ModelKit.Box(bucket, "Lip", new Vector3(0.72f, 0.06f, 0.04f), new Vector3(0f, 0.01f, 0.26f), ModelKit.Rubber);
        var loader = Vehicle<CarLoader>(root, body, CarType.Loader, wheels, bucket.Transform, new Vector3(0.72f, 0.85f, 0.92f));
        loader._objectsTransform = bucket.Transform;
        var animation = root.GetComponent<VehicleAnimation>()!;
        // High enough that a lifted vehicle clearly hangs above the road, its wheels off the ground.
        animation._toolRaise = new Vector3(0f, 0.7f, -0.08f);
        animation._seat = new Vector3(0f, 0.01f, 0.16f);
        Load(bucket, cargo);
        return root;
    }

    /// <summary>A tractor; with <paramref name="sand"/> a sand heap starts in its grab, raised.</summary>
    public static GameObject CreateTractor(GameObject? sand = null)
    {
        var root = GameObject.CreateTemplate("Tractor");
        var body = ModelKit.Node(root, "Body");
        // Lime, far from the containers' green and from every cab's paint, so a tractor never reads as a load.
        var green = ModelKit.TractorPaint;
        ModelKit.Box(body, "Paint", new Vector3(0.42f, 0.26f, 0.7f), new Vector3(0f, 0.36f, 0f), green);
        ModelKit.Box(body, "Cab", new Vector3(0.44f, 0.36f, 0.3f), new Vector3(0f, 0.66f, -0.16f), ModelKit.Glass);
        ModelKit.Box(body, "CabRoof", new Vector3(0.5f, 0.05f, 0.36f), new Vector3(0f, 0.86f, -0.16f), green);
        ModelKit.Shape(body, "Exhaust", ShapeKind.Cylinder, new Vector3(0.05f, 0.3f, 0.05f), new Vector3(0.14f, 0.65f, 0.2f), ModelKit.Rubber);
        var wheels = new List<Transform>
        {
            ModelKit.Wheel(body, "WheelRL", new Vector3(-0.3f, 0.2f, -0.2f), 0.42f, 0.14f).transform,
            ModelKit.Wheel(body, "WheelRR", new Vector3(0.3f, 0.2f, -0.2f), 0.42f, 0.14f).transform,
            ModelKit.Wheel(body, "WheelFL", new Vector3(-0.26f, 0.13f, 0.26f), 0.26f, 0.1f).transform,
            ModelKit.Wheel(body, "WheelFR", new Vector3(0.26f, 0.13f, 0.26f), 0.26f, 0.1f).transform,
        };
        var grab = ModelKit.Node(body, "Grab", new Vector3(0f, 0.15f, 0.52f));
        ModelKit.Box(grab, "Blade", new Vector3(0.68f, 0.22f, 0.06f), new Vector3(0f, 0.05f, 0.02f), ModelKit.Steel);
        var tractor = Vehicle<CarTractor>(root, body, CarType.Tractor, wheels, grab.Transform, new Vector3(0.72f, 0.9f, 0.92f));
        tractor._grabTransform = grab.Transform;
        tractor._dustPrefab = CreateDust(loop: false);
        var animation = root.GetComponent<VehicleAnimation>()!;
        // Held sand rides on the raised blade, smaller than a heap on the ground, so that it does not read
        // as sand lying in the tile (or the pit) in front. It stays ahead of the tractor's body: the held
        // heap keeps its collider, and over the body it would take the touches meant for the tractor.
        animation._toolRaise = new Vector3(0f, 0.3f, -0.04f);
        animation._seat = new Vector3(0f, -0.05f, 0.3f);
        animation._seatScale = 0.65f;
        Load(grab, sand);
        return root;
    }

    /// <summary>
    /// The crane: a fixed base, a cabin that turns about the vertical axis with its boom, and the hook at the
    /// pivot. The boom rides high, so that a load on the hook shows whole below it; an orange frame on the
    /// ground marks the object the crane will lift next.
    /// </summary>
    public static GameObject CreateCrane()
    {
        var root = GameObject.CreateTemplate("Crane");
        var orange = new Color(0.95f, 0.5f, 0.12f);
        ModelKit.Box(root, "Base", new Vector3(0.8f, 0.2f, 0.8f), new Vector3(0f, 0.1f, 0f), ModelKit.Concrete);
        ModelKit.Shape(root, "Mast", ShapeKind.Cylinder, new Vector3(0.22f, 1.2f, 0.22f), new Vector3(0f, 0.8f, 0f), orange);
        var cabin = ModelKit.Node(root, "Cabin", new Vector3(0f, 0f, 0f));
        ModelKit.Box(cabin, "Paint", new Vector3(0.36f, 0.3f, 0.4f), new Vector3(0f, 1.5f, -0.05f), orange);
        ModelKit.Box(cabin, "Window", new Vector3(0.3f, 0.14f, 0.02f), new Vector3(0f, 1.54f, 0.16f), ModelKit.Glass, outline: false);
        ModelKit.Box(cabin, "Boom", new Vector3(0.08f, 0.08f, 1.2f), new Vector3(0f, BoomHeight, 0.45f), orange);
        ModelKit.Box(cabin, "Counterweight", new Vector3(0.3f, 0.2f, 0.2f), new Vector3(0f, BoomHeight - 0.02f, -0.3f), ModelKit.Steel);
        var cable = ModelKit.Node(cabin, "Cable", new Vector3(0f, BoomHeight - 0.05f, 1f));
        ModelKit.Shape(cable, "Rope", ShapeKind.Cylinder, new Vector3(0.02f, CraneAnimation.RopeLength, 0.02f), new Vector3(0f, -CraneAnimation.RopeLength / 2f, 0f), ModelKit.Rubber);
        var hook = ModelKit.Node(cabin, "Hook", Vector3.Zero);
        ModelKit.Box(hook, "HookBlock", new Vector3(0.12f, 0.1f, 0.12f), new Vector3(0f, BoomHeight - 0.05f - CraneAnimation.RopeLength - 0.05f, 1f), ModelKit.Hazard);
        var animator = root.AddComponent<Animator>();
        root.AddComponent<LocationObjectPlacement>();
        // Only the base takes touches: the crane is never selected, and its cabin and boom must not
        // hide the vehicles around it from a touch.
        ModelKit.Collider(root, new Vector3(0.8f, 0.2f, 0.8f));
        var crane = root.AddComponent<CarCrane>();
        crane._carType = CarType.Crane;
        crane._cabine = cabin;
        crane._craneAnimator = animator;
        crane._objectsTransform = hook.Transform;
        var animation = root.AddComponent<CraneAnimation>();
        animation._animator = animator;
        animation._hook = hook.Transform;
        animation._cable = cable.Transform;
        var next = root.AddComponent<CraneNextLoad>();
        next._crane = crane;
        next._marker = NextLoadFrame(root, new Color(1f, 0.42f, 0.05f));
        return root;
    }

    /// <summary>The height of the crane's boom: well above the tallest load hanging on the hook.</summary>
    private const float BoomHeight = 1.75f;

    /// <summary>
    /// A low square fence of four bars round the edge of a tile, hidden until shown: it stands out beside
    /// whatever the tile holds, a vehicle or a container filling most of the tile included.
    /// </summary>
    private static GameObject NextLoadFrame(GameObject root, Color color)
    {
        var frame = ModelKit.Node(root, "NextLoad");
        const float Edge = 0.46f;
        const float Bar = 0.08f;
        const float Height = 0.12f;
        var across = new Vector3((Edge * 2f) + Bar, Height, Bar);
        var along = new Vector3(Bar, Height, Edge * 2f);
        ModelKit.Shape(frame, "Near", ShapeKind.Box, across, new Vector3(0f, Height / 2f, -Edge), color, unlit: true);
        ModelKit.Shape(frame, "Far", ShapeKind.Box, across, new Vector3(0f, Height / 2f, Edge), color, unlit: true);
        ModelKit.Shape(frame, "Left", ShapeKind.Box, along, new Vector3(-Edge, Height / 2f, 0f), color, unlit: true);
        ModelKit.Shape(frame, "Right", ShapeKind.Box, along, new Vector3(Edge, Height / 2f, 0f), color, unlit: true);
        frame.SetActive(false);
        return frame;
    }

    /// <summary>A puff of dust, as the tractor leaves at every drop and a sand heap shows while it is moved.</summary>
    public static GameObject CreateDust(bool loop)
    {
        var root = GameObject.CreateTemplate("Dust");
        var dust = new Color(0.93f, 0.86f, 0.68f);
        ModelKit.Shape(root, "Puff", ShapeKind.Sphere, new Vector3(0.5f, 0.3f, 0.5f), new Vector3(0f, 0.2f, 0f), dust);
        ModelKit.Shape(root, "PuffL", ShapeKind.Sphere, new Vector3(0.3f, 0.2f, 0.3f), new Vector3(-0.25f, 0.15f, 0.1f), dust);
        ModelKit.Shape(root, "PuffR", ShapeKind.Sphere, new Vector3(0.3f, 0.2f, 0.3f), new Vector3(0.22f, 0.15f, -0.12f), dust);
        var puff = root.AddComponent<DustPuff>();
        puff._loop = loop;
        return root;
    }

    /// <summary>Puts a copy of <paramref name="cargo"/> in a bucket or grab, where a taken object is held (on "Ignore Raycast").</summary>
    private static void Load(GameObject tool, GameObject? cargo)
    {
        // Without cargo the tool simply starts empty, which is the default for both callers.
        if (cargo is null)
        {
            return;
        }

        var load = EngineObject.Instantiate(cargo, tool.Transform);
        // Cancels the tool's own offset so that the cargo rests at (0, 0, 1) in the body's space,
        // one unit ahead at ground level. For the loader's bucket at (0, 0.12, 0.55) this gives
        // (0, -0.12, 0.45). It relies on the tool being unrotated, unscaled and still at its rest
        // position.
        load.Transform.LocalPosition = new Vector3(0f, 0f, 1f) - tool.Transform.LocalPosition;
        // The layer is changed on the copy, so the cargo template passed in keeps its own.
        ObstacleTemplates.SetLayer(load, LayerMask.IgnoreRaycast);
    }

    /// <summary>
    /// Adds a left and a right wheel for each z in the axles, in that order, and returns them as
    /// one list for the animation. Two axles give four wheels; an empty array gives an empty list.
    /// </summary>
    private static List<Transform> AddWheels(GameObject body, float[] axles, float diameter = 0.24f)
    {
        var wheels = new List<Transform>();
        foreach (float z in axles)
        {
            // A centre at half the diameter makes the wheel touch the ground: 0.32 across puts it
            // at height 0.16.
            wheels.Add(ModelKit.Wheel(body, "Wheel", new Vector3(-0.3f, diameter / 2f, z), diameter).transform);
            wheels.Add(ModelKit.Wheel(body, "Wheel", new Vector3(0.3f, diameter / 2f, z), diameter).transform);
        }

        return wheels;
    }

    /// <summary>
    /// Adds what the truck, loader and tractor have in common and returns the new component, so
    /// that the caller can set the fields of its own type. The caller must pass a CarType that
    /// matches T, and the tool may be null.
    /// </summary>
    private static T Vehicle<T>(GameObject root, GameObject body, CarType type, List<Transform> wheels, Transform? tool, Vector3 colliderSize)
        where T : CarMoveable, new()
    {
        // Selection: a ring on the ground and a marker bobbing above the vehicle.
        var selection = ModelKit.Node(root, "Selection");
        // The selection hangs on the root, so movement of the body does not shift it. The ring is
        // 0.02 thick and centred at 0.012, which keeps its underside 0.002 above the ground.
        ModelKit.Shape(selection, "Ring", ShapeKind.Cylinder, new Vector3(0.98f, 0.02f, 0.98f), new Vector3(0f, 0.012f, 0f), new Color(1f, 0.92f, 0.3f), unlit: true);
        var marker = ModelKit.Node(selection, "Marker", new Vector3(0f, 1.05f, 0f));
        var arrow = ModelKit.Shape(marker, "Arrow", ShapeKind.Cone, new Vector3(0.26f, 0.3f, 0.26f), Vector3.Zero, new Color(1f, 0.92f, 0.3f), unlit: true);
        // Turns the cone upside down. Only the arrow is rotated; the marker node above it, which
        // the animation receives, keeps its plain axes.
        arrow.transform.LocalRotation = Mathf.Euler(180f, 0f, 0f);
        var smoke = ModelKit.Node(body, "Smoke", new Vector3(0.2f, 0.85f, 0.05f));
        ModelKit.Shape(smoke, "Puff", ShapeKind.Sphere, new Vector3(0.12f, 0.12f, 0.12f), Vector3.Zero, new Color(0.85f, 0.85f, 0.85f));
        // Smoke and trail start switched off, and the car component holds the references needed to
        // show them. Both hang on the body and move with it.
        smoke.SetActive(false);
        var trail = ModelKit.Node(body, "Trail", new Vector3(0f, 0.01f, -0.5f));
        trail.SetActive(false);

        // This animator is shared: the car component and VehicleAnimation below must refer to the
        // same one.
        var animator = root.AddComponent<Animator>();
        root.AddComponent<LocationObjectPlacement>();
        ModelKit.Collider(root, colliderSize);
        var car = root.AddComponent<T>();
        car._carType = type;
        car._moveAnimator = animator;
        car._canMove = true;
        car._smoke = smoke;
        car._trail = trail;
        var animation = root.AddComponent<VehicleAnimation>();
        animation._animator = animator;
        animation._body = body.Transform;
        animation._selection = selection;
        animation._marker = marker.Transform;
        animation._wheels = wheels;
        animation._tool = tool;
        // The type is stored twice, as a CarType on the car and as a number here, so both have to
        // be set from the same value.
        animation._carTypeValue = (int)type;
        return car;
    }
}
