using System.Collections;

using Ringfall;
using Ringfall.Engine;

using Velmora.Net;
using Velmora.OwnAd;

namespace Velmora;

/// <summary>What the player does at the end of the frames.</summary>
public enum PLAYSTATE
{
    ONCE = 0,
    LOOP = 1,
}

/// <summary>
/// Plays the promoted games' GIFs in the banner: loads each listed GIF once (from the device, else the web),
/// decodes it on a worker, keeps it in <see cref="BestGifCache"/>, plays the first one decoded and then rotates
/// through the cache, a fixed number of passes each. Frames advance at a fixed rate on the physics step.
/// </summary>
public sealed class GIFPlay : Behaviour
{
    /// <summary>Seconds a load step lasts after it started its read or download.</summary>
    public const float LoadStepSeconds = 1f;

    /// <summary>Seconds before a first-load request that found a load step running tries again.</summary>
    public const float RetryLoadAllSeconds = 2f;

    public Image? m_RawImage;
    public MeshRenderer? m_renderer;
    public bool m_bAutoPlay = true;
    public PLAYSTATE m_state = PLAYSTATE.LOOP;
    public int m_frameCount = 21;
    public int loopTimes = 2;
    public int FrameIndex;
    public int FrameCount;
    public bool m_bIsPlayer;
    public float m_frameSecond = 0.045f;
    public GifFrameSet? m_curGifFrames;
    public float fixTime;

    /// <summary>GIFs waiting to be decoded while another decode runs, oldest first.</summary>
    public readonly OrderedDictionary<string, byte[]> asyncDicPool = new(StringComparer.Ordinal);

    // What the players share for one game run: it lives in the engine host, so a new host starts clean.
    private sealed class RunState
    {
        public string? curPlayGifUrl;
        public int curRepeatTimes;
        public bool isHadPlaying;
        public bool isAsync;
        public bool IsHadLoadComplete;
        public int curLoadIdx;
        public bool isLoadingCache;
    }

    private static readonly HostLocal<RunState> Run = new(static () => new());

    public static string? curPlayGifUrl { get => Run.Value.curPlayGifUrl; set => Run.Value.curPlayGifUrl = value; }
    public static int curRepeatTimes { get => Run.Value.curRepeatTimes; set => Run.Value.curRepeatTimes = value; }
    public static bool isHadPlaying { get => Run.Value.isHadPlaying; set => Run.Value.isHadPlaying = value; }
    public static bool isAsync { get => Run.Value.isAsync; set => Run.Value.isAsync = value; }
    public static bool IsHadLoadComplete { get => Run.Value.IsHadLoadComplete; set => Run.Value.IsHadLoadComplete = value; }
    public static int curLoadIdx { get => Run.Value.curLoadIdx; set => Run.Value.curLoadIdx = value; }
    public static bool isLoadingCache { get => Run.Value.isLoadingCache; set => Run.Value.isLoadingCache = value; }

    /// <summary>
    /// Size in pixels the frames are decoded at when there is no image to measure; with one, its size on screen.
    /// </summary>
    public int DecodeWidth { get; set; } = 256;
    public int DecodeHeight { get; set; } = 256;

    public void Play() => m_bIsPlayer = true;

    public void Pause()
    {
        m_bIsPlayer = false;
        StopAllRoutines();
    }

    public void Stop()
    {
        m_bIsPlayer = false;
        FrameIndex = 0;
        m_curGifFrames?.Restart();
        StopAllRoutines();
    }

    public bool IsPlayer() => m_bIsPlayer;

    protected override void FixedUpdate()
    {
        using PromoClock.Scope _ = PromoClock.Measure();
        if (!m_bIsPlayer)
        {
            fixTime = 0;
            return;
        }
        fixTime += Time.FixedDeltaTime;
        if (fixTime < m_frameSecond) return;
        fixTime = 0;
        FrameIndex++;
        if (FrameIndex < 0 || FrameIndex >= FrameCount)
        {
            curRepeatTimes++;
            if (m_state == PLAYSTATE.LOOP)
            {
                FrameIndex = 0;
            }
            else
            {
                m_bIsPlayer = false;
                Stop();
            }
            if (curRepeatTimes >= loopTimes)
            {
                curRepeatTimes = 0;
                RepeatBestPlayGif();
            }
        }
        ChangeImage();
    }

    private void ChangeImage()
    {
        if (m_curGifFrames is null) return;
        Texture2D frame;
        try
        {
            frame = m_curGifFrames.NextFrame(out _);
        }
        catch (Exception e)
        {
            Log.Error($"GIF frame failed: {e.GetType().Name}: {e.Message}");
            return;
        }
        if (m_RawImage is not null)
        {
            m_RawImage.Texture = frame;
            // An image may wait hidden for its first frame, so it never shows as a plain patch.
            m_RawImage.Enabled = true;
        }
        else if (m_renderer?.Material is Material material) material.Texture = frame;
    }

    private void PlayGifWithFrames(GifFrameSet? frames)
    {
        if (frames is null) return;
        m_curGifFrames = frames;
        frames.Warm();
        FrameCount = frames.FrameCount;
        m_frameSecond = 1f / m_frameCount;
        if (m_bAutoPlay) m_bIsPlayer = true;
    }

    /// <summary>Switches to the next cached GIF and tells the banner to show its texts.</summary>
    public void RepeatBestPlayGif()
    {
        m_bIsPlayer = false;
        FrameIndex = 0;
        m_curGifFrames?.Restart();
        string? next = BestGifCache.Instance.GetNextGifUrl(curPlayGifUrl);
        curPlayGifUrl = next;
        OwnAdShow.Instance?.RefreshGifTitl(next);
        BestPlayGif(next);
    }

    /// <summary>Plays the GIF of url from the cache, or starts loading it.</summary>
    public void BestPlayGif(string? url)
    {
        GifFrameSet? cached = BestGifCache.Instance.GetFramesFromCache(url);
        if (cached is not null)
        {
            PlayGifWithFrames(cached);
            return;
        }
        if (GameObject.ActiveInHierarchy) StartRoutine(PromoClock.Timed(LoadRoutine(url, null)));
    }

    /// <summary>Loads the listed GIFs one load step at a time, skipping those decoded already.</summary>
    public void BestPlayGifFirstLoadAll(IReadOnlyList<string> urlArr)
    {
        BestGifCache cache = BestGifCache.Instance;
        while (true)
        {
            if (curLoadIdx >= urlArr.Count)
            {
                Log.Info("Call all Load gif to Loc cache over !!!".GetRichStr(StrOperatType.Orange));
                IsHadLoadComplete = true;
                return;
            }
            if (isLoadingCache)
            {
                Log.Info(" delay call ".GetRichStr(StrOperatType.Orange));
                Defer.Seconds(RetryLoadAllSeconds, () => BestPlayGifFirstLoadAll(urlArr));
                return;
            }
            string url = urlArr[curLoadIdx];
            curLoadIdx++;
            if (cache.IsContainsFrames(url)) continue;
            isLoadingCache = true;
            if (GameObject.ActiveInHierarchy) StartRoutine(PromoClock.Timed(LoadRoutine(url, () => BestPlayGifFirstLoadAll(urlArr))));
            return;
        }
    }

    private IEnumerator LoadRoutine(string? url, Action? onFinish)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Error("URL is nothing.");
            isLoadingCache = false;
            yield break;
        }
        string folder = Host.App.PersistentDataPath;
        yield return Defer.EndOfFrame();
        long stored = OwnAdLocaData.GifLocLength(folder, url);
        byte[]? bytes = null;
        if (stored > GifDecoder.MaxBytes)
        {
            // Not even read: a copy this large is refused like any other GIF past the limit.
            Log.Error($"非gif格式：{url} (the stored file is {stored} bytes, over the {GifDecoder.MaxBytes} byte limit)");
            OwnAdLocaData.DeleteGifLoc(folder, url);
        }
        else
        {
            bytes = OwnAdLocaData.GetGifLocByteFromBestGif(folder, url);
        }
        yield return Defer.EndOfFrame();
        if (bytes is not null)
        {
            Log.Info("play gif from loc byte".GetRichStr(StrOperatType.Orange));
            PlayGifWithByte(url, bytes);
            yield return new WaitForSeconds(LoadStepSeconds);
        }
        else if (OwnAdLocaData.GifFileName(url) is null)
        {
            Log.Error($"web result byt is null   url : {url} (its last segment is no plain GIF file name; it is not downloaded)");
        }
        else if (stored <= GifDecoder.MaxBytes)
        {
            yield return Defer.EndOfFrame();
            // One cap for the download and the decoder, enforced while the body arrives.
            WebRequestDownloadItem item = new(url, folder) { m_maxBytes = GifDecoder.MaxBytes, m_timeout = WebTimeouts.Gif };
            item.StartDownload((byte[]? result) => OnDownloaded(url, result));
            yield return Defer.EndOfFrame();
            yield return new WaitForSeconds(LoadStepSeconds);
        }
        isLoadingCache = false;
        onFinish?.Invoke();
    }

    private void OnDownloaded(string url, byte[]? bytes)
    {
        using PromoClock.Scope _ = PromoClock.Measure();
        if (bytes is null || bytes.Length == 0)
        {
            Log.Error("web result byt is null   url : " + url);
            return;
        }
        Log.Info("play gif from Net Download".GetRichStr(StrOperatType.Orange));
        PlayGifWithByte(url, bytes);
    }

    /// <summary>Decodes the bytes of url on a worker, or queues them while another decode runs.</summary>
    public void PlayGifWithByte(string url, byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0) return;
        if (isAsync)
        {
            asyncDicPool.TryAdd(url, bytes);
            return;
        }
        isAsync = true;
        AsyncLoad(url, bytes);
    }

    private void AsyncLoad(string url, byte[] bytes)
    {
        (int w, int h) = DecodeBox();
        long budget = BestGifCache.Instance.BytesLeft;
        string folder = Host.App.PersistentDataPath;
        Loom.RunAsync(() =>
        {
            // The worker only decodes; every shared structure is touched in the main-thread follow-up.
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            GifFrameSet? gif = GifDecoder.Prepare(bytes, w, h, budget, out string? problem);
            long ticks = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
            Loom.QueueOnMainThread(() => Decoded(url, gif, problem, folder, ticks));
        });
    }

    private void Decoded(string url, GifFrameSet? frames, string? problem, string folder, long decodeTicks)
    {
        using PromoClock.Scope _ = PromoClock.Measure();
        if (frames is not null)
        {
            BestGifCache.Instance.DecodeTicks += decodeTicks;
            // A streamed GIF has its first frame decoded here; the rest follow as it plays.
            BestGifCache.Instance.DecodedFrames += frames.IsStreamed ? 1 : frames.FrameCount;
            BestGifCache.Instance.AddCache(url, frames);
        }
        else if (problem is not null && problem.Contains("promotion cache", StringComparison.Ordinal))
        {
            Host.Log.Error($"GIF cache is full: {url} is not decoded ({problem})");
        }
        else
        {
            Host.Log.Error($"非gif格式：{url} ({problem})");
            // A copy that cannot be shown is not kept: a later run fetches it anew.
            OwnAdLocaData.DeleteGifLoc(folder, url);
        }
        asyncDicPool.Remove(url);

        if (asyncDicPool.Count == 0)
        {
            isAsync = false;
        }
        else
        {
            KeyValuePair<string, byte[]> next = asyncDicPool.GetAt(0);
            AsyncLoad(next.Key, next.Value);
        }
        if (frames is not null && !isHadPlaying)
        {
            isHadPlaying = true;
            curPlayGifUrl = url;
            OwnAdShow.Instance?.RefreshGifTitl(url);
            PlayGifWithFrames(frames);
        }
    }

    /// <summary>The frames' size: the image's size on screen, else the configured one.</summary>
    private (int Width, int Height) DecodeBox()
    {
        if (m_RawImage is not null && m_RawImage.GameObject.GetComponent<RectTransform>() is RectTransform rt)
        {
            float scale = CanvasOf(m_RawImage.Transform)?.ScaleFactor ?? 1f;
            UiRect r = rt.GetRect();
            int w = (int)MathF.Ceiling(r.Width * scale), h = (int)MathF.Ceiling(r.Height * scale);
            if (w > 0 && h > 0) return (w, h);
        }
        return (DecodeWidth, DecodeHeight);
    }

    private static Canvas? CanvasOf(Transform? t)
    {
        for (; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is Canvas c) return c;
        }
        return null;
    }
}
