/*
 * Runs whole game sessions on a temporary data folder and afterwards reads the event files they
 * left there. The tests reach the analytics through play alone, by screens and button taps, so
 * they cover the order in which a real start and a first level send their events. The folder
 * belongs to the test object and is removed in Dispose.
 */
using System.Text.Json.Nodes;
using Engine.Analytics;
using Game.Tests.LevelFlow;
using Velkor.UI;

namespace Game.Tests.Analytics;

/// <summary>The events a player's first level leaves in the event logs of the data folder.</summary>
[Collection(LocalServerCollection.NAME)]
public sealed class GameAnalyticsFlowTests : IDisposable
{
    private readonly DataFolder _folder = new();
    private readonly LevelCatalog _catalog = new([Layouts.Empty("Tutorial A"), Layouts.Empty("Tutorial B")], [Layouts.Empty("Pool A")]);

    [Fact]
    public void The_first_level_of_a_fresh_install_leaves_its_start_and_finish_with_the_level_number_in_the_event_logs()
    {
        // The block closes the session before the files are read.
        using (var session = new GameSession(_folder.Path, _catalog))
        {
            session.WaitForScreen(ScreenTypes.Game);
            session.Tap("SkipButton");
            session.WaitForScreen(ScreenTypes.Result);
            session.Tap("ContinueButton");
            session.WaitForScreen(ScreenTypes.Main);
        }

        var engine = Read(AnalyticsService.FileName);
        var inApp = Read(InAppEvents.FileName);
        var names = engine.Select(e => (string)e["name"]!).ToList();

        // The in-app service hears every event, and the install once, with the game's version.
        var install = Assert.Single(inApp, e => (string)e["name"]! == "install");
        Assert.Equal(Engine.Application.Version, (string?)install["params"]!["app_version"]);
        Assert.False(string.IsNullOrEmpty((string?)install["params"]!["platform"]));
        // Taking out the install leaves both lists with the same events in the same order, so that
        // index 4 below means level_finish in both.
        inApp.Remove(install);
        Assert.Equal(names, inApp.Select(e => (string)e["name"]!));

        Assert.Equal(["sessions_start_1", "day_1_session"], names.Take(2));
        // The group is checked by its prefix alone; the part after it is left open.
        Assert.StartsWith("Groupid_", names[2], StringComparison.Ordinal);
        Assert.Equal(["level_start", "level_finish", "level_1_finished"], names.Skip(3));
        Assert.Equal("""{"level_num":1}""", engine[3]["params"]!.ToJsonString());
        Assert.Equal("""{"level_num":1}""", engine[4]["params"]!.ToJsonString());
        Assert.Equal("""{"level_num":"1"}""", inApp[4]["params"]!.ToJsonString());
        Assert.Single(engine.Select(e => (string?)e["install_id"]).Distinct());
    }

    [Fact]
    public void The_install_is_reported_on_the_first_start_only()
    {
        // Both rounds use the same folder, so the second start finds what the first one saved and
        // must not add another install record.
        for (int start = 0; start < 2; start++)
        {
            using var session = new GameSession(_folder.Path, _catalog);
            session.WaitForScreen(ScreenTypes.Game);
        }

        Assert.Single(Read(InAppEvents.FileName), e => (string)e["name"]! == "install");
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// ReadAllLines throws if the file is missing, so a log that was not written fails the test
    /// instead of reading as empty.
    /// </summary>
    private List<JsonObject> Read(string fileName) =>
        [.. File.ReadAllLines(Path.Combine(_folder.Path, AnalyticsFolder.Name, fileName)).Select(l => JsonNode.Parse(l)!.AsObject())];
}
