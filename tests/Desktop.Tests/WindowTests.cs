/*
 * Runs the real GameWindow for a set number of frames and checks the screenshot it leaves, or the
 * input that reached it. Expected pixel positions come from the engine's own camera under a
 * HeadlessHost, which is closed before the window builds its scene. Small components placed in the
 * scene make changes at a fixed frame, so the picture shows whether cached geometry was renewed.
 * In the mouse tests a background task drives xdotool while Run blocks the test's thread.
 * VirtualDisplay.Name is read before a window opens, because that read starts the display when
 * needed and sets DISPLAY.
 */
using System.Numerics;
using Desktop.Hosting;
using Desktop.Rendering;
using Engine;
using Engine.Hosting;

namespace Desktop.Tests;

/// <summary>The window drawing a scene of our own, read back from its screenshot.</summary>
public sealed class WindowTests
{
    /// <summary>
    /// Compares the picture with points the engine computed, so a mirrored image or interface
    /// layers in the wrong order put the wrong colour at a checked point.
    /// </summary>
    [WindowFact]
    public void The_window_draws_the_scene_unmirrored_and_the_interface_in_canvas_order()
    {
        var (redBox, blueCylinder, bareTile, squares) = ExpectedScreenPoints();
        // Read for its side effect: the first access makes sure a display exists and is named in
        // the environment the window library reads.
        _ = VirtualDisplay.Name;
        using var folder = new TempFolder();
        var shot = folder.File("demo.png");

        int exit = new GameWindow(new DesktopOptions { DataDir = folder.Path, Frames = 20, Screenshot = shot }, DemoScene.Build).Run();

        Assert.Equal(0, exit);
        var picture = Picture.Load(shot);
        Assert.Equal((GameWindow.StartWidth, GameWindow.StartHeight), (picture.Width, picture.Height));
        AssertLooks(picture, redBox, DemoScene.Red, "the red box, right of the middle");
        AssertLooks(picture, blueCylinder, DemoScene.Blue, "the blue cylinder, far row");
        AssertLooks(picture, bareTile, DemoScene.Tile, "the bare tile at the near left");
        AssertLooks(picture, squares, DemoScene.Red, "the square of the higher canvas, over the lower one");
        // Screen points count y from the bottom, so Height - 10 lies ten pixels below the top
        // edge.
        AssertLooks(picture, new Vector2(20, picture.Height - 10), DemoScene.Bar, "the bar along the top");
        // Guards the test itself: if the box stood in the middle or both shapes at one height, a
        // mirrored picture could pass the checks above.
        Assert.True(redBox.X > picture.Width / 2 && blueCylinder.Y > redBox.Y, "the demo's own layout: box right, cylinder further up");
    }

    /// <summary>
    /// Both ends of the move are checked. The old place must show the tile again, and the new place
    /// must show the box in its new colour, so neither stale positions nor stale colours can go
    /// unnoticed.
    /// </summary>
    [WindowFact]
    public void A_shape_that_moves_or_changes_colour_is_drawn_anew()
    {
        var (redBox, _, bareTile, _) = ExpectedScreenPoints();
        _ = VirtualDisplay.Name;
        using var folder = new TempFolder();
        var shot = folder.File("moved.png");

        // Drawn where it stood for ten frames first, then moved onto the bare tile and painted green.
        new GameWindow(new DesktopOptions { DataDir = folder.Path, Frames = 20, Screenshot = shot }, () =>
        {
            DemoScene.Build();
            new GameObject("Mover").AddComponent<MovesTheBox>();
        }).Run();

        var picture = Picture.Load(shot);
        AssertLooks(picture, redBox, DemoScene.Tile, "the tile the box left");
        AssertLooks(picture, bareTile, Engine.Color.Green, "the box, moved and green");
    }

    /// <summary>
    /// Covers geometry split over several vertex buffers: a change in the first one must neither
    /// lose nor disturb what lies in a later one.
    /// </summary>
    [WindowFact]
    public void A_scene_past_one_buffers_vertices_is_drawn_whole_after_a_change_in_its_first_buffer()
    {
        var (redBox, _, bareTile, _) = ExpectedScreenPoints();
        var lastAt = new Vector3(-1f, 0.4f, 1f);
        Vector2 last;
        // The block closes the probe before the window starts. The probe needs only the demo's
        // camera, so the extra box is not built here.
        using (var probe = new HeadlessHost(GameWindow.StartWidth, GameWindow.StartHeight))
        {
            DemoScene.Build();
            probe.RunFrame();
            // The box is 0.8 high around its centre, so 0.4 further up is the middle of its top
            // face.
            last = probe.ScreenPointOf(lastAt + new Vector3(0, 0.4f, 0));
        }

        _ = VirtualDisplay.Name;
        using var folder = new TempFolder();
        var shot = folder.File("many.png");
        var window = new GameWindow(new DesktopOptions { DataDir = folder.Path, Frames = 20, Screenshot = shot }, () =>
        {
            DemoScene.Build();

            // Thousands of small boxes behind the camera fill the first vertex buffer and more; the box
            // made last lands in a later one, and the red box in the first one moves at frame 10.
            for (int i = 0; i < 8000; i++)
            {
                var filler = new GameObject($"Filler {i}");
                // A grid of 100 columns and 80 rows, 0.1 apart: box 250 stands at x = 5, y = 0.2.
                // At a size of 0.05 they do not touch.
                filler.Transform.Position = new Vector3((i % 100) * 0.1f, (i / 100) * 0.1f, -30f);
                filler.AddComponent<ShapeRenderer>().Size = new Vector3(0.05f);
            }

            var go = new GameObject("Last box");
            go.Transform.Position = lastAt;
            var shape = go.AddComponent<ShapeRenderer>();
            shape.Size = new Vector3(0.8f);
            shape.Color = Engine.Color.Yellow;
            new GameObject("Mover").AddComponent<MovesTheBox>();
        });
        Assert.Equal(0, window.Run());

        // Shows that the scene really went past one buffer; without this the colour checks could
        // pass with everything in a single one.
        Assert.True(window.Scene.LastBuffers is { Vertices: > DynamicMesh.MaxVerticesPerBuffer, DrawCalls: >= 2 }, $"buffers {window.Scene.LastBuffers}");
        var picture = Picture.Load(shot);
        AssertLooks(picture, redBox, DemoScene.Tile, "the tile the box left");
        AssertLooks(picture, bareTile, Engine.Color.Green, "the box, moved and green");
        AssertLooks(picture, last, Engine.Color.Yellow, "the box made last, in a later buffer");
    }

    /// <summary>
    /// Draws the same yard twice, first leaving out hidden triangles and then drawing all of them.
    /// The pictures must agree in every pixel, while the first run must use less than 90% of the
    /// second's triangles, or the comparison would say nothing about the culling.
    /// </summary>
    [WindowFact]
    public void Leaving_out_what_boxes_hide_changes_no_pixel_of_a_yard_in_motion()
    {
        _ = VirtualDisplay.Name;
        using var folder = new TempFolder();
        var pictures = new Picture[2];
        var triangles = new int[2];
        for (int run = 0; run < 2; run++)
        {
            var shot = folder.File($"yard{run}.png");
            var window = new GameWindow(new DesktopOptions { DataDir = folder.Path, Frames = 24, Screenshot = shot }, BuildYard);
            // Set before Run so that it holds from the first frame.
            window.Scene.LeavesOutHidden = run == 0;
            Assert.Equal(0, window.Run());
            triangles[run] = window.Scene.LastBuffers.Indices / 3;
            pictures[run] = Picture.Load(shot);
        }

        Assert.True(triangles[0] < triangles[1] * 0.9, $"{triangles[0]} triangles drawn leaving out the hidden ones, {triangles[1]} drawing all");
        int differ = 0;
        for (int y = 0; y < pictures[0].Height; y++)
        {
            for (int x = 0; x < pictures[0].Width; x++)
            {
                // Compared exactly, with no tolerance: a single wrongly dropped triangle at the
                // edge of a box may change only a few pixels.
                differ += pictures[0].At(x, y).Equals(pictures[1].At(x, y)) ? 0 : 1;
            }
        }

        Assert.Equal(0, differ);
    }

    /// <summary>Nine vehicles of boxes and wheels, turned every way; one turns and one drives across as the frames go.</summary>
    private static void BuildYard()
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.transform.Position = new Vector3(0.5f, 9f, -7f);
        camera.transform.LookAt(Vector3.Zero);
        var vehicles = new List<Transform>();
        for (int i = 0; i < 9; i++)
        {
            var vehicle = new GameObject($"Vehicle {i}").Transform;
            // Three by three around the origin, 1.6 apart: vehicle 0 is at (-1.6, 0, -1.6), 4 at
            // the centre and 8 at (1.6, 0, 1.6). Turning each by another 40 degrees makes the
            // boxes hide one another at many angles.
            vehicle.Position = new Vector3(((i % 3) - 1) * 1.6f, 0f, ((i / 3) - 1) * 1.6f);
            vehicle.LocalRotation = Mathf.Euler(0f, i * 40f, 0f);
            Part(vehicle, "Chassis", ShapeKind.Box, new Vector3(0.6f, 0.12f, 0.92f), new Vector3(0f, 0.2f, 0f), new Engine.Color(0.4f, 0.42f, 0.45f), outline: true);
            Part(vehicle, "Cab", ShapeKind.Box, new Vector3(0.64f, 0.44f, 0.4f), new Vector3(0f, 0.48f, 0.24f), DemoScene.Red, outline: true);
            Part(vehicle, "Roof", ShapeKind.Box, new Vector3(0.5f, 0.06f, 0.3f), new Vector3(0f, 0.73f, 0.2f), DemoScene.Tile, outline: true);
            // Three axles with a wheel on either side. The quarter turn about z lays the
            // cylinder's axis across the vehicle.
            foreach (float z in new[] { 0.28f, -0.16f, -0.34f })
            {
                foreach (float x in new[] { -0.3f, 0.3f })
                {
                    Part(vehicle, "Wheel", ShapeKind.Cylinder, new Vector3(0.24f, 0.1f, 0.24f), new Vector3(x, 0.12f, z), new Engine.Color(0.1f, 0.1f, 0.12f), outline: false)
                        .transform.LocalRotation = Mathf.Euler(0f, 0f, 90f);
                }
            }

            vehicles.Add(vehicle);
        }

        new GameObject("Driver").AddComponent<DrivesTheYard>().Vehicles = vehicles;

        // Parents the part without keeping its world pose, so the position given is relative to
        // the vehicle and follows it when it moves or turns.
        static ShapeRenderer Part(Transform vehicle, string name, ShapeKind shape, Vector3 size, Vector3 at, Engine.Color color, bool outline)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(vehicle, false);
            go.Transform.LocalPosition = at;
            var renderer = go.AddComponent<ShapeRenderer>();
            (renderer.Shape, renderer.Size, renderer.Color, renderer.Outline) = (shape, size, color, outline);
            return renderer;
        }
    }

    /// <summary>
    /// A part skipped while hidden must come back when the box in front of it moves, although the
    /// part itself has not changed. Triangle counts show that it was left out and then drawn again;
    /// the screenshot shows that it is visible.
    /// </summary>
    [WindowFact]
    public void A_part_hidden_behind_a_box_of_its_vehicle_shows_again_once_the_box_moves_away()
    {
        // A yellow wheel on the far row with a tall cab of the same vehicle between it and the camera.
        var wheelAt = new Vector3(-1f, 0.3f, 1f);
        Vector2 wheel;
        using (var probe = new HeadlessHost(GameWindow.StartWidth, GameWindow.StartHeight))
        {
            DemoScene.Build();
            probe.RunFrame();
            wheel = probe.ScreenPointOf(wheelAt);
        }

        _ = VirtualDisplay.Name;
        using var folder = new TempFolder();
        var shot = folder.File("hidden.png");
        int trianglesWhileHidden = 0;
        // Declared ahead of its construction because the scene callback below refers to it. The
        // callback that reads it runs during Run, when it has been assigned.
        GameWindow? window = null;
        window = new GameWindow(new DesktopOptions { DataDir = folder.Path, Frames = 20, Screenshot = shot }, () =>
        {
            DemoScene.Build();
            var vehicle = new GameObject("Vehicle");
            var part = new GameObject("Wheel");
            part.Transform.SetParent(vehicle.Transform, false);
            part.Transform.LocalPosition = wheelAt;
            part.Transform.LocalRotation = Mathf.Euler(0f, 0f, 90f);
            // Unlit, so the yellow in the picture does not depend on how the light falls on the
            // wheel.
            var wheelShape = part.AddComponent<ShapeRenderer>();
            (wheelShape.Shape, wheelShape.Size, wheelShape.Color, wheelShape.Unlit) = (ShapeKind.Cylinder, new Vector3(0.5f, 0.3f, 0.5f), Engine.Color.Yellow, true);
            var cab = new GameObject("Cab");
            cab.Transform.SetParent(vehicle.Transform, false);
            // The cab is 2.4 tall and centred at 1.2, so it stands on the ground. It covers x from
            // -1.6 to -0.4 and z from 0.15 to 0.45, in front of the wheel at z = 1.
            cab.Transform.LocalPosition = new Vector3(-1f, 1.2f, 0.3f);
            var cabShape = cab.AddComponent<ShapeRenderer>();
            (cabShape.Size, cabShape.Color, cabShape.Outline) = (new Vector3(1.2f, 2.4f, 0.3f), DemoScene.Red, true);
            // Called just before the cab moves, so it records the buffers of the last frame drawn
            // with the wheel still hidden.
            new GameObject("Mover").AddComponent<MovesTheCab>().BeforeMoving = () => trianglesWhileHidden = window!.Scene.LastBuffers.Indices / 3;
        });
        Assert.Equal(0, window.Run());

        int trianglesAfter = window.Scene.LastBuffers.Indices / 3;
        // The cab has the same shape before and after, so a rise of more than 10 triangles points
        // to the wheel being drawn again. The first condition rules out a count that was never
        // recorded.
        Assert.True(trianglesWhileHidden > 0 && trianglesAfter > trianglesWhileHidden + 10, $"{trianglesWhileHidden} triangles drawn with the wheel hidden, {trianglesAfter} after");
        AssertLooks(Picture.Load(shot), wheel, Engine.Color.Yellow, "the wheel, no longer hidden");
    }

    /// <summary>
    /// The background task waits for the window to appear and drags across it; the pad in the scene
    /// writes down what arrives. The events must be one press, then only drags, then one release.
    /// </summary>
    [EndToEndFact]
    public void Real_mouse_input_reaches_the_interface_as_a_press_a_drag_and_a_release()
    {
        var display = VirtualDisplay.Name;
        using var folder = new TempFolder();
        Pad? pad = null;
        // Started before Run, which does not return until the game ends. The window does not exist
        // yet, so the task polls for it and gives up after 30 seconds.
        var mouse = Task.Run(() =>
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            string? window = null;
            while (window is null && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(100);
                window = Xdotool.FindWindow(display, GameWindow.Title);
            }

            if (window is not null)
            {
                Xdotool.Drag(display, window, new Vector2(100, 800), new Vector2(220, 680));
            }
        });

        // The pad quits the game when the pointer is released; the frame limit only guards against a hang.
        int exit = new GameWindow(new DesktopOptions { DataDir = folder.Path, Frames = 3600 }, () =>
        {
            DemoScene.Build();
            pad = Pad.Create();
        }).Run();
        // Waits for the task to end and passes on an exception thrown in it.
        mouse.Wait();

        Assert.Equal(0, exit);
        Assert.NotNull(pad);
        // xdotool counts y from the top and the engine from the bottom of a 960 pixel high window:
        // 800 becomes 160 and 680 becomes 280. The drag expected at (160, 220) is the halfway
        // point.
        Assert.Equal("down (100, 160)", pad.Events[0]);
        Assert.Equal("up (220, 280)", pad.Events[^1]);
        Assert.Contains("drag (160, 220)", pad.Events);
        Assert.All(pad.Events[1..^1], e => Assert.StartsWith("drag", e, StringComparison.Ordinal));
    }

    /// <summary>
    /// A press and release inside one frame must still count as a full click. Ten are sent one at a
    /// time, and presses, releases and clicks must each come to exactly ten, so doubled events fail
    /// as well as lost ones.
    /// </summary>
    [EndToEndFact]
    public void Every_one_of_ten_quick_clicks_reaches_the_interface()
    {
        var display = VirtualDisplay.Name;
        using var folder = new TempFolder();
        Counter? counter = null;
        var mouse = Task.Run(() =>
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            string? window = null;
            while (window is null && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(100);
                window = Xdotool.FindWindow(display, GameWindow.Title);
            }

            if (window is not null)
            {
                // Each click is as quick as xdotool presses and lets go, far inside one frame. The next one
                // waits until the game has seen it: two clicks inside one read of the window's input are
                // one click to any window library, and a loaded machine may stretch that read.
                Xdotool.Move(display, window, new Vector2(100, 800));
                // One limit for all ten clicks together. If a click gets lost, the wait ends here
                // and the counts below fail, instead of the test hanging.
                var clickDeadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
                for (int i = 1; i <= 10 && DateTime.UtcNow < clickDeadline; i++)
                {
                    Xdotool.Click(display);
                    while (Volatile.Read(ref Counter.Seen) < i && DateTime.UtcNow < clickDeadline)
                    {
                        Thread.Sleep(10);
                    }
                }

                // Leaves time for surplus events to arrive before the game is told to quit, so
                // that a click counted twice would show.
                Thread.Sleep(300);
            }

            // Set even when no window was found, so the game does not have to run to its frame
            // limit.
            Counter.Done = true;
        });

        // The counter quits the game once the clicks are sent; the frame limit only guards against a hang.
        Counter.Done = false;
        // Static fields outlive a run, so both are reset before the window opens. The task started
        // above uses them only after it has found the window or given up looking.
        Counter.Seen = 0;
        int exit = new GameWindow(new DesktopOptions { DataDir = folder.Path, Frames = 3600 }, () =>
        {
            DemoScene.Build();
            counter = Counter.Create();
        }).Run();
        mouse.Wait();

        Assert.Equal(0, exit);
        Assert.NotNull(counter);
        Assert.Equal((10, 10, 10), (counter.Downs, counter.Ups, counter.Clicks));
    }

    /// <summary>Where the engine itself sees the demo's objects on a screen of the window's size.</summary>
    private static (Vector2 RedBox, Vector2 BlueCylinder, Vector2 BareTile, Vector2 Squares) ExpectedScreenPoints()
    {
        using var host = new HeadlessHost(GameWindow.StartWidth, GameWindow.StartHeight);
        DemoScene.Build();
        host.RunFrame();
        // Aims 0.4 above the box's centre, at its upper side, which the camera looks down on.
        var top = DemoScene.RedBoxAt + new Vector3(0, 0.4f, 0);
        // The anchor is a fraction of the screen, so multiplying by its size gives pixels.
        var squares = new Vector2(DemoScene.SquaresAnchor.X * Screen.Width, DemoScene.SquaresAnchor.Y * Screen.Height);
        return (host.ScreenPointOf(top), host.ScreenPointOf(DemoScene.BlueCylinderAt + new Vector3(0, 0.4f, 0)), host.ScreenPointOf(DemoScene.BareTileAt), squares);
    }

    /// <summary>
    /// Takes a screen point with y counted from the bottom and names the object in the failure
    /// message, along with the colour found there.
    /// </summary>
    private static void AssertLooks(Picture picture, Vector2 screen, Engine.Color expected, string what)
    {
        var pixel = picture.AtScreen(screen);
        Assert.True(Picture.Looks(pixel, expected), $"Expected {what} at {screen} to look like {expected}, found {Picture.Describe(pixel)}");
    }

    private sealed class DrivesTheYard : Component
    {
        /// <summary>
        /// Must be filled before the first Update, which uses entries 1 and 4 and would fail on the
        /// empty default.
        /// </summary>
        public List<Transform> Vehicles { get; set; } = [];

        protected override void Update()
        {
            // By the frame, not the clock, so that two runs draw the same yard.
            int frame = Time.FrameCount;
            // Vehicle 4 turns 13 degrees a frame on the spot. Vehicle 1 goes along its row by 0.2
            // a frame: x is -2.4 at frame 0, 0 at frame 12 and 2.4 at frame 24, so it passes
            // through both neighbours.
            Vehicles[4].LocalRotation = Mathf.Euler(0f, frame * 13f, 0f);
            Vehicles[1].Position = new Vector3(-2.4f + (frame * 0.2f), 0f, -1.6f);
        }
    }

    private sealed class MovesTheCab : Component
    {
        public Action? BeforeMoving { get; set; }

        protected override void Update()
        {
            // The equality makes this happen once, at frame 10 of 20, leaving frames on both sides
            // of the move. If no object named "Cab" is found, nothing happens.
            if (Time.FrameCount == 10 && GameObject.Find("Cab") is { } cab)
            {
                BeforeMoving?.Invoke();
                cab.Transform.LocalPosition += new Vector3(5f, 0f, 0f);
            }
        }
    }

    private sealed class MovesTheBox : Component
    {
        protected override void Update()
        {
            if (Time.FrameCount == 10 && GameObject.Find("Red box") is { } box)
            {
                // Raised by 0.4 so that the box rests on the tile and covers the point where the
                // bare tile was seen.
                box.Transform.Position = DemoScene.BareTileAt + new Vector3(0, 0.4f, 0);
                box.GetComponent<ShapeRenderer>()!.Color = Engine.Color.Green;
            }
        }
    }

    /// <summary>A full-screen see-through pad that counts presses, releases and clicks, and quits when told the clicks are sent.</summary>
    private sealed class Counter : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        /// <summary>
        /// Written by the clicking thread and read in Update; volatile keeps the game from working
        /// with an old value.
        /// </summary>
        public static volatile bool Done;

        /// <summary>Clicks seen so far, read by the thread that sends them.</summary>
        public static int Seen;

        public int Downs { get; private set; }

        public int Ups { get; private set; }

        public int Clicks { get; private set; }

        public static Counter Create()
        {
            var canvas = new GameObject("Counter canvas", withRectTransform: true);
            // The high order puts this canvas over those of the demo, so the pad gets the pointer
            // first. The raycaster is what lets graphics on the canvas receive pointer events.
            canvas.AddComponent<Canvas>().SortingOrder = 100;
            canvas.AddComponent<GraphicRaycaster>();
            var go = new GameObject("Counter", withRectTransform: true);
            go.Transform.SetParent(canvas.Transform, false);
            go.RectTransform!.Stretch();
            // The image gives the raycaster something to hit; its clear colour leaves the scene
            // visible.
            go.AddComponent<Image>().Color = Engine.Color.Clear;
            return go.AddComponent<Counter>();
        }

        public void OnPointerDown(PointerEventData eventData) => Downs++;

        public void OnPointerUp(PointerEventData eventData) => Ups++;

        public void OnPointerClick(PointerEventData eventData)
        {
            Clicks++;
            // Raised after Clicks and read by the other thread, which sends the next click only
            // once this has gone up.
            Interlocked.Increment(ref Seen);
        }

        protected override void Update()
        {
            if (Done)
            {
                Application.Quit();
            }
        }
    }

    /// <summary>A full-screen see-through pad over everything that records pointer events and quits on release.</summary>
    private sealed class Pad : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
    {
        public List<string> Events { get; } = [];

        public static Pad Create()
        {
            var canvas = new GameObject("Pad canvas", withRectTransform: true);
            // Placed above the demo's canvases in the same way as the counter, so the press lands
            // here and not on the demo's interface.
            canvas.AddComponent<Canvas>().SortingOrder = 100;
            canvas.AddComponent<GraphicRaycaster>();
            var go = new GameObject("Pad", withRectTransform: true);
            go.Transform.SetParent(canvas.Transform, false);
            go.RectTransform!.Stretch();
            go.AddComponent<Image>().Color = Engine.Color.Clear;
            return go.AddComponent<Pad>();
        }

        public void OnPointerDown(PointerEventData eventData) => Events.Add($"down {Format(eventData.Position)}");

        public void OnDrag(PointerEventData eventData) => Events.Add($"drag {Format(eventData.Position)}");

        /// <summary>
        /// Records the release before quitting, so it is the last entry in the list.
        /// </summary>
        public void OnPointerUp(PointerEventData eventData)
        {
            Events.Add($"up {Format(eventData.Position)}");
            Application.Quit();
        }

        /// <summary>
        /// Rounds to whole pixels, so that small fractions in a position do not break the text
        /// comparison.
        /// </summary>
        private static string Format(Vector2 p) => $"({p.X:0}, {p.Y:0})";
    }
}
