/*
 * Runs the ProductAnalytics client from logging through its on-disk queue to HTTP upload, and
 * checks both ends: what the server received and what is still pending, dropped or logged. Tests
 * usually get a started client from Client(), which sets short retry delays and puts the queue in
 * the test's temporary folder; a second client on that folder plays the next start of the game.
 * Uploading happens in the background, so results are polled with CollectorServer.WaitUntil before
 * they are asserted. ChildModes supplies endless logging loops for the tests that kill a process.
 */
using System.Text.Json.Nodes;
using Engine.Analytics;
using Engine.Tests.Prefs;

namespace Engine.Tests.Analytics;

/// <summary>The product-analytics client against a real collection server on 127.0.0.1.</summary>
public sealed class ProductAnalyticsUploadTests : IDisposable
{
    /// <summary>
    /// Sent as "api_key" with each upload; the first test also checks that it does not turn up in
    /// the log.
    /// </summary>
    private const string Key = "key-5f2c91";

    private readonly TempFolder _folder = new();
    private readonly CollectorServer _server = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// Holds the clients to be closed in Dispose. A test that closes one itself leaves it here, so
    /// a client must bear being disposed twice.
    /// </summary>
    private readonly List<ProductAnalytics> _clients = [];

    public ProductAnalyticsUploadTests() => Debug.ConsoleEnabled = false;

    [Fact]
    public void Queued_records_go_out_in_batches_in_order_in_the_ingestion_form_and_are_never_sent_again()
    {
        // The hour's gathering keeps the upload from starting before Flush, so batches are cut
        // from a full queue: 7 records by 3 give 3, 3 and 1.
        var client = Client(batchSize: 3, gather: TimeSpan.FromHours(1));
        for (var i = 0; i < 7; i++)
        {
            client.LogEvent("e" + i, new Dictionary<string, object> { ["i"] = i });
        }

        client.Flush();
        // The server counts a request before it replies, so the client may still hold records that
        // are already accepted. Waiting for both conditions avoids asserting in between.
        CollectorServer.WaitUntil(() => _server.Accepted.Count == 7 && client.PendingCount == 0, "seven records uploaded");

        Assert.Equal([3, 3, 1], _server.Requests.Select(r => r.Events.Count));
        Assert.All(_server.Requests, r => Assert.Equal(("POST", "/2/httpapi", Key, 200), (r.Method, r.Path, r.ApiKey, r.Status)));
        Assert.Equal(Enumerable.Range(0, 7).Select(i => "e" + i), _server.Accepted.Select(r => (string?)r["event_type"]));
        Assert.Equal(Enumerable.Range(0, 7), _server.Accepted.Select(r => (int)r["event_properties"]!["i"]!));
        Assert.All(_server.Accepted, r => Assert.Equal(InstallId.In(_folder.Path), (string?)r["device_id"]));
        Assert.Equal(7, _server.Accepted.Select(r => (string?)r["insert_id"]).Distinct().Count());
        Assert.DoesNotContain(_log.Lines, l => l.Contains(Key, StringComparison.Ordinal));

        // The next start finds nothing left to send but what it logs itself.
        client.Dispose();
        // Opens the same folder again. Had the first client left sent records in the queue, they
        // would appear in this client's request, the fourth, at index 3.
        var next = Client();
        next.LogEvent("after");
        CollectorServer.WaitUntil(() => _server.Requests.Count == 4, "the next start's upload");
        Assert.Equal(["after"], _server.Requests[3].Events.Select(r => (string?)r["event_type"]));
    }

    [Fact]
    public void User_properties_and_revenue_take_the_services_identify_and_revenue_forms()
    {
        var client = Client(gather: TimeSpan.FromHours(1));
        // Taken before logging, to bound the event times from below; the check allows one more
        // second.
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        client.SetUserProperty("Video_count", 4);
        client.SetUserProperty("Group_iD", "B");
        client.LogRevenue("coins", 2, 0.5);
        client.Flush();
        CollectorServer.WaitUntil(() => client.PendingCount == 0, "the records uploaded");

        var events = _server.Accepted;
        Assert.Equal(["$identify", "$identify", "revenue_amount"], events.Select(e => (string?)e["event_type"]));
        Assert.Equal(4, (int)events[0]["user_properties"]!["$set"]!["Video_count"]!);
        Assert.Equal("B", (string?)events[1]["user_properties"]!["$set"]!["Group_iD"]);
        // The client adds "revenue" itself as quantity times price: 2 × 0.5 = 1.0.
        Assert.Equal(("coins", 2, 0.5, 1.0), ((string?)events[2]["productId"], (int)events[2]["quantity"]!, (double)events[2]["price"]!, (double)events[2]["revenue"]!));
        Assert.All(events, e => Assert.InRange((long)e["time"]!, before - 1000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
    }

    [Fact]
    public void Records_an_older_build_queued_in_its_own_form_are_sent_in_the_ingestion_form()
    {
        // Written the way the queue held records before it held the service's form.
        var offline = Client(endpoint: null);
        // Closed before the queue is opened directly, so that the two do not hold the same file at
        // once.
        offline.Dispose();
        using (var queue = EventQueue.Open(Path.Combine(_folder.Path, ProductAnalytics.QueueFileName)))
        {
            // These rows carry "type" and a textual time, neither of which the ingestion form
            // uses, so they must be converted before sending.
            queue.Add("""{"insert_id":"a1b2c3","type":"event","name":"level_start","time":"2026-12-23T10:15:00.000Z","properties":{"level_num":5}}""");
            queue.Add("""{"insert_id":"d4e5f6","type":"user_property","name":"Video_count","time":"2026-12-23T10:15:01.000Z","value":3}""");
            queue.Add("""{"insert_id":"a7b8c9","type":"revenue","name":"coins","time":"2026-12-23T10:15:02.000Z","quantity":1,"price":0.99}""");
        }

        var client = Client();
        CollectorServer.WaitUntil(() => client.PendingCount == 0, "the older records uploaded");

        var events = _server.Accepted;
        Assert.Equal(["level_start", "$identify", "revenue_amount"], events.Select(e => (string?)e["event_type"]));
        // Conversion must keep the stored insert_id, as it identifies a record that is sent more
        // than once.
        Assert.Equal(["a1b2c3", "d4e5f6", "a7b8c9"], events.Select(e => (string?)e["insert_id"]));
        // The textual time must become whole milliseconds since 1970; the collector lists any
        // other form as invalid.
        Assert.Equal(new DateTimeOffset(2026, 12, 23, 10, 15, 0, TimeSpan.Zero).ToUnixTimeMilliseconds(), (long)events[0]["time"]!);
        Assert.Equal(5, (int)events[0]["event_properties"]!["level_num"]!);
        Assert.Equal(3, (int)events[1]["user_properties"]!["$set"]!["Video_count"]!);
    }

    [Fact]
    public void The_shared_client_closes_when_the_runtime_stops_whether_or_not_the_game_quit_first()
    {
        // Both passes use one folder. The second host of a pass is disposed at the end of that
        // pass, before the next pass makes its own.
        foreach (var quitFirst in new[] { false, true })
        {
            var host = new Engine.Hosting.HeadlessHost(dataFolder: _folder.Path);
            var client = ProductAnalytics.Instance;
            client.Start(null);
            if (quitFirst)
            {
                host.Quit();
                // Quitting alone does not replace the shared client; that happens only once the
                // host is disposed.
                Assert.Same(client, ProductAnalytics.Instance);
            }

            host.Dispose();

            // Closed with its host: a host on the same folder gets a client of its own.
            using var next = new Engine.Hosting.HeadlessHost(dataFolder: _folder.Path);
            Assert.NotSame(client, ProductAnalytics.Instance);
        }
    }

    [Theory]
    [InlineData(503)]
    [InlineData(500)]
    [InlineData(429)]
    [InlineData(408)]
    public void A_busy_or_failing_service_keeps_the_records_and_they_arrive_once_each_when_it_recovers(int status)
    {
        // The index counts requests received so far, so requests 0, 1 and 2 fail and the fourth
        // succeeds, which gives the four requests expected below.
        _server.Answer = (_, index) => index < 3 ? status : 200;
        var client = Client(batchSize: 10, gather: TimeSpan.FromHours(1));
        client.LogEvent("a");
        client.SetUserProperty("Video_count", 4);
        client.LogRevenue("coins", 1, 0.99);
        client.Flush();

        CollectorServer.WaitUntil(() => _server.Accepted.Count == 3 && client.PendingCount == 0, "the records after the server recovered");
        Assert.Equal(4, _server.Requests.Count);
        // Each try carries the same three records: a failed upload neither splits the batch nor
        // removes anything from it.
        Assert.All(_server.Requests, r => Assert.Equal(3, r.Events.Count));
        Assert.Equal(["a", "$identify", "revenue_amount"], _server.Accepted.Select(r => (string?)r["event_type"]));
        Assert.Equal(3, _server.Accepted.Select(r => (string?)r["insert_id"]).Distinct().Count());
        Assert.Contains(_log.Lines, l => l.StartsWith($"Product analytics: upload failed (HTTP {status}); 3 record(s) kept, next try in", StringComparison.Ordinal));
        // Failed tries are not drops; the count rises only when a record is given up.
        Assert.Equal(0, client.DroppedCount);
    }

    [Fact]
    public void A_wait_the_service_asks_for_is_kept_within_the_longest_wait()
    {
        // The server asks for 3600 s, but Client() sets MaxRetryDelay to 100 ms, so the wait is
        // cut to the 0.1 s that the log line shows.
        _server.Answer = (_, index) => index == 0 ? new CollectorServer.Reply(429, RetryAfterSeconds: 3600) : 200;
        var client = Client();
        client.LogEvent("a");

        CollectorServer.WaitUntil(() => client.PendingCount == 0, "the record after the asked-for wait, cut to 100 ms");
        Assert.Contains(_log.Lines, l => l.Contains("upload failed (HTTP 429); 1 record(s) kept, next try in 0.1 s.", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_server_and_while_offline_the_records_wait_and_go_out_once_it_can_be_reached()
    {
        // The collector keeps its port while stopped, so the later Start serves the same URL and
        // the client needs no new endpoint.
        _server.Stop();
        var client = Client();
        client.LogEvent("while_down");
        // Waits for the refused connection before going offline, so that both causes of failure
        // are seen separately.
        CollectorServer.WaitUntil(() => _log.Lines.Any(l => l.StartsWith("Product analytics: upload failed (ConnectionError)", StringComparison.Ordinal)), "a refused connection");

        Application.InternetReachability = NetworkReachability.NotReachable;
        client.LogEvent("while_offline");
        client.Flush();
        CollectorServer.WaitUntil(() => _log.Lines.Any(l => l.StartsWith("Product analytics: upload failed (offline)", StringComparison.Ordinal)), "the offline wait");
        _server.Start();
        client.Flush();
        // The server is up again here while reachability still says offline. A second offline line
        // shows the client gave up another try for that reason, which gives the empty request list
        // its meaning.
        CollectorServer.WaitUntil(() => _log.Lines.Count(l => l.Contains("(offline)", StringComparison.Ordinal)) >= 2, "a second offline wait");
        Assert.Empty(_server.Requests);

        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        client.Flush();
        CollectorServer.WaitUntil(() => client.PendingCount == 0, "the upload once online");
        Assert.Equal(["while_down", "while_offline"], _server.Accepted.Select(r => (string?)r["event_type"]));
    }

    [Fact]
    public void Records_a_400_lists_as_invalid_are_dropped_and_the_rest_is_sent_again_at_once()
    {
        var client = Client(batchSize: 10, gather: TimeSpan.FromHours(1));
        // The empty names, at indices 2 and 4, fail the collector's check for "event_type", so its
        // 400 names exactly those two.
        foreach (var name in new[] { "a", "b", string.Empty, "c", string.Empty, "d" })
        {
            client.LogEvent(name);
        }

        client.Flush();
        CollectorServer.WaitUntil(() => client.PendingCount == 0, "the queue drained");

        // One refused request with all six records, then one with the four good ones; no further
        // tries are needed.
        Assert.Equal([(400, 6), (200, 4)], _server.Requests.Select(r => (r.Status, r.Events.Count)));
        Assert.Equal(["a", "b", "c", "d"], _server.Accepted.Select(r => (string?)r["event_type"]));
        Assert.Equal(2, client.DroppedCount);
        Assert.Single(_log.Lines, l => l == "Product analytics: the service refused 2 of 6 record(s) as invalid (HTTP 400: Request has invalid events; fields event_type); they were dropped and the rest is sent again.");
    }

    [Fact]
    public void A_batch_answered_413_is_split_and_a_record_too_large_alone_is_dropped()
    {
        // Refuses more than two records together, and "huge" in any company or alone. The reply
        // goes by the name, not by the size of the text.
        _server.Answer = (events, _) => events.Count > 2 || events.Any(e => (string?)e["event_type"] == "huge") ? 413 : 200;
        // A batch size of 8 is above the 6 records logged, so the first request holds them all and
        // has to be split.
        var client = Client(batchSize: 8, gather: TimeSpan.FromHours(1));
        foreach (var name in new[] { "a", "b", "c", "huge", "d", "e" })
        {
            client.LogEvent(name, name == "huge" ? new Dictionary<string, object> { ["text"] = new string('x', 70_000) } : null);
        }

        client.Flush();
        CollectorServer.WaitUntil(() => client.PendingCount == 0, "the queue drained");

        Assert.Equal(["a", "b", "c", "d", "e"], _server.Accepted.Select(r => (string?)r["event_type"]));
        Assert.Equal(6, _server.Requests.First().Events.Count);
        // Splitting must go on until a request holds at most two records, the largest number this
        // server takes.
        Assert.All(_server.Requests.Where(r => r.Status == 200), r => Assert.InRange(r.Events.Count, 1, 2));
        Assert.Equal(1, client.DroppedCount);
        Assert.Single(_log.Lines, l => l.StartsWith("Product analytics: the service refused a record of ", StringComparison.Ordinal) && l.Contains("bytes as too large even alone (HTTP 413)", StringComparison.Ordinal));
    }

    /// <summary>
    /// Rows hold a description, a status and a body. None of the bodies lists event indices, so the
    /// client has no ground to blame a record and must keep them all.
    /// </summary>
    public static TheoryData<string, int, string> Misconfigurations() => new()
    {
        { "a path the collector does not serve", 404, "{\"code\":404}" },
        { "a method it does not take there", 405, "<html>Method Not Allowed</html>" },
        { "a wrong key", 401, "{\"code\":401,\"error\":\"Invalid API key\"}" },
        { "a 400 about the request, naming no record", 400, "{\"code\":400,\"error\":\"Invalid API key\"}" },
        { "a 400 whose answer is no JSON", 400, "Bad Request" },
        { "an address that moved", 301, string.Empty },
        { "a proxy that takes no body at all", 413, "<html>Request Entity Too Large</html>" },
    };

    [Theory]
    [MemberData(nameof(Misconfigurations))]
    public void An_answer_that_speaks_of_the_address_or_the_key_keeps_every_record_and_backs_off(string what, int status, string body)
    {
        using var wrong = new TestSupport.HostileServer();
        // A redirect needs a target as well as a status, so the 301 row is set up by its own call.
        if (status is >= 300 and < 400)
        {
            wrong.Redirect("/collect", status, "/elsewhere");
        }
        else
        {
            wrong.Answer("/collect", status, body);
        }

        var client = Client(batchSize: 50, gather: TimeSpan.FromHours(1), endpoint: wrong.Url("/collect"));
        for (var i = 0; i < 200; i++)
        {
            client.LogEvent("e", new Dictionary<string, object> { ["i"] = i });
        }

        client.Flush();
        // The prefix stops after the status, without the closing bracket, so it also matches when
        // an error text follows the number.
        bool Warned(string line) => line.StartsWith($"Product analytics: upload failed (HTTP {status}", StringComparison.Ordinal) && line.Contains("check the settings \"Analytics.Endpoint\"", StringComparison.Ordinal);
        CollectorServer.WaitUntil(() => _log.Lines.Any(Warned), what + ": the warning");
        var warnedAt = wrong.Requests.Count;
        // Waits for two requests beyond those seen at the warning, and at least four in all: a
        // warning seen at request 1 waits for 4, one seen at 7 waits for 9.
        CollectorServer.WaitUntil(() => wrong.Requests.Count >= Math.Max(4, warnedAt + 2), what + ": two more attempts after the warning");

        Assert.Equal(200, client.PendingCount);
        Assert.Equal(0, client.DroppedCount);
        // A 413 makes the client split the batch, so its requests differ in length; after the
        // other answers the same batch is repeated unchanged.
        if (status != 413)
        {
            // The whole batch again at each try, not its records one by one.
            Assert.All(wrong.Requests, r => Assert.Equal(wrong.Requests[0].ContentLength, r.ContentLength));
        }

        // Checked after the further attempts, so it shows that repeated failures do not repeat the
        // warning.
        Assert.Single(_log.Lines, Warned);

        // Mended, the same records all arrive once each.
        client.Dispose();
        // Takes over the same queue folder, now with the collector's URL. The earlier client is
        // closed first, so that only one works on the queue.
        var mended = Client(batchSize: 50);
        CollectorServer.WaitUntil(() => mended.PendingCount == 0, what + ": the records at the right address");
        Assert.Equal(Enumerable.Range(0, 200), _server.Accepted.Select(r => (int)r["event_properties"]!["i"]!));
    }

    [Fact]
    public void The_queue_keeps_its_bound_by_dropping_the_oldest_and_says_how_many()
    {
        // Without an endpoint nothing is uploaded, so records can leave the queue only through its
        // bound.
        var client = Client(endpoint: null, maxQueued: 50);
        for (var i = 0; i < 120; i++)
        {
            client.LogEvent("e", new Dictionary<string, object> { ["i"] = i });
        }

        Assert.InRange(client.PendingCount, 45, 50);
        var kept = client.Pending().Select(r => (int)JsonNode.Parse(r)!["event_properties"]!["i"]!).ToList();
        // Worked through: records 51, 57 and so on up to 117 each trigger a drop of 6, which is 12
        // drops or 72 records. The 48 left are numbers 72 to 119.
        Assert.Equal(Enumerable.Range(120 - kept.Count, kept.Count), kept);
        Assert.Equal(120 - kept.Count, client.DroppedCount);
        var warnings = _log.Lines.Where(l => l.StartsWith("Product analytics: the upload queue holds more than 50 records", StringComparison.Ordinal)).ToList();
        // One line each time the queue passes its bound and drops back to nine tenths of it (51 to 45), not one per record.
        Assert.All(warnings, l => Assert.EndsWith("the oldest 6 were dropped.", l, StringComparison.Ordinal));
        // Ties the counter to the log: 12 warnings of 6 records make the 72 dropped.
        Assert.Equal(client.DroppedCount, 6 * warnings.Count);
    }

    [Fact]
    public void An_answer_whose_body_never_ends_is_taken_by_its_status_without_reading_the_body()
    {
        // The game needs only the status; reading the body would keep all of it in memory until the
        // request timed out, and the record would then be sent again and again.
        using var endless = new TestSupport.HostileServer();
        endless.Endless("/collect");
        var client = Client(endpoint: endless.Url("/collect"));
        client.LogEvent("into_the_void");
        client.Flush();

        // The queue empties only if the status alone settles the upload, because the body has no
        // end to wait for.
        CollectorServer.WaitUntil(() => client.PendingCount == 0, "the record counted as sent");
    }

    [Fact]
    public void Without_an_endpoint_records_are_only_queued_until_a_start_that_has_one()
    {
        var offline = Client(endpoint: null);
        offline.LogEvent("kept");
        offline.SetUserProperty("flag", true);
        Assert.False(offline.IsUploading);
        Assert.Equal(2, offline.PendingCount);
        Assert.Contains("Product analytics: no endpoint is set; records are kept on disk.", _log.Lines);
        // Closed so that the next client can take over the queue in the same folder.
        offline.Dispose();

        var online = Client();
        CollectorServer.WaitUntil(() => online.PendingCount == 0, "the kept records uploaded");
        // The records keep their logging order across the restart.
        Assert.Equal(["kept", "$identify"], _server.Accepted.Select(r => (string?)r["event_type"]));
        Assert.True((bool)_server.Accepted[1]["user_properties"]!["$set"]!["flag"]!);
    }

    [Fact]
    public void Records_logged_before_the_start_are_ignored_and_a_bad_endpoint_only_queues()
    {
        // Built directly, because Client() calls Start at once and this test has to log before it.
        // The file address is not one to upload to, so the client must only queue.
        var client = new ProductAnalytics(new ProductAnalyticsOptions { Folder = _folder.Path, Endpoint = "file:///etc/passwd" });
        _clients.Add(client);
        client.LogEvent("too_early");
        client.Start(Key);
        client.LogEvent("queued");

        Assert.False(client.IsUploading);
        // Only "queued" counts; "too_early" was logged before Start and is not kept for later.
        Assert.Equal(1, client.PendingCount);
    }

    [Fact]
    public void A_damaged_queue_file_is_kept_aside_and_an_empty_queue_takes_its_place()
    {
        // Must be written before the client is started, as it stands in for a queue left by an
        // earlier run.
        File.WriteAllText(_folder.File(ProductAnalytics.QueueFileName), "this is not a database, just text that is long enough to look like one....");
        var client = Client(endpoint: null);
        client.LogEvent("fresh");

        Assert.Equal(1, client.PendingCount);
        // The unreadable file is renamed with a ".broken-" suffix, not deleted, while the new
        // queue takes over its name.
        Assert.Single(Directory.GetFiles(_folder.Path, ProductAnalytics.QueueFileName + ".broken-*"));
        Assert.Contains(_log.Lines, l => l.StartsWith("Analytics: the upload queue", StringComparison.Ordinal) && l.Contains("could not be read", StringComparison.Ordinal));
    }

    [Fact]
    public void A_queue_folder_that_cannot_be_made_costs_one_error_and_the_records_are_dropped()
    {
        var blocked = _folder.File("blocked");
        File.WriteAllText(blocked, "a file where the folder should be");
        // The parent of the queue folder is a file, so the folder cannot be created. The endpoint
        // is a working one, which leaves the folder as the only cause of failure.
        var client = new ProductAnalytics(new ProductAnalyticsOptions { Folder = Path.Combine(blocked, "analytics"), Endpoint = _server.Url });
        _clients.Add(client);

        client.Start(Key);
        client.LogEvent("dropped");

        // With no queue open, logging must not throw and the pending count must read zero.
        Assert.Equal(0, client.PendingCount);
        Assert.Single(_log.Lines, l => l.StartsWith("Product analytics: the upload queue could not be opened", StringComparison.Ordinal));
    }

    [Fact]
    public void A_game_killed_after_queueing_loses_nothing_and_the_next_start_sends_each_record_once()
    {
        using var child = ChildProcess.Start("analytics-queuer", _folder.Path, _server.Url);
        // The child prints a number once its record is logged. The result is used as the last
        // number seen, and numbering starts at 0, so 300 stands for 301 records.
        var acknowledged = ChildProcess.KillAfter(child, 300);

        // The child gathered for an hour before its first upload: nothing left before the kill.
        Assert.Empty(_server.Requests);
        var next = Client(batchSize: 100);
        CollectorServer.WaitUntil(() => next.PendingCount == 0, "the records of the killed game uploaded");

        var numbers = _server.Accepted.Select(r => (int)r["event_properties"]!["i"]!).ToList();
        // The numbers must run from 0 without a gap. There may be more than were acknowledged,
        // since the kill can fall between logging a record and printing its number.
        Assert.Equal(Enumerable.Range(0, numbers.Count), numbers);
        Assert.True(numbers.Count >= acknowledged + 1, $"{numbers.Count} records arrived, {acknowledged + 1} were acknowledged");
        Assert.Equal(numbers.Count, _server.Accepted.Select(r => (string?)r["insert_id"]).Distinct().Count());
    }

    [Fact]
    public void A_game_killed_while_uploading_loses_nothing_and_repeats_at_most_the_batch_in_flight()
    {
        using var child = ChildProcess.Start("analytics-uploader", _folder.Path, _server.Url);
        var acknowledged = ChildProcess.KillAfter(child, 400);
        // Read after the kill and before the next client starts, so these requests came from the
        // child alone.
        var beforeRestart = _server.Requests.Count;

        var next = Client(batchSize: 100);
        next.Flush();
        CollectorServer.WaitUntil(() => next.PendingCount == 0, "the rest uploaded");

        var ids = _server.Accepted.Select(r => (string?)r["insert_id"]).ToList();
        // Repeats are removed here, so this checks for lost records only; the repeats are counted
        // from the ids below.
        var numbers = _server.Accepted.Select(r => (int)r["event_properties"]!["i"]!).Distinct().Order().ToList();
        Assert.True(beforeRestart > 1, "the child uploaded before it was killed");
        Assert.Equal(Enumerable.Range(0, numbers.Count), numbers);
        Assert.True(numbers.Count >= acknowledged + 1);
        // A batch the server took just before the kill may still be in the queue and go out again
        // with the same ids. Ten repeated ids are therefore allowed, eleven are not.
        Assert.True(ids.Count - ids.Distinct().Count() <= ChildModes.UploaderBatchSize, "only the batch in flight may repeat");
    }

    public void Dispose()
    {
        // Clients go first, as they use both the server and the queue file in the folder, which
        // are disposed after them.
        foreach (var client in _clients)
        {
            client.Dispose();
        }

        // Reachability is static, so a test that went offline would otherwise leave later tests
        // offline.
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        _server.Dispose();
        _log.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The default "server" is a marker replaced by the collector's URL, because null already means
    /// having no endpoint. Without a gather time uploading starts without waiting; tests that count
    /// batches pass an hour and call Flush.
    /// </summary>
    private ProductAnalytics Client(int batchSize = 50, TimeSpan? gather = null, string? endpoint = "server", int maxQueued = 10000)
    {
        var client = new ProductAnalytics(new ProductAnalyticsOptions
        {
            Folder = _folder.Path,
            Endpoint = endpoint == "server" ? _server.Url : endpoint,
            BatchSize = batchSize,
            GatherDelay = gather ?? TimeSpan.Zero,
            RetryDelay = TimeSpan.FromMilliseconds(20),
            MaxRetryDelay = TimeSpan.FromMilliseconds(100),
            MaxQueuedRecords = maxQueued,
        })
        {
            LoggingEnabled = true,
        };
        // Registered before Start, so that Dispose still closes the client if starting throws.
        _clients.Add(client);
        client.Start(Key);
        return client;
    }
}

/// <summary>The analytics modes of the test program, run in a child process that the test kills.</summary>
internal static class ChildModes
{
    /// <summary>
    /// Used both as the child's batch size and as the number of repeats the kill test allows, so
    /// the two cannot drift apart.
    /// </summary>
    public const int UploaderBatchSize = 10;

    /// <summary>Queues numbered events for ever; the upload waits an hour, so none goes out.</summary>
    public static int Queuer(string folder, string endpoint) => Run(folder, endpoint, TimeSpan.FromHours(1), 50);

    /// <summary>Queues numbered events for ever while uploading them in small batches.</summary>
    public static int Uploader(string folder, string endpoint) => Run(folder, endpoint, TimeSpan.Zero, UploaderBatchSize);

    /// <summary>
    /// Never returns: the loop has no exit and runs until the parent kills the process. The int
    /// result only gives the modes a common signature.
    /// </summary>
    private static int Run(string folder, string endpoint, TimeSpan gather, int batchSize)
    {
        Debug.ConsoleEnabled = false;
        var client = new ProductAnalytics(new ProductAnalyticsOptions { Folder = folder, Endpoint = endpoint, GatherDelay = gather, BatchSize = batchSize });
        client.Start("child-key");
        var output = Console.Out;
        for (var i = 0; ; i++)
        {
            // Logging comes before printing, so a printed number promises that its record is
            // already queued; the other order would acknowledge records that a kill could lose.
            client.LogEvent("e", new Dictionary<string, object> { ["i"] = i });
            output.WriteLine(i);
            // Flushed line by line, so the parent sees each number at once and none stays in a
            // buffer when the process dies.
            output.Flush();
            // Only the uploading mode pauses between records; the queueing mode logs as fast as it
            // can.
            if (gather == TimeSpan.Zero)
            {
                Thread.Sleep(1);
            }
        }
    }
}
