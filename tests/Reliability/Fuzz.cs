/*
 * Runs one named target for a number of cases and gathers what went wrong in an Outcome. Run
 * starts two local servers and a scratch folder, Runner turns the target's name into a method, and
 * each case runs as a task with its own generator. A case reports a fault by throwing; Run turns
 * that exception, a case over the time limit or a stack trace in the log into a text line naming
 * target, case and seed. Log sinks, settings and the remote configuration service are static, so
 * cases run one after another. The second server stands for a foreign host: what it records shows
 * whether a redirect carried a header or an upload away.
 */
using System.Diagnostics;
using System.Text;
using Engine;
using Engine.Analytics;
using Engine.Hosting;
using Velkor.Remotes;
using Debug = Engine.Debug;
using GameSaves = Velkor.Saves.Saves;

namespace Reliability;

/// <summary>
/// Feeds damaged and hostile versions of every input the game reads to the code that reads it, and
/// counts what must never happen: an exception that escapes, a stack trace in the log, a case that
/// does not end in time, a fetch reported other than exactly once, a key sent to the wrong host.
/// </summary>
internal static partial class Fuzz
{
    /// <summary>The inputs, in the order a full run takes them.</summary>
    public static readonly string[] Targets = ["level-file", "level-list", "state-file", "prefs-store", "settings", "remote-document", "remote-http", "analytics-http", "web-get", "time-http", "data-files", "stored-numbers"];

    /// <summary>
    /// Longer than the waits inside the cases below (up to 10 s for a frame loop, 15 s for a
    /// fetch), so that those end first and fail with their own message, and this limit catches what
    /// truly blocks.
    /// </summary>
    private static readonly TimeSpan CaseLimit = TimeSpan.FromSeconds(20);

    /// <summary>
    /// A hang counts in Hangs and also adds its line to Faults, so the two must not be summed. One
    /// case can add several faults, for example an exception and two stack traces. Cases is the
    /// number asked for.
    /// </summary>
    public sealed record Outcome(string Target, int Cases, IReadOnlyList<string> Faults, int Hangs, TimeSpan Elapsed);

    /// <summary>
    /// The same target, seed and case number give a case the same random choices. An unknown target
    /// throws out of Run before the first case, after the cleanup, instead of becoming a fault.
    /// </summary>
    public static Outcome Run(string target, int cases, int seed)
    {
        var faults = new List<string>();
        var hangs = 0;
        var watch = Stopwatch.StartNew();
        var traces = new List<string>();
        void Sink(LogLevel level, string line)
        {
            // Three spaces and "at" is how .NET begins a printed stack frame, so this finds a
            // logged exception even when nothing escaped.
            if (line.Contains("   at ", StringComparison.Ordinal) || line.Contains("Unhandled", StringComparison.Ordinal))
            {
                // Lines can be logged from the case's task and from threads it started, while the
                // loop below reads and clears the same list.
                lock (traces)
                {
                    // The cut keeps a line that quotes a huge input from swelling the report.
                    traces.Add(line.Length > 300 ? line[..300] : line);
                }
            }
        }

        Debug.AddSink(Sink);
        var work = Path.Combine(Path.GetTempPath(), "dockyard-fuzz", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            using var server = new HostileServer();
            using var elsewhere = new HostileServer();
            var runner = Runner(target, work, server, elsewhere);
            for (var i = 0; i < cases; i++)
            {
                // Each case has its own generator, so any one of them can be replayed alone. Made from the
                // seed and the case's number only: HashCode.Combine and string hashes differ from one
                // process to the next, which made a failing case impossible to run again.
                var random = new Random(unchecked((seed * 7919) + (i * 104729)));
                // The case runs on another thread so that this one can stop waiting for it. A
                // thread that blocks cannot be ended from outside; the loop only moves on.
                var one = Task.Run(() => runner(random, i));
                try
                {
                    // Wait has three endings: true for a case that ran through, false at the
                    // limit, and an AggregateException when the case threw.
                    if (!one.Wait(CaseLimit))
                    {
                        hangs++;
                        faults.Add($"{target} case {i} (seed {seed}): no end after {CaseLimit.TotalSeconds} s");
                        continue;
                    }
                }
                catch (AggregateException e)
                {
                    // The task wraps the case's exception, and GetBaseException gets the inner one
                    // back. Only the first stack frame is kept, which is where it was thrown.
                    var inner = e.GetBaseException();
                    faults.Add($"{target} case {i} (seed {seed}): {inner.GetType().Name}: {inner.Message} {inner.StackTrace?.Split('\n').FirstOrDefault()?.Trim()}");
                }

                // Each case's host puts the console back on when it closes.
                Debug.ConsoleEnabled = false;
                // A case that threw comes through here too, so its traces are reported under its
                // own number. Clearing the list keeps them from being charged to the next case.
                lock (traces)
                {
                    faults.AddRange(traces.Select(t => $"{target} case {i} (seed {seed}): a stack trace in the log: {t}"));
                    traces.Clear();
                }
            }
        }
        finally
        {
            // Debug holds its sinks for the whole process: left in place, this one would go on
            // collecting lines from later runs.
            Debug.RemoveSink(Sink);
            try
            {
                // A folder that cannot be removed must not cost the outcome, nor replace an
                // exception already on its way out.
                Directory.Delete(work, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }

        return new Outcome(target, cases, faults, hangs, watch.Elapsed);
    }

    /// <summary>
    /// The names must match those in Targets: a target added there without an arm here throws as
    /// soon as it is run. Each lambda hands its case just the folder and servers it needs.
    /// </summary>
    private static Action<Random, int> Runner(string target, string work, HostileServer server, HostileServer elsewhere) => target switch
    {
        "level-file" => (r, i) => LevelFile(r, i, work),
        "level-list" => (r, i) => LevelList(r, i, work),
        "state-file" => (r, i) => StateFile(r, i, work),
        "prefs-store" => (r, i) => PrefsStore(r, i, work),
        "settings" => (r, i) => SettingsFile(r, i, work),
        "remote-document" => (r, i) => RemoteDocument(r, i, server),
        "remote-http" => (r, i) => RemoteHttp(r, i, server, elsewhere),
        "analytics-http" => (r, i) => AnalyticsHttp(r, i, work, server, elsewhere),
        "web-get" => (r, i) => WebGet(r, i, server, elsewhere),
        "time-http" => (r, i) => TimeHttp(r, i, server),
        "data-files" => (r, i) => DataFiles(r, i, work, server),
        "stored-numbers" => (r, i) => StoredNumbersCase(r, i, work),
        _ => throw new ArgumentException("unknown target " + target),
    };

    private static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "Content", "Levels");

    /// <summary>
    /// The level list is a .json file in the same folder and is no level, so it is left out. The
    /// order of GetFiles is not guaranteed; sorting makes a random index pick the same file again
    /// on replay.
    /// </summary>
    private static string[] ShippedLevels() => [.. Directory.GetFiles(ShippedFolder, "*.json").Where(f => Path.GetFileName(f) != LevelManifest.FILE_NAME).Order(StringComparer.Ordinal)];

    /// <summary>A damaged level file, read and built as the game builds its levels.</summary>
    private static void LevelFile(Random random, int index, string work)
    {
        var shipped = ShippedLevels();
        // Of ten draws, one builds a board of 1 to 400 by 1 to 400, one puts up to 2999 walls on
        // the same cell of a one-tile level, and eight damage a shipped level.
        string text = random.Next(10) switch
        {
            0 => Mutator.Board(1 + random.Next(400), 1 + random.Next(400), random.Next(3) == 0 ? random.Next(5000) : 0),
            1 => "{ \"tiles\": [\"F\"], \"objects\": [" + string.Join(",", Enumerable.Repeat("{ \"kind\": \"wall\", \"at\": [0, 0] }", random.Next(3000))) + "] }",
            _ => Mutator.MutateText(random, File.ReadAllText(shipped[random.Next(shipped.Length)])),
        };
        var folder = Path.Combine(work, "levels-" + index);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "a.json"), text);
        // The list itself is sound and names one level, so an empty tutorial below can only mean
        // that a.json was left out.
        File.WriteAllText(Path.Combine(folder, LevelManifest.FILE_NAME), """{ "tutorial": ["a.json"], "pool": [] }""");
        using var host = new HeadlessHost(dataFolder: Path.Combine(folder, "data")) { ErrorsAllowed = true };
        var catalog = LevelContent.LoadCatalog(folder);
        // Both endings are allowed, a level built from the damaged text or a level skipped, but a
        // skip must be logged with the file's name.
        if (catalog.Tutorial.Count == 0 && !host.Log.Any(l => l.StartsWith("Error: Level skipped: a.json", StringComparison.Ordinal)))
        {
            throw new InvalidOperationException("a level was left out without a line naming it");
        }

        Directory.Delete(folder, recursive: true);
    }

    /// <summary>A damaged level list over the shipped level files.</summary>
    private static void LevelList(Random random, int index, string work)
    {
        var folder = Path.Combine(work, "list-" + index);
        Directory.CreateDirectory(folder);
        foreach (var file in ShippedLevels())
        {
            // The level files are copied whole, so that a name which survives the damage to the
            // list still leads to a real level.
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        }

        var list = File.ReadAllText(Path.Combine(ShippedFolder, LevelManifest.FILE_NAME));
        File.WriteAllText(Path.Combine(folder, LevelManifest.FILE_NAME), Mutator.MutateText(random, list));
        using var host = new HeadlessHost(dataFolder: Path.Combine(folder, "data")) { ErrorsAllowed = true };
        var library = LevelLibrary.Load(folder);
        // Only a library that reports no problem has to add up: with 3 tutorial and 10 pool
        // levels, All must give 13. A list with reported problems passes as long as loading it
        // does not throw.
        if (library.Problems.Count == 0 && library.All.Count() != library.Tutorial.Count + library.Pool.Count)
        {
            throw new InvalidOperationException("the library does not add up");
        }

        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Damaged "levels_data" and "remotes_data" state files, loaded as the game loads them.</summary>
    private static void StateFile(Random random, int index, string work)
    {
        var folder = Path.Combine(work, "state-" + index);
        using var host = new HeadlessHost(dataFolder: folder) { ErrorsAllowed = true };
        var remotes = new StorageData { _ABTestId = "t1", _ABTestGroupId = "B", _testAppVersion = "1.0.0" };
        remotes._participatedABTests.AddRange(["t0", "t1"]);
        // Both files are first written by the game's own code, so the damage starts from a valid
        // format and can reach deeper than random bytes would.
        GameSaves.Save(LevelsController.FILE_NAME, new LevelsController.Data { randomLevelIndex = random.Next(20) }, false);
        GameSaves.Save("remotes_data", remotes, false);
        foreach (var name in new[] { LevelsController.FILE_NAME, "remotes_data" })
        {
            var path = GameSaves.StateFilePath(name);
            File.WriteAllBytes(path, Mutator.Mutate(random, File.ReadAllBytes(path)));
        }

        // The results are not checked, since damage may change or lose the values. The case passes
        // when both loads return and no stack trace is logged.
        _ = GameSaves.Load<LevelsController.Data>(LevelsController.FILE_NAME);
        _ = GameSaves.Load<StorageData>("remotes_data");
    }

    /// <summary>A damaged preference store, opened as the game opens it; it must then take and keep values.</summary>
    private static void PrefsStore(Random random, int index, string work)
    {
        var folder = Path.Combine(work, "prefs-" + index);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, PlayerPrefs.FileName);
        // Forty numbers and forty strings of 0 to 390 characters give the damage real rows to hit.
        // The store is closed before its file is read back below.
        using (var store = SqlitePreferenceStore.Open(path))
        {
            for (var k = 0; k < 40; k++)
            {
                store.SetInt("i" + k, k);
                store.SetString("s" + k, new string('x', k * 10));
            }
        }

        var bytes = File.ReadAllBytes(path);
        switch (random.Next(5))
        {
            case 0:
                // Keeps 0 to 199 bytes. The header of an SQLite file is 100 bytes long, so the cut
                // falls inside it or shortly after it, and the file may also be empty.
                File.WriteAllBytes(path, bytes[..random.Next(Math.Min(bytes.Length, 200))]);
                break;
            case 1:
                File.Delete(path);
                // A folder under the store's name cannot be opened as a file at all, which is
                // another failure than bad content.
                Directory.CreateDirectory(path);
                break;
            default:
                // Three draws in five overwrite 1 to 20 bytes. A position can come up twice or get
                // the value it had, so fewer may really change.
                for (var n = 1 + random.Next(20); n > 0; n--)
                {
                    bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                }

                File.WriteAllBytes(path, bytes);
                break;
        }

        // Has to listen before Open, or a line logged while opening would be missed by the check
        // below.
        using var log = new Capture();
        PlayerPrefs.Open(folder);
        try
        {
            for (var k = 0; k < 40; k++)
            {
                // Stored values may be lost or changed by the damage; reading them must only not
                // throw.
                _ = PlayerPrefs.GetInt("i" + k, -1);
                _ = PlayerPrefs.GetString("s" + k, string.Empty);
            }

            PlayerPrefs.SetInt("after", index);
            // The case number is never negative, so the default of -1 cannot pass for the stored
            // value.
            if (PlayerPrefs.GetInt("after", -1) != index)
            {
                throw new InvalidOperationException("the store does not keep a value after opening a damaged file");
            }

            if (PlayerPrefs.ReadProblem is not null && !log.Lines.Any(l => l.Contains("could not be read", StringComparison.Ordinal) || l.Contains("kept in memory", StringComparison.Ordinal)))
            {
                throw new InvalidOperationException("a damaged store was replaced without a log line");
            }
        }
        finally
        {
            // The preferences are static, so they are closed even when the case fails, before
            // another case opens its own folder.
            PlayerPrefs.Close();
        }
    }

    /// <summary>A damaged settings file, loaded and read through every setting the game reads.</summary>
    private static void SettingsFile(Random random, int index, string work)
    {
        // Sound settings for the mutator to start from. The nested names match the dotted ones
        // read below, such as "Window.Msaa".
        const string seed = """
            { "DataDir": "/tmp/x", "Window": { "Msaa": true, "QuickClicks": false },
              "RemoteConfig": { "Url": "http://127.0.0.1:1/c", "TimeoutSeconds": 5, "CachedWaitSeconds": 1 },
              "Analytics": { "Endpoint": "http://127.0.0.1:1/a", "BatchSize": 50, "GatherSeconds": 5, "RetrySeconds": 2, "MaxRetrySeconds": 300 },
              "Ads": { "SdkKey": "k", "InitLatencySeconds": 0.5, "LoadLatencySeconds": 1, "FailLoads": false, "RewardedSeconds": 5 },
              "Bench": { "Frames": 1000, "WarmUpFrames": 300, "Level": "largest" } }
            """;
        var path = Path.Combine(work, "settings-" + index + ".json");
        File.WriteAllText(path, Mutator.MutateText(random, seed));
        using var host = new HeadlessHost() { ErrorsAllowed = true };
        Settings.LoadFile(path);
        // The values are dropped: whatever the damage left, each read has to return instead of
        // throwing. The numeric reads also pass the range they accept.
        _ = Settings.GetString("DataDir");
        _ = Settings.GetBool("Window.Msaa", true);
        _ = Settings.GetBool("Window.QuickClicks", true);
        _ = Settings.GetString(RemoteConfigService.UrlSetting);
        _ = Settings.GetFloat(RemoteConfigService.TimeoutSetting, 5f, RemoteConfigService.MinTimeoutSeconds, RemoteConfigService.MaxTimeoutSeconds);
        _ = ProductAnalyticsOptions.FromSettings();
        _ = Settings.GetFloat("Ads.InitLatencySeconds", 0.5f, 0f, 600f);
        _ = Settings.GetBool("Ads.FailLoads", false);
        _ = Settings.GetInt("Bench.Frames", 1000, 1, 1_000_000);
        File.Delete(path);
    }

    /// <summary>A damaged remote configuration document, served whole and applied by the game's controller.</summary>
    private static void RemoteDocument(Random random, int index, HostileServer server)
    {
        var path = "/doc-" + index;
        server.Answer(path, 200, Mutator.MutateText(random, Yard.AbDocument));
        using var host = new HeadlessHost() { ErrorsAllowed = true };
        // Set before the controller starts, since Initialize begins the fetch.
        Settings.Set(RemoteConfigService.UrlSetting, server.Url(path));
        var controller = new GameObject("General").AddComponent<RemotesController>();
        var reports = 0;
        controller.Initialize(_ => reports++);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (reports == 0 && DateTime.UtcNow < until)
        {
            host.RunFrame();
            Thread.Sleep(1);
        }

        // The loop ends at the first report. These frames give a second one the chance to arrive
        // and be counted.
        host.RunFrames(3);
        server.Forget(path);
        // Even a document damaged beyond reading must end in one report and leave a configuration
        // set.
        if (reports != 1 || RemotesController.Configs is null)
        {
            throw new InvalidOperationException($"{reports} reports, configuration {(RemotesController.Configs is null ? "missing" : "set")}");
        }
    }

    // The answers of a case (some of them megabytes long) go with it.
    private static void Forget(string path, HostileServer server, HostileServer elsewhere)
    {
        server.Forget(path);
        elsewhere.Forget("/other");
    }

    /// <summary>One hostile way to answer, picked by the generator.</summary>
    /// <summary>Sets a hostile answer for the path; returns its status when it is a well-formed answer, else null.</summary>
    private static int? Hostile(Random random, string path, HostileServer server, HostileServer elsewhere)
    {
        // Two bodies in three are sound, so that a strange answer is also tried around a document
        // that could be applied.
        var body = random.Next(3) == 0 ? Mutator.MutateText(random, Yard.AbDocument) : Yard.AbDocument;
        int[] statuses = [200, 200, 204, 301, 304, 400, 401, 403, 404, 408, 413, 429, 500, 502, 503, 999];
        // Cases 0 to 11 come up once in sixteen each and the default four times in sixteen. Only
        // the default returns a status; after the others the caller gets null and can expect
        // nothing from the status.
        switch (random.Next(16))
        {
            case 0:
                server.Redirect(path, 302, new[] { "ftp://127.0.0.1/x", "file:///etc/passwd", "data:,{}", "gopher://x", "javascript:alert(1)", "//[::1" }[random.Next(6)]);
                break;
            case 1:
                // The only answer that leads to the second server, so a request recorded there
                // came through this redirect.
                server.Redirect(path, new[] { 301, 302, 303, 307, 308 }[random.Next(5)], elsewhere.Url("/other"));
                elsewhere.Answer("/other", 200, body);
                break;
            case 2:
                // Redirects to itself, which ends only if the client limits its redirects or its
                // time.
                server.Redirect(path, 302, path);
                break;
            case 3:
                server.Raw(path, Mutator.Mutate(random, Encoding.ASCII.GetBytes(HostileServer.Head(200, "application/json", body.Length) + body)));
                // The damage can fall in the head as well as in the body, so the length or the
                // status line may be wrong too.
                break;
            case 4:
                var garbage = new byte[random.Next(1, 3000)];
                random.NextBytes(garbage);
                server.Raw(path, garbage);
                break;
            case 5:
                server.Drip(path, TimeSpan.FromMilliseconds(50 + random.Next(400)));
                break;
            case 6:
                server.Silent(path);
                break;
            case 7:
                server.Endless(path);
                break;
            case 8:
                server.Answer(path, 200, body, "application/json; charset=" + new[] { "utf-7", "utf-32", "x-nonsense", "\"", "utf-16", "iso-8859-1" }[random.Next(6)]);
                break;
            case 9:
                // Up to 100,000 open braces, deep enough to exhaust the stack of a parser that
                // recurses without a limit.
                server.Answer(path, 200, new string('{', 1 + random.Next(100_000)));
                break;
            case 10:
                // Promises a random length of up to 63 bits and sends a single brace, so a client
                // must neither reserve that much nor wait for it without end.
                server.Raw(path, Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {random.NextInt64(long.MaxValue)}\r\n\r\n{{"));
                break;
            case 11:
                // Valid JSON with a string of 2,097,152 characters: the size is the only thing
                // wrong with it.
                server.Answer(path, 200, "{\"AppConfig\": \"" + new string('x', 2 << 20) + "\"}");
                break;
            default:
                var status = statuses[random.Next(statuses.Length)];
                server.Answer(path, status, body);
                return status;
        }

        return null;
    }

    /// <summary>A hostile configuration server: the fetch is reported exactly once, and nothing goes to another host but a plain redirect's fetch.</summary>
    private static void RemoteHttp(Random random, int index, HostileServer server, HostileServer elsewhere)
    {
        var path = "/c-" + index;
        Hostile(random, path, server, elsewhere);
        using var host = new HeadlessHost() { ErrorsAllowed = true };
        if (random.Next(2) == 0)
        {
            // Half of the cases start with a cached document, so that the fetch is tried with and
            // without something to fall back on.
            File.WriteAllText(Path.Combine(host.DataFolder, RemoteConfigService.CacheFileName), "{}");
        }

        // A new runtime reads its cache afresh.
        _ = RemoteConfigService.Origin;
        Settings.Set(RemoteConfigService.UrlSetting, server.Url(path) + (random.Next(2) == 0 ? "?token=t" : string.Empty));
        // Short limits let silent and endless answers run out well within the 15 s allowed for the
        // fetch below.
        Settings.Set(RemoteConfigService.TimeoutSetting, random.Next(5) == 0 ? "0.01" : "0.5");
        Settings.Set(RemoteConfigService.CachedWaitSetting, "0.2");
        RemoteConfigService.SetEnvironmentID("secret-env");
        var reports = 0;
        // Subscribed before the fetch starts, so that a report made at once is counted too.
        RemoteConfigService.FetchCompleted += _ => reports++;
        RemoteConfigService.FetchConfigs(null, null);
        if (!RemoteConfigService.LastFetch.Wait(TimeSpan.FromSeconds(15)))
        {
            throw new TimeoutException("the fetch did not end");
        }

        // In half of the cases 250 ms pass, just over the cached wait of 0.2 s, so that a late
        // answer can show up as a second report.
        Thread.Sleep(random.Next(2) == 0 ? 250 : 0);
        host.RunFrames(3);
        Forget(path, server, elsewhere);
        if (reports != 1)
        {
            throw new InvalidOperationException($"the fetch was reported {reports} times");
        }

        // Following a redirect is allowed here; taking the environment header along is not.
        if (elsewhere.Requests.Any(r => r.Headers.ContainsKey(RemoteConfigService.EnvironmentHeader)))
        {
            throw new InvalidOperationException("a header went to another host");
        }
    }

    /// <summary>
    /// A hostile collection server: the key never leaves for another host, and a record leaves the queue
    /// unsent only when the collector named it bad, which none of these answers does (no 400 here lists a
    /// record, and the record is too small for a 413 to be about it): a 404 or any other error keeps it.
    /// </summary>
    private static void AnalyticsHttp(Random random, int index, string work, HostileServer server, HostileServer elsewhere)
    {
        var path = "/a-" + index;
        var status = Hostile(random, path, server, elsewhere);
        // The second server is shared by the cases of a run, so only the growth of its count
        // belongs to this one.
        var before = elsewhere.Requests.Count;
        var folder = Path.Combine(work, "analytics-" + index);
        // No gathering and very short retry delays, so that the upload and some retries fit into
        // the moment the case lasts.
        using (var client = new ProductAnalytics(new ProductAnalyticsOptions
        {
            Folder = folder,
            Endpoint = server.Url(path),
            GatherDelay = TimeSpan.Zero,
            RetryDelay = TimeSpan.FromMilliseconds(50),
            MaxRetryDelay = TimeSpan.FromMilliseconds(100),
            RequestTimeout = TimeSpan.FromSeconds(0.5),
        }))
        {
            client.Start("key-" + index);
            client.LogEvent("e", new Dictionary<string, object> { ["i"] = index });
            client.Flush();
            var until = DateTime.UtcNow.AddSeconds(2);
            while (DateTime.UtcNow < until && server.Requests.Count(r => r.Path == path) == 0)
            {
                Thread.Sleep(10);
            }

            // The loop ends when the server has seen the request; the client still needs a moment
            // to act on the answer.
            Thread.Sleep(50);
            if (client.DroppedCount > 0)
            {
                throw new InvalidOperationException($"a record was dropped though the collector never named it bad (answer {status?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "not well-formed"})");
            }

            // A null status compares as false, so this applies to well-formed error answers and
            // redirects only. A 503 must leave one record pending, while after a 200 or 204 the
            // queue is not checked.
            if (status >= 300 && client.PendingCount != 1)
            {
                throw new InvalidOperationException($"the record left the queue on an answer of {status}");
            }
        }

        Forget(path, server, elsewhere);
        // Stricter than the configuration fetch: an upload may not reach the other host at all,
        // with or without its key. The client is closed by now, so the count is taken after its
        // last work.
        if (elsewhere.Requests.Count > before)
        {
            throw new InvalidOperationException("the upload followed a redirect to another host");
        }
    }

    /// <summary>
    /// A hostile consent or time server, behind the request both use: the request is done exactly once,
    /// on the game thread, and the caller's header stays with the first host.
    /// </summary>
    private static void WebGet(Random random, int index, HostileServer server, HostileServer elsewhere)
    {
        var path = "/g-" + index;
        Hostile(random, path, server, elsewhere);
        using var host = new HeadlessHost() { ErrorsAllowed = true };
        var done = 0;
        var onGameThread = true;
        var request = WebRequest.Get(server.Url(path), TimeSpan.FromSeconds(0.5), new Dictionary<string, string> { ["X-Caller"] = "c" + index });
        request.Completed += _ =>
        {
            done++;
            // Once false it stays false, so a single completion off the game thread is enough to
            // fail the case.
            onGameThread &= host.Runtime.IsGameThread;
        };
        var until = DateTime.UtcNow.AddSeconds(10);
        // Frames have to run while waiting, because the completion is expected on the game thread.
        // Two more frames after the loop would reveal a second one.
        while (!request.IsDone && DateTime.UtcNow < until)
        {
            host.RunFrame();
            Thread.Sleep(1);
        }

        host.RunFrames(2);
        Forget(path, server, elsewhere);
        // A request that failed or timed out must still complete once and leave a Response for its
        // caller to look at.
        if (done != 1 || !onGameThread || request.Response is null)
        {
            throw new InvalidOperationException($"the request completed {done} times{(onGameThread ? string.Empty : ", off the game thread")}");
        }

        if (elsewhere.Requests.Any(r => r.Headers.ContainsKey("X-Caller")))
        {
            throw new InvalidOperationException("a header went to another host");
        }
    }

    /// <summary>
    /// Collects the log lines written between its construction and Dispose. Hold it in a using, or
    /// its sink stays registered after the case.
    /// </summary>
    private sealed class Capture : IDisposable
    {
        private readonly List<string> _lines = [];

        public Capture() => Debug.AddSink(Sink);

        public IReadOnlyList<string> Lines
        {
            get
            {
                lock (_lines)
                {
                    // Hands out a copy made under the lock, so a caller can search it while other
                    // threads go on logging.
                    return [.. _lines];
                }
            }
        }

        public void Dispose() => Debug.RemoveSink(Sink);

        private void Sink(LogLevel level, string line)
        {
            lock (_lines)
            {
                _lines.Add(line);
            }
        }
    }
}
