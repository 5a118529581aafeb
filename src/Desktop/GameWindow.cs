using System.Reflection;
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
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "Run disposes the renderer when the window closes; the window is not used after it.")]
public sealed class GameWindow
{
    public const int StartWidth = 540;
    public const int StartHeight = 960;
    /// <summary>The game's version, as Directory.Build.props gives it (also when another program hosts the window).</summary>
    public static readonly string Version = typeof(GameWindow).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? Application.Version;

    /// <summary>The window's title: the game's name and version.</summary>
    public static readonly string Title = $"Dockyard Shuffle {Version}";

    /// <summary>The window's icon, the picture the launchers carry (drawn by release/icon/draw_icon.py).</summary>
    public static readonly string IconFile = Path.Combine("Assets", "Icon", "dockyard-shuffle.png");
    public const int FrameRate = 60;
    public const int MinWidth = 240;
    public const int MinHeight = 320;

    private readonly DesktopOptions _options;
    private readonly SceneRenderer _scene = new();
    private readonly CanvasRenderer _canvas = new();
    private readonly PointerFeed _pointer = new();
    private readonly MouseRecorder _mouse = new();
    private QuickClicks? _quickClicks;

    private readonly Action _boot;
    private readonly bool _gameBoot;
    private volatile bool _signalled;
    private bool _closeRequested;
    private bool _replaying;
    private readonly KeyFeed _keys = new();
    private bool _drawFaultLogged;

    /// <summary>A window for the game; <paramref name="boot"/> replaces the game's start (tests show their own scenes).</summary>
    public GameWindow(DesktopOptions options, Action? boot = null)
    {
        _options = options;
        _boot = boot ?? GameStartup.Boot;
        _gameBoot = boot is null;
    }

    /// <summary>The scenes as last drawn.</summary>
    public SceneRenderer Scene => _scene;

    /// <summary>The interface as last drawn.</summary>
    internal CanvasRenderer Canvas => _canvas;

    /// <summary>
    /// Sets up everything once, in order (settings, data folder, log and store, the window, fonts, the
    /// game; the shipped levels, the faces and the display's multisampling are worked out meanwhile on
    /// worker threads), runs the game, a benchmark or the baseline in it, and tears it all down in the reverse order.
    /// Exit code 0 when it ran (a replay's own code with --level --replay), 2 when the level file or the data
    /// folder cannot be used, 1 when no window could be opened.
    /// </summary>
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

        // What needs no window starts at once on worker threads: the shipped levels' list is read, the
        // faces rasterised, and whether the display takes multisampling is found out while the log, the
        // store and the window open. (A level's own file is read when it is played.)
        if (_gameBoot && levelMode is null)
        {
            _ = GameStartup.ReadLevelsAhead();
        }

        var fontsAhead = FontSet.PrepareAhead();
        MultisamplingProbe? probe = null;
        DesktopHost host;
        try
        {
            host = DesktopHost.Prepare(_options, dataFolder =>
            {
                if (DriverThread.Ask())
                {
                    Debug.Log($"Graphics calls are queued for the driver's own thread where it offers one ({DriverThread.Variable}; setting {DriverThread.Setting}).");
                }

                probe = WantsMultisampling() ? MultisamplingProbe.Start(dataFolder) : null;
            });
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine(e.Message);
            FontSet.Discard(fontsAhead);
            return DataFolderException.ExitCode;
        }

        bool benchmark = _options.Bench || _options.BenchBaseline || _options.BenchTight;
        if (!Open(vsync: !benchmark && levelMode?.IsReplay != true, probe))
        {
            host.Shutdown();
            FontSet.Discard(fontsAhead);
            return 1;
        }

        var fonts = FontSet.Load(fontsAhead);
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        TutorialEvents.OnGameActionComplete += LogGameAction;
        try
        {
            host.Boot(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), levelMode?.Boot() ?? (benchmark ? Bench.BootFor(_boot) : _boot));
            _replaying = levelMode?.IsReplay ?? false;
            if (_options.BenchBaseline)
            {
                Bench.RunBaseline(this, host, fonts);
            }
            else if (_options.BenchTight && _options.Bench)
            {
                Bench.RunPaired(this, host, fonts);
            }
            else if (_options.BenchTight)
            {
                Bench.RunTight(this, host, fonts);
            }
            else if (_options.Bench)
            {
                Bench.RunGame(this, host, fonts);
            }
            else
            {
                if (!_replaying)
                {
                    SoundCard.Open(host.Runtime);
                }

                Play(host, fonts);
            }
        }
        finally
        {
            TutorialEvents.OnGameActionComplete -= LogGameAction;
            if (host.IsBooted)
            {
                _pointer.Cancel(host.Runtime.EventSystem);
                SoundCard.Close(host.Runtime);
            }

            host.Shutdown();
            fonts.Dispose();
            _scene.Dispose();
            Raylib.CloseWindow();
        }

        return levelMode?.ExitCode ?? 0;
    }

    /// <summary>
    /// True once the window was asked to close (its close button, the window manager), the game asked to
    /// quit, or the program was asked to stop. The window library forgets a close request at its next
    /// read of the input, so every read is followed by a look at it (<see cref="PollInput"/>).
    /// </summary>
    internal bool Closing(DesktopHost host) => _closeRequested || Raylib.WindowShouldClose() || host.QuitRequested || _signalled;

    /// <summary>Reads the window's input and keeps a close request that came with it.</summary>
    internal void PollInput()
    {
        Raylib.PollInputEvents();
        NoteCloseRequest();
    }

    /// <summary>Ends a drawn frame (which also reads the input) and keeps a close request that came with it.</summary>
    internal void EndDrawing()
    {
        Raylib.EndDrawing();
        NoteCloseRequest();
    }

    private void NoteCloseRequest() => _closeRequested |= Raylib.WindowShouldClose();

    private void Play(DesktopHost host, FontSet fonts)
    {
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

        Loop(host, fonts);
    }

    /// <summary>
    /// Opens the window, multisampled when <paramref name="probe"/> found that the display takes it
    /// (without one, or when it found the display refuses, the window opens without multisampling).
    /// </summary>
    public static bool Open(bool vsync, MultisamplingProbe? probe = null)
    {
        if (MissingDisplay() is { } reason)
        {
            Debug.LogError(reason);
            return false;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | (vsync ? ConfigFlags.VSyncHint : 0);
        if (probe is not null)
        {
            if (probe.Answer)
            {
                flags |= ConfigFlags.Msaa4xHint;
                probe.Opening();
            }
            else if (probe.From != MultisamplingProbe.Source.Doubted)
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

        probe?.Opened(Renderer());
        SetIcon();
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null);
        return true;
    }

    /// <summary>Gives the window the game's icon; macOS shows the application bundle's icon instead.</summary>
    private static void SetIcon()
    {
        var path = Path.Combine(AppContext.BaseDirectory, IconFile);
        if (OperatingSystem.IsMacOS() || !File.Exists(path))
        {
            return;
        }

        var image = Raylib.LoadImage(path);
        if (image.Width > 0)
        {
            Raylib.SetWindowIcon(image);
        }

        Raylib.UnloadImage(image);
    }

    /// <summary>Whether the window is to ask for multisampling (setting Window.Msaa, on by default), where there is a display.</summary>
    private static bool WantsMultisampling() => MissingDisplay() is null && Settings.GetBool("Window.Msaa", true);

    /// <summary>The renderer and version the open window's graphics report, as the driver names them.</summary>
    private static string Renderer()
    {
        try
        {
            return $"{Marshal.PtrToStringUTF8(GlGetString(GlRenderer))} | {Marshal.PtrToStringUTF8(GlGetString(GlVersion))}";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "unknown";
        }
    }

    private const uint GlRenderer = 0x1F01;
    private const uint GlVersion = 0x1F02;

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern nint GlGetString(uint name);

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

    /// <summary>Run in the child process of <see cref="MultisamplingProbe"/>: 0 when a hidden multisampled window opens.</summary>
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

    /// <summary>How long a still picture stands before it is drawn again anyway (a window uncovered by another shows it whole again).</summary>
    public const double StillRedrawSeconds = 1.0;

    /// <summary>How often the mouse is read between frames where the window library marks quick releases.</summary>
    public const int QuickClickReadMilliseconds = 4;

    private void Loop(DesktopHost host, FontSet fonts)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        int frames = 0;
        double due = 0;
        bool focused = Raylib.IsWindowFocused();
        bool minimized = false;
        bool screenshotWritten = false;
        var picture = new Picture(this, fonts);
        while (true)
        {
            bool closing = Closing(host);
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

            FollowFullScreen();
            var size = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            DesktopHost.Resize(size.Item1, size.Item2);
            TrackWindowState(host.Runtime, ref focused, ref minimized);
            // While the game replays a level the mouse stays out of its way.
            var mouse = _mouse.Take();
            if (!_replaying)
            {
                _pointer.Feed(mouse, Screen.Height, host.Runtime.EventSystem);
            }

            if (_replaying)
            {
                _keys.Clear();
            }
            else
            {
                _keys.Feed(host.Runtime.EventSystem);
            }

            double now = clock.Elapsed.TotalSeconds;
            double step = _replaying ? ReplayStep : now - last;
            last = now;
            (picture.Size, picture.Now, picture.LastFrame) = (size, now, lastFrame);
            host.RunFrame(step, picture.Draw);
            screenshotWritten |= picture.ScreenshotWritten;
            frames++;
            if (lastFrame)
            {
                break;
            }

            if (_replaying)
            {
                RunUndrawnFrames(host, clock.Elapsed.TotalSeconds - now);
                PollInput();
                continue;
            }

            int fps = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : FrameRate;
            WaitForNextFrame(host, clock, ref due, 1.0 / fps);
        }
    }

    /// <summary>
    /// The window fills the screen (without a border, at the screen's own resolution) while the game asks for it,
    /// and goes back to the size it had when the game asks no more.
    /// </summary>
    private static void FollowFullScreen()
    {
        if (Screen.FullScreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            Raylib.ToggleBorderlessWindowed();
        }
    }

    /// <summary>The step of a replayed frame, for the game and its real-time clock alike (that of the headless host).</summary>
    private const double ReplayStep = 1.0 / FrameRate;

    /// <summary>Longest run of undrawn frames between two pictures of a replay.</summary>
    private const double MaxUndrawnSeconds = 0.25;

    /// <summary>
    /// A replay does not wait for its frames: after each drawn frame it runs undrawn ones on the fixed step
    /// for as long as that frame took, so drawing (slow on a display without a graphics card) takes about
    /// half of the time. The game then plays exactly as at 60 frames a second, only sooner.
    /// </summary>
    private void RunUndrawnFrames(DesktopHost host, double drawnSeconds)
    {
        long start = Stopwatch.GetTimestamp();
        double budget = Math.Min(drawnSeconds, MaxUndrawnSeconds);
        while (!Closing(host) && Stopwatch.GetElapsedTime(start).TotalSeconds < budget)
        {
            host.RunFrame(ReplayStep);
        }
    }

    /// <summary>
    /// Draws a frame's picture from the engine's drawing phase. Made once for the window's loop, which sets
    /// what the frame needs, so that drawing a frame allocates nothing.
    /// </summary>
    private sealed class Picture
    {
        private readonly GameWindow _window;
        private readonly FontSet _fonts;
        private double _lastDrawn = double.NegativeInfinity;
        private (int Width, int Height) _drawnSize;

        public Picture(GameWindow window, FontSet fonts)
        {
            (_window, _fonts) = (window, fonts);
            Draw = DrawNow;
        }

        public (int Width, int Height) Size { get; set; }

        public double Now { get; set; }

        public bool LastFrame { get; set; }

        public bool ScreenshotWritten { get; private set; }

        public Action Draw { get; }

        private void DrawNow()
        {
            // A picture that has not changed since it was last drawn is not drawn again: a still
            // screen then costs next to nothing. It is still drawn now and then, and for a screenshot.
            var options = _window._options;
            bool changed = _window.Collect();
            bool shoot = LastFrame && options.Screenshot is not null;
            if (!changed && !shoot && Size == _drawnSize && Now - _lastDrawn < StillRedrawSeconds)
            {
                return;
            }

            Raylib.BeginDrawing();
            _window.DrawFrame(_fonts);
            if (shoot && options.Screenshot is { } shot)
            {
                SaveScreenshot(shot);
                ScreenshotWritten = true;
            }

            _window.EndDrawing();
            _window.RecordMouse();
            _lastDrawn = Now;
            _drawnSize = Size;
        }
    }

    /// <summary>Gathers the scenes and the interface to draw; true when they differ from what was last drawn.</summary>
    private bool Collect()
    {
        try
        {
            bool scene = _scene.Collect();
            bool canvas = _canvas.Collect();
            return scene || canvas;
        }
        catch (Exception e)
        {
            LogDrawFault(e);
            return true;
        }
    }

    /// <summary>
    /// Waits until the next frame is due, reading the mouse every few milliseconds meanwhile and
    /// recording each change, so that a click shorter than a frame still reaches the game. The window
    /// library's own frame wait is off (it would read the input only once, after waiting). A close
    /// request ends the wait at once.
    /// </summary>
    private void WaitForNextFrame(DesktopHost host, Stopwatch clock, ref double due, double period)
    {
        // Where the window library marks quick releases, a click shorter than a read is kept anyway, and
        // two whole clicks within a few milliseconds are beyond any hand: the mouse is read less often.
        int readEvery = _quickClicks is null ? 1 : QuickClickReadMilliseconds;
        RecordMouse();
        double now = clock.Elapsed.TotalSeconds;
        due += period;
        if (due < now - period)
        {
            // Far behind (a slow frame, a paused debugger): start the schedule anew instead of rushing.
            due = now;
        }

        while (!Closing(host))
        {
            double left = due - clock.Elapsed.TotalSeconds;
            if (left <= 0)
            {
                return;
            }

            // A sleep overruns by a fraction of a millisecond; the frame then starts that much later,
            // and the schedule (due) keeps the rate.
            Thread.Sleep(Math.Clamp((int)(left * 1000), 1, readEvery));
            PollInput();
            RecordMouse();
        }
    }

    private void RecordMouse()
    {
        _mouse.Record(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left), _quickClicks?.TakeRelease() ?? false);

        // The window library forgets the keys pressed at each read, so they are collected at every read.
        _keys.Read();
    }

    /// <summary>Draws the scenes and the interface; a fault in drawing is logged once and the game goes on.</summary>
    private void DrawFrame(FontSet fonts)
    {
        try
        {
            _scene.Render();
            _canvas.Render(fonts);
        }
        catch (Exception e)
        {
            LogDrawFault(e);
        }
    }

    private void LogDrawFault(Exception e)
    {
        if (!_drawFaultLogged)
        {
            _drawFaultLogged = true;
            Debug.LogException(e);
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
