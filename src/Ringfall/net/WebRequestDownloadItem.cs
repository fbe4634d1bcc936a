using System.Collections;

using Ringfall.Engine;

namespace Velmora.Net;

/// <summary>
/// Downloads over the engine's web request with a time-out and a size limit. Only a success (a 2xx answer with
/// its whole body) is written and handed over; anything else (no answer, the time-out, an error status, a
/// redirect not followed, a body over the limit) logs "Download Error:", writes nothing and hands over none.
/// </summary>
public sealed class WebRequestDownloadItem : DownloadItem
{
    public const int DefaultTimeoutSeconds = 30;

    /// <summary>Largest file an item takes unless told otherwise: room for any promotion GIF.</summary>
    public const long DefaultMaxBytes = 16 * 1024 * 1024;

    public WebRequest? m_webRequest;

    /// <summary>Longest time a whole transfer may take.</summary>
    public TimeSpan m_timeout = TimeSpan.FromSeconds(DefaultTimeoutSeconds);

    /// <summary>Largest body taken; a larger one fails the transfer.</summary>
    public long m_maxBytes = DefaultMaxBytes;

    /// <summary>Whether a redirect to another host is followed (it is logged).</summary>
    public bool m_allowOtherHosts;

    public WebRequestDownloadItem(string url, string path) : base(url, path) { }

    public WebRequestDownloadItem(string url, string path, string fileNameWithExt) : base(url, path, fileNameWithExt) { }

    public override void StartDownload(Action? callback)
    {
        base.StartDownload(callback);
        Begin(callback, null);
    }

    public override void StartDownload(Action<byte[]?>? callback)
    {
        base.StartDownload(callback);
        Begin(null, callback);
    }

    public override float GetProcess() => m_webRequest?.DownloadProgress ?? 0f;

    public override long GetCurrentLength() => m_webRequest?.DownloadedBytes ?? 0;

    public override long GetLength() => 0;

    public override void Destroy()
    {
        m_webRequest?.Dispose();
        m_webRequest = null;
    }

    private void Begin(Action? done, Action<byte[]?>? withBytes)
    {
        UICoroutine? host = UICoroutine.Instance;
        host?.StartRoutine(Transfer(host, TargetReady, done, withBytes));
    }

    private IEnumerator Transfer(UICoroutine host, bool targetReady, Action? done, Action<byte[]?>? withBytes)
    {
        byte[]? result = null;
        if (!targetReady)
        {
            // The reason is logged already; answer at the next frame like any failed transfer.
            yield return null;
        }
        else
        {
            WebRequest request = WebRequest.Get(m_srcUrl);
            request.Timeout = m_timeout;
            request.MaxBodyBytes = m_maxBytes;
            request.AllowRedirectToOtherHosts = m_allowOtherHosts;
            m_webRequest = request;
            m_isStartDownload = true;
            host.Track(request);
            yield return request.SendWebRequest();
            host.Untrack(request);
            m_isStartDownload = false;
            if (request.Result != WebRequestResult.Success)
            {
                // An error page or a cut body must not take the place of a good copy.
                LogDownloadError(request.Error ?? "");
            }
            else
            {
                byte[] body = request.Data;
                try
                {
                    FileTool.CreatFile(m_saveFilePath, body);
                    result = body;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    LogDownloadError($"cannot write {m_saveFilePath}: {e.Message}");
                }
            }
        }
        done?.Invoke();
        withBytes?.Invoke(result);
    }
}
