using System.Numerics;
using Engine;
using Velkor.Advertising;
using Velkor.Analytics;
using Velkor.Core;
using Velkor.Remotes;

/// <summary>
/// The content of the scenes as they are laid out for the game: the main scene "General" with the
/// managers that live for the whole process and the interface, and the game scene "Game" that each
/// level loads beside it and builds its board in.
/// </summary>
public static class GeneralScene
{
    public static void Build(Scene scene)
    {
        var managers = new GameObject("Managers");
        managers.SetActive(false);

        Manager<SceneManagerController>(managers, "SceneManager");
        var levels = Manager<LevelsController>(managers, "LevelsController");
        var catalog = LoadCatalog();
        levels.Bind(catalog.Tutorial.Select((layout, i) => LevelTemplate("Tutorial " + (i + 1), layout)), catalog.Pool.Select((layout, i) => LevelTemplate("Level " + (i + 1), layout)));
        Manager<RemotesController>(managers, "Remotes");
        Manager<AdvertisingManager>(managers, "Advertising").gameObject.AddComponent<ApplovinMediator>();
        var analytics = Manager<GameAnalyticsController>(managers, "Analytics");
        analytics.Amplitude = analytics.gameObject.AddComponent<AmplitudeController>();
        analytics.gameObject.AddComponent<AppsflyerController>();
        analytics.gameObject.AddComponent<PellmarGameAnalyticsController>().GameAnalyticsController = analytics;
        Manager<ApplicationManager>(managers, "Application").Bind(levels);
        Manager<GlobalTimeController>(managers, "GlobalTime");
        BuildViewAndActivate(managers);
    }

    /// <summary>
    /// The main scene for playing one level file: the same level flow, camera and interface, but no
    /// remote configuration, advertising or analytics, and a progression that keeps nothing on disk.
    /// With a replay, the replay driver plays the level's moves itself.
    /// </summary>
    public static void BuildForLevelFile(Scene scene, LevelLocation layout, string title, ReplaySession? replay)
    {
        var managers = new GameObject("Managers");
        managers.SetActive(false);

        Manager<SceneManagerController>(managers, "SceneManager");
        var levels = Manager<LevelsController>(managers, "LevelsController");
        levels.KeepNothing();

        // After a win the same level follows, from the main screen.
        levels.Bind([LevelTemplate(title, layout)], [LevelTemplate(title, layout)]);
        var application = Manager<ApplicationManager>(managers, "Application");
        application.Bind(levels);
        application.WithoutServices();
        if (replay is not null)
        {
            Manager<LevelReplay>(managers, "Replay").Bind(replay);
        }

        BuildViewAndActivate(managers);
    }

    private static void BuildViewAndActivate(GameObject managers)
    {

        var camera = new GameObject("Main Camera");
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 40f;
        cam.BackgroundColor = new Color(0.36f, 0.62f, 0.80f);
        camera.Transform.Position = new Vector3(2.5f, 12f, -5f);
        camera.Transform.Rotation = Mathf.Euler(60f, 0f, 0f);
        camera.AddComponent<BoardCamera>();

        GameInterface.Build(cam);
        managers.AddComponent<GameSounds>();
        managers.SetActive(true);
    }

    /// <summary>The game scene: the water around the dock; the level builds its board here.</summary>
    public static void BuildGameScene(Scene scene)
    {
        var water = new GameObject("Water");
        var renderer = water.AddComponent<ShapeRenderer>();
        renderer.Shape = ShapeKind.Plane;
        renderer.Color = new Color(0.20f, 0.47f, 0.68f);
        renderer.Size = new Vector3(80f, 1f, 80f);
        water.Transform.Position = new Vector3(0f, -0.3f, 0f);
    }

    private static LevelCatalog LoadCatalog()
    {
        try
        {
            return GameStartup.Levels();
        }
        catch (Exception e)
        {
            Debug.LogError($"The levels could not be loaded ({e.Message}); the game has no levels.");
            return LevelCatalog.Empty;
        }
    }

    private static Level LevelTemplate(string name, LevelLocation layout) => LevelTemplate(name, LevelLayoutSource.Of(layout));

    private static Level LevelTemplate(string name, LevelLayoutSource layout)
    {
        var template = GameObject.CreateTemplate(name);
        var level = template.AddComponent<Level>();
        level.Bind(layout);
        return level;
    }

    private static T Manager<T>(GameObject parent, string name)
        where T : Component, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go.AddComponent<T>();
    }
}
