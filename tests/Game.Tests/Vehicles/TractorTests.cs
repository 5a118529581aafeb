/*
 * Plays the tractor through touches and checks where sand may be taken or dropped and when each
 * step takes effect. A test places its pieces on a BoardBuilder and passes it to Start, which
 * builds the board and returns the YardHand that touches, drags and lets frames pass. The first
 * touch selects the tractor and lights the tile in front, and a second touch on that tile acts.
 * Tutorial events collect in _events from constructor to Dispose, and Sand filters them down to
 * the sand reports.
 */
using Engine;
using Engine.Hosting;
using Game.Tests.Fixtures;

namespace Game.Tests.Vehicles;

/// <summary>The tractor played by touch on small boards: it picks up sand and drops it on a tile, into a pit or into a trailer.</summary>
public sealed class TractorTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _events = [];

    /// <summary>
    /// xUnit constructs the class anew for each test case, so the list starts empty. The event is
    /// static, which is why Dispose has to take the same handler off again.
    /// </summary>
    public TractorTests() => TutorialEvents.OnGameActionComplete += _events.Add;

    public void Dispose()
    {
        TutorialEvents.OnGameActionComplete -= _events.Add;
        _host.Dispose();
    }

    public static TheoryData<string, bool, Func<BoardBuilder, Component?>, bool> Lights => new()
    {
        // what, the tractor holds sand, what stands in front, lit
        { "a sand heap", false, b => b.Obstacle<ObsctacleSandHeap>(1, 2, ObstacleType.SandHeap), true },
        { "a trailer with sand", false, b => b.TrailerWith<ObsctacleSandHeap>(1, 2, Direction.Up, ObstacleType.SandHeap), true },
        { "a trailer with a container", false, b => b.Trailer(1, 2, Direction.Up, withContainer: true), false },
        { "a ball", false, b => b.Obstacle<ObsctacleBall>(1, 2, ObstacleType.Ball), false },
        { "an empty tile, nothing held", false, _ => null, false },
        { "an empty tile", true, _ => null, true },
        { "an empty pit", true, b => b.Pit(1, 2), true },
        { "a pallet in a pit", true, b => b.Pit(1, 2, pallet: true), true },
        { "an empty trailer", true, b => b.Trailer(1, 2, Direction.Up), true },
        { "a trailer with a ball", true, b => b.TrailerWith<ObsctacleBall>(1, 2, Direction.Up, ObstacleType.Ball), false },
        { "a container", true, b => b.Obstacle<ObstacleContainer>(1, 2, ObstacleType.Container), false },
        { "another heap", true, b => b.Obstacle<ObsctacleSandHeap>(1, 2, ObstacleType.SandHeap), false },
    };

    [Theory]
    [MemberData(nameof(Lights))]
    public void The_tile_in_front_lights_where_the_tractor_can_take_or_drop_sand(string what, bool holding, Func<BoardBuilder, Component?> stand, bool lit)
    {
        var b = new BoardBuilder(3, 4);
        var tractor = b.Tractor(1, 1, Direction.Up, sand: holding);
        // Has to run before Start, which calls Build. The returned component is not needed here;
        // only what stands on the tile matters.
        stand(b);
        var hand = Start(b);

        hand.Touch(1, 1);
        Assert.True(tractor.IsSelected, what);
        Assert.True(lit == b.Tile(1, 2).IsActionAvailable, what);
        hand.Touch(1, 2);
        // Long enough for a drop on an empty tile, which reports only after six tenths of a
        // second.
        hand.Seconds(0.7);
        // The load must change exactly when the tile was lit. A loaded tractor that drops gives
        // holding = true and IsEmpty = true, which are equal; if nothing happens IsEmpty stays
        // false, they differ, and lit must be false.
        Assert.True(lit == (holding == tractor.IsEmpty), what);
        Assert.Equal(lit ? [holding ? "sand_put" : "sand_taken"] : [], Sand());
    }

    [Fact]
    public void A_heap_is_taken_off_its_tile_at_once_into_the_grab_and_the_take_ends_half_a_second_later()
    {
        var b = new BoardBuilder(3, 4);
        var tractor = b.Tractor(1, 1, Direction.Up);
        var heap = b.Obstacle<ObsctacleSandHeap>(1, 2, ObstacleType.SandHeap);
        var hand = Start(b);

        hand.Touch(1, 1);
        hand.Touch(1, 2);
        Assert.True(b.Tile(1, 2).IsEmpty);
        Assert.Same(tractor._grabTransform, heap.transform.Parent);
        Assert.True(heap.IsBusy);
        Assert.Equal((int)CarType.Tractor, tractor._moveAnimator!.GetInteger("Action"));
        Assert.False(heap.IsTaken);
        // Pins the end of the take to a single frame: after 28 frames the tractor is still busy
        // and nothing is reported, and the next one clears the busy flags, the selection and the
        // wait for the event.
        hand.Frames(28);
        Assert.True(tractor.IsBusy);
        Assert.Empty(Sand());
        hand.Frames(1);
        Assert.False(tractor.IsBusy);
        Assert.False(heap.IsBusy);
        Assert.False(tractor.IsSelected);
        Assert.Equal(["sand_taken"], Sand());
    }

    [Fact]
    public void A_drop_on_an_empty_tile_registers_the_heap_after_a_tenth_and_releases_it_from_the_grab_after_six_tenths()
    {
        var b = new BoardBuilder(3, 4);
        var tractor = b.Tractor(1, 1, Direction.Up, sand: true);
        var hand = Start(b);
        // Fetched before the touches, because the drop empties the tractor and the heap could no
        // longer be reached through it.
        var heap = (ObsctacleSandHeap)tractor._takenObject!;

        hand.Touch(1, 1);
        hand.Touch(1, 2);
        Assert.True(heap.IsBusy);
        Assert.Equal(-1, tractor._moveAnimator!.GetInteger("Action"));
        Assert.True(b.Tile(1, 2).IsEmpty);
        hand.Frames(5);
        // The tile's registry runs ahead of the picture: the heap already counts as standing here
        // while its transform still hangs on the grab for some 30 frames more.
        Assert.Equal([heap.GetComponent<IPlaceable>()!], b.Tile(1, 2).PlaceableObjects);
        var dust = Assert.Single(EngineObject.FindObjectsOfType<Transform>(), t => t.gameObject.Name == "Dust");
        Assert.Equal(heap.transform.Position, dust.Position);
        Assert.Same(tractor._grabTransform, heap.transform.Parent);
        hand.Frames(30);
        Assert.Empty(Sand());
        hand.Frames(1);
        Assert.Equal(["sand_put"], Sand());
        // The parent may be null or a plain holder, but it must not be a piece on the board such
        // as the tractor.
        Assert.Null(heap.transform.Parent?.gameObject.GetComponent<IPlaceable>());
        Assert.Equal(BoardBuilder.At(1, 2), heap.transform.Position);
        Assert.False(heap.IsBusy);
        Assert.True(tractor.IsEmpty);
        Assert.False(tractor.IsSelected);

        hand.Seconds(0.5);
        Assert.False(EngineObject.Exists(dust));

        // A heap on the ground is a heap like any other: it can be taken again at once.
        hand.Touch(1, 1);
        Assert.True(b.Tile(1, 2).IsActionAvailable);
    }

    [Fact]
    public void Sand_poured_into_a_pit_levels_it_and_the_road_opens()
    {
        var b = new BoardBuilder(3, 3);
        var tractor = b.Tractor(0, 1, Direction.Right, sand: true);
        var pit = b.Pit(1, 1);
        var truck = b.Truck(1, 0, Direction.Up);
        var hand = Start(b);
        var heap = tractor._takenObject!;

        // The same drag is made before and after the pour. Here the open pit keeps the truck on z
        // = 0, so reaching z = 2 later is owed to the sand.
        hand.Drag(1, 0, 1, 2);
        Assert.Equal(0f, truck.transform.Position.Z, 1);

        hand.Touch(0, 1);
        Assert.True(pit._actionGlowGreenFx!.ActiveSelf);
        hand.Touch(1, 1);
        hand.Frames(5);
        Assert.False(EngineObject.Exists(heap.gameObject));
        Assert.True(pit.IsFilledWithSand);
        Assert.True(tractor.IsEmpty);
        Assert.Equal(["sand_put"], Sand());
        // Filling and clearing are separate steps: the pit is already marked as filled and the
        // heap destroyed, yet the pit stays registered and frees the tile only within the next 0.3
        // seconds.
        Assert.Equal([pit.GetComponent<IPlaceable>()!], b.Tile(1, 1).PlaceableObjects);
        hand.Seconds(0.3);
        Assert.True(b.Tile(1, 1).IsEmpty);
        Assert.False(b.Tile(1, 1).IsActionAvailable);
        Assert.False(pit._actionGlowGreenFx.ActiveSelf);

        hand.Drag(1, 0, 1, 2);
        Assert.Equal(2f, truck.transform.Position.Z, 1);
    }

    [Fact]
    public void Sand_dropped_into_a_trailer_rides_on_it_and_can_be_taken_out_again()
    {
        var b = new BoardBuilder(3, 4);
        var tractor = b.Tractor(1, 1, Direction.Up, sand: true);
        var trailer = b.Trailer(1, 2, Direction.Up);
        var hand = Start(b);
        var heap = (ObsctacleSandHeap)tractor._takenObject!;

        hand.Touch(1, 1);
        hand.Touch(1, 2);
        hand.Seconds(0.3);
        Assert.Same(heap, trailer.TakenObject);
        Assert.Same(trailer._objectsTransform, heap.transform.Parent);
        Assert.False(heap.IsBusy);
        Assert.Equal(["sand_put"], Sand());

        hand.Touch(1, 1);
        Assert.True(b.Tile(1, 2).IsActionAvailable);
        hand.Touch(1, 2);
        Assert.True(trailer.IsEmpty);
        Assert.Same(tractor._grabTransform, heap.transform.Parent);
        // The tile lists only the trailer, since a heap riding on it is held through TakenObject
        // and not registered on the tile by itself.
        Assert.Equal([trailer.GetComponent<IPlaceable>()!], b.Tile(1, 2).PlaceableObjects);
    }

    [Fact]
    public void The_tile_the_tractor_faced_goes_dark_when_it_drives_on()
    {
        var b = new BoardBuilder(1, 5);
        b.Tractor(0, 0, Direction.Up, sand: true);
        b.Wall(0, 4);
        var hand = Start(b);

        hand.Touch(0, 0);
        Assert.True(b.Tile(0, 1).IsActionAvailable);
        // The drag moves the faced tile from 1 to 3. Both are checked, because a light left on at
        // tile 1 would offer a drop the tractor can no longer reach.
        hand.Drag(0, 0, 0, 2);
        Assert.False(b.Tile(0, 1).IsActionAvailable);
        Assert.True(b.Tile(0, 3).IsActionAvailable);
    }

    private List<string> Sand() => [.. _events.Where(e => e.StartsWith("sand", StringComparison.Ordinal))];

    /// <summary>
    /// Pieces go on the builder before this call. The one frame lets the board start up before the
    /// first touch arrives.
    /// </summary>
    private YardHand Start(BoardBuilder b)
    {
        b.WithCamera().WithTouch().Build();
        var hand = new YardHand(_host, b);
        hand.Frames(1);
        return hand;
    }
}
