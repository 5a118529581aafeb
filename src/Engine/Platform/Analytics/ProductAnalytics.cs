using System.Globalization;
using System.Text.Json;
using Engine.Storage;

namespace Engine.Analytics;

/// <summary>How the product-analytics client queues and uploads; read from the settings by default.</summary>
public sealed record ProductAnalyticsOptions
{
    /// <summary>The folder that holds the queue file ("analytics" in the data folder).</summary>
    public required string Folder { get; init; }

    /// <summary>The ingestion address (http or https); none: records are only queued.</summary>
    public string? Endpoint { get; init; }

    /// <summary>Most records in one request.</summary>
    public int BatchSize { get; init; } = 50;

    /// <summary>How long records gather after the first one before a request goes out.</summary>
    public TimeSpan GatherDelay { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The wait after the first failed attempt; it doubles with each further failure.</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>The longest wait between attempts.</summary>
    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromMinutes(5);

    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Most records the queue keeps; past it the oldest tenth is dropped, with a count in the log.</summary>
    public int MaxQueuedRecords { get; init; } = 10000;

    /// <summary>
    /// The options of the settings: "Analytics.Endpoint", "Analytics.BatchSize",
    /// "Analytics.GatherSeconds", "Analytics.RetrySeconds", "Analytics.MaxRetrySeconds",
    /// "Analytics.MaxQueuedRecords".
    /// </summary>
    public static ProductAnalyticsOptions FromSettings() => new()
    {
        Folder = AnalyticsFolder.Path,
        Endpoint = Settings.GetString("Analytics.Endpoint"),
        BatchSize = Settings.GetInt("Analytics.BatchSize", 50, 1, ProductAnalytics.MostEventsInARequest),
        GatherDelay = Seconds(Settings.GetFloat("Analytics.GatherSeconds", 5, 0, 3600)),
        RetryDelay = Seconds(Settings.GetFloat("Analytics.RetrySeconds", 2, 0, 3600)),
        MaxRetryDelay = Seconds(Settings.GetFloat("Analytics.MaxRetrySeconds", 300, 0, 86400)),
        MaxQueuedRecords = Settings.GetInt("Analytics.MaxQueuedRecords", 10000, 10, 1_000_000),
    };

    private static TimeSpan Seconds(float s) => TimeSpan.FromSeconds(float.IsFinite(s) ? Math.Max(0, s) : 0);
}

/// <summary>
/// The product-analytics client. Events, user properties and revenue are committed to an on-disk queue
/// ("analytics/product_queue.db") when they are logged, each already in the form of the ingestion
/// service's HTTP V2 API (<see cref="IngestionFormat"/>), and a background task posts them in batches to
/// the endpoint of the settings as <c>{"api_key": KEY, "events": [...]}</c>.
/// <list type="bullet">
/// <item>Nothing is lost when the game is closed or killed: a record stays queued until the service has
/// answered 2xx for its batch, and is removed then. (A kill in the instant between the answer and the
/// removal makes the next start resend that batch; every record carries an "insert_id" by which the
/// service drops such a repeat.)</item>
/// <item>A record leaves the queue unsent only when the service has said that this record is bad: a 400
/// whose answer lists it (events_with_invalid_fields, events_with_missing_fields,
/// events_with_invalid_id_lengths, silenced_events), after which the rest of the batch is sent again at
/// once; or a 413 for a large record (64 KB or more) sent alone. A batch answered 413 is split in halves; a
/// small record answered 413 alone is kept, as below.</item>
/// <item>Every other failure keeps every record and waits before the next attempt, doubling from
/// <see cref="ProductAnalyticsOptions.RetryDelay"/> up to <see cref="ProductAnalyticsOptions.MaxRetryDelay"/>
/// (longer when a 429 or 503 names a Retry-After): offline, a network error, a time-out, 408, 429 and
/// 5xx, and answers that speak of the address or the key rather than of the records (a 400 that lists
/// no record, 401, 403, 404, 405 and every other 4xx, a 413 for one small record, a redirect). Those are a misconfiguration, told
/// once in a warning until an upload succeeds again.</item>
/// <item>The queue holds at most <see cref="ProductAnalyticsOptions.MaxQueuedRecords"/>; past it the
/// oldest tenth is dropped, with a warning that counts them, so an unreachable service never fills the
/// disk.</item>
/// <item>Without an endpoint or an API key, records are only queued; they go out on a later start that has both.</item>
/// </list>
/// Logging calls return after one small database commit; the upload never runs on the game thread.
/// The API key is never logged.
/// </summary>
public sealed class ProductAnalytics : IDisposable
{
    public const string QueueFileName = "product_queue.db";

    /// <summary>The most events the service takes in one request.</summary>
    public const int MostEventsInARequest = 2000;

    /// <summary>A record at least this large that the service refuses as too large, alone, is dropped; a smaller one is kept.</summary>
    internal const int LargeRecordBytes = 64 * 1024;

    /// <summary>How much of an error answer is read to find the records it names.</summary>
    internal const int MaxAnswerBytes = 64 * 1024;

    private static readonly object SharedGate = new();

    // Each runtime has its own shared client, in its own data folder.
    private static readonly PerRuntime<System.Runtime.CompilerServices.StrongBox<ProductAnalytics?>> SharedClient = new(() => new());

    private static ProductAnalytics? _shared
    {
        get => SharedClient.Value.Value;
        set => SharedClient.Value.Value = value;
    }

    private readonly ProductAnalyticsOptions _options;
    private readonly object _gate = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private EventQueue? _queue;
    private Task? _uploader;
    private HttpClient? _http;
    private Uri? _endpoint;
    private string? _apiKey;
    private string? _deviceId;
    private int _signalled;
    private int _uploaded;
    private int _dropped;
    private volatile bool _flushRequested;
    private bool _disposed;

    public ProductAnalytics(ProductAnalyticsOptions options)
    {
        _options = options;
    }

    /// <summary>
    /// The shared client of the data folder in use, with the options of the settings; made on first
    /// use, replaced when the data folder changes, closed when the runtime stops (the window's quit and a
    /// headless host's end alike), so that it never outlives its data folder.
    /// </summary>
    public static ProductAnalytics Instance
    {
        get
        {
            lock (SharedGate)
            {
                var folder = AnalyticsFolder.Path;
                if (_shared is null || _shared._disposed || _shared._options.Folder != folder)
                {
                    _shared?.Dispose();
                    _shared = new ProductAnalytics(ProductAnalyticsOptions.FromSettings());
                    var runtime = Runtime.Current;
                    if (runtime is not null)
                    {
                        var client = _shared;
                        runtime.Stopped += client.Dispose;
                    }
                }

                return _shared;
            }
        }
    }

    /// <summary>Whether the client writes its own lines (start, uploads, retries) to the debug log.</summary>
    public bool LoggingEnabled { get; set; }

    public bool IsStarted { get; private set; }

    /// <summary>Whether a background task uploads (an endpoint and an API key are set).</summary>
    public bool IsUploading => _uploader is not null;

    /// <summary>Records waiting in the queue.</summary>
    public int PendingCount => _queue?.Count ?? 0;

    /// <summary>The queued records (JSON texts), oldest first, at most <paramref name="max"/> (diagnostics).</summary>
    public IReadOnlyList<string> Pending(int max = 1000) => [.. (_queue?.Peek(max) ?? []).Select(r => r.Body)];

    public string QueuePath => Path.Combine(_options.Folder, QueueFileName);

    /// <summary>Records uploaded by this client since it started (for tests and diagnostics).</summary>
    public int UploadedCount => Volatile.Read(ref _uploaded);

    /// <summary>Records dropped unsent by this client since it started: named bad by the service, or the oldest past the bound.</summary>
    public int DroppedCount => Volatile.Read(ref _dropped);

    /// <summary>Closes the shared client, if any (the queue stays on disk).</summary>
    public static void CloseShared()
    {
        lock (SharedGate)
        {
            _shared?.Dispose();
            _shared = null;
        }
    }

    /// <summary>
    /// Opens the queue and, with an endpoint and <paramref name="apiKey"/>, starts uploading. Records
    /// logged before the start are ignored, as with any such client. A second start does nothing.
    /// </summary>
    public void Start(string? apiKey)
    {
        lock (_gate)
        {
            if (IsStarted || _disposed)
            {
                return;
            }

            IsStarted = true;
            _deviceId = InstallId.In(_options.Folder);
            try
            {
                _queue = EventQueue.Open(QueuePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteDatabaseException or InvalidDataException)
            {
                Debug.LogError($"Product analytics: the upload queue could not be opened in \"{_options.Folder}\" ({e.Message}); records are dropped in this process.");
                return;
            }

            var endpoint = _options.Endpoint;
            if (string.IsNullOrWhiteSpace(endpoint))
            {
                Say("Product analytics: no endpoint is set; records are kept on disk.");
                return;
            }

            if (!Uri.TryCreate(endpoint, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                Debug.LogWarning("Product analytics: the endpoint is not an http or https address; records are kept on disk.");
                return;
            }

            if (string.IsNullOrEmpty(apiKey))
            {
                Debug.LogWarning("Product analytics: no API key is set; records are kept on disk.");
                return;
            }

            _endpoint = uri;
            _apiKey = apiKey;
            // No redirects: the API key must never reach a host it was not meant for. An answer of
            // 3xx is a failed attempt like any other, and the records stay queued.
            _http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = _options.RequestTimeout };
            Say($"Product analytics: started; uploading to {WebAddress.ForLog(uri)}.");
            var token = _stop.Token;
            _uploader = Task.Run(() => RunAsync(token));
            Signal();
        }
    }

    public void LogEvent(string name, IDictionary<string, object>? properties = null) =>
        Enqueue(json => IngestionFormat.WriteEvent(json, _deviceId!, name, SystemClock.UtcNow, properties));

    public void SetUserProperty(string key, bool value) => SetProperty(key, value);

    public void SetUserProperty(string key, string value) => SetProperty(key, value);

    public void SetUserProperty(string key, int value) => SetProperty(key, value);

    public void SetUserProperty(string key, double value) => SetProperty(key, value);

    /// <summary>Logs a purchase or an advertising revenue: product, quantity and price.</summary>
    public void LogRevenue(string productId, int quantity, double price) =>
        Enqueue(json => IngestionFormat.WriteRevenue(json, _deviceId!, productId, quantity, price, SystemClock.UtcNow));

    /// <summary>Asks the uploader to send what is queued now, without the gathering delay or a running back-off wait.</summary>
    public void Flush()
    {
        _flushRequested = true;
        Signal();
    }

    /// <summary>Stops uploading and closes the queue; returns at once (an upload in flight is abandoned and resent later).</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            _stop.Cancel();
            _queue?.Dispose();
            _http?.Dispose();
        }
    }

    private void SetProperty(string key, object value) =>
        Enqueue(json => IngestionFormat.WriteUserProperty(json, _deviceId!, key, value, SystemClock.UtcNow));

    private void Enqueue(Action<Utf8JsonWriter> write)
    {
        var queue = _queue;
        if (queue is null || _disposed)
        {
            return;
        }

        if (!queue.Add(JsonValues.ToText(write)))
        {
            return;
        }

        var max = Math.Max(1, _options.MaxQueuedRecords);
        if (queue.Count > max)
        {
            var dropped = queue.DropOldest(queue.Count - (max - (max / 10)));
            if (dropped > 0)
            {
                Interlocked.Add(ref _dropped, dropped);
                Debug.LogWarning($"Product analytics: the upload queue holds more than {max} records (setting \"Analytics.MaxQueuedRecords\"); the oldest {dropped} were dropped.");
            }
        }

        Signal();
    }

    private void Signal()
    {
        if (Interlocked.Exchange(ref _signalled, 1) == 0)
        {
            _wake.Release();
        }
    }

    private async Task RunAsync(CancellationToken token)
    {
        try
        {
            while (true)
            {
                await _wake.WaitAsync(token).ConfigureAwait(false);
                Interlocked.Exchange(ref _signalled, 0);
                await WaitOrFlushAsync(_options.GatherDelay, token).ConfigureAwait(false);
                await DrainAsync(token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        catch (Exception e)
        {
            Debug.LogError($"Product analytics: the uploader stopped ({e.GetType().Name}: {e.Message}); records stay queued for the next start.");
        }
    }

    /// <summary>Uploads batches until the queue is empty, waiting between failed attempts.</summary>
    private async Task DrainAsync(CancellationToken token)
    {
        var failures = 0;
        var warned = false;
        var batchSize = Math.Clamp(_options.BatchSize, 1, MostEventsInARequest);
        while (true)
        {
            token.ThrowIfCancellationRequested();
            Answer answer;
            if (Application.InternetReachability == NetworkReachability.NotReachable)
            {
                answer = new Answer(Outcome.Failed, "offline");
            }
            else
            {
                var batch = _queue!.Peek(batchSize);
                if (batch.Count == 0)
                {
                    return;
                }

                answer = await SendAsync(batch, token).ConfigureAwait(false);
                switch (answer.Outcome)
                {
                    case Outcome.Sent:
                        _queue.RemoveThrough(batch[^1].Id);
                        Interlocked.Add(ref _uploaded, batch.Count);
                        if (warned)
                        {
                            Debug.Log($"Product analytics: uploading again after {failures} failed attempt(s).");
                        }

                        failures = 0;
                        warned = false;
                        Say($"Product analytics: uploaded {batch.Count} record(s).");
                        continue;
                    case Outcome.Invalid:
                        var bad = answer.Invalid.Where(i => i >= 0 && i < batch.Count).Distinct().Select(i => batch[i].Id).ToList();
                        if (bad.Count > 0)
                        {
                            _queue.Remove(bad);
                            Interlocked.Add(ref _dropped, bad.Count);
                            Debug.LogWarning($"Product analytics: the service refused {bad.Count} of {batch.Count} record(s) as invalid ({answer.Reason}); they were dropped and the rest is sent again.");
                            continue;
                        }

                        // A 400 that names no record speaks of the request as a whole: the key or the address.
                        answer = new Answer(Outcome.Misconfigured, answer.Reason + " naming no record");
                        break;
                    case Outcome.TooLarge when batch.Count > 1:
                        batchSize = Math.Max(1, batch.Count / 2);
                        Say($"Product analytics: the service found {batch.Count} record(s) too large for one request; sending {batchSize} at a time.");
                        continue;
                    case Outcome.TooLarge when System.Text.Encoding.UTF8.GetByteCount(batch[0].Body) >= LargeRecordBytes:
                        _queue.Remove([batch[0].Id]);
                        Interlocked.Increment(ref _dropped);
                        Debug.LogWarning($"Product analytics: the service refused a record of {System.Text.Encoding.UTF8.GetByteCount(batch[0].Body)} bytes as too large even alone ({answer.Reason}); it was dropped.");
                        continue;
                    case Outcome.TooLarge:
                        // A small record refused as too large says more of what stands at the address (a
                        // proxy's limit) than of the record: dropping it would drain the queue one by one.
                        answer = new Answer(Outcome.Misconfigured, answer.Reason + " for one small record");
                        break;
                }
            }

            failures++;
            var delay = RetryDelay(failures);
            if (answer.RetryAfter is { } asked && asked > delay)
            {
                delay = asked < _options.MaxRetryDelay ? asked : _options.MaxRetryDelay;
            }

            var line = $"Product analytics: upload failed ({answer.Reason}); {PendingCount} record(s) kept, next try in {delay.TotalSeconds:0.##} s.";
            if (answer.Outcome == Outcome.Misconfigured && !warned)
            {
                warned = true;
                Debug.LogWarning(line + $" The service speaks of the address or the key, not of the records: check the settings \"Analytics.Endpoint\" ({WebAddress.ForLog(_endpoint!)}) and \"Analytics.ApiKey\".");
            }
            else
            {
                Say(line);
            }

            await WaitOrFlushAsync(delay, token).ConfigureAwait(false);
        }
    }

    private TimeSpan RetryDelay(int failures)
    {
        var factor = Math.Pow(2, Math.Min(failures - 1, 30));
        var delay = TimeSpan.FromTicks((long)Math.Min(_options.RetryDelay.Ticks * factor, _options.MaxRetryDelay.Ticks));
        return delay < TimeSpan.Zero ? TimeSpan.Zero : delay;
    }

    /// <summary>Waits for <paramref name="delay"/>, or less when a flush is asked for (which it consumes).</summary>
    private async Task WaitOrFlushAsync(TimeSpan delay, CancellationToken token)
    {
        if (delay <= TimeSpan.Zero || _flushRequested)
        {
            _flushRequested = false;
            return;
        }

        using var timer = CancellationTokenSource.CreateLinkedTokenSource(token);
        timer.CancelAfter(delay);
        while (!timer.IsCancellationRequested && !_flushRequested)
        {
            try
            {
                await _wake.WaitAsync(timer.Token).ConfigureAwait(false);
                Interlocked.Exchange(ref _signalled, 0);
            }
            catch (OperationCanceledException) when (!token.IsCancellationRequested)
            {
            }
        }

        token.ThrowIfCancellationRequested();
        _flushRequested = false;
    }

    private async Task<Answer> SendAsync(IReadOnlyList<(long Id, string Body)> batch, CancellationToken token)
    {
        var body = JsonValues.ToText(json =>
        {
            json.WriteStartObject();
            json.WriteString("api_key", _apiKey);
            json.WriteStartArray("events");
            foreach (var (_, record) in batch)
            {
                IngestionFormat.WriteQueued(json, record, _deviceId!);
            }

            json.WriteEndArray();
            json.WriteEndObject();
        });
        using var request = new HttpRequestMessage(HttpMethod.Post, _endpoint)
        {
            Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Accept.ParseAdd("*/*");
        try
        {
            using var response = await _http!.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (status is >= 200 and < 300)
            {
                // Only the status counts: the body is never read, so that a huge or endless answer is not
                // taken into memory.
                return new Answer(Outcome.Sent, string.Empty);
            }

            var reason = $"HTTP {status}";
            switch (status)
            {
                case 400:
                    var (listed, error) = await ReadRefusalAsync(response, token).ConfigureAwait(false);
                    reason += error is null ? string.Empty : ": " + error;
                    return new Answer(Outcome.Invalid, reason) { Invalid = listed };
                case 413:
                    return new Answer(Outcome.TooLarge, reason);
                case 408 or 429 or >= 500:
                    return new Answer(Outcome.Failed, reason) { RetryAfter = RetryAfter(response) };
                case >= 300 and < 400:
                    return new Answer(Outcome.Misconfigured, reason + ", a redirect, which is not followed");
                default:
                    return new Answer(Outcome.Misconfigured, reason);
            }
        }
        catch (HttpRequestException e)
        {
            return new Answer(Outcome.Failed, e.HttpRequestError.ToString());
        }
        catch (TaskCanceledException) when (!token.IsCancellationRequested)
        {
            return new Answer(Outcome.Failed, "time-out");
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or FormatException)
        {
            return new Answer(Outcome.Failed, e.GetType().Name);
        }
    }

    /// <summary>
    /// The records a 400 answer names, by their index in the request, and the service's error text (short,
    /// printable). At most <see cref="MaxAnswerBytes"/> are read, within the request's time-out; an answer
    /// that cannot be read names no record.
    /// </summary>
    private async Task<(IReadOnlyList<int> Listed, string? Error)> ReadRefusalAsync(HttpResponseMessage response, CancellationToken token)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(token);
        limit.CancelAfter(_options.RequestTimeout);
        try
        {
            await using var stream = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            var buffer = new byte[MaxAnswerBytes];
            var length = 0;
            int read;
            while (length < buffer.Length && (read = await stream.ReadAsync(buffer.AsMemory(length), limit.Token).ConfigureAwait(false)) > 0)
            {
                length += read;
            }

            var (listed, error) = IngestionFormat.ReadRefusal(buffer.AsSpan(0, length));
            return (listed, string.IsNullOrEmpty(_apiKey) ? error : error?.Replace(_apiKey, "(the key)", StringComparison.Ordinal));
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or HttpRequestException)
        {
            token.ThrowIfCancellationRequested();
            return ([], null);
        }
    }

    private static TimeSpan? RetryAfter(HttpResponseMessage response)
    {
        var header = response.Headers.RetryAfter;
        if (header?.Delta is { } delta && delta > TimeSpan.Zero)
        {
            return delta;
        }

        if (header?.Date is { } date && date > DateTimeOffset.UtcNow)
        {
            return date - DateTimeOffset.UtcNow;
        }

        return null;
    }

    private void Say(string line)
    {
        if (LoggingEnabled)
        {
            Debug.Log(line);
        }
    }

    private enum Outcome
    {
        Sent,
        Failed,
        Invalid,
        TooLarge,
        Misconfigured,
    }

    private readonly record struct Answer(Outcome Outcome, string Reason)
    {
        public IReadOnlyList<int> Invalid { get; init; } = [];

        public TimeSpan? RetryAfter { get; init; }
    }
}
