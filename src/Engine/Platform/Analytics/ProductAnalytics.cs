using System.Globalization;
using System.Text.Json;
using Engine.Storage;

namespace Engine.Analytics;

/// <summary>How the product-analytics client queues and uploads; read from the settings by default.</summary>
public sealed record ProductAnalyticsOptions
{
    /// <summary>The folder that holds the queue file ("analytics" in the data folder).</summary>
    public required string Folder { get; init; }

    /// <summary>The collection address (http or https); none: records are only queued.</summary>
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

    /// <summary>
    /// The options of the settings: "Analytics.Endpoint", "Analytics.BatchSize",
    /// "Analytics.GatherSeconds", "Analytics.RetrySeconds", "Analytics.MaxRetrySeconds".
    /// </summary>
    public static ProductAnalyticsOptions FromSettings() => new()
    {
        Folder = AnalyticsFolder.Path,
        Endpoint = Settings.GetString("Analytics.Endpoint"),
        BatchSize = Settings.GetInt("Analytics.BatchSize", 50, 1, 1000),
        GatherDelay = Seconds(Settings.GetFloat("Analytics.GatherSeconds", 5, 0, 3600)),
        RetryDelay = Seconds(Settings.GetFloat("Analytics.RetrySeconds", 2, 0, 3600)),
        MaxRetryDelay = Seconds(Settings.GetFloat("Analytics.MaxRetrySeconds", 300, 0, 86400)),
    };

    private static TimeSpan Seconds(float s) => TimeSpan.FromSeconds(float.IsFinite(s) ? Math.Max(0, s) : 0);
}

/// <summary>
/// The product-analytics client: events, user properties and revenue are committed to an on-disk
/// queue ("analytics/product_queue.db") when they are logged, and uploaded in batches by a
/// background task to the endpoint of the settings, with the API key in the "X-Api-Key" header.
/// <list type="bullet">
/// <item>Nothing is lost when the game is closed or killed: a record stays queued until the server has
/// answered 2xx for its batch, and is removed then, so it is never sent again. (A kill in the instant
/// between the server's answer and the removal makes the next start resend that batch; every record
/// carries an "insert_id" by which the server drops such a repeat.)</item>
/// <item>Offline, on a network error, a time-out or an answer of 408, 429 or 5xx (and 401 or 403, since
/// a key can be corrected), the batch stays and the next attempt waits, doubling from
/// <see cref="ProductAnalyticsOptions.RetryDelay"/> up to <see cref="ProductAnalyticsOptions.MaxRetryDelay"/>.</item>
/// <item>A batch the server refuses as malformed (another 4xx) is split in halves; a single record
/// still refused is dropped with a warning, so one bad record cannot stop the queue for ever.</item>
/// <item>Without an endpoint or an API key, records are only queued; they go out on a later start that has both.</item>
/// </list>
/// Logging calls return after one small database commit; the upload never runs on the game thread.
/// The API key is never logged.
/// </summary>
public sealed class ProductAnalytics : IDisposable
{
    public const string QueueFileName = "product_queue.db";

    private static readonly object SharedGate = new();
    private static ProductAnalytics? _shared;

    private readonly ProductAnalyticsOptions _options;
    private readonly object _gate = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private EventQueue? _queue;
    private Task? _uploader;
    private HttpClient? _http;
    private Uri? _endpoint;
    private string? _apiKey;
    private int _signalled;
    private int _uploaded;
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

    public void LogEvent(string name, IDictionary<string, object>? properties = null) => Enqueue("event", name, json =>
    {
        if (properties is not null)
        {
            json.WriteStartObject("properties");
            foreach (var (key, value) in properties)
            {
                json.WritePropertyName(key);
                JsonValues.Write(json, value);
            }

            json.WriteEndObject();
        }
    });

    public void SetUserProperty(string key, bool value) => SetProperty(key, value);

    public void SetUserProperty(string key, string value) => SetProperty(key, value);

    public void SetUserProperty(string key, int value) => SetProperty(key, value);

    public void SetUserProperty(string key, double value) => SetProperty(key, value);

    /// <summary>Logs a purchase or an advertising revenue: product, quantity and price.</summary>
    public void LogRevenue(string productId, int quantity, double price) => Enqueue("revenue", productId, json =>
    {
        json.WriteNumber("quantity", quantity);
        json.WritePropertyName("price");
        JsonValues.Write(json, price);
    });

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

    private void SetProperty(string key, object value) => Enqueue("user_property", key, json =>
    {
        json.WritePropertyName("value");
        JsonValues.Write(json, value);
    });

    private void Enqueue(string type, string name, Action<Utf8JsonWriter> body)
    {
        var queue = _queue;
        if (queue is null || _disposed)
        {
            return;
        }

        var record = JsonValues.ToText(json =>
        {
            json.WriteStartObject();
            json.WriteString("insert_id", Guid.NewGuid().ToString("N"));
            json.WriteString("type", type);
            json.WriteString("name", name);
            json.WriteString("time", SystemClock.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            body(json);
            json.WriteEndObject();
        });
        if (queue.Add(record))
        {
            Signal();
        }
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
        var batchSize = Math.Max(1, _options.BatchSize);
        while (true)
        {
            token.ThrowIfCancellationRequested();
            string failure;
            if (Application.InternetReachability == NetworkReachability.NotReachable)
            {
                failure = "offline";
            }
            else
            {
                var batch = _queue!.Peek(batchSize);
                if (batch.Count == 0)
                {
                    return;
                }

                var (outcome, reason) = await SendAsync(batch, token).ConfigureAwait(false);
                if (outcome == Outcome.Sent)
                {
                    _queue.RemoveThrough(batch[^1].Id);
                    Interlocked.Add(ref _uploaded, batch.Count);
                    failures = 0;
                    Say($"Product analytics: uploaded {batch.Count} record(s).");
                    continue;
                }

                if (outcome == Outcome.Refused)
                {
                    if (batch.Count > 1)
                    {
                        batchSize = Math.Max(1, batch.Count / 2);
                    }
                    else
                    {
                        _queue.RemoveThrough(batch[0].Id);
                        Debug.LogWarning($"Product analytics: the server refused a record ({reason}); it was dropped.");
                    }

                    continue;
                }

                failure = reason;
            }

            failures++;
            var delay = RetryDelay(failures);
            Say($"Product analytics: upload failed ({failure}); {PendingCount} record(s) kept, next try in {delay.TotalSeconds:0.##} s.");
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

    private async Task<(Outcome, string)> SendAsync(IReadOnlyList<(long Id, string Body)> batch, CancellationToken token)
    {
        var body = JsonValues.ToText(json =>
        {
            json.WriteStartObject();
            json.WriteString("install_id", InstallId.In(_options.Folder));
            json.WriteString("sent_at", DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteStartArray("records");
            foreach (var (_, record) in batch)
            {
                json.WriteRawValue(record, skipInputValidation: true);
            }

            json.WriteEndArray();
            json.WriteEndObject();
        });
        using var request = new HttpRequestMessage(HttpMethod.Post, _endpoint)
        {
            Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.TryAddWithoutValidation("X-Api-Key", _apiKey);
        try
        {
            // Only the status counts: the body is never read, so that a huge or endless answer is not
            // taken into memory (the client would otherwise buffer it whole before returning).
            using var response = await _http!.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (status is >= 200 and < 300)
            {
                return (Outcome.Sent, string.Empty);
            }

            var reason = status is >= 300 and < 400 ? $"HTTP {status}, a redirect, which is not followed" : $"HTTP {status}";
            return status is >= 400 and < 500 and not (401 or 403 or 408 or 429) ? (Outcome.Refused, reason) : (Outcome.Failed, reason);
        }
        catch (HttpRequestException e)
        {
            return (Outcome.Failed, e.HttpRequestError.ToString());
        }
        catch (TaskCanceledException) when (!token.IsCancellationRequested)
        {
            return (Outcome.Failed, "time-out");
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or FormatException)
        {
            return (Outcome.Failed, e.GetType().Name);
        }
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
        Refused,
    }
}
