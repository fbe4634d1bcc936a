using System.Collections;

using Ringfall.Engine;

namespace Velmora.Net;

/// <summary>Downloads over the engine's older one-shot loader; only a success is written, never an error page.</summary>
public sealed class WWWDownloadItem : DownloadItem
{
    public WebLoader? m_www;

    public WWWDownloadItem(string url, string path) : base(url, path) { }

    public WWWDownloadItem(string url, string path, string fileNameWithExt) : base(url, path, fileNameWithExt) { }

    public override void StartDownload(Action? callback)
    {
        base.StartDownload(callback);
        UICoroutine? host = UICoroutine.Instance;
        host?.StartRoutine(Transfer(host, TargetReady, callback));
    }

    public override float GetProcess() => m_www is null ? 0f : Math.Max(0f, m_www.Progress);

    public override long GetCurrentLength() => m_www?.BytesDownloaded ?? 0;

    public override long GetLength() => 0;

    public override void Destroy()
    {
        m_www?.Dispose();
        m_www = null;
    }

    private IEnumerator Transfer(UICoroutine host, bool targetReady, Action? callback)
    {
        if (!targetReady)
        {
            yield return null;
            callback?.Invoke();
            yield break;
        }
        WebLoader www = new(m_srcUrl);
        m_www = www;
        m_isStartDownload = true;
        host.Track(www);
        yield return www.Wait();
        host.Untrack(www);
        m_isStartDownload = false;
        // No answer, an error page or a body over the limit is a failure: writing it would wipe a good copy on disk.
        if (!www.IsDone || www.Error is not null)
        {
            LogDownloadError(www.Error ?? "");
        }
        else
        {
            try
            {
                FileTool.CreatFile(m_saveFilePath, www.Bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogDownloadError($"cannot write {m_saveFilePath}: {e.Message}");
            }
        }
        callback?.Invoke();
    }
}
