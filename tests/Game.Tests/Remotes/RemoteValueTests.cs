/*
 * Covers the building blocks of the remote configuration: merging a group over the defaults, the
 * weighted pick, single values read by key, the group id recorded at the first start, and the byte
 * form of the assignment record. Merging and picking are called directly. Tests that need a
 * fetched document either pair a web server with a headless host or use RemoteWorld, whose Start
 * runs a whole process life on a folder that lasts from one start to the next.
 */
using Dockyard.Testing;
using Engine;
using Engine.Hosting;
using Game.Tests.Persistence;
using Velkor.Core;
using Velkor.Remotes;
using Velkor.Saves;

namespace Game.Tests.Remotes;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other; the settings, configs
/// and last fetch used here are static and would otherwise mix.
/// </summary>
[Collection(LocalServerCollection.NAME)]
public class RemoteValueTests
{
    [Fact]
    public void Values_set_in_a_group_win_and_the_rest_come_from_the_defaults_without_changing_either()
    {
        // The group sets the banner to false against a default of true: null marks an unset value,
        // so a false must win like any other.
        var group = new GameConfigs { InterstitialStartLevel = 5, BannerAvailability = false };
        var defaults = new GameConfigs { InterstitialStartLevel = 3, After_interstitial_cooldown = 30, BannerAvailability = true, Group_id = "none" };

        var merged = RemotesController.ApplyConfig(group, defaults);

        Assert.Equal(5, merged.InterstitialStartLevel);
        Assert.Equal(30f, merged.After_interstitial_cooldown);
        Assert.False(merged.BannerAvailability);
        Assert.Equal("none", merged.Group_id);
        Assert.Null(merged.After_video_cooldown);
        Assert.Null(group.After_interstitial_cooldown);
        Assert.Equal(3, defaults.InterstitialStartLevel);
        // With neither side present the result is still an object, with its values unset.
        Assert.Null(RemotesController.ApplyConfig(null, null).InterstitialStartLevel);
    }

    /// <summary>
    /// The weights are 1, 0, none, -5 and 3, and a negative one counts as nothing, so the running
    /// sums are 1, 1, 1, 1 and 4. A draw of exactly 1 does not lie below the first sum and falls to
    /// "third"; a draw of 4 exceeds all the sums and picks nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, "first")]
    [InlineData(0.999f, "first")]
    [InlineData(1f, "third")]
    [InlineData(3.999f, "third")]
    [InlineData(4f, null)]
    public void The_weighted_pick_takes_the_first_element_whose_running_sum_exceeds_the_draw(float r, string? expected)
    {
        var list = new List<Weighted?> { new("first", 1), new("weightless", 0), null, new("negative", -5), new("third", 3) };

        Assert.Equal(expected, ListExtentions.ObjectAtWeight(list, r)?.Name);
    }

    [Fact]
    public void The_weighted_pick_of_nothing_is_nothing()
    {
        Assert.Null(new List<Weighted?>().RandomObjectWithWeight());
        // A total weight of zero gives no element, not the first one.
        Assert.Null(new List<Weighted?> { new("weightless", 0) }.RandomObjectWithWeight());
        Assert.Null(((List<Weighted?>?)null).RandomObjectWithWeight());
    }

    [Fact]
    public void A_remote_value_is_unset_until_initialised_and_read_again_only_from_the_server()
    {
        using var server = new TestWebServer();
        server.Serve("/config.json", """{ "start_level": 4, "banner": "yes", "title": "Dockyard" }""");
        using var host = new HeadlessHost();
        Settings.Set(RemoteConfigService.UrlSetting, server.Url("/config.json"));
        var missing = new RemoteConfigInt("level_missing", 3);
        var level = new RemoteConfigInt("start_level", 1);
        var banner = new RemoteConfigBool("banner", true);
        var title = new RemoteConfigString("title", "default");
        var cooldown = new RemoteConfigFloat("cooldown", 2.5f);

        // The default passed to the constructor is not visible yet; only Initialize settles the
        // value.
        Assert.Null(missing.Value);
        Assert.Null(title.Value);
        missing.Initialize(false);
        Assert.Equal(3, missing.Value);

        RemoteConfigService.FetchConfigs(null, null);
        // The fetch must be finished, and a frame run after it, before the new document is read.
        Assert.True(TestWebServer.WaitFor(RemoteConfigService.LastFetch));
        host.RunFrame();

        level.Initialize(false);
        banner.Initialize(false);
        title.Initialize(false);
        // The document has no "cooldown", so the constructor's 2.5 stays.
        cooldown.Initialize(false);
        Assert.Equal(4, level.Value);
        Assert.True(banner.Value);
        Assert.Equal("Dockyard", title.Value);
        Assert.Equal(2.5f, cooldown.Value);

        server.Serve("/config.json", """{ "start_level": 9 }""");
        RemoteConfigService.FetchConfigs(null, null);
        Assert.True(TestWebServer.WaitFor(RemoteConfigService.LastFetch));
        host.RunFrame();
        // The value is initialised already, so false keeps 4 although the newer document says 9;
        // true forces a new read.
        level.Initialize(false);
        Assert.Equal(4, level.Value);
        level.Initialize(true);
        Assert.Equal(9, level.Value);

        level.OnEnable();
        Assert.False(level.IsInitialized);
    }

    /// <summary>
    /// The three starts go down the order of precedence: the drawn group, then the "group_id" key
    /// of the document, then the asset's own default.
    /// </summary>
    [Fact]
    public void The_group_recorded_at_the_first_start_is_the_drawn_group_or_else_the_remote_value()
    {
        using var world = new RemoteWorld();
        var asset = new RemoteConfigString("group_id", "no_group");
        string? recorded = null;
        world.Serve("""{ "group_id": "from_settings", "AppConfig": { "_ABTests": [ { "test_id": "t", "users_percent": 100, "pull_user": true, "_groups": [ { "group_id": "drawn", "weight": 1, "_config": {} } ] } ] } }""");

        // Resolved inside the report, while the host is still running; Start has quit it by the
        // time it returns.
        world.Start(onConfigured: () => recorded = RemotesController.ResolveGroupId(asset));
        Assert.Equal("drawn", recorded);

        world.Serve("""{ "group_id": "from_settings" }""");
        world.Start(onConfigured: () => recorded = RemotesController.ResolveGroupId(asset));
        Assert.Equal("from_settings", recorded);

        world.GoOffline();
        // Without this the offline start would read "from_settings" from the cached document and
        // never reach the default.
        File.Delete(Path.Combine(world.Folder, RemoteConfigService.CacheFileName));
        world.Start(onConfigured: () => recorded = RemotesController.ResolveGroupId(asset));
        Assert.Equal("no_group", recorded);
    }

    [Fact]
    public void The_assignment_record_is_written_as_the_old_state_files_hold_it()
    {
        var record = new StorageData
        {
            _ABTestId = "interstitial_test",
            _ABTestGroupId = "group_b",
            _testAppVersion = "1.0.0",
            _participatedABTests = new List<string> { "interstitial_test" },
        };

        // Compared byte for byte, so a change to the record's field names, order or types shows up
        // here as a break with the stored files.
        Assert.Equal(Golden.Bytes("remotes_data.assigned.dat"), NrbfWriter.ToBytes(record));
        Assert.Equal(Golden.Bytes("remotes_data.fresh.dat"), NrbfWriter.ToBytes(new StorageData()));
        var read = NrbfReader.Read<StorageData>(new MemoryStream(Golden.Bytes("remotes_data.cleared.dat")));
        // A cleared record holds an empty id, while its list still names the earlier tests.
        Assert.Equal(string.Empty, read._ABTestId);
        Assert.Equal(["interstitial_test", "banner_test", "cooldown_test"], read._participatedABTests);
    }

    [Fact]
    public void A_reference_to_another_key_reads_the_json_stored_there()
    {
        using var world = new RemoteWorld();
        world.Serve("""{ "AppConfig": { "_defaultConfig": { "param_1": { "JsonName": "shop" } } }, "shop": { "price": 3 } }""");

        var start = world.Start();

        Assert.Equal("shop", start.Configs.param_1!.JsonName);
        // The value holds only the key "shop"; the log shows the JSON found under that key.
        Assert.Contains("""param_1 = { "price": 3 }""", start.Log);
        // A key that is not in the document reads as an empty object, not as null.
        Assert.Equal("{}", new RemotesJson("absent").Value);
    }

    [Fact]
    public void The_sample_document_sets_the_values_it_describes()
    {
        using var world = new RemoteWorld(version: "1.0.0");
        world.Serve(File.ReadAllText(SamplePath()));

        var start = world.Start();

        Assert.True(start.Reported);
        Assert.Equal(3, start.Configs.InterstitialStartLevel);
        // The draw may go either way, so the expected cooldown follows the group; 30 fits both
        // "cooldown_30" and no group at all.
        Assert.Equal(start.GroupId == "cooldown_60" ? 60f : 30f, start.Configs.After_interstitial_cooldown);
        // An empty group id means the user was not taken into the test.
        Assert.Contains(start.GroupId, new[] { string.Empty, "cooldown_30", "cooldown_60" });
        Assert.Contains(">>>>> Available Tests = 1", start.Log);
    }

    private static string SamplePath()
    {
        // Climbs from the output folder to the first parent with the sample under docs, and fails
        // with the file's name if there is none.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "docs", "remote-config.sample.json");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException("docs/remote-config.sample.json");
    }

    /// <summary>
    /// The name lets a test tell which element was picked.
    /// </summary>
    public sealed class Weighted(string name, float weight) : IWeightRandomInfo
    {
        public string Name { get; } = name;

        public float Weight { get; } = weight;
    }
}
