using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Engine;

/// <summary>
/// Plain HTTP(S) GET requests: a blocking download of a text, and an asynchronous request whose
/// completion is delivered on the game thread at the start of a frame. Only http and https addresses
/// are fetched; every request has a time-out and a cap on the size of the answer.
/// </summary>
public static class WebRequest
{
    /// <summary>The time-out of a request that names none.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The longest time-out a request may ask for; a longer one is cut to this.</summary>
    public static readonly TimeSpan MaxTimeout = TimeSpan.FromMinutes(2);

    /// <summary>An answer longer than this is refused (the game fetches small documents only).</summary>
    public const int DefaultMaxResponseBytes = 4 << 20;

    /// <summary>Redirects followed for one request; one more is a failure.</summary>
    public const int MaxRedirects = 5;

    // Redirects are followed here, not by the handler, so that only http and https are followed, a
    // few times at most, and the caller's headers never go to another host.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
    {
        // Each request carries its own time-out.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Downloads a text and waits for it, holding the calling thread (and so the frame, when called
    /// from the game). Never throws: a failure is described by the response.
    /// </summary>
    public static WebResponse DownloadText(string url, TimeSpan? timeout = null) =>
        SendAsync(url, timeout, null, DefaultMaxResponseBytes).GetAwaiter().GetResult();

    /// <summary>
    /// Starts a GET request without holding the frame. The operation is done, and its
    /// <see cref="AsyncOperation.Completed"/> callbacks run, on the game thread at the start of the
    /// frame after the answer arrived; a sequence may yield it. Without a running engine the
    /// operation completes on the thread that received the answer.
    /// </summary>
    public static WebRequestOperation Get(
        string url,
        TimeSpan? timeout = null,
        IReadOnlyDictionary<string, string>? headers = null,
        int maxResponseBytes = DefaultMaxResponseBytes)
    {
        var operation = new WebRequestOperation(url);
        var runtime = Runtime.Current;
        operation.Task = SendAsync(url, timeout, headers, maxResponseBytes).ContinueWith(
            task =>
            {
                var response = task.IsCompletedSuccessfully
                    ? task.Result
                    : WebResponse.Failure(null, "the request failed: " + (task.Exception?.GetBaseException().GetType().Name ?? "cancelled"));
                if (runtime is null)
                {
                    operation.Finish(response);
                }
                else
                {
                    runtime.Post(() => operation.Finish(response));
                }

                return response;
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        return operation;
    }

    /// <summary>
    /// The request itself, on the thread pool. Never throws: every failure becomes a response.
    /// Redirects are followed to http and https addresses only, at most <see cref="MaxRedirects"/>
    /// times; <paramref name="headers"/> go only to the host first asked.
    /// </summary>
    public static async Task<WebResponse> SendAsync(
        string url,
        TimeSpan? timeout,
        IReadOnlyDictionary<string, string>? headers,
        int maxResponseBytes)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !IsWeb(uri))
        {
            return WebResponse.Failure(null, "only http and https addresses can be fetched");
        }

        var limit = timeout ?? DefaultTimeout;
        if (limit <= TimeSpan.Zero)
        {
            limit = DefaultTimeout;
        }

        if (limit > MaxTimeout)
        {
            limit = MaxTimeout;
        }

        using var cancel = new CancellationTokenSource(limit);
        var first = uri;
        try
        {
            // Off the calling thread at once, so that a slow name lookup never holds the frame.
            await Task.Yield();
            for (var redirects = 0; ; redirects++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, uri);
                if (headers != null && WebAddress.SameOrigin(uri, first))
                {
                    foreach (var (name, value) in headers)
                    {
                        request.Headers.TryAddWithoutValidation(name, value);
                    }
                }

                using var answer = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
                var status = (int)answer.StatusCode;
                if (status is 301 or 302 or 303 or 307 or 308)
                {
                    var location = answer.Headers.Location;
                    if (location is null)
                    {
                        return new WebResponse(uri, status, ReadHeaders(answer), string.Empty, $"the server answered {status} without a Location", false, false);
                    }

                    var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    if (!IsWeb(next))
                    {
                        return new WebResponse(uri, status, ReadHeaders(answer), string.Empty, $"a redirect to {WebAddress.ForLog(next)} was not followed: only http and https are", false, false);
                    }

                    if (redirects >= MaxRedirects)
                    {
                        return new WebResponse(uri, status, ReadHeaders(answer), string.Empty, $"more than {MaxRedirects} redirects", false, false);
                    }

                    uri = next;
                    continue;
                }

                var answerHeaders = ReadHeaders(answer);
                if (answer.Content.Headers.ContentLength is long declared && declared > maxResponseBytes)
                {
                    return new WebResponse(uri, status, answerHeaders, string.Empty, $"the answer is {declared} bytes long, more than {maxResponseBytes}", false, false);
                }

                var body = await ReadLimitedAsync(answer.Content, maxResponseBytes, cancel.Token).ConfigureAwait(false);
                if (body is null)
                {
                    return new WebResponse(uri, status, answerHeaders, string.Empty, $"the answer is longer than {maxResponseBytes} bytes", false, false);
                }

                var text = Decode(body, answer.Content.Headers.ContentType);
                var error = answer.IsSuccessStatusCode ? null : $"the server answered {status} {Printable(answer.ReasonPhrase)}".TrimEnd();
                return new WebResponse(uri, status, answerHeaders, text, error, false, false);
            }
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return WebResponse.Failure(uri, $"no answer within {limit.TotalSeconds:0.###} s", timedOut: true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever a hostile or broken server makes the client throw ends as a failed request.
            return WebResponse.Failure(uri, e is HttpRequestException or IOException ? e.Message : $"{e.GetType().Name}: {e.Message}");
        }
    }

    private static bool IsWeb(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;

    private static string Printable(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var clean = new string([.. text.Take(80).Select(c => char.IsControl(c) ? '?' : c)]);
        return clean;
    }

    private static Dictionary<string, string> ReadHeaders(HttpResponseMessage answer)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in answer.Headers.Concat(answer.Content.Headers))
        {
            headers[name] = string.Join(", ", values);
        }

        return headers;
    }

    private static async Task<byte[]?> ReadLimitedAsync(HttpContent content, int maxBytes, CancellationToken cancel)
    {
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > maxBytes)
            {
                return null;
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }

    private static string Decode(byte[] body, MediaTypeHeaderValue? type)
    {
        var encoding = Encoding.UTF8;
        if (type?.CharSet is { Length: > 0 } charset)
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException)
            {
                // An unknown or unsupported character set: read it as UTF-8.
            }
        }

        // A UTF-8 byte order mark is not part of the text.
        var start = encoding is UTF8Encoding && body.Length >= 3 && body[0] == 0xEF && body[1] == 0xBB && body[2] == 0xBF ? 3 : 0;
        try
        {
            return encoding.GetString(body, start, body.Length - start);
        }
        catch (Exception e) when (e is DecoderFallbackException or ArgumentException or NotSupportedException)
        {
            return Encoding.UTF8.GetString(body, start, body.Length - start);
        }
    }
}

/// <summary>A web request in flight; done on the game thread once its answer (or failure) is in.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(string url) => RequestedUrl = url;

    public string RequestedUrl { get; }

    /// <summary>The answer; null until the operation is done.</summary>
    public WebResponse? Response { get; private set; }

    /// <summary>Completes when the answer is in, before it is delivered on the game thread.</summary>
    public Task<WebResponse> Task { get; internal set; } = null!;

    internal void Finish(WebResponse response)
    {
        Response = response;
        Complete();
    }
}
