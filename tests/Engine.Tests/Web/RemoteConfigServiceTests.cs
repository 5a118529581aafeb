/*
 * Tests how RemoteConfigService fetches a JSON document, caches it on disk and hands out its
 * values, partly through RemoteSettings. A typical test starts a TestWebServer, creates a
 * HeadlessHost, puts the address into Settings and calls the Fetch helper. The helper blocks until
 * the background request has ended, then runs frames, because the report is delivered in a frame
 * and not when the answer arrives. The service is static, so tests call it directly while a host
 * lives. The cache file in the host's data folder is what carries a document from one host to the
 * next.
 */
using Dockyard.Testing;
using Engine.Hosting;
using Engine.Tests.Prefs;

namespace Engine.Tests.Web;

public class RemoteConfigServiceTests
{
    /// <summary>
    /// The nested AppConfig object serves the GetJson checks. The top-level level_bonus of 7 shows
    /// through RemoteSettings whether this document is still the one in use.
    /// </summary>
    private const string Document = """{ "AppConfig": { "_defaultConfig": { "InterstitialStartLevel": 3 } }, "level_bonus": 7 }""";

    [Fact]
    public void Without_an_address_or_a_cache_the_fetch_fails_at_once_with_an_empty_document()
    {
        using var host = new HeadlessHost();
        var reports = new List<RemoteConfigResponse>();
        RemoteConfigService.FetchCompleted += reports.Add;

        RemoteConfigService.FetchConfigs(null, null);
        // Even a fetch that cannot start is reported in a frame: the status stays Pending until
        // RunFrame delivers the failure.
        Assert.Equal(RemoteConfigStatus.Pending, RemoteConfigService.Status);
        host.RunFrame();

        var report = Assert.Single(reports);
        Assert.Equal(RemoteConfigStatus.Failed, report.Status);
        Assert.Equal(RemoteConfigOrigin.Default, report.Origin);
        Assert.Equal("{}", RemoteConfigService.GetJson("AppConfig"));
        Assert.Empty(RemoteConfigService.GetKeys());
    }

    [Fact]
    public void A_fetched_document_is_used_and_cached_and_the_cache_serves_a_later_offline_start()
    {
        using var folder = new TempFolder();
        using var server = new TestWebServer();
        server.Serve("/config.json", Document);
        using (var host = new HeadlessHost(dataFolder: folder.Path))
        {
            Settings.Set(RemoteConfigService.UrlSetting, server.Url("/config.json"));
            var report = Fetch(host);

            Assert.Equal(RemoteConfigStatus.Success, report.Status);
            Assert.Equal(RemoteConfigOrigin.Remote, report.Origin);
            // GetJson hands back the member's own text, so the spacing has to match Document
            // exactly.
            Assert.Equal("""{ "_defaultConfig": { "InterstitialStartLevel": 3 } }""", RemoteConfigService.GetJson("AppConfig"));
            Assert.Equal(Document, File.ReadAllText(folder.File(RemoteConfigService.CacheFileName)));
        }

        // The next start: the server is gone.
        using (var host = new HeadlessHost(dataFolder: folder.Path))
        {
            // Nothing is expected to listen on port 1, so the connection is refused and the fetch
            // fails without waiting for a time-out.
            Settings.Set(RemoteConfigService.UrlSetting, "http://127.0.0.1:1/config.json");
            // The cached document is in use as soon as the host is up, before any fetch has been
            // asked for.
            Assert.Equal(RemoteConfigOrigin.Cached, RemoteConfigService.Origin);

            var report = Fetch(host);

            // Status tells how this fetch went and Origin tells which document is in use, so
            // Failed together with Cached is a valid pair.
            Assert.Equal(RemoteConfigStatus.Failed, report.Status);
            Assert.Equal(RemoteConfigOrigin.Cached, report.Origin);
            Assert.Equal(7, RemoteSettings.GetInt("level_bonus", 0));
        }
    }

    /// <summary>
    /// Each case sets up one bad answer on the server. The cut-off document keeps the first 20
    /// characters and so ends inside a property name. The server error carries valid JSON with
    /// level_bonus 1, so a service that ignored the status code would give 1 instead of the cached
    /// 7.
    /// </summary>
    public static TheoryData<string, Action<TestWebServer>> BadAnswers() => new()
    {
        { "not JSON", s => s.Serve("/config.json", "<html>sign in to the hotel wifi</html>", contentType: "text/html") },
        { "JSON that is not an object", s => s.Serve("/config.json", "[1, 2, 3]") },
        { "a cut-off document", s => s.Serve("/config.json", Document[..20]) },
        { "a server error", s => s.Serve("/config.json", """{ "level_bonus": 1 }""", status: 500) },
        { "no answer before the time-out", s => s.Withhold("/config.json") },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_bad_answer_is_a_failed_fetch_that_keeps_the_last_good_document(string what, Action<TestWebServer> answer)
    {
        using var folder = new TempFolder();
        // The good document is placed before the host is created, so there is something for the
        // bad answer to leave untouched.
        File.WriteAllText(folder.File(RemoteConfigService.CacheFileName), Document);
        using var server = new TestWebServer();
        answer(server);
        using var host = new HeadlessHost(dataFolder: folder.Path);
        Settings.Set(RemoteConfigService.UrlSetting, server.Url("/config.json"));
        // Keeps the withheld case short: that answer does not come while the server lives, so the
        // time-out of 0.3 s has to end the fetch.
        Settings.Set(RemoteConfigService.TimeoutSetting, "0.3");

        var report = Fetch(host);

        Assert.Equal(RemoteConfigStatus.Failed, report.Status);
        Assert.False(string.IsNullOrEmpty(report.Error), what);
        Assert.Equal(7, RemoteSettings.GetInt("level_bonus", 0));
        Assert.Equal(Document, File.ReadAllText(folder.File(RemoteConfigService.CacheFileName)));
        Assert.Contains(host.Log, line => line.StartsWith("Warning: Remote configuration: the fetch failed", StringComparison.Ordinal));
    }

    [Fact]
    public void The_frames_go_on_while_a_fetch_waits_for_its_answer()
    {
        using var server = new TestWebServer();
        server.Withhold("/config.json");
        using var host = new HeadlessHost();
        Settings.Set(RemoteConfigService.UrlSetting, server.Url("/config.json"));
        RemoteConfigResponse? report = null;
        RemoteConfigService.FetchCompleted += r => report = r;

        RemoteConfigService.FetchConfigs(null, null, timeoutSeconds: 0.5f);
        host.RunFrames(30);

        // Still pending after 30 frames: the frames ran without waiting for the answer. The end of
        // LastFetch changes nothing for subscribers either until the next RunFrame.
        Assert.Null(report);
        Assert.Equal(RemoteConfigStatus.Pending, RemoteConfigService.Status);
        Assert.True(TestWebServer.WaitFor(RemoteConfigService.LastFetch));
        host.RunFrame();
        Assert.Equal(RemoteConfigStatus.Failed, report?.Status);
        Assert.Contains("no answer within 0.5 s", report!.Error);
    }

    [Fact]
    public void The_environment_and_the_attributes_go_with_the_request_and_a_token_in_the_address_stays_out_of_the_log()
    {
        using var server = new TestWebServer();
        // A 503 makes the fetch fail, and a failed fetch writes a warning to the log, which is
        // where the address with its token could turn up.
        server.Serve("/config.json", "{}", status: 503);
        using var host = new HeadlessHost();
        Settings.Set(RemoteConfigService.UrlSetting, server.Url("/config.json?token=s3cret"));
        RemoteConfigService.SetEnvironmentID("staging");
        RemoteConfigService.FetchConfigs(new Dictionary<string, string> { ["country"] = "FR" }, new Dictionary<string, string>());
        // The fetch was already started above with its attributes, so the helper must not start a
        // second one. Subscribing this late misses nothing, because no frame has run yet.
        Fetch(host, start: false);

        var request = Assert.Single(server.Requests);
        Assert.Equal("staging", request.Headers[RemoteConfigService.EnvironmentHeader]);
        Assert.Equal("s3cret", request.QueryString["token"]);
        // Entries of the first dictionary travel in the query string with the prefix "user.", so
        // "country" becomes "user.country". The address's own token parameter is kept beside them.
        Assert.Equal("FR", request.QueryString["user.country"]);
        Assert.DoesNotContain(host.Log, line => line.Contains("s3cret", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_cache_is_ignored_with_a_log_line()
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.File(RemoteConfigService.CacheFileName), [0xFF, 0x00, 0x7B]);
        using var host = new HeadlessHost(dataFolder: folder.Path);

        // No address is set, so this fetch fails and the report shows what is left to use:
        // Default, where a readable cache would have given Cached.
        var report = Fetch(host);

        Assert.Equal(RemoteConfigOrigin.Default, report.Origin);
        Assert.Contains(host.Log, line => line.Contains("the cached document", StringComparison.Ordinal) && line.Contains("is ignored", StringComparison.Ordinal));
    }

    [Fact]
    public void Typed_values_come_from_the_top_of_the_document_and_a_wrong_type_gives_the_default()
    {
        using var server = new TestWebServer();
        server.Serve("/config.json", """{ "b": true, "f": 1.5, "i": 5, "whole": 5.0, "half": 5.5, "huge": 1e300, "s": "text", "n": null }""");
        using var host = new HeadlessHost();
        Settings.Set(RemoteConfigService.UrlSetting, server.Url("/config.json"));
        Fetch(host);

        // A value is converted only where nothing is lost. The integer 5 also reads as a float and
        // 5.0 as an int, but 5.5 is not rounded and gives the default 9, and 1e300 is beyond the
        // float range and gives -1. A number is not turned into a string, and null counts as a
        // missing key.
        Assert.True(RemoteSettings.GetBool("b", false));
        Assert.True(RemoteSettings.GetBool("s", true));
        Assert.Equal(1.5f, RemoteSettings.GetFloat("f", 0f));
        Assert.Equal(5f, RemoteSettings.GetFloat("i", 0f));
        Assert.Equal(-1f, RemoteSettings.GetFloat("huge", -1f));
        Assert.Equal(5, RemoteSettings.GetInt("i", 0));
        Assert.Equal(5, RemoteSettings.GetInt("whole", 0));
        Assert.Equal(9, RemoteSettings.GetInt("half", 9));
        Assert.Equal("text", RemoteSettings.GetString("s", "d"));
        Assert.Equal("d", RemoteSettings.GetString("f", "d"));
        Assert.Equal("d", RemoteSettings.GetString("n", "d"));
        Assert.Equal("d", RemoteSettings.GetString("missing", "d"));
        Assert.False(RemoteSettings.HasKey("n"));
    }

    /// <summary>Fetches (unless already asked) and runs frames until the one report arrived.</summary>
    private static RemoteConfigResponse Fetch(HeadlessHost host, bool start = true)
    {
        var reports = new List<RemoteConfigResponse>();
        RemoteConfigService.FetchCompleted += reports.Add;
        if (start)
        {
            RemoteConfigService.FetchConfigs(null, null);
        }

        // This waits for the task to end, not to succeed, so failed fetches pass here too.
        Assert.True(TestWebServer.WaitFor(RemoteConfigService.LastFetch));
        host.RunFrame();
        // The extra frames give a wrongly repeated report time to arrive, which Assert.Single
        // would then catch.
        host.RunFrames(3);
        // Works although the method group makes a new delegate here: delegates with the same
        // target and method are equal.
        RemoteConfigService.FetchCompleted -= reports.Add;
        return Assert.Single(reports);
    }
}
