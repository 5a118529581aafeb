/*
 * Exercises the analytics client end to end: records are queued in a temporary folder, posted to a
 * local collector, and the arrivals are compared with what the client still counts as pending.
 * Uploads run in the background, so the tests poll with WaitUntil before they assert. The folder
 * carries the queue from one client to the next, which is how a restart, or a start after a killed
 * process, picks up what was left. Client builds, registers and starts a client with short retry
 * delays, and Dispose closes the registered ones before the server, log and folder they use.
 * ChildModes holds the endless loops run in the child processes that get killed.
 */
using System.Text.Json.Nodes;
using Engine.Analytics;
using Engine.Tests.Prefs;

namespace Engine.Tests.Analytics;

/// <summary>The product-analytics client against a real collection server on 127.0.0.1.</summary>
public sealed class ProductAnalyticsUploadTests : IDisposable
{
    /// <summary>
    /// Sent as the API key and also searched for in the log, so it must be a text that no ordinary
    /// log line would contain.
    /// </summary>
    private const string Key = "key-5f2c91";

    private readonly TempFolder _folder = new();
    private readonly CollectorServer _server = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// Clients to close in Dispose even when an assertion fails halfway. A test may close one
    /// itself as well, so closing a client twice has to work.
    /// </summary>
    private readonly List<ProductAnalytics> _clients = [];

    public ProductAnalyticsUploadTests() => Debug.ConsoleEnabled = false;

    [Fact]
    public void Queued_records_go_out_in_batches_in_order_with_the_key_in_a_header_and_are_never_sent_again()
    {
        // An hour of gathering keeps uploads from starting while the loop still queues, so the
        // split depends on Flush alone: 7 records at 3 per batch give 3, 3 and 1.
        var client = Client(batchSize: 3, gather: TimeSpan.FromHours(1));
        for (var i = 0; i < 7; i++)
        {
            client.LogEvent("e" + i, new Dictionary<string, object> { ["i"] = i });
        }

        client.Flush();
        // Both conditions count: the server can have accepted the last batch before the client has
        // taken it off its queue, and closing the client in between would make the next start send
        // it again.
        CollectorServer.WaitUntil(() => _server.Accepted.Count == 7 && client.PendingCount == 0, "seven records uploaded");

        Assert.Equal([3, 3, 1], _server.Requests.Select(r => r.Records.Count));
        Assert.All(_server.Requests, r => Assert.Equal(("POST", "/collect", Key, InstallId.In(_folder.Path)), (r.Method, r.Path, r.ApiKey, r.InstallId)));
        Assert.Equal(Enumerable.Range(0, 7).Select(i => "e" + i), _server.Accepted.Select(r => (string?)r["name"]));
        Assert.Equal(Enumerable.Range(0, 7), _server.Accepted.Select(r => (int)r["properties"]!["i"]!));
        Assert.DoesNotContain(_log.Lines, l => l.Contains(Key, StringComparison.Ordinal));

        // The next start finds nothing left to send but what it logs itself.
        client.Dispose();
        // The default gather delay is zero, so this client uploads without a Flush. Its request is
        // the fourth, index 3, after the three of the first client; any leftover record would show
        // up in it or push the name out.
        var next = Client();
        next.LogEvent("after");
        CollectorServer.WaitUntil(() => _server.Requests.Count == 4, "the next start's upload");
        Assert.Equal(["after"], _server.Requests[3].Records.Select(r => (string?)r["name"]));
    }

    [Fact]
    public void The_shared_client_closes_when_the_runtime_stops_whether_or_not_the_game_quit_first()
    {
        // Both passes use the same folder, and the host made at the end of a pass is disposed
        // before the next pass begins.
        foreach (var quitFirst in new[] { false, true })
        {
            var host = new Engine.Hosting.HeadlessHost(dataFolder: _folder.Path);
            var client = ProductAnalytics.Instance;
            client.Start(null);
            if (quitFirst)
            {
                host.Quit();
                // Quitting alone must not replace the shared client; only disposing the host does,
                // as the check after it shows.
                Assert.Same(client, ProductAnalytics.Instance);
            }

            host.Dispose();

            // Closed with its host: a host on the same folder gets a client of its own.
            using var next = new Engine.Hosting.HeadlessHost(dataFolder: _folder.Path);
            Assert.NotSame(client, ProductAnalytics.Instance);
        }
    }

    [Fact]
    public void A_failing_server_keeps_the_records_and_they_arrive_once_each_when_it_recovers()
    {
        // The first three requests fail and the fourth is the first that can succeed, hence the
        // lower bound of four requests below. It is no exact count, because with no gather delay
        // the first record may leave before the other two are queued.
        _server.Answer = (_, index) => index < 3 ? 503 : 200;
        var client = Client(batchSize: 10);
        client.LogEvent("a");
        client.SetUserProperty("Video_count", 4);
        client.LogRevenue("coins", 1, 0.99);

        CollectorServer.WaitUntil(() => _server.Accepted.Count == 3 && client.PendingCount == 0, "the records after the server recovered");
        Assert.True(_server.Requests.Count >= 4);
        Assert.Equal(["event", "user_property", "revenue"], _server.Accepted.Select(r => (string?)r["type"]));
        // The insert id identifies a record across retries; three different ids among three
        // accepted records mean that none arrived twice.
        Assert.Equal(3, _server.Accepted.Select(r => (string?)r["insert_id"]).Distinct().Count());
        Assert.Contains(_log.Lines, l => l.StartsWith("Product analytics: upload failed (HTTP 503); 3 record(s) kept, next try in", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_server_and_while_offline_the_records_wait_and_go_out_once_it_can_be_reached()
    {
        _server.Stop();
        var client = Client();
        client.LogEvent("while_down");
        // Waits for the refused connection before going offline, so that both reasons for a
        // failure appear in the log, one after the other.
        CollectorServer.WaitUntil(() => _log.Lines.Any(l => l.StartsWith("Product analytics: upload failed (ConnectionError)", StringComparison.Ordinal)), "a refused connection");

        Application.InternetReachability = NetworkReachability.NotReachable;
        client.LogEvent("while_offline");
        client.Flush();
        CollectorServer.WaitUntil(() => _log.Lines.Any(l => l.StartsWith("Product analytics: upload failed (offline)", StringComparison.Ordinal)), "the offline wait");
        _server.Start();
        client.Flush();
        // Another offline line shows the client came round again and still held back, which gives
        // the empty request list below its meaning although the server is running by now.
        CollectorServer.WaitUntil(() => _log.Lines.Count(l => l.Contains("(offline)", StringComparison.Ordinal)) >= 2, "a second offline wait");
        Assert.Empty(_server.Requests);

        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        client.Flush();
        CollectorServer.WaitUntil(() => client.PendingCount == 0, "the upload once online");
        Assert.Equal(["while_down", "while_offline"], _server.Accepted.Select(r => (string?)r["name"]));
    }

    [Fact]
    public void A_record_the_server_refuses_as_malformed_is_dropped_alone()
    {
        // One bad record makes the server refuse its whole batch. With batches of 4 the first is
        // a, b, bad, c, so the client has to narrow the refusal down to the one record and still
        // deliver the three good ones.
        _server.Answer = (records, _) => records.Any(r => (string?)r["name"] == "bad") ? 400 : 200;
        var client = Client(batchSize: 4, gather: TimeSpan.FromHours(1));
        foreach (var name in new[] { "a", "b", "bad", "c", "d", "e" })
        {
            client.LogEvent(name);
        }

        client.Flush();
        CollectorServer.WaitUntil(() => client.PendingCount == 0, "the queue drained");
        Assert.Equal(["a", "b", "c", "d", "e"], _server.Accepted.Select(r => (string?)r["name"]));
        // Exactly one such line: refusals met while narrowing down the batch must not be reported
        // as dropped records.
        Assert.Single(_log.Lines, l => l == "Product analytics: the server refused a record (HTTP 400); it was dropped.");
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

        // The pending count can reach zero only if the client settles the record on the status
        // alone, since the body has no end to wait for.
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
        // Closed first so that the next client takes over the queue in the same folder from a
        // client that has finished with it.
        offline.Dispose();

        var online = Client();
        CollectorServer.WaitUntil(() => online.PendingCount == 0, "the kept records uploaded");
        // Events and user properties share one queue and keep their order; a property arrives with
        // its key under name and its content under value.
        Assert.Equal(["kept", "flag"], _server.Accepted.Select(r => (string?)r["name"]));
        Assert.True((bool)_server.Accepted[1]["value"]!);
    }

    [Fact]
    public void Records_logged_before_the_start_are_ignored_and_a_bad_endpoint_only_queues()
    {
        // Built by hand because Client starts what it returns, and this test needs a record logged
        // before Start. The endpoint is a well-formed address, but its scheme is not one for
        // uploads.
        var client = new ProductAnalytics(new ProductAnalyticsOptions { Folder = _folder.Path, Endpoint = "file:///etc/passwd" });
        _clients.Add(client);
        client.LogEvent("too_early");
        client.Start(Key);
        client.LogEvent("queued");

        Assert.False(client.IsUploading);
        // Only the record logged after Start counts; the early one was not held back for later.
        Assert.Equal(1, client.PendingCount);
    }

    [Fact]
    public void A_damaged_queue_file_is_kept_aside_and_an_empty_queue_takes_its_place()
    {
        // Written before the client exists, because Client starts it at once and the start has to
        // meet the damaged file.
        File.WriteAllText(_folder.File(ProductAnalytics.QueueFileName), "this is not a database, just text that is long enough to look like one....");
        var client = Client(endpoint: null);
        client.LogEvent("fresh");

        Assert.Equal(1, client.PendingCount);
        // The damaged file is moved to a new name with a .broken- suffix instead of being deleted,
        // so its content can still be examined.
        Assert.Single(Directory.GetFiles(_folder.Path, ProductAnalytics.QueueFileName + ".broken-*"));
        Assert.Contains(_log.Lines, l => l.StartsWith("Analytics: the upload queue", StringComparison.Ordinal) && l.Contains("could not be read", StringComparison.Ordinal));
    }

    [Fact]
    public void A_queue_folder_that_cannot_be_made_costs_one_error_and_the_records_are_dropped()
    {
        var blocked = _folder.File("blocked");
        File.WriteAllText(blocked, "a file where the folder should be");
        // A path below an ordinary file can never become a folder, so opening the queue fails
        // without any need for special permissions.
        var client = new ProductAnalytics(new ProductAnalyticsOptions { Folder = Path.Combine(blocked, "analytics"), Endpoint = _server.Url });
        _clients.Add(client);

        client.Start(Key);
        client.LogEvent("dropped");

        Assert.Equal(0, client.PendingCount);
        // Start and LogEvent both run without a queue, yet only one line may appear; otherwise a
        // game would repeat the error with each record.
        Assert.Single(_log.Lines, l => l.StartsWith("Product analytics: the upload queue could not be opened", StringComparison.Ordinal));
    }

    [Fact]
    public void A_game_killed_after_queueing_loses_nothing_and_the_next_start_sends_each_record_once()
    {
        using var child = ChildProcess.Start("analytics-queuer", _folder.Path, _server.Url);
        // Taken as the last number the child printed. Numbering starts at 0, so a last number of
        // 41 stands for 42 records that must not be lost.
        var acknowledged = ChildProcess.KillAfter(child, 300);

        // The child gathered for an hour before its first upload: nothing left before the kill.
        Assert.Empty(_server.Requests);
        var next = Client(batchSize: 100);
        CollectorServer.WaitUntil(() => next.PendingCount == 0, "the records of the killed game uploaded");

        var numbers = _server.Accepted.Select(r => (int)r["properties"]!["i"]!).ToList();
        // Comparing with 0, 1, 2 and so on rules out gaps, repeats and a changed order in one
        // step.
        Assert.Equal(Enumerable.Range(0, numbers.Count), numbers);
        // More may arrive than were acknowledged, because the kill can fall between queueing a
        // record and printing its number.
        Assert.True(numbers.Count >= acknowledged + 1, $"{numbers.Count} records arrived, {acknowledged + 1} were acknowledged");
        Assert.Equal(numbers.Count, _server.Accepted.Select(r => (string?)r["insert_id"]).Distinct().Count());
    }

    [Fact]
    public void A_game_killed_while_uploading_loses_nothing_and_repeats_at_most_the_batch_in_flight()
    {
        using var child = ChildProcess.Start("analytics-uploader", _folder.Path, _server.Url);
        var acknowledged = ChildProcess.KillAfter(child, 400);
        // Taken before the next client starts, so it counts only the child's own requests and
        // proves that the kill came after uploading had begun.
        var beforeRestart = _server.Requests.Count;

        var next = Client(batchSize: 100);
        next.Flush();
        CollectorServer.WaitUntil(() => next.PendingCount == 0, "the rest uploaded");

        var ids = _server.Accepted.Select(r => (string?)r["insert_id"]).ToList();
        // Repeats are removed and the numbers sorted first, since a batch sent again would break
        // the plain sequence; the check is for gaps only.
        var numbers = _server.Accepted.Select(r => (int)r["properties"]!["i"]!).Distinct().Order().ToList();
        Assert.True(beforeRestart > 1, "the child uploaded before it was killed");
        Assert.Equal(Enumerable.Range(0, numbers.Count), numbers);
        Assert.True(numbers.Count >= acknowledged + 1);
        // A kill after the server accepted a batch but before the child took it off its queue
        // makes that batch go out again. The limit is therefore the child's batch size of 10, not
        // the 100 of the client that resumes.
        Assert.True(ids.Count - ids.Distinct().Count() <= ChildModes.UploaderBatchSize, "only the batch in flight may repeat");
    }

    /// <summary>
    /// Clients go first: they may still be uploading to the server, writing to the log or holding
    /// the queue in the folder.
    /// </summary>
    public void Dispose()
    {
        foreach (var client in _clients)
        {
            client.Dispose();
        }

        // The setting is static and would keep later tests offline if it were not put back.
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        _server.Dispose();
        _log.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The text "server" is a marker for the collector's address, which cannot be a default value
    /// because it is known only at run time; null is passed on and means no endpoint. A missing
    /// gather delay becomes zero. Retries wait 20 to 100 ms so that failure tests finish quickly.
    /// </summary>
    private ProductAnalytics Client(int batchSize = 50, TimeSpan? gather = null, string? endpoint = "server")
    {
        var client = new ProductAnalytics(new ProductAnalyticsOptions
        {
            Folder = _folder.Path,
            Endpoint = endpoint == "server" ? _server.Url : endpoint,
            BatchSize = batchSize,
            GatherDelay = gather ?? TimeSpan.Zero,
            RetryDelay = TimeSpan.FromMilliseconds(20),
            MaxRetryDelay = TimeSpan.FromMilliseconds(100),
        })
        {
            LoggingEnabled = true,
        };
        // Registered before Start, so Dispose reaches the client even if starting it throws.
        _clients.Add(client);
        client.Start(Key);
        return client;
    }
}

/// <summary>The analytics modes of the test program, run in a child process that the test kills.</summary>
internal static class ChildModes
{
    /// <summary>
    /// Shared with the kill test, which uses it as the limit for repeated records.
    /// </summary>
    public const int UploaderBatchSize = 10;

    /// <summary>Queues numbered events for ever; the upload waits an hour, so none goes out.</summary>
    public static int Queuer(string folder, string endpoint) => Run(folder, endpoint, TimeSpan.FromHours(1), 50);

    /// <summary>Queues numbered events for ever while uploading them in small batches.</summary>
    public static int Uploader(string folder, string endpoint) => Run(folder, endpoint, TimeSpan.Zero, UploaderBatchSize);

    /// <summary>
    /// Never returns; the process ends by being killed. A number is printed only after LogEvent has
    /// returned, which makes it an acknowledgement: the parent may expect that record, and all
    /// before it, to survive.
    /// </summary>
    private static int Run(string folder, string endpoint, TimeSpan gather, int batchSize)
    {
        Debug.ConsoleEnabled = false;
        var client = new ProductAnalytics(new ProductAnalyticsOptions { Folder = folder, Endpoint = endpoint, GatherDelay = gather, BatchSize = batchSize });
        client.Start("child-key");
        var output = Console.Out;
        for (var i = 0; ; i++)
        {
            client.LogEvent("e", new Dictionary<string, object> { ["i"] = i });
            output.WriteLine(i);
            // Pushes the number out at once; one left in a buffer would be lost with the process
            // and the parent would expect too few records.
            output.Flush();
            // A zero gather delay marks the uploading mode, the only one that pauses between
            // records; the queueing mode runs as fast as it can.
            if (gather == TimeSpan.Zero)
            {
                Thread.Sleep(1);
            }
        }
    }
}
