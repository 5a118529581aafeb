using System.Numerics;
using Engine;

namespace Game.Tests.Fixtures;

/// <summary>
/// Builds a small level layout in code inside a running host: a board of tiles at whole-unit x and z
/// (x from 0 to width − 1, z from 0 to height − 1, row by row), vehicles and obstacles standing on
/// it, the three registries, and on request a camera looking down at the board and a canvas whose
/// full-screen play-field panel carries the touch controller. Call <see cref="Build"/> once everything
/// stands, then run a frame so that the components start.
/// </summary>
public sealed class BoardBuilder
{
    private readonly Dictionary<(int X, int Z), LocationTile> _tiles = [];

    public BoardBuilder(int width, int height)
    {
        Width = width;
        Height = height;
        Root = new GameObject("Level");
        LevelLocation = Root.AddComponent<LevelLocation>();
        var board = new GameObject("Location");
        board.Transform.SetParent(Root.Transform, false);
        Location = board.AddComponent<Location>();
        for (int z = 0; z < height; z++)
        {
            for (int x = 0; x < width; x++)
            {
                _tiles[(x, z)] = MakeTile(board.Transform, x, z);
            }
        }
    }

    public int Width { get; }

    public int Height { get; }

    public GameObject Root { get; }

    public LevelLocation LevelLocation { get; }

    public Location Location { get; }

    public LocationController Board { get; private set; } = null!;

    public CarsController Cars { get; private set; } = null!;

    public ObstaclesController Obstacles { get; private set; } = null!;

    public Camera? Camera { get; private set; }

    public TouchController? Touch { get; private set; }

    public HandForCreative? Hand { get; private set; }

    public LocationTile Tile(int x, int z) => _tiles[(x, z)];

    /// <summary>The world centre of a tile.</summary>
    public static Vector3 At(int x, int z) => new(x, 0f, z);

    /// <summary>The rotation that makes an object face <paramref name="facing"/> (Up is +z, Right is +x).</summary>
    public static Quaternion Facing(Direction facing) => facing switch
    {
        Direction.Down => Mathf.Euler(0f, 180f, 0f),
        Direction.Right => Mathf.Euler(0f, 90f, 0f),
        Direction.Left => Mathf.Euler(0f, 270f, 0f),
        _ => Quaternion.Identity,
    };

    public CarTruck Truck(int x, int z, Direction facing, string name = "Truck")
    {
        var go = Placeable(name, x, z, facing, new Vector3(0.8f, 0.6f, 0.9f));
        var hitch = new GameObject("Hitch");
        hitch.Transform.SetParent(go.Transform, false);
        hitch.Transform.LocalPosition = new Vector3(0f, 0f, -1f);
        var animator = go.AddComponent<Animator>();
        var truck = go.AddComponent<CarTruck>();
        truck._carType = CarType.Truck;
        truck._moveAnimator = animator;
        truck._canMove = true;
        truck._objectsTransform = hitch.Transform;
        return truck;
    }

    /// <summary>A trailer whose front faces <paramref name="facing"/>; with a container it starts loaded.</summary>
    public ObsctacleTrailer Trailer(int x, int z, Direction facing, bool withContainer = false, string name = "Trailer")
    {
        var go = Placeable(name, x, z, facing, new Vector3(0.8f, 0.3f, 0.9f));
        var cargoPoint = new GameObject("Cargo");
        cargoPoint.Transform.SetParent(go.Transform, false);
        cargoPoint.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        var trailer = go.AddComponent<ObsctacleTrailer>();
        trailer._obstacleType = ObstacleType.Trailer;
        trailer._objectsTransform = cargoPoint.Transform;
        trailer._animator = go.AddComponent<Animator>();
        if (withContainer)
        {
            var container = Obstacle<ObstacleContainer>(x, z, ObstacleType.Container, "Container");
            container.transform.SetParent(go.Transform, true);
            container.transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        }

        return trailer;
    }

    /// <summary>A trailer whose front faces <paramref name="facing"/>, starting loaded with <paramref name="cargo"/> (a ball, pallet or sand heap).</summary>
    public ObsctacleTrailer TrailerWith<T>(int x, int z, Direction facing, ObstacleType cargo)
        where T : ObstacleBase, new()
    {
        var trailer = Trailer(x, z, facing);
        var load = Obstacle<T>(x, z, cargo);
        load.transform.SetParent(trailer._objectsTransform, true);
        load.transform.LocalPosition = Vector3.Zero;
        return trailer;
    }

    /// <summary>A loader with its bucket in front; <paramref name="load"/>, if given, starts in the bucket.</summary>
    public CarLoader Loader(int x, int z, Direction facing, string name = "Loader", Component? load = null)
    {
        var go = Placeable(name, x, z, facing, new Vector3(0.8f, 0.8f, 0.9f));
        var bucket = new GameObject("Bucket");
        bucket.Transform.SetParent(go.Transform, false);
        bucket.Transform.LocalPosition = new Vector3(0f, 0.1f, 0.5f);
        var loader = go.AddComponent<CarLoader>();
        loader._carType = CarType.Loader;
        loader._moveAnimator = go.AddComponent<Animator>();
        loader._canMove = true;
        loader._objectsTransform = bucket.Transform;
        if (load is not null)
        {
            load.transform.SetParent(bucket.Transform, false);
            load.transform.LocalPosition = new Vector3(0f, 0.1f, 0.3f);
            load.transform.LocalRotation = Quaternion.Identity;
            load.gameObject.Layer = LayerMask.IgnoreRaycast;
        }

        return loader;
    }

    /// <summary>A tractor with its grab in front and a dust template; with <paramref name="sand"/> it starts holding a heap.</summary>
    public CarTractor Tractor(int x, int z, Direction facing, string name = "Tractor", bool sand = false)
    {
        var go = Placeable(name, x, z, facing, new Vector3(0.8f, 0.8f, 0.9f));
        var grab = new GameObject("Grab");
        grab.Transform.SetParent(go.Transform, false);
        grab.Transform.LocalPosition = new Vector3(0f, 0.1f, 0.5f);
        var tractor = go.AddComponent<CarTractor>();
        tractor._carType = CarType.Tractor;
        tractor._moveAnimator = go.AddComponent<Animator>();
        tractor._canMove = true;
        tractor._grabTransform = grab.Transform;
        tractor._dustPrefab = GameObject.CreateTemplate("Dust");
        if (sand)
        {
            var heap = Obstacle<ObsctacleSandHeap>(x, z, ObstacleType.SandHeap, name + " sand");
            heap.transform.SetParent(grab.Transform, false);
            heap.transform.LocalPosition = new Vector3(0f, -0.1f, 0.5f);
            heap.gameObject.Layer = LayerMask.IgnoreRaycast;
        }

        return tractor;
    }

    /// <summary>A pit with its own two glows; with <paramref name="pallet"/> a pallet lies in it from the start.</summary>
    public ObsctaclePit Pit(int x, int z, bool pallet = false)
    {
        var pit = Obstacle<ObsctaclePit>(x, z, ObstacleType.Pit, $"Pit {x},{z}");
        var flat = pit.GetComponent<BoxCollider>()!;
        flat.Size = new Vector3(0.9f, 0.1f, 0.9f);
        flat.Center = new Vector3(0f, 0.05f, 0f);
        var glow = new GameObject("Glow");
        glow.Transform.SetParent(pit.transform, false);
        glow.SetActive(false);
        var green = new GameObject("GlowGreen");
        green.Transform.SetParent(pit.transform, false);
        green.SetActive(false);
        pit._actionGlowFx = glow;
        pit._actionGlowGreenFx = green;
        if (pallet)
        {
            var filler = Obstacle<ObsctaclePallet>(x, z, ObstacleType.Pallet, $"Pallet in pit {x},{z}");
            filler.transform.SetParent(pit.transform, false);
            filler.transform.LocalPosition = new Vector3(0f, pit._fillerPosY, 0f);
            filler.gameObject.Layer = LayerMask.IgnoreRaycast;
        }

        return pit;
    }

    public ObsctacleFaltbed Flatbed(int x, int z, Direction facing) =>
        Obstacle<ObsctacleFaltbed>(x, z, ObstacleType.Flatbed, "Flatbed", facing);

    /// <summary>Any obstacle kind on a tile, with its placeable and a collider.</summary>
    public T Obstacle<T>(int x, int z, ObstacleType type, string? name = null, Direction facing = Direction.Up)
        where T : ObstacleBase, new()
    {
        var go = Placeable(name ?? typeof(T).Name, x, z, facing, new Vector3(0.9f, 0.8f, 0.9f));
        var obstacle = go.AddComponent<T>();
        obstacle._obstacleType = type;
        return obstacle;
    }

    /// <summary>A crane whose cabin turns about its own centre, with the hook at the cabin's pivot.</summary>
    public CarCrane Crane(int x, int z, Direction facing = Direction.Up, string name = "Crane")
    {
        var go = Placeable(name, x, z, facing, new Vector3(0.8f, 1.5f, 0.8f));
        var cabin = new GameObject("Cabin");
        cabin.Transform.SetParent(go.Transform, false);
        var hook = new GameObject("Hook");
        hook.Transform.SetParent(cabin.Transform, false);
        var crane = go.AddComponent<CarCrane>();
        crane._carType = CarType.Crane;
        crane._cabine = cabin;
        crane._craneAnimator = go.AddComponent<Animator>();
        crane._objectsTransform = hook.Transform;
        return crane;
    }

    public ObsctacleWall Wall(int x, int z) => Obstacle<ObsctacleWall>(x, z, ObstacleType.Wall, "Wall");

    /// <summary>
    /// A camera looking down at the board from the low-z side, tilted by <paramref name="pitch"/> degrees
    /// below the horizon, far enough to see every tile; +x is to the right of the screen, +z up.
    /// </summary>
    public BoardBuilder WithCamera(float pitch = 70f)
    {
        var go = new GameObject("Main Camera");
        Camera = go.AddComponent<Camera>();
        Camera.FieldOfView = 60f;
        var centre = new Vector3((Width - 1) / 2f, 0f, (Height - 1) / 2f);
        float tan = MathF.Tan(30f * Mathf.Deg2Rad);
        float distance = (MathF.Max(Width / (2f * tan * Camera.Aspect), Height / (2f * tan)) * 1.2f) + 2f;
        go.Transform.Rotation = Mathf.Euler(pitch, 0f, 0f);
        go.Transform.Position = centre - (go.Transform.Forward * distance);
        return this;
    }

    /// <summary>A canvas with the full-screen play-field panel that carries the touch controller, and the hand pointer.</summary>
    public BoardBuilder WithTouch(float scaleFactor = 1f)
    {
        var canvasObject = new GameObject("Canvas", withRectTransform: true);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ScaleFactor = scaleFactor;
        canvasObject.AddComponent<GraphicRaycaster>();

        var field = new GameObject("PlayField", withRectTransform: true);
        field.Transform.SetParent(canvasObject.Transform, false);
        field.RectTransform!.Stretch();
        field.AddComponent<Image>().Color = Color.Clear;
        Touch = field.AddComponent<TouchController>();

        var pointer = new GameObject("HandPointer", withRectTransform: true);
        pointer.Transform.SetParent(canvasObject.Transform, false);
        pointer.RectTransform!.Stretch();
        var handImage = new GameObject("Hand", withRectTransform: true);
        handImage.Transform.SetParent(pointer.Transform, false);
        handImage.RectTransform!.Place(Vector2.Zero, new Vector2(80f, 80f), Vector2.Zero);
        handImage.AddComponent<Image>().RaycastTarget = false;
        var animator = handImage.AddComponent<Animator>();
        pointer.SetActive(false);
        Hand = pointer.AddComponent<HandForCreative>();
        Hand._handAnimator = animator;
        pointer.SetActive(true);
        return this;
    }

    /// <summary>Adds the registries and builds the board (as the level does right after creating its layout).</summary>
    public BoardBuilder Build()
    {
        var controllers = new GameObject("Controllers");
        controllers.Transform.SetParent(Root.Transform, false);
        Board = controllers.AddComponent<LocationController>();
        Cars = controllers.AddComponent<CarsController>();
        Obstacles = controllers.AddComponent<ObstaclesController>();
        LevelLocation.Initialize();
        return this;
    }

    /// <summary>Where the main camera sees a tile centre, in screen pixels.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var p = (Camera ?? throw new InvalidOperationException("No camera: call WithCamera.")).WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private static LocationTile MakeTile(Transform board, int x, int z)
    {
        var go = new GameObject($"Tile {x},{z}");
        go.Transform.SetParent(board, false);
        go.Transform.LocalPosition = At(x, z);
        var glow = new GameObject("Glow");
        glow.Transform.SetParent(go.Transform, false);
        glow.SetActive(false);
        var green = new GameObject("GlowGreen");
        green.Transform.SetParent(go.Transform, false);
        green.SetActive(false);
        var tile = go.AddComponent<LocationTile>();
        tile._actionGlowFx = glow;
        tile._actionGlowGreenFx = green;
        return tile;
    }

    private GameObject Placeable(string name, int x, int z, Direction facing, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(Root.Transform, false);
        go.Transform.LocalPosition = At(x, z);
        go.Transform.LocalRotation = Facing(facing);
        go.AddComponent<LocationObjectPlacement>();
        var collider = go.AddComponent<BoxCollider>();
        collider.Size = size;
        collider.Center = new Vector3(0f, size.Y / 2f, 0f);
        return go;
    }
}

/// <summary>Checks of the board registry that the vehicle tests make after every frame.</summary>
public static class BoardAssert
{
    /// <summary>
    /// The whole registry agrees with the scene: every object is registered on one tile at most, the
    /// one under its position, and an object registered nowhere is carried (taken, or hanging below
    /// another object: a bucket, a grab, a trailer, a pit) or is a pit levelled with sand.
    /// </summary>
    public static void RegistryAgrees(BoardBuilder b)
    {
        foreach (var placeable in Engine.EngineObject.FindObjectsOfType<LocationObjectPlacement>())
        {
            var go = placeable.gameObject;
            var holding = b.Location.LocationTiles.Where(t => t.PlaceableObjects.Contains(placeable)).ToList();
            string where = $"{go.Name} at {placeable.Transform.Position} (frame {Engine.Time.FrameCount})";
            if (holding.Count > 0)
            {
                var under = b.Board.FindTileByPosition(placeable.Transform.Position);
                Assert.True(holding.Count == 1 && holding[0] == under, $"{where} is registered on [{string.Join(", ", holding.Select(t => t.Name))}], under it is {under?.Name ?? "no tile"}");
                continue;
            }

            bool carried = go.GetComponent<ITakeable>() is { IsTaken: true }
                || go.Transform.Parent?.gameObject.GetComponentInParent<IPlaceable>() is not null
                || go.GetComponent<ObsctaclePit>() is { IsFilledWithSand: true };
            Assert.True(carried, $"{where} stands on no tile and nothing carries it");
        }
    }

    /// <summary>Each object is registered on exactly one tile, the one under its position.</summary>
    public static void StandsWhereItIs(BoardBuilder b, params Component[] objects)
    {
        foreach (var obj in objects)
        {
            var placeable = obj.GetComponent<IPlaceable>()!;
            var holding = b.Location.LocationTiles.Where(t => t.PlaceableObjects.Contains(placeable)).ToList();
            var under = b.Board.FindTileByPosition(obj.transform.Position);
            Assert.True(
                holding.Count == 1 && holding[0] == under,
                $"{obj.Name} at {obj.transform.Position} is registered on [{string.Join(", ", holding.Select(t => t.Name))}], under it is {under?.Name ?? "no tile"} (frame {Engine.Time.FrameCount})");
        }
    }

    /// <summary>The object is registered on no tile.</summary>
    public static void StandsNowhere(BoardBuilder b, Component obj)
    {
        var placeable = obj.GetComponent<IPlaceable>()!;
        Assert.DoesNotContain(b.Location.LocationTiles, t => t.PlaceableObjects.Contains(placeable));
    }
}

/// <summary>Moves played on a board made in code, through the board's rules as any input plays them.</summary>
public static class BoardMoves
{
    /// <summary>Touches the tile: a lit tile acts, a vehicle there is selected.</summary>
    public static BoardMoveResult Touch(this LocationTile tile) => BoardRules.Current!.Touch(BoardReader.CoordOf(tile.transform.Position));
}
