/*
 * Work runs from the floor up: Build lays the tiles, then places the objects in file order, and
 * hands both results to TutorialLayout last. CreateTemplate picks the template for an object's
 * kind and calls Cargo for whatever that object carries, and Cargo calls CreateTemplate back for
 * the carried kind. One Build call shares a cache of cargo templates and two running paint
 * counters across its objects. File order therefore decides which truck or container gets which
 * colour.
 */
using System.Numerics;
using Engine;

/// <summary>
/// Turns a level file into its layout template: a <see cref="LevelLocation"/> root holding the board's
/// registries, the board (a <see cref="Location"/> with a <see cref="LocationTile"/> per tile and its
/// two glows, and a <see cref="FinishTile"/> on each finish tile) and every vehicle and obstacle made
/// from its kind's template, placed on its tile and turned to its facing. The level instantiates the
/// template and then calls <see cref="LevelLocation.Initialize"/>; the main scene's camera frames it.
/// </summary>
public static class LevelLayoutBuilder
{
    public static LevelLocation Build(LevelFile level)
    {
        var root = GameObject.CreateTemplate("Level " + Path.GetFileNameWithoutExtension(level.FileName));
        var location = root.AddComponent<LevelLocation>();
        location._source = level;

        var registries = ModelKit.Node(root, "Registries");
        registries.AddComponent<LocationController>();
        registries.AddComponent<CarsController>();
        registries.AddComponent<ObstaclesController>();

        var board = ModelKit.Node(root, "Location");
        board.AddComponent<Location>();
        // Filled only for the tutorial step at the end. If two tiles share a coordinate the later
        // one takes the entry, though both nodes stay on the board.
        var tiles = new Dictionary<TileCoord, GameObject>();
        foreach (var tile in level.Tiles)
        {
            tiles[tile.Coord] = BuildTile(board, level, tile);
        }

        // Holds one object per tile, the last one placed there, so an object standing in a pit
        // hides the pit itself from the tutorial lookup.
        var placed = new Dictionary<TileCoord, GameObject>();

        // One template per carried kind, reused for the rest of this build. The carriers
        // themselves are made anew for each object; only their cargo or filler comes from here.
        var cargoTemplates = new Dictionary<LevelObjectKind, GameObject>();
        int trucks = 0;
        int containers = 0;
        foreach (var obj in level.Objects)
        {
            var template = CreateTemplate(obj, cargoTemplates);
            var go = EngineObject.Instantiate(template, root.Transform);
            go.Name = $"{LevelFileReader.NameOf(obj.Kind)} {obj.At.X},{obj.At.Z}";
            go.Transform.LocalPosition = obj.At.WorldPosition;
            go.Transform.LocalRotation = Mathf.Euler(0f, obj.Facing.Yaw(), 0f);
            placed[obj.At] = go;
            if (obj.TutorialOnly)
            {
                TutorialLayout.MarkTemporary(go);
            }

            if (obj.Kind == LevelObjectKind.Truck)
            {
                // The postfix increment gives the first truck paint 0, and the remainder wraps
                // round: with four paints, the fifth truck would get paint 0 again.
                ModelKit.Repaint(go, ModelKit.CabPaints[trucks++ % ModelKit.CabPaints.Length]);
            }

            // CreateTemplate passes a pit only its filler, never its Cargo, so without this branch
            // the object on the pallet would not appear at all.
            if (obj.Kind == LevelObjectKind.Pit && obj.Cargo is { } onPallet)
            {
                // What stands on the pallet lying in the pit is an object of its own on the pit's tile.
                var standing = EngineObject.Instantiate(CreateTemplate(new LevelObject(onPallet, obj.At, obj.Facing)), root.Transform);
                standing.Name = $"{LevelFileReader.NameOf(onPallet)} {obj.At.X},{obj.At.Z}";
                standing.Transform.LocalPosition = obj.At.WorldPosition;
                standing.Transform.LocalRotation = go.Transform.LocalRotation;
                // Replaces the pit's own entry, set a few lines above, so this must come after it.
                placed[obj.At] = standing;
                // Uses the same counter as the loop below, so a container standing in a pit takes
                // its colour before any found under the pit object.
                foreach (var container in standing.GetComponentsInChildren<ObstacleContainer>(includeInactive: true))
                {
                    ModelKit.Repaint(container.gameObject, ModelKit.ContainerPaints[containers++ % ModelKit.ContainerPaints.Length]);
                }
            }

            // Runs for every kind, because a container may arrive as cargo of another object. The
            // counter advances per container, not per object: after two painted containers, one
            // riding on a trailer takes index 2, wrapped to the number of paints.
            foreach (var container in go.GetComponentsInChildren<ObstacleContainer>(includeInactive: true))
            {
                ModelKit.Repaint(container.gameObject, ModelKit.ContainerPaints[containers++ % ModelKit.ContainerPaints.Length]);
                // Or-assignment only adds a lock: a lock already set on the container survives
                // when the file's object is not locked.
                container._isLockedOnTrailer |= obj.Locked;
            }
        }

        // Must stay after both loops, since it receives the finished tile and object maps.
        if (level.Tutorial is { } tutorial)
        {
            TutorialLayout.Build(root, tutorial, tiles, placed);
        }

        return location;
    }

    /// <summary>A fresh template of an object's kind with its editor fields from the file.</summary>
    public static GameObject CreateTemplate(LevelObject obj, Dictionary<LevelObjectKind, GameObject>? cache = null) => obj.Kind switch
    {
        LevelObjectKind.Truck => VehicleTemplates.CreateTruck(),
        LevelObjectKind.Loader => VehicleTemplates.CreateLoader(obj.Cargo is { } load ? Cargo(load, cache) : null),
        LevelObjectKind.Tractor => VehicleTemplates.CreateTractor(obj.Cargo is { } sand ? Cargo(sand, cache) : null),
        LevelObjectKind.Crane => VehicleTemplates.CreateCrane(),
        LevelObjectKind.Container => ObstacleTemplates.CreateContainer(),
        LevelObjectKind.Trailer => ObstacleTemplates.CreateTrailer(obj.Cargo is { } cargo ? Cargo(cargo, cache) : null),
        LevelObjectKind.Flatbed => ObstacleTemplates.CreateFlatbed(),
        LevelObjectKind.Pallet => ObstacleTemplates.CreatePallet(),
        LevelObjectKind.Pit => ObstacleTemplates.CreatePit(obj.FillerHeight, obj.Filler is { } filler ? Cargo(filler, cache) : null),
        LevelObjectKind.SandHeap => ObstacleTemplates.CreateSandHeap(),
        LevelObjectKind.StonesHeap => ObstacleTemplates.CreateStonesHeap(),
        LevelObjectKind.Ball => ObstacleTemplates.CreateBall(),
        LevelObjectKind.Wall => ObstacleTemplates.CreateWall(),
        _ => ObstacleTemplates.CreateInert(obj.Model),
    };

    /// <summary>
    /// Returns the cached template for the kind, or builds and stores it. With no cache, every call
    /// builds a new one.
    /// </summary>
    private static GameObject Cargo(LevelObjectKind kind, Dictionary<LevelObjectKind, GameObject>? cache)
    {
        if (cache is not null && cache.TryGetValue(kind, out var cached))
        {
            return cached;
        }

        // Tile and facing are placeholders; CreateTemplate reads neither, and the carrier decides
        // where its cargo sits.
        var template = CreateTemplate(new LevelObject(kind, default, LevelFacing.Up));
        if (cache is not null)
        {
            cache[kind] = template;
        }

        return template;
    }

    private static GameObject BuildTile(GameObject board, LevelFile level, LevelTile tile)
    {
        var go = ModelKit.Node(board, $"Tile {tile.Coord.X},{tile.Coord.Z}", tile.Coord.WorldPosition);
        // Parity of the coordinate sum gives a checkerboard: 2,2 sums to 4 and is light, 2,3 sums
        // to 5 and is dark.
        bool light = ((tile.Coord.X + tile.Coord.Z) & 1) == 0;
        if (level.ObjectAt(tile.Coord)?.Kind == LevelObjectKind.Pit)
        {
            // The pit is dug into the tile: its own model draws the hole, and the road once it is levelled.
        }
        else if (tile.IsFinish)
        {
            ModelKit.Box(go, "Slab", new Vector3(1f, 0.3f, 1f), new Vector3(0f, -0.17f, 0f), ModelKit.Curb, outline: false);
            BuildDock(go, level, tile.Coord);
        }
        else
        {
            ModelKit.Box(go, "Slab", new Vector3(1f, 0.3f, 1f), new Vector3(0f, -0.17f, 0f), ModelKit.Curb, outline: false);
            var surface = light ? ModelKit.Asphalt : new Color(0.33f, 0.34f, 0.37f);
            ModelKit.Box(go, "Surface", new Vector3(0.94f, 0.04f, 0.94f), new Vector3(0f, -0.02f, 0f), surface, outline: false);
        }

        var glow = ObstacleTemplates.Glow(go, "Glow", new Color(1f, 0.95f, 0.7f), 0.012f, withAnimator: false);
        var green = ObstacleTemplates.Glow(go, "GlowGreen", new Color(0.3f, 1f, 0.35f), 0.014f, withAnimator: false);
        var locationTile = go.AddComponent<LocationTile>();
        locationTile._actionGlowFx = glow;
        locationTile._actionGlowGreenFx = green;
        // Tested apart from the surface branches above, so a finish tile holding a pit still gets
        // its FinishTile although no dock is drawn. Bind needs the LocationTile added just before.
        if (tile.IsFinish)
        {
            go.AddComponent<FinishTile>().Bind(locationTile);
        }

        return go;
    }

    /// <summary>The finish tile: a yellow dock with black hazard stripes and an arrow pointing off the board.</summary>
    private static void BuildDock(GameObject tile, LevelFile level, TileCoord coord)
    {
        ModelKit.Box(tile, "Dock", new Vector3(0.94f, 0.04f, 0.94f), new Vector3(0f, -0.02f, 0f), ModelKit.Hazard, outline: false);
        var outward = LevelFacing.Down;
        // Points away from a neighbouring tile. There is no early exit, so the last neighbour in
        // this order wins: with tiles Up and Right, outward becomes Down, then Left. With no
        // neighbour it stays Down.
        foreach (var facing in new[] { LevelFacing.Up, LevelFacing.Right, LevelFacing.Down, LevelFacing.Left })
        {
            if (level.HasTile(coord.Step(facing)))
            {
                outward = facing.Opposite();
            }
        }

        var marks = ModelKit.Node(tile, "Marks");
        // Turning the parent node lets the stripes and the arrow be laid out once, in local axes,
        // for every direction.
        marks.Transform.LocalRotation = Mathf.Euler(0f, outward.Yaw(), 0f);
        for (int i = 0; i < 3; i++)
        {
            // The three stripes lie at x = -0.3, 0 and 0.3.
            ModelKit.Box(marks, "Stripe", new Vector3(0.12f, 0.01f, 0.94f), new Vector3(-0.3f + (i * 0.3f), 0.005f, 0f), new Color(0.1f, 0.1f, 0.1f), outline: false);
        }

        var arrow = ModelKit.Shape(marks, "Arrow", ShapeKind.Cone, new Vector3(0.3f, 0.3f, 0.06f), new Vector3(0f, 0.03f, 0.05f), Color.White, unlit: true);
        // The quarter turn about x lays the cone flat: its 0.3 length runs along the dock and its
        // 0.06 depth becomes the height.
        arrow.transform.LocalRotation = Mathf.Euler(90f, 0f, 0f);
    }
}
