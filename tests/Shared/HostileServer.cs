/*
 * Serves scripted HTTP answers over a raw loopback socket, so that a test controls each byte a
 * client receives, including malformed and unfinished ones. The constructor starts listening at
 * once; AcceptLoop hands each connection to its own Serve task, which reads one request, records
 * it, runs the answer registered for its path and closes the connection. The helpers such as
 * Answer, Redirect and Drip all register a delegate through On. Routes and recorded requests are
 * concurrent collections because tests use them while connections are being served. Dispose
 * cancels the token that every pending read, wait and answer is given.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

/// <summary>
/// An HTTP server on 127.0.0.1 that answers with raw bytes of its choosing: well-formed answers, garbage,
/// endless or dripping bodies, redirects anywhere, or silence. Each path is answered by the behaviour last
/// set for it; every request's head (request line and headers) is kept.
/// </summary>
public sealed class HostileServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Paths compare by exact case and without the query, as Request.Parse cuts it off.
    /// </summary>
    private readonly ConcurrentDictionary<string, Func<Stream, CancellationToken, Task>> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<Request> _requests = new();
    private readonly Task _loop;

    public HostileServer()
    {
        // Port 0 lets the system pick a free port, so several servers can run side by side. The
        // real number is known only after Start, hence the order here.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>
    /// A snapshot in order of arrival; requests that come later don't appear in a list already
    /// taken.
    /// </summary>
    public IReadOnlyList<Request> Requests => [.. _requests];

    /// <summary>
    /// The path must begin with a slash, as it is appended directly to the port.
    /// </summary>
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Answers the path with whatever <paramref name="answer"/> writes to the connection, which is then closed.</summary>
    public void On(string path, Func<Stream, CancellationToken, Task> answer) => _routes[path] = answer;

    /// <summary>Drops what the path was told to answer (and what it holds): it answers 404 again.</summary>
    public void Forget(string path) => _routes.TryRemove(path, out _);

    /// <summary>
    /// The length is counted in UTF-8 bytes, not characters: a body of "é" is announced as 2. A
    /// wrong count would make the client cut the body or wait for more.
    /// </summary>
    public void Answer(string path, int status, string body, string contentType = "application/json", params string[] headers) =>
        On(path, (s, c) => Write(s, Head(status, contentType, Encoding.UTF8.GetByteCount(body), headers) + body, c));

    public void Redirect(string path, int status, string location) =>
        On(path, (s, c) => Write(s, $"HTTP/1.1 {status} Moved\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", c));

    /// <summary>
    /// The bytes are the entire response, status line and headers included, as nothing is added.
    /// The array is used at each request and not copied here, so changing it later changes the
    /// answer.
    /// </summary>
    public void Raw(string path, byte[] bytes) => On(path, (s, c) => s.WriteAsync(bytes, c).AsTask());

    /// <summary>Accepts the request and says nothing until the client gives up or the server is disposed.</summary>
    public void Silent(string path) => On(path, (_, c) => Task.Delay(Timeout.Infinite, c));

    /// <summary>A head that promises a body, then one byte every <paramref name="every"/>.</summary>
    public void Drip(string path, TimeSpan every) => On(path, async (s, c) =>
    {
        // The promised 100000 bytes keep the client waiting: at one byte every 100 ms the body
        // would take 10000 seconds, so the client's own timeout has to end it.
        await Write(s, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 100000\r\n\r\n", c).ConfigureAwait(false);
        while (!c.IsCancellationRequested)
        {
            await s.WriteAsync("{"u8.ToArray(), c).ConfigureAwait(false);
            await s.FlushAsync(c).ConfigureAwait(false);
            await Task.Delay(every, c).ConfigureAwait(false);
        }
    });

    /// <summary>A chunked body that never ends.</summary>
    public void Endless(string path) => On(path, async (s, c) =>
    {
        await Write(s, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n", c).ConfigureAwait(false);
        // Chunk sizes are hexadecimal, so 4000 announces the 0x4000 (16384) brackets that follow.
        // The zero-size chunk that would end the body is never sent.
        var chunk = Encoding.ASCII.GetBytes("4000\r\n" + new string('[', 0x4000) + "\r\n");
        while (!c.IsCancellationRequested)
        {
            await s.WriteAsync(chunk, c).ConfigureAwait(false);
        }
    });

    /// <summary>
    /// Extra headers are given without line ends, which are added here along with the blank line
    /// that closes the head. The length is written as given and not compared with any body.
    /// </summary>
    public static string Head(int status, string contentType, long length, params string[] headers) =>
        $"HTTP/1.1 {status} Status\r\nContent-Type: {contentType}\r\nContent-Length: {length}\r\nConnection: close\r\n"
        + string.Concat(headers.Select(h => h + "\r\n")) + "\r\n";

    public static Task Write(Stream stream, string text, CancellationToken cancel) =>
        stream.WriteAsync(Encoding.UTF8.GetBytes(text), cancel).AsTask();

    /// <summary>
    /// Cancelling first releases the accept loop and the answers that wait on the token, and only
    /// then is the listener stopped. Just the accept loop is waited for, at most 5 seconds. A Serve
    /// task still running may find the token source disposed, which it catches as
    /// ObjectDisposedException.
    /// </summary>
    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }

        _stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                return;
            }

            // Not awaited, so a silent or endless answer on one connection doesn't keep others
            // from being accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        // Closing the client after a single answer means one request per connection, and it also
        // marks the end of a body sent without a length.
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = await ReadHead(stream, _stop.Token).ConfigureAwait(false);
                // An incomplete or oversized head gets no answer and isn't recorded.
                if (head is null)
                {
                    return;
                }

                var request = Request.Parse(head);
                // Recorded before the answer runs, so a test can see a request whose answer never
                // finishes.
                _requests.Enqueue(request);
                // The behaviour is looked up once per request; a later On or Forget affects only
                // requests that haven't reached this point.
                if (!_routes.TryGetValue(request.Path, out var answer))
                {
                    answer = (s, c) => Write(s, Head(404, "text/plain", 0), c);
                }

                // A request body (an upload) is read and dropped so the client sees the answer.
                if (request.ContentLength > 0)
                {
                    var left = request.ContentLength;
                    var buffer = new byte[8192];
                    while (left > 0)
                    {
                        // Asks for no more than is left of the announced length; otherwise the
                        // read could wait for bytes the client will never send.
                        var read = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), _stop.Token).ConfigureAwait(false);
                        if (read == 0)
                        {
                            break;
                        }

                        left -= read;
                    }
                }

                await answer(stream, _stop.Token).ConfigureAwait(false);
                await stream.FlushAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away or the server stopped.
            }
        }
    }

    /// <summary>
    /// Reads up to and including the blank line that ends the head. Going byte by byte leaves the
    /// body unread in the stream for Serve to count. Returns null when the client closes early or
    /// 64 KB pass without a blank line.
    /// </summary>
    private static async Task<string?> ReadHead(Stream stream, CancellationToken cancel)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (bytes.Count < 64 * 1024)
        {
            if (await stream.ReadAsync(one, cancel).ConfigureAwait(false) == 0)
            {
                return null;
            }

            bytes.Add(one[0]);
            var n = bytes.Count;
            if (n >= 4 && bytes[n - 4] == '\r' && bytes[n - 3] == '\n' && bytes[n - 2] == '\r' && bytes[n - 1] == '\n')
            {
                // Latin-1 maps each byte to one character, so no header byte makes decoding fail
                // or gets replaced.
                return Encoding.Latin1.GetString([.. bytes]);
            }
        }

        return null;
    }

    /// <summary>One request as it arrived: the path (without the query) and the headers by name.</summary>
    public sealed record Request(string Method, string Path, string Target, IReadOnlyDictionary<string, string> Headers, long ContentLength)
    {
        /// <summary>
        /// From "GET /a?x=1 HTTP/1.1" the target is "/a?x=1" and the path "/a"; a request line
        /// without a target counts as "/".
        /// </summary>
        public static Request Parse(string head)
        {
            var lines = head.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
            var parts = lines[0].Split(' ');
            var target = parts.Length > 1 ? parts[1] : "/";
            var path = target.Split('?')[0];
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var line in lines.Skip(1))
            {
                var colon = line.IndexOf(':', StringComparison.Ordinal);
                if (colon > 0)
                {
                    // Splitting at the first colon keeps later ones in the value, such as the port
                    // in a Host header. Names ignore case, and a repeated header keeps its last
                    // value.
                    headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
                }
            }

            // A missing or unreadable length becomes 0, and Serve then reads no body.
            var length = headers.TryGetValue("Content-Length", out var l) && long.TryParse(l, out var v) ? v : 0;
            return new Request(parts[0], path, target, headers, length);
        }
    }
}
