using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Engine.Tests.Analytics;

/// <summary>
/// An ingestion server on 127.0.0.1 that checks every request against the published form of the HTTP V2
/// API and answers as that API documents: a body that is not JSON, or without "api_key" or "events", is
/// answered 400 naming no event; events of the wrong form are answered 400 with
/// "events_with_invalid_fields" / "events_with_missing_fields" listing their indices (and nothing of the
/// request is taken). A request of good form gets the reply the test chooses (200 by default). The server
/// can be stopped and started again on the same port.
/// </summary>
internal sealed class CollectorServer : IDisposable
{
    private readonly List<Received> _received = [];
    private HttpListener? _listener;

    public CollectorServer(int? port = null)
    {
        Port = port ?? FreePort();
        Start();
    }

    public int Port { get; }

    public string Url => $"http://127.0.0.1:{Port}/2/httpapi";

    /// <summary>The reply to a request of good form (its events, the index of the request).</summary>
    public Func<IReadOnlyList<JsonObject>, int, Reply> Answer { get; set; } = (_, _) => 200;

    public IReadOnlyList<Received> Requests
    {
        get
        {
            lock (_received)
            {
                return [.. _received];
            }
        }
    }

    /// <summary>Events of the requests answered 2xx, in order of arrival.</summary>
    public IReadOnlyList<JsonObject> Accepted => [.. Requests.Where(r => r.Status is >= 200 and < 300).SelectMany(r => r.Events)];

    public void Start()
    {
        _listener = new HttpListener();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        var listener = _listener;
        _ = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = await listener.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }

                Handle(context);
            }
        });
    }

    public void Stop()
    {
        _listener?.Close();
        _listener = null;
    }

    public void Dispose() => Stop();

    /// <summary>Waits (at most 20 s) until the condition holds; fails the test otherwise.</summary>
    public static void WaitUntil(Func<bool> condition, string what)
    {
        var limit = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > limit)
            {
                throw new TimeoutException("Still waiting for: " + what);
            }

            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// The problems of the events' form, as the service lists them: field name to event indices. An
    /// event needs a non-empty "event_type" and a "device_id" or "user_id" of at least five characters;
    /// "time" is whole milliseconds, "insert_id" a text, the property maps objects, the revenue fields numbers.
    /// </summary>
    public static (JsonObject Invalid, JsonObject Missing) Check(IReadOnlyList<JsonObject> events)
    {
        var invalid = new Dictionary<string, List<int>>();
        var missing = new Dictionary<string, List<int>>();
        void Add(Dictionary<string, List<int>> into, string field, int index)
        {
            if (!into.TryGetValue(field, out var list))
            {
                into[field] = list = [];
            }

            list.Add(index);
        }

        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e["event_type"] is not JsonValue type || !type.TryGetValue<string>(out var name) || name.Length == 0)
            {
                Add(missing, "event_type", i);
            }

            var device = e["device_id"] is JsonValue d && d.TryGetValue<string>(out var dv) ? dv : null;
            var user = e["user_id"] is JsonValue u && u.TryGetValue<string>(out var uv) ? uv : null;
            if (device is null && user is null)
            {
                Add(missing, "device_id", i);
            }
            else if ((device?.Length ?? 5) < 5 || (user?.Length ?? 5) < 5)
            {
                Add(invalid, device is { Length: < 5 } ? "device_id" : "user_id", i);
            }

            if (e["time"] is JsonNode time && !(time is JsonValue tv && tv.TryGetValue<long>(out _)))
            {
                Add(invalid, "time", i);
            }

            if (e["insert_id"] is JsonNode insert && !(insert is JsonValue iv && iv.TryGetValue<string>(out _)))
            {
                Add(invalid, "insert_id", i);
            }

            foreach (var map in new[] { "event_properties", "user_properties" })
            {
                if (e[map] is JsonNode node && node is not JsonObject)
                {
                    Add(invalid, map, i);
                }
            }

            foreach (var number in new[] { "price", "quantity", "revenue" })
            {
                if (e[number] is JsonNode node && !(node is JsonValue nv && nv.TryGetValue<double>(out _)))
                {
                    Add(invalid, number, i);
                }
            }
        }

        static JsonObject ToJson(Dictionary<string, List<int>> lists) =>
            new(lists.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)new JsonArray([.. p.Value.Select(v => (JsonNode?)v)]))));
        return (ToJson(invalid), ToJson(missing));
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private void Handle(HttpListenerContext context)
    {
        string text;
        using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8))
        {
            text = reader.ReadToEnd();
        }

        Reply reply;
        JsonObject? body = null;
        List<JsonObject> events = [];
        try
        {
            body = JsonNode.Parse(text) as JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
        }

        lock (_received)
        {
            if (body is null || !(context.Request.ContentType ?? string.Empty).StartsWith("application/json", StringComparison.Ordinal))
            {
                reply = new Reply(400, """{"code":400,"error":"Invalid JSON request body"}""");
            }
            else if (body["api_key"] is not JsonValue key || !key.TryGetValue<string>(out var k) || k.Length == 0)
            {
                reply = new Reply(400, """{"code":400,"error":"Request missing required field","missing_field":"api_key"}""");
            }
            else if (body["events"] is not JsonArray array || array.Any(e => e is not JsonObject))
            {
                reply = new Reply(400, """{"code":400,"error":"Request missing required field","missing_field":"events"}""");
            }
            else
            {
                events = [.. array.Select(e => e!.AsObject())];
                var (invalid, missing) = Check(events);
                reply = invalid.Count + missing.Count > 0
                    ? new Reply(400, new JsonObject
                    {
                        ["code"] = 400,
                        ["error"] = "Request has invalid events",
                        ["events_with_invalid_fields"] = invalid,
                        ["events_with_missing_fields"] = missing,
                    }.ToJsonString())
                    : Answer(events, _received.Count);
            }

            _received.Add(new Received(
                context.Request.HttpMethod,
                context.Request.Url!.AbsolutePath,
                context.Request.ContentType,
                (string?)body?["api_key"],
                text,
                events,
                reply.Status));
        }

        context.Response.StatusCode = reply.Status;
        if (reply.RetryAfterSeconds is { } seconds)
        {
            context.Response.AddHeader("Retry-After", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        var answer = Encoding.UTF8.GetBytes(reply.Body ?? $$"""{"code":{{reply.Status}}}""");
        context.Response.ContentType = "application/json";
        try
        {
            context.Response.OutputStream.Write(answer);
        }
        catch (HttpListenerException)
        {
        }

        context.Response.Close();
    }

    public sealed record Received(string Method, string Path, string? ContentType, string? ApiKey, string Body, IReadOnlyList<JsonObject> Events, int Status);

    /// <summary>A status, with a body (default: the status as the service writes it) and a Retry-After.</summary>
    public readonly record struct Reply(int Status, string? Body = null, int? RetryAfterSeconds = null)
    {
        public static implicit operator Reply(int status) => new(status);
    }
}
