using System.Net;

namespace Ringfall.Engine;

/// <summary>
/// The one HTTP client of the process. Every request shares its connection pool; time-outs are per request
/// (a cancellation timer on the host's clock), so the client itself never times out.
/// </summary>
public static class NetClient
{
    /// <summary>Time-out of a request that sets none of its own: the client library's usual 100 seconds.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(100);

    /// <summary>Longest pause in a body, once the answer has begun, of a request that sets none of its own.</summary>
    public static readonly TimeSpan DefaultStallTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Redirects a request follows unless it sets its own number.</summary>
    public const int DefaultMaxRedirects = 5;

    private static readonly Lazy<HttpClient> LazyShared = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    public static HttpClient Shared => LazyShared.Value;

    private static HttpClient Create()
    {
        SocketsHttpHandler handler = new()
        {
            // Re-resolve names now and then so a moved server is found again during a long session.
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AutomaticDecompression = DecompressionMethods.None,
            // Each request follows its redirects itself: a bounded number, only to http(s), to another host only
            // when its caller allows it (see WebRequest).
            AllowAutoRedirect = false,
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>
    /// Why a redirect from <paramref name="from"/> to <paramref name="to"/> is not followed, or null when it is:
    /// after <paramref name="max"/> redirects, to anything but http(s), from https down to http, and to another
    /// host or port unless <paramref name="allowOtherHosts"/>.
    /// </summary>
    public static string? RedirectRefusal(Uri from, Uri to, int followed, int max, bool allowOtherHosts)
    {
        if (followed >= max) return $"Too many redirects: more than {max} (last to {to})";
        if (to.Scheme is not ("http" or "https")) return $"Redirect to a '{to.Scheme}' address refused: only http and https are followed";
        if (from.Scheme == "https" && to.Scheme == "http") return $"Redirect from https to plain http refused ({to})";
        if (!SameHost(from, to) && !allowOtherHosts) return $"Redirect to another host refused ({to.Authority})";
        return null;
    }

    /// <summary>Whether two addresses name the same host and port.</summary>
    public static bool SameHost(Uri a, Uri b) =>
        string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase) && a.Port == b.Port;

    /// <summary>The statuses that send the client elsewhere with a Location header.</summary>
    public static bool IsRedirect(int status) => status is 301 or 302 or 303 or 307 or 308;

    /// <summary>Whether the text is an absolute http or https URL; other schemes are never fetched.</summary>
    public static bool TryParseHttpUrl(string? url, out Uri uri)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out Uri? parsed) && parsed.Scheme is "http" or "https")
        {
            uri = parsed;
            return true;
        }
        uri = null!;
        return false;
    }
}
