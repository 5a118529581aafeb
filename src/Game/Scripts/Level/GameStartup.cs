using System.Collections.Concurrent;
using System.Diagnostics;
using Engine;
using Debug = Engine.Debug;

/// <summary>
/// Boots the game inside a running engine: registers the scenes and loads the start scene. The window
/// and the tests call it once, right after their host has started.
/// </summary>
public static class GameStartup
{
    /// <summary>
    /// The game's names for the engine. The per-user data folder and the environment variables of the
    /// settings are named after them, so saved progress depends on them: do not rename.
    /// </summary>
    public static readonly ProductIdentity Identity = new("com.dockyard.shuffle", "DockyardShuffle", "DOCKYARD_");

    public const string START_SCENE = "Start";
    public const string MAIN_SCENE = "General";
    public const string GAME_SCENE = "Game";

    // The shipped levels' list read ahead for the process, before its runtime starts; taken by the first catalogue.
    private static Task<(LevelCatalog Catalog, ConcurrentQueue<string> Problems)>? _levelsRead;

    // Each runtime boots its own game: its level lists, its start figures.
    private static readonly PerRuntime<State> Held = new(() => new State());

    /// <summary>
    /// Where the level lists come from: the board layouts of the tutorial levels, in order, and of the
    /// random pool. By default the shipped levels' list, each level's file read and its board built only
    /// when it is played, so that the start does not grow with the number of levels. Tests put their
    /// own boards here before booting.
    /// </summary>
    public static Func<LevelCatalog> Levels
    {
        get => Held.Value.Levels;
        set => Held.Value.Levels = value;
    }

    /// <summary>
    /// Starts reading the shipped levels' list on a worker thread, so that it is ready by the time the
    /// main scene is built. The problems found are logged on the game thread when the levels are taken.
    /// </summary>
    public static Task ReadLevelsAhead()
    {
        return _levelsRead ??= Task.Run(() =>
        {
            var problems = new ConcurrentQueue<string>();
            return (LevelCatalog.Indexed(reportError: problems.Enqueue), problems);
        });
    }

    /// <summary>The shipped levels by name: the list read ahead (its problems logged now), else read at once.</summary>
    internal static LevelCatalog ShippedCatalog()
    {
        if (Interlocked.Exchange(ref _levelsRead, null) is not { } reading)
        {
            return LevelCatalog.Indexed();
        }

        var (catalog, problems) = reading.GetAwaiter().GetResult();
        foreach (var problem in problems)
        {
            Debug.LogError(problem);
        }

        return catalog;
    }

    /// <summary>Milliseconds from process start to the first frame the player could act in; null until then.</summary>
    public static double? MillisecondsToInteractive
    {
        get => Held.Value.MillisecondsToInteractive;
        private set => Held.Value.MillisecondsToInteractive = value;
    }

    public static void Boot()
    {
        Held.Value.InteractiveReported = false;
        MillisecondsToInteractive = null;
        SceneRegistry.Register(START_SCENE, StartScene.Build);
        SceneRegistry.Register(MAIN_SCENE, GeneralScene.Build);
        SceneRegistry.Register(GAME_SCENE, GeneralScene.BuildGameScene);
        SceneManager.LoadSceneAsync(START_SCENE, LoadSceneMode.Single);
    }

    /// <summary>
    /// Boots the game to play one level file instead of the progression, straight into the main scene:
    /// no consent step, remote configuration, advertising or analytics, and the player's progress and
    /// coins are neither read nor changed (the preference store in use becomes an empty one in memory,
    /// and no state file is touched). With <paramref name="replay"/> the game plays the moves itself.
    /// A layout that cannot be built is logged, and the game then has no level to play.
    /// </summary>
    public static void BootLevel(LevelFile level, ReplaySession? replay = null)
    {
        ArgumentNullException.ThrowIfNull(level);
        Held.Value.InteractiveReported = false;
        MillisecondsToInteractive = null;
        PlayerPrefs.UseStore(new InMemoryPreferenceStore());
        LevelLocation layout;
        try
        {
            layout = LevelLayoutBuilder.Build(level);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or KeyNotFoundException)
        {
            Debug.LogError($"{level.FileName}: its layout could not be built: {e.Message}");
            replay?.Finish(new ReplayResult(replay.Label, false, 1, "the level's layout could not be built: " + e.Message));
            return;
        }

        string title = string.IsNullOrWhiteSpace(level.Title) ? Path.GetFileNameWithoutExtension(level.FileName) : level.Title;
        SceneRegistry.Register(MAIN_SCENE, scene => GeneralScene.BuildForLevelFile(scene, layout, title, replay));
        SceneRegistry.Register(GAME_SCENE, GeneralScene.BuildGameScene);
        SceneManager.LoadSceneAsync(MAIN_SCENE, LoadSceneMode.Single);
    }

    /// <summary>The first level has shown its first screen: logs how long the start took, once per boot.</summary>
    internal static void ReportInteractive()
    {
        if (Held.Value.InteractiveReported)
        {
            return;
        }

        Held.Value.InteractiveReported = true;
        double ms = MillisecondsSinceProcessStart();
        MillisecondsToInteractive = ms;
        Debug.Log($">>>> First interactive frame {ms:0} ms after process start (frame {Time.FrameCount})");
    }

    /// <summary>Milliseconds since the process started (since the engine started, where the process cannot tell).</summary>
    internal static double MillisecondsSinceProcessStart()
    {
        try
        {
            return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return Time.RealtimeSinceStartup * 1000.0;
        }
    }

    private sealed class State
    {
        public Func<LevelCatalog> Levels { get; set; } = ShippedCatalog;

        public double? MillisecondsToInteractive { get; set; }

        public bool InteractiveReported { get; set; }
    }
}
