using System.Text;
using Dockyard.Testing;
using Engine.Analytics;
using Engine.Hosting;
using Engine.Tests.Prefs;

namespace Engine.Tests.Web;

/// <summary>The web client, the remote configuration and the analytics upload against servers that misbehave.</summary>
public sealed class HostileServerTests
{
    private const string Document = """{ "level_bonus": 7 }""";

    public static TheoryData<string, Action<HostileServer, HostileServer>> HostileAnswers() => new()
    {
        { "a redirect to file:", (s, _) => s.Redirect("/c", 302, "file:///etc/passwd") },
        { "a redirect to data:", (s, _) => s.Redirect("/c", 302, "data:application/json,{\"level_bonus\":1}") },
        { "a redirect to ftp:", (s, other) => { s.Redirect("/c", 302, $"ftp://127.0.0.1:{other.Port}/doc"); other.Answer("/doc", 200, """{ "level_bonus": 1 }"""); } },
        { "a redirect loop", (s, _) => s.Redirect("/c", 302, "/c") },
        { "a redirect without a place", (s, _) => s.Raw("/c", Encoding.ASCII.GetBytes("HTTP/1.1 302 Found\r\nContent-Length: 0\r\n\r\n")) },
        { "an answer in utf-7", (s, _) => s.Answer("/c", 200, "+AHsAfQ-", "application/json; charset=utf-7") },
        { "an unknown character set", (s, _) => s.Answer("/c", 200, "{}x", "application/json; charset=\"x-\u00e9\"") },
        { "garbage instead of HTTP", (s, _) => s.Raw("/c", [0x00, 0xFF, 0x13, 0x37, 0x0A, 0x0D]) },
        { "a head cut short", (s, _) => s.Raw("/c", Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Le")) },
        { "a body shorter than promised", (s, _) => s.Raw("/c", Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 50\r\n\r\n{\"a\"")) },
        { "a bad chunk", (s, _) => s.Raw("/c", Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\nZZ\r\n{}\r\n0\r\n\r\n")) },
        { "a huge declared body", (s, _) => s.Raw("/c", Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 99999999999\r\n\r\n{")) },
        { "an endless body", (s, _) => s.Endless("/c") },
        { "a body in drips", (s, _) => s.Drip("/c", TimeSpan.FromMilliseconds(200)) },
        { "silence", (s, _) => s.Silent("/c") },
        { "deep nesting", (s, _) => s.Answer("/c", 200, new string('[', 5000) + new string(']', 5000)) },
        { "a status line with control characters", (s, _) => s.Raw("/c", Encoding.Latin1.GetBytes("HTTP/1.1 500 \u0007\u001b[31mred\r\nContent-Length: 0\r\n\r\n")) },
        { "a not-found answer", (s, _) => s.Answer("/c", 404, "nope", "text/plain") },
    };

    [Theory]
    [MemberData(nameof(HostileAnswers))]
    public void Whatever_the_server_does_the_fetch_is_reported_once_as_failed_and_the_cached_document_stays(string what, Action<HostileServer, HostileServer> setUp)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(RemoteConfigService.CacheFileName), Document);
        using var server = new HostileServer();
        using var other = new HostileServer();
        setUp(server, other);
        using var host = new HeadlessHost(dataFolder: folder.Path);
        Settings.Set(RemoteConfigService.UrlSetting, server.Url("/c"));
        Settings.Set(RemoteConfigService.TimeoutSetting, "1");
        Settings.Set(RemoteConfigService.CachedWaitSetting, "5");
        var reports = new List<RemoteConfigResponse>();
        RemoteConfigService.FetchCompleted += reports.Add;

        RemoteConfigService.FetchConfigs(null, null);
        Assert.True(TestWebServer.WaitFor(RemoteConfigService.LastFetch), what);
        host.RunFrames(3);

        var report = Assert.Single(reports);
        Assert.Equal(RemoteConfigStatus.Failed, report.Status);
        Assert.Equal(7, RemoteSettings.GetInt("level_bonus", 0));
        Assert.Equal(Document, File.ReadAllText(folder.File(RemoteConfigService.CacheFileName)));
        Assert.Empty(other.Requests);
        Assert.All(host.Log, line => Assert.DoesNotContain("   at ", line, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("1e9")]
    [InlineData("-1")]
    [InlineData("NaN")]
    [InlineData("soon")]
    public void A_time_out_setting_out_of_range_still_ends_the_fetch(string timeout)
    {
        using var server = new HostileServer();
        server.Answer("/c", 200, Document);
        using var host = new HeadlessHost();
        Settings.Set(RemoteConfigService.UrlSetting, server.Url("/c"));
        Settings.Set(RemoteConfigService.TimeoutSetting, timeout);
        var reports = new List<RemoteConfigResponse>();
        RemoteConfigService.FetchCompleted += reports.Add;

        RemoteConfigService.FetchConfigs(null, null);
        Assert.True(TestWebServer.WaitFor(RemoteConfigService.LastFetch));
        host.RunFrames(2);

        var report = Assert.Single(reports);
        if (timeout != "-1")
        {
            // "-1" is clamped to the shortest wait, which a loaded machine may miss even on a local server.
            Assert.Equal(RemoteConfigStatus.Success, report.Status);
        }

        Assert.Contains(host.Log, l => l.StartsWith($"Warning: Setting \"{RemoteConfigService.TimeoutSetting}\": the value \"{timeout}\"", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Redirects_are_followed_to_http_a_few_times_and_the_callers_headers_stay_with_the_first_host()
    {
        using var first = new HostileServer();
        using var second = new HostileServer();
        first.Redirect("/a", 302, "/b");
        first.Redirect("/b", 307, second.Url("/c"));
        second.Answer("/c", 200, Document);

        var response = await WebRequest.SendAsync(first.Url("/a"), TimeSpan.FromSeconds(5), new Dictionary<string, string> { ["X-Api-Key"] = "k-91" }, 1000);

        Assert.True(response.IsSuccess, response.Error);
        Assert.Equal(Document, response.Text);
        Assert.All(first.Requests, r => Assert.Equal("k-91", r.Headers["X-Api-Key"]));
        Assert.False(Assert.Single(second.Requests).Headers.ContainsKey("X-Api-Key"));

        first.Redirect("/loop", 302, "/loop");
        var loop = await WebRequest.SendAsync(first.Url("/loop"), TimeSpan.FromSeconds(5), null, 1000);
        Assert.Equal($"more than {WebRequest.MaxRedirects} redirects", loop.Error);
        Assert.Equal(WebRequest.MaxRedirects + 1, first.Requests.Count(r => r.Path == "/loop"));
    }

    [Fact]
    public void The_analytics_key_never_follows_a_redirect_and_the_records_stay_queued()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        using var upload = new HostileServer();
        using var elsewhere = new HostileServer();
        upload.Redirect("/collect", 307, elsewhere.Url("/steal"));
        using var client = new ProductAnalytics(new ProductAnalyticsOptions
        {
            Folder = folder.Path,
            Endpoint = upload.Url("/collect"),
            GatherDelay = TimeSpan.Zero,
            RetryDelay = TimeSpan.FromMilliseconds(20),
            MaxRetryDelay = TimeSpan.FromMilliseconds(50),
        })
        {
            LoggingEnabled = true,
        };
        client.Start("key-5f2c91");
        client.LogEvent("a");

        Analytics.CollectorServer.WaitUntil(() => upload.Requests.Count >= 3, "three attempts");

        Assert.Empty(elsewhere.Requests);
        Assert.Equal(1, client.PendingCount);
        Assert.Contains(log.Lines, l => l.Contains("HTTP 307, a redirect, which is not followed", StringComparison.Ordinal));
    }

    public static TheoryData<string, string> Addresses() => new()
    {
        { "http://user:pa55@cfg.example:8080/app/config.json?token=t0k#frag", "http://cfg.example:8080/app/config.json" },
        { "https://pa55@cfg.example/config.json", "https://cfg.example/config.json" },
        { "ftp://user:pa55@cfg.example/x", "a ftp: address" },
        { "not an address", "an unusable address" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void An_address_in_a_log_line_has_no_user_password_query_or_fragment(string address, string shown) =>
        Assert.Equal(shown, WebAddress.ForLog(address));

    [Fact]
    public void A_password_in_the_configured_address_stays_out_of_the_log()
    {
        using var server = new HostileServer();
        server.Answer("/c", 503, "{}");
        using var host = new HeadlessHost();
        Settings.Set(RemoteConfigService.UrlSetting, $"http://admin:hunter2@127.0.0.1:{server.Port}/c?token=s3cret");
        var reports = new List<RemoteConfigResponse>();
        RemoteConfigService.FetchCompleted += reports.Add;

        RemoteConfigService.FetchConfigs(null, null);
        Assert.True(TestWebServer.WaitFor(RemoteConfigService.LastFetch));
        host.RunFrames(2);

        Assert.Contains($"http://127.0.0.1:{server.Port}/c", Assert.Single(reports).Error, StringComparison.Ordinal);
        Assert.DoesNotContain(host.Log, l => l.Contains("hunter2", StringComparison.Ordinal) || l.Contains("admin", StringComparison.Ordinal) || l.Contains("s3cret", StringComparison.Ordinal));
    }

    [Fact]
    public void With_a_cached_document_the_report_comes_after_the_short_wait_and_a_late_answer_is_cached_for_the_next_start()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(RemoteConfigService.CacheFileName), Document);
        using var server = new HostileServer();
        const string fresh = """{ "level_bonus": 8 }""";
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        server.On("/c", async (s, c) =>
        {
            await release.Task.WaitAsync(c);
            await HostileServer.Write(s, HostileServer.Head(200, "application/json", fresh.Length) + fresh, c);
        });
        using var host = new HeadlessHost(dataFolder: folder.Path);
        Settings.Set(RemoteConfigService.UrlSetting, server.Url("/c"));
        Settings.Set(RemoteConfigService.TimeoutSetting, "30");
        Settings.Set(RemoteConfigService.CachedWaitSetting, "0.3");
        var reports = new List<RemoteConfigResponse>();
        RemoteConfigService.FetchCompleted += reports.Add;

        RemoteConfigService.FetchConfigs(null, null);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (reports.Count == 0 && waited.Elapsed < TimeSpan.FromSeconds(6))
        {
            host.RunFrame();
            Thread.Sleep(5);
        }

        // The report came while the server was still holding its answer back.
        Assert.False(RemoteConfigService.LastFetch.IsCompleted);
        var report = Assert.Single(reports);
        Assert.Equal((RemoteConfigStatus.Failed, RemoteConfigOrigin.Cached), (report.Status, report.Origin));
        Assert.Equal(7, RemoteSettings.GetInt("level_bonus", 0));

        // Now the late answer.
        release.SetResult();
        Assert.True(TestWebServer.WaitFor(RemoteConfigService.LastFetch, 30));
        host.RunFrames(2);
        Assert.Single(reports);
        Assert.Equal(7, RemoteSettings.GetInt("level_bonus", 0));
        Assert.Equal(fresh, File.ReadAllText(folder.File(RemoteConfigService.CacheFileName)));
        Assert.Contains("Remote configuration: a fresh document arrived after the start went on; it is cached for the next start.", host.Log);
    }
}
