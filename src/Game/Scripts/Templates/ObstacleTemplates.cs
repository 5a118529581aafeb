/*
 * Builds the obstacle models in code, each create method returning the root of a new template.
 * Every one follows the same path: make a root, hang shapes on it through ModelKit, then call
 * Obstacle, which puts the placement, the box collider and the obstacle component on the root and
 * hands the component back so that its fields can be wired. Sizes are in tiles, with the ground at
 * y = 0 and the tile reaching 0.5 from its centre. Trailers and pits can take another template,
 * which is instantiated under them and moved to the IgnoreRaycast layer by SetLayer. Front is
 * shared by the two carriers, and Glow builds the tile lights that a pit hands to its component.
 */
using System.Numerics;
using Engine;

/// <summary>
/// The obstacle templates: each a model from the renderer's shapes, the obstacle's component with its
/// kind tag, a placeable and a box collider on the object itself. Carriers face +z (their front, where
/// the drawbar points, toward the truck that hitches them).
/// </summary>
public static class ObstacleTemplates
{
    /// <summary>
    /// A shipping container: painted walls with ribs, dark steel end frames and corner posts, and doors at
    /// the back. It is shorter than a tile and its frames are dark, so that two in a row show as two.
    /// </summary>
    public static GameObject CreateContainer()
    {
        var root = GameObject.CreateTemplate("Container");
        // The name "Paint" is what ModelKit.Repaint looks for, so this box alone changes colour
        // when a container is repainted; the first container paint holds until then.
        ModelKit.Box(root, "Paint", new Vector3(0.6f, 0.46f, 0.74f), new Vector3(0f, 0.25f, 0f), ModelKit.ContainerPaints[0]);
        for (int i = 0; i < 3; i++)
        {
            // Gives ribs at z = -0.2, 0 and 0.2. Each is 0.62 wide against the 0.6 of the walls,
            // so it stands out 0.01 on either side, and its faint black darkens whatever paint
            // lies beneath instead of needing a colour of its own.
            float z = -0.2f + (i * 0.2f);
            ModelKit.Box(root, "Rib", new Vector3(0.62f, 0.42f, 0.03f), new Vector3(0f, 0.25f, z), new Color(0f, 0f, 0f, 0.15f), outline: false);
        }

        foreach (float z in new[] { -0.38f, 0.38f })
        {
            // The top beam is centred at 0.49 and 0.06 high, so it ends at 0.52, which is also the
            // collider's height below.
            ModelKit.Box(root, "End", new Vector3(0.64f, 0.06f, 0.06f), new Vector3(0f, 0.49f, z), ModelKit.Frame);
            ModelKit.Box(root, "End", new Vector3(0.64f, 0.05f, 0.06f), new Vector3(0f, 0.025f, z), ModelKit.Frame);
            foreach (float x in new[] { -0.3f, 0.3f })
            {
                ModelKit.Box(root, "Post", new Vector3(0.05f, 0.5f, 0.06f), new Vector3(x, 0.25f, z), ModelKit.Frame);
            }
        }

        // The end frame's back face is at -0.38 - 0.03 = -0.41. The doors run from -0.405 to
        // -0.425, so they show in front of it and still end inside the collider, which reaches
        // -0.43.
        ModelKit.Box(root, "Doors", new Vector3(0.5f, 0.4f, 0.02f), new Vector3(0f, 0.25f, -0.415f), ModelKit.Steel, outline: false);
        Obstacle<ObstacleContainer>(root, ObstacleType.Container, new Vector3(0.64f, 0.52f, 0.86f));
        return root;
    }

    /// <summary>A trailer; with cargo, the cargo's own template stands on its cargo point (on "Ignore Raycast", as carried cargo is).</summary>
    public static GameObject CreateTrailer(GameObject? cargo)
    {
        var root = GameObject.CreateTemplate("Trailer");
        // The visible parts hang from this node and not from the root, because TrailerAnimation is
        // given the deck's transform: moving the deck carries wheels, drawbar and cargo along
        // while the root, with its collider, stays put.
        var deck = ModelKit.Node(root, "Deck");
        ModelKit.Box(deck, "Paint", new Vector3(0.64f, 0.07f, 0.86f), new Vector3(0f, 0.3f, -0.02f), new Color(0.35f, 0.38f, 0.45f));
        ModelKit.Box(deck, "Frame", new Vector3(0.5f, 0.08f, 0.8f), new Vector3(0f, 0.23f, -0.02f), ModelKit.Rubber);
        // These numbers come from the deck box: its top is 0.3 + 0.035 = 0.335 and its front edge
        // is -0.02 + 0.43 = 0.41. Change the box and these must follow, as must the cargo point,
        // which uses the same 0.335.
        Front(deck, deckTop: 0.335f, frontZ: 0.41f, drawbarY: 0.26f);
        ModelKit.Box(deck, "Leg", new Vector3(0.06f, 0.2f, 0.06f), new Vector3(-0.2f, 0.12f, 0.3f), ModelKit.Steel);
        ModelKit.Box(deck, "Leg", new Vector3(0.06f, 0.2f, 0.06f), new Vector3(0.2f, 0.12f, 0.3f), ModelKit.Steel);
        // The default wheel is 0.24 across, so a centre at 0.12 sets it on the ground.
        ModelKit.Wheel(deck, "Wheel", new Vector3(-0.3f, 0.12f, -0.22f));
        ModelKit.Wheel(deck, "Wheel", new Vector3(0.3f, 0.12f, -0.22f));
        ModelKit.Wheel(deck, "Wheel", new Vector3(-0.3f, 0.12f, -0.36f));
        ModelKit.Wheel(deck, "Wheel", new Vector3(0.3f, 0.12f, -0.36f));
        ModelKit.Shape(deck, "Reflector", ShapeKind.Box, new Vector3(0.5f, 0.04f, 0.02f), new Vector3(0f, 0.3f, -0.455f), new Color(0.9f, 0.2f, 0.15f), unlit: true);
        var cargoPoint = ModelKit.Node(deck, "Cargo", new Vector3(0f, 0.335f, -0.02f));
        // One animator is shared: the trailer component and TrailerAnimation both get this same
        // reference, so it has to exist before either is wired.
        var animator = root.AddComponent<Animator>();
        var trailer = Obstacle<ObsctacleTrailer>(root, ObstacleType.Trailer, new Vector3(0.7f, 0.4f, 0.92f));
        trailer._objectsTransform = cargoPoint.Transform;
        trailer._animator = animator;
        var animation = root.AddComponent<TrailerAnimation>();
        animation._animator = animator;
        animation._cargoPoint = cargoPoint.Transform;
        animation._deck = deck.Transform;
        // Without cargo the cargo point is still made and wired, just empty. With cargo, the copy
        // keeps the components of its own template, so its whole tree changes layer while the
        // trailer's own objects keep theirs.
        if (cargo is not null)
        {
            var load = EngineObject.Instantiate(cargo, cargoPoint.Transform);
            load.Transform.LocalPosition = Vector3.Zero;
            SetLayer(load, LayerMask.IgnoreRaycast);
        }

        return root;
    }

    /// <summary>
    /// A low carrier with stakes round its edge. Its parts hang straight from the root, with no
    /// deck node, since nothing here moves them apart from it.
    /// </summary>
    public static GameObject CreateFlatbed()
    {
        var root = GameObject.CreateTemplate("Flatbed");
        var wood = new Color(0.58f, 0.42f, 0.26f);
        ModelKit.Box(root, "Paint", new Vector3(0.66f, 0.06f, 0.88f), new Vector3(0f, 0.22f, 0f), wood);
        ModelKit.Box(root, "Frame", new Vector3(0.5f, 0.06f, 0.8f), new Vector3(0f, 0.16f, 0f), ModelKit.Rubber);
        // The deck's top is 0.22 + 0.03 = 0.25, which is where the headboard has to start.
        Front(root, deckTop: 0.25f, frontZ: 0.42f, drawbarY: 0.18f);
        foreach (var (x, z) in new[] { (-0.3f, 0.4f), (0.3f, 0.4f), (-0.3f, -0.4f), (0.3f, -0.4f), (-0.3f, 0f), (0.3f, 0f) })
        {
            // A stake runs from 0.24 to 0.4: it sinks 0.01 into the deck so that no gap shows, and
            // its top matches the collider's height.
            ModelKit.Box(root, "Stake", new Vector3(0.04f, 0.16f, 0.04f), new Vector3(x, 0.32f, z), ModelKit.Hazard);
        }

        // Smaller wheels than the trailer's: the diameter of 0.18 goes with a centre at 0.09, and
        // changing one without the other lifts the wheel or buries it.
        ModelKit.Wheel(root, "Wheel", new Vector3(-0.3f, 0.09f, -0.28f), 0.18f);
        ModelKit.Wheel(root, "Wheel", new Vector3(0.3f, 0.09f, -0.28f), 0.18f);
        ModelKit.Wheel(root, "Wheel", new Vector3(-0.3f, 0.09f, 0.2f), 0.18f);
        ModelKit.Wheel(root, "Wheel", new Vector3(0.3f, 0.09f, 0.2f), 0.18f);
        Obstacle<ObsctacleFaltbed>(root, ObstacleType.Flatbed, new Vector3(0.7f, 0.4f, 0.92f));
        return root;
    }

    /// <summary>
    /// The front of a trailer or a flatbed, the side a truck hitches: a striped headboard across the deck
    /// and a yellow drawbar with a dark hitch eye reaching out of the tile.
    /// </summary>
    private static void Front(GameObject deck, float deckTop, float frontZ, float drawbarY)
    {
        // The board is 0.14 high, so adding half of that to deckTop rests it on the deck; for the
        // trailer it spans 0.335 to 0.475.
        ModelKit.Box(deck, "Headboard", new Vector3(0.64f, 0.14f, 0.04f), new Vector3(0f, deckTop + 0.07f, frontZ), ModelKit.Hazard);
        // The stripes are 0.005 taller and thicker than the board, which keeps their faces just
        // outside its own; at equal sizes the two surfaces would coincide and flicker.
        ModelKit.Box(deck, "Stripe", new Vector3(0.12f, 0.145f, 0.045f), new Vector3(-0.16f, deckTop + 0.07f, frontZ), ModelKit.Rubber, outline: false);
        ModelKit.Box(deck, "Stripe", new Vector3(0.12f, 0.145f, 0.045f), new Vector3(0.16f, deckTop + 0.07f, frontZ), ModelKit.Rubber, outline: false);
        // Placed by fixed z values, whatever frontZ is, so both carriers reach equally far: the
        // bar ends at 0.6 and the hitch eye at 0.66, beyond the tile's edge at 0.5 and the
        // carriers' colliders, which end at 0.46.
        ModelKit.Box(deck, "Drawbar", new Vector3(0.1f, 0.06f, 0.2f), new Vector3(0f, drawbarY, 0.5f), ModelKit.Hazard);
        ModelKit.Shape(deck, "Hitch", ShapeKind.Cylinder, new Vector3(0.12f, 0.07f, 0.12f), new Vector3(0f, drawbarY, 0.6f), ModelKit.Rubber);
    }

    /// <summary>
    /// A wooden pallet of slats over cross blocks. It is an obstacle of its own, and it can also be
    /// passed to CreatePit as the filler.
    /// </summary>
    public static GameObject CreatePallet()
    {
        var root = GameObject.CreateTemplate("Pallet");
        for (int i = 0; i < 5; i++)
        {
            // Slats stand at x = -0.32, -0.16, 0, 0.16 and 0.32; being 0.14 wide they leave gaps
            // of 0.02. They lie from 0.1 to 0.14, directly on the blocks, which fill 0 to 0.1.
            ModelKit.Box(root, "Slat", new Vector3(0.14f, 0.04f, 0.8f), new Vector3(-0.32f + (i * 0.16f), 0.12f, 0f), ModelKit.Wood);
        }

        foreach (float z in new[] { -0.34f, 0f, 0.34f })
        {
            ModelKit.Box(root, "Block", new Vector3(0.8f, 0.1f, 0.1f), new Vector3(0f, 0.05f, z), ModelKit.Wood);
        }

        Obstacle<ObsctaclePallet>(root, ObstacleType.Pallet, new Vector3(0.82f, 0.16f, 0.82f));
        return root;
    }

    /// <summary>
    /// A pit dug into its tile: a hazard rim round a dark hole. With <paramref name="filler"/> (a pallet)
    /// it starts filled, the pallet resting in the hole. Sand poured in rises to the ground and the pit
    /// then reads as road.
    /// </summary>
    public static GameObject CreatePit(float? fillerHeight, GameObject? filler = null)
    {
        var root = GameObject.CreateTemplate("Pit");
        var dark = new Color(0.12f, 0.1f, 0.09f);
        ModelKit.Box(root, "Base", new Vector3(1f, 0.06f, 1f), new Vector3(0f, -0.35f, 0f), ModelKit.Curb, outline: false);
        // The hole is built below ground: the floor's top is at -0.28, and its underside meets the
        // top of the base at -0.32. The walls run from 0 down to -0.3, so they pass into the floor
        // and leave no slit.
        ModelKit.Box(root, "Floor", new Vector3(0.84f, 0.04f, 0.84f), new Vector3(0f, -0.3f, 0f), dark, outline: false);
        foreach (var (size, at) in new[]
        {
            (new Vector3(0.84f, 0.3f, 0.04f), new Vector3(0f, -0.15f, 0.42f)),
            (new Vector3(0.84f, 0.3f, 0.04f), new Vector3(0f, -0.15f, -0.42f)),
            (new Vector3(0.04f, 0.3f, 0.84f), new Vector3(0.42f, -0.15f, 0f)),
            (new Vector3(0.04f, 0.3f, 0.84f), new Vector3(-0.42f, -0.15f, 0f)),
        })
        {
            ModelKit.Box(root, "Wall", size, at, new Color(0.2f, 0.17f, 0.14f), outline: false);
        }

        // The rim has a node of its own so that PitAnimation can be handed all four edges as one
        // object. The side edges are 0.84 long and fit between the two full-width ones, so the
        // corners don't overlap.
        var rim = ModelKit.Node(root, "Rim");
        foreach (var (size, at) in new[]
        {
            (new Vector3(1f, 0.04f, 0.08f), new Vector3(0f, 0f, 0.46f)),
            (new Vector3(1f, 0.04f, 0.08f), new Vector3(0f, 0f, -0.46f)),
            (new Vector3(0.08f, 0.04f, 0.84f), new Vector3(0.46f, 0f, 0f)),
            (new Vector3(0.08f, 0.04f, 0.84f), new Vector3(-0.46f, 0f, 0f)),
        })
        {
            ModelKit.Box(rim, "Edge", size, at, ModelKit.Hazard);
        }

        var fill = ModelKit.Box(root, "Sand", new Vector3(0.84f, PitAnimation.DEPTH, 0.84f), new Vector3(0f, -PitAnimation.DEPTH, 0f), ModelKit.Sand, outline: false);
        // A height scale of zero leaves the sand flat at -DEPTH, so an unfilled pit shows none.
        // The box is DEPTH high at full scale, so its centre has to rise to -DEPTH / 2 for its top
        // to be level with the ground.
        fill.transform.LocalScale = new Vector3(1f, 0f, 1f);
        var pour = ModelKit.Shape(root, "Pour", ShapeKind.Cone, new Vector3(0.7f, PitAnimation.POUR_HEIGHT, 0.7f), Vector3.Zero, ModelKit.Sand);
        // The falling sand starts at zero size and so is not visible; its transform is passed to
        // PitAnimation below.
        pour.transform.LocalScale = Vector3.Zero;
        // The two glows lie at 0.07 and 0.08 so that their plates never share a plane. Only the
        // green one gets an animator.
        var glow = Glow(root, "Glow", new Color(1f, 0.95f, 0.7f), 0.07f, withAnimator: false);
        var green = Glow(root, "GlowGreen", new Color(0.35f, 1f, 0.35f), 0.08f, withAnimator: true);
        // The collider covers the 0.1 above the ground and none of the hole beneath, because
        // ModelKit.Collider always stands the box on y = 0.
        var pit = Obstacle<ObsctaclePit>(root, ObstacleType.Pit, new Vector3(0.9f, 0.1f, 0.9f));
        pit._actionGlowFx = glow;
        pit._actionGlowGreenFx = green;
        // A null height keeps the value the pit component starts with. This has to come before the
        // filler is placed, since the pallet's position is read back from the same field.
        if (fillerHeight is { } height)
        {
            pit._fillerPosY = height;
        }

        var animation = root.AddComponent<PitAnimation>();
        animation._pit = pit;
        animation._fill = fill;
        animation._rim = rim;
        animation._pour = pour.transform;
        if (filler is not null)
        {
            var pallet = EngineObject.Instantiate(filler, root.Transform);
            pallet.Transform.LocalPosition = new Vector3(0f, pit._fillerPosY, 0f);
            // The pallet brings a collider and an obstacle component from its own template; the
            // layer is changed through its whole tree, while the pit's own objects keep theirs.
            SetLayer(pallet, LayerMask.IgnoreRaycast);
        }

        return root;
    }

    /// <summary>
    /// A cone of sand with a smaller lump at its foot, plus a looping dust effect that the heap
    /// component holds.
    /// </summary>
    public static GameObject CreateSandHeap()
    {
        var root = GameObject.CreateTemplate("SandHeap");
        ModelKit.Shape(root, "Paint", ShapeKind.Cone, new Vector3(0.8f, 0.45f, 0.8f), new Vector3(0f, 0.225f, 0f), ModelKit.Sand);
        ModelKit.Shape(root, "Lump", ShapeKind.Sphere, new Vector3(0.3f, 0.18f, 0.3f), new Vector3(0.22f, 0.08f, 0.15f), ModelKit.Sand);
        var dust = EngineObject.Instantiate(VehicleTemplates.CreateDust(loop: true), root.Transform);
        // The dust is a child that loops once active, so it is switched off here and left for the
        // holder of _dust to turn on.
        dust.SetActive(false);
        var heap = Obstacle<ObsctacleSandHeap>(root, ObstacleType.SandHeap, new Vector3(0.8f, 0.5f, 0.8f));
        heap._dust = dust;
        return root;
    }

    /// <summary>
    /// A pile of stones. It uses the same component as the inert models, and only its type tag
    /// tells it from them.
    /// </summary>
    public static GameObject CreateStonesHeap()
    {
        var root = GameObject.CreateTemplate("StonesHeap");
        var stone = new Color(0.55f, 0.55f, 0.58f);
        foreach (var (x, z, s) in new[] { (0f, 0f, 0.4f), (-0.22f, 0.15f, 0.26f), (0.2f, -0.18f, 0.3f), (0.18f, 0.22f, 0.22f), (-0.2f, -0.2f, 0.24f) })
        {
            // The third number is the stone's width, and height and position scale with it. A
            // stone of 0.4 is 0.32 high with its centre at 0.14, so it spans -0.02 to 0.3 and sits
            // slightly sunk in the ground.
            ModelKit.Shape(root, "Stone", ShapeKind.Sphere, new Vector3(s, s * 0.8f, s), new Vector3(x, s * 0.35f, z), stone);
        }

        Obstacle<ObstacleNonInteractable>(root, ObstacleType.StonesHeap, new Vector3(0.8f, 0.4f, 0.8f));
        return root;
    }

    /// <summary>
    /// A ball resting on the ground: 0.6 across with its centre at 0.3. The band is 0.62 across, so
    /// it shows as a ring round the middle.
    /// </summary>
    public static GameObject CreateBall()
    {
        var root = GameObject.CreateTemplate("Ball");
        ModelKit.Shape(root, "Paint", ShapeKind.Sphere, new Vector3(0.6f, 0.6f, 0.6f), new Vector3(0f, 0.3f, 0f), new Color(0.9f, 0.3f, 0.5f));
        ModelKit.Shape(root, "Band", ShapeKind.Cylinder, new Vector3(0.62f, 0.08f, 0.62f), new Vector3(0f, 0.3f, 0f), Color.White);
        Obstacle<ObsctacleBall>(root, ObstacleType.Ball, new Vector3(0.6f, 0.6f, 0.6f));
        return root;
    }

    /// <summary>A concrete barrier block with a red and white band.</summary>
    public static GameObject CreateWall()
    {
        var root = GameObject.CreateTemplate("Wall");
        ModelKit.Box(root, "Block", new Vector3(0.94f, 0.5f, 0.94f), new Vector3(0f, 0.25f, 0f), ModelKit.Concrete);
        ModelKit.Box(root, "Cap", new Vector3(0.8f, 0.08f, 0.8f), new Vector3(0f, 0.54f, 0f), new Color(0.62f, 0.62f, 0.6f));
        for (int i = 0; i < 4; i++)
        {
            var color = i % 2 == 0 ? new Color(0.85f, 0.2f, 0.18f) : Color.White;
            // Four bands of 0.235 make up the block's width of 0.94, with centres at -0.3525,
            // -0.1175, 0.1175 and 0.3525. Each runs right through the block and is 0.01 deeper, so
            // one box shows on both the front and the back. Even bands are red, odd ones white.
            ModelKit.Box(root, "Band", new Vector3(0.235f, 0.1f, 0.95f), new Vector3(-0.3525f + (i * 0.235f), 0.3f, 0f), color, outline: false);
        }

        Obstacle<ObsctacleWall>(root, ObstacleType.Wall, new Vector3(0.94f, 0.6f, 0.94f));
        return root;
    }

    /// <summary>Something that nothing can act on: stacked crates, barrels, traffic cones, a guard booth or a tree.</summary>
    public static GameObject CreateInert(string? model)
    {
        var root = GameObject.CreateTemplate("Inert");
        // Sets only the collider's height, which each case adjusts to its model; the collider's
        // width and depth stay 0.9 for all of them.
        float height = 0.6f;
        // A null model means crates, and so does a name that matches no case, because both end in
        // the default branch. A misspelt name therefore gives crates and no error.
        switch (model ?? "crates")
        {
            case "barrels":
                foreach (var (x, z, c) in new[] { (-0.2f, -0.15f, new Color(0.2f, 0.4f, 0.8f)), (0.2f, -0.1f, new Color(0.85f, 0.25f, 0.2f)), (0f, 0.2f, new Color(0.2f, 0.4f, 0.8f)) })
                {
                    ModelKit.Shape(root, "Barrel", ShapeKind.Cylinder, new Vector3(0.34f, 0.5f, 0.34f), new Vector3(x, 0.25f, z), c);
                    ModelKit.Shape(root, "Lid", ShapeKind.Cylinder, new Vector3(0.3f, 0.02f, 0.3f), new Vector3(x, 0.51f, z), ModelKit.Steel);
                }

                height = 0.5f;
                break;
            case "cones":
                foreach (var (x, z) in new[] { (-0.25f, -0.2f), (0.25f, -0.2f), (0f, 0.22f) })
                {
                    ModelKit.Box(root, "Foot", new Vector3(0.26f, 0.04f, 0.26f), new Vector3(x, 0.02f, z), new Color(0.95f, 0.45f, 0.1f));
                    ModelKit.Shape(root, "Cone", ShapeKind.Cone, new Vector3(0.22f, 0.4f, 0.22f), new Vector3(x, 0.24f, z), new Color(0.95f, 0.45f, 0.1f));
                    // At this height the cone is about 0.1 across, so a stripe of 0.15 stands
                    // clear of it.
                    ModelKit.Shape(root, "Stripe", ShapeKind.Cylinder, new Vector3(0.15f, 0.05f, 0.15f), new Vector3(x, 0.26f, z), Color.White);
                }

                height = 0.45f;
                break;
            case "booth":
                ModelKit.Box(root, "Walls", new Vector3(0.6f, 0.6f, 0.6f), new Vector3(0f, 0.3f, 0f), new Color(0.9f, 0.9f, 0.85f));
                // Deeper than the walls by 0.02 but narrower, so a single box shows as a window in
                // both the front and the back.
                ModelKit.Box(root, "Window", new Vector3(0.45f, 0.2f, 0.62f), new Vector3(0f, 0.42f, 0f), ModelKit.Glass, outline: false);
                // A red roof inside its own tile, so that it never reads as part of a container next to it.
                ModelKit.Box(root, "Roof", new Vector3(0.68f, 0.08f, 0.68f), new Vector3(0f, 0.64f, 0f), new Color(0.78f, 0.26f, 0.2f));
                height = 0.7f;
                break;
            case "tree":
                ModelKit.Box(root, "Planter", new Vector3(0.6f, 0.2f, 0.6f), new Vector3(0f, 0.1f, 0f), ModelKit.Concrete);
                ModelKit.Shape(root, "Trunk", ShapeKind.Cylinder, new Vector3(0.1f, 0.4f, 0.1f), new Vector3(0f, 0.4f, 0f), ModelKit.Wood);
                ModelKit.Shape(root, "Crown", ShapeKind.Sphere, new Vector3(0.6f, 0.55f, 0.6f), new Vector3(0f, 0.8f, 0f), ModelKit.Leaf);
                height = 1.05f;
                break;
            default:
                ModelKit.Box(root, "Crate", new Vector3(0.5f, 0.36f, 0.5f), new Vector3(-0.12f, 0.18f, -0.1f), ModelKit.Wood);
                ModelKit.Box(root, "Crate", new Vector3(0.4f, 0.3f, 0.4f), new Vector3(0.2f, 0.15f, 0.2f), new Color(0.58f, 0.4f, 0.22f));
                // The third crate stands on the first: its underside is 0.49 - 0.13 = 0.36, the
                // first one's top, and its own top at 0.62 gives the collider height.
                ModelKit.Box(root, "Crate", new Vector3(0.34f, 0.26f, 0.34f), new Vector3(-0.08f, 0.49f, -0.06f), new Color(0.72f, 0.52f, 0.3f));
                height = 0.62f;
                break;
        }

        Obstacle<ObstacleNonInteractable>(root, ObstacleType.NonInteractable, new Vector3(0.9f, height, 0.9f));
        return root;
    }

    /// <summary>The highest a lit box rises: above every vehicle and carried load. Each box rises only a little above what stands on its tile (<see cref="LitBox"/>).</summary>
    public const float GlowHeight = 1.25f;

    /// <summary>
    /// A glow, inactive until something lights it: a plate just above the ground, a bright frame along
    /// the tile's edge, a see-through box of light over the tile and a bright rim on top of it, so that
    /// the lit tile shows around and over whatever stands on it.
    /// </summary>
    public static GameObject Glow(GameObject parent, string name, Color color, float height, bool withAnimator)
    {
        var glow = ModelKit.Node(parent, name);
        var parts = new List<ShapeRenderer>();
        // Appends each shape to parts in call order, and the code below relies on that order to
        // pick out the rim and the light. The alpha passed in replaces the colour's own.
        void Part(string part, ShapeKind shape, Vector3 size, Vector3 at, float alpha) =>
            parts.Add(ModelKit.Shape(glow, part, shape, size, at, color with { A = alpha }, unlit: true));

        Part("Plate", ShapeKind.Plane, new Vector3(0.86f, 1f, 0.86f), new Vector3(0f, height, 0f), color.A);
        var rim = new List<ShapeRenderer>();
        // Two frames of four edges each: one just over the plate, the other at GlowHeight. With
        // height 0.07 they lie at 0.1 and 1.25.
        foreach (float y in new[] { height + 0.03f, GlowHeight })
        {
            foreach (float side in new[] { -0.45f, 0.45f })
            {
                Part("Edge", ShapeKind.Box, new Vector3(0.98f, 0.04f, 0.07f), new Vector3(0f, y, side), color.A);
                Part("Edge", ShapeKind.Box, new Vector3(0.07f, 0.04f, 0.98f), new Vector3(side, y, 0f), color.A);
                // Exact comparison works because y is taken from the array that holds this very
                // constant. The last two parts are then the edges just added, so the rim ends up
                // with the four upper edges.
                if (y == GlowHeight)
                {
                    rim.AddRange(parts.TakeLast(2));
                }
            }
        }

        // Fills the space from the plate to the top frame: for height 0.07 it is 1.18 high and
        // centred at 0.66. It must stay the last part added, since parts[^1] is read as the light
        // below.
        Part("Light", ShapeKind.Box, new Vector3(0.9f, GlowHeight - height, 0.9f), new Vector3(0f, (GlowHeight + height) / 2f, 0f), 0.22f);
        var animation = glow.AddComponent<GlowAnimation>();
        animation._renderers = [.. parts];
        // Matches _renderers index by index and records each part's starting alpha: 0.22 for the
        // light, the colour's own for the others. The light and the rim edges are also in
        // _renderers, so a change made through one field shows through the other.
        animation._alphas = [.. parts.Select(p => p.Color.A)];
        animation._color = color;
        animation._light = parts[^1];
        animation._rim = [.. rim];
        animation._floor = height;
        if (withAnimator)
        {
            animation._animator = glow.AddComponent<Animator>();
        }

        glow.SetActive(false);
        return glow;
    }

    /// <summary>
    /// Sets the layer on the object and then on everything below it, depth first. Children attached
    /// after the call are not covered, so call it once the tree is complete.
    /// </summary>
    internal static void SetLayer(GameObject go, int layer)
    {
        go.Layer = layer;
        foreach (var child in go.Transform.Children)
        {
            SetLayer(child.gameObject, layer);
        }
    }

    /// <summary>
    /// Gives a root what makes it an obstacle and returns the component for further wiring. The
    /// component type and the tag are passed separately because they don't map one to one:
    /// ObstacleNonInteractable serves both StonesHeap and NonInteractable. The caller has to keep
    /// the pair consistent.
    /// </summary>
    private static T Obstacle<T>(GameObject root, ObstacleType type, Vector3 colliderSize)
        where T : ObstacleBase, new()
    {
        root.AddComponent<LocationObjectPlacement>();
        ModelKit.Collider(root, colliderSize);
        var obstacle = root.AddComponent<T>();
        obstacle._obstacleType = type;
        return obstacle;
    }
}
