using System.Runtime.InteropServices;
using Desktop.Hosting;
using Desktop.Rendering;
using Engine;
using Raylib_cs;
using Debug = Engine.Debug;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Desktop;

/// <summary>
/// The game in a native window: opens it (portrait, resizable), boots the game, and each frame feeds
/// the mouse to the interface, runs one engine frame and draws the scenes and the interface over them.
/// Closing the window (or SIGTERM / Ctrl+C) runs the quit hooks, so the game saves, and exits cleanly.
/// </summary>
public sealed class GameWindow
{
    public const int StartWidth = 540;
    public const int StartHeight = 960;
    public const string Title = "Dockyard Shuffle";
    public const int FrameRate = 60;
    public const int MinWidth = 240;
    public const int MinHeight = 320;

    private readonly DesktopOptions _options;
    private readonly SceneRenderer _scene = new();
    private readonly CanvasRenderer _canvas = new();
    private readonly PointerFeed _pointer = new();
    private readonly MouseRecorder _mouse = new();
    private QuickClicks? _quickClicks;
    private static bool? _multisampling;

    private readonly Action _boot;
    private volatile bool _signalled;
    private bool _replaying;
    private bool _enterPressed;
    private bool _drawFaultLogged;

    /// <summary>A window for the game; <paramref name="boot"/> replaces the game's start (tests show their own scenes).</summary>
    public GameWindow(DesktopOptions options, Action? boot = null)
    {
        _options = options;
        _boot = boot ?? GameStartup.Boot;
    }

    public int Run()
    {
        LevelMode? levelMode = null;
        if (_options.LevelFile is not null)
        {
            levelMode = LevelMode.Read(_options, Console.Error);
            if (levelMode is null)
            {
                return LevelMode.RefusedExitCode;
            }

            if (levelMode.IsReplay && MissingDisplay() is not null)
            {
                return levelMode.RunWithoutWindow(_options);
            }
        }

        if (_options.BenchBaseline)
        {
            return Bench.RunBaseline(_options, _boot);
        }

        if (_options.Bench)
        {
            return Bench.RunGame(_options, _boot);
        }

        var host = DesktopHost.Prepare(_options);
        if (!Open(vsync: true))
        {
            host.Shutdown();
            return 1;
        }

        var fonts = FontSet.Load();
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        host.Boot(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), levelMode?.Boot() ?? _boot);
        _replaying = levelMode?.IsReplay ?? false;

        // The frames are paced by the loop itself, which reads the mouse while it waits.
        Raylib.SetTargetFPS(0);
        // Reading quick clicks reaches into the window library's own window record; the setting
        // Window.QuickClicks = false leaves that record alone (clicks then need to last a millisecond).
        bool quickClicks = Settings.GetBool("Window.QuickClicks", true);
        _quickClicks = quickClicks ? QuickClicks.Find(MinWidth, MinHeight) : null;
        if (quickClicks && _quickClicks is null)
        {
            Debug.LogWarning("The window library keeps no record of quick clicks here; a click shorter than a millisecond may be missed.");
        }
        TutorialEvents.OnGameActionComplete += LogGameAction;
        try
        {
            Loop(host, fonts);
        }
        finally
        {
            TutorialEvents.OnGameActionComplete -= LogGameAction;
            _pointer.Cancel(host.Runtime.EventSystem);
            host.Shutdown();
            fonts.Dispose();
            _scene.Dispose();
            Raylib.CloseWindow();
        }

        return levelMode?.ExitCode ?? 0;
    }

    /// <summary>
    /// Opens the window. Some X servers refuse a multisampled window with a fatal error that the window
    /// library does not survive, so a hidden multisampled window is first tried in a child process
    /// (<see cref="ProbeArgument"/>); when that fails the game opens without multisampling.
    /// </summary>
    public static bool Open(bool vsync)
    {
        if (MissingDisplay() is { } reason)
        {
            Debug.LogError(reason);
            return false;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | (vsync ? ConfigFlags.VSyncHint : 0);
        if (Settings.GetBool("Window.Msaa", true))
        {
            if (MultisamplingWorks())
            {
                flags |= ConfigFlags.Msaa4xHint;
            }
            else
            {
                Debug.LogWarning("The display refused a multisampled window; opening one without multisampling.");
            }
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(StartWidth, StartHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            Debug.LogError("Could not open the game window.");
            return false;
        }

        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null);
        return true;
    }

    /// <summary>The window library cannot start without a display and does not fail gracefully, so look first.</summary>
    public static string? MissingDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        bool any = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        return any ? null : "No display is available (DISPLAY is not set): the game needs a desktop session, or Xvfb for a virtual one.";
    }

    /// <summary>The hidden argument with which the program only tries a small multisampled window and exits.</summary>
    public const string ProbeArgument = "--probe-multisampling";

    /// <summary>Run in the child process: 0 when a hidden multisampled window opens.</summary>
    public static int Probe()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(64, 64, Title);
        bool ready = Raylib.IsWindowReady();
        if (ready)
        {
            Raylib.CloseWindow();
        }

        return ready ? 0 : 1;
    }

    private static bool MultisamplingWorks() => _multisampling ??= ProbeMultisampling();

    private static bool ProbeMultisampling()
    {
        try
        {
            var start = new System.Diagnostics.ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            var program = Environment.ProcessPath ?? "dotnet";
            var name = Path.GetFileNameWithoutExtension(program);
            if (name.Equals("Desktop", StringComparison.OrdinalIgnoreCase))
            {
                start.FileName = program;
            }
            else
            {
                // Through the .NET host (dotnet Desktop.dll), also when the window lives inside another program such as a test run.
                start.FileName = name.Equals("dotnet", StringComparison.OrdinalIgnoreCase) ? program : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
                start.ArgumentList.Add(typeof(GameWindow).Assembly.Location);
            }

            start.ArgumentList.Add(ProbeArgument);
            using var probe = System.Diagnostics.Process.Start(start);
            if (probe is null)
            {
                return false;
            }

            probe.StandardOutput.ReadToEndAsync();
            probe.StandardError.ReadToEndAsync();
            if (!probe.WaitForExit(10_000))
            {
                probe.Kill();
                return false;
            }

            return probe.ExitCode == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return false;
        }
    }

    /// <summary>The left mouse button of the frame the window last polled.</summary>
    public static MouseSample SampleMouse() => new(
        Raylib.GetMousePosition(),
        Raylib.IsMouseButtonDown(MouseButton.Left),
        Raylib.IsMouseButtonPressed(MouseButton.Left),
        Raylib.IsMouseButtonReleased(MouseButton.Left));

    /// <summary>Writes what has been drawn so far in this frame as an opaque PNG.</summary>
    public static void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            if (Raylib.ExportImage(image, path))
            {
                Debug.Log($"Screenshot written to {path}");
            }
            else
            {
                Debug.LogError($"Could not write the screenshot to {path}");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static void LogGameAction(string action) => Debug.Log($"Game action: {action}");

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        _signalled = true;
    }

    private void Loop(DesktopHost host, FontSet fonts)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        int frames = 0;
        double due = 0;
        bool focused = Raylib.IsWindowFocused();
        bool minimized = false;
        bool screenshotWritten = false;
        while (true)
        {
            bool closing = Raylib.WindowShouldClose() || host.QuitRequested || _signalled;
            if (closing)
            {
                Debug.Log(_signalled ? "Asked to stop; closing the window." : "The window is closing.");
            }

            // A screenshot asked for without a frame count shows the frame drawn as the window closes.
            bool lastFrame = closing || (_options.Frames is { } limit && frames + 1 >= limit);
            if (closing && (_options.Screenshot is null || screenshotWritten))
            {
                break;
            }

            DesktopHost.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            TrackWindowState(host.Runtime, ref focused, ref minimized);
            // While the game replays a level the mouse stays out of its way.
            var mouse = _mouse.Take();
            if (!_replaying)
            {
                _pointer.Feed(mouse, Screen.Height, host.Runtime.EventSystem);
            }

            if (_enterPressed)
            {
                _enterPressed = false;
                host.Runtime.EventSystem.QueueKeyDown(KeyCode.Return);
            }

            double now = clock.Elapsed.TotalSeconds;
            double step = now - last;
            last = now;
            Raylib.BeginDrawing();
            host.RunFrame(step, () =>
            {
                DrawFrame(fonts);
                if (lastFrame && _options.Screenshot is { } shot)
                {
                    SaveScreenshot(shot);
                    screenshotWritten = true;
                }
            });
            Raylib.EndDrawing();
            frames++;
            if (lastFrame)
            {
                break;
            }

            int fps = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : FrameRate;
            WaitForNextFrame(clock, ref due, 1.0 / fps);
        }
    }

    /// <summary>
    /// Waits until the next frame is due, reading the mouse about every millisecond meanwhile and
    /// recording each change, so that a click shorter than a frame still reaches the game. The window
    /// library's own frame wait is off (it would read the input only once, after waiting).
    /// </summary>
    private void WaitForNextFrame(Stopwatch clock, ref double due, double period)
    {
        RecordMouse();
        double now = clock.Elapsed.TotalSeconds;
        due += period;
        if (due < now - period)
        {
            // Far behind (a slow frame, a paused debugger): start the schedule anew instead of rushing.
            due = now;
        }

        while (true)
        {
            double left = due - clock.Elapsed.TotalSeconds;
            if (left <= 0)
            {
                return;
            }

            // A sleep may overrun by a fraction of a millisecond, so the last stretch only yields.
            if (left > 0.0015)
            {
                Thread.Sleep(1);
            }
            else
            {
                Thread.Yield();
            }

            Raylib.PollInputEvents();
            RecordMouse();
        }
    }

    private void RecordMouse()
    {
        _mouse.Record(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left), _quickClicks?.TakeRelease() ?? false);

        // The window library forgets the keys pressed at each read, so they are collected at every read.
        int key;
        while ((key = Raylib.GetKeyPressed()) != 0)
        {
            if (key is (int)KeyboardKey.Enter or (int)KeyboardKey.KpEnter)
            {
                _enterPressed = true;
            }
        }
    }

    /// <summary>Draws the scenes and the interface; a fault in drawing is logged once and the game goes on.</summary>
    private void DrawFrame(FontSet fonts)
    {
        try
        {
            _scene.Draw();
            _canvas.Draw(fonts);
        }
        catch (Exception e)
        {
            if (!_drawFaultLogged)
            {
                _drawFaultLogged = true;
                Debug.LogException(e);
            }
        }
    }

    private void TrackWindowState(Runtime runtime, ref bool focused, ref bool minimized)
    {
        bool nowFocused = Raylib.IsWindowFocused();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            if (!focused)
            {
                _pointer.Cancel(runtime.EventSystem);
            }

            runtime.SetFocused(focused);
        }

        bool nowMinimized = Raylib.IsWindowMinimized();
        if (nowMinimized != minimized)
        {
            minimized = nowMinimized;
            runtime.SetPaused(minimized);
        }
    }
}
