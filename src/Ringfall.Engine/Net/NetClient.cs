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

    private static readonly Lazy<HttpClient> LazyShared = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    public static HttpClient Shared => LazyShared.Value;

    private static HttpClient Create()
    {
        SocketsHttpHandler handler = new()
        {
            // Re-resolve names now and then so a moved server is found again during a long session.
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AutomaticDecompression = DecompressionMethods.None,
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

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
