using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;

namespace Engine.Tests.Analytics;

/// <summary>
/// A collection server on 127.0.0.1 that records every request it is sent and answers with the status
/// the test chooses (200 by default). It can be stopped and started again on the same port.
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

    public string Url => $"http://127.0.0.1:{Port}/collect";

    /// <summary>The status of the answer to a request (records of that request, index of the request).</summary>
    public Func<IReadOnlyList<JsonObject>, int, int> Answer { get; set; } = (_, _) => 200;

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

    /// <summary>Records of the requests answered 2xx, in order of arrival.</summary>
    public IReadOnlyList<JsonObject> Accepted => [.. Requests.Where(r => r.Status is >= 200 and < 300).SelectMany(r => r.Records)];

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
        using var reader = new StreamReader(context.Request.InputStream);
        var body = JsonNode.Parse(reader.ReadToEnd())!.AsObject();
        var records = body["records"]!.AsArray().Select(r => r!.AsObject()).ToList();
        int status;
        lock (_received)
        {
            status = Answer(records, _received.Count);
            _received.Add(new Received(
                context.Request.HttpMethod,
                context.Request.Url!.AbsolutePath,
                context.Request.Headers["X-Api-Key"],
                (string?)body["install_id"],
                records,
                status));
        }

        context.Response.StatusCode = status;
        context.Response.Close();
    }

    public sealed record Received(string Method, string Path, string? ApiKey, string? InstallId, IReadOnlyList<JsonObject> Records, int Status);
}
