using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Dockyard.Testing;
using Engine;
using Engine.Hosting;

namespace Desktop.Tests;

/// <summary>
/// The real program in a real window under X: it starts, draws the first level, takes mouse input sent
/// through the X server by xdotool, moves a vehicle, and closes cleanly when asked to stop.
/// </summary>
public sealed class EndToEndTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The consent endpoint the program asks on a first start, on 127.0.0.1: "/outside" answers that the
    /// player is outside the area (so the first level follows at once), "/inside" that the screen is needed.
    /// </summary>
    private static readonly Lazy<TestWebServer> ConsentEndpoint = new(() =>
    {
        var server = new TestWebServer();
        server.Serve("/outside", "{\"is_request_in_eea_or_unknown\":false}");
        server.Serve("/inside", "{\"is_request_in_eea_or_unknown\":true}");
        return server;
    });

    [EndToEndFact]
    public void A_player_drags_a_vehicle_with_the_mouse_and_the_window_shows_it_moved()
    {
        var display = VirtualDisplay.Name;
        var plan = DragPlan.Find() ?? throw new InvalidOperationException("The first level has no vehicle that a one-tile drag moves in the headless host.");
        using var folder = new TempFolder();
        var before = folder.File("before.png");
        var after = folder.File("after.png");

        // A first, untouched run: the first level as it stands after 120 frames.
        using (var still = Game.Start(display, folder.File("data-still"), "--frames", "120", "--screenshot", before))
        {
            Assert.Equal(0, still.WaitForExit());
        }

        var first = Picture.Load(before);
        Assert.Equal((Desktop.GameWindow.StartWidth, Desktop.GameWindow.StartHeight), (first.Width, first.Height));

        using var game = Game.Start(display, folder.File("data"), "--screenshot", after);
        var window = game.WaitForWindow();

        // Touches before the level accepts input are ignored, so the gesture is repeated until the vehicle has moved.
        Assert.True(
            game.Retry(() => Xdotool.Drag(display, window, plan.FromWindow, plan.ToWindow), () => game.Saw("Game action: end_move")),
            "The vehicle never reported the end of a move.\n" + game.Output);
        Assert.True(game.Saw("Game action: start_move"), "The touch selected no vehicle.\n" + game.Output);

        // The hand pointer hides half a second after the release; let it go before the last picture.
        Thread.Sleep(1500);
        game.Stop();
        Assert.Equal(0, game.WaitForExit());
        Assert.True(game.Saw("Dockyard Shuffle closed."), game.Output);
        var log = string.Concat(Directory.GetFiles(Path.Combine(folder.File("data"), "logs")).Select(File.ReadAllText));
        Assert.Contains("Dockyard Shuffle closed.", log, StringComparison.Ordinal);

        var last = Picture.Load(after);
        Assert.Contains("Game action: end_move", log, StringComparison.Ordinal);
        bool Body(Raylib_cs.Color pixel) => Picture.Looks(pixel, plan.Color, tolerance: 40);
        var shares = (
            BeforeAtStart: first.Share(plan.BodyFrom, 12, Body),
            BeforeAtEnd: first.Share(plan.BodyTo, 12, Body),
            AfterAtStart: last.Share(plan.BodyFrom, 12, Body),
            AfterAtEnd: last.Share(plan.BodyTo, 12, Body));
        Assert.True(
            shares.BeforeAtStart > 0.3f && shares.AfterAtEnd > 0.3f && shares.BeforeAtEnd < 0.1f && shares.AfterAtStart < shares.BeforeAtStart / 2,
            $"Share of the vehicle's colour {plan.Color} around its body before and after the drag: {shares}");
    }

    [EndToEndFact]
    public void A_first_start_prints_at_most_a_few_lines_and_the_log_file_keeps_every_line()
    {
        var display = VirtualDisplay.Name;
        using var folder = new TempFolder();
        var data = folder.File("data");
        using (var game = Game.StartQuiet(display, data, "--frames", "240"))
        {
            Assert.Equal(0, game.WaitForExit());
            var console = game.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(console.Length <= 3, "The console of a first start:\n" + game.Output);
        }

        var log = File.ReadAllLines(Directory.GetFiles(Path.Combine(data, "logs")).Single());
        Assert.Contains(log, l => l.Contains("First interactive frame", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("Game action: level_start", StringComparison.Ordinal));
        Assert.True(log.Length > 20, "The log file of a first start:\n" + string.Join('\n', log));
    }

    [EndToEndFact]
    public void A_level_is_played_with_the_keys_alone_in_the_window_undo_restart_hint_and_escape_included()
    {
        var display = VirtualDisplay.Name;
        using var folder = new TempFolder();

        // A truck facing the dock with a loaded trailer behind it: select, hitch, drive one tile.
        var level = folder.File("keys.json");
        File.WriteAllText(level, """
            {
              "tiles": [ "...", "...", " F " ],
              "objects": [
                { "kind": "trailer", "at": [1, 2], "facing": "down", "cargo": "container" },
                { "kind": "truck", "at": [1, 1], "facing": "down" }
              ]
            }
            """);
        using var game = Game.Start(display, folder.File("data"), "--level", level);
        var window = game.WaitForWindow();
        Assert.True(game.Retry(() => { }, () => game.Saw("First interactive frame")), game.Output);
        Thread.Sleep(2000);

        // Tab chooses the truck and Enter selects it; H asks for a hint; Ctrl+Z takes the selection back.
        Xdotool.Keys(display, window, "Tab", "Return", "h", "ctrl+z");
        Thread.Sleep(600);

        // Selected again, R asks whether to restart and Escape answers no; Tab reaches the lit trailer, Enter hitches.
        Xdotool.Keys(display, window, "Return", "r", "Escape", "Tab", "Return");
        Assert.True(game.Retry(() => { }, () => game.Saw("Game action: trailer_attached")), "The keys never hitched the trailer.\n" + game.Output);
        Thread.Sleep(800);

        // Down drives the truck onto the dock: the level is won in three moves.
        Assert.True(
            game.Retry(() => Xdotool.Keys(display, window, "Down"), () => game.Saw("Level won: ")),
            "The level was not won by the keys.\n" + game.Output);
        // Three moves: the selection taken back by Ctrl+Z is not counted, and the restart was refused.
        Assert.True(game.Saw($"Level won: {level} in 3 moves (par 3), 3 stars"), game.Output);
        game.Stop();
        Assert.Equal(0, game.WaitForExit());
    }

    [EndToEndFact]
    public void The_settings_are_used_with_the_keys_alone_and_kept_with_the_progress()
    {
        var display = VirtualDisplay.Name;
        using var folder = new TempFolder();
        var data = folder.File("data");
        using (var game = Game.Start(display, data))
        {
            var window = game.WaitForWindow();
            Assert.True(game.Retry(() => { }, () => game.Saw("First interactive frame")), game.Output);
            Thread.Sleep(500);

            // Escape opens the settings over the level; Tab reaches the music's − (effects −, effects +, music −),
            // Enter presses it; M mutes; Escape closes the settings again.
            Xdotool.Keys(display, window, "Escape", "Tab", "Tab", "Tab", "Return", "m", "Escape");
            Thread.Sleep(500);
            game.Stop();
            Assert.Equal(0, game.WaitForExit());
        }

        using var store = SqlitePreferenceStore.Open(Path.Combine(data, PlayerPrefs.FileName));
        Assert.Equal(PlayerSoundSettings.DefaultMusicVolume - SettingsScreen.VolumeStep, store.GetFloat(PlayerSoundSettings.MUSIC_VOLUME_KEY, -1f), 3);
        Assert.Equal(1, store.GetInt(PlayerSoundSettings.MUTED_KEY, 0));
    }

    [EndToEndFact]
    public void The_close_button_closes_the_window_saves_and_exits_cleanly()
    {
        var display = VirtualDisplay.Name;
        using var folder = new TempFolder();
        var data = folder.File("data");
        using var game = Game.Start(display, data);
        var window = game.WaitForWindow();
        Assert.True(game.Retry(() => { }, () => game.Saw("First interactive frame")), game.Output);
        Thread.Sleep(1000);

        // The close button of a desktop: the window manager's request, as the window library receives it.
        WindowManager.RequestClose(display, window);

        Assert.Equal(0, game.WaitForExit());
        Assert.True(game.Saw("The window is closing."), game.Output);
        var log = string.Concat(Directory.GetFiles(Path.Combine(data, "logs")).Select(File.ReadAllText));
        Assert.Contains("Dockyard Shuffle closed.", log, StringComparison.Ordinal);
    }

    [EndToEndFact]
    public void A_level_file_replays_itself_in_the_window_and_a_refused_one_exits_with_2()
    {
        var display = VirtualDisplay.Name;
        using var folder = new TempFolder();
        var level = Path.Combine(AppContext.BaseDirectory, "Content", "Levels", "tutorial-2.json");
        var shot = folder.File("won.png");
        int asked = ConsentEndpoint.Value.RequestCount("/outside");
        using (var replay = Game.Start(display, folder.File("data"), "--level", level, "--replay", "--screenshot", shot))
        {
            Assert.Equal(0, replay.WaitForExit());
            Assert.True(replay.Saw($"Replay won: {level}"), replay.Output);
        }

        // The answer reaches a quiet console too, once: it is what the run was asked for.
        using (var quiet = Game.StartQuiet(display, folder.File("data-quiet"), "--level", level, "--replay"))
        {
            Assert.Equal(0, quiet.WaitForExit());
            Assert.Equal(1, quiet.Output.Split('\n').Count(l => l == $"Replay won: {level}"));
        }

        // Playing a level file asks nothing of anyone, the consent endpoint included.
        Assert.Equal(asked, ConsentEndpoint.Value.RequestCount("/outside"));

        // The player's store was never opened, and the last frame shows the result screen.
        Assert.False(File.Exists(Path.Combine(folder.File("data"), PlayerPrefs.FileName)));
        Assert.True(File.Exists(shot));

        var broken = folder.File("broken.json");
        File.WriteAllText(broken, "{ \"tiles\": [\".F\"], \"objects\": [ { \"kind\": \"truck\", \"at\": [4, 0] } ] }");
        using var refused = Game.Start(display, folder.File("data"), "--level", broken, "--replay");
        Assert.Equal(2, refused.WaitForExit());
        Assert.True(refused.Saw($"{broken} line 1, column "), refused.Output);
    }

    [EndToEndFact]
    public void A_replay_of_more_than_sixty_moves_wins_in_the_window_within_the_default_time_bound()
    {
        // At 60 paced frames a second such a replay needs well over a minute; the window replays on the
        // fixed step without waiting for frames, so it ends in a fraction of that. A lost touch (the
        // touch controller ignores a press too soon after the one before) would leave the trailer behind.
        var display = VirtualDisplay.Name;
        using var folder = new TempFolder();
        var level = folder.File("long.json");
        var shuttles = string.Concat(Enumerable.Repeat("""{ "drag": [1, 2], "to": [1, 0] }, { "drag": [1, 0], "to": [1, 2] }, """, 30));
        File.WriteAllText(level, $$"""
            {
              "tiles": [ "...", "...", "...", "...", " F " ],
              "objects": [
                { "kind": "trailer", "at": [1, 4], "facing": "down", "cargo": "container" },
                { "kind": "truck", "at": [1, 2], "facing": "down" }
              ],
              "solution": [ {{shuttles}}{ "drag": [1, 2], "to": [1, 3] }, { "touch": [1, 4] }, { "drag": [1, 3], "to": [1, 0] } ]
            }
            """);

        using var replay = Game.Start(display, folder.File("data"), "--level", level, "--replay");
        Assert.Equal(0, replay.WaitForExit());
        Assert.True(replay.Saw($"Replay won: {level}"), replay.Output);
    }

    [EndToEndFact]
    public void A_first_start_in_the_area_shows_the_consent_screen_a_click_on_accept_starts_the_first_level_and_a_restart_skips_it()
    {
        var display = VirtualDisplay.Name;
        using var folder = new TempFolder();
        var inside = ConsentEndpoint.Value.Url("/inside");
        var (accept, green) = AcceptButton();

        var shot = folder.File("consent.png");
        using (var look = Game.Launch(display, folder.File("data-look"), inside, "--frames", "90", "--screenshot", shot))
        {
            Assert.Equal(0, look.WaitForExit());
            Assert.True(look.Saw("Consent: the consent screen is shown."), look.Output);
        }

        // Beside its caption the accept button is plain green.
        var picture = Picture.Load(shot);
        var beside = accept - new Vector2(130, 0);
        Assert.True(picture.Share(beside, 8, p => Picture.Looks(p, green, tolerance: 40)) > 0.8f, "The accept button is not where the layout puts it: " + Picture.Describe(picture.AtScreen(beside)));

        var data = folder.File("data");
        using (var game = Game.Launch(display, data, inside))
        {
            var window = game.WaitForWindow();
            Assert.True(game.Retry(() => { }, () => game.Saw("Consent: the consent screen is shown.")), game.Output);
            var click = new Vector2(accept.X, Desktop.GameWindow.StartHeight - accept.Y);
            Assert.True(game.Retry(() => Xdotool.Clicks(display, window, click, 1), () => game.Saw("Game action: level_start")), "Accepting did not start the first level.\n" + game.Output);
            game.Stop();
            Assert.Equal(0, game.WaitForExit());
        }

        int asked = ConsentEndpoint.Value.RequestCount("/inside");
        using var again = Game.Launch(display, data, inside, "--frames", "120");
        Assert.Equal(0, again.WaitForExit());
        Assert.True(again.Saw("Game action: level_start"), again.Output);
        Assert.False(again.Saw("Consent: the consent screen is shown."), again.Output);
        Assert.Equal(asked, ConsentEndpoint.Value.RequestCount("/inside"));
    }

    /// <summary>Where the consent screen's accept button lies in a window of the starting size (screen pixels, origin lower left), and its colour.</summary>
    private static (Vector2 Center, Engine.Color Color) AcceptButton()
    {
        using var host = new HeadlessHost(Desktop.GameWindow.StartWidth, Desktop.GameWindow.StartHeight);
        var screen = ConsentInterface.Build();
        screen.gameObject.SetActive(true);
        host.RunFrames(2);
        var button = GameObject.Find("AcceptButton")!;
        return (button.RectTransform!.GetScreenRect().Center, button.GetComponent<Image>()!.Color);
    }

    /// <summary>
    /// A drag that moves a vehicle of the first level, found by playing it in the headless host on a
    /// screen of the window's size: from the vehicle's centre one tile along its axis, whichever way is free.
    /// </summary>
    private sealed record DragPlan(Vector2 From, Vector2 To, Vector2 BodyFrom, Vector2 BodyTo, Engine.Color Color)
    {
        public Vector2 FromWindow => new(From.X, Desktop.GameWindow.StartHeight - From.Y);

        public Vector2 ToWindow => new(To.X, Desktop.GameWindow.StartHeight - To.Y);

        public static DragPlan? Find()
        {
            foreach (int vehicle in Enumerable.Range(0, 8))
            {
                foreach (float direction in new[] { 1f, -1f })
                {
                    using var host = new HeadlessHost(Desktop.GameWindow.StartWidth, Desktop.GameWindow.StartHeight);
                    Velkor.Saves.Saves.IsGDPRAccepted.Value = 1;
                    GameStartup.Boot();
                    var vehicles = new List<CarMoveable>();
                    host.RunUntil(() => FindReady(vehicles), maxFrames: 900);
                    host.RunFrames(60);
                    if (vehicle >= vehicles.Count)
                    {
                        return null;
                    }

                    var car = vehicles[vehicle];
                    var body = car.gameObject.GetComponentsInChildren<ShapeRenderer>().OrderByDescending(r => r.Size.X * r.Size.Y * r.Size.Z).First();
                    var start = car.transform.Position;
                    var target = start + (car.transform.Forward * direction);
                    var from = host.ScreenPointOf(start);
                    var to = host.ScreenPointOf(target);
                    var bodyFrom = host.ScreenPointOf(body.transform.TransformPoint(body.Offset));
                    host.Drag(from, to, steps: 12);
                    host.RunFrames(60);
                    if (Vector3.Distance(car.transform.Position, target) < 0.2f)
                    {
                        return new DragPlan(from, to, bodyFrom, host.ScreenPointOf(body.transform.TransformPoint(body.Offset)), body.Color);
                    }
                }
            }

            return null;
        }

        private static bool FindReady(List<CarMoveable> into)
        {
            into.Clear();
            into.AddRange(EngineObject.FindObjectsOfType<CarMoveable>());
            var touch = EngineObject.FindObjectsOfType<TouchController>().FirstOrDefault();
            return into.Count > 0 && touch is { IsTouchAvailable: true };
        }
    }

    /// <summary>The program running in its own process, its output collected line by line.</summary>
    internal sealed class Game : IDisposable
    {
        private readonly Process _process;
        private readonly string _display;
        private readonly List<string> _lines = [];

        private Game(Process process, string display)
        {
            _process = process;
            _display = display;
            _process.OutputDataReceived += (_, e) => Keep(e.Data);
            _process.ErrorDataReceived += (_, e) => Keep(e.Data);
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public string Output
        {
            get
            {
                lock (_lines)
                {
                    return string.Join('\n', _lines);
                }
            }
        }

        /// <summary>Starts the program on a data folder; a first start finds the player outside the consent area.</summary>
        public static Game Start(string display, string dataDir, params string[] args) => Launch(display, dataDir, ConsentEndpoint.Value.Url("/outside"), args);

        /// <summary>Starts the program as a player does, without <c>--verbose</c>: the console shows warnings and errors only.</summary>
        public static Game StartQuiet(string display, string dataDir, params string[] args) => Launch(display, dataDir, ConsentEndpoint.Value.Url("/outside"), verbose: false, args);

        public static Game Launch(string display, string dataDir, string consentUrl, params string[] args) => Launch(display, dataDir, consentUrl, verbose: true, args);

        private static Game Launch(string display, string dataDir, string consentUrl, bool verbose, string[] args)
        {
            var program = Path.Combine(AppContext.BaseDirectory, "Desktop.dll");
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            start.Environment["DISPLAY"] = display;
            start.Environment[GameStartup.Identity.EnvironmentName(Velkor.Core.GDPRController.URL_SETTING)!] = consentUrl;
            start.ArgumentList.Add(program);
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(dataDir);

            // Most tests follow the game by its informational lines, which only a verbose console shows.
            if (verbose)
            {
                start.ArgumentList.Add("--verbose");
            }

            foreach (var arg in args)
            {
                start.ArgumentList.Add(arg);
            }

            return new Game(Process.Start(start) ?? throw new InvalidOperationException("The program did not start."), display);
        }

        public bool Saw(string text)
        {
            lock (_lines)
            {
                return _lines.Any(l => l.Contains(text, StringComparison.Ordinal));
            }
        }

        /// <summary>The X window of the program, once it is mapped.</summary>
        public string WaitForWindow()
        {
            var deadline = DateTime.UtcNow + Patience;
            while (DateTime.UtcNow < deadline && !_process.HasExited)
            {
                if (Xdotool.FindWindow(_display, Desktop.GameWindow.Title) is { } id && Saw("started in a"))
                {
                    return id;
                }

                Thread.Sleep(100);
            }

            throw new TimeoutException("The game window did not appear.\n" + Output);
        }

        /// <summary>Does <paramref name="act"/> until <paramref name="done"/> holds, giving each try a few seconds to show.</summary>
        public bool Retry(Action act, Func<bool> done)
        {
            var deadline = DateTime.UtcNow + Patience;
            while (DateTime.UtcNow < deadline && !_process.HasExited)
            {
                act();
                var settle = DateTime.UtcNow + TimeSpan.FromSeconds(3);
                while (DateTime.UtcNow < settle)
                {
                    if (done())
                    {
                        return true;
                    }

                    Thread.Sleep(50);
                }
            }

            return done();
        }

        /// <summary>Asks the program to stop as a desktop would (SIGTERM); it closes its window the normal way.</summary>
        public void Stop() => Assert.Equal(0, Signals.Kill(_process.Id, Signals.SIGTERM));

        public int WaitForExit()
        {
            if (!_process.WaitForExit(Patience))
            {
                _process.Kill();
                throw new TimeoutException("The program did not exit.\n" + Output);
            }

            _process.WaitForExit();
            return _process.ExitCode;
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit();
            }

            _process.Dispose();
        }

        private void Keep(string? line)
        {
            if (line is null)
            {
                return;
            }

            lock (_lines)
            {
                _lines.Add(line);
            }
        }
    }
}

/// <summary>POSIX signals, sent without relying on a kill program being installed.</summary>
internal static partial class Signals
{
    public const int SIGTERM = 15;

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "kill")]
    public static partial int Kill(int pid, int signal);
}

/// <summary>Touches on lit boxes in the real window: a box drawn rising over the tile behind it acts on its own tile.</summary>
public sealed class LitBoxTouchTests
{
    private const string Level = """
        { "tiles": [ ".F.", "...", "...", "...", "..." ],
          "objects": [
            { "kind": "truck", "at": [1, 2], "facing": "up" },
            { "kind": "trailer", "at": [1, 1], "facing": "up", "cargo": "container" } ] }
        """;

    [EndToEndFact]
    public void A_click_on_the_top_of_the_trailers_lit_box_hitches_it_instead_of_selecting_the_truck_behind()
    {
        var display = VirtualDisplay.Name;
        using var folder = new TempFolder();
        var file = folder.File("hitch.json");
        File.WriteAllText(file, Level);
        var (truck, boxTop) = Points(file);

        using var game = EndToEndTests.Game.Start(display, folder.File("data"), "--level", file);
        var window = game.WaitForWindow();
        Assert.True(game.Retry(() => Xdotool.Clicks(display, window, truck, 1), () => game.Saw("Game action: end_move")), "The click never reached the truck.\n" + game.Output);
        Thread.Sleep(500);
        Assert.True(game.Retry(() => Xdotool.Clicks(display, window, boxTop, 1), () => game.Saw("Game action: trailer_attached")), "The click on the lit box's top did not hitch the trailer.\n" + game.Output);
        game.Stop();
        Assert.Equal(0, game.WaitForExit());
    }

    /// <summary>
    /// Where the truck is and where the top of the trailer's lit box lies once the truck is selected, in
    /// window pixels, found by playing the file in the headless host at the window's size; the box's top
    /// lies there over the ground of the truck's own tile, which a touch on the ground alone would select.
    /// </summary>
    private static (Vector2 Truck, Vector2 BoxTop) Points(string file)
    {
        using var host = new HeadlessHost(Desktop.GameWindow.StartWidth, Desktop.GameWindow.StartHeight);
        GameStartup.BootLevel(LevelFileReader.ReadFile(file, file).Level!);
        host.RunUntil(() => EngineObject.FindObjectsOfType<TouchController>().FirstOrDefault() is { IsTouchAvailable: true } || GameObject.Find("TapToStart") is not null, maxFrames: 900);
        if (GameObject.Find("TapToStart")?.GetComponent<Button>() is { } tap)
        {
            tap.SimulateClick();
        }

        host.RunFrames(60);
        var car = EngineObject.FindObjectsOfType<CarTruck>().Single();
        var truck = host.ScreenPointOf(car.transform.Position + new Vector3(0f, 0.5f, 0f));
        host.Tap(truck);
        host.RunFrames(10);
        var tile = LocationController.Instance!.FindTileByPosition(car.transform.Position - car.transform.Forward)!;
        Assert.True(tile.IsActionAvailable, "the trailer's tile is lit once the truck is selected");
        var top = host.ScreenPointOf(tile.transform.Position + new Vector3(0f, LitBox.TopOver(tile) - 0.01f, 0.47f));
        Assert.Same(LocationController.Instance.FindTileByPosition(car.transform.Position), LocationController.Instance.FindTileByPosition(TouchController.GetWorldPos(top)));
        return (new Vector2(truck.X, Desktop.GameWindow.StartHeight - truck.Y), new Vector2(top.X, Desktop.GameWindow.StartHeight - top.Y));
    }
}
