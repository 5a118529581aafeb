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

        GameInterface.Build();
        managers.SetActive(true);
    }

    /// <summary>The game scene: empty; the level builds its layout (board, camera, water) in it.</summary>
    public static void BuildGameScene(Scene scene)
    {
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

    private static Level LevelTemplate(string name, LevelLocation layout)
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
