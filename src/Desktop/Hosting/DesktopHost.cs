using System.Runtime.InteropServices;
using Engine;

namespace Desktop.Hosting;

/// <summary>What the player asked for on the command line.</summary>
public sealed record DesktopOptions
{
    public string? DataDir { get; init; }

    public string? SettingsFile { get; init; }

    /// <summary>Quit after this many frames; null runs until the window is closed.</summary>
    public int? Frames { get; init; }

    public string? Screenshot { get; init; }

    public bool Bench { get; init; }

    public bool BenchBaseline { get; init; }

    public bool BenchTight { get; init; }

    public string? RemoteConfigUrl { get; init; }

    /// <summary>A level file to play instead of the progression; null plays the game.</summary>
    public string? LevelFile { get; init; }

    /// <summary>With <see cref="LevelFile"/>: the game plays the file's solution itself.</summary>
    public bool Replay { get; init; }

    /// <summary>With <see cref="LevelFile"/>: the game plays the level by its own hints.</summary>
    public bool ReplayHints { get; init; }

    /// <summary>Every log line on the console too (as the setting <see cref="DesktopHost.VerboseSetting"/>), not only warnings and errors.</summary>
    public bool Verbose { get; init; }
}

/// <summary>
/// The engine session behind the window, free of any window library: reads the settings, picks the
/// data folder, opens the log file and the preference store, starts the runtime, boots the game, runs
/// frames, and on shutdown runs the quit hooks (which save) before closing everything in order.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    /// <summary>Setting: every log line on the console, as <c>--verbose</c> asks.</summary>
    public const string VerboseSetting = "Log.Verbose";

    private readonly Action _onQuitRequested;
    private readonly Runtime _runtime;
    private bool _booted;
    private bool _stopped;
    private bool _settled;

    private DesktopHost(Runtime runtime, DesktopOptions options, string dataFolder)
    {
        _runtime = runtime;
        Options = options;
        DataFolder = dataFolder;
        _onQuitRequested = () => QuitRequested = true;
        Application.QuitRequested += _onQuitRequested;

        // The device's reachability flag follows the machine's network, looked at when the game asks
        // (before an advertisement or an upload), at most every few seconds. Listening for changes would
        // keep a socket and a thread for it open all game long.
        Application.FollowReachability(NetworkLook.Current);
    }

    public Runtime Runtime => _booted ? _runtime : throw new InvalidOperationException("The game has not been booted yet.");

    public string DataFolder { get; }

    /// <summary>What the player asked for on the command line.</summary>
    public DesktopOptions Options { get; }

    public bool IsBooted => _booted;

    /// <summary>Set when the game asked to quit (<see cref="Application.Quit"/>); the window then closes.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Prepares the host and boots the game at once, for a screen of the given size.</summary>
    public static DesktopHost Start(DesktopOptions options, int width, int height, Action boot)
    {
        var host = Prepare(options);
        host.Boot(width, height, boot);
        return host;
    }

    /// <summary>
    /// Reads the settings (defaults, the settings file, the environment, the command line), picks the data
    /// folder (throwing <see cref="DataFolderException"/> when it cannot be used), and opens the log file
    /// and the preference store there. The window opens after this, so that
    /// the settings reach it and its troubles reach the log file. <paramref name="dataFolderReady"/> is
    /// called as soon as the settings are read and the data folder is ready, before the log and the store
    /// open, so that work which needs only those can start early; what it logs reaches the log file.
    /// </summary>
    public static DesktopHost Prepare(DesktopOptions options, Action<string>? dataFolderReady = null)
    {
        // The runtime comes first: the settings, the data folder and the preference store are its own.
        var runtime = new Runtime();

        // Lines logged before the log file is open (a broken settings file) are kept and written to it once it is.
        var early = new List<(LogLevel Level, string Line)>();
        void Keep(LogLevel level, string line) => early.Add((level, line));
        Debug.AddSink(Keep);
        string dataFolder;
        Application.Identity = GameStartup.Identity;

        // The console tells the player and the operator what went wrong, one line each; the log file
        // keeps every line.
        Debug.ConsoleLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning;
        try
        {
            Settings.Reset();
            if (options.SettingsFile is { Length: > 0 } settingsFile)
            {
                Settings.LoadFile(settingsFile);
            }

            if (Settings.GetBool(VerboseSetting, false))
            {
                Debug.ConsoleLevel = LogLevel.Info;
            }

            if (options.RemoteConfigUrl is { Length: > 0 } url)
            {
                Settings.Set("RemoteConfig.Url", url);
            }

            dataFolder = Path.GetFullPath(options.DataDir is { Length: > 0 } dir ? dir : Settings.GetString("DataDir") is { Length: > 0 } set ? set : Application.DefaultDataFolder());
            // A level file played alone touches no progress: any number of them may run beside the game.
            DataFolderSetup.Prepare(dataFolder, exclusive: options.LevelFile is null);
            dataFolderReady?.Invoke(dataFolder);
        }
        catch
        {
            runtime.Dispose();
            throw;
        }
        finally
        {
            Debug.RemoveSink(Keep);
        }

        Application.PersistentDataPath = dataFolder;
        Application.TargetFrameRate = -1;
        LogFile.Open(dataFolder);
        bool console = Debug.ConsoleEnabled;
        Debug.ConsoleEnabled = false;
        Debug.Log(FirstLogLine());
        foreach (var (level, line) in early)
        {
            Write(level, line);
        }

        Debug.ConsoleEnabled = console;

        // A level file is played without the player's progress: the store is not even opened.
        if (options.LevelFile is null)
        {
            PlayerPrefs.Open(dataFolder);
        }
        else
        {
            PlayerPrefs.UseStore(new InMemoryPreferenceStore());
        }

        return new DesktopHost(runtime, options, dataFolder);
    }

    /// <summary>The session's first line in the log: which build of the game runs, on what.</summary>
    internal static string FirstLogLine() =>
        $"Dockyard Shuffle {Application.Version} ({RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version}, {RuntimeInformation.OSDescription})";

    /// <summary>Starts the engine for a screen of the given size and boots the game with <paramref name="boot"/>.</summary>
    public void Boot(int width, int height, Action boot)
    {
        if (_booted)
        {
            throw new InvalidOperationException("The game is already booted.");
        }

        _booted = true;
        _runtime.MakeCurrent();
        Screen.Width = width;
        Screen.Height = height;
        Screen.ResetSafeArea();
        SceneManager.CreateScene("Untitled");
        Debug.Log($"Dockyard Shuffle {Application.Version} started in a {width}x{height} window; data folder {DataFolder}");
        try
        {
            boot();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>Follows the window's size; the camera's aspect and the canvas scale read it.</summary>
    public static void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (width == Screen.Width && height == Screen.Height))
        {
            return;
        }

        Screen.Width = width;
        Screen.Height = height;
        Screen.ResetSafeArea();
    }

    public void RunFrame(double realSeconds, Action? draw = null)
    {
        Runtime.RunFrame(realSeconds, draw);
        if (!_settled && GameStartup.MillisecondsToInteractive is not null)
        {
            _settled = true;
            SettleAfterStart();
        }
    }

    /// <summary>
    /// Once the player can act: the start leaves tens of megabytes of short-lived garbage behind (the first
    /// board built, the scenes set up, the code compiled), which the process would otherwise carry.
    /// </summary>
    private static void SettleAfterStart() => GiveBackMemory();

    /// <summary>Gives memory the start no longer needs back to the system (<see cref="MemoryRelease"/>); the start calls it once, when the player can act.</summary>
    public static void GiveBackMemory() => MemoryRelease.Now();

    /// <summary>Runs the quit hooks (what the game saves on quit), unloads the scenes and closes the store and the log.</summary>
    public void Shutdown()
    {
        if (_stopped)
        {
            return;
        }

        _stopped = true;
        _runtime.MakeCurrent();
        Application.QuitRequested -= _onQuitRequested;
        try
        {
            if (_booted)
            {
                _runtime.Quit();
            }

            // Stopping the runtime closes what it held, the preference store first among them.
            _runtime.Dispose();
        }
        finally
        {
            Debug.Log("Dockyard Shuffle closed.");
            LogFile.Close();
            DataFolderSetup.Release();
        }
    }

    public void Dispose() => Shutdown();

    private static void Write(LogLevel level, string line)
    {
        switch (level)
        {
            case LogLevel.Error:
                Debug.LogError(line);
                break;
            case LogLevel.Warning:
                Debug.LogWarning(line);
                break;
            default:
                Debug.Log(line);
                break;
        }
    }
}
