using System.Diagnostics;
using Ringfall.Engine;

namespace Ringfall.Bench;

/// <summary>
/// Headless autoplay at 1/60 s per frame, as fast as the machine goes. Steady play means the frames in which no
/// scene was loaded (a load rebuilds the level and its screens); its figures are the ones the game is held to.
/// Play frames are the steady frames with the ball in play throughout (not a run's end, a panel or a start
/// screen).
/// The game runs offline: with no maker's server on the loopback, failing requests and their retries would
/// land in the frames (and change which ads show), and these figures are about the game loop.
/// </summary>
internal static class HeadlessBench
{
    public static int Run(int frames)
    {
        // Long enough for the runtime to finish optimising the hot paths before anything is measured.
        int warmup = Math.Min(12_000, frames / 2);
        string dataDir = Report.MakeDataFolder();
        try
        {
            Log log = new() { MinimumConsoleLevel = LogLevel.Error };
            using GameSession session = GameSession.Start(new LaunchOptions { Autoplay = true, Headless = true, Seed = 7, DataDir = dataDir, Offline = true }, log);
            Host host = session.Host;
            for (int i = 0; i < warmup; i++) StepOnce(session);
            WaitForTieredJit(session);

            FrameProfiler prof = host.Profiler;
            int phases = FrameProfiler.PhaseNames.Count;
            long[] steadyTicks = new long[phases];
            long[] steadyBytes = new long[phases];
            long[] frameTicks = new long[frames];

            GC.Collect();
            int gcBefore = GC.CollectionCount(0);
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            long loadBytes = 0;
            int loadFrames = 0;
            long loadTicks = 0;
            long playBytes = 0;
            int playFrames = 0;
            int loadsBefore = host.Scenes.LoadCount;
            prof.Enabled = true;
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++)
            {
                prof.Reset();
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                int loads = host.Scenes.LoadCount;
                bool inPlay = PlayerController.instance?.isEnabled ?? false;
                StepOnce(session);
                long t1 = Stopwatch.GetTimestamp();
                frameTicks[i] = t1 - t0;
                if (host.Scenes.LoadCount != loads)
                {
                    loadBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
                    loadTicks += t1 - t0;
                    loadFrames++;
                }
                else
                {
                    if (inPlay && (PlayerController.instance?.isEnabled ?? false))
                    {
                        playBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
                        playFrames++;
                    }
                    ReadOnlySpan<long> t = prof.Ticks, b = prof.Bytes;
                    for (int k = 0; k < phases; k++)
                    {
                        steadyTicks[k] += t[k];
                        steadyBytes[k] += b[k];
                    }
                }
            }
            double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            prof.Enabled = false;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            int sceneLoads = host.Scenes.LoadCount - loadsBefore;
            int steadyFrames = Math.Max(1, frames - loadFrames);

            using Process me = Process.GetCurrentProcess();
            me.Refresh();
            Report.Line("frames_per_second", frames / seconds);
            Report.Line("bytes_per_frame", (bytes - loadBytes) / (double)steadyFrames);
            // Frames with the ball in play from start to end: no run ended, no panel or start screen was up.
            Report.Line("bytes_per_play_frame", playFrames == 0 ? 0 : playBytes / (double)playFrames, 2);
            Report.Line("play_frames", playFrames);
            Report.Line("peak_working_set_mb", me.PeakWorkingSet64 / (1024.0 * 1024.0));
            Report.Line("attempts", session.Results.Count);
            Report.Line("scene_loads", sceneLoads);
            Report.Line("bytes_per_scene_load", sceneLoads == 0 ? 0 : loadBytes / sceneLoads);
            Report.Line("bytes_per_frame_with_loads", bytes / (double)frames);
            double playSeconds = seconds - (loadTicks / (double)Stopwatch.Frequency);
            Report.Line("play_frames_per_second", steadyFrames / playSeconds);
            Report.Line("ms_per_scene_load", loadFrames == 0 ? 0 : loadTicks * 1000.0 / Stopwatch.Frequency / loadFrames, 2);
            Array.Sort(frameTicks);
            Report.Line("max_frame_ms", frameTicks[^1] * 1000.0 / Stopwatch.Frequency, 3);
            Report.Line("p99_frame_ms", Report.Percentile(frameTicks, frames, 0.99) * 1000.0 / Stopwatch.Frequency, 3);
            Report.Line("gen0_collections", GC.CollectionCount(0) - gcBefore);
            int won = session.Results.Count(r => r.Contains(" won ", StringComparison.Ordinal));
            Report.Line("attempts_won", won);
            // Where a steady frame goes, phase by phase of the frame loop.
            for (int k = 0; k < phases; k++)
            {
                string name = FrameProfiler.PhaseNames[k];
                Report.Line("steady_us_" + name, steadyTicks[k] * 1e6 / Stopwatch.Frequency / steadyFrames, 2);
                Report.Line("steady_bytes_" + name, steadyBytes[k] / (double)steadyFrames, 1);
            }
            Report.Line("data_folder_file_system", Report.FileSystemOf(dataDir));
        }
        finally
        {
            Report.DeleteFolder(dataDir);
        }
        return 0;
    }

    /// <summary>
    /// Plays on until the runtime has compiled no method for a second (at most 30 s). A player's frames run on
    /// fully optimised code after the first seconds; a fast headless run reaches its measured frames before the
    /// tiered compiler has caught up (the first 12,000 frames take well under a second here), and would measure
    /// code on its way there.
    /// </summary>
    private static void WaitForTieredJit(GameSession session)
    {
        Stopwatch total = Stopwatch.StartNew();
        Stopwatch quiet = Stopwatch.StartNew();
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        while (quiet.Elapsed.TotalSeconds < 1 && total.Elapsed.TotalSeconds < 30)
        {
            for (int i = 0; i < 600; i++) StepOnce(session);
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled)
            {
                compiled = now;
                quiet.Restart();
            }
        }
        Report.Line("warmup_seconds", total.Elapsed.TotalSeconds, 1);
    }

    private static void StepOnce(GameSession session)
    {
        session.BeforeFrame();
        session.Host.Step(1f / 60f);
        session.Host.Audio.ClearPending();
    }
}
