using Ringfall.Engine;

namespace Velmora.Net;

/// <summary>A developer's look at a running download: the data folder at start, then progress every 20 frames.</summary>
public sealed class DownloadDemo : Behaviour
{
    public const int LogEveryFrames = 20;

    /// <summary>The item to watch; set by whoever starts it.</summary>
    public DownloadItem? m_downloadItem;

    protected override void Start() => Log.Info(Host.App.PersistentDataPath);

    protected override void Update()
    {
        if (m_downloadItem is not { isStartDownload: true } item || Time.FrameCount % LogEveryFrames != 0) return;
        Log.Info($"progress: {item.GetProcess()}, received: {item.GetCurrentLength()}");
    }
}
