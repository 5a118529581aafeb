using System.Diagnostics;
using Engine;
using Debug = Engine.Debug;

/// <summary>
/// Boots the game inside a running engine: registers the scenes and loads the start scene. The window
/// and the tests call it once, right after their host has started.
/// </summary>
public static class GameStartup
{
    public const string START_SCENE = "Start";
    public const string MAIN_SCENE = "General";
    public const string GAME_SCENE = "Game";

    private static bool _interactiveReported;

    /// <summary>
    /// Where the level lists come from: the board layouts of the tutorial levels, in order, and of the
    /// random pool. Tests put their own boards here before booting.
    /// </summary>
    public static Func<LevelCatalog> Levels { get; set; } = () => LevelContent.LoadCatalog();

    /// <summary>Milliseconds from process start to the first frame the player could act in; null until then.</summary>
    public static double? MillisecondsToInteractive { get; private set; }

    public static void Boot()
    {
        _interactiveReported = false;
        MillisecondsToInteractive = null;
        SceneRegistry.Register(START_SCENE, _ => new GameObject("Boot").AddComponent<StartSceneLoader>());
        SceneRegistry.Register(MAIN_SCENE, GeneralScene.Build);
        SceneRegistry.Register(GAME_SCENE, GeneralScene.BuildGameScene);
        SceneManager.LoadSceneAsync(START_SCENE, LoadSceneMode.Single);
    }

    /// <summary>The first level has shown its first screen: logs how long the start took, once per boot.</summary>
    internal static void ReportInteractive()
    {
        if (_interactiveReported)
        {
            return;
        }

        _interactiveReported = true;
        double ms;
        try
        {
            ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            ms = Time.RealtimeSinceStartup * 1000.0;
        }

        MillisecondsToInteractive = ms;
        Debug.Log($">>>> First interactive frame {ms:0} ms after process start (frame {Time.FrameCount})");
    }
}
