/*
 * Exercises the remote configuration and its A/B draw against a local web server. Typically a test
 * serves a document, lets RemoteWorld.Start fetch and apply it in a fresh host, and checks the
 * resulting configs, assignment record and log. The record and the cached document live in the
 * world's folder, so a sequence of starts with a changed document, version or connection between
 * them plays out the life of one installation. Two tests keep a host and controller of their own
 * instead, to apply the configuration repeatedly within one process.
 */
using Dockyard.Testing;
using Engine;
using Engine.Hosting;
using Velkor.Remotes;

namespace Game.Tests.Remotes;

/// <summary>
/// Shares a collection with the other tests that use local servers, so they do not run at the same
/// time and overwrite each other's static settings and configs.
/// </summary>
[Collection(LocalServerCollection.NAME)]
public class RemotesControllerTests
{
    /// <summary>
    /// The level tells where a value came from: 3 is the default, 2 is group A, 5 is group B, and
    /// 99 belongs to groups that must not be chosen.
    /// </summary>
    private const string Defaults = """{ "InterstitialStartLevel": 3, "After_interstitial_cooldown": 30, "BannerAvailability": true }""";

    /// <summary>One test "start_level" with groups A (weight 1) and B (weight 3), and groups that may never be chosen.</summary>
    private static string Document(
        float usersPercent = 100,
        string appVersions = "",
        string conditions = "",
        string testId = "start_level",
        float weightA = 1,
        float weightB = 3) => $$"""
        {
          "AppConfig": {
            "_defaultConfig": {{Defaults}},
            "_ABTests": [
              null,
              {
                "test_id": "{{testId}}", "app_versions": "{{appVersions}}", "conditions": "{{conditions}}",
                "users_percent": {{usersPercent}}, "pull_user": true,
                "_groups": [
                  { "group_id": "A", "weight": {{weightA}}, "_config": { "InterstitialStartLevel": 2 } },
                  { "group_id": "never_weightless", "weight": 0, "_config": { "InterstitialStartLevel": 99 } },
                  null,
                  { "group_id": "never_without_values", "weight": 50 },
                  { "group_id": "", "weight": 50, "_config": { "InterstitialStartLevel": 99 } },
                  { "group_id": "B", "weight": {{weightB}}, "_config": { "InterstitialStartLevel": 5, "Group_id": "B" } }
                ]
              }
            ]
          }
        }
        """;

    [Fact]
    public void A_first_start_online_is_drawn_into_a_group_whose_values_apply_over_the_defaults()
    {
        using var world = new RemoteWorld();
        world.Serve(Document());

        var start = world.Start();

        Assert.True(start.Reported);
        Assert.Equal("start_level", start.Record._ABTestId);
        Assert.Contains(start.Record._ABTestGroupId, new[] { "A", "B" });
        Assert.Equal("1.3", start.Record._testAppVersion);
        Assert.Equal(["start_level"], start.Record._participatedABTests);
        Assert.Equal(start.Record._ABTestGroupId, start.GroupId);
        // The draw may give either group, so the expected level is derived from the one recorded.
        Assert.Equal(start.Record._ABTestGroupId == "A" ? 2 : 5, start.Configs.InterstitialStartLevel);
        // Neither group sets a cooldown, so the default's 30 must show through.
        Assert.Equal(30f, start.Configs.After_interstitial_cooldown);
        Assert.True(start.Configs.BannerAvailability);
        // Set by neither the group nor the defaults, so it stays null and is logged with nothing
        // after the equals sign.
        Assert.Null(start.Configs.GlobalTimeSync);
        // The list has two entries, but the null one does not count.
        Assert.Contains(">>>>> Available Tests = 1", start.Log);
        // Of the six entries, the null one, the weightless one, the one without values and the one
        // with an empty name drop out, which leaves A and B.
        Assert.Contains(">>>>> Available Groups = 2", start.Log);
        Assert.Contains($"InterstitialStartLevel = {start.Configs.InterstitialStartLevel}", start.Log);
        Assert.Contains("GlobalTimeSync = ", start.Log);

        // Read back through a new host on the same folder, which shows that the assignment reached
        // the state file and not just memory.
        var stored = world.StoredRecord()!;
        Assert.Equal(start.Record._ABTestGroupId, stored._ABTestGroupId);
    }

    /// <summary>
    /// Weights 1 and 3 give A a share of 1 / 4 = 0.25 among the users taken. That share must stay
    /// the same when only 30 percent of users are taken at all.
    /// </summary>
    [Theory]
    [InlineData(100f, 1.0, 0.25)]
    [InlineData(30f, 0.3, 0.25)]
    public void Over_many_fresh_installs_the_draw_follows_the_share_of_users_and_the_weights(float usersPercent, double takenShare, double shareOfA)
    {
        const int installs = 1000;
        using var world = new RemoteWorld(seed: 20261223);
        world.Serve(Document(usersPercent));
        using var host = new HeadlessHost(dataFolder: world.Folder);
        Settings.Set(RemoteConfigService.UrlSetting, world.Url);
        var controller = new GameObject("General").AddComponent<RemotesController>();
        controller.Initialize(null);
        Assert.True(TestWebServer.WaitFor(RemoteConfigService.LastFetch));
        // This frame applies the fetched document once and makes a first assignment, which the
        // loop wipes before it counts anything.
        host.RunFrame();
        // Passed to SetValues in every round, so the document fetched above is applied again
        // without another request.
        var success = new RemoteConfigResponse(RemoteConfigStatus.Success, RemoteConfigOrigin.Remote, null);
        var groups = new Dictionary<string, int>();

        for (var install = 0; install < installs; install++)
        {
            // A fresh install has no state file, no record in memory and no configs, so all three
            // are reset. A record left over would already list the test, and no new draw would
            // follow.
            File.Delete(world.StateFile);
            controller.Clear();
            RemotesController.SetConfigs(null);

            controller.SetValues(success);

            // A user who is not taken has no group id; the empty string makes that a usable
            // dictionary key.
            var group = controller.Data._ABTestGroupId ?? string.Empty;
            groups[group] = groups.GetValueOrDefault(group) + 1;
            // The test is listed for every user drawn, including those who are not taken.
            Assert.Equal(["start_level"], controller.Data._participatedABTests);
            Assert.Equal(group switch { "A" => 2, "B" => 5, _ => 3 }, RemotesController.Configs!.InterstitialStartLevel);
            Assert.Equal(group, RemotesController.GroupId);
        }

        // A weightless group, one without values and one without a name are never chosen.
        Assert.All(groups.Keys, group => Assert.Contains(group, new[] { string.Empty, "A", "B" }));
        var taken = groups.GetValueOrDefault("A") + groups.GetValueOrDefault("B");
        AssertShare(taken, installs, takenShare);
        // Measured against the users taken, not all installs: with a share of 30 percent that is
        // about 300, so the tolerance is wider here, about 0.1.
        AssertShare(groups.GetValueOrDefault("A"), taken, shareOfA);
    }

    [Fact]
    public void Running_the_configuration_again_rereads_the_stored_record_and_reports_once_more()
    {
        using var world = new RemoteWorld();
        // With A weightless, B is the only group left, so the outcome does not depend on the draw.
        world.Serve(Document(weightA: 0));
        using var host = new HeadlessHost(dataFolder: world.Folder);
        Settings.Set(RemoteConfigService.UrlSetting, world.Url);
        var controller = new GameObject("General").AddComponent<RemotesController>();
        var reports = new List<bool>();
        controller.Initialize(reports.Add);
        Assert.True(TestWebServer.WaitFor(RemoteConfigService.LastFetch));
        host.RunFrame();
        // Changed in memory only; if the second run kept this record instead of reading the file
        // again, the check for "B" below would fail.
        controller.Data._ABTestGroupId = "changed but never saved";

        controller.Test();
        // The configs are dropped at once and stay null until the new fetch has been applied.
        Assert.Null(RemotesController.Configs);
        Assert.True(TestWebServer.WaitFor(RemoteConfigService.LastFetch));
        host.RunFrames(2);

        // Both runs report through the callback given to Initialize, so Test needs none of its
        // own.
        Assert.Equal([true, true], reports);
        Assert.Equal("B", controller.Data._ABTestGroupId);
        Assert.Equal(5, RemotesController.Configs!.InterstitialStartLevel);
    }

    [Fact]
    public void A_stored_group_is_kept_across_restarts_and_offline_without_a_new_draw()
    {
        using var world = new RemoteWorld();
        world.Serve(Document());
        var group = world.Start().Record._ABTestGroupId!;
        // The level belonging to the drawn group; each later start with a document must give it
        // again.
        var level = group == "A" ? 2 : 5;

        // The weights changed on the server: no new draw, the same group.
        world.Serve(Document(weightA: group == "A" ? 0.001f : 1000, weightB: group == "B" ? 0.001f : 1000));
        // A new draw would leave the user in the same group about once in a million (0.001 against
        // 1000), so an unchanged group shows that none took place.
        var again = world.Start();
        Assert.True(again.Reported);
        Assert.Contains(">>>>>Has GROUP", again.Log);
        Assert.False(again.Drew);
        Assert.Equal(group, again.GroupId);
        Assert.Equal(level, again.Configs.InterstitialStartLevel);

        // Offline: the last good document, cached in the data folder, still places the user.
        world.GoOffline();
        var offline = world.Start();
        // The report tells whether the fetch succeeded, not whether there are values: it is false
        // here although the cached document is in use.
        Assert.False(offline.Reported);
        Assert.Equal(group, offline.GroupId);
        Assert.Equal(level, offline.Configs.InterstitialStartLevel);
        Assert.Equal(30f, offline.Configs.After_interstitial_cooldown);

        // Offline with the cache gone: nothing to apply, but the assignment is not lost.
        File.Delete(Path.Combine(world.Folder, RemoteConfigService.CacheFileName));
        var bare = world.Start();
        Assert.False(bare.Reported);
        // Null and not 3, because the defaults are part of the document and vanish with the cache.
        Assert.Null(bare.Configs.InterstitialStartLevel);
        Assert.Equal(group, bare.Record._ABTestGroupId);

        // Back online, the kept record is enough to find the group's values again.
        world.Serve(Document());
        Assert.Equal(level, world.Start().Configs.InterstitialStartLevel);
        Assert.Equal(group, world.StoredRecord()!._ABTestGroupId);
    }

    [Fact]
    public void A_group_that_vanished_from_its_test_gives_the_defaults_and_the_record_keeps_it()
    {
        using var world = new RemoteWorld();
        // A is weightless, so the user is sure to land in B, the group that is renamed below.
        world.Serve(Document(weightA: 0));
        Assert.Equal("B", world.Start().Record._ABTestGroupId);

        // The match is case-sensitive and hits only the group's own "group_id", not the "Group_id"
        // among its values. A gets its weight back, so there is a group that a new draw could
        // choose.
        world.Serve(Document(weightA: 1).Replace("\"group_id\": \"B\"", "\"group_id\": \"B2\"", StringComparison.Ordinal));
        var start = world.Start();

        Assert.Equal(3, start.Configs.InterstitialStartLevel);
        Assert.False(start.Drew);
        // The group in use is empty while the stored record still names B, so the user would be
        // placed again if the group came back.
        Assert.Equal(string.Empty, start.GroupId);
        Assert.Equal("B", world.StoredRecord()!._ABTestGroupId);
    }

    [Fact]
    public void A_removed_test_clears_the_record_and_only_a_new_version_draws_again()
    {
        using var world = new RemoteWorld();
        world.Serve(Document(testId: "first"));
        Assert.Equal("first", world.Start().Record._ABTestId);

        // The document no longer contains "first", the test this user is assigned to.
        world.Serve(Document(testId: "second"));
        var start = world.Start();
        var stored = world.StoredRecord()!;
        // Clearing leaves empty strings, unlike a record that was never assigned, whose ids are
        // null; the list of tests taken part in is kept.
        Assert.Equal(string.Empty, stored._ABTestId);
        Assert.Equal(string.Empty, stored._ABTestGroupId);
        Assert.Equal(["first"], stored._participatedABTests);

        // Assigned in 1.3 already: no further test while the game stays 1.3.
        Assert.Contains(">>>>> Available Tests = 0", start.Log);
        Assert.Equal(3, start.Configs.InterstitialStartLevel);
        Assert.Equal(string.Empty, start.GroupId);

        // The record says 1.3, so a start as 1.4 may draw again. "second" is then added to the
        // list after "first", which stays there.
        world.Version = "1.4";
        var updated = world.Start();
        Assert.Equal("second", updated.Record._ABTestId);
        Assert.Equal("1.4", updated.Record._testAppVersion);
        Assert.Equal(["first", "second"], updated.Record._participatedABTests);
    }

    [Fact]
    public void A_user_drawn_and_not_taken_is_never_drawn_for_that_test_again()
    {
        // A share of 0.01 percent takes one user in ten thousand, and the fixed seed makes the
        // draw come out the same on each run, here as not taken.
        using var world = new RemoteWorld(seed: 1);
        world.Serve(Document(usersPercent: 0.01f));
        var first = world.Start();
        Assert.Null(first.Record._ABTestId);
        // Being drawn is enough to be listed, even without a group; this entry is what rules out
        // the second draw.
        Assert.Equal(["start_level"], first.Record._participatedABTests);

        // With a share of 100 any eligible user would be taken, so staying at the default can only
        // come from the earlier draw.
        world.Serve(Document(usersPercent: 100));
        var second = world.Start();
        Assert.Contains(">>>>> Available Tests = 0", second.Log);
        Assert.Equal(3, second.Configs.InterstitialStartLevel);
    }

    /// <summary>
    /// The conditions are a comma-separated list in which "new_users" has its effect at any
    /// position. "payers" alone and an empty text hold nobody back.
    /// </summary>
    [Theory]
    [InlineData("new_users", false, true)]
    [InlineData("new_users", true, false)]
    [InlineData("payers,new_users", true, false)]
    [InlineData("payers", true, true)]
    [InlineData("", true, true)]
    public void A_new_users_test_takes_users_only_during_their_very_first_start(string conditions, bool startedBefore, bool taken)
    {
        using var world = new RemoteWorld();
        world.Serve(Document(conditions: conditions));

        var start = world.Start(() =>
        {
            if (startedBefore)
            {
                // The presence of this key marks an earlier start, even with an empty value. It is
                // written once the host is up and before the controller exists, so the controller
                // already finds it.
                PlayerPrefs.SetString(RemotesController.GROUP_ID_KEY, string.Empty);
            }
        });

        Assert.Equal(taken, start.Record._ABTestId == "start_level");
    }

    /// <summary>
    /// Versions are split at commas and compared whole and untrimmed: "1.3.1" does not match "1.3",
    /// the space in "1.2, 1.3" makes that entry " 1.3", and "1.3 " is a different version too. An
    /// empty list admits every version.
    /// </summary>
    [Theory]
    [InlineData("1.2,1.3", "1.3", true)]
    [InlineData("1.2,1.3", "1.2", true)]
    [InlineData("1.2,1.3", "1.3.1", false)]
    [InlineData("1.2, 1.3", "1.3", false)]
    [InlineData("", "7.0", true)]
    [InlineData("1.3", "1.3 ", false)]
    public void A_test_takes_users_only_in_the_versions_it_lists(string appVersions, string running, bool taken)
    {
        using var world = new RemoteWorld(version: running);
        world.Serve(Document(appVersions: appVersions));

        var start = world.Start();

        Assert.Equal(taken, start.Record._ABTestId == "start_level");
        // Both texts are logged as they stand, spaces included, so a mismatch can be read from the
        // log.
        Assert.Contains(">>>>>>>>AvailableVersions" + appVersions, start.Log);
        Assert.Contains(">>>>>>>>>CurrentVersion" + running, start.Log);
    }

    [Fact]
    public void A_server_that_does_not_answer_in_time_gives_the_defaults_of_the_cache_and_the_start_goes_on()
    {
        using var world = new RemoteWorld();
        // The server takes the request but holds back its answer, unlike GoOffline, where the
        // connection is refused at once.
        world.Server.Withhold(RemoteWorld.Path);
        // Set by hand, because Serve, which usually sets the address, would also supply a
        // document.
        world.Url = world.Server.Url(RemoteWorld.Path);

        // Start sets 20 s first and then runs this action, so the 2 s take effect.
        var start = world.Start(beforeStart: () => Settings.Set(RemoteConfigService.TimeoutSetting, "2"));

        Assert.False(start.Reported);
        // The installation is new and has no cached document, so there are no defaults to apply.
        Assert.Null(start.Configs.InterstitialStartLevel);
        Assert.False(start.Drew);
        Assert.Contains(start.Log, line => line.Contains("no answer within 2 s", StringComparison.Ordinal));
    }

    /// <summary>
    /// Without a setting no header is sent, and spaces around a name are trimmed before it is sent.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("staging", "staging")]
    [InlineData("  live ", "live")]
    public void The_environment_setting_is_sent_with_the_fetch(string? setting, string? sent)
    {
        using var world = new RemoteWorld();
        world.Serve(Document());

        world.Start(beforeStart: () => Settings.Set(RemotesController.ENVIRONMENT_SETTING, setting));

        // Assert.Single also shows that one start makes exactly one request.
        var request = Assert.Single(world.Server.Requests);
        Assert.Equal(sent, request.Headers[RemoteConfigService.EnvironmentHeader]);
    }

    [Fact]
    public void One_mistyped_value_costs_that_value_alone_with_one_line_and_the_document_is_cached_as_read()
    {
        using var world = new RemoteWorld();
        // Only the quotes around 30 differ from the usual document, so anything else that changes
        // is a side effect of the bad value.
        var document = Document().Replace("\"After_interstitial_cooldown\": 30", "\"After_interstitial_cooldown\": \"30\"", StringComparison.Ordinal);
        world.Serve(document);

        var start = world.Start();

        // The A/B draw, the level gate and every other value are in use; the cooldown alone is unset.
        Assert.True(start.Reported);
        Assert.True(start.Drew);
        Assert.Contains(start.GroupId, new[] { "A", "B" });
        Assert.Equal(start.GroupId == "A" ? 2 : 5, start.Configs.InterstitialStartLevel);
        Assert.True(start.Configs.BannerAvailability);
        // The text "30" is refused and not converted, and no other number takes its place.
        Assert.Null(start.Configs.After_interstitial_cooldown);
        // The filter looks for the name followed by a quote and "is", which leaves out the line
        // that lists the value after the merge. The whole list is compared, so a second warning
        // would fail too.
        Assert.Equal(
            ["Warning: Remote configuration \"AppConfig\": \"_defaultConfig.After_interstitial_cooldown\" is \"30\", not a number; the default (unset) is used."],
            start.Log.Where(l => l.Contains("After_interstitial_cooldown\" is", StringComparison.Ordinal)));
        Assert.Contains("Warning: Remote configuration \"AppConfig\" read from the fetched document: 1 value(s) refused, their defaults used; the rest is in use.", start.Log);

        // The cache keeps the document as it was read, and an offline start reads it the same way.
        Assert.Equal(document, File.ReadAllText(Path.Combine(world.Folder, RemoteConfigService.CacheFileName)));
        world.GoOffline();
        var offline = world.Start();
        // The level and banner must match the online start, and the group comes from the stored
        // record, so the refused value disturbs neither the cache nor the assignment.
        Assert.Equal((start.GroupId, start.Configs.InterstitialStartLevel, true), (offline.GroupId, offline.Configs.InterstitialStartLevel, offline.Configs.BannerAvailability));
        // The cache holds the raw text, so the same value is refused again, this time with the
        // cached document named as the source.
        Assert.Contains("Warning: Remote configuration \"AppConfig\" read from the cached document: 1 value(s) refused, their defaults used; the rest is in use.", offline.Log);
    }

    /// <summary>
    /// The columns are a label, the document, whether the start reports success, the expected
    /// level, a text the log must contain, and whether that text is logged as an error. Only the
    /// document that is not JSON reports failure; a refused value leaves the report true and its
    /// neighbours in use. 4.0 passes as a whole number while 4.5 does not, and a configuration sent
    /// as a JSON text is read like an object.
    /// </summary>
    public static TheoryData<string, string, bool, int?, string, bool> Documents() => new()
    {
        { "not JSON at all", "{ \"AppConfig\": ", false, null, "the fetch failed", false },
        { "a text where a number belongs", """{ "AppConfig": { "_defaultConfig": { "InterstitialStartLevel": "five", "After_video_cooldown": 9 } } }""", true, null, "\"_defaultConfig.InterstitialStartLevel\" is \"five\", not a whole number; the default (unset) is used", false },
        { "a fraction where a whole number belongs", """{ "AppConfig": { "_defaultConfig": { "InterstitialStartLevel": 4.5 } } }""", true, null, "is 4.5, not a whole number; the default (unset) is used", false },
        { "a level below the first", """{ "AppConfig": { "_defaultConfig": { "InterstitialStartLevel": -2 } } }""", true, null, "is -2, less than 0; the default (unset) is used", false },
        { "a cooldown of a year", """{ "AppConfig": { "_defaultConfig": { "InterstitialStartLevel": 4, "After_interstitial_cooldown": 31536000 } } }""", true, 4, "is 31536000, not within 0…604800; the default (unset) is used", false },
        { "a share above all users", """{ "AppConfig": { "_defaultConfig": { "InterstitialStartLevel": 4 }, "_ABTests": [ { "test_id": "t", "users_percent": 150 } ] } }""", true, 4, "\"_ABTests[0].users_percent\" is 150, not within 0…100; the default (0) is used", false },
        { "an object where the tests belong", """{ "AppConfig": { "_defaultConfig": { "InterstitialStartLevel": 7 }, "_ABTests": { "test_id": "x" } } }""", true, 7, "\"_ABTests\" is { \"test_id\": \"x\" }, not a list; the default (unset) is used", false },
        { "a text that is not a document", """{ "AppConfig": "sale!" }""", true, null, "could not be read", true },
        { "a root that is a list", """{ "AppConfig": [1, 2] }""", true, null, "\"$\" is [1, 2], not an object; the default (unset) is used", false },
        { "a number where a name belongs", """{ "AppConfig": { "_defaultConfig": { "InterstitialStartLevel": 3 }, "_ABTests": [ { "test_id": 5 } ] } }""", true, 3, "\"_ABTests[0].test_id\" is 5, not a text", false },
        { "a switch where a share belongs", """{ "AppConfig": { "_ABTests": [ { "test_id": "t", "users_percent": true } ] } }""", true, null, "is true, not a number; the default (0) is used", false },
        { "no configuration at all", """{ "Other": 1 }""", true, null, "InterstitialStartLevel = ", false },
        { "a whole number written with a fraction", """{ "AppConfig": { "_defaultConfig": { "InterstitialStartLevel": 4.0 } } }""", true, 4, "no value refused", false },
        { "a document sent as a text", """{ "AppConfig": "{\"_defaultConfig\": {\"InterstitialStartLevel\": 6}}" }""", true, 6, "InterstitialStartLevel = 6", false },
        { "nulls and unknown keys", """{ "AppConfig": { "_defaultConfig": { "InterstitialStartLevel": 8, "BannerAvailability": null, "Colour": "red" }, "_ABTests": null } }""", true, 8, "BannerAvailability = ", false },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void A_document_of_any_shape_ends_in_a_configuration_and_a_report(string what, string document, bool success, int? startLevel, string logged, bool asError)
    {
        using var world = new RemoteWorld();
        world.Serve(document);

        // The host fails on any error that was not announced, so the one case logged as an error
        // has to announce it, and the others prove that a warning was enough.
        var start = world.Start(expectError: asError ? logged : null);

        Assert.Equal(success, start.Reported);
        Assert.Equal(startLevel, start.Configs.InterstitialStartLevel);
        // The label is the failure message, which tells which document broke the rule.
        Assert.True(start.Log.Any(line => line.Contains(logged, StringComparison.Ordinal)), what);
    }

    /// <summary>A count out of n is within four standard deviations of the expected share (exact for a share of 1).</summary>
    private static void AssertShare(int count, int n, double expected)
    {
        // The square root is the standard deviation of a share. For 0.3 of 1000 it is about
        // 0.0145, so counts from about 242 to 358 pass; for a share of 1 it is 0 and the count
        // must be exact.
        var tolerance = 4 * Math.Sqrt(expected * (1 - expected) / n);
        Assert.InRange(count / (double)n, expected - tolerance, expected + tolerance);
    }
}
