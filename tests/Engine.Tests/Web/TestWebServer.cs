using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Dockyard.Testing;

/// <summary>
/// A real HTTP server on 127.0.0.1 for the length of a test. Each path is answered as it was last
/// told: a document, a failure status, garbage, or no answer at all until the server is disposed.
/// </summary>
public sealed class TestWebServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly ConcurrentDictionary<string, Func<HttpListenerRequest, Answer?>> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<HttpListenerRequest> _requests = new();
    private readonly TaskCompletionSource _stopping = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task _loop;

    public TestWebServer()
    {
        (_listener, Port) = Listen();
        _loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>The requests received so far, in order.</summary>
    public IReadOnlyList<HttpListenerRequest> Requests => [.. _requests];

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Answers the path with a text.</summary>
    public void Serve(string path, string body, int status = 200, string contentType = "application/json", IReadOnlyDictionary<string, string>? headers = null) =>
        _routes[path] = _ => new Answer(status, Encoding.UTF8.GetBytes(body), contentType, headers);

    /// <summary>Answers the path with raw bytes.</summary>
    public void ServeBytes(string path, byte[] body, string contentType = "application/octet-stream") =>
        _routes[path] = _ => new Answer(200, body, contentType, null);

    /// <summary>Accepts requests for the path and never answers them (until the server is disposed).</summary>
    public void Withhold(string path) => _routes[path] = _ => null;

    /// <summary>
    /// Waits (holding the calling thread, which is the game thread of the test) until a task has
    /// ended; false if it has not after <paramref name="seconds"/>.
    /// </summary>
    public static bool WaitFor(Task task, double seconds = 30) =>
        ((IAsyncResult)task).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(seconds));

    public int RequestCount(string path) => _requests.Count(r => r.Url?.AbsolutePath == path);

    public void Dispose()
    {
        _stopping.TrySetResult();
        try
        {
            _listener.Stop();
            _listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }
        catch (HttpListenerException)
        {
            // The framework's listener, closing while another test's listener starts or stops, can look
            // its port up again and find it taken: the port is let go either way.
        }

        _loop.Wait(TimeSpan.FromSeconds(5));
    }

    private static (HttpListener Listener, int Port) Listen()
    {
        for (var attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                return (listener, port);
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                listener.Close();
            }
        }
    }

    private async Task AcceptLoop()
    {
        while (!_stopping.Task.IsCompleted)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            _ = Task.Run(() => RespondAsync(context));
        }
    }

    private async Task RespondAsync(HttpListenerContext context)
    {
        _requests.Enqueue(context.Request);
        var path = context.Request.Url?.AbsolutePath ?? "/";
        var answer = _routes.TryGetValue(path, out var route)
            ? route(context.Request)
            : new Answer(404, Encoding.UTF8.GetBytes("not here"), "text/plain", null);
        try
        {
            if (answer is null)
            {
                await _stopping.Task.ConfigureAwait(false);
                context.Response.Abort();
                return;
            }

            context.Response.StatusCode = answer.Status;
            context.Response.ContentType = answer.ContentType;
            foreach (var (name, value) in answer.Headers ?? new Dictionary<string, string>())
            {
                context.Response.Headers[name] = value;
            }

            context.Response.ContentLength64 = answer.Body.Length;
            await context.Response.OutputStream.WriteAsync(answer.Body).ConfigureAwait(false);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException or IOException)
        {
            // The client went away; nothing to tell it.
        }
    }

    private sealed record Answer(int Status, byte[] Body, string ContentType, IReadOnlyDictionary<string, string>? Headers);
}
