/*
 * Checks pointer input, screen layout, ray casts and trigger volumes on a headless host with a
 * screen of 400 by 800 pixels. MakeCanvas and AddPanel build small scenes, which the tests then
 * drive through the host's tap, pointer and frame calls. Probe and TriggerWatcher turn callbacks
 * into strings, so order, coordinates and names are compared as one list. Pointer results are
 * asserted straight after the call, while trigger events are looked for only after a frame has
 * run.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;

namespace Engine.Tests.Core;

public sealed class InputAndPhysicsTests : IDisposable
{
    /// <summary>
    /// The expected pixel values below depend on this size; its centre is 200,400.
    /// </summary>
    private readonly HeadlessHost _host = new(width: 400, height: 800);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_topmost_target_takes_the_press_and_drags_and_release_follow_it()
    {
        var canvas = MakeCanvas("ui", order: 0);
        var back = AddPanel(canvas, "back", Vector2.Zero, Vector2.One);
        var probe = back.AddComponent<Probe>();
        // The anchors put the button at 100 to 300 across and 200 to 400 up, so 200,300 lies on it
        // and 20,700 only on the panel behind.
        var front = AddPanel(canvas, "button", new Vector2(0.25f, 0.25f), new Vector2(0.75f, 0.5f));
        var button = front.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        _host.Tap(200, 300);
        Assert.Equal(1, clicks);
        Assert.Empty(probe.Events);

        _host.PointerDown(20, 700);
        _host.PointerMove(30, 690);
        // A move to the same place still reports a drag, with a delta of zero.
        _host.PointerMove(30, 690);
        // Let go over the button, yet the event belongs to the panel that took the press, and the
        // button counts no click because the press did not begin on it.
        _host.PointerUp(200, 300);
        Assert.Equal(["down 20,700", "drag 30,690 d10,-10", "drag 30,690 d0,0", "up 200,300"], probe.Events);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_higher_canvas_covers_a_lower_one_and_a_disabled_raycaster_switches_input_off()
    {
        var game = MakeCanvas("game", order: 0);
        var gameProbe = AddPanel(game, "field", Vector2.Zero, Vector2.One).AddComponent<Probe>();
        var overlay = MakeCanvas("overlay", order: 10);
        var overlayProbe = AddPanel(overlay, "card", Vector2.Zero, Vector2.One).AddComponent<Probe>();

        _host.Tap(100, 100);
        Assert.Empty(gameProbe.Events);
        // A tap makes two events, down and up, with no drag between them.
        Assert.Equal(2, overlayProbe.Events.Count);

        // With its raycaster off the overlay lets the tap through to the canvas below. Once both
        // are off the count stays at 2, so nothing received the last tap.
        overlay.GetComponent<GraphicRaycaster>()!.Enabled = false;
        _host.Tap(100, 100);
        Assert.Equal(2, gameProbe.Events.Count);
        game.GetComponent<GraphicRaycaster>()!.Enabled = false;
        _host.Tap(100, 100);
        Assert.Equal(2, gameProbe.Events.Count);
    }

    [Fact]
    public void Anchors_and_scale_factor_place_rectangles_in_screen_pixels()
    {
        var canvas = MakeCanvas("ui", order: 0);
        // Width gives 400 / 200 = 2 and height 800 / 400 = 2, so the scale factor is 2 by either
        // measure.
        canvas.GetComponent<Canvas>()!.ReferenceResolution = new Vector2(200, 400);
        canvas.GetComponent<Canvas>()!.MatchWidthOrHeight = 0f;
        var panel = new GameObject("corner", withRectTransform: true);
        panel.Transform.SetParent(canvas.Transform, false);
        // Size 50 by 20 and offset -10,-10 are in canvas units and double on screen: the panel's
        // top right corner lands at 380,780, and 100 by 40 pixels back from there gives 280,740.
        panel.RectTransform!.Place(new Vector2(1, 1), new Vector2(50, 20), new Vector2(-10, -10));
        Assert.Equal(2f, canvas.GetComponent<Canvas>()!.ScaleFactor);
        Assert.Equal(new Rect(280, 740, 100, 40), panel.RectTransform.GetScreenRect());
    }

    [Fact]
    public void A_ray_through_the_screen_hits_the_nearest_collider_of_the_asked_layer()
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.transform.Position = new Vector3(0, 10, 0);
        // A pitch of 90 degrees turns the camera straight down, so the centre ray runs through
        // near at height 2 and then far at the origin.
        camera.transform.Rotation = Mathf.Euler(90, 0, 0);
        var near = new GameObject("near");
        near.Transform.Position = new Vector3(0, 2, 0);
        near.AddComponent<BoxCollider>();
        near.Layer = LayerMask.NameToLayer("Ignore Raycast");
        var far = new GameObject("far");
        far.AddComponent<BoxCollider>();
        var right = new GameObject("right");
        right.Transform.Position = new Vector3(3, 0, 0);
        right.AddComponent<BoxCollider>();

        var centre = camera.ScreenPointToRay(new Vector2(200, 400));
        // The nearer box is on another layer, and the mask must skip it instead of letting it
        // block the ray.
        Assert.True(Physics.Raycast(centre, out var hit, 1000f, LayerMask.GetMask("Default")));
        Assert.Same(far, hit.GameObject);
        // Without a mask the ray also sees the Ignore Raycast layer, so the nearer box wins.
        Assert.True(Physics.Raycast(centre, out hit));
        Assert.Same(near, hit.GameObject);
        // From height 10 a range of 5 ends well above the box at the origin, the only one of that
        // layer in its path.
        Assert.False(Physics.Raycast(centre, out _, 5f, LayerMask.GetMask("Default")));

        // Goes there and back: a point above the right box is projected to a pixel, and a ray
        // through that pixel must hit the box again. X above 200 means right of the centre.
        var screen = camera.WorldToScreenPoint(new Vector3(3, 0.5f, 0));
        Assert.True(screen.X > 200);
        Assert.True(Physics.Raycast(camera.ScreenPointToRay(new Vector2(screen.X, screen.Y)), out hit, 1000f, LayerMask.GetMask("Default")));
        Assert.Same(right, hit.GameObject);
    }

    [Fact]
    public void Rays_hit_only_live_colliders_and_break_exact_ties_in_hierarchy_order()
    {
        var down = new Ray(new Vector3(0, 10, 0), -Vector3.UnitY);

        // The child woke first, but its parent comes first in the hierarchy; both boxes are the same.
        var child = new GameObject("child");
        child.AddComponent<BoxCollider>();
        var parent = new GameObject("parent");
        parent.AddComponent<BoxCollider>();
        child.Transform.SetParent(parent.Transform, false);
        Assert.True(Physics.Raycast(down, out var hit));
        Assert.Same(parent, hit.GameObject);
        // The list of all hits breaks the tie in the same way as the single cast.
        Assert.Equal([parent, child], Physics.RaycastAll(down).Select(h => h.GameObject));

        // Switches off the parent's collider alone; the object stays active, so its child can
        // still be hit.
        parent.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.True(Physics.Raycast(down, out hit));
        Assert.Same(child, hit.GameObject);

        // Lies 3 units lower than the others and is therefore hit only once they are both out of
        // the way.
        var late = new GameObject("late");
        late.Transform.Position = new Vector3(0, -3, 0);
        late.AddComponent<BoxCollider>();
        child.SetActive(false);
        Assert.True(Physics.Raycast(down, out hit));
        Assert.Same(late, hit.GameObject);

        // Destroyed objects leave the rays at once, before the end of the frame.
        EngineObject.Destroy(late);
        Assert.False(Physics.Raycast(down, out _));
        Assert.Empty(Physics.RaycastAll(down));

        child.SetActive(true);
        Assert.True(Physics.Raycast(down, out hit));
        Assert.Same(child, hit.GameObject);
    }

    [Fact]
    public void Trigger_volumes_report_entering_and_leaving_colliders()
    {
        var zone = new GameObject("zone");
        // The zone alone is a trigger; the mover has an ordinary collider.
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        var watcher = zone.AddComponent<TriggerWatcher>();
        var mover = new GameObject("mover");
        mover.Transform.Position = new Vector3(5, 0, 0);
        mover.AddComponent<BoxCollider>();
        _host.RunFrame();
        Assert.Empty(watcher.Events);
        mover.Transform.Position = new Vector3(0.5f, 0, 0);
        // Two frames of overlap give one event: entering is reported when the overlap begins, not
        // again while it lasts.
        _host.RunFrames(2);
        Assert.Equal(["enter mover"], watcher.Events);
        mover.Transform.Position = new Vector3(5, 0, 0);
        _host.RunFrame();
        Assert.Equal(["enter mover", "exit mover"], watcher.Events);
    }

    private static GameObject MakeCanvas(string name, int order)
    {
        var go = new GameObject(name, withRectTransform: true);
        go.AddComponent<Canvas>().SortingOrder = order;
        go.AddComponent<GraphicRaycaster>();
        return go;
    }

    /// <summary>
    /// With a size delta of zero the panel fills exactly the area between its anchors, as fractions
    /// of the canvas; from 0,0 to 1,1 it covers the whole screen.
    /// </summary>
    private static GameObject AddPanel(GameObject canvas, string name, Vector2 min, Vector2 max)
    {
        var go = new GameObject(name, withRectTransform: true);
        go.Transform.SetParent(canvas.Transform, false);
        go.RectTransform!.AnchorMin = min;
        go.RectTransform.AnchorMax = max;
        go.RectTransform.SizeDelta = Vector2.Zero;
        go.AddComponent<Image>();
        return go;
    }

    /// <summary>
    /// Writes the delta as the step since the previous pointer position: from 20,700 to 30,690
    /// gives d10,-10. Whole coordinates keep the text free of a decimal separator, which would
    /// depend on the culture.
    /// </summary>
    private sealed class Probe : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
    {
        public List<string> Events { get; } = [];

        public void OnPointerDown(PointerEventData e) => Events.Add($"down {e.Position.X},{e.Position.Y}");

        public void OnPointerUp(PointerEventData e) => Events.Add($"up {e.Position.X},{e.Position.Y}");

        public void OnDrag(PointerEventData e) => Events.Add($"drag {e.Position.X},{e.Position.Y} d{e.Delta.X},{e.Delta.Y}");
    }

    /// <summary>
    /// Records the name of the other collider, not of the zone it sits on, so a test can tell who
    /// came and went.
    /// </summary>
    private sealed class TriggerWatcher : Component
    {
        public List<string> Events { get; } = [];

        protected internal override void OnTriggerEnter(Collider other) => Events.Add($"enter {other.Name}");

        protected internal override void OnTriggerExit(Collider other) => Events.Add($"exit {other.Name}");
    }
}
