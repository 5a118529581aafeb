/*
 * Checks how PointerFeed turns mouse samples into pointer events, and how MouseRecorder keeps what
 * happened between two frames as samples for it. Each test sets up a HeadlessHost and a Pad, a
 * full-screen image that writes down the events it receives, then feeds samples to the event
 * system, runs a frame and compares the pad's list with the expected text. Samples measure y from
 * the top and events from the bottom, so with a height of 960 a sample at y 900 is expected at 60.
 */
using System.Numerics;
using Desktop.Hosting;
using Engine;
using Engine.Hosting;

namespace Desktop.Tests;

public sealed class PointerFeedTests
{
    /// <summary>
    /// Used both for the host's screen and for the feed's flip of y; if the two differed, every
    /// expected y would be off.
    /// </summary>
    private const int Height = 960;

    [Fact]
    public void Pressing_dragging_and_releasing_the_left_button_reach_the_interface_with_y_flipped()
    {
        using var host = new HeadlessHost(540, Height);
        var pad = Pad.Create();
        var feed = new PointerFeed();

        Frame(host, feed, new MouseSample(new Vector2(100, 900), Down: true, Pressed: true, Released: false));
        // Held without moving, so no event is expected from this frame.
        Frame(host, feed, new MouseSample(new Vector2(100, 900), Down: true, Pressed: false, Released: false));
        Frame(host, feed, new MouseSample(new Vector2(130, 880), Down: true, Pressed: false, Released: false));
        // The release comes at a new place, so a drag to (160, 100) is expected before the up and
        // the click there.
        Frame(host, feed, new MouseSample(new Vector2(160, 860), Down: false, Pressed: false, Released: true));
        // Moving with the button up must add nothing to the list.
        Frame(host, feed, new MouseSample(new Vector2(300, 500), Down: false, Pressed: false, Released: false));

        Assert.Equal(["down (100, 60)", "drag (130, 80)", "drag (160, 100)", "up (160, 100)", "click (160, 100)"], pad.Events);
    }

    // A press and a release reported in one frame are still a touch; a release alone follows a press
    // already let go (the pointer was cancelled when the window lost focus) and must not click again.
    [Theory]
    [InlineData(true, true, new[] { "down (50, 10)", "up (50, 10)", "click (50, 10)" })]
    [InlineData(false, true, new string[0])]
    public void A_press_and_release_in_one_frame_is_a_touch_and_a_release_alone_is_none(bool pressed, bool released, string[] expected)
    {
        using var host = new HeadlessHost(540, Height);
        var pad = Pad.Create();
        var feed = new PointerFeed();

        Frame(host, feed, new MouseSample(new Vector2(50, 950), Down: false, Pressed: pressed, Released: released));

        Assert.Equal(expected, pad.Events);
        // Holds for both cases: a touch begun and ended in one sample leaves nothing held for the
        // next frame.
        Assert.False(feed.IsDown);
    }

    // Between two frames the window records every change of the mouse; a frame then feeds them all in order.
    public static TheoryData<string, (float X, float Y, bool Down)[], string[]> RecordedInOneFrame => new()
    {
        { "a click", [(50, 950, true), (50, 950, false)], ["down (50, 10)", "up (50, 10)", "click (50, 10)"] },
        {
            "a press, a drag and a release",
            [(100, 900, true), (120, 900, true), (140, 880, true), (150, 870, false)],
            ["down (100, 60)", "drag (140, 80)", "drag (150, 90)", "up (150, 90)", "click (150, 90)"]
        },
        {
            "two clicks",
            [(50, 950, true), (50, 950, false), (400, 500, true), (400, 500, false)],
            ["down (50, 10)", "up (50, 10)", "click (50, 10)", "down (400, 460)", "up (400, 460)", "click (400, 460)"]
        },
        { "a move with the button up", [(10, 10, false), (300, 300, false)], [] },
    };

    // The window library also tells when the button was let go since the last read, so a click that
    // came and went between two reads, or a release and a new press between them, is not lost.
    public static TheoryData<string, (bool Down, bool ReleasedSince)[], string[]> ReleasesBetweenReads => new()
    {
        { "a click between two reads", [(false, true)], ["down (50, 10)", "up (50, 10)", "click (50, 10)"] },
        { "a held press let go", [(true, false), (false, true)], ["down (50, 10)", "up (50, 10)", "click (50, 10)"] },
        {
            "let go and pressed again between two reads",
            [(true, false), (true, true), (false, false)],
            ["down (50, 10)", "up (50, 10)", "click (50, 10)", "down (50, 10)", "up (50, 10)", "click (50, 10)"]
        },
    };

    /// <summary>
    /// In the last case the first read presses, the second finds the button down but released
    /// since, which means a release and a new press, and the third lets go: two clicks from three
    /// reads. In the first case no read ever saw the button down, so the release alone has to bring
    /// its press with it.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReleasesBetweenReads))]
    public void Releases_the_window_kept_between_reads_make_whole_clicks(string what, (bool Down, bool ReleasedSince)[] reads, string[] expected)
    {
        using var host = new HeadlessHost(540, Height);
        var pad = Pad.Create();
        var feed = new PointerFeed();
        var recorder = new MouseRecorder();

        foreach (var (down, releasedSince) in reads)
        {
            recorder.Record(new Vector2(50, 950), down, releasedSince);
        }

        Frame(host, feed, recorder.Take());
        // Nothing was recorded since the first Take, so this frame must not repeat any event.
        Frame(host, feed, recorder.Take());

        // Compared by hand so that a failure names the case and lists the events that did arrive.
        Assert.True(expected.SequenceEqual(pad.Events), $"{what}: {string.Join(", ", pad.Events)}");
    }

    /// <summary>
    /// Moves with the button held are merged into the latest one: in the press, drag and release
    /// case the read at (120, 900) leaves no event, and the first drag is at (140, 80). The release
    /// at (150, 870) has moved again, so it brings one more drag before the up. Between the two
    /// clicks the pointer moves with the button up, so no drag joins them.
    /// </summary>
    [Theory]
    [MemberData(nameof(RecordedInOneFrame))]
    public void Changes_recorded_between_two_frames_all_reach_the_interface_in_order(string what, (float X, float Y, bool Down)[] reads, string[] expected)
    {
        using var host = new HeadlessHost(540, Height);
        var pad = Pad.Create();
        var feed = new PointerFeed();
        var recorder = new MouseRecorder();

        foreach (var (x, y, down) in reads)
        {
            recorder.Record(new Vector2(x, y), down);
        }

        // The whole array goes in before a single frame runs, so both clicks of a double case must
        // get through within that one frame.
        feed.Feed(recorder.Take(), Height, host.Runtime.EventSystem);
        host.RunFrame();
        feed.Feed(recorder.Take(), Height, host.Runtime.EventSystem);
        host.RunFrame();

        Assert.True(expected.SequenceEqual(pad.Events), $"{what}: {string.Join(", ", pad.Events)}");
        Assert.False(feed.IsDown);
    }

    [Fact]
    public void A_button_held_over_several_frames_is_pressed_once_and_released_once()
    {
        using var host = new HeadlessHost(540, Height);
        var pad = Pad.Create();
        var feed = new PointerFeed();
        var recorder = new MouseRecorder();

        recorder.Record(new Vector2(20, 900), true);
        Frame(host, feed, recorder.Take());
        // No read came in since the last Take while the button is held; this must neither press
        // again nor let go.
        Frame(host, feed, recorder.Take());
        recorder.Record(new Vector2(30, 900), true);
        Frame(host, feed, recorder.Take());
        // Released where the last drag ended, so the up follows with no further drag.
        recorder.Record(new Vector2(30, 900), false);
        Frame(host, feed, recorder.Take());
        Frame(host, feed, recorder.Take());

        Assert.Equal(["down (20, 60)", "drag (30, 60)", "up (30, 60)", "click (30, 60)"], pad.Events);
    }

    [Fact]
    public void Losing_the_window_lets_go_of_a_held_pointer_where_it_was()
    {
        using var host = new HeadlessHost(540, Height);
        var pad = Pad.Create();
        var feed = new PointerFeed();
        Frame(host, feed, new MouseSample(new Vector2(10, 900), Down: true, Pressed: true, Released: false));
        Frame(host, feed, new MouseSample(new Vector2(40, 900), Down: true, Pressed: false, Released: false));

        // Returns true because a pointer was held. The release lands at the last fed position,
        // (40, 60), and the event system makes a click of it as of any other release there.
        Assert.True(feed.Cancel(host.Runtime.EventSystem));
        host.RunFrame();

        Assert.Equal(["down (10, 60)", "drag (40, 60)", "up (40, 60)", "click (40, 60)"], pad.Events);
        // Nothing is held any more, so a second call has nothing to let go and returns false.
        Assert.False(feed.Cancel(host.Runtime.EventSystem));
    }

    private static void Frame(HeadlessHost host, PointerFeed feed, MouseSample sample)
    {
        feed.Feed(sample, Height, host.Runtime.EventSystem);
        host.RunFrame();
    }

    /// <summary>
    /// Takes what MouseRecorder.Take returns: all changes since the last frame, fed in order before
    /// one frame runs.
    /// </summary>
    private static void Frame(HeadlessHost host, PointerFeed feed, MouseSample[] samples)
    {
        feed.Feed(samples, Height, host.Runtime.EventSystem);
        host.RunFrame();
    }

    /// <summary>A full-screen image that records the pointer events it receives.</summary>
    private sealed class Pad : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> Events { get; } = [];

        /// <summary>
        /// The raycaster on the canvas finds the Image under the pointer, and the Pad sits on that
        /// same object to receive the events. Stretching it over the whole canvas means that a
        /// press at any point the tests use lands on it.
        /// </summary>
        public static Pad Create()
        {
            var canvas = new GameObject("Canvas", withRectTransform: true);
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<GraphicRaycaster>();
            var go = new GameObject("Pad", withRectTransform: true);
            go.Transform.SetParent(canvas.Transform, false);
            go.RectTransform!.Stretch();
            go.AddComponent<Image>();
            return go.AddComponent<Pad>();
        }

        public void OnPointerDown(PointerEventData eventData) => Events.Add($"down {Format(eventData.Position)}");

        public void OnDrag(PointerEventData eventData) => Events.Add($"drag {Format(eventData.Position)}");

        public void OnPointerUp(PointerEventData eventData) => Events.Add($"up {Format(eventData.Position)}");

        public void OnPointerClick(PointerEventData eventData) => Events.Add($"click {Format(eventData.Position)}");

        /// <summary>
        /// Rounds to whole units, so the expected texts do not depend on small fractions in the
        /// positions.
        /// </summary>
        private static string Format(Vector2 p) => $"({p.X:0}, {p.Y:0})";
    }
}
