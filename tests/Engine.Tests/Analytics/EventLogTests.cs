/*
 * Checks the JSON-lines event logs and the installation identifier against real files. xUnit makes
 * a new instance for each test; the constructor points the static Application.PersistentDataPath
 * at a temporary folder, and the code under test then writes below the path in use, mostly in its
 * "analytics" subfolder. The tests read those files back and compare them with the warnings that
 * LogCapture collected. Dispose must run afterwards, because the data path is shared by the whole
 * process.
 */
using System.Text;
using Engine.Analytics;
using Engine.Tests.Prefs;

namespace Engine.Tests.Analytics;

public sealed class EventLogTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// A field initializer runs before the constructor body, so this holds the path from before the
    /// test replaced it.
    /// </summary>
    private readonly string _dataPathBefore = Application.PersistentDataPath;

    public EventLogTests()
    {
        Debug.ConsoleEnabled = false;
        Application.PersistentDataPath = _folder.Path;
    }

    [Fact]
    public void A_record_is_one_json_line_with_time_installation_name_and_parameters_in_order()
    {
        var time = new DateTime(2026, 12, 23, 10, 15, 0, 250, DateTimeKind.Utc);
        // Format returns UTF-8 bytes. The values cover the awkward cases: 1.25 is exact as a
        // float, 1e300 needs an exponent, and NaN, which JSON has no number for, is expected as
        // text.
        var line = Encoding.UTF8.GetString(EventLog.Format(time, "abc", "Interstitial_show", [
            new("count", 3), new("placement", "before_result"), new("latency", 1.25f), new("big", 1e300), new("nan", float.NaN), new("none", null), new("flag", true),
        ]));

        Assert.Equal(
            """{"time":"2026-12-23T10:15:00.250Z","install_id":"abc","name":"Interstitial_show","params":{"count":3,"placement":"before_result","latency":1.25,"big":1E+300,"nan":"NaN","none":null,"flag":true}}""" + "\n",
            line);
        // A null parameter list leaves out "params" altogether instead of writing null or an empty
        // object.
        Assert.Equal(
            """{"time":"2026-12-23T10:15:00.250Z","install_id":"abc","name":"level_start"}""" + "\n",
            Encoding.UTF8.GetString(EventLog.Format(time, "abc", "level_start", null)));
    }

    [Fact]
    public void Records_are_appended_to_the_file_of_the_data_folder_in_use()
    {
        AnalyticsService.CustomEvent("one", new Dictionary<string, object> { ["level_num"] = 2 });
        InAppEvents.SendEvent("two", new Dictionary<string, string?> { ["level_num"] = "2" });
        AnalyticsService.CustomEvent("three");

        var engine = File.ReadAllLines(Path.Combine(_folder.Path, "analytics", "events.jsonl"));
        var inApp = File.ReadAllLines(Path.Combine(_folder.Path, "analytics", "inapp_events.jsonl"));
        // "one" and "three" share events.jsonl while "two" goes to inapp_events.jsonl, where its
        // value stays the text "2" with quotes.
        Assert.Equal(2, engine.Length);
        Assert.Contains("\"name\":\"three\"", engine[1]);
        Assert.Contains("\"params\":{\"level_num\":\"2\"}", Assert.Single(inApp));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    public void A_file_at_its_cap_is_rotated_and_the_oldest_records_go_first_with_a_count(int kept)
    {
        // A record here takes about 130 bytes, so seven fit under the cap of 1000 and a hundred
        // force many rotations.
        var log = new EventLog("capped.jsonl", 1000, kept);
        for (var i = 0; i < 100; i++)
        {
            log.Append("level_start", [new("level_num", i)]);
        }

        // With kept = 2 the current file and rotated files 1 and 2 must exist; with kept = 0 only
        // the current one.
        var files = new[] { log.FilePath }.Concat(Enumerable.Range(1, kept).Select(log.RotatedPath)).ToList();
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 1000));
        Assert.Equal(files.Order(StringComparer.Ordinal), Directory.GetFiles(Path.GetDirectoryName(log.FilePath)!, "capped*").Order(StringComparer.Ordinal));

        // What is left is the newest records, in order, and the warnings count all the others.
        var numbers = files.AsEnumerable().Reverse().SelectMany(File.ReadAllLines)
            .Select(l => (int)System.Text.Json.Nodes.JsonNode.Parse(l)!["params"]!["level_num"]!).ToList();
        // A higher rotation number means older records, so the reversed list reads oldest first.
        // If 20 records are left, they must be 80 to 99 without a gap.
        Assert.Equal(Enumerable.Range(100 - numbers.Count, numbers.Count), numbers);
        // Takes the number after "the oldest " from each warning and adds them up; together with
        // the records left they must make 100.
        var dropped = _log.Lines.Where(l => l.StartsWith("Analytics: \"capped.jsonl\" reached its cap of 1000 bytes", StringComparison.Ordinal) && l.Contains("were dropped", StringComparison.Ordinal))
            .Sum(l => int.Parse(l.Split("the oldest ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(100 - numbers.Count, dropped);
    }

    [Fact]
    public void The_installation_identifier_is_made_once_and_kept_in_the_data_folder()
    {
        var id = InstallId.Current;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(Path.Combine(_folder.Path, "analytics", "install_id")));
        // Asking by folder must find the stored identifier, not make a second one.
        Assert.Equal(id, InstallId.In(Path.Combine(_folder.Path, "analytics")));
    }

    [Fact]
    public void A_damaged_identifier_file_is_kept_aside_and_replaced_with_a_warning()
    {
        var analytics = Path.Combine(_folder.Path, "elsewhere");
        Directory.CreateDirectory(analytics);
        File.WriteAllText(Path.Combine(analytics, "install_id"), "not an id");

        var id = InstallId.In(analytics);

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Single(Directory.GetFiles(analytics, "install_id.broken-*"));
        Assert.Contains(_log.Lines, l => l.Contains("holds no installation identifier", StringComparison.Ordinal));
    }

    [Fact]
    public void A_log_that_cannot_be_written_costs_one_warning_and_the_game_goes_on()
    {
        // A file where the analytics folder should be.
        var blocked = Path.Combine(_folder.Path, "blocked");
        Directory.CreateDirectory(blocked);
        File.WriteAllText(Path.Combine(blocked, "analytics"), "x");
        // Replaces the folder chosen by the constructor; Dispose still restores the earlier path.
        Application.PersistentDataPath = blocked;

        AnalyticsService.CustomEvent("lost");
        // The second failing write shows that the warning is not repeated.
        AnalyticsService.CustomEvent("lost too");

        Assert.Single(_log.Lines, l => l.StartsWith("Analytics: could not write", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        Application.PersistentDataPath = _dataPathBefore;
        _log.Dispose();
        _folder.Dispose();
    }
}
