using Desktop.Hosting;
using Engine;

namespace Desktop;

/// <summary>
/// <c>--level FILE</c>: the window plays one level file instead of the progression, with nothing of the
/// player's progress, no advertisement, analytics or remote configuration. With <c>--replay</c> the
/// game plays the file's solution itself and the program's exit code tells how it went.
/// </summary>
public sealed class LevelMode
{
    /// <summary>Exit code of a level file that was refused.</summary>
    public const int RefusedExitCode = 2;

    private LevelMode(LevelFile level, string path, bool replay, bool byHints)
    {
        Level = level;
        Path = path;
        IsReplay = replay;
        ByHints = byHints;
    }

    /// <summary>The replay plays by the game's hints rather than the file's solution.</summary>
    public bool ByHints { get; }

    public LevelFile Level { get; }

    /// <summary>The file as given on the command line; the replay reports under it.</summary>
    public string Path { get; }

    public bool IsReplay { get; }

    /// <summary>The replay once booted; null without <c>--replay</c>.</summary>
    public ReplaySession? Session { get; private set; }

    /// <summary>
    /// The exit code the run ends with: that of the replay, or 0 when the window was just closed. A replay
    /// still running (the window was closed, the program stopped) is reported as failed first.
    /// </summary>
    public int ExitCode
    {
        get
        {
            if (IsReplay && Session is { Result: null } session)
            {
                session.Abandon("the game was closed before the replay ended");
            }

            return Session?.Result is { } result ? (result.Won ? 0 : 1) : IsReplay ? 1 : 0;
        }
    }

    /// <summary>
    /// Reads the level file with the checks the shipped levels pass. A refused file writes each problem to
    /// standard error, one line each with the file, line and column, and gives null.
    /// </summary>
    public static LevelMode? Read(DesktopOptions options, TextWriter errors)
    {
        string path = options.LevelFile!;
        var read = LevelFileReader.ReadFile(path, path);
        if (read.Level is { } level)
        {
            return new LevelMode(level, path, options.Replay || options.ReplayHints, options.ReplayHints);
        }

        // Each problem is one line that names the file, the line and the column, as the level lab prints it.
        foreach (var problem in read.Problems)
        {
            errors.WriteLine(problem);
        }

        return null;
    }

    /// <summary>The game's boot for this mode; a replay that ends asks the program to quit.</summary>
    public Action Boot() => () =>
    {
        if (IsReplay)
        {
            ILevelMoveSource moves = ByHints ? new HintMoves(Path) : new SolutionMoves(Level.Solution);
            // The window and the run without a display both replay on a fixed 1/60 s step as fast as they
            // can, so the bound is kept on the wall clock.
            var wall = System.Diagnostics.Stopwatch.StartNew();
            Session = new ReplaySession(moves, Path, ReplaySession.TimeoutFromSettings()) { BoundClock = () => wall.Elapsed.TotalSeconds };
            Session.Finished += result =>
            {
                // The result is the run's answer: it reaches the console even when the console shows only
                // warnings and errors (a failure is a warning, and shows there anyway).
                if (result.Won && Debug.ConsoleLevel > LogLevel.Info)
                {
                    Console.Out.WriteLine(result);
                    Console.Out.Flush();
                }

                Application.Quit();
            };
            StartWatchdog(Session);
        }

        GameStartup.BootLevel(Level, Session);
    };

    /// <summary>
    /// The replay bounds itself on the wall clock, but only looks at it while frames run. Should a frame
    /// never end, this watch on its own thread still ends the program, a little after that bound.
    /// </summary>
    private static void StartWatchdog(ReplaySession session)
    {
        var limit = TimeSpan.FromSeconds(session.TimeoutSeconds + WatchdogGraceSeconds);
        var watch = new Thread(() =>
        {
            Thread.Sleep(limit);
            if (session.Result is null)
            {
                Console.Out.WriteLine(new ReplayResult(session.Label, false, session.MovesPlayed + 1, $"the game stopped answering; no result after {limit.TotalSeconds:0} s"));
                Console.Out.Flush();
                Environment.Exit(1);
            }
        })
        {
            IsBackground = true,
            Name = "Replay watchdog",
        };
        watch.Start();
    }

    /// <summary>Seconds the wall-clock watch allows beyond the replay's own bound (opening the window, loading).</summary>
    private const double WatchdogGraceSeconds = 30;

    /// <summary>
    /// The replay without a window (no display): the game runs on a fixed 1/60 s step as fast as it
    /// can, as the headless tests run it, until the replay reports.
    /// </summary>
    public int RunWithoutWindow(DesktopOptions options)
    {
        DesktopHost host;
        try
        {
            host = DesktopHost.Prepare(options);
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine(e.Message);
            return DataFolderException.ExitCode;
        }

        try
        {
            Debug.Log("No display: the replay runs without a window.");
            host.Boot(GameWindow.StartWidth, GameWindow.StartHeight, Boot());
            const double step = 1.0 / 60.0;
            while (!host.QuitRequested && Session?.Result is null)
            {
                host.RunFrame(step);
            }
        }
        finally
        {
            host.Shutdown();
        }

        return ExitCode;
    }
}
