/*
 * Checks the scene objects that come out of a level file: tiles, vehicles, obstacles, cargo,
 * glows, animation and camera framing. Most tests take the same path: LevelFileReader parses the
 * text, LevelLayoutBuilder builds a template, Instantiate copies it, Initialize sets the copy up,
 * and the host runs at least one frame before anything is examined. The controllers are then
 * reached through their static Instance, and single parts through a search by type. The tests
 * share only the level text below; the host and the camera are made anew for each case.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Game.Tests.Content;

namespace Game.Tests.Templates;

/// <summary>What the game expects of the templates and layouts built from level files.</summary>
public sealed class LevelTemplateTests : IDisposable
{
    /// <summary>
    /// A board with fourteen objects, each on a tile of its own, which lets the first test demand
    /// exactly one object per occupied tile. It has two containers, one as the trailer's cargo and
    /// one standing locked, and only one trailer, pit and truck, so a search by type finds the
    /// intended object.
    /// </summary>
    private const string Yard = """
        {
          "tiles": [
            ".....",
            ".....",
            ".....",
            ".....",
            "  F  "
          ],
          "objects": [
            { "kind": "truck", "at": [2, 3], "facing": "up" },
            { "kind": "trailer", "at": [2, 2], "facing": "up", "cargo": "container" },
            { "kind": "loader", "at": [0, 4], "facing": "right" },
            { "kind": "tractor", "at": [4, 4], "facing": "left" },
            { "kind": "crane", "at": [0, 2] },
            { "kind": "flatbed", "at": [4, 1], "facing": "left" },
            { "kind": "pit", "at": [1, 1], "fillerHeight": -0.3 },
            { "kind": "pallet", "at": [3, 4] },
            { "kind": "sandHeap", "at": [0, 1] },
            { "kind": "stonesHeap", "at": [4, 3] },
            { "kind": "ball", "at": [1, 4] },
            { "kind": "container", "at": [3, 1], "locked": true },
            { "kind": "wall", "at": [3, 3] },
            { "kind": "inert", "at": [1, 3], "model": "tree" }
          ]
        }
        """;

    /// <summary>
    /// Created before the constructor body runs, because the camera objects made there need a
    /// running host.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public LevelTemplateTests()
    {
        // The main scene's camera, which frames whatever board is built.
        var camera = new GameObject("Main Camera");
        // The field of view affects how much of the board fits, so the framing limits at the end
        // of the class hold for this angle.
        camera.AddComponent<Camera>().FieldOfView = 50f;
        camera.AddComponent<BoardCamera>();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_layout_holds_a_tile_per_board_tile_with_its_glows_and_every_object_on_its_tile()
    {
        // Level is null when the text can't be used, so a mistake in the level text ends the test
        // here.
        var level = LevelFileReader.Read("yard.json", Yard).Level!;
        var layout = EngineObject.Instantiate(LevelLayoutBuilder.Build(level));
        layout.Initialize();
        _host.RunFrames(2);

        var tiles = LocationController.Instance!.Tiles!;
        Assert.Equal(level.Tiles.Count, tiles.Count);
        // Both glows must exist and be switched off: a tile is lit only when an action asks for
        // it.
        Assert.All(tiles, t => Assert.True(t._actionGlowFx is { ActiveSelf: false } && t._actionGlowGreenFx is { ActiveSelf: false }));
        foreach (var obj in level.Objects)
        {
            var tile = LocationController.Instance.FindTileByPosition(obj.At.WorldPosition)!;
            // Cargo must not count as standing on the tile. The trailer's tile lists the trailer
            // alone, although a container rests on it.
            var placeable = Assert.Single(tile.PlaceableObjects);
            Assert.Equal(obj.Facing.Yaw(), placeable.Transform.EulerAngles.Y, 0.01f);
        }

        // Names are made of the kind and the tile's coordinates. The flatbed and the trailer are
        // absent because the controller doesn't count them as cars.
        Assert.Equal(["crane 0,2", "loader 0,4", "tractor 4,4", "truck 2,3"], CarsController.Instance!.Cars.Select(c => c.Name).Order());
        // The container on the trailer is counted along with the one standing on the board.
        Assert.Equal(2, ObstaclesController.Instance!.GetContainers().Count);
        var trailer = EngineObject.FindObjectOfType<ObsctacleTrailer>()!;
        var cargo = Assert.IsType<ObstacleContainer>(trailer.TakenObject);
        Assert.True(cargo.IsLockedOnTrailer && !trailer.IsEmpty);
        // Carried cargo leaves the default layer, which the vehicles stay on, so that a ray cast
        // can tell the two apart.
        Assert.Equal(LayerMask.IgnoreRaycast, cargo.gameObject.Layer);
        // With the cargo excluded, the container at 3,1 is the only one left; its lock comes from
        // "locked" in the file and not from a trailer.
        Assert.True(EngineObject.FindObjectsOfType<ObstacleContainer>().Single(c => c != cargo).IsLockedOnTrailer);
        Assert.Equal(-0.3f, EngineObject.FindObjectOfType<ObsctaclePit>()!._fillerPosY);
    }

    [Fact]
    public void Cargo_given_in_the_file_starts_in_the_bucket_in_the_grab_and_on_a_pallet_lying_in_a_pit()
    {
        // Vehicles start with cargo already held, and both pits are filled with a pallet; only the
        // pit at 1,1 has something lying on top.
        var level = LevelFileReader.Read("held.json", """
            {
              "tiles": ["....", "....", "F..."],
              "objects": [
                { "kind": "loader", "at": [0, 2], "facing": "right", "cargo": "container" },
                { "kind": "tractor", "at": [3, 2], "facing": "down", "cargo": "sandHeap" },
                { "kind": "pit", "at": [1, 1], "filler": "pallet", "cargo": "ball" },
                { "kind": "pit", "at": [2, 0], "filler": "pallet" }
              ]
            }
            """).Level!;
        var layout = EngineObject.Instantiate(LevelLayoutBuilder.Build(level));
        layout.Initialize();
        _host.RunFrames(2);

        var board = LocationController.Instance!;
        var loader = EngineObject.FindObjectOfType<CarLoader>()!;
        var container = Assert.IsType<ObstacleContainer>(Assert.Single(loader.TakenObjects));
        // Being a child of the bucket's transform is what makes the container move with the
        // loader; the flag alone would leave it standing.
        Assert.True(container.IsTaken && container.transform.IsChildOf(loader._objectsTransform!));
        Assert.Equal(LayerMask.IgnoreRaycast, container.gameObject.Layer);
        // A container in a bucket is still counted among the containers.
        Assert.Single(ObstaclesController.Instance!.GetContainers());
        var tractor = EngineObject.FindObjectOfType<CarTractor>()!;
        Assert.True(tractor._takenObject is ObsctacleSandHeap sand && sand.transform.IsChildOf(tractor._grabTransform!));

        // A tile's first coordinate becomes world X and its second world Z, with one unit per
        // tile, so 1,1 lies at (1, 0, 1).
        var carrying = board.FindTileByPosition(new Vector3(1f, 0f, 1f))!;
        // The order matters to this check: the ball comes before the pit. The pallet isn't listed,
        // since it belongs to the pit as its filler.
        Assert.Equal(["ball 1,1", "pit 1,1"], carrying.PlaceableObjects.Select(p => p.gameObject.Name));
        // The pallet closes the pit, but the ball on it still blocks the way. The pit at 2,0 has
        // the same filler and nothing on top, so it can be crossed.
        Assert.False(carrying.IsPassable);
        var bridged = board.FindTileByPosition(new Vector3(2f, 0f, 0f))!;
        Assert.True(bridged.IsPassable);
        Assert.All(EngineObject.FindObjectsOfType<ObsctaclePit>(), pit => Assert.IsType<ObsctaclePallet>(pit.Filler));
        // Ties the two views of the board together: an object listed on a tile must also stand at
        // that tile's position.
        Assert.All(board.Tiles!, t => Assert.All(t.PlaceableObjects, p => Assert.Equal(t, board.FindTileByPosition(p.Transform.Position))));
        // The pallets used as fillers and the sand in the grab must be on no tile's list, or they
        // would count as objects standing there.
        Assert.DoesNotContain(board.Tiles!, t => t.PlaceableObjects.Any(p => p.gameObject.GetComponent<ObsctaclePallet>() is not null || p.gameObject.GetComponent<ObsctacleSandHeap>() is not null));
    }

    [Fact]
    public void Every_vehicle_has_its_collider_on_the_default_layer_and_the_transforms_its_actions_use()
    {
        var level = LevelFileReader.Read("yard.json", Yard).Level!;
        var layout = EngineObject.Instantiate(LevelLayoutBuilder.Build(level));
        layout.Initialize();
        _host.RunFrame();
        foreach (var car in CarsController.Instance!.Cars)
        {
            Assert.NotNull(car.GetComponent<BoxCollider>());
            Assert.NotNull(car.GetComponent<IPlaceable>());
            Assert.Equal(LayerMask.Default, car.gameObject.Layer);
        }

        var truck = EngineObject.FindObjectOfType<CarTruck>()!;
        // The cargo's place must hang below the truck so that a load travels with it, and the
        // truck must be free to move once the level has started.
        Assert.True(truck._objectsTransform!.IsChildOf(truck.transform) && truck._moveAnimator is not null && truck._canMove);
        var loader = EngineObject.FindObjectOfType<CarLoader>()!;
        Assert.True(loader._objectsTransform!.IsChildOf(loader.transform));
        var tractor = EngineObject.FindObjectOfType<CarTractor>()!;
        Assert.True(tractor._grabTransform!.IsChildOf(tractor.transform) && tractor._dustPrefab is not null);
        var crane = EngineObject.FindObjectOfType<CarCrane>()!;
        // The chain runs from crane to cabin to cargo, so turning the cabin swings the load with
        // it. A cargo transform hung directly on the crane would stay behind.
        Assert.True(crane._cabine!.Transform.IsChildOf(crane.transform) && crane._objectsTransform!.IsChildOf(crane._cabine.Transform) && crane._craneAnimator is not null);
        var trailer = EngineObject.FindObjectOfType<ObsctacleTrailer>()!;
        Assert.True(trailer._objectsTransform!.IsChildOf(trailer.transform) && trailer._animator is not null);
        var pit = EngineObject.FindObjectOfType<ObsctaclePit>()!;
        Assert.True(pit._actionGlowFx is not null && pit._actionGlowGreenFx!.GetComponent<Animator>() is not null);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_lit_tile_shows_around_and_over_the_loaded_trailer_standing_on_it(bool priority)
    {
        var level = LevelFileReader.Read("yard.json", Yard).Level!;
        var layout = EngineObject.Instantiate(LevelLayoutBuilder.Build(level));
        layout.Initialize();
        _host.RunFrame();
        var trailer = EngineObject.FindObjectOfType<ObsctacleTrailer>()!;
        // Found through the trailer's own position, so the test doesn't depend on where the level
        // text puts it.
        var tile = LocationController.Instance!.FindTileByPosition(trailer.transform.Position)!;

        tile.ShowActionTile(true, priority);
        _host.RunFrame();

        // The priority flag chooses the green glow; otherwise the ordinary one is lit.
        var glow = (priority ? tile._actionGlowGreenFx : tile._actionGlowFx)!;
        // Only renderers that are really showing count, so a glow left switched off gives an empty
        // list and Max throws.
        var lit = glow.GetComponentsInChildren<ShapeRenderer>().Where(r => r.IsActiveAndEnabled).ToList();
        var load = trailer.gameObject.GetComponentsInChildren<ShapeRenderer>();
        // The upper edge in world units: the centre's height plus half the size. A box centred at
        // 0.5 and 0.4 high reaches 0.7. The size is taken as it stands, without rotation or scale.
        float Top(ShapeRenderer r) => r.transform.TransformPoint(r.Offset).Y + (r.Size.Y / 2f);
        // The farthest distance from the tile's centre along X, on either side. A box 0.4 wide
        // whose centre lies 0.3 away reaches 0.5.
        float Reach(ShapeRenderer r) => MathF.Abs(r.transform.TransformPoint(r.Offset).X - tile.transform.Position.X) + (r.Size.X / 2f);
        Assert.True(lit.Max(Top) > load.Max(Top), $"the glow reaches {lit.Max(Top)}, the loaded trailer {load.Max(Top)} ({load.MaxBy(Top)!.gameObject.Name} at {load.MaxBy(Top)!.transform.Position})");
        // The hitch is left out of the comparison, so the glow only has to reach past the other
        // parts of the trailer and its load.
        Assert.True(lit.Max(Reach) > load.Where(r => r.gameObject.Name != "Hitch").Max(Reach), "the glow shows beside the trailer");
    }

    [Fact]
    public void A_tractor_is_painted_unlike_any_container_or_truck_cab()
    {
        // The straight-line distance between two colours over red, green and blue. A difference of
        // 0.2 in two channels gives about 0.28, which is still too close for the limit of 0.3.
        static float Distance(Color a, Color b) => MathF.Sqrt(((a.R - b.R) * (a.R - b.R)) + ((a.G - b.G) * (a.G - b.G)) + ((a.B - b.B) * (a.B - b.B)));
        // Reads the template itself, without a level, so inactive parts must be included in the
        // search. Single also demands that exactly one part is named "Paint".
        var tractor = VehicleTemplates.CreateTractor().GetComponentsInChildren<ShapeRenderer>(includeInactive: true).Single(r => r.gameObject.Name == "Paint").Color;
        foreach (var other in ModelKit.ContainerPaints.Concat(ModelKit.CabPaints))
        {
            Assert.True(Distance(tractor, other) > 0.3f, $"the tractor's paint {tractor} is close to {other}");
        }
    }

    [Fact]
    public void The_animation_parameters_show_selection_and_drive_the_truck_out_of_sight_within_the_drive_off()
    {
        var level = LevelFileReader.Read("yard.json", Yard).Level!;
        var layout = EngineObject.Instantiate(LevelLayoutBuilder.Build(level));
        layout.Initialize();
        _host.RunFrame();
        var truck = EngineObject.FindObjectOfType<CarTruck>()!;
        var animation = truck.GetComponent<VehicleAnimation>()!;
        truck.Select();
        Assert.True(animation._selection!.ActiveSelf);
        truck.Unselect();
        Assert.False(animation._selection.ActiveSelf);

        // Both ways of leaving are played on the same truck, one after the other.
        foreach (int finishType in new[] { 1, 0 })
        {
            var body = animation._body!;
            // Undoes what the previous round may have left, a hidden or displaced body, so that
            // each drive starts from the truck's own position.
            body.gameObject.SetActive(true);
            body.LocalPosition = Vector3.Zero;
            truck._moveAnimator!.SetInteger("FinishType", finishType);
            _host.RunSeconds(0.85);
            var screen = Camera.Main!.WorldToScreenPoint(body.Position);
            // Out of view means switched off, beyond one of the four screen edges, or not in front
            // of the camera. The depth needs its own test because a point behind the camera can
            // still project to coordinates inside the screen.
            bool outOfView = !body.gameObject.ActiveInHierarchy || screen.X < 0 || screen.X > Screen.Width || screen.Y < 0 || screen.Y > Screen.Height || screen.Z <= 0;
            Assert.True(outOfView, $"FinishType {finishType}: the body is still in view at {body.Position}");
            // Measured in the truck's own space, so the way it faces doesn't matter: type 1 leaves
            // towards positive Z and type 0 towards negative Z.
            Assert.Equal(finishType == 1 ? 1 : -1, MathF.Sign(truck.transform.InverseTransformPoint(body.Position).Z));
        }
    }

    public static TheoryData<string, int, int> Framings
    {
        // The yard is tried upright, wide and square, and each level in ShippedLevels.Played
        // upright and wide, so a level added to that list is covered without a change here.
        get
        {
            var data = new TheoryData<string, int, int> { { "yard", 720, 1280 }, { "yard", 1280, 720 }, { "yard", 1024, 1024 } };
            foreach (var name in ShippedLevels.Played)
            {
                data.Add(name, 540, 960);
                data.Add(name, 1280, 720);
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Framings))]
    public void The_camera_keeps_the_whole_board_in_view_in_portrait_and_landscape(string name, int width, int height)
    {
        var level = name == "yard" ? LevelFileReader.Read("yard.json", Yard).Level! : ShippedLevels.Read(name);
        var layout = EngineObject.Instantiate(LevelLayoutBuilder.Build(level));
        layout.Initialize();
        // A frame runs at the old window size first. The size changes only afterwards, so the
        // camera has to follow a resize and not just fit the board once at the start.
        _host.RunFrame();
        Screen.Width = width;
        Screen.Height = height;
        _host.RunFrame();
        var camera = Camera.Main!;
        // The limits start inverted, so the first projected corner replaces all four.
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var tile in level.Tiles)
        {
            // Four of the eight corners of a box one tile wide and 0.8 high: two opposite ones on
            // the ground and the other two diagonally at the top. The height leaves room for what
            // stands on the tiles.
            foreach (var corner in new[] { new Vector3(-0.5f, 0f, -0.5f), new Vector3(0.5f, 0f, 0.5f), new Vector3(-0.5f, 0.8f, 0.5f), new Vector3(0.5f, 0.8f, -0.5f) })
            {
                var p = camera.WorldToScreenPoint(tile.Coord.WorldPosition + corner);
                minX = Math.Min(minX, p.X);
                maxX = Math.Max(maxX, p.X);
                minY = Math.Min(minY, p.Y);
                maxY = Math.Max(maxY, p.Y);
            }
        }

        Assert.True(minX >= 0 && maxX <= width, $"{name}: x from {minX} to {maxX} of {width}");
        // The limit is stricter than the window: in a window 1280 high, no point may lie above
        // 1152.
        Assert.True(minY >= 0 && maxY <= height * 0.9f, $"{name}: y from {minY} to {maxY} of {height}");

        // The board fills the window's width or the band between the interface's edges, up to small margins.
        float band = height * (1f - BoardCamera.TOP_MARGIN - BoardCamera.BOTTOM_MARGIN);
        // The board's shape decides which dimension limits it, so filling one of them is enough.
        // At 720 by 1280 a span of more than 576 across passes. Without this check, a camera
        // placed much too far away would pass the two above.
        Assert.True((maxX - minX) > width * 0.8f || (maxY - minY) > band * 0.8f, $"{name}: board spans {maxX - minX} of {width} by {maxY - minY} of {band}");
    }
}
