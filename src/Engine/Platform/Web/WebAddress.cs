namespace Engine;

/// <summary>Addresses as they may appear in a log line: no user name, password, query or fragment.</summary>
public static class WebAddress
{
    /// <summary>Scheme, host, port and path of <paramref name="url"/>; "an unusable address" when it is not an absolute address.</summary>
    public static string ForLog(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? ForLog(uri) : "an unusable address";

    /// <inheritdoc cref="ForLog(string?)"/>
    public static string ForLog(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (!uri.IsAbsoluteUri)
        {
            return "an unusable address";
        }

        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            return "a " + uri.Scheme + ": address";
        }

        return uri.GetComponents(UriComponents.Scheme | UriComponents.Host | UriComponents.Port | UriComponents.Path, UriFormat.UriEscaped);
    }

    /// <summary>Whether two addresses have the same scheme, host and port (credentials may go from one to the other).</summary>
    public static bool SameOrigin(Uri a, Uri b) =>
        string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase)
        && a.Port == b.Port;
}
