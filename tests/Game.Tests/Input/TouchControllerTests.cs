/*
 * Drives a board in a headless host with pointer presses, moves and releases, and checks what the
 * touch handling makes of them: selecting, dragging, hitching, acting on lit tiles and showing the
 * hand. Tests lay out vehicles with a BoardBuilder and mostly turn world points into screen pixels
 * through its camera before feeding them to the host. Handlers on the three static touch events
 * write into one list, so a test can compare the order of events as well as the state of the
 * vehicles. Touch tests call Settle after Build, because presses that come too early are dropped.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Game.Tests.Fixtures;

namespace Game.Tests.Input;

/// <summary>Touches arrive as pointer events in screen pixels through the canvas, as the player makes them.</summary>
public sealed class TouchControllerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Holds one entry per event in the order raised, a word and a point such as "drag 360,500".
    /// Tests split at the space to compare the order alone, or match the whole entry when the
    /// coordinates matter.
    /// </summary>
    private readonly List<string> _touches = [];

    public TouchControllerTests()
    {
        TouchController.OnTouchStarted += OnStarted;
        TouchController.OnDragged += OnDragged;
        TouchController.OnTouchEnded += OnEnded;
    }

    /// <summary>
    /// The touch events are static and outlive this instance, so handlers left attached would go on
    /// recording the touches of later tests.
    /// </summary>
    public void Dispose()
    {
        TouchController.OnTouchStarted -= OnStarted;
        TouchController.OnDragged -= OnDragged;
        TouchController.OnTouchEnded -= OnEnded;
        _host.Dispose();
    }

    [Fact]
    public void A_player_selects_a_truck_hitches_its_trailer_tows_it_and_unhitches_it_by_touch()
    {
        var b = new BoardBuilder(3, 6);
        var truck = b.Truck(1, 1, Direction.Up);
        var trailer = b.Trailer(1, 0, Direction.Up);
        b.WithCamera().WithTouch().Build();
        Settle();
        bool draggedAtStart = false;
        // Runs inside the start event itself, so it records whether the truck was already selected
        // and marked as dragged when this listener heard of the touch. An assertion after
        // PointerDown returns could not tell that.
        void Check(Vector3 _) => draggedAtStart = truck._isDragged && truck.IsSelected;
        TouchController.OnTouchStarted += Check;
        try
        {
            _host.PointerDown(TruckTop(b, truck).X, TruckTop(b, truck).Y);
        }
        finally
        {
            TouchController.OnTouchStarted -= Check;
        }

        Assert.True(draggedAtStart);
        Assert.Same(truck, b.Touch!._activeMoveObj);
        _host.PointerUp(TruckTop(b, truck).X, TruckTop(b, truck).Y);
        Assert.Null(b.Touch._activeMoveObj);
        Assert.True(b.Tile(1, 0).IsActionAvailable);

        // A touch on the lit tile behind hitches the trailer; the touch does not grab the truck.
        _host.RunSeconds(0.2);
        _host.Tap(b.ScreenOf(BoardBuilder.At(1, 0)));
        Assert.True(truck.HasAttaching);
        _host.RunSeconds(0.5);
        Assert.False(truck.IsSelected);

        // Drag the truck three tiles forward, sideways as well: it keeps to its axis and tows the trailer.
        var from = TruckTop(b, truck);
        // The target lies off the truck's column and between tiles: x 2.4 must be ignored, and z
        // 4.1 must settle on row 4 after the release, with the trailer one tile behind on row 3.
        var to = b.ScreenOf(new Vector3(2.4f, 0f, 4.1f));
        _host.PointerDown(from.X, from.Y);
        for (int i = 1; i <= 20; i++)
        {
            var p = Vector2.Lerp(from, to, i / 20f);
            _host.PointerMove(p.X, p.Y);
            BoardAssert.StandsWhereItIs(b, truck, trailer);
            Assert.Equal(1f, truck.transform.Position.X, 3);
        }

        // The finger rests for half a second so the truck can catch up. Holding still adds no drag
        // entries, which the count of 20 below depends on.
        _host.RunFrames(30);
        _host.PointerUp(to.X, to.Y);
        _host.WaitFor(() => !truck._isMoving, "the truck to settle");
        Assert.True(Vector3.Distance(BoardBuilder.At(1, 4), truck.transform.Position) < 0.01f, $"truck at {truck.transform.Position}, trailer at {trailer.transform.Position}");
        Assert.True(Vector3.Distance(BoardBuilder.At(1, 3), trailer.transform.Position) < 0.01f);
        BoardAssert.StandsWhereItIs(b, truck, trailer);

        // The truck stayed selected after the drag; a touch on the lit tile behind it unhitches.
        _host.RunSeconds(0.2);
        Assert.True(b.Tile(1, 3).IsActionAvailable);
        _host.Tap(b.ScreenOf(BoardBuilder.At(1, 3)));
        _host.RunSeconds(0.5);
        Assert.False(truck.HasAttaching);
        Assert.Same(b.Root.Transform, trailer.transform.Parent);
        Assert.Equal(["start", "end", "start", "end", "start", .. Enumerable.Repeat("drag", 20), "end", "start", "end"], _touches.Select(t => t.Split(' ')[0]));
    }

    [Fact]
    public void Pointer_downs_closer_than_a_tenth_of_a_second_are_ignored_and_so_are_their_drags()
    {
        var b = new BoardBuilder(3, 5);
        var truck = b.Truck(1, 1, Direction.Up);
        b.WithCamera().WithTouch().Build();
        Settle();
        var at = TruckTop(b, truck);

        _host.PointerDown(at.X, at.Y); // accepted at frame F
        _host.PointerUp(at.X, at.Y);
        _host.RunFrame();
        // The first press selected the truck; clearing that here means a selection seen later can
        // only come from a later press.
        truck.Unselect();
        _host.PointerDown(at.X, at.Y); // F + 3: 0.05 s later
        Assert.False(truck.IsSelected);
        _host.PointerMove(at.X, at.Y + 200f);
        _host.RunFrames(10);
        Assert.Equal(1f, truck.transform.Position.Z);
        _host.PointerUp(at.X, at.Y);
        // The refused press left no start and its move no drag, but its release was still
        // reported, hence two ends in a row.
        Assert.Equal(["start", "end", "end"], _touches.Select(t => t.Split(' ')[0]));

        _host.RunFrames(1);
        _host.PointerDown(at.X, at.Y); // F + 8: more than 0.12 s after the first
        Assert.True(truck.IsSelected);
        Assert.Equal("start", _touches[^1].Split(' ')[0]);
    }

    [Fact]
    public void A_touch_on_a_lit_tile_acts_on_the_tile_and_never_selects_or_drags_the_vehicle_standing_on_it()
    {
        // The loader lights the truck's tile in front of it: a press there lifts the truck.
        var b = new BoardBuilder(3, 3);
        var loader = b.Loader(0, 1, Direction.Right, "loader");
        var truck = b.Truck(1, 1, Direction.Up, "truck");
        b.WithCamera().WithTouch().Build();
        Settle();
        _host.Tap(TruckTop(b, loader));
        _host.RunSeconds(0.2);
        Assert.True(b.Tile(1, 1).IsActionAvailable);

        var at = b.ScreenOf(BoardBuilder.At(1, 1));
        // The press aims at the ground of the tile the truck stands on; the 300 pixels of movement
        // would pull the truck along if the press had grabbed it.
        _host.PointerDown(at.X, at.Y);
        _host.PointerMove(at.X, at.Y + 300f);
        _host.PointerUp(at.X, at.Y + 300f);
        _host.RunSeconds(1);

        Assert.False(b.Tile(1, 1).IsActionAvailable);
        Assert.Same(truck, loader.TakenObjects.Single());
        Assert.False(truck.IsSelected);
        Assert.False(loader.IsSelected);
        Assert.Equal(BoardBuilder.At(0, 1), loader.transform.Position);
    }

    [Fact]
    public void A_touch_on_empty_ground_keeps_the_selection_and_grabs_nothing()
    {
        var b = new BoardBuilder(3, 4);
        var truck = b.Truck(0, 1, Direction.Up);
        b.WithCamera().WithTouch().Build();
        Settle();
        truck.Select();

        var ground = b.ScreenOf(BoardBuilder.At(2, 2));
        _host.PointerDown(ground.X, ground.Y);
        Assert.Null(b.Touch!._activeMoveObj);
        _host.PointerMove(ground.X, ground.Y + 200f);
        _host.PointerUp(ground.X, ground.Y + 200f);
        _host.RunFrames(20);
        Assert.True(truck.IsSelected);
        Assert.Equal(BoardBuilder.At(0, 1), truck.transform.Position);
    }

    [Fact]
    public void A_drag_event_without_movement_drives_nothing_but_is_still_published()
    {
        var b = new BoardBuilder(3, 4);
        var truck = b.Truck(1, 1, Direction.Up);
        b.WithCamera().WithTouch().Build();
        Settle();
        var at = TruckTop(b, truck);
        _host.PointerDown(at.X, at.Y);
        // The same pixel as the press, so the movement is zero: the event goes out with these
        // coordinates while the truck stays at rest. One pixel more, further down, is enough to
        // set it moving.
        _host.PointerMove(at.X, at.Y);
        Assert.False(truck._isMoving);
        Assert.Equal($"drag {at.X},{at.Y}", _touches[^1]);
        _host.PointerMove(at.X, at.Y + 1f);
        Assert.True(truck._isMoving);
    }

    [Fact]
    public void A_touch_ray_that_misses_the_ground_gives_a_point_at_negative_infinity()
    {
        // With the camera pitched down by just 10 degrees, a ray through the top edge of the
        // screen points above the horizon and never meets the ground, while one near the bottom
        // edge does.
        new BoardBuilder(3, 4).WithCamera(pitch: 10f).Build();
        Assert.Equal(new Vector3(float.NegativeInfinity), TouchController.GetWorldPos(new Vector2(360f, 1279f)));
        var below = TouchController.GetWorldPos(new Vector2(360f, 10f));
        Assert.Equal(0f, below.Y, 3);
        Assert.True(float.IsFinite(below.Z));
    }

    [Fact]
    public void The_hand_shows_at_the_touch_follows_the_drag_and_hides_half_a_second_after_release()
    {
        // A canvas scale of 2 halves pixels into canvas units, so a press at (300, 400) must put
        // the hand at (150, 200).
        var b = new BoardBuilder(2, 2).WithCamera().WithTouch(scaleFactor: 2f).Build();
        Settle();
        var hand = b.Hand!._handAnimator!;
        var triggers = new List<string>();
        hand.ParameterChanged += (_, name, kind) =>
        {
            if (kind == AnimatorParameterKind.Trigger)
            {
                triggers.Add(name);
            }
        };
        Assert.False(hand.gameObject.ActiveSelf);

        _host.PointerDown(300f, 400f);
        Assert.True(hand.gameObject.ActiveSelf);
        Assert.Equal(new Vector2(150f, 200f), hand.gameObject.RectTransform!.AnchoredPosition);
        _host.PointerMove(320f, 500f);
        Assert.Equal(new Vector2(160f, 250f), hand.gameObject.RectTransform.AnchoredPosition);
        _host.PointerUp(320f, 500f);
        Assert.Equal(["Click", "Up"], triggers);

        // A new touch during the hide: no second click, the hand moves, and the first hide still ends it.
        _host.RunFrames(10);
        _host.PointerDown(100f, 100f);
        Assert.Equal(new Vector2(50f, 50f), hand.gameObject.RectTransform.AnchoredPosition);
        _host.PointerUp(100f, 100f);
        Assert.Equal(["Click", "Up"], triggers);
        // The hide counts from the first release: 10 frames, one each for the second press and
        // release, and these 17 make 29. The next frame is the 30th, half a second at sixty per
        // second.
        _host.RunFrames(17);
        Assert.True(hand.gameObject.ActiveSelf);
        _host.RunFrame();
        Assert.False(hand.gameObject.ActiveSelf);

        _host.PointerDown(200f, 200f);
        Assert.Equal(["Click", "Up", "Click"], triggers);
    }

    /// <summary>Lets the components start; touches in the first tenth of a second after start-up are ignored like any too-early touch.</summary>
    [Fact]
    public void A_touch_on_the_top_of_a_lit_box_acts_on_its_tile_not_on_the_tile_drawn_behind_it()
    {
        var b = new BoardBuilder(3, 6);
        var truck = b.Truck(1, 1, Direction.Up);
        b.Trailer(1, 0, Direction.Up, withContainer: true);
        var other = b.Truck(2, 1, Direction.Up, name: "Other truck");
        b.WithCamera(pitch: 55f).WithTouch().Build();
        Settle();
        _host.Tap(TruckTop(b, truck));
        Assert.True(b.Tile(1, 0).IsActionAvailable);

        // The far edge of the lit box's top lies, on the screen, over the ground of the truck's own tile.
        float top = LitBox.TopOver(b.Tile(1, 0));
        // Tile (1, 0) ends at z 0.5, so z 0.47 is still on the box. At a pitch of 55 degrees the
        // ray through that point runs on and meets the ground past z 0.5, on tile (1, 1).
        var onTop = b.ScreenOf(new Vector3(1f, top - 0.01f, 0.47f));
        // Checks the premise of the test: by its ground point alone this touch belongs to the
        // truck's tile, so hitching shows that the height of the box was taken into account.
        Assert.Same(b.Tile(1, 1), b.Board.FindTileByPosition(TouchController.GetWorldPos(onTop)));
        Settle();
        _host.Tap(onTop);
        Assert.True(truck.HasAttaching, "the touch on the box's top hitched the trailer");

        // Beside the lit box the same height over the ground selects what stands there.
        Settle();
        _host.RunSeconds(1);
        _host.Tap(TruckTop(b, other));
        Assert.True(other.IsSelected);
    }

    /// <summary>
    /// Runs 12 frames, twice the tenth of a second in which a new press is refused, so the next
    /// touch counts both after start-up and after an earlier touch.
    /// </summary>
    private void Settle() => _host.RunSeconds(0.2);

    /// <summary>The screen point of the top of the truck's box, where a finger lands on it.</summary>
    private static Vector2 TruckTop(BoardBuilder b, CarMoveable truck) => b.ScreenOf(truck.transform.Position + new Vector3(0f, 0.6f, 0f));

    private void OnStarted(Vector3 p) => _touches.Add($"start {p.X},{p.Y}");

    private void OnDragged(Vector3 p) => _touches.Add($"drag {p.X},{p.Y}");

    private void OnEnded(Vector3 p) => _touches.Add($"end {p.X},{p.Y}");
}
