/*
 * Drives trucks on small boards through the select and drag calls, and checks where they stop,
 * which tile holds them and what they report. A test lays out pieces on a BoardBuilder, calls
 * Build and runs one frame on the headless host before it touches a truck. Drag targets are then
 * fed in while frames run, and private fields such as the limits and the clamped target are read
 * directly. Selection and move reports are static events, so a listening test removes its handler
 * in a finally block.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Game.Tests.Fixtures;

namespace Game.Tests.Vehicles;

public sealed class MoveableTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The truck starts on tile (2, 2) of a 5 by 5 board. The limit is the centre of the last free
    /// tile and the clamp lies 0.25 beyond it: a wall on z = 0 leaves z = 1 free, so the limit is 1
    /// and the clamp 1 − 0.25 = 0.75.
    /// </summary>
    public static TheoryData<string, Direction, int, int, int, int, Vector3, float, float> Drags => new()
    {
        // what, facing, wall x, wall z (−1: none), settle x, settle z, drag target, limit on the axis, clamp on the axis
        { "up to the board's edge", Direction.Up, -1, -1, 2, 4, new(2f, 0f, 30f), 4f, 4.25f },
        { "reversing down to a wall", Direction.Up, 2, 0, 2, 1, new(2f, 0f, -30f), 1f, 0.75f },
        { "facing down, driven up", Direction.Down, 2, 4, 2, 3, new(2f, 0f, 30f), 3f, 3.25f },
        { "right to a wall", Direction.Right, 4, 2, 3, 2, new(30f, 0f, 2f), 3f, 3.25f },
        { "facing left, driven left to the edge", Direction.Left, -1, -1, 0, 2, new(-30f, 0f, 2f), 0f, -0.25f },
        { "facing right, driven left past a pallet", Direction.Right, 0, 2, 1, 2, new(-30f, 0f, 9f), 1f, 0.75f },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_drag_stops_a_quarter_tile_beyond_the_last_free_tile_and_the_release_settles_on_its_centre(
        string what, Direction facing, int wallX, int wallZ, int settleX, int settleZ, Vector3 target, float limit, float clamp)
    {
        var b = new BoardBuilder(5, 5);
        var truck = b.Truck(2, 2, facing);
        if (wallZ >= 0)
        {
            b.Wall(wallX, wallZ);
        }

        b.Build();
        _host.RunFrame();
        // Facing picks only the axis. Axis reads along the drive and Cross sideways, so the same
        // assertions serve rows on x and on z.
        bool alongZ = facing is Direction.Up or Direction.Down;
        float Axis(Vector3 v) => alongZ ? v.Z : v.X;
        float Cross(Vector3 v) => alongZ ? v.X : v.Z;

        truck.Select();
        truck.MoveStarted();
        float farthest = 2f;
        for (int i = 0; i < 60; i++)
        {
            truck.Move(target);
            _host.RunFrame();
            BoardAssert.StandsWhereItIs(b, truck);
            var p = truck.transform.Position;
            // Keeps the point farthest from the start at 2 in either direction, so an overshoot
            // that is pulled back later still shows. For example, 0.75 replaces 0.9 because it
            // lies 1.25 away instead of 1.1.
            farthest = MathF.Abs(Axis(p) - 2f) > MathF.Abs(farthest - 2f) ? Axis(p) : farthest;
            Assert.True(MathF.Abs(Cross(p) - 2f) <= 0.25f + 1e-4f, what);
        }

        // The first limit is the low end of the axis and the second the high end, so the target's
        // side of the start decides: −30 reads the first, 30 the second.
        Assert.Equal(limit, Axis(Axis(target) > 2f ? truck._secondLimitPos : truck._firstLimitPos));
        Assert.Equal(clamp, Axis(truck._newMovePosition), 4);
        Assert.Equal(clamp, farthest, 2);

        // The release gives up the extra quarter tile: a truck held at 4.25 comes back to 4.
        truck.MoveEnded();
        _host.WaitFor(() => !truck._isMoving, "the truck to settle", 120);
        Assert.True(Vector3.Distance(BoardBuilder.At(settleX, settleZ), truck.transform.Position) < 0.01f, what);
        BoardAssert.StandsWhereItIs(b, truck);
    }

    /// <summary>
    /// Each row gives the forward vector as x and z. The last two show how strict the match is: 0.1
    /// degrees off an axis already yields None.
    /// </summary>
    public static TheoryData<string, float, float, CarMoveType> Facings => new()
    {
        { "down", 0f, -1f, CarMoveType.DownUp },
        { "up", 0f, 1f, CarMoveType.DownUp },
        { "right", 1f, 0f, CarMoveType.LeftRight },
        { "left", -1f, 0f, CarMoveType.LeftRight },
        { "diagonal", 0.7071f, 0.7071f, CarMoveType.None },
        { "a tenth of a degree off", MathF.Sin(0.1f * Mathf.Deg2Rad), MathF.Cos(0.1f * Mathf.Deg2Rad), CarMoveType.None },
    };

    [Theory]
    [MemberData(nameof(Facings))]
    public void A_vehicle_drives_along_the_axis_it_faces_and_not_at_all_when_it_faces_neither(string what, float x, float z, CarMoveType expected)
    {
        var b = new BoardBuilder(3, 3);
        var truck = b.Truck(1, 1, Direction.Up);
        truck.transform.Rotation = Mathf.LookRotation(new Vector3(x, 0f, z));
        b.Build();
        _host.RunFrame();
        Assert.True(expected == truck.MoveType, what);

        truck.Select();
        truck.MoveStarted();
        truck.Move(new Vector3(2f, 0f, 2f));
        // With no axis, the target collapses to the truck's own position. Otherwise only the
        // coordinate on the axis is taken over: from (1, 1), a drag to (2, 2) becomes (1, 2) for
        // DownUp and (2, 1) for LeftRight.
        if (expected == CarMoveType.None)
        {
            Assert.Equal(truck.transform.Position, truck._newMovePosition);
        }
        else
        {
            Assert.Equal(expected == CarMoveType.DownUp ? new Vector3(1f, 0f, 2f) : new Vector3(2f, 0f, 1f), truck._newMovePosition);
        }
    }

    /// <summary>
    /// The truck stands on x = 1, so a target with x = 1 is a tie on its axis and goes to Left,
    /// while 1.01 is enough for Right. The z values 7 and 0 have no say.
    /// </summary>
    [Fact]
    public void A_drag_step_level_with_the_vehicle_counts_as_toward_the_low_end()
    {
        var b = new BoardBuilder(3, 3);
        var truck = b.Truck(1, 1, Direction.Right);
        b.Build();
        _host.RunFrame();
        truck.Select();
        truck.Move(new Vector3(1f, 0f, 7f));
        Assert.Equal(Direction.Left, truck._moveDir);
        truck.Move(new Vector3(1.01f, 0f, 0f));
        Assert.Equal(Direction.Right, truck._moveDir);
    }

    public static TheoryData<ActionType, bool, bool> Permissions => new()
    {
        { ActionType.None, true, true },
        { ActionType.Move, true, true },
        { ActionType.Take, true, false },
        { ActionType.Attach, true, false },
        { ActionType.None, false, false },
    };

    [Theory]
    [MemberData(nameof(Permissions))]
    public void Only_a_vehicle_that_may_move_and_whose_forced_action_allows_driving_follows_the_drag(ActionType force, bool canMove, bool drives)
    {
        var b = new BoardBuilder(1, 4);
        var truck = b.Truck(0, 1, Direction.Up);
        b.Build();
        _host.RunFrame();
        truck.ForceType = force;
        truck._canMove = canMove;

        truck.Select();
        Assert.True(truck.IsSelected);
        truck.MoveStarted();
        for (int i = 0; i < 30; i++)
        {
            truck.Move(new Vector3(0f, 0f, 9f));
            _host.RunFrame();
        }

        // The last tile is z = 3, so a driving truck closes in on the clamp at 3.25 within 30
        // frames. Equal bounds of 1 demand that a blocked one has not moved at all.
        Assert.InRange(truck.transform.Position.Z, drives ? 3.2f : 1f, drives ? 3.25f : 1f);
    }

    [Fact]
    public void Selecting_one_vehicle_after_another_unselects_the_first_before_the_second_lights_up_and_selecting_it_again_changes_nothing()
    {
        var b = new BoardBuilder(3, 3);
        var first = b.Truck(0, 1, Direction.Up, "first");
        var second = b.Truck(2, 1, Direction.Up, "second");
        b.Build();
        _host.RunFrame();
        var log = new List<string>();
        foreach (var truck in new[] { first, second })
        {
            // Listening starts after the first frame, which keeps parameter changes from start-up
            // out of the log. The shared log is what proves the order between the two trucks.
            truck._moveAnimator!.ParameterChanged += (a, name, _) =>
            {
                if (name == "Selected")
                {
                    log.Add($"{a.Name} {a.GetBool(name)}");
                }
            };
        }

        var selected = new List<ITakeable>();
        void OnSelected(ITakeable t) => selected.Add(t);
        CarMoveable.OnSelected += OnSelected;
        try
        {
            first.Select();
            second.Select();
            second.Select();
        }
        finally
        {
            CarMoveable.OnSelected -= OnSelected;
        }

        Assert.Equal(["first True", "first False", "second True"], log);
        Assert.Equal([first, second], selected);
        Assert.False(first.IsSelected);
        Assert.Same(second, b.Cars.SelectedCar);
    }

    [Fact]
    public void A_vehicle_unselected_by_its_own_action_does_not_hide_the_selection_of_another()
    {
        var b = new BoardBuilder(3, 3);
        var first = b.Truck(0, 1, Direction.Up, "first");
        var second = b.Truck(1, 1, Direction.Up, "second");
        var third = b.Truck(2, 1, Direction.Up, "third");
        b.Build();
        _host.RunFrame();

        second.Select();
        // The first truck is not the selected one, so this call must leave SelectedCar alone. If
        // it cleared the record, selecting the third could miss the second and leave two trucks
        // lit.
        first.Unselect();
        Assert.Same(second, b.Cars.SelectedCar);
        third.Select();
        Assert.False(second.IsSelected);
        Assert.Single(b.Cars.Cars, c => c is ISelectable { IsSelected: true });
    }

    [Fact]
    public void The_tile_bookkeeping_follows_the_midpoint_and_a_vehicle_held_while_another_is_selected_is_let_go_onto_its_tile()
    {
        var b = new BoardBuilder(1, 5);
        var truck = b.Truck(0, 0, Direction.Up);
        var other = b.Truck(0, 4, Direction.Down);
        b.Build();
        _host.RunFrame();

        truck.Select();
        truck.MoveStarted();
        float lastZ = 0f;
        while (truck.transform.Position.Z < 1.6f)
        {
            truck.Move(new Vector3(0f, 0f, 3f));
            _host.RunFrame();
            var z = truck.transform.Position.Z;
            // The switch comes just past the midpoint between two centres: at z = 0.5 the truck
            // still belongs to tile 0, and at 1.5 to tile 1.
            var expected = z <= 0.5f ? b.Tile(0, 0) : z <= 1.5f ? b.Tile(0, 1) : b.Tile(0, 2);
            Assert.Contains(truck.GetComponent<IPlaceable>()!, expected.PlaceableObjects);
            // Strict progress also bounds the loop: a truck that stalls fails here instead of
            // keeping the while condition true.
            Assert.True(z > lastZ);
            lastZ = z;
        }

        // No MoveEnded is sent. The truck has reached at least 1.6 and counts on tile 2, so losing
        // the selection must end its drag and settle it there, short of the target at 3.
        other.Select();
        _host.RunFrames(30);
        Assert.True(Vector3.Distance(BoardBuilder.At(0, 2), truck.transform.Position) < 0.01f, $"the truck stands at {truck.transform.Position}");
        Assert.False(truck._isMoving || truck._isDragged);
        Assert.True(other.IsSelected);
        BoardAssert.StandsWhereItIs(b, truck, other);
    }

    [Fact]
    public void A_vehicle_reports_when_it_has_stopped_and_a_touch_without_drag_does_not_move_it()
    {
        var b = new BoardBuilder(1, 3);
        var truck = b.Truck(0, 0, Direction.Up);
        b.Build();
        _host.RunFrame();
        var finished = new List<ITakeable>();
        var actions = new List<string>();
        void OnFinished(ITakeable t) => finished.Add(t);
        CarMoveable.OnMoveFinished += OnFinished;
        TutorialEvents.OnGameActionComplete += actions.Add;
        try
        {
            truck.Select();
            truck.MoveStarted();
            truck.MoveEnded();
            _host.RunFrames(5);
            Assert.Equal(Vector3.Zero, truck.transform.Position);
            Assert.Single(finished);

            truck.MoveStarted();
            truck.Move(new Vector3(0f, 0f, 0.9f));
            _host.RunFrames(10);
            truck.MoveEnded();
            _host.WaitFor(() => !truck._isMoving, "settling");
        }
        finally
        {
            CarMoveable.OnMoveFinished -= OnFinished;
            TutorialEvents.OnGameActionComplete -= actions.Add;
        }

        // The touch without a drag gave one report and the real drag adds two, while the tutorial
        // hears one start and one end per gesture.
        Assert.Equal(3, finished.Count);
        Assert.Equal(["start_move", "end_move", "start_move", "end_move"], actions);
        Assert.InRange(truck.transform.Position.Z, 0.99f, 1.01f);
    }

    [Fact]
    public void The_movement_blend_leans_toward_the_direction_of_travel()
    {
        var b = new BoardBuilder(1, 5);
        var truck = b.Truck(0, 2, Direction.Up);
        b.Build();
        _host.RunFrame();
        truck.Select();
        truck.MoveStarted();
        truck.Move(new Vector3(0f, 0f, 4f));
        _host.RunFrames(10);
        Assert.True(truck._moveAnimator!.GetFloat("Blend") > 0.5f);
        // Retargets within the same drag, with no new MoveStarted. The truck faces up, so heading
        // for z = 0 is reversing, and the blend has ten frames to swing below −0.5.
        truck.Move(new Vector3(0f, 0f, 0f));
        _host.RunFrames(10);
        Assert.True(truck._moveAnimator.GetFloat("Blend") < -0.5f);
    }
}
