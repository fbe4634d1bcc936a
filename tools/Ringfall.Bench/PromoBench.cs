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
    public static void Run(string dataRoot)
    {
        byte[][] content = ServerSampleGifs();
        using PromoSampleServer server = content.Length == 0
            ? PromoSampleServer.Start(static g => PromoSamples.Gif(g, 240, 48))
            : PromoSampleServer.Start(g => content[Array.IndexOf(PromoSamples.Games, g) % content.Length]);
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
            Stopwatch wall = Stopwatch.StartNew();
            double loadedAt = 0;
            _ = PromoClock.TakeTicks();
            while (wall.Elapsed.TotalSeconds < 60 && afterLoad < 180)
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
                // Frames come at 60 a second, as in the window: the network and the workers run between them.
                double next = frames / 60.0;
                while (wall.Elapsed.TotalSeconds < next) Thread.Sleep(1);
            }
            BestGifCache cache = BestGifCache.Instance;
            double decodeMs = cache.DecodeTicks * 1000.0 / Stopwatch.Frequency;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"gif_max_main_thread_ms {maxPromoMs:F3}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"gif_decode_ms_per_frame {(cache.DecodedFrames == 0 ? 0 : decodeMs / cache.DecodedFrames):F3}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"gif_count {cache.GetCacheCount()}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"gif_frames {cache.DecodedFrames}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"gif_source {(content.Length == 0 ? "made here" : "server samples")}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"gif_load_seconds {loadedAt:F2}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"max_frame_ms {maxFrameMs:F3}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames {frames}"));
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
