using System.Diagnostics;
using System.Globalization;

using Ringfall;
using Ringfall.DevTools;
using Ringfall.Engine;
using Ringfall.TestGifs;

using Velmora;
using Velmora.OwnAd;

/// <summary>
/// `--promo`: plays the start screen while the promotion GIFs load from a loopback server through the download
/// path and decode on the workers, and prints the most main-thread time one frame spent on promotion work and
/// the worker time per decoded GIF frame.
/// </summary>
internal static class PromoBench
{
    /// <summary>Frames played once every GIF is in (the long GIFs: ten seconds of one playing as a stream).</summary>
    private const int FramesAfterLoad = 180;
    private const int LongFramesAfterLoad = 600;

    public static void Run(string dataRoot)
    {
        byte[][] content = ServerSampleGifs();
        Result sample = content.Length == 0
            ? Play(dataRoot, static g => PromoSamples.Gif(g, 240, 48), FramesAfterLoad)
            : Play(dataRoot, g => content[Array.IndexOf(PromoSamples.Games, g) % content.Length], FramesAfterLoad);
        double decodeMs = sample.DecodeTicks * 1000.0 / Stopwatch.Frequency;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"gif_max_main_thread_ms {sample.MaxPromoMs:F3}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"gif_decode_ms_per_frame {(sample.DecodedFrames == 0 ? 0 : decodeMs / sample.DecodedFrames):F3}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"gif_count {sample.Count}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"gif_frames {sample.DecodedFrames}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"gif_source {(content.Length == 0 ? "made here" : "server samples")}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"gif_load_seconds {sample.LoadedAt:F2}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"max_frame_ms {sample.MaxFrameMs:F3}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames {sample.Frames}"));

        // Every game's GIF a long screen recording: they play as streams, a window of frames decoded ahead.
        byte[] longGif = Ringfall.LongGif.LongPromoGif.Write();
        Result longRun = Play(dataRoot, _ => longGif, LongFramesAfterLoad);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"gif_long_max_main_thread_ms {longRun.MaxPromoMs:F3}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"gif_long_bytes {longRun.MostHeldBytes}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"gif_long_window_bytes {longRun.WindowBytes}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"gif_long_frames_shown {longRun.Shown}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"gif_long_late_frames {longRun.Late}"));
        FullSize(longGif);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"gif_long_gif {Ringfall.LongGif.LongPromoGif.DefaultFrames} frames {Ringfall.LongGif.LongPromoGif.Width}x{Ringfall.LongGif.LongPromoGif.Height} {longGif.Length} bytes, {longRun.Count} cached"));
    }

    /// <summary>
    /// The long GIF drawn at its own 640x420 (the banner above draws it small): the main thread's share of a
    /// frame (copying a ready frame into the texture) and the most decoded-frame memory, over one whole pass.
    /// </summary>
    private static void FullSize(byte[] gif)
    {
        GifFrameSet set = GifDecoder.Prepare(gif, 640, 420, BestGifCache.BudgetBytes, out string? problem) ?? throw new InvalidOperationException(problem);
        double most = 0;
        long held = 0;
        set.Warm(); // as the player does when a GIF starts
        Stopwatch wait = Stopwatch.StartNew();
        for (int i = 0; i < set.FrameCount + 20; i++)
        {
            // As at 21 frames a second: the worker has the time between frames to get the next one ready.
            wait.Restart();
            while (!set.NextReady && wait.Elapsed.TotalSeconds < 5) Thread.Sleep(1);
            long t0 = Stopwatch.GetTimestamp();
            set.NextFrame(out _);
            most = Math.Max(most, (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
            held = Math.Max(held, set.HeldBytes);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"gif_long_full_size_max_main_thread_ms {most:F3}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"gif_long_full_size_bytes {held}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"gif_long_full_size_late_frames {set.LateFrames}"));
    }

    private sealed record Result(double MaxPromoMs, double MaxFrameMs, int Frames, double LoadedAt, int Count, int DecodedFrames, long DecodeTicks,
        long MostHeldBytes, long WindowBytes, int Shown, int Late);

    /// <summary>The start screen, at 60 frames a second of wall time, while the list's GIFs load and play.</summary>
    private static Result Play(string dataRoot, Func<PromoSamples.Game, byte[]> gifFor, int framesAfterLoad)
    {
        using PromoSampleServer server = PromoSampleServer.Start(gifFor);
        string dataDir = Path.Combine(dataRoot, "ringfall-bench-promo-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dataDir);
        try
        {
            Log log = new() { MinimumConsoleLevel = LogLevel.Error };
            using GameSession session = GameSession.Start(new LaunchOptions { Headless = true, Seed = 7, DataDir = dataDir, Server = server.BaseUrl }, log);
            Host host = session.Host;
            int expected = PromoSamples.Games.Length;
            double maxPromoMs = 0, maxFrameMs = 0;
            int frames = 0, afterLoad = 0;
            long mostHeld = 0;
            Stopwatch wall = Stopwatch.StartNew();
            double loadedAt = 0;
            _ = PromoClock.TakeTicks();
            while (wall.Elapsed.TotalSeconds < 90 && afterLoad < framesAfterLoad)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.Step(1f / 60f);
                long frameTicks = Stopwatch.GetTimestamp() - t0;
                double promoMs = PromoClock.TakeTicks() * 1000.0 / Stopwatch.Frequency;
                frames++;
                maxPromoMs = Math.Max(maxPromoMs, promoMs);
                // The first frame loads the game scene; the frame figure is about the start screen.
                if (frames > 1) maxFrameMs = Math.Max(maxFrameMs, frameTicks * 1000.0 / Stopwatch.Frequency);
                bool loaded = BestGifCache.HasInstance && BestGifCache.Instance.GetCacheCount() >= expected && !GIFPlay.isAsync;
                if (loaded && loadedAt == 0) loadedAt = wall.Elapsed.TotalSeconds;
                if (loaded) afterLoad++;
                if (BestGifCache.HasInstance) mostHeld = Math.Max(mostHeld, BestGifCache.Instance.gifCache.Values.Sum(static f => f.HeldBytes));
                // Frames come at 60 a second, as in the window: the network and the workers run between them.
                double next = frames / 60.0;
                while (wall.Elapsed.TotalSeconds < next) Thread.Sleep(1);
            }
            BestGifCache cache = BestGifCache.Instance;
            int shown = cache.gifCache.Values.Sum(static f => f.Texture?.Version ?? 0);
            int late = cache.gifCache.Values.Sum(static f => f.LateFrames);
            long window = cache.gifCache.Values.Select(static f => f.Bytes).DefaultIfEmpty(0).Max();
            return new Result(maxPromoMs, maxFrameMs, frames, loadedAt, cache.GetCacheCount(), cache.DecodedFrames, cache.DecodeTicks, mostHeld, window, shown, late);
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The maker's server's sample GIFs from the source tree, when they are there.</summary>
    private static byte[][] ServerSampleGifs()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "Ringfall.slnx"))) continue;
            string content = Path.Combine(d.FullName, "src", "Ringfall.Server", "content");
            if (!Directory.Exists(content)) return [];
            return Directory.GetFiles(content, "*.gif", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
                .Select(File.ReadAllBytes).Where(b => GifDecoder.CheckHeader(b) is null).Take(3).ToArray();
        }
        return [];
    }
}
