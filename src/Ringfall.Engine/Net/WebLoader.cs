namespace Ringfall.Engine;

/// <summary>
/// The older one-shot loader: a GET that starts as soon as it is made and keeps the body in memory. It reports
/// progress, received bytes, the body and an error text; it sets no time-out of its own.
/// </summary>
public sealed class WebLoader : IDisposable
{
    private readonly WebRequest _request;

    public WebLoader(string url)
    {
        _request = WebRequest.Get(url);
        _request.SendWebRequest();
    }

    public string Url => _request.Url;

    /// <summary>True from the frame the outcome reached the main thread.</summary>
    public bool IsDone => _request.IsDone;

    /// <summary>Share of the body received, 0 to 1.</summary>
    public float Progress => Math.Max(0f, _request.DownloadProgress);

    public long BytesDownloaded => _request.DownloadedBytes;

    /// <summary>The body, also for an error status; empty when nothing usable arrived.</summary>
    public byte[] Bytes => _request.IsDone && !_request.IsNetworkError ? _request.Data : [];

    public string Text => _request.IsDone && !_request.IsNetworkError ? _request.Text : "";

    /// <summary>Null after a success; otherwise what went wrong.</summary>
    public string? Error => _request.Error;

    /// <summary>No usable answer arrived.</summary>
    public bool IsNetworkError => _request.IsNetworkError;

    public int ResponseCode => _request.ResponseCode;

    /// <summary>A wait that holds a routine until the loader is done.</summary>
    public WaitUntil Wait() => new(() => _request.IsDone);

    public void Dispose() => _request.Dispose();
}
