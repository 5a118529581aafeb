using System.Diagnostics;
using System.Numerics;
using Desktop.Hosting;
using Desktop.Rendering;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Frame-time figures. <c>--bench</c> runs the current level without vsync or a frame cap (the engine on
/// a fixed 1/60 s step, so every run does the same work) and times each whole frame: input, engine,
/// drawing and the swap. <c>--bench-baseline</c> takes the same level's shapes and interface as they
/// stand after the warm-up, stops the game, and times drawing exactly as many shapes (with raylib's
/// ready-made cube, cylinder, sphere and plane calls, and cube wires for outlined boxes) and the same
/// interface items.
/// </summary>
public static class Bench
{
    public const int DefaultWarmUpFrames = 300;
    public const int DefaultMeasuredFrames = 1000;

    /// <summary>Frames run before timing starts, so that the level has loaded and settled (setting "Bench.WarmUpFrames").</summary>
    public static int WarmUpFrames => Settings.GetInt("Bench.WarmUpFrames", DefaultWarmUpFrames, 1, 1_000_000);

    /// <summary>Frames timed (setting "Bench.Frames").</summary>
    public static int MeasuredFrames => Settings.GetInt("Bench.Frames", DefaultMeasuredFrames, 1, 1_000_000);
    private const double Step = 1.0 / 60.0;

    /// <summary>
    /// The boot a benchmark runs: the game as it starts, or, with the setting "Bench.Level" naming a shipped
    /// level file (or "largest", the level that draws the most shapes), the game playing only that level.
    /// </summary>
    public static Action BootFor(Action boot) => () =>
    {
        if (Settings.GetString("Bench.Level") is { Length: > 0 } name && ChooseLevel(name) is { } chosen)
        {
            Engine.Debug.Log($"Bench: playing {chosen.File.FileName} ({chosen.Shapes} shapes on the board)");
            GameStartup.Levels = () => new LevelCatalog([chosen.Layout], [chosen.Layout]);
        }

        boot();
    };

    /// <summary>A shipped level by file name, or with "largest" the one whose layout has the most shape renderers.</summary>
    public static (LevelFile File, LevelLocation Layout, int Shapes)? ChooseLevel(string name)
    {
        bool largest = name.Equals("largest", StringComparison.OrdinalIgnoreCase);
        (LevelFile File, LevelLocation Layout, int Shapes)? best = null;
        foreach (var level in LevelLibrary.Load().All)
        {
            if (!largest && !level.FileName.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            var layout = LevelLayoutBuilder.Build(level);
            int shapes = layout.gameObject.GetComponentsInChildren<ShapeRenderer>(includeInactive: true).Count;
            if (best is null || shapes > best.Value.Shapes)
            {
                best = (level, layout, shapes);
            }
        }

        if (best is null)
        {
            Engine.Debug.LogError($"Bench: no shipped level '{name}'; the game's own levels are played.");
        }

        return best;
    }

    public static int RunGame(DesktopOptions options, Action boot)
    {
        var host = DesktopHost.Prepare(options);
        if (!GameWindow.Open(vsync: false))
        {
            host.Shutdown();
            return 1;
        }

        var (warmUp, measured) = (WarmUpFrames, MeasuredFrames);
        var fonts = FontSet.Load();
        var scene = new SceneRenderer();
        var canvas = new CanvasRenderer();
        host.Boot(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), BootFor(boot));
        var stats = new FrameStats();
        int shapes = 0;
        int items = 0;
        try
        {
            var clock = new Stopwatch();
            for (int frame = 0; frame < warmUp + measured && !Raylib.WindowShouldClose(); frame++)
            {
                clock.Restart();
                DesktopHost.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                GameWindow.SampleMouse();
                Raylib.BeginDrawing();
                host.RunFrame(Step, () =>
                {
                    shapes = scene.Draw();
                    items = canvas.Draw(fonts);
                    if (frame == warmUp + measured - 1 && options.Screenshot is { } shot)
                    {
                        GameWindow.SaveScreenshot(shot);
                    }
                });
                Raylib.EndDrawing();
                if (frame >= warmUp)
                {
                    stats.Add(clock.Elapsed.TotalMilliseconds);
                }
            }
        }
        finally
        {
            host.Shutdown();
            fonts.Dispose();
            scene.Dispose();
            Raylib.CloseWindow();
        }

        Console.WriteLine(stats.Report("bench", shapes, items));
        return 0;
    }

    public static int RunBaseline(DesktopOptions options, Action boot)
    {
        var host = DesktopHost.Prepare(options);
        if (!GameWindow.Open(vsync: false))
        {
            host.Shutdown();
            return 1;
        }

        var (warmUp, measured) = (WarmUpFrames, MeasuredFrames);
        var fonts = FontSet.Load();
        var scene = new SceneRenderer();
        var canvas = new CanvasRenderer();
        host.Boot(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), BootFor(boot));
        List<ShapeDraw> shapes;
        List<CanvasItem> items;
        CameraView? view;
        try
        {
            for (int frame = 0; frame < warmUp && !Raylib.WindowShouldClose(); frame++)
            {
                Raylib.BeginDrawing();
                host.RunFrame(Step, () =>
                {
                    scene.Draw();
                    canvas.Draw(fonts);
                });
                Raylib.EndDrawing();
            }

            shapes = [.. scene.LastDraws];
            items = [.. canvas.LastItems];
            view = scene.LastView;
        }
        finally
        {
            host.Shutdown();
        }

        var stats = new FrameStats();
        try
        {
            var clock = new Stopwatch();
            for (int frame = 0; frame < measured && !Raylib.WindowShouldClose(); frame++)
            {
                clock.Restart();
                GameWindow.SampleMouse();
                Raylib.BeginDrawing();
                DrawPlain(shapes, items, view, fonts);
                if (frame == measured - 1 && options.Screenshot is { } shot)
                {
                    GameWindow.SaveScreenshot(shot);
                }

                Raylib.EndDrawing();
                stats.Add(clock.Elapsed.TotalMilliseconds);
            }
        }
        finally
        {
            fonts.Dispose();
            scene.Dispose();
            Raylib.CloseWindow();
        }

        Console.WriteLine(stats.Report("bench-baseline", shapes.Count, items.Count));
        return 0;
    }

    /// <summary>The same shapes (with the same box outlines) and interface drawn with the window library's ready-made calls, flat coloured.</summary>
    private static void DrawPlain(List<ShapeDraw> shapes, List<CanvasItem> items, CameraView? view, FontSet fonts)
    {
        Raylib.ClearBackground(SceneRenderer.ToWindow(view?.Background ?? Engine.Color.Black));
        if (view is { } v)
        {
            Raylib.BeginMode3D(SceneRenderer.ToCamera3D(v));
            var mirror = Matrix4x4.CreateScale(1, 1, -1);
            foreach (var shape in shapes)
            {
                // The unit shapes are symmetric in z, so mirroring before and after keeps their winding.
                var model = mirror * shape.Model * mirror;
                var color = SceneRenderer.ToWindow(shape.Color);
                Rlgl.PushMatrix();
                Rlgl.MultMatrixf(Matrix4x4.Transpose(model));
                switch (shape.Shape)
                {
                    case ShapeKind.Box:
                        Raylib.DrawCube(Vector3.Zero, 1, 1, 1, color);
                        if (shape.Outline)
                        {
                            Raylib.DrawCubeWires(Vector3.Zero, 1.01f, 1.01f, 1.01f, SceneRenderer.ToWindow(Sprites.Darker(shape.Color, 0.45f)));
                        }

                        break;
                    case ShapeKind.Cylinder:
                        Raylib.DrawCylinder(new Vector3(0, -0.5f, 0), 0.5f, 0.5f, 1f, ShapeMesh.RoundSegments, color);
                        break;
                    case ShapeKind.Cone:
                        Raylib.DrawCylinder(new Vector3(0, -0.5f, 0), 0f, 0.5f, 1f, ShapeMesh.RoundSegments, color);
                        break;
                    case ShapeKind.Sphere:
                        Raylib.DrawSphereEx(Vector3.Zero, 0.5f, ShapeMesh.SphereRings, ShapeMesh.RoundSegments, color);
                        break;
                    default:
                        Raylib.DrawPlane(Vector3.Zero, Vector2.One, color);
                        break;
                }

                Rlgl.PopMatrix();
            }

            Raylib.EndMode3D();
        }

        // The interface is drawn with raylib's calls in both runs already; only the gathering from the game is left out.
        foreach (var item in items)
        {
            if (item.Kind == CanvasItemKind.Image)
            {
                CanvasRenderer.DrawImage(item);
            }
            else
            {
                CanvasRenderer.DrawText(item, fonts);
            }
        }
    }
}
