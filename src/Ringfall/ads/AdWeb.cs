using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// The ad mediation's requests to the maker's server: GETs on the shared client with a size cap and a time-out,
/// so a server that sends too much or too slowly costs one failed request, never memory or a stuck load. Each
/// callback runs once, on the main thread, with the finished request (released after it returns).
/// </summary>
public static class AdWeb
{
    /// <summary>Largest configuration or creative reply read.</summary>
    public const int MaxTextBytes = 256 * 1024;

    /// <summary>Whole-request time-out of a configuration or creative reply.</summary>
    public static readonly TimeSpan TextTimeout = WebTimeouts.Text;

    /// <summary>Sends a GET whose body is kept in memory up to <paramref name="maxBytes"/>.</summary>
    public static void Get(string url, Action<WebRequest> done, int maxBytes = MaxTextBytes, TimeSpan? timeout = null) =>
        Send(new WebRequest(url, WebRequest.MethodGet, new CappedBuffer(maxBytes)), timeout ?? TextTimeout, done);

    /// <summary>Sends the request and hands it to <paramref name="done"/> once its outcome reached the main thread.</summary>
    public static void Send(WebRequest request, TimeSpan timeout, Action<WebRequest> done)
    {
        request.Timeout = timeout;
        request.Completed += r =>
        {
            try
            {
                done(r);
            }
            finally
            {
                r.Dispose();
            }
        };
        request.SendWebRequest();
    }
}

/// <summary>Keeps the body in memory and refuses one that announces or brings more than the cap.</summary>
public class CappedBuffer(int maxBytes) : DownloadHandlerBuffer
{
    private long _received;

    public int MaxBytes { get; } = maxBytes;

    protected override void OnBegin(long? contentLength)
    {
        if (contentLength > MaxBytes) throw new InvalidDataException($"The body of {contentLength} bytes is over the limit of {MaxBytes}.");
        _received = 0;
        base.OnBegin(contentLength);
    }

    protected override void OnReceive(ReadOnlySpan<byte> chunk)
    {
        _received += chunk.Length;
        if (_received > MaxBytes) throw new InvalidDataException($"The body is over the limit of {MaxBytes} bytes.");
        base.OnReceive(chunk);
    }
}
