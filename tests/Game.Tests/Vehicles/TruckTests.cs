/*
 * Checks how a truck hitches, tows and releases a trailer, and how it leaves the board from a
 * finish tile. Tests that need a towing truck call Hitch, which leaves it unselected, then often
 * Drive, which selects it again and compares the tile registry with the positions after each
 * frame. Timed sequences are counted in frames, 30 to half a second. Tutorial names collect in
 * _actions and hitch events in _events, both fed by static events from constructor to Dispose.
 * Stand and FinishStandIn give the drive-off sequence a component to run on.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Game.Tests.Fixtures;

namespace Game.Tests.Vehicles;

public sealed class TruckTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// The two lists are kept apart because they fill at different times: _events gets its entry at
    /// the touch, _actions gets the trailer names only when the half second is over.
    /// </summary>
    private readonly List<string> _actions = [];
    private readonly List<string> _events = [];

    public TruckTests()
    {
        TutorialEvents.OnGameActionComplete += _actions.Add;
        CarTruck.OnAttached += OnAttached;
        CarTruck.OnDetached += OnDetached;
    }

    /// <summary>
    /// The handlers hang on static events, so without this a finished test would go on receiving
    /// reports from trucks of later ones.
    /// </summary>
    public void Dispose()
    {
        TutorialEvents.OnGameActionComplete -= _actions.Add;
        CarTruck.OnAttached -= OnAttached;
        CarTruck.OnDetached -= OnDetached;
        _host.Dispose();
    }

    /// <summary>
    /// The truck stands on z = 4 facing up, so the tile behind it is z = 3. A trailer counts only
    /// if it faces the same way as the truck, and a forced action must be None or Attach for the
    /// hitch to be offered.
    /// </summary>
    public static TheoryData<string, Func<BoardBuilder, Component>, ActionType, bool, bool> Hitches => new()
    {
        // what, what stands behind the truck, forced action, lit, hitched by a touch on it
        { "a trailer right behind", b => b.Trailer(0, 3, Direction.Up), ActionType.None, true, true },
        { "a trailer facing away", b => b.Trailer(0, 3, Direction.Down), ActionType.None, false, false },
        { "a flatbed right behind", b => b.Flatbed(0, 3, Direction.Up), ActionType.None, true, true },
        { "a trailer, hitching forced", b => b.Trailer(0, 3, Direction.Up), ActionType.Attach, true, true },
        { "a trailer, only driving allowed", b => b.Trailer(0, 3, Direction.Up), ActionType.Move, false, false },
        { "a container", b => b.Obstacle<ObstacleContainer>(0, 3, ObstacleType.Container), ActionType.None, false, false },
    };

    [Theory]
    [MemberData(nameof(Hitches))]
    public void The_tile_behind_lights_for_a_hitch_when_a_free_trailer_faces_the_truck_and_a_touch_there_hitches_it(
        string what, Func<BoardBuilder, Component> behind, ActionType force, bool lit, bool hitched)
    {
        var b = new BoardBuilder(1, 6);
        var truck = b.Truck(0, 4, Direction.Up);
        behind(b);
        b.Build();
        _host.RunFrame();
        truck.ForceType = force;

        truck.Select();
        _host.RunFrame();
        var tile = b.Tile(0, 3);
        Assert.True(lit == tile.IsActionAvailable, what);
        Assert.Equal(lit, tile._actionGlowGreenFx!.ActiveSelf);

        // The touch is made on dark tiles too, so the rows that are not lit prove that it hitches
        // nothing there.
        tile.Touch();
        Assert.True(hitched == truck.HasAttaching, what);
    }

    [Fact]
    public void Hitching_blocks_the_truck_for_half_a_second_then_unselects_it()
    {
        var b = new BoardBuilder(1, 6);
        var truck = b.Truck(0, 4, Direction.Up);
        var trailer = b.Trailer(0, 3, Direction.Up);
        b.Build();
        _host.RunFrame();
        truck.Select();
        _host.RunFrame();
        b.Tile(0, 3).Touch();

        Assert.Equal(["attached Truck"], _events);
        Assert.True(trailer.IsAttached);
        Assert.Same(truck._objectsTransform, trailer.transform.Parent);
        Assert.Equal(LayerMask.IgnoreRaycast, trailer.gameObject.Layer);
        Assert.Equal((int)CarType.Truck, truck._moveAnimator!.GetInteger("Action"));
        Assert.Equal(BoardBuilder.At(0, 3), trailer.transform.Position);

        // Covers 29 of the 30 frames. Each one tries to drive and to touch the tile again, because
        // a player may keep doing both; the truck must stay busy, and a second touch must not
        // count as a move that would undo the hitch.
        for (int frame = 1; frame < 30; frame++)
        {
            _host.RunFrame();
            truck.MoveStarted();
            truck.Move(new Vector3(0f, 0f, 9f));
            Assert.NotEqual(BoardMoveResult.Made, b.Tile(0, 3).Touch());
            Assert.True(truck.IsBusy);
        }

        Assert.Equal(4f, truck.transform.Position.Z);
        Assert.True(truck.HasAttaching);
        // Only the trailer names are ruled out, since the drag attempts above may leave names of
        // their own in the list.
        Assert.DoesNotContain(_actions, a => a.StartsWith("trailer", StringComparison.Ordinal));
        truck.MoveEnded();
        _host.RunFrame();
        Assert.False(truck.IsBusy);
        Assert.False(truck.IsSelected);
        Assert.Null(b.Cars.SelectedCar);
        Assert.Single(_actions, "trailer_attached");
    }

    [Fact]
    public void A_towing_truck_drives_forward_and_reverses_with_its_trailer_registered_tile_by_tile()
    {
        // z: 0 wall, 1 and 2 free, 3 trailer, 4 truck, 5 to 7 free.
        var b = new BoardBuilder(1, 8);
        var truck = b.Truck(0, 4, Direction.Up);
        var trailer = b.Trailer(0, 3, Direction.Up);
        b.Wall(0, 0);
        b.Build();
        _host.RunFrame();
        Hitch(b, truck);

        // Forward to the board's edge: the trailer leaves its tile in the frame the truck crosses into the next.
        Drive(b, truck, trailer, 20f);
        Assert.Equal(7f, truck.transform.Position.Z, 1);
        Assert.Equal(6f, trailer.transform.Position.Z, 1);

        // In reverse, the trailer ends on the free tile next to the wall and the truck in front of it.
        Drive(b, truck, trailer, -20f);
        Assert.Equal(2f, truck.transform.Position.Z, 1);
        Assert.Equal(1f, trailer.transform.Position.Z, 1);
        Assert.Equal([truck.GetComponent<IPlaceable>()!], b.Tile(0, 2).PlaceableObjects);
        Assert.Equal([trailer.GetComponent<IPlaceable>()!], b.Tile(0, 1).PlaceableObjects);
        // The second argument of Range is a count, so this covers tiles 3 to 7, the stretch both
        // vehicles have left behind.
        Assert.True(Enumerable.Range(3, 5).All(z => b.Tile(0, z).IsEmpty));
    }

    [Theory]
    [InlineData(Direction.Up)]
    [InlineData(Direction.Down)]
    [InlineData(Direction.Right)]
    [InlineData(Direction.Left)]
    public void In_every_facing_a_towing_truck_may_reverse_only_to_one_tile_before_the_last_free_one(Direction facing)
    {
        // A row of six tiles along the truck's axis: the truck on 3, its trailer on 2 behind it, 0 and 1 free.
        bool alongZ = facing is Direction.Up or Direction.Down;
        bool positive = facing is Direction.Up or Direction.Right;
        var b = new BoardBuilder(alongZ ? 1 : 6, alongZ ? 6 : 1);
        (int X, int Z) Cell(int i)
        {
            // Index 0 is always the tile at the rear end of the row, whatever the facing. Facing
            // Down, 5 − i mirrors it: the truck on index 3 stands on z = 2 and its trailer on z =
            // 3, and reversing takes them to z = 4 and z = 5.
            int k = positive ? i : 5 - i;
            return alongZ ? (0, k) : (k, 0);
        }

        var truck = b.Truck(Cell(3).X, Cell(3).Z, facing);
        var trailer = b.Trailer(Cell(2).X, Cell(2).Z, facing);
        b.Build();
        _host.RunFrame();
        Hitch(b, truck);

        Vector3 rear = -truck.transform.Forward;
        // The target lies far past the edge, so the towing limit alone decides where the truck
        // stops. It halts on index 1, since the trailer needs index 0.
        Drive(b, truck, trailer, truck.transform.Position + (rear * 20f));
        var cellTruck = Cell(1);
        var cellTrailer = Cell(0);
        Assert.True(Vector3.Distance(BoardBuilder.At(cellTruck.X, cellTruck.Z), truck.transform.Position) < 0.02f);
        Assert.True(Vector3.Distance(BoardBuilder.At(cellTrailer.X, cellTrailer.Z), trailer.transform.Position) < 0.02f);
    }

    [Fact]
    public void Unhitching_frees_the_trailer_after_half_a_second_and_the_truck_drives_away_alone()
    {
        var b = new BoardBuilder(1, 6);
        var truck = b.Truck(0, 2, Direction.Up);
        var trailer = b.Trailer(0, 1, Direction.Up);
        b.Build();
        _host.RunFrame();
        Hitch(b, truck);

        // The hitch ended by unselecting the truck, so it has to be selected again before the tile
        // behind it lights, this time for letting go.
        truck.Select();
        _host.RunFrame();
        Assert.True(b.Tile(0, 1).IsActionAvailable);
        b.Tile(0, 1).Touch();
        Assert.Equal(["attached Truck", "detached Truck"], _events);
        Assert.False(truck.HasAttaching);
        Assert.False(trailer.IsAttached);
        Assert.Equal(-1, truck._moveAnimator!.GetInteger("Action"));
        // HasAttaching turns false at the touch, but AttachedObject keeps the trailer until the
        // half second is over. Code that asks whether the truck is towing should therefore not
        // judge by AttachedObject alone.
        Assert.Same(trailer, truck.AttachedObject);
        // After 29 frames the trailer still hangs on the truck; frame 30 returns it to the board
        // root and the default layer and drops the reference.
        _host.RunFrames(29);
        Assert.Same(truck._objectsTransform, trailer.transform.Parent);
        _host.RunFrame();
        Assert.Same(b.Root.Transform, trailer.transform.Parent);
        Assert.Equal(LayerMask.Default, trailer.gameObject.Layer);
        Assert.Null(truck.AttachedObject);
        Assert.False(truck.IsSelected);
        Assert.Equal("trailer_detached", _actions[^1]);

        Drive(b, truck, trailer, 20f);
        Assert.Equal(5f, truck.transform.Position.Z, 1);
        Assert.Equal(BoardBuilder.At(0, 1), trailer.transform.Position);
        BoardAssert.StandsWhereItIs(b, truck, trailer);
    }

    [Fact]
    public void A_towing_truck_stopped_by_losing_the_selection_leaves_objects_arriving_behind_it_alone()
    {
        var b = new BoardBuilder(2, 6);
        var truck = b.Truck(0, 2, Direction.Up);
        var trailer = b.Trailer(0, 1, Direction.Up);
        var other = b.Truck(1, 2, Direction.Up, "other");
        var flatbed = b.Flatbed(1, 0, Direction.Up);
        b.Build();
        _host.RunFrame();
        Hitch(b, truck);

        truck.Select();
        truck.MoveStarted();
        // Stops in the very frame in which the truck's position first falls on another tile, the
        // moment the trailer also changes tiles.
        while (b.Board.FindTileByPosition(truck.transform.Position) == b.Tile(0, 2))
        {
            truck.Move(new Vector3(0f, 0f, 9f));
            _host.RunFrame();
        }

        // Right after the truck crossed into the next tile, the player selects another vehicle.
        other.Select();
        _host.RunFrame();
        BoardAssert.StandsWhereItIs(b, truck, trailer);

        // Something set down on the tile the trailer has just left stays where it was put.
        flatbed.transform.Position = BoardBuilder.At(0, 1);
        // Position and registry are set together because StandsWhereItIs compares the two. The
        // halted truck must not act on the trailer's old tile during the next frames, or the
        // flatbed would lose its place there.
        b.Board.SetObjectsOnTile(flatbed.GetComponent<IPlaceable>()!, b.Tile(1, 0), b.Tile(0, 1));
        _host.RunFrames(5);
        BoardAssert.StandsWhereItIs(b, truck, trailer, flatbed);
    }

    public static TheoryData<string, Func<BoardBuilder, Component>, bool> Loads => new()
    {
        { "a trailer with a container", b => b.Trailer(0, 0, Direction.Up, withContainer: true), true },
        { "an empty trailer", b => b.Trailer(0, 0, Direction.Up), false },
        { "a trailer with a pallet", b => Loaded<ObsctaclePallet>(b, ObstacleType.Pallet), false },
        { "a trailer with a ball", b => Loaded<ObsctacleBall>(b, ObstacleType.Ball), false },
        { "a flatbed", b => b.Flatbed(0, 0, Direction.Up), false },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void Only_a_towed_trailer_carrying_a_container_counts_as_a_delivery(string what, Func<BoardBuilder, Component> make, bool expected)
    {
        var b = new BoardBuilder(1, 3);
        var truck = b.Truck(0, 1, Direction.Up);
        var towed = make(b);
        b.Build();
        _host.RunFrame();
        Assert.False(truck.CheckIfContainerAttached());
        // Attaches directly, with no touch and no wait, since the answer depends on the load and
        // not on the hitch sequence having ended.
        truck.Attach((IAttachable)towed);
        Assert.True(expected == truck.CheckIfContainerAttached(), what);
    }

    [Fact]
    public void Driving_off_frees_both_tiles_at_once_and_removes_the_truck_after_0_9_s()
    {
        var b = new BoardBuilder(1, 4);
        var truck = b.Truck(0, 2, Direction.Up);
        var trailer = b.Trailer(0, 1, Direction.Up, withContainer: true);
        var stand = b.Root.AddComponent<Stand>();
        b.Build();
        _host.RunFrame();
        Hitch(b, truck);
        truck.Select();
        truck.MoveStarted();
        truck.Move(new Vector3(0f, 0f, 9f));
        _host.RunFrame();

        int calls = 0;
        // The sequence runs on a component of the board root, because the truck itself is
        // destroyed before it is over.
        stand.StartCoroutine(truck.FinishMove(false, () => calls++));
        Assert.Equal(0, truck._moveAnimator!.GetInteger("FinishType"));
        // Checked before any frame has run: the part up to the first wait already frees the tiles,
        // including tile 3, toward which the truck was being dragged.
        Assert.True(b.Tile(0, 1).IsEmpty && b.Tile(0, 2).IsEmpty && b.Tile(0, 3).IsEmpty);
        Assert.False(truck.IsSelected);

        // The sequence takes 54 frames, 0.9 seconds at 60 a second. Dragging through the first 53
        // shows that a departing truck ignores input and does not register itself on a tile again.
        for (int frame = 1; frame < 54; frame++)
        {
            truck.Move(new Vector3(0f, 0f, 9f));
            _host.RunFrame();
            Assert.True(truck.IsAlive);
            Assert.True(b.Location.LocationTiles.All(t => t.IsEmpty));
        }

        Assert.Equal(0, calls);
        _host.RunFrame();
        Assert.Equal(1, calls);
        // The trailer and the container on it go together with the truck.
        Assert.False(truck.IsAlive || trailer.IsAlive || trailer.TakenObject!.gameObject.IsAlive);
        Assert.DoesNotContain(truck, b.Cars.Cars);
        _host.RunFrames(60);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Driving_off_forwards_without_a_callback_only_removes_the_truck()
    {
        var b = new BoardBuilder(1, 3);
        var truck = b.Truck(0, 1, Direction.Up);
        var stand = b.Root.AddComponent<Stand>();
        b.Build();
        _host.RunFrame();
        stand.StartCoroutine(truck.FinishMove(true, null));
        // The first argument chooses the exit: true sets FinishType to 1, false sets it to 0. The
        // callback may be null.
        Assert.Equal(1, truck._moveAnimator!.GetInteger("FinishType"));
        _host.RunSeconds(1);
        Assert.False(truck.IsAlive);
    }

    [Fact]
    public void A_held_truck_neither_takes_the_selection_nor_drives()
    {
        var b = new BoardBuilder(1, 5);
        var truck = b.Truck(0, 1, Direction.Up);
        b.Build();
        _host.RunFrame();
        truck.Select();
        truck.MoveStarted();
        truck.Move(new Vector3(0f, 0f, 4f));
        // Set before a frame has run since the drag began, so the truck has had no chance to move
        // and must still stand at exactly 1 ten frames later.
        truck.IsTaken = true;
        _host.RunFrames(10);
        Assert.Equal(1f, truck.transform.Position.Z);

        truck.Unselect();
        truck.Select();
        Assert.False(truck.IsSelected);
        // Forces the selected flag that Select has just refused to set. Otherwise Move could be
        // turned down for want of a selection, and the hold itself would go untested.
        truck._isSelected = true;
        truck._isMoving = false;
        truck.Move(new Vector3(0f, 0f, 4f));
        Assert.False(truck._isMoving);
    }

    [Fact]
    public void A_truck_towing_a_loaded_trailer_onto_the_finish_tile_delivers_and_leaves_the_board()
    {
        // z: 0 truck's start ... 5 finish tile; the trailer starts on 0 with its container, the truck on 1.
        var b = new BoardBuilder(1, 6);
        var truck = b.Truck(0, 1, Direction.Up);
        var trailer = b.Trailer(0, 0, Direction.Up, withContainer: true);
        var finish = b.Tile(0, 5).gameObject.AddComponent<FinishStandIn>();
        b.Build();
        _host.RunFrame();
        Hitch(b, truck);

        truck.Select();
        truck.MoveStarted();
        // The drag goes on until the truck is gone, with 120 frames as the upper bound so that a
        // failed delivery ends in the assertions below.
        for (int frame = 0; frame < 120 && truck.IsAlive; frame++)
        {
            truck.Move(new Vector3(0f, 0f, 20f));
            _host.RunFrame();
            // Once the finish has taken over, the tiles are freed while the vehicles still exist,
            // so position and registry no longer agree and the check has to stop.
            if (!finish.Busy)
            {
                BoardAssert.StandsWhereItIs(b, truck, trailer);
            }
        }

        Assert.Equal(1, finish.Delivered);
        Assert.False(truck.IsAlive);
        Assert.Empty(b.Obstacles.GetContainers());
        Assert.True(b.Location.LocationTiles.All(t => t.IsEmpty));
        Assert.Empty(b.Cars.Cars);
    }

    private static Component Loaded<T>(BoardBuilder b, ObstacleType type)
        where T : ObstacleBase, new()
    {
        var trailer = b.Trailer(0, 0, Direction.Up);
        var cargo = b.Obstacle<T>(0, 0, type);
        // The cargo is created on the trailer's tile and made its child before the caller runs
        // Build, so the board starts with a loaded trailer.
        cargo.transform.SetParent(trailer.transform, true);
        return trailer;
    }

    /// <summary>Selects the truck, touches the lit tile behind it and waits for the hitch to end.</summary>
    private void Hitch(BoardBuilder b, CarTruck truck)
    {
        truck.Select();
        _host.RunFrame();
        var behind = BoardRules.Current!.ActionTileOf(truck)!;
        Assert.True(behind.IsActionAvailable);
        behind.Touch();
        Assert.True(truck.HasAttaching);
        // Exactly the length of the hitch. Afterwards the truck is idle and unselected, so a
        // caller that wants to drive must select it again, as Drive does.
        _host.RunSeconds(0.5);
        Assert.False(truck.IsBusy);
    }

    /// <summary>
    /// Keeps the truck's own x, so the drag points straight along z.
    /// </summary>
    private void Drive(BoardBuilder b, CarTruck truck, Component trailer, float z) =>
        Drive(b, truck, trailer, new Vector3(truck.transform.Position.X, 0f, z));

    /// <summary>Drags the truck toward a point for a second, releases it, and checks the registry after every frame.</summary>
    private void Drive(BoardBuilder b, CarTruck truck, Component trailer, Vector3 target)
    {
        truck.Select();
        truck.MoveStarted();
        for (int i = 0; i < 60; i++)
        {
            truck.Move(target);
            _host.RunFrame();
            BoardAssert.StandsWhereItIs(b, truck, trailer);
        }

        truck.MoveEnded();
        // Ends as soon as the truck has settled. The limit of 60 frames only keeps the loop
        // finite; it is the caller's position checks that show whether the truck arrived.
        for (int i = 0; i < 60 && truck._isMoving; i++)
        {
            _host.RunFrame();
            BoardAssert.StandsWhereItIs(b, truck, trailer);
        }
    }

    private void OnAttached(ITakeable truck) => _events.Add($"attached {truck.gameObject.Name}");

    private void OnDetached(ITakeable truck) => _events.Add($"detached {truck.gameObject.Name}");

    /// <summary>A component to run sequences on, as the finish tile does.</summary>
    private sealed class Stand : Component
    {
    }

    /// <summary>Watches its tile like the finish tile: a truck on it towing a container is sent off the board.</summary>
    private sealed class FinishStandIn : Component
    {
        /// <summary>
        /// Set at the first delivery and not cleared, so a truck that is still on its way out
        /// cannot be counted twice.
        /// </summary>
        private bool _busy;

        public int Delivered { get; private set; }

        public bool Busy => _busy;

        protected override void Update()
        {
            var tile = GetComponent<LocationTile>()!;
            if (_busy)
            {
                return;
            }

            foreach (var p in tile.PlaceableObjects)
            {
                if (p.gameObject.GetComponent<CarTruck>() is { } truck && truck.CheckIfContainerAttached())
                {
                    _busy = true;
                    // The casts hold because CheckIfContainerAttached is true only for a trailer
                    // that carries a container; a flatbed or another load does not get this far.
                    var container = (ObstacleContainer)((ObsctacleTrailer)truck.AttachedObject!).TakenObject!;
                    // The container leaves the controller's list at once, while its object lives
                    // on until the truck is removed.
                    ObstaclesController.Instance!.RemoveObstacle(container);
                    StartCoroutine(truck.FinishMove(true, () => Delivered++));
                    // Leaving at once matters: starting the sequence has already taken the truck
                    // off this tile, and going on would enumerate a list that has changed.
                    return;
                }
            }
        }
    }
}
