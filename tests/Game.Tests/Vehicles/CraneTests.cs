/*
 * Plays crane moves on small boards in a headless host and checks both the scene and the board's
 * registry of what stands where. A test places its objects with a BoardBuilder, calls Build, runs
 * frames so that the crane finds its active object, then touches a tile and waits for the move to
 * end. Tests that tap or drag need WithCamera and WithTouch, because their touches are screen
 * points projected from board positions. WaitForMove checks the registry after each frame, and the
 * tests then compare position, facing, parent, layer and axis of travel with the expected ones.
 * The helpers at the end place the objects and act as the player's finger.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Game.Tests.Fixtures;
using Velkor.Core;

namespace Game.Tests.Vehicles;

/// <summary>
/// The crane in the middle of a 5 by 5 yard, facing up: its tiles are front (2, 3), back (2, 1),
/// right (3, 2) and left (1, 2). The player touches the tiles and the vehicles on the screen.
/// </summary>
public sealed class CraneTests : IDisposable
{
    private static readonly (int X, int Z) Front = (2, 3);
    private static readonly (int X, int Z) Back = (2, 1);
    private static readonly (int X, int Z) Right = (3, 2);
    private static readonly (int X, int Z) Left = (1, 2);

    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each row sets up the yard after the crane is placed and before Build, then names the sides
    /// that must light. The active object's own tile is not among them: with a container in front
    /// and sand on the left, only back and right remain. What may be set down depends on the
    /// object: an empty pit takes a pallet but no container, a pit with a pallet in it takes
    /// containers, trucks and pallets, and an empty trailer takes a container or a free flatbed but
    /// no truck.
    /// </summary>
    public static TheoryData<string, Action<BoardBuilder>, string> Destinations => new()
    {
        // what stands on the crane's tiles (the object found last is the active one), which tiles light
        { "a container, sand on the left", b => { Container(b, Front); Sand(b, Left); }, "back right" },
        { "a pallet, an empty pit on the right", b => { Pallet(b, Front); Pit(b, Right); }, "back right left" },
        { "a container, an empty pit on the right", b => { Container(b, Front); Pit(b, Right); }, "back left" },
        { "a container, a pallet lying in a pit on the right", b => { PitWithPallet(b, Right); Container(b, Left); }, "front back right" },
        { "a truck, a pallet lying in a pit on the right", b => { PitWithPallet(b, Right); b.Truck(Left.X, Left.Z, Direction.Up); }, "front back right" },
        { "a pallet, a pallet lying in a pit on the right", b => { PitWithPallet(b, Right); Pallet(b, Left); }, "front back right" },
        { "a pallet lying in a pit, a pallet in the other pit", b => { PitWithPallet(b, Front); PitWithPallet(b, Right); }, "front back left" },
        { "a container, an empty trailer in front", b => { b.Trailer(Front.X, Front.Z, Direction.Up); Container(b, Back); }, "front right left" },
        { "a truck, an empty trailer in front", b => { b.Trailer(Front.X, Front.Z, Direction.Up); b.Truck(Back.X, Back.Z, Direction.Up); }, "right left" },
        { "a free flatbed, an empty trailer in front", b => { b.Trailer(Front.X, Front.Z, Direction.Up); b.Flatbed(Back.X, Back.Z, Direction.Up); }, "front right left" },
        { "a trailer with its container, a wall behind", b => { b.Trailer(Front.X, Front.Z, Direction.Up, withContainer: true); b.Wall(Back.X, Back.Z); }, "right left" },
        { "a truck that tows nothing", b => b.Truck(Right.X, Right.Z, Direction.Up), "front back left" },
        { "a truck that tows", b => Towing(b, b.Truck(Right.X, Right.Z, Direction.Down)), string.Empty },
        { "a ball", b => b.Obstacle<ObsctacleBall>(Front.X, Front.Z, ObstacleType.Ball), string.Empty },
        { "a wall and an inert object", b => { b.Wall(Front.X, Front.Z); b.Obstacle<ObstacleNonInteractable>(Back.X, Back.Z, ObstacleType.NonInteractable); }, string.Empty },
    };

    /// <summary>
    /// Needs neither camera nor touch, since it only reads the tiles' state. All four sides are
    /// checked, so a tile that lights without being named fails just as one that stays dark does.
    /// </summary>
    [Theory]
    [MemberData(nameof(Destinations))]
    public void The_crane_lights_the_destinations_of_its_active_object_with_the_normal_glow(string what, Action<BoardBuilder> setUp, string lit)
    {
        var b = Yard();
        b.Crane(2, 2);
        setUp(b);
        b.Build();
        _host.RunFrames(2);

        // Dropping empty entries makes a row that names no side give an empty list, and then all
        // four tiles must be dark.
        var expected = lit.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        foreach (var (name, tile) in Sides(b))
        {
            bool shouldLight = expected.Contains(name);
            Assert.True(shouldLight == tile.IsActionAvailable, $"{what}: the {name} tile should {(shouldLight ? string.Empty : "not ")}be lit");
            Assert.Equal(shouldLight, tile._actionGlowFx!.ActiveSelf);
            // The green glow marks an action of the selected vehicle, and nothing is selected
            // here, so the crane's own destinations must leave it off.
            Assert.False(tile._actionGlowGreenFx!.ActiveSelf, what);
        }
    }

    [Fact]
    public void A_container_swings_to_a_touched_tile_in_two_seconds_while_the_board_stays_consistent_every_frame()
    {
        var b = Yard().WithCamera().WithTouch();
        var crane = b.Crane(2, 2);
        var container = Container(b, Front);
        b.Build();
        _host.RunSeconds(0.2);
        Assert.Same(container, crane.ActiveObject);

        Touch(b, Right);
        _host.RunFrame();
        Assert.True(crane.IsBusy);
        Assert.True(b.Tile(Right.X, Right.Z).IsBusy);
        // From the first frame of the move the container belongs to the crane: it is marked as
        // taken, is out of reach of touches and is registered on no tile, although the hook has
        // not reached it yet.
        Assert.True(container.IsTaken);
        Assert.Equal(LayerMask.IgnoreRaycast, container.gameObject.Layer);
        BoardAssert.StandsNowhere(b, container);

        // Cabin to the object (it stands in front, yaw 0), hook up, cabin to the right (yaw 90), hook down.
        var yaws = new List<float>();
        bool hooked = false;
        int frames = 0;
        while (crane.IsBusy)
        {
            _host.RunFrame();
            frames++;
            // Stops a move that hangs. The limit lies well above the 120 frames allowed below.
            Assert.True(frames < 200, "the move never ends");
            yaws.Add(crane._cabine!.Transform.LocalEulerAngles.Y);
            Assert.True(Sides(b).All(s => !s.Tile.IsActionAvailable), $"a tile is lit while the crane moves: {string.Join(",", Sides(b).Where(s => s.Tile.IsActionAvailable).Select(s => s.Name))} frame {frames}");
            if (container.transform.Parent == crane._objectsTransform)
            {
                hooked = true;
                // While it hangs on the crane the container keeps one tile's distance from the
                // crane's centre, so it travels on a circle. The height is left out because the
                // hook raises and lowers it.
                Assert.Equal(1f, Vector3.Distance(Flat(container.transform.Position), BoardBuilder.At(2, 2)), 3);
            }

            BoardAssert.RegistryAgrees(b);
            // IsBusy is read again because the frame just run may have ended the move. In that
            // very frame the container must already be registered on its new tile, with no frame
            // in between where it is missing.
            if (crane.IsBusy)
            {
                BoardAssert.StandsNowhere(b, container);
            }
            else
            {
                BoardAssert.StandsWhereItIs(b, container);
            }
        }

        // Shows that the container really was attached to the crane at some time; otherwise the
        // distance check in the loop might never have run.
        Assert.True(hooked);
        // Two seconds are about 120 frames at sixty a second. The frame run before the loop is not
        // counted, and the range leaves some room for the steps of the move.
        Assert.InRange(frames, 112, 120);
        // At least one frame must show the cabin partway, so a jump from 0 to 90 degrees fails.
        Assert.Contains(yaws, y => y > 20f && y < 70f);
        Assert.Equal(90f, yaws[^1], 2);
        Assert.Equal(BoardBuilder.At(Right.X, Right.Z), container.transform.Position);
        Assert.Same(b.Root.Transform, container.transform.Parent);
        Assert.False(container.IsTaken);
        Assert.False(b.Tile(Right.X, Right.Z).IsBusy);
        Assert.True(b.Tile(Front.X, Front.Z).IsEmpty);
        // At the end of the move the container still ignores touches; a tenth of a second later it
        // can be touched again. A test that touches an object after its move therefore has to let
        // some time pass first.
        Assert.Equal(LayerMask.IgnoreRaycast, container.gameObject.Layer);
        _host.RunSeconds(0.1);
        Assert.Equal(LayerMask.Default, container.gameObject.Layer);

        // Ready again with the same container: its new destinations light.
        Assert.True(b.Tile(Front.X, Front.Z).IsActionAvailable);
        Assert.False(b.Tile(Right.X, Right.Z).IsActionAvailable);
    }

    /// <summary>
    /// The truck turns by the same angle as the cabin. From the front to the right the cabin goes
    /// from yaw 0 to 90, so a truck that faced up now faces right and travels left and right. The
    /// drag targets lie far outside the yard on purpose: pulled toward x = 9, the truck must stop
    /// at column 4, the last one.
    /// </summary>
    public static TheoryData<string, (int X, int Z), Direction, CarMoveType, Vector3, (int X, int Z)> Turns => new()
    {
        // where the truck (facing up in front of the crane) is set down, its new facing and axis, where a drag sends it, where it ends
        { "half a turn, to the back", Back, Direction.Down, CarMoveType.DownUp, new(2f, 0f, -9f), (2, 0) },
        { "a quarter turn, to the right", Right, Direction.Right, CarMoveType.LeftRight, new(9f, 0f, 2f), (4, 2) },
        { "three quarters, to the left", Left, Direction.Left, CarMoveType.LeftRight, new(-9f, 0f, 2f), (0, 2) },
    };

    /// <summary>
    /// Covers the whole path of a truck: it is selected, becomes the active object, is set down
    /// turned, and then obeys drags along its new axis only.
    /// </summary>
    [Theory]
    [MemberData(nameof(Turns))]
    public void A_truck_turns_with_the_cabin_and_is_then_driven_along_its_new_axis(
        string what, (int X, int Z) to, Direction facing, CarMoveType axis, Vector3 dragTo, (int X, int Z) end)
    {
        var b = Yard().WithCamera().WithTouch();
        var crane = b.Crane(2, 2);
        var truck = b.Truck(Front.X, Front.Z, Direction.Up);
        b.Build();
        _host.RunSeconds(0.2);

        // Selecting the truck makes it the crane's active object; the touch on a lit tile moves it.
        TouchVehicle(b, truck);
        Assert.True(truck.IsSelected, what);
        _host.RunSeconds(0.2);
        Assert.Same(truck, crane.ActiveObject);
        Touch(b, to);
        _host.RunFrame();
        // The start of the move takes the selection away, so the truck cannot be dragged while it
        // hangs on the crane.
        Assert.False(truck.IsSelected);
        WaitForMove(b, crane);
        _host.RunSeconds(0.2);

        Assert.Equal(BoardBuilder.At(to.X, to.Z), truck.transform.Position);
        AssertFaces(facing, truck);
        Assert.Equal(axis, truck.MoveType);
        Assert.False(truck.IsTaken);
        BoardAssert.StandsWhereItIs(b, truck);

        // Across its new axis a drag does nothing; along it the truck drives to the board's edge.
        var side = truck.transform.Position + (Vector3.Cross(Vector3.UnitY, truck.transform.Forward) * 2f);
        DragVehicle(b, truck, side);
        Assert.True(Vector3.Distance(BoardBuilder.At(to.X, to.Z), truck.transform.Position) < 0.01f, $"{what}: the truck left its tile for {truck.transform.Position}");
        DragVehicle(b, truck, dragTo);
        Assert.True(Vector3.Distance(BoardBuilder.At(end.X, end.Z), truck.transform.Position) < 0.01f, $"{what}: the truck ended at {truck.transform.Position}");
        BoardAssert.StandsWhereItIs(b, truck);
    }

    /// <summary>
    /// The rows hold functions and not vehicles, because a vehicle can only be made on the board
    /// builder that each test creates for itself.
    /// </summary>
    public static TheoryData<string, Func<BoardBuilder, CarMoveable>> Machines => new()
    {
        { "a loader", b => b.Loader(Front.X, Front.Z, Direction.Up) },
        { "a tractor holding sand", b => b.Tractor(Front.X, Front.Z, Direction.Up, sand: true) },
    };

    /// <summary>
    /// The machine is the only object beside the crane, so it is the active one without being
    /// selected, and the touch on the tile moves it at once.
    /// </summary>
    [Theory]
    [MemberData(nameof(Machines))]
    public void A_loader_or_tractor_turned_a_quarter_by_the_crane_drives_along_its_new_axis(string what, Func<BoardBuilder, CarMoveable> make)
    {
        var b = Yard().WithCamera().WithTouch();
        var crane = b.Crane(2, 2);
        var machine = make(b);
        b.Build();
        _host.RunSeconds(0.2);
        Assert.Same(machine, crane.ActiveObject);

        Touch(b, Right);
        _host.RunFrame();
        WaitForMove(b, crane);
        _host.RunSeconds(0.2);
        AssertFaces(Direction.Right, machine);
        // The axis is checked on its own before the drag, so a failure tells whether the axis was
        // not found again or the drive itself went wrong.
        Assert.Equal(CarMoveType.LeftRight, machine.MoveType);
        Assert.False(machine.IsTaken);
        BoardAssert.StandsWhereItIs(b, machine);

        DragVehicle(b, machine, new Vector3(9f, 0f, 2f));
        Assert.True(Vector3.Distance(BoardBuilder.At(4, 2), machine.transform.Position) < 0.01f, $"{what} ended at {machine.transform.Position}");
    }

    /// <summary>
    /// The truck is carried twice over, by the loader and with it by the crane. Both must change
    /// from the up-down axis to the left-right one, although only the loader is set down on a tile.
    /// </summary>
    [Fact]
    public void A_loader_carrying_a_truck_is_turned_a_quarter_and_the_truck_in_its_bucket_finds_its_new_axis()
    {
        var b = Yard().WithCamera().WithTouch();
        var crane = b.Crane(2, 2);
        var truck = b.Truck(Front.X, Front.Z, Direction.Up);
        var loader = b.Loader(Front.X, Front.Z, Direction.Up, load: truck);
        b.Build();
        _host.RunSeconds(0.2);
        Assert.Same(loader, crane.ActiveObject);
        Assert.Equal(CarMoveType.DownUp, truck.MoveType);

        Touch(b, Left);
        _host.RunFrame();
        WaitForMove(b, crane);
        _host.RunSeconds(0.2);
        Assert.Equal(CarMoveType.LeftRight, loader.MoveType);
        Assert.Equal(CarMoveType.LeftRight, truck.MoveType);
        // The truck stays the loader's load throughout: still its child, out of reach of touches
        // and registered on no tile.
        Assert.Same(loader._objectsTransform, truck.transform.Parent);
        Assert.Equal(LayerMask.IgnoreRaycast, truck.gameObject.Layer);
        BoardAssert.StandsNowhere(b, truck);
        BoardAssert.StandsWhereItIs(b, loader);
    }

    [Fact]
    public void A_tile_the_selected_loader_lights_green_is_the_loader_s_and_not_the_crane_s()
    {
        // The loader left of the crane's back tile holds a ball; the crane's active object is the container in front.
        var b = Yard().WithCamera().WithTouch();
        var crane = b.Crane(2, 2);
        var container = Container(b, Front);
        var ball = b.Obstacle<ObsctacleBall>(1, 1, ObstacleType.Ball);
        var loader = b.Loader(1, 1, Direction.Right, load: ball);
        b.Build();
        _host.RunSeconds(0.2);
        var back = b.Tile(Back.X, Back.Z);
        // Lit without priority means that the tile is still offered by the crane, for its
        // container.
        Assert.True(back.IsActionAvailable && !back.IsPriorityAction);

        TouchVehicle(b, loader);
        _host.RunFrame();
        // Selecting the loader hands the same tile over to it, because the tile now lies before
        // its bucket.
        Assert.True(back.IsPriorityAction);
        _host.RunSeconds(0.2);
        Touch(b, Back);
        _host.RunSeconds(1);
        // A crane move lasts about two seconds, so a crane that had answered the touch would still
        // be busy after this one second.
        Assert.False(crane.IsBusy);
        Assert.Equal(BoardBuilder.At(Front.X, Front.Z), container.transform.Position);
        Assert.True(loader.IsEmpty);
        // Only the place on the ground counts, so the ball's height is set to zero before
        // comparing.
        Assert.Equal(BoardBuilder.At(Back.X, Back.Z), ball.transform.Position with { Y = 0f });
    }

    /// <summary>
    /// Tries to disturb a running move in three ways: by a second touch in the same frame, by
    /// selecting a vehicle on a crane tile and by touching another tile later. The container must
    /// still end on the first tile touched.
    /// </summary>
    [Fact]
    public void While_the_crane_moves_it_takes_no_other_move_and_its_active_object_does_not_change()
    {
        var b = Yard().WithCamera().WithTouch();
        var crane = b.Crane(2, 2);
        var truck = b.Truck(Front.X, Front.Z, Direction.Up);
        var container = Container(b, Back);
        b.Build();
        _host.RunSeconds(0.2);
        Assert.Same(container, crane.ActiveObject);

        // Two touches in one frame on two destinations: the first one wins.
        b.Tile(Right.X, Right.Z).Touch();
        b.Tile(Left.X, Left.Z).Touch();
        _host.RunSeconds(0.5);
        Assert.True(crane.IsBusy);
        Assert.False(b.Tile(Left.X, Left.Z).IsActionAvailable);

        // Selecting the truck during the move, and touching another tile, change nothing.
        TouchVehicle(b, truck);
        _host.RunSeconds(0.2);
        Touch(b, Left);
        Assert.Equal(BoardMoveResult.Busy, b.Tile(Left.X, Left.Z).Touch());
        WaitForMove(b, crane);
        // The extra second gives a move that had been kept for later time to show itself; the
        // cabin still at 90 degrees proves that none followed.
        _host.RunSeconds(1);
        Assert.Equal(BoardBuilder.At(Right.X, Right.Z), container.transform.Position);
        Assert.True(b.Tile(Left.X, Left.Z).IsEmpty);
        Assert.Equal(BoardBuilder.At(Front.X, Front.Z), truck.transform.Position);
        Assert.Equal(90f, crane._cabine!.Transform.LocalEulerAngles.Y, 2);
    }

    /// <summary>
    /// The truck stands at (4, 4), on none of the crane's tiles, so it loses its selection because
    /// the crane starts to move and not because it is moved itself.
    /// </summary>
    [Fact]
    public void A_selected_vehicle_elsewhere_is_unselected_when_the_cabin_starts_to_turn()
    {
        var b = Yard().WithCamera().WithTouch();
        b.Crane(2, 2);
        var truck = b.Truck(4, 4, Direction.Up);
        Container(b, Front);
        b.Build();
        _host.RunSeconds(0.2);
        TouchVehicle(b, truck);
        Assert.True(truck.IsSelected);
        _host.RunSeconds(0.2);

        Touch(b, Left);
        _host.RunFrame();
        Assert.False(truck.IsSelected);
        Assert.Null(b.Cars.SelectedCar);
    }

    [Fact]
    public void Selecting_a_vehicle_on_a_crane_tile_makes_it_the_active_object_at_the_next_frame()
    {
        var b = Yard().WithCamera().WithTouch();
        var crane = b.Crane(2, 2);
        b.Trailer(Front.X, Front.Z, Direction.Up);
        var truck = b.Truck(Back.X, Back.Z, Direction.Up);
        var container = Container(b, Left);
        b.Build();
        _host.RunFrames(2);

        // Found front, back, left: the container is active, and the empty trailer in front is lit for it.
        var front = b.Tile(Front.X, Front.Z);
        // A container may be loaded on the empty trailer, so the front tile counts as a
        // destination although something stands on it.
        Assert.Same(container, crane.ActiveObject);
        Assert.True(front.IsActionAvailable);

        _host.RunSeconds(0.2);
        TouchVehicle(b, truck);
        Assert.Same(truck, crane.ActiveObject);
        // A truck cannot go on the trailer, so the front tile goes dark as soon as the truck is
        // the active object, while the free right tile stays lit.
        Assert.False(front.IsActionAvailable);
        Assert.True(b.Tile(Right.X, Right.Z).IsActionAvailable);

        // A touch on the tile where the active object stands starts nothing.
        Assert.NotEqual(BoardMoveResult.Made, b.Tile(Back.X, Back.Z).Touch());
        _host.RunFrames(3);
        Assert.False(crane.IsBusy);
    }

    /// <summary>
    /// Two actions compete for one tile: the crane could load its container on the trailer, and the
    /// truck could hitch that trailer. With the truck selected, the touch must hitch. The truck at
    /// (2, 0) faces down, so (2, 1) is the tile at its rear.
    /// </summary>
    [Fact]
    public void A_tile_the_selected_truck_lights_green_stays_green_and_its_touch_is_the_truck_s()
    {
        // The truck at the bottom faces down; the empty trailer in front of it stands on the crane's back tile.
        var b = Yard().WithCamera().WithTouch();
        var crane = b.Crane(2, 2);
        var truck = b.Truck(2, 0, Direction.Down);
        var trailer = b.Trailer(Back.X, Back.Z, Direction.Down);
        var container = Container(b, Left);
        b.Build();
        _host.RunSeconds(0.2);
        Assert.Same(container, crane.ActiveObject);
        var back = b.Tile(Back.X, Back.Z);
        Assert.True(back.IsActionAvailable && !back.IsPriorityAction);

        TouchVehicle(b, truck);
        _host.RunFrame();
        Assert.True(back.IsPriorityAction);
        Assert.True(back._actionGlowGreenFx!.ActiveSelf);
        _host.RunSeconds(0.2);
        Touch(b, Back);
        Assert.True(truck.HasAttaching);
        _host.RunSeconds(0.5);
        Assert.False(crane.IsBusy);
        Assert.Equal(BoardBuilder.At(Left.X, Left.Z), container.transform.Position);
        // Besides standing where it was, the container must not have been loaded: the trailer the
        // truck hitched is still empty.
        Assert.True(trailer.IsEmpty);
    }

    /// <summary>
    /// Loading ends differently from setting down on a free tile: the container becomes the
    /// trailer's child, is locked there and leaves the registry, while the trailer remains the one
    /// object registered on the tile.
    /// </summary>
    [Fact]
    public void A_container_touched_into_an_empty_trailer_is_loaded_and_locked_on_it()
    {
        var b = Yard().WithCamera().WithTouch();
        var crane = b.Crane(2, 2);
        var trailer = b.Trailer(Front.X, Front.Z, Direction.Up);
        var container = Container(b, Back);
        b.Build();
        _host.RunSeconds(0.2);

        Touch(b, Front);
        _host.RunFrame();
        WaitForMove(b, crane);
        _host.RunSeconds(0.2);
        Assert.False(trailer.IsEmpty);
        Assert.Same(container, trailer.TakenObject);
        Assert.True(container.IsLockedOnTrailer);
        Assert.Same(trailer._objectsTransform, container.transform.Parent);
        Assert.Equal(LayerMask.IgnoreRaycast, container.gameObject.Layer);
        BoardAssert.StandsNowhere(b, container);
        BoardAssert.StandsWhereItIs(b, trailer);

        // The loaded trailer is what the crane finds now; it may be lifted on, with its container.
        Assert.Same(trailer, crane.ActiveObject);
        Assert.True(b.Tile(Back.X, Back.Z).IsActionAvailable);
    }

    /// <summary>
    /// Trailer and container move as one. Only the trailer is registered on the new tile and can be
    /// touched; the container stays its child and keeps ignoring touches.
    /// </summary>
    [Fact]
    public void A_loaded_trailer_is_lifted_aside_with_its_container_and_keeps_its_new_facing()
    {
        var b = Yard().WithCamera().WithTouch();
        var crane = b.Crane(2, 2);
        var trailer = b.Trailer(Front.X, Front.Z, Direction.Up, withContainer: true);
        b.Build();
        _host.RunSeconds(0.2);

        Touch(b, Left);
        _host.RunFrame();
        WaitForMove(b, crane);
        _host.RunSeconds(0.2);
        Assert.Equal(BoardBuilder.At(Left.X, Left.Z), trailer.transform.Position);
        AssertFaces(Direction.Left, trailer);
        Assert.Same(trailer._objectsTransform, trailer.TakenObject!.transform.Parent);
        Assert.Equal(LayerMask.Default, trailer.gameObject.Layer);
        Assert.Equal(LayerMask.IgnoreRaycast, trailer.TakenObject.gameObject.Layer);
        BoardAssert.StandsWhereItIs(b, trailer);
    }

    /// <summary>
    /// A pit's tile is passable only while a pallet fills it. The test follows this through the
    /// move: the first pit closes as soon as the move starts, and the second is open once the
    /// pallet lies in it.
    /// </summary>
    [Fact]
    public void A_pallet_is_lifted_out_of_one_pit_and_set_into_another_which_opens_for_vehicles()
    {
        var b = Yard().WithCamera().WithTouch();
        var crane = b.Crane(2, 2);
        var (from, pallet) = PitWithPallet(b, Front);
        var into = Pit(b, Right);
        b.Build();
        _host.RunSeconds(0.4);
        Assert.Same(pallet, crane.ActiveObject);
        Assert.True(b.Tile(Front.X, Front.Z).IsPassable);
        // A pallet in a pit lies 0.15 below the ground, so its height tells whether it is sunk in
        // or lifted out.
        Assert.Equal(-0.15f, pallet.transform.Position.Y, 3);

        Touch(b, Right);
        _host.RunFrame();
        // One frame after the touch the pit has already given up its pallet, before the pallet is
        // seen to rise, so no vehicle can drive over it in the meantime.
        Assert.Null(from.Filler);
        Assert.False(b.Tile(Front.X, Front.Z).IsPassable);

        // Once the cabin has turned to it, the pallet rises out of its pit.
        _host.RunSeconds(0.65);
        Assert.Equal(0f, pallet.transform.Position.Y, 3);
        WaitForMove(b, crane);
        _host.RunSeconds(0.5);
        Assert.Same(pallet, into.Filler);
        Assert.Same(into.transform, pallet.transform.Parent);
        Assert.Equal(-0.15f, pallet.transform.Position.Y, 3);
        Assert.Equal(LayerMask.IgnoreRaycast, pallet.gameObject.Layer);
        Assert.True(b.Tile(Right.X, Right.Z).IsPassable);
        Assert.False(b.Tile(Front.X, Front.Z).IsPassable);
    }

    /// <summary>
    /// A pallet in a pit can carry a container, and the tile then counts as occupied: passable
    /// before, closed while the container is on its way and closed after it is set down.
    /// </summary>
    [Fact]
    public void A_container_set_onto_a_pallet_in_a_pit_closes_the_pit_tile_and_stands_first_on_it()
    {
        var b = Yard().WithCamera().WithTouch();
        var crane = b.Crane(2, 2);
        var (pit, _) = PitWithPallet(b, Front);
        var container = Container(b, Back);
        var truck = b.Truck(2, 4, Direction.Down);
        b.Build();
        _host.RunSeconds(0.4);
        Assert.Same(container, crane.ActiveObject);
        var front = b.Tile(Front.X, Front.Z);
        Assert.True(front.IsPassable);

        Touch(b, Front);
        _host.RunSeconds(0.5);

        // While the container swings over it, no vehicle drives onto the pit.
        truck.Select();
        truck.MoveStarted();
        for (int i = 0; i < 60; i++)
        {
            truck.Move(new Vector3(2f, 0f, 2.5f));
            _host.RunFrame();
        }

        truck.MoveEnded();
        WaitForMove(b, crane);
        _host.RunSeconds(0.2);
        Assert.True(Vector3.Distance(BoardBuilder.At(2, 4), truck.transform.Position) < 0.01f);
        Assert.Equal(BoardBuilder.At(Front.X, Front.Z), container.transform.Position);
        // The order on the tile matters to the check: the container comes first and the pit last,
        // so the pit is still registered beneath what stands on it.
        Assert.Same(container.GetComponent<IPlaceable>(), front.PlaceableObjects[0]);
        Assert.Same(pit.GetComponent<IPlaceable>(), front.PlaceableObjects[^1]);
        Assert.False(front.IsPassable);
        Assert.Equal(LayerMask.Default, container.gameObject.Layer);
    }

    /// <summary>
    /// At (0, 0) the sides behind and to the left lie off the board. The crane keeps only the tile
    /// in front and the one on the right, in this order, with the cabin angles 0 and 90.
    /// </summary>
    [Fact]
    public void A_crane_in_a_corner_has_the_two_tiles_of_the_sides_that_exist()
    {
        var b = new BoardBuilder(3, 3).WithCamera().WithTouch();
        var crane = b.Crane(0, 0);
        var container = b.Obstacle<ObstacleContainer>(0, 1, ObstacleType.Container);
        b.Build();
        _host.RunSeconds(0.2);
        Assert.Equal([b.Tile(0, 1), b.Tile(1, 0)], crane.ActionTiles);
        Assert.Equal(0f, crane._rotationAngles[b.Tile(0, 1)]);
        Assert.Equal(90f, crane._rotationAngles[b.Tile(1, 0)]);

        _host.Tap(b.ScreenOf(BoardBuilder.At(1, 0)));
        _host.RunFrame();
        WaitForMove(b, crane);
        Assert.Equal(BoardBuilder.At(1, 0), container.transform.Position);
        BoardAssert.StandsWhereItIs(b, container);
    }

    /// <summary>
    /// Run once with the second crane idle and once with a container of its own. In both cases it
    /// must neither put out the light of the shared tile nor answer the touch on it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tile_two_cranes_share_is_lit_and_served_by_the_first_crane_only(bool otherHasWork)
    {
        // Crane A at (1, 1) and crane B at (3, 1) share the tile (2, 1); A is the first in the registry.
        var b = new BoardBuilder(5, 3).WithCamera().WithTouch();
        var first = b.Crane(1, 1, name: "Crane A");
        var second = b.Crane(3, 1, name: "Crane B");
        var mine = b.Obstacle<ObstacleContainer>(0, 1, ObstacleType.Container, "A's container");
        var theirs = otherHasWork ? b.Obstacle<ObstacleContainer>(4, 1, ObstacleType.Container, "B's container") : null;
        b.Build();
        _host.RunSeconds(0.2);
        var shared = b.Tile(2, 1);
        Assert.True(shared.IsActionAvailable, "the first crane's destination is put out by the other crane");
        // Tile (3, 2) belongs to the second crane alone, so it lights only when that crane has
        // something to move. This proves that the second crane is working in the case where it has
        // a container.
        Assert.Equal(otherHasWork, b.Tile(3, 2).IsActionAvailable);

        _host.Tap(b.ScreenOf(BoardBuilder.At(2, 1)));
        _host.RunFrame();
        Assert.True(first.IsBusy);
        Assert.False(second.IsBusy);
        WaitForMove(b, first);
        Assert.Equal(BoardBuilder.At(2, 1), mine.transform.Position);
        if (theirs is not null)
        {
            Assert.Equal(BoardBuilder.At(4, 1), theirs.transform.Position);
        }
    }

    /// <summary>
    /// Plays a shipped level by its stored solution. Each move is made, undone, compared with the
    /// state before it and made again, so that the next one starts from the right position.
    /// </summary>
    [Theory]
    [InlineData("crane-06.json")]
    [InlineData("crane-12.json")]
    public void Undo_takes_a_crane_move_back_with_the_crane_s_choice_and_its_cabin(string name)
    {
        var level = Content.ShippedLevels.Read(name);
        using var world = new Aids.AidsWorld([level], null, _ => null);
        void Settle()
        {
            // Past the trailer's loading bounce too, which is animation only.
            world.WaitForRest();
            world.Host.RunSeconds(0.5);
        }

        // The last move is left out because it finishes the level and brings up the result screen;
        // it is played once, after the loop.
        foreach (var move in level.Solution.SkipLast(1))
        {
            // The snapshot is plain text: the board, then for each crane its cabin angle in whole
            // degrees, its objects in their order and its active object, then the sorted names of
            // all placed objects in the scene.
            string before = Board();
            world.Player.Play(move);
            Settle();
            world.Tap("UndoButton");
            Settle();
            // The states are compared in full, but the message shows only the lines that differ,
            // paired by their position.
            Assert.True(before == Board(), $"after undoing {move}:\n{string.Join("\n", before.Split('\n').Zip(Board().Split('\n')).Where(p => p.First != p.Second).Select(p => $"was: {p.First}\nnow: {p.Second}"))}");
            world.Player.Play(move);
            Settle();
        }

        world.Player.Play(level.Solution[^1]);
        world.Host.WaitFor(() => world.Session.Shown == Velkor.UI.ScreenTypes.Result, "the result screen", 300);

        // Everything standing in the scene counts too: what the crane set down loose must not stay behind as a ghost.
        static string Board() => Aids.AidsWorld.DescribeBoard() + string.Join(" ", EngineObject.FindObjectsOfType<CarCrane>().Select(c =>
            $"{c.Name}: cabin {c._cabine!.Transform.LocalEulerAngles.Y:0} objects [{string.Join(",", BoardRules.Current!.ObjectsOf(c).Select(o => o.gameObject.Name))}] active {c.ActiveObject?.gameObject.Name}"))
            + " in the scene: " + string.Join(",", EngineObject.FindObjectsOfType<LocationObjectPlacement>().Select(p => p.gameObject.Name).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_frame_marks_the_object_the_rules_name_follows_it_as_it_changes_and_is_gone_while_the_crane_is_busy()
    {
        var b = Yard().WithCamera().WithTouch();
        var crane = b.Crane(2, 2);
        var marker = new GameObject("NextLoad");
        marker.Transform.SetParent(crane.transform, false);
        var next = crane.gameObject.AddComponent<CraneNextLoad>();
        (next._crane, next._marker) = (crane, marker);
        // The container goes into the trailer, and the loaded trailer is what the crane moves next.
        b.Trailer(Front.X, Front.Z, Direction.Up);
        Container(b, Back);
        b.Build();
        _host.RunSeconds(0.2);

        var rules = BoardRules.Current!;
        var first = rules.ActiveObjectOf(crane);
        Assert.NotNull(first);
        AssertMarks(first!);

        Assert.IsType<ObstacleContainer>(first);
        Touch(b, Front);
        var seen = new HashSet<ITakeable>();
        // A move takes about 120 frames, so 300 cover the start, the whole swing and a good while
        // of rest after it. Each frame falls under one of two rules: the frame is hidden, or it
        // marks exactly the object the rules name.
        for (int frames = 0; frames < 300; frames++)
        {
            _host.RunFrame();
            if (crane.IsBusy || !Sides(b).Any(s => s.Tile.IsActionAvailable))
            {
                Assert.False(marker.ActiveSelf, $"the frame shows while the crane is busy or offers nothing, frame {frames}");
                Assert.Null(next.Marked);
            }
            else
            {
                AssertMarks(rules.ActiveObjectOf(crane)!);
                seen.Add(next.Marked!);
            }
        }

        // After the move the rules name another object, and the frame went with them.
        Assert.IsType<ObsctacleTrailer>(rules.ActiveObjectOf(crane));
        // The trailer must have been marked in some frame, not merely be named by the rules at the
        // end.
        Assert.Contains(rules.ActiveObjectOf(crane)!, seen);

        void AssertMarks(ITakeable expected)
        {
            Assert.Same(expected, next.Marked);
            Assert.True(marker.ActiveSelf);
            Assert.Equal(Flat(expected.transform.Position), marker.Transform.Position);
        }
    }

    /// <summary>
    /// A ball stands on a crane tile but is nothing the crane can move, so there is no active
    /// object and the marker must be hidden without any move having been made.
    /// </summary>
    [Fact]
    public void The_frame_stays_hidden_when_the_crane_has_nothing_to_move()
    {
        var b = Yard();
        var crane = b.Crane(2, 2);
        var marker = new GameObject("NextLoad");
        var next = crane.gameObject.AddComponent<CraneNextLoad>();
        (next._crane, next._marker) = (crane, marker);
        b.Obstacle<ObsctacleBall>(Front.X, Front.Z, ObstacleType.Ball);
        b.Build();
        _host.RunSeconds(0.2);

        Assert.False(marker.ActiveSelf);
        Assert.Null(next.Marked);
    }

    private static BoardBuilder Yard() => new(5, 5);

    /// <summary>
    /// The names are the words used in the Destinations rows. The tiles are looked up on each call,
    /// so this works only on a board that is already built.
    /// </summary>
    private static IEnumerable<(string Name, LocationTile Tile)> Sides(BoardBuilder b) =>
    [
        ("front", b.Tile(Front.X, Front.Z)),
        ("back", b.Tile(Back.X, Back.Z)),
        ("right", b.Tile(Right.X, Right.Z)),
        ("left", b.Tile(Left.X, Left.Z)),
    ];

    /// <summary>The object faces exactly along an axis, as it was built, so that its axis of travel is found again.</summary>
    private static void AssertFaces(Direction facing, Component obj)
    {
        // The expected direction comes from the rotation the builder uses for new objects. The
        // tolerance is far tighter than the 0.01 for positions, because a small leftover angle
        // from the swing is what this has to catch.
        var expected = Vector3.Transform(Vector3.UnitZ, BoardBuilder.Facing(facing));
        Assert.True(Vector3.Distance(expected, obj.transform.Forward) < 1e-6f, $"{obj.Name} faces {obj.transform.Forward}, not {facing}");
        Assert.True(Vector3.Distance(Vector3.UnitY, obj.transform.Up) < 1e-6f);
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0f };

    private static ObstacleContainer Container(BoardBuilder b, (int X, int Z) at) =>
        b.Obstacle<ObstacleContainer>(at.X, at.Z, ObstacleType.Container);

    private static ObsctaclePallet Pallet(BoardBuilder b, (int X, int Z) at) =>
        b.Obstacle<ObsctaclePallet>(at.X, at.Z, ObstacleType.Pallet);

    private static ObsctacleSandHeap Sand(BoardBuilder b, (int X, int Z) at) =>
        b.Obstacle<ObsctacleSandHeap>(at.X, at.Z, ObstacleType.SandHeap);

    private static ObsctaclePit Pit(BoardBuilder b, (int X, int Z) at) => b.Pit(at.X, at.Z);

    /// <summary>A pit with a pallet lying in it (the pallet is the pit's filler, on no tile of its own).</summary>
    private static (ObsctaclePit Pit, ObsctaclePallet Pallet) PitWithPallet(BoardBuilder b, (int X, int Z) at)
    {
        // The pallet is searched for among the pit's children, including inactive ones, since it
        // has no tile to be found by.
        var pit = b.Pit(at.X, at.Z, pallet: true);
        return (pit, pit.gameObject.GetComponentInChildren<ObsctaclePallet>(includeInactive: true)!);
    }

    /// <summary>A trailer behind the truck, which hitches it as the board starts (through the board's rules, as touches would).</summary>
    private static void Towing(BoardBuilder b, CarTruck truck)
    {
        // The trailer goes on the tile behind the truck: for a truck at (3, 2) facing down that is
        // (3, 3), which is not one of the crane's tiles.
        var at = BoardReader.CoordOf(truck.transform.Position).Step(BoardReader.FacingOf(truck.transform).Opposite());
        b.Trailer(at.X, at.Z, Direction.Down);
        truck.gameObject.AddComponent<HitchOnStart>();
    }

    /// <summary>
    /// Hitching needs the board's rules, which are not there yet while the objects are being
    /// placed, so it waits for Start. The truck is selected first because the touch on the tile
    /// behind it acts for the selected vehicle.
    /// </summary>
    private sealed class HitchOnStart : Component
    {
        protected override void Start()
        {
            var truck = GetComponent<CarTruck>()!;
            BoardRules.Current!.Select(truck);
            BoardRules.Current.Touch(BoardReader.CoordOf(truck.transform.Position).Step(BoardReader.FacingOf(truck.transform).Opposite()));
        }
    }

    /// <summary>Runs frames until the crane has set its object down, checking the whole board's registry after each.</summary>
    private void WaitForMove(BoardBuilder b, CarCrane crane)
    {
        // An idle crane ends the loop at once, so callers must run a frame after their touch to
        // let the move begin; otherwise they would check the board before anything has happened.
        for (int frame = 0; crane.IsBusy; frame++)
        {
            Assert.True(frame < 200, "the move never ends");
            _host.RunFrame();
            BoardAssert.RegistryAgrees(b);
        }
    }

    private void Touch(BoardBuilder b, (int X, int Z) tile) => _host.Tap(b.ScreenOf(BoardBuilder.At(tile.X, tile.Z)));

    private void TouchVehicle(BoardBuilder b, CarMoveable car)
    {
        // The point lies 0.4 above the ground, to hit the vehicle's body and not the tile beneath
        // it.
        var at = b.ScreenOf(car.transform.Position + new Vector3(0f, 0.4f, 0f));
        _host.Tap(at);
    }

    /// <summary>Presses on the vehicle, drags the finger to a point on the ground over a second, and lets go.</summary>
    private void DragVehicle(BoardBuilder b, CarMoveable car, Vector3 to)
    {
        // The pause lets a vehicle that has just been set down become touchable again before the
        // finger goes down.
        _host.RunSeconds(0.2);
        var from = car.transform.Position;
        var start = b.ScreenOf(from + new Vector3(0f, 0.4f, 0f));
        _host.PointerDown(start.X, start.Y);
        // The finger moves in 30 equal steps along the ground, the last one exactly on the target.
        // After each step the vehicle must be registered where it stands, even while it is between
        // its start and its end.
        for (int i = 1; i <= 30; i++)
        {
            var p = b.ScreenOf(Vector3.Lerp(from, to, i / 30f));
            _host.PointerMove(p.X, p.Y);
            BoardAssert.StandsWhereItIs(b, car);
        }

        // The finger rests on the target so that the vehicle can catch up before it is let go; the
        // half second after the release lets it come to rest on a tile.
        _host.RunFrames(30);
        var end = b.ScreenOf(to);
        _host.PointerUp(end.X, end.Y);
        _host.RunSeconds(0.5);
    }
}
