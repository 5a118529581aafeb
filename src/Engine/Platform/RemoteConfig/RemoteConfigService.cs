using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>How a fetch of the remote configuration ended.</summary>
public enum RemoteConfigStatus
{
    /// <summary>No fetch was asked for yet.</summary>
    None = 0,

    /// <summary>No fresh document arrived; the last good one (cached) or an empty one is in use.</summary>
    Failed = 1,

    /// <summary>A fresh document arrived and is in use.</summary>
    Success = 2,

    /// <summary>A fetch is under way.</summary>
    Pending = 3,
}

/// <summary>Where the document in use came from.</summary>
public enum RemoteConfigOrigin
{
    /// <summary>Nothing was ever fetched: the document is empty.</summary>
    Default = 0,

    /// <summary>The last good document, kept in the data folder from an earlier fetch.</summary>
    Cached = 1,

    /// <summary>Fetched from the server by this process.</summary>
    Remote = 2,
}

/// <summary>The report of one finished fetch.</summary>
public sealed class RemoteConfigResponse
{
    public RemoteConfigResponse(RemoteConfigStatus status, RemoteConfigOrigin origin, string? error)
    {
        Status = status;
        Origin = origin;
        Error = error;
    }

    public RemoteConfigStatus Status { get; }

    /// <summary>Where the document now in use came from.</summary>
    public RemoteConfigOrigin Origin { get; }

    /// <summary>Why the fetch failed; null on success.</summary>
    public string? Error { get; }
}

/// <summary>
/// The remote configuration: one JSON document (an object of keys to JSON values) fetched over
/// HTTP(S) from the address in the setting <see cref="UrlSetting"/>. The fetch runs off the game
/// thread with a time-out, and <see cref="FetchCompleted"/> reports it on the game thread at the
/// start of a frame, exactly once per fetch. The last document that arrived whole and valid is kept
/// in the data folder (<see cref="CacheFileName"/>) and stays in use after a failed fetch; with no
/// address and no cache the fetch fails at once and the document is empty. An answer that is not a
/// JSON object counts as a failed fetch and never replaces the cached document.
/// </summary>
/// <remarks>
/// The state belongs to the running engine: a new runtime (each test host) starts with no document,
/// no environment and no subscribers, and reads the cache of its own data folder.
/// </remarks>
public static class RemoteConfigService
{
    /// <summary>Setting: the address of the JSON document (http or https).</summary>
    public const string UrlSetting = "RemoteConfig.Url";

    /// <summary>Setting: seconds a fetch may take when the caller names no time-out.</summary>
    public const string TimeoutSetting = "RemoteConfig.TimeoutSeconds";

    public const float DefaultTimeoutSeconds = 2f;

    /// <summary>The shortest and longest time-out a fetch may have; others are clamped into this range.</summary>
    public const float MinTimeoutSeconds = 0.5f;

    /// <inheritdoc cref="MinTimeoutSeconds"/>
    public const float MaxTimeoutSeconds = 60f;

    /// <summary>Setting: seconds the start waits for a fresh document when a cached one is at hand.</summary>
    public const string CachedWaitSetting = "RemoteConfig.CachedWaitSeconds";

    public const float DefaultCachedWaitSeconds = 1f;

    /// <summary>The request header that carries the environment identifier, when one is set.</summary>
    public const string EnvironmentHeader = "X-Remote-Config-Environment";

    /// <summary>The cache of the last good document, in the data folder.</summary>
    public const string CacheFileName = "remote_config.json";

    /// <summary>A document larger than this is refused.</summary>
    public const int MaxDocumentBytes = 1 << 20;

    private const string NoAddress = "no address is set (setting \"" + UrlSetting + "\")";

    private static readonly object CacheGate = new();
    // Each runtime fetches and keeps its own document.
    private static readonly PerRuntime<State> Held = new(() => new State());

    /// <summary>Raised on the game thread once per fetch, when it has ended.</summary>
    public static event Action<RemoteConfigResponse> FetchCompleted
    {
        add
        {
            EnsureCurrent();
            Held.Value.FetchCompleted += value;
        }

        remove
        {
            EnsureCurrent();
            Held.Value.FetchCompleted -= value;
        }
    }

    public static RemoteConfigStatus Status
    {
        get
        {
            EnsureCurrent();
            return Held.Value.Status;
        }
    }

    public static RemoteConfigOrigin Origin
    {
        get
        {
            EnsureCurrent();
            return Held.Value.Origin;
        }
    }

    public static string EnvironmentId
    {
        get
        {
            EnsureCurrent();
            return Held.Value.EnvironmentId;
        }
    }

    /// <summary>
    /// Completes when the network part of the latest fetch is over; its report follows on the game
    /// thread at the start of the next frame. Tests wait on it instead of sleeping.
    /// </summary>
    public static Task LastFetch
    {
        get
        {
            EnsureCurrent();
            return Held.Value.LastFetch;
        }
    }

    /// <summary>Chooses the environment of the server to read from; sent with each fetch as <see cref="EnvironmentHeader"/>.</summary>
    public static void SetEnvironmentID(string? environmentId)
    {
        EnsureCurrent();
        Held.Value.EnvironmentId = environmentId ?? string.Empty;
    }

    /// <summary>
    /// Starts a fetch and returns at once. The attribute sets describe the user and the application
    /// to a server that wants them; they are sent as query parameters "user.NAME" and "app.NAME".
    /// A time-out of null (or 0 or less) uses the setting <see cref="TimeoutSetting"/>; any time-out
    /// is kept within <see cref="MinTimeoutSeconds"/>…<see cref="MaxTimeoutSeconds"/>.
    /// </summary>
    /// <remarks>
    /// With a cached document in use, the report comes after at most <see cref="CachedWaitSetting"/>
    /// seconds (1 by default) even when the server is slower: the start goes on with the cached
    /// document, and an answer that still arrives later is cached for the next start without
    /// changing the document in use. Every fetch is reported exactly once, whatever goes wrong.
    /// </remarks>
    public static void FetchConfigs(
        IReadOnlyDictionary<string, string>? userAttributes,
        IReadOnlyDictionary<string, string>? appAttributes,
        float? timeoutSeconds = null)
    {
        EnsureCurrent();
        var runtime = Runtime.Require();
        var address = Settings.GetString(UrlSetting);
        var timeout = timeoutSeconds is > 0 && float.IsFinite(timeoutSeconds.Value)
            ? Math.Clamp(timeoutSeconds.Value, MinTimeoutSeconds, MaxTimeoutSeconds)
            : Settings.GetFloat(TimeoutSetting, DefaultTimeoutSeconds, MinTimeoutSeconds, MaxTimeoutSeconds);

        Held.Value.Status = RemoteConfigStatus.Pending;
        var cachePath = CachePath();
        if (string.IsNullOrWhiteSpace(address))
        {
            Held.Value.LastFetch = Task.CompletedTask;
            runtime.Post(() => Report(runtime, RemoteConfigStatus.Failed, null, NoAddress));
            return;
        }

        var fetch = new Fetch(runtime);
        var url = WithAttributes(address.Trim(), userAttributes, appAttributes);
        var shown = WebAddress.ForLog(url);
        var headers = Held.Value.EnvironmentId.Length > 0
            ? new Dictionary<string, string> { [EnvironmentHeader] = Held.Value.EnvironmentId }
            : null;
        if (Held.Value.Origin == RemoteConfigOrigin.Cached)
        {
            var wait = Settings.GetFloat(CachedWaitSetting, DefaultCachedWaitSeconds, 0f, MaxTimeoutSeconds);
            if (wait < timeout)
            {
                var waited = $"{shown}: no answer within {wait.ToString("0.###", CultureInfo.InvariantCulture)} s; the start goes on with the cached document, and a later answer is kept for the next start";
                _ = Task.Delay(TimeSpan.FromSeconds(wait)).ContinueWith(
                    _ => fetch.Post(RemoteConfigStatus.Failed, null, waited),
                    CancellationToken.None,
                    TaskContinuationOptions.ExecuteSynchronously,
                    TaskScheduler.Default);
            }
        }

        Held.Value.LastFetch = Task.Run(async () =>
        {
            try
            {
                var response = await WebRequest.SendAsync(url, TimeSpan.FromSeconds(timeout), headers, MaxDocumentBytes).ConfigureAwait(false);
                if (!response.IsSuccess)
                {
                    fetch.Post(RemoteConfigStatus.Failed, null, $"{shown}: {response.Error}");
                    return;
                }

                if (!TryParseDocument(response.Text, out var document, out var problem))
                {
                    fetch.Post(RemoteConfigStatus.Failed, null, $"{shown}: the answer is not a configuration document ({problem})");
                    return;
                }

                var cacheError = WriteCache(cachePath, response.Text);
                if (cacheError != null)
                {
                    runtime.Post(() => Debug.LogWarning($"Remote configuration: the document could not be cached ({cacheError})."));
                }

                fetch.Post(RemoteConfigStatus.Success, document, null, late: "Remote configuration: a fresh document arrived after the start went on; it is cached for the next start.");
            }
            catch (Exception e)
            {
                // Nothing the server sends may leave the start waiting for a report that never comes.
                fetch.Post(RemoteConfigStatus.Failed, null, $"{shown}: the fetch failed ({e.GetType().Name}: {e.Message})");
            }
        });
    }

    /// <summary>The JSON text of the value under a key, or <paramref name="defaultValue"/> when the document has none (or null).</summary>
    /// <remarks>A value that is a JSON string is returned as the text it holds, so a server may send nested documents either way.</remarks>
    public static string GetJson(string? key, string defaultValue = "{}")
    {
        if (!TryGetValue(key, out var value))
        {
            return defaultValue;
        }

        return value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText();
    }

    public static bool HasKey(string? key) => TryGetValue(key, out _);

    /// <summary>The top-level keys of the document in use, in document order.</summary>
    public static IReadOnlyList<string> GetKeys()
    {
        EnsureCurrent();
        return [.. Held.Value.Document.EnumerateObject().Select(p => p.Name)];
    }

    /// <summary>The value under a key; false when the document has none or holds null there.</summary>
    public static bool TryGetValue(string? key, out JsonElement value)
    {
        EnsureCurrent();
        value = default;
        if (key is null)
        {
            return false;
        }

        // The last of repeated keys wins, as in every common reader.
        var found = false;
        foreach (var property in Held.Value.Document.EnumerateObject())
        {
            if (property.NameEquals(key))
            {
                value = property.Value;
                found = property.Value.ValueKind != JsonValueKind.Null;
            }
        }

        return found;
    }

    internal static string CachePath() => Path.Combine(Application.PersistentDataPath, CacheFileName);

    private static void Report(Runtime runtime, RemoteConfigStatus status, JsonElement? document, string? error)
    {
        if (!ReferenceEquals(Runtime.Current, runtime) || !ReferenceEquals(Held.Value.Owner, runtime))
        {
            return;
        }

        if (document is JsonElement fresh)
        {
            Held.Value.Document = fresh;
            Held.Value.Origin = RemoteConfigOrigin.Remote;
            Debug.Log($"Remote configuration: fetched, {Held.Value.Document.EnumerateObject().Count()} keys.");
        }
        else if (error == NoAddress)
        {
            // A build without a configuration service is a choice, not a fault: said once, quietly.
            Debug.Log($"Remote configuration: {error}; " + (Held.Value.Origin == RemoteConfigOrigin.Default ? "the document is empty." : "the last good document stays in use."));
        }
        else
        {
            Debug.LogWarning($"Remote configuration: the fetch failed ({error}); " +
                (Held.Value.Origin == RemoteConfigOrigin.Default ? "the document is empty." : "the last good document stays in use."));
        }

        Held.Value.Status = status;
        var report = new RemoteConfigResponse(status, Held.Value.Origin, error);
        foreach (var handler in Held.Value.FetchCompleted?.GetInvocationList() ?? [])
        {
            // One subscriber that fails must not keep the report from the others (the start among them).
            try
            {
                ((Action<RemoteConfigResponse>)handler)(report);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Debug.LogError($"Remote configuration: a subscriber failed on the report ({e.GetType().Name}: {e.Message}).");
            }
        }
    }

    /// <summary>Starts from scratch when a new engine runs: no document, no environment, no subscribers, the cache of its folder.</summary>
    private static void EnsureCurrent()
    {
        var runtime = Runtime.Current;
        if (ReferenceEquals(runtime, Held.Value.Owner))
        {
            return;
        }

        Held.Value.Owner = runtime;
        Held.Value.FetchCompleted = null;
        Held.Value.EnvironmentId = string.Empty;
        Held.Value.Status = RemoteConfigStatus.None;
        Held.Value.LastFetch = Task.CompletedTask;
        Held.Value.Document = EmptyDocument();
        Held.Value.Origin = RemoteConfigOrigin.Default;
        if (runtime != null)
        {
            LoadCache();
        }
    }

    private static void LoadCache()
    {
        var path = CachePath();
        string text;
        try
        {
            lock (CacheGate)
            {
                var kind = BoundedFile.Kind(path);
                if (kind is FileKind.Missing)
                {
                    return;
                }

                if (kind is not FileKind.Regular || new FileInfo(path).Length > MaxDocumentBytes)
                {
                    // Moved aside, so that the next document fetched can be kept in its place.
                    var aside = BrokenFiles.MoveAside(path);
                    Debug.LogWarning($"Remote configuration: the cached document \"{path}\" {(kind is FileKind.Regular ? "is too large" : BoundedFile.Problem(path))}; it is ignored{(aside is null ? string.Empty : $" and kept as \"{aside}\"")}.");
                    return;
                }

                text = BoundedFile.ReadAllText(path, MaxDocumentBytes);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Remote configuration: the cached document could not be read ({e.Message}); it is ignored.");
            return;
        }

        if (!TryParseDocument(text, out var document, out var problem))
        {
            Debug.LogWarning($"Remote configuration: the cached document \"{path}\" is not a configuration document ({problem}); it is ignored.");
            return;
        }

        Held.Value.Document = document;
        Held.Value.Origin = RemoteConfigOrigin.Cached;
    }

    private static string? WriteCache(string path, string text)
    {
        try
        {
            lock (CacheGate)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                var temporary = path + ".tmp";
                File.WriteAllText(temporary, text);
                File.Move(temporary, path, overwrite: true);
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private static bool TryParseDocument(string text, out JsonElement document, out string? problem)
    {
        document = default;
        try
        {
            using var parsed = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 64 });
            if (parsed.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = $"the root is {parsed.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object";
                return false;
            }

            document = parsed.RootElement.Clone();
            problem = null;
            return true;
        }
        catch (JsonException e)
        {
            problem = "not valid JSON: " + e.Message;
            return false;
        }
    }

    /// <summary>One fetch: reports once, on the game thread, whichever of its endings comes first.</summary>
    private sealed class Fetch(Runtime runtime)
    {
        private int _reported;

        /// <summary>Reports from any thread, at the start of the next frame.</summary>
        public void Post(RemoteConfigStatus status, JsonElement? document, string? error, string? late = null) =>
            runtime.Post(() => Report(status, document, error, late));

        /// <summary>Reports on the game thread now, unless the fetch was reported already.</summary>
        public void Report(RemoteConfigStatus status, JsonElement? document, string? error, string? late = null)
        {
            if (Interlocked.Exchange(ref _reported, 1) != 0)
            {
                if (late != null && ReferenceEquals(Runtime.Current, runtime))
                {
                    Debug.Log(late);
                }

                return;
            }

            RemoteConfigService.Report(runtime, status, document, error);
        }
    }

    private static JsonElement EmptyDocument()
    {
        using var empty = JsonDocument.Parse("{}");
        return empty.RootElement.Clone();
    }

    private static string WithAttributes(string address, IReadOnlyDictionary<string, string>? user, IReadOnlyDictionary<string, string>? app)
    {
        var pairs = (user ?? new Dictionary<string, string>()).Select(p => ("user." + p.Key, p.Value))
            .Concat((app ?? new Dictionary<string, string>()).Select(p => ("app." + p.Key, p.Value)))
            .Select(p => Uri.EscapeDataString(p.Item1) + "=" + Uri.EscapeDataString(p.Item2 ?? string.Empty))
            .ToList();
        if (pairs.Count == 0)
        {
            return address;
        }

        return address + (address.Contains('?', StringComparison.Ordinal) ? "&" : "?") + string.Join("&", pairs);
    }

    private sealed class State
    {
        public Runtime? Owner { get; set; }

        public JsonElement Document { get; set; } = EmptyDocument();

        public RemoteConfigOrigin Origin { get; set; }

        public RemoteConfigStatus Status { get; set; }

        public string EnvironmentId { get; set; } = string.Empty;

        public Action<RemoteConfigResponse>? FetchCompleted { get; set; }

        public Task LastFetch { get; set; } = Task.CompletedTask;
    }
}
