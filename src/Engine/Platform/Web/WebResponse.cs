namespace Engine;

/// <summary>
/// What came back from one web request: the status code, the response headers and the body as text,
/// or why nothing usable came back (no connection, time-out, an answer too large).
/// </summary>
public sealed class WebResponse
{
    private static readonly IReadOnlyDictionary<string, string> NoHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    internal WebResponse(
        Uri? url,
        int statusCode,
        IReadOnlyDictionary<string, string>? headers,
        string text,
        string? error,
        bool isNetworkError,
        bool timedOut)
    {
        Url = url;
        StatusCode = statusCode;
        Headers = headers ?? NoHeaders;
        Text = text;
        Error = error;
        IsNetworkError = isNetworkError;
        TimedOut = timedOut;
    }

    /// <summary>The address asked for; null when the address itself was not usable.</summary>
    public Uri? Url { get; }

    /// <summary>The HTTP status code; 0 when no answer arrived.</summary>
    public int StatusCode { get; }

    /// <summary>The response and content headers, by name without regard to case (repeated headers joined with ", ").</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    /// <summary>The body as text (UTF-8 unless the answer names another character set); empty when there is none.</summary>
    public string Text { get; }

    /// <summary>Why the request failed, in words fit for a log line; null when an answer with a 2xx status arrived whole.</summary>
    public string? Error { get; }

    /// <summary>No answer arrived: the address was bad, the connection failed, or the time-out passed.</summary>
    public bool IsNetworkError { get; }

    public bool TimedOut { get; }

    public bool IsSuccess => Error is null;

    /// <summary>The value of a response header, or null when the answer has none of that name.</summary>
    public string? GetResponseHeader(string name) => Headers.TryGetValue(name, out var value) ? value : null;

    internal static WebResponse Failure(Uri? url, string error, bool timedOut = false) =>
        new(url, 0, null, string.Empty, error, isNetworkError: true, timedOut);
}
