using Velkor.UI;

namespace Game.Tests.LevelFlow;

/// <summary>
/// At start only the level list is read: a level's file is read and its board built when the level is
/// played, and let go when the next one is; a file that cannot be read is named then and skipped.
/// </summary>
public sealed class DeferredLayoutTests : IDisposable
{
    private const string Level = """
        { "tiles": [ "...", ".F." ], "objects": [ { "kind": "truck", "at": [0, 0], "facing": "right" } ] }
        """;

    private readonly DataFolder _folder = new();
    /// <summary>
    /// Created inside the test, since the files must be on disk and the catalog loaded first; it
    /// stays null if the test fails before that.
    /// </summary>
    private GameSession? _session;

    public void Dispose()
    {
        // The session goes first because it works on the folder that is removed next.
        _session?.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Only_the_level_played_has_its_board_built_and_the_one_before_is_let_go()
    {
        var levels = Path.Combine(_folder.Path, "levels");
        Directory.CreateDirectory(levels);
        foreach (var name in new[] { "a.json", "b.json", "pool.json" })
        {
            File.WriteAllText(Path.Combine(levels, name), Level);
        }

        File.WriteAllText(Path.Combine(levels, "broken.json"), """{ "tiles": [ "..." ], "objects": [ { "kind": "truck", "at": [9, 9] } ] }""");
        File.WriteAllText(Path.Combine(levels, LevelManifest.FILE_NAME), """{ "tutorial": ["a.json", "broken.json", "b.json"], "pool": ["pool.json", "missing.json"] }""");
        var catalog = LevelCatalog.Indexed(levels);
        Assert.Equal(["a.json", "broken.json", "b.json"], catalog.Tutorial.Select(source => source.FileName));
        Assert.DoesNotContain(catalog.Tutorial.Concat(catalog.Pool), source => source.IsBuilt);

        // Neither the broken file nor the missing one is looked at before its turn.
        _session = new GameSession(_folder.Path, catalog);
        _session.WaitForScreen(ScreenTypes.Game);
        var campaign = LevelsController.Instance!.CampaignLevels;
        Assert.Equal("a.json", LevelsController.Instance.CurrentLevel!.LevelName);
        Assert.Equal([true, false, false], campaign.Select(level => level.LayoutSource!.IsBuilt));
        Assert.False(catalog.Pool[0].IsBuilt);
        Assert.Equal(0, _session.CountLog("Error:"));

        _session.Host.ExpectError("Level skipped: broken.json");
        _session.Tap("SkipButton");
        _session.WaitForScreen(ScreenTypes.Result);
        _session.Tap("ContinueButton");
        _session.WaitForScreen(ScreenTypes.Main);
        Assert.Equal(1, _session.CountLog("Error: Level skipped: broken.json"));
        Assert.Equal(["a.json", "b.json"], campaign.Select(level => level.LevelName));

        Assert.Equal("b.json", LevelsController.Instance.CurrentLevel!.LevelName);
        Assert.Equal([false, true], campaign.Select(level => level.LayoutSource!.IsBuilt));
        Assert.Single(Engine.EngineObject.FindObjectsOfType<LevelLocation>());

        // A level played again is built again from its file.
        Assert.True(LevelsController.Instance.PlayAgain(0));
        Assert.Equal("a.json", LevelsController.Instance.CreateLevel()!.LevelName);
        Assert.NotNull(LevelsController.Instance.CurrentLevel!.LevelPrefab);
        Assert.Equal([true, false], campaign.Select(level => level.LayoutSource!.IsBuilt));
    }
}
