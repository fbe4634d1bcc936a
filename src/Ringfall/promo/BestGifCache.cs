using Ringfall;
using Ringfall.Engine;

namespace Velmora;

/// <summary>
/// Every GIF decoded in this run, by URL, in the order they were added (the rotation order). It holds at most
/// <see cref="BudgetBytes"/> of decoded frames: a GIF that would go past it is not decoded, and nothing cached
/// is ever evicted, since the count of cached GIFs tells the promotion list whether to fetch again.
/// </summary>
public sealed class BestGifCache : Singleton<BestGifCache>
{
    public const long BudgetBytes = 128L * 1024 * 1024;

    public readonly Dictionary<string, GifFrameSet> gifCache = new(StringComparer.Ordinal);
    public readonly List<string> allUrl = new();

    /// <summary>Worker time spent decoding, and the frames it gave (for the benchmark).</summary>
    public long DecodeTicks { get; internal set; }
    public int DecodedFrames { get; internal set; }

    /// <summary>Memory the cached frames take.</summary>
    public long UsedBytes { get; private set; }

    /// <summary>Decoded bytes still free under the budget.</summary>
    public long BytesLeft => Math.Max(0, BudgetBytes - UsedBytes);

    /// <summary>Adds the pair unless url is cached already.</summary>
    public void AddCache(string url, GifFrameSet frams)
    {
        ArgumentNullException.ThrowIfNull(frams);
        if (string.IsNullOrEmpty(url) || gifCache.ContainsKey(url)) return;
        gifCache.Add(url, frams);
        allUrl.Add(url);
        UsedBytes += frams.Bytes;
    }

    public GifFrameSet? GetFramesFromCache(string? url) =>
        !string.IsNullOrEmpty(url) && gifCache.TryGetValue(url, out GifFrameSet? f) ? f : null;

    public bool IsContainsFrames(string? url) => !string.IsNullOrEmpty(url) && gifCache.ContainsKey(url);

    public int GetCacheCount() => allUrl.Count;

    /// <summary>The URL after curUrl in the rotation, wrapping; the first when curUrl is not cached; curUrl with fewer than two.</summary>
    public string? GetNextGifUrl(string? curUrl)
    {
        if (allUrl.Count <= 1) return curUrl;
        int i = curUrl is null ? -1 : allUrl.IndexOf(curUrl);
        if (i < 0) return allUrl[0];
        return allUrl[(i + 1) % allUrl.Count];
    }

    /// <summary>Logs the frame count of every cached GIF, one line each.</summary>
    public void LogAllFrameCount()
    {
        foreach (string url in allUrl) Host.CurrentLog.Info($"{url} frame count : {gifCache[url].FrameCount}");
    }
}
