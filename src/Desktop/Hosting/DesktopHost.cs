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

    public string? RemoteConfigUrl { get; init; }
}

/// <summary>
/// The engine session behind the window, free of any window library: reads the settings, picks the
/// data folder, opens the log file and the preference store, starts the runtime, boots the game, runs
/// frames, and on shutdown runs the quit hooks (which save) before closing everything in order.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly Action _onQuitRequested;
    private bool _stopped;

    private DesktopHost(Runtime runtime, string dataFolder)
    {
        Runtime = runtime;
        DataFolder = dataFolder;
        _onQuitRequested = () => QuitRequested = true;
        Application.QuitRequested += _onQuitRequested;
    }

    public Runtime Runtime { get; }

    public string DataFolder { get; }

    /// <summary>Set when the game asked to quit (<see cref="Application.Quit"/>); the window then closes.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Starts the engine for a window of the given size and boots the game with <paramref name="boot"/>.</summary>
    public static DesktopHost Start(DesktopOptions options, int width, int height, Action boot)
    {
        // Lines logged before the log file is open (a broken settings file) are kept and written to it once it is.
        var early = new List<(LogLevel Level, string Line)>();
        void Keep(LogLevel level, string line) => early.Add((level, line));
        Debug.AddSink(Keep);
        string dataFolder;
        try
        {
            Settings.Reset();
            if (options.SettingsFile is { Length: > 0 } settingsFile)
            {
                Settings.LoadFile(settingsFile);
            }

            if (options.RemoteConfigUrl is { Length: > 0 } url)
            {
                Settings.Set("RemoteConfig.Url", url);
            }

            dataFolder = Path.GetFullPath(options.DataDir is { Length: > 0 } dir ? dir : Settings.GetString("DataDir") is { Length: > 0 } set ? set : Application.DefaultDataFolder());
            Directory.CreateDirectory(dataFolder);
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
        foreach (var (level, line) in early)
        {
            Write(level, line);
        }

        Debug.ConsoleEnabled = console;

        Screen.Width = width;
        Screen.Height = height;
        Screen.ResetSafeArea();
        PlayerPrefs.Open(dataFolder);
        var runtime = new Runtime();
        SceneManager.CreateScene("Untitled");
        var host = new DesktopHost(runtime, dataFolder);
        Debug.Log($"Dockyard Shuffle {Application.Version} started in a {width}x{height} window; data folder {dataFolder}");
        try
        {
            boot();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }

        return host;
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

    public void RunFrame(double realSeconds, Action? draw = null) => Runtime.RunFrame(realSeconds, draw);

    /// <summary>Runs the quit hooks (what the game saves on quit), unloads the scenes and closes the store and the log.</summary>
    public void Shutdown()
    {
        if (_stopped)
        {
            return;
        }

        _stopped = true;
        Application.QuitRequested -= _onQuitRequested;
        try
        {
            Runtime.Quit();
            Runtime.Dispose();
        }
        finally
        {
            PlayerPrefs.Close();
            Debug.Log("Dockyard Shuffle closed.");
            LogFile.Close();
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
