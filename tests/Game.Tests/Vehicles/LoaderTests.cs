/*
 * Plays a loader on small headless boards and checks what it lifts, where it puts things down and
 * at which frame. Each test places its pieces through a builder, then starts the board, which
 * yields a hand that touches tiles, drags vehicles and lets frames pass; pieces therefore come
 * first, and hitching, which needs the running board, comes after the start. Assertions read the
 * state of tiles and pieces directly. Completed actions and finished puts arrive through static
 * events, gathered in two lists that belong to one test instance. Two tables supply the cases for
 * taking and putting, and the remaining tests follow single sequences step by step.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Game.Tests.Fixtures;

namespace Game.Tests.Vehicles;

/// <summary>The loader played by touch on small boards: what it lifts, where it puts things down, and when.</summary>
public sealed class LoaderTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Holds the names of completed actions in the order they were raised. xUnit makes a new
    /// instance for each test case, so the list starts empty.
    /// </summary>
    private readonly List<string> _events = [];
    private readonly List<string> _puts = [];

    public LoaderTests()
    {
        // Both events are static and outlive this instance, so each subscription made here needs
        // its counterpart in Dispose; otherwise later tests would keep feeding this instance's
        // lists.
        TutorialEvents.OnGameActionComplete += _events.Add;
        CarLoader.OnPut += OnPut;
    }

    public void Dispose()
    {
        // Removing a freshly written method group works because delegates compare equal when
        // target and method are the same.
        TutorialEvents.OnGameActionComplete -= _events.Add;
        CarLoader.OnPut -= OnPut;
        _host.Dispose();
    }

    /// <summary>
    /// Each row holds a function because its pieces can only be placed once the test has its own
    /// builder; the action it may return runs after the board has started. The expected name tells
    /// which object goes up: from a trailer with a ball it is "ObsctacleBall" and the trailer
    /// stays, so the last flag is false, while a trailer with a container goes up whole as
    /// "Trailer". Where the name is null the last flag is never read.
    /// </summary>
    public static TheoryData<string, Func<BoardBuilder, Action?>, string?, bool> Takes => new()
    {
        // what stands in front of the loader, what a touch on the lit tile lifts (none: the tile does not light), whether the tile is left empty
        { "a container", b => Put(b.Obstacle<ObstacleContainer>(1, 2, ObstacleType.Container, "Container")), "Container", true },
        { "a ball", b => Put(b.Obstacle<ObsctacleBall>(1, 2, ObstacleType.Ball, "Ball")), "Ball", true },
        { "a pallet", b => Put(b.Obstacle<ObsctaclePallet>(1, 2, ObstacleType.Pallet, "Pallet")), "Pallet", true },
        { "a flatbed", b => Put(b.Flatbed(1, 2, Direction.Up)), "Flatbed", true },
        { "a flatbed a truck tows", b => Towed(b, b.Flatbed(1, 2, Direction.Up)), null, false },
        { "an empty trailer", b => Put(b.Trailer(1, 2, Direction.Up)), "Trailer", true },
        { "a trailer that carries a ball", b => Put(b.TrailerWith<ObsctacleBall>(1, 2, Direction.Up, ObstacleType.Ball)), "ObsctacleBall", false },
        { "a trailer that carries a container", b => Put(b.Trailer(1, 2, Direction.Up, withContainer: true)), "Trailer", true },
        { "a trailer that carries sand", b => Put(b.TrailerWith<ObsctacleSandHeap>(1, 2, Direction.Up, ObstacleType.SandHeap)), null, false },
        { "a trailer a truck tows", b => Towed(b, b.Trailer(1, 2, Direction.Up)), null, false },
        { "a sand heap", b => Put(b.Obstacle<ObsctacleSandHeap>(1, 2, ObstacleType.SandHeap)), null, false },
        { "a truck that tows nothing", b => Put(b.Truck(1, 2, Direction.Left)), "Truck", true },
        { "a truck that tows", b => Towing(b), null, false },
        { "a tractor holding sand", b => Put(b.Tractor(1, 2, Direction.Left, sand: true)), "Tractor", true },
        { "an empty loader", b => Put(b.Loader(1, 2, Direction.Left, "Other")), "Other", true },
        { "a loader carrying a ball", b => Put(b.Loader(1, 2, Direction.Left, "Other", b.Obstacle<ObsctacleBall>(1, 2, ObstacleType.Ball))), null, false },
        { "a loader carrying a pallet", b => Put(b.Loader(1, 2, Direction.Left, "Other", b.Obstacle<ObsctaclePallet>(1, 2, ObstacleType.Pallet))), "Other", true },
        { "a loader carrying a container", b => Put(b.Loader(1, 2, Direction.Left, "Other", b.Obstacle<ObstacleContainer>(1, 2, ObstacleType.Container))), "Other", true },
        { "a pallet lying in a pit", b => Put(b.Pit(1, 2, pallet: true)), "Pallet in pit 1,2", false },
        { "an empty pit", b => Put(b.Pit(1, 2)), null, false },
        { "a wall", b => Put(b.Wall(1, 2)), null, false },
    };

    /// <summary>
    /// The single flag states two expectations: the tile lights, and the loader ends up empty. A
    /// place depends on both sides: a truck may go on an empty tile but not on an empty trailer,
    /// and a pit takes a pallet when empty but a container only once a pallet lies in it.
    /// </summary>
    public static TheoryData<string, Func<BoardBuilder, Component>, Func<BoardBuilder, Component?>, bool> Puts => new()
    {
        // what the loader carries, what stands in front, whether the tile lights for a put
        { "a ball, an empty tile", Ball, _ => null, true },
        { "a truck, an empty tile", b => b.Truck(0, 0, Direction.Up), _ => null, true },
        { "a ball, an empty trailer", Ball, b => b.Trailer(1, 2, Direction.Up), true },
        { "a truck, an empty trailer", b => b.Truck(0, 0, Direction.Up), b => b.Trailer(1, 2, Direction.Up), false },
        { "a ball, a loaded trailer", Ball, b => b.TrailerWith<ObsctaclePallet>(1, 2, Direction.Up, ObstacleType.Pallet), false },
        { "a ball, an empty pit", Ball, b => b.Pit(1, 2), false },
        { "a pallet, an empty pit", b => b.Obstacle<ObsctaclePallet>(0, 0, ObstacleType.Pallet), b => b.Pit(1, 2), true },
        { "a container, a pallet in a pit", b => b.Obstacle<ObstacleContainer>(0, 0, ObstacleType.Container), b => b.Pit(1, 2, pallet: true), true },
        { "a ball, a flatbed", Ball, b => b.Flatbed(1, 2, Direction.Up), false },
        { "a ball, a container", Ball, b => b.Obstacle<ObstacleContainer>(1, 2, ObstacleType.Container), false },
    };

    [Theory]
    [MemberData(nameof(Takes))]
    public void A_touch_on_the_lit_tile_in_front_lifts_what_the_loader_may_take(string what, Func<BoardBuilder, Action?> stand, string? lifted, bool tileEmptied)
    {
        var b = new BoardBuilder(3, 4);
        var loader = b.Loader(1, 1, Direction.Up);
        // Places the pieces now and only hands back what must wait for the running board.
        var prepare = stand(b);
        var hand = Start(b);
        // Null for rows without towing. Hitching goes through BoardRules.Current, so it has to
        // follow Start, and the wait after it lets time pass before the loader is touched.
        prepare?.Invoke();
        hand.Seconds(0.6);

        hand.Touch(1, 1);
        Assert.True(loader.IsSelected, what);
        // The null test binds tighter than ==, so this reads as: the tile is lit exactly when
        // something should be lifted.
        Assert.True(lifted is not null == b.Tile(1, 2).IsActionAvailable, $"{what}: lit");
        // A dark tile is touched as well, which shows that such a touch lifts nothing.
        hand.Touch(1, 2);
        hand.Seconds(0.7);

        if (lifted is null)
        {
            Assert.True(loader.IsEmpty, what);
            return;
        }

        var carried = Assert.Single(loader.TakenObjects);
        Assert.Equal(lifted, carried.gameObject.Name);
        Assert.True(carried.IsTaken);
        Assert.Same(loader._objectsTransform, carried.transform.Parent);
        Assert.Equal(LayerMask.IgnoreRaycast, carried.gameObject.Layer);
        // False where a carrier stays behind: the trailer that gave up its ball, or the pit that
        // gave up its pallet.
        Assert.Equal(tileEmptied, b.Tile(1, 2).IsEmpty);
        Assert.False(loader.IsSelected);
        // Comparing the whole list also rules out a second cargo event or a stray put.
        Assert.Equal(["cargo_taken"], Cargo());
    }

    [Theory]
    [MemberData(nameof(Puts))]
    public void The_tile_in_front_lights_for_a_put_only_where_the_carried_object_has_a_place(
        string what, Func<BoardBuilder, Component> carry, Func<BoardBuilder, Component?> stand, bool lit)
    {
        var b = new BoardBuilder(3, 4);
        // The load is built as an ordinary piece first and then handed to the loader, so the tile
        // it was built on does not matter to the case.
        var loader = b.Loader(1, 1, Direction.Up, load: carry(b));
        stand(b);
        var hand = Start(b);

        hand.Touch(1, 1);
        Assert.True(lit == b.Tile(1, 2).IsActionAvailable, what);
        hand.Touch(1, 2);
        hand.Seconds(0.7);
        // Checks both directions: after a put the bucket is empty, and after a refused touch the
        // object is still carried.
        Assert.True(lit == loader.IsEmpty, what);
        if (lit)
        {
            Assert.Equal(["cargo_put"], Cargo());
            Assert.False(loader.IsSelected);
        }
    }

    /// <summary>
    /// Follows one take through three moments: right after the touch the tile is free and the
    /// loader busy, 6 frames later the ball hangs in the bucket, and after 30 more the action is
    /// over. At 60 frames a second, 6 frames are 0.1 s and 36 are 0.6 s.
    /// </summary>
    [Fact]
    public void A_take_empties_the_tile_at_once_lifts_the_object_after_a_tenth_and_ends_after_six_tenths()
    {
        var b = new BoardBuilder(3, 4);
        var loader = b.Loader(1, 1, Direction.Up);
        var ball = b.Obstacle<ObsctacleBall>(1, 2, ObstacleType.Ball);
        var hand = Start(b);
        hand.Touch(1, 1);
        hand.Touch(1, 2);

        Assert.True(b.Tile(1, 2).IsEmpty);
        Assert.True(ball.IsTaken);
        Assert.True(loader.IsBusy);
        // Passes when the ball has no parent at all; what it rules out is a parent that is itself
        // a placeable.
        Assert.Null(ball.transform.Parent?.gameObject.GetComponent<IPlaceable>());
        hand.Frames(6);
        Assert.Same(loader._objectsTransform, ball.transform.Parent);
        Assert.Equal((int)CarType.Loader, loader._moveAnimator!.GetInteger("Action"));

        // Busy: the loader ignores drags and touches, and cannot be selected anew.
        loader.Move(new Vector3(1f, 0f, 9f));
        Assert.NotEqual(BoardMoveResult.Made, b.Tile(1, 2).Touch());
        Assert.False(loader._isMoving);
        // The event belongs to the end of a take, so it must still be missing while the ball is
        // already in the bucket.
        Assert.DoesNotContain("cargo_taken", _events);
        hand.Frames(30);
        Assert.False(loader.IsBusy);
        Assert.False(loader.IsSelected);
        Assert.Null(b.Cars.SelectedCar);
        Assert.Equal("cargo_taken", _events[^1]);

        // Carried, the ball rides along as the loader drives.
        hand.Drag(1, 1, 1, 0);
        // The loader has backed from (1, 1) to (1, 0) and the ball rides one tile ahead of it,
        // hence (1, 1). Its height is dropped from the comparison because it is carried above the
        // ground.
        Assert.True(Vector3.Distance(BoardBuilder.At(1, 1), ball.transform.Position with { Y = 0f }) < 0.01f);
    }

    [Fact]
    public void A_put_on_an_empty_tile_raises_cargo_put_first_registers_at_once_and_sets_the_object_free_half_a_second_later()
    {
        var b = new BoardBuilder(3, 4);
        var ball = b.Obstacle<ObsctacleBall>(1, 3, ObstacleType.Ball, "Ball");
        var loader = b.Loader(1, 1, Direction.Up, load: ball);
        b.Wall(1, 0);
        var hand = Start(b);
        Assert.True(ball.IsTaken);
        BoardAssert.StandsNowhere(b, ball);

        hand.Touch(1, 1);
        hand.Touch(1, 2);
        // Unlike cargo_taken, which closes a take, cargo_put is already there right after the
        // touch, before the object has left the bucket.
        Assert.Equal(["cargo_put"], Cargo());
        Assert.Equal([ball.GetComponent<IPlaceable>()!], b.Tile(1, 2).PlaceableObjects);
        // For half a second the two views differ: the tile already lists the ball while its
        // transform still hangs on the loader.
        Assert.Same(loader._objectsTransform, ball.transform.Parent);
        Assert.Equal(-1, loader._moveAnimator!.GetInteger("Action"));
        // 28 frames fall just short of the half second, and the next 2 complete 30 frames, so the
        // callback is pinned to a narrow window.
        hand.Frames(28);
        Assert.Empty(_puts);
        hand.Frames(2);
        Assert.Equal(["put Ball"], _puts);
        Assert.Null(ball.transform.Parent?.gameObject.GetComponent<IPlaceable>());
        Assert.Equal(BoardBuilder.At(1, 2), ball.transform.Position);
        Assert.Equal(LayerMask.Default, ball.gameObject.Layer);
        Assert.False(ball.IsTaken);
        Assert.True(loader.IsEmpty);
        Assert.False(loader.IsSelected);

        // The limits were recomputed for the board as it is now: the ball blocks the way forward.
        Assert.Equal(1f, loader._secondLimitPos.Z);
        hand.Drag(1, 1, 1, 3);
        Assert.Equal(1f, loader.transform.Position.Z, 1);
    }

    [Fact]
    public void Pallets_put_into_a_pit_make_a_road_and_lifting_the_pallet_out_closes_it_again()
    {
        // The loader at (1, 1) faces the pit at (2, 1) with a pallet in its bucket; a truck below the pit faces up.
        var b = new BoardBuilder(4, 2);
        // Built on the loader's own tile without conflict, since a carried object occupies no
        // tile.
        var pallet = b.Obstacle<ObsctaclePallet>(1, 1, ObstacleType.Pallet, "Pallet");
        var loader = b.Loader(1, 1, Direction.Right, load: pallet);
        var pit = b.Pit(2, 1);
        var truck = b.Truck(2, 0, Direction.Up);
        var hand = Start(b);
        Assert.False(b.Tile(2, 1).IsPassable);

        hand.Touch(1, 1);
        Assert.True(b.Tile(2, 1).IsActionAvailable);
        Assert.True(pit._actionGlowGreenFx!.ActiveSelf);
        hand.Touch(2, 1);
        hand.Seconds(0.8);
        Assert.Same(pallet, pit.Filler);
        Assert.Same(pit.transform, pallet.transform.Parent);
        // The pallet lies sunk below ground level and stays on the ignored layer, whereas an
        // object put on a plain tile returns to the default layer.
        Assert.Equal(-0.15f, pallet.transform.Position.Y, 3);
        Assert.Equal(LayerMask.IgnoreRaycast, pallet.gameObject.Layer);
        Assert.True(b.Tile(2, 1).IsPassable);

        // The truck drives across the pit and back.
        hand.Drag(2, 0, 2, 1);
        Assert.Equal(1f, truck.transform.Position.Z, 1);
        // A filled pit is passable only while nothing stands on it, so the truck closes it by
        // driving on and opens it again by leaving.
        Assert.False(b.Tile(2, 1).IsPassable);
        hand.Drag(2, 1, 2, 0);
        Assert.True(b.Tile(2, 1).IsPassable);

        // The loader lifts the pallet out again: it rises to the ground in a tenth of a second and the pit closes.
        hand.Touch(1, 1);
        hand.Touch(2, 1);
        // The pit gives up its filler with the touch, so the road is closed before the pallet has
        // risen.
        Assert.Null(pit.Filler);
        Assert.False(b.Tile(2, 1).IsPassable);
        Assert.Equal([pit.GetComponent<IPlaceable>()!], b.Tile(2, 1).PlaceableObjects);
        // A tenth of a second is 6 frames; the seventh gives the rise one frame to spare.
        hand.Frames(7);
        Assert.Equal(0f, pallet.transform.Position.Y, 3);
        hand.Seconds(0.6);
        Assert.Same(pallet, Assert.Single(loader.TakenObjects));
    }

    [Fact]
    public void A_container_put_on_a_pallet_in_a_pit_stands_first_on_the_pit_tile_and_is_lifted_off_alone()
    {
        var b = new BoardBuilder(3, 3);
        var container = b.Obstacle<ObstacleContainer>(1, 2, ObstacleType.Container, "Container");
        var loader = b.Loader(1, 0, Direction.Up, load: container);
        var pit = b.Pit(1, 1, pallet: true);
        var hand = Start(b);
        Assert.True(b.Tile(1, 1).IsPassable);

        hand.Touch(1, 0);
        hand.Touch(1, 1);
        hand.Seconds(0.6);
        // The comparison is ordered: the container must come before the pit in the tile's list.
        Assert.Equal([container.GetComponent<IPlaceable>()!, pit.GetComponent<IPlaceable>()!], b.Tile(1, 1).PlaceableObjects);
        Assert.Equal(BoardBuilder.At(1, 1), container.transform.Position);
        Assert.Equal(LayerMask.Default, container.gameObject.Layer);
        Assert.False(b.Tile(1, 1).IsPassable);

        hand.Touch(1, 0);
        hand.Touch(1, 1);
        hand.Seconds(0.7);
        Assert.Same(container, Assert.Single(loader.TakenObjects));
        // Only the container leaves. The pallet stays as filler, which is why the tile is passable
        // again.
        Assert.Equal([pit.GetComponent<IPlaceable>()!], b.Tile(1, 1).PlaceableObjects);
        Assert.True(b.Tile(1, 1).IsPassable);
        Assert.NotNull(pit.Filler);
    }

    [Fact]
    public void A_ball_lifted_out_of_a_trailer_leaves_it_empty_for_a_container_that_locks_on()
    {
        var b = new BoardBuilder(3, 3);
        var trailer = b.TrailerWith<ObsctacleBall>(1, 2, Direction.Up, ObstacleType.Ball);
        var loader = b.Loader(1, 1, Direction.Up);
        var container = b.Obstacle<ObstacleContainer>(0, 0, ObstacleType.Container, "Container");
        var other = b.Loader(0, 2, Direction.Right, "Other", container);
        var hand = Start(b);
        // Read before the take, because the trailer no longer refers to the ball afterwards.
        var ball = trailer.TakenObject!;

        hand.Touch(0, 2);
        // The other loader faces the same trailer, but its container has no place while the ball
        // is aboard.
        Assert.False(b.Tile(1, 2).IsActionAvailable);
        hand.Touch(1, 1);
        hand.Touch(1, 2);
        hand.Seconds(0.7);
        Assert.True(trailer.IsEmpty);
        Assert.Same(ball, Assert.Single(loader.TakenObjects));
        Assert.Equal([trailer.GetComponent<IPlaceable>()!], b.Tile(1, 2).PlaceableObjects);

        hand.Touch(0, 2);
        Assert.True(b.Tile(1, 2).IsActionAvailable);
        hand.Touch(1, 2);
        // The handover to a trailer falls on the fifth frame, about 0.08 s, far sooner than the 30
        // frames of a put on the ground.
        hand.Frames(4);
        Assert.Same(other._objectsTransform, container.transform.Parent);
        hand.Frames(1);
        Assert.Same(container, trailer.TakenObject);
        Assert.Same(trailer._objectsTransform, container.transform.Parent);
        Assert.True(container.IsLockedOnTrailer);
        Assert.True(other.IsEmpty);
        // The container is known to the trailer only; the tile goes on listing just the trailer.
        Assert.Equal([trailer.GetComponent<IPlaceable>()!], b.Tile(1, 2).PlaceableObjects);

        // Loaded, the container rides on the trailer out of touches, as a trailer loaded from the start
        // carries its cargo: it must not hide the truck that comes to hitch the trailer.
        hand.Seconds(0.5);
        // A layer is set per object and not inherited, so children, inactive ones included, are
        // checked one by one.
        Assert.All(container.gameObject.GetComponentsInChildren<Engine.Transform>(includeInactive: true), t => Assert.Equal(LayerMask.IgnoreRaycast, t.gameObject.Layer));
        Assert.All(ball.gameObject.GetComponentsInChildren<Engine.Transform>(includeInactive: true), t => Assert.Equal(LayerMask.IgnoreRaycast, t.gameObject.Layer));
    }

    [Fact]
    public void A_lifted_truck_neither_drives_nor_can_be_selected_and_is_set_down_where_it_can_drive_again()
    {
        var b = new BoardBuilder(3, 4);
        var loader = b.Loader(1, 0, Direction.Up);
        var truck = b.Truck(1, 1, Direction.Right);
        var hand = Start(b);

        hand.Touch(1, 0);
        hand.Touch(1, 1);
        hand.Seconds(0.7);
        Assert.True(truck.IsTaken);
        var before = truck.transform.Position;

        // A touch on the lifted truck selects nothing; scripted drags do nothing either.
        hand.Touch(1, 1);
        Assert.False(truck.IsSelected);
        // Calls the truck directly, past the touch handling, so the truck itself has to refuse.
        truck.Select();
        truck.Move(new Vector3(9f, 0f, 1f));
        hand.Frames(30);
        Assert.False(truck.IsSelected);
        Assert.Equal(before, truck.transform.Position);

        // Driving one tile up brings the loader to (1, 1), so the tile in front of it, where the
        // truck is set down, is now (1, 2).
        hand.Drag(1, 0, 1, 1);
        hand.Touch(1, 2);
        hand.Seconds(0.7);
        Assert.False(truck.IsTaken);
        Assert.Equal(BoardBuilder.At(1, 2), truck.transform.Position);
        hand.Drag(1, 2, 2, 2);
        Assert.True(Vector3.Distance(BoardBuilder.At(2, 2), truck.transform.Position) < 0.01f);
    }

    [Fact]
    public void A_vehicle_busy_with_its_own_action_is_not_offered_to_a_selected_loader()
    {
        var b = new BoardBuilder(3, 4);
        var loader = b.Loader(1, 0, Direction.Up);
        var tractor = b.Tractor(1, 1, Direction.Right);
        b.Obstacle<ObsctacleSandHeap>(2, 1, ObstacleType.SandHeap);
        var hand = Start(b);

        hand.Touch(1, 1);
        hand.Touch(2, 1);
        Assert.True(tractor.IsBusy);
        hand.Touch(1, 0);
        Assert.True(loader.IsSelected);
        Assert.False(b.Tile(1, 1).IsActionAvailable);
        // The refusal is reported as Busy, which tells a passing state from a tile that offers
        // nothing.
        Assert.Equal(BoardMoveResult.Busy, b.Tile(1, 1).Touch());
        hand.Seconds(0.5);
        // The loader was not touched again: the tile lights by itself once the tractor has
        // finished, because the selection still stands.
        Assert.True(b.Tile(1, 1).IsActionAvailable);
    }

    /// <summary>
    /// Lets a table row place its piece in a single expression: the piece is built while the
    /// argument is evaluated, and null means nothing is left to do after the start.
    /// </summary>
    private static Action? Put(Component _) => null;

    /// <summary>
    /// Keeps only cargo events, so other completed actions do not disturb the exact list
    /// comparisons.
    /// </summary>
    private List<string> Cargo() => [.. _events.Where(e => e.StartsWith("cargo", StringComparison.Ordinal))];

    private static Component Ball(BoardBuilder b) => b.Obstacle<ObsctacleBall>(0, 0, ObstacleType.Ball, "Ball");

    /// <summary>A truck above hitches the carrier once the board runs.</summary>
    private static Action? Towed(BoardBuilder b, IAttachable carrier)
    {
        // Facing up at (1, 3), the truck has the carrier at (1, 2) right behind it.
        var truck = b.Truck(1, 3, Direction.Up);
        return () => Hitch(truck, carrier.transform);
    }

    private static Action? Towing(BoardBuilder b)
    {
        // Mirrors the towed case: the truck itself stands in front of the loader at (1, 2), facing
        // down, with its trailer behind it at (1, 3).
        var truck = b.Truck(1, 2, Direction.Down);
        var trailer = b.Trailer(1, 3, Direction.Down);
        return () => Hitch(truck, trailer.transform);
    }

    /// <summary>The truck hitches what stands behind it, as a player's touches do.</summary>
    private static void Hitch(CarTruck truck, Engine.Transform behind)
    {
        BoardRules.Current!.Select(truck);
        // Asserting the result makes a failed hitch show up here instead of as a wrong lift later.
        Assert.Equal(BoardMoveResult.Made, BoardRules.Current.Touch(BoardReader.CoordOf(behind.Position)));
    }

    /// <summary>
    /// Call it after all pieces are placed. It builds the board with camera and touch input and
    /// runs one frame before handing over control.
    /// </summary>
    private YardHand Start(BoardBuilder b)
    {
        b.WithCamera().WithTouch().Build();
        var hand = new YardHand(_host, b);
        hand.Frames(1);
        return hand;
    }

    private void OnPut(ITakeable obj) => _puts.Add("put " + obj.gameObject.Name);
}
