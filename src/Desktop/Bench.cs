using System.Diagnostics;
using System.Globalization;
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
/// interface items. <c>--bench-tight</c> takes them the same way and draws each shape from a mesh of its
/// kind kept on the graphics card (one draw call per shape, its colour in the material), so that the
/// game's figure over it is the cost of the game's own work.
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

    /// <summary>Draws the interface items of the baselines.</summary>
    private static readonly CanvasRenderer Interface = new();

    /// <summary>
    /// The boot a benchmark runs: the game as it starts, or, with the setting "Bench.Level" naming a shipped
    /// level file (or "largest", the level that draws the most shapes), the game playing only that level.
    /// </summary>
    public static Action BootFor(Action boot) => () =>
    {
        // The benchmark times the game, not the consent step: in its data folder consent counts as given.
        Velkor.Saves.Saves.IsGDPRAccepted.Value = 1;
        if (Settings.GetString("Bench.Level") is { Length: > 0 } name)
        {
            LevelChoice.PlayOnly(name);
        }

        boot();
    };

    /// <summary>
    /// Times whole frames of the game (input, engine, drawing and the swap), and beside them the game's
    /// own work without the swap and the bytes it allocates per frame.
    /// </summary>
    public static void RunGame(GameWindow window, DesktopHost host, FontSet fonts)
    {
        var (warmUp, measured) = (WarmUpFrames, MeasuredFrames);
        var game = new GameFrames(window, host, fonts, measured);
        for (int frame = 0; frame < warmUp + measured && !window.Closing(host); frame++)
        {
            game.Run(measure: frame >= warmUp, shoot: frame == warmUp + measured - 1);
        }

        game.Print();
    }

    /// <summary>
    /// The game and the tight baseline side by side in one run: after the warm-up the game's shapes are
    /// uploaded as for <see cref="RunTight"/>, and blocks of game frames alternate with blocks of tight
    /// frames, so that both see the same machine. Prints the game's lines, the tight line and their ratio.
    /// </summary>
    public static void RunPaired(GameWindow window, DesktopHost host, FontSet fonts)
    {
        var (warmUp, measured) = (WarmUpFrames, MeasuredFrames);
        var game = new GameFrames(window, host, fonts, measured);
        for (int frame = 0; frame < warmUp && !window.Closing(host); frame++)
        {
            game.Run(measure: false, shoot: false);
        }

        using var tight = new TightScene([.. window.Scene.LastDraws], [.. window.Canvas.LastItems], window.Scene.LastView);
        var stats = new FrameStats();
        var cpu = new FrameStats();
        var clock = new Stopwatch();
        const int Block = 50;
        for (int done = 0; done < measured && !window.Closing(host); done += Block)
        {
            int n = Math.Min(Block, measured - done);
            for (int i = 0; i < n && !window.Closing(host); i++)
            {
                game.Run(measure: true, shoot: done + i == measured - 1);
            }

            for (int i = 0; i < n && !window.Closing(host); i++)
            {
                clock.Restart();
                GameWindow.SampleMouse();
                Raylib.BeginDrawing();
                tight.Draw(fonts);
                cpu.Add(clock.Elapsed.TotalMilliseconds);
                window.EndDrawing();
                stats.Add(clock.Elapsed.TotalMilliseconds);
            }
        }

        game.Print();
        Console.WriteLine(stats.Report("bench-tight", tight.Shapes, tight.Items));
        Console.WriteLine(cpu.Report("bench-tight-cpu", tight.Shapes, tight.Items));
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"bench-ratio: game over tight, mean {game.Total.Mean / Math.Max(stats.Mean, 1e-9):0.000}, p99 {game.Total.Percentile99 / Math.Max(stats.Percentile99, 1e-9):0.000}"));
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"bench-cpu-ratio: game over tight without the swap, mean {game.Cpu.Mean / Math.Max(cpu.Mean, 1e-9):0.000}, p99 {game.Cpu.Percentile99 / Math.Max(cpu.Percentile99, 1e-9):0.000}"));
    }

    /// <summary>Takes the game's shapes and interface after the warm-up, stops the game, and times drawing them with the window library alone.</summary>
    public static void RunBaseline(GameWindow window, DesktopHost host, FontSet fonts)
    {
        // Read while the game's runtime, which holds the settings, still runs.
        int measured = MeasuredFrames;
        var (shapes, items, view) = WarmUpAndStop(window, host, fonts);
        var stats = new FrameStats();
        var clock = new Stopwatch();
        for (int frame = 0; frame < measured && !window.Closing(host); frame++)
        {
            clock.Restart();
            GameWindow.SampleMouse();
            Raylib.BeginDrawing();
            DrawPlain(shapes, items, view, fonts);
            if (frame == measured - 1 && host.Options.Screenshot is { } shot)
            {
                GameWindow.SaveScreenshot(shot);
            }

            window.EndDrawing();
            stats.Add(clock.Elapsed.TotalMilliseconds);
        }

        Console.WriteLine(stats.Report("bench-baseline", shapes.Count, items.Count));
    }

    /// <summary>Takes the game's shapes and interface after the warm-up, stops the game, and times drawing them from meshes kept on the graphics card.</summary>
    public static void RunTight(GameWindow window, DesktopHost host, FontSet fonts)
    {
        // Read while the game's runtime, which holds the settings, still runs.
        int measured = MeasuredFrames;
        var (shapes, items, view) = WarmUpAndStop(window, host, fonts);
        using var tight = new TightScene(shapes, items, view);
        var stats = new FrameStats();
        var clock = new Stopwatch();
        for (int frame = 0; frame < measured && !window.Closing(host); frame++)
        {
            clock.Restart();
            GameWindow.SampleMouse();
            Raylib.BeginDrawing();
            tight.Draw(fonts);
            if (frame == measured - 1 && host.Options.Screenshot is { } shot)
            {
                GameWindow.SaveScreenshot(shot);
            }

            window.EndDrawing();
            stats.Add(clock.Elapsed.TotalMilliseconds);
        }

        Console.WriteLine(stats.Report("bench-tight", shapes.Count, items.Count));
    }

    private static (List<ShapeDraw> Shapes, List<CanvasItem> Items, CameraView? View) WarmUpAndStop(GameWindow window, DesktopHost host, FontSet fonts)
    {
        int warmUp = WarmUpFrames;
        for (int frame = 0; frame < warmUp && !window.Closing(host); frame++)
        {
            Raylib.BeginDrawing();
            host.RunFrame(Step, () =>
            {
                window.Scene.Draw();
                window.Canvas.Draw(fonts);
            });
            window.EndDrawing();
        }

        List<ShapeDraw> shapes = [.. window.Scene.LastDraws];
        List<CanvasItem> items = [.. window.Canvas.LastItems];
        var view = window.Scene.LastView;
        host.Shutdown();
        return (shapes, items, view);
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

        DrawItems(items, fonts);
    }

    /// <summary>The interface is drawn as the game draws it in every run; only the gathering from the game is left out.</summary>
    private static void DrawItems(List<CanvasItem> items, FontSet fonts) => Interface.DrawItems(items, fonts);

    /// <summary>Runs and times the game's frames: the whole frame, the part before the swap, its pieces, and the bytes allocated.</summary>
    private sealed class GameFrames(GameWindow window, DesktopHost host, FontSet fonts, int frames)
    {
        private readonly Stopwatch _clock = new();
        private readonly FrameStats _engine = new(frames);
        private readonly FrameStats _scene = new(frames);
        private readonly FrameStats _interface = new(frames);
        private readonly FrameStats _library = new(frames);
        private long _bytes;
        private long _maxBytes;
        private int _shapes;
        private int _items;

        public FrameStats Total { get; } = new(frames);

        public FrameStats Cpu { get; } = new(frames);

        private double _drawFrom;
        private double _sceneDone;
        private double _interfaceDone;
        private bool _shoot;
        private Action? _draw;

        public void Run(bool measure, bool shoot)
        {
            // The drawing is one delegate made once, so that the benchmark itself allocates nothing per frame.
            _draw ??= Draw;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            _clock.Restart();
            DesktopHost.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            GameWindow.SampleMouse();
            Raylib.BeginDrawing();
            _shoot = shoot;
            host.RunFrame(Step, _draw);
            double cpu = _clock.Elapsed.TotalMilliseconds;
            window.EndDrawing();
            double total = _clock.Elapsed.TotalMilliseconds;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (!measure)
            {
                return;
            }

            Total.Add(total);
            Cpu.Add(cpu);
            _engine.Add(_drawFrom + (cpu - _interfaceDone));
            _scene.Add(_sceneDone - _drawFrom);
            _interface.Add(_interfaceDone - _sceneDone);
            _library.Add(window.Scene.LastLibraryMilliseconds);
            _bytes += bytes;
            _maxBytes = Math.Max(_maxBytes, bytes);
        }

        private void Draw()
        {
            _drawFrom = _clock.Elapsed.TotalMilliseconds;
            _shapes = window.Scene.Draw();
            _sceneDone = _clock.Elapsed.TotalMilliseconds;
            _items = window.Canvas.Draw(fonts);
            _interfaceDone = _clock.Elapsed.TotalMilliseconds;
            if (_shoot && host.Options.Screenshot is { } shot)
            {
                GameWindow.SaveScreenshot(shot);
            }
        }

        /// <summary>The whole frame's line, then the frame without the swap with its pieces, then the allocation.</summary>
        public void Print()
        {
            Console.WriteLine(Total.Report("bench", _shapes, _items));
            var (vertices, indices, lines, calls) = window.Scene.LastBuffers;
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{Cpu.Report("bench-cpu", _shapes, _items)} (engine {_engine.Mean:0.000} ms, scene {_scene.Mean:0.000} ms of which the window library's calls {_library.Mean:0.000} ms, interface {_interface.Mean:0.000} ms; {vertices} vertices, {indices / 3} triangles, {lines} outline lines, {calls} draw calls)"));
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"bench-alloc: {Total.Count} frames, mean {(Total.Count == 0 ? 0 : _bytes / Total.Count)} bytes per frame, max {_maxBytes} bytes"));
        }
    }

    /// <summary>The game's shapes drawn from meshes of their kind kept on the graphics card, one draw call per shape, and the same interface.</summary>
    private sealed unsafe class TightScene : IDisposable
    {
        private readonly List<ShapeDraw> _shapes;
        private readonly List<CanvasItem> _items;
        private readonly CameraView? _view;
        private readonly Dictionary<(ShapeKind, int), Mesh> _meshes = [];
        private readonly Mesh[] _shapeMeshes;
        private readonly Material _material;
        private readonly Matrix4x4[] _models;
        private readonly Raylib_cs.Color[] _colors;
        private readonly Matrix4x4 _mirror = Matrix4x4.CreateScale(1, 1, -1);

        public TightScene(List<ShapeDraw> shapes, List<CanvasItem> items, CameraView? view)
        {
            (_shapes, _items, _view) = (shapes, items, view);
            // Each shape in the same detail as the game draws it, from one mesh per kind and detail.
            _shapeMeshes = new Mesh[shapes.Count];
            for (int i = 0; i < shapes.Count; i++)
            {
                int segments = view is { } seen ? SceneDrawList.SegmentsFor(shapes[i], seen, Engine.Screen.Height) : ShapeMesh.RoundSegments;
                var key = (shapes[i].Shape, segments);
                if (!_meshes.TryGetValue(key, out var mesh))
                {
                    mesh = UploadUnitMesh(ShapeMesh.Get(key.Shape, segments));
                    _meshes[key] = mesh;
                }

                _shapeMeshes[i] = mesh;
            }

            _material = Raylib.LoadMaterialDefault();
            _models = shapes.Select(s => Matrix4x4.Transpose(s.Model * _mirror)).ToArray();
            _colors = shapes.Select(s => SceneRenderer.ToWindow(s.Color)).ToArray();
        }

        public int Shapes => _shapes.Count;

        public int Items => _items.Count;

        public void Draw(FontSet fonts)
        {
            Raylib.ClearBackground(SceneRenderer.ToWindow(_view?.Background ?? Engine.Color.Black));
            if (_view is { } v)
            {
                Rlgl.SetClipPlanes(v.NearClip, v.FarClip);
                Raylib.BeginMode3D(SceneRenderer.ToCamera3D(v));
                for (int i = 0; i < _shapes.Count; i++)
                {
                    _material.Maps[(int)MaterialMapIndex.Albedo].Color = _colors[i];
                    Raylib.DrawMesh(_shapeMeshes[i], _material, _models[i]);
                }

                foreach (var shape in _shapes)
                {
                    if (shape.Outline && shape.Shape == ShapeKind.Box)
                    {
                        Rlgl.PushMatrix();
                        Rlgl.MultMatrixf(Matrix4x4.Transpose(_mirror * shape.Model * _mirror));
                        Raylib.DrawCubeWires(Vector3.Zero, 1.01f, 1.01f, 1.01f, SceneRenderer.ToWindow(Sprites.Darker(shape.Color, 0.45f)));
                        Rlgl.PopMatrix();
                    }
                }

                Raylib.EndMode3D();
            }

            DrawItems(_items, fonts);
        }

        public void Dispose()
        {
            foreach (var mesh in _meshes.Values)
            {
                Raylib.UnloadMesh(mesh);
            }

            _material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
            Raylib.UnloadMaterial(_material);
        }

        /// <summary>A unit shape as an indexed mesh on the graphics card, shaded by its unit-space normals in the vertex colours.</summary>
        private static Mesh UploadUnitMesh(IndexedMesh shape)
        {
            int n = shape.Vertices.Length;
            int m = shape.Indices.Length;
            var mesh = new Mesh
            {
                VertexCount = n,
                TriangleCount = m / 3,
                Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
                Colors = (byte*)Raylib.MemAlloc((uint)(n * 4)),
                Indices = (ushort*)Raylib.MemAlloc((uint)(m * sizeof(ushort))),
            };
            for (int i = 0; i < n; i++)
            {
                var v = shape.Vertices[i];
                mesh.Vertices[(i * 3) + 0] = v.Position.X;
                mesh.Vertices[(i * 3) + 1] = v.Position.Y;
                mesh.Vertices[(i * 3) + 2] = v.Position.Z;
                byte shade = (byte)(255f * SceneDrawList.Shade(v.Normal));
                mesh.Colors[(i * 4) + 0] = shade;
                mesh.Colors[(i * 4) + 1] = shade;
                mesh.Colors[(i * 4) + 2] = shade;
                mesh.Colors[(i * 4) + 3] = 255;
            }

            // Models that do not mirror (all but a few) need the winding turned for the window's z mirror.
            for (int i = 0; i < m; i += 3)
            {
                mesh.Indices[i] = shape.Indices[i];
                mesh.Indices[i + 1] = shape.Indices[i + 2];
                mesh.Indices[i + 2] = shape.Indices[i + 1];
            }

            Raylib.UploadMesh(ref mesh, false);
            return mesh;
        }
    }
}
