using System.Numerics;
using Desktop.Hosting;
using Engine;
using Engine.Hosting;

namespace Desktop.Tests;

public sealed class PointerFeedTests
{
    private const int Height = 960;

    [Fact]
    public void Pressing_dragging_and_releasing_the_left_button_reach_the_interface_with_y_flipped()
    {
        using var host = new HeadlessHost(540, Height);
        var pad = Pad.Create();
        var feed = new PointerFeed();

        Frame(host, feed, new MouseSample(new Vector2(100, 900), Down: true, Pressed: true, Released: false));
        Frame(host, feed, new MouseSample(new Vector2(100, 900), Down: true, Pressed: false, Released: false));
        Frame(host, feed, new MouseSample(new Vector2(130, 880), Down: true, Pressed: false, Released: false));
        Frame(host, feed, new MouseSample(new Vector2(160, 860), Down: false, Pressed: false, Released: true));
        Frame(host, feed, new MouseSample(new Vector2(300, 500), Down: false, Pressed: false, Released: false));

        Assert.Equal(["down (100, 60)", "drag (130, 80)", "drag (160, 100)", "up (160, 100)"], pad.Events);
    }

    // A quick click (a touchpad tap, a test robot) can press and release between two polls of the
    // window; the window then reports only the release, its button state being "up after down".
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_click_inside_one_frame_is_still_a_press_and_a_release(bool pressed, bool released)
    {
        using var host = new HeadlessHost(540, Height);
        var pad = Pad.Create();
        var feed = new PointerFeed();

        Frame(host, feed, new MouseSample(new Vector2(50, 950), Down: false, Pressed: pressed, Released: released));

        Assert.Equal(["down (50, 10)", "up (50, 10)"], pad.Events);
        Assert.False(feed.IsDown);
    }

    [Fact]
    public void Losing_the_window_lets_go_of_a_held_pointer_where_it_was()
    {
        using var host = new HeadlessHost(540, Height);
        var pad = Pad.Create();
        var feed = new PointerFeed();
        Frame(host, feed, new MouseSample(new Vector2(10, 900), Down: true, Pressed: true, Released: false));
        Frame(host, feed, new MouseSample(new Vector2(40, 900), Down: true, Pressed: false, Released: false));

        Assert.True(feed.Cancel(host.Runtime.EventSystem));
        host.RunFrame();

        Assert.Equal(["down (10, 60)", "drag (40, 60)", "up (40, 60)"], pad.Events);
        Assert.False(feed.Cancel(host.Runtime.EventSystem));
    }

    private static void Frame(HeadlessHost host, PointerFeed feed, MouseSample sample)
    {
        feed.Feed(sample, Height, host.Runtime.EventSystem);
        host.RunFrame();
    }

    /// <summary>A full-screen image that records the pointer events it receives.</summary>
    private sealed class Pad : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
    {
        public List<string> Events { get; } = [];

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

        private static string Format(Vector2 p) => $"({p.X:0}, {p.Y:0})";
    }
}
