/*
 * Exercises LevelsController directly in a bare host, without screens, to check which level a
 * number yields and when the pool draw is written. Controller builds a bound and activated
 * controller from names, and the tests compare level names and the stored record. The draw lives
 * in memory after CreateLevel, reaches the file through OnLevelStarted and returns to -1 through
 * OnLevelCompleted. A record that a test puts on disk must be there before Controller is called.
 */
using Engine;
using Engine.Hosting;
using Velkor.Saves;

namespace Game.Tests.LevelFlow;

/// <summary>Which level each level number plays, and how the pool draw is kept in "levels_data".</summary>
public sealed class ProgressionTests : IDisposable
{
    private readonly DataFolder _folder = new();
    /// <summary>
    /// Not readonly, because the restart test disposes it and puts a second host over the same
    /// folder in its place; Dispose ends whichever is current.
    /// </summary>
    private HeadlessHost _host;

    public ProgressionTests() => _host = new HeadlessHost(dataFolder: _folder.Path);

    private static string StateFile(string folder) => Path.Combine(folder, "levels_data.dat");

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// With three tutorial levels, 3 is the last in order and 4 the first to draw; a pool of one
    /// makes the draw certain.
    /// </summary>
    [Theory]
    [InlineData(1, "T1")]
    [InlineData(2, "T2")]
    [InlineData(3, "T3")]
    [InlineData(4, "Pool")]
    [InlineData(9, "Pool")]
    public void Tutorial_levels_play_in_order_and_later_numbers_draw_from_the_pool(int levelNumber, string expected)
    {
        var levels = Controller(["T1", "T2", "T3"], ["Pool"]);
        Saves.CurrentLevel.Value = levelNumber;
        Assert.Equal(expected, levels.CreateLevel()!.Name);
    }

    [Fact]
    public void A_fresh_install_writes_an_empty_draw_at_once()
    {
        // Activating the controller is enough to write the record, with no level created; -1 means
        // no draw.
        Controller(["T1"], ["P1"]);
        var record = Saves.Load<LevelsController.Data>(LevelsController.FILE_NAME);
        Assert.Equal(-1, record!.randomLevelIndex);
    }

    [Fact]
    public void A_draw_reaches_the_file_only_when_play_starts_and_is_cleared_by_completion()
    {
        var levels = Controller([], ["P1", "P2", "P3", "P4"]);
        var first = levels.CreateLevel()!;
        int index = levels.RandomLevelIndex;
        Assert.InRange(index, 0, 3);
        // Names count from 1 and indexes from 0, so index 2 must give P3.
        Assert.Equal("P" + (index + 1), first.Name);
        Assert.Equal(-1, Saves.Load<LevelsController.Data>(LevelsController.FILE_NAME)!.randomLevelIndex);

        levels.OnLevelStarted();
        Assert.Equal(index, Saves.Load<LevelsController.Data>(LevelsController.FILE_NAME)!.randomLevelIndex);

        // Creating again (the home button) keeps the same level; the previous instance goes.
        var again = levels.CreateLevel()!;
        Assert.Equal(first.Name, again.Name);
        _host.RunFrame();
        Assert.False(EngineObject.Exists(first));

        levels.OnLevelCompleted();
        Assert.Equal(2, Saves.CurrentLevel.Value);
        Assert.Equal(-1, Saves.Load<LevelsController.Data>(LevelsController.FILE_NAME)!.randomLevelIndex);
    }

    /// <summary>
    /// A pool of two allows 0 and 1, so 2 is the first index outside it and 7 lies far beyond.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(2)]
    public void A_stored_draw_outside_a_shrunken_pool_is_drawn_again(int stored)
    {
        Saves.Save(LevelsController.FILE_NAME, new LevelsController.Data { randomLevelIndex = stored }, false);
        var levels = Controller(["T1"], ["P1", "P2"]);
        Saves.CurrentLevel.Value = 5;

        var level = levels.CreateLevel()!;

        Assert.InRange(levels.RandomLevelIndex, 0, 1);
        Assert.Equal("P" + (levels.RandomLevelIndex + 1), level.Name);
        Assert.Contains(_host.Log, l => l.Contains($"stored level draw {stored}", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_pool_past_the_tutorial_plays_the_last_tutorial_level_and_no_levels_at_all_play_none()
    {
        var levels = Controller(["T1", "T2"], []);
        Saves.CurrentLevel.Value = 6;
        Assert.Equal("T2", levels.CreateLevel()!.Name);
        Assert.Equal(-1, levels.RandomLevelIndex);

        _host.ExpectError("There is no level to play");
        var none = Controller([], []);
        Assert.Null(none.CreateLevel());
        Assert.Contains(_host.Log, l => l.StartsWith("Error: There is no level to play", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_state_file_is_kept_aside_and_a_fresh_draw_is_made()
    {
        _host.ExpectError("could not be read");
        File.WriteAllText(StateFile(_folder.Path), "not a record");
        var levels = Controller([], ["P1"]);
        Assert.Equal("P1", levels.CreateLevel()!.Name);
        // A pool of one leaves 0 as the sole possible draw, which differs from the -1 of no draw.
        Assert.Equal(0, levels.RandomLevelIndex);
        Assert.Single(Directory.GetFiles(_folder.Path, "levels_data.dat.broken-*"));
    }

    [Fact]
    public void The_pool_draw_survives_a_restart()
    {
        var levels = Controller([], ["P1", "P2", "P3", "P4", "P5", "P6", "P7", "P8"]);
        var drawn = levels.CreateLevel()!.Name;
        // Without this call the file would still hold -1, and the second host would draw afresh
        // from eight levels.
        levels.OnLevelStarted();

        _host.Dispose();
        _host = new HeadlessHost(dataFolder: _folder.Path);
        var after = Controller([], ["P1", "P2", "P3", "P4", "P5", "P6", "P7", "P8"]);
        Assert.Equal(drawn, after.CreateLevel()!.Name);
    }

    private static LevelsController Controller(string[] tutorial, string[] pool)
    {
        var go = new GameObject("Levels");
        // The object stays inactive while the component is added and bound, so that activation
        // finds the level lists already in place.
        go.SetActive(false);
        var levels = go.AddComponent<LevelsController>();
        levels.Bind(tutorial.Select(Template), pool.Select(Template));
        go.SetActive(true);
        return levels;
    }

    private static Level Template(string name) => GameObject.CreateTemplate(name).AddComponent<Level>();
}
