using System.Diagnostics;
using System.Globalization;
using Ringfall;
using Ringfall.Engine;

// Plays autoplayed levels headless and prints the figures the game is held to:
// simulated frames per second, bytes allocated per frame in steady play, and the peak working set.
// --promo: the promotion's load on the start screen (see PromoBench).
if (args.Length > 0 && args[0] == "--promo")
{
    PromoBench.Run(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath());
    return;
}

int frames = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out int f) ? f : 60_000;
// Long enough for the runtime to finish optimising the hot paths before anything is measured.
int warmup = Math.Min(12_000, frames / 2);

// The figures are about the game loop, not the disk: keep the data folder in memory where the system offers one.
string tempRoot = Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
string dataDir = Path.Combine(tempRoot, "ringfall-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
Directory.CreateDirectory(dataDir);
try
{
    Log log = new() { MinimumConsoleLevel = LogLevel.Error };
    using GameSession session = GameSession.Start(new LaunchOptions { Autoplay = true, Headless = true, Seed = 7, DataDir = dataDir }, log);
    Host host = session.Host;

    for (int i = 0; i < warmup; i++) StepOnce();

    GC.Collect();
    int gcBefore = GC.CollectionCount(0);
    long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
    long loadBytes = 0;
    int loadFrames = 0;
    long loadTicks = 0;
    int loadsBefore = host.Scenes.LoadCount;
    Stopwatch sw = Stopwatch.StartNew();
    for (int i = 0; i < frames; i++)
    {
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        int loads = host.Scenes.LoadCount;
        StepOnce();
        if (host.Scenes.LoadCount != loads)
        {
            loadBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            loadTicks += Stopwatch.GetTimestamp() - t0;
            loadFrames++;
        }
    }
    sw.Stop();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
    int sceneLoads = host.Scenes.LoadCount - loadsBefore;

    using Process me = Process.GetCurrentProcess();
    me.Refresh();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames_per_second {frames / sw.Elapsed.TotalSeconds:F0}"));
    // Steady play: the frames in which no scene was loaded (a load rebuilds the level and its screens).
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bytes_per_frame {(bytes - loadBytes) / (double)Math.Max(1, frames - loadFrames):F0}"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak_working_set_mb {me.PeakWorkingSet64 / (1024.0 * 1024.0):F0}"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"attempts {session.Results.Count}"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"scene_loads {sceneLoads}"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bytes_per_scene_load {(sceneLoads == 0 ? 0 : loadBytes / sceneLoads)}"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bytes_per_frame_with_loads {bytes / (double)frames:F0}"));
    double playSeconds = sw.Elapsed.TotalSeconds - (loadTicks / (double)Stopwatch.Frequency);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"play_frames_per_second {(frames - loadFrames) / playSeconds:F0}"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ms_per_scene_load {(loadFrames == 0 ? 0 : loadTicks * 1000.0 / Stopwatch.Frequency / loadFrames):F2}"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"gen0_collections {GC.CollectionCount(0) - gcBefore}"));
    int won = session.Results.Count(r => r.Contains(" won ", StringComparison.Ordinal));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"attempts_won {won}"));

    void StepOnce()
    {
        session.BeforeFrame();
        host.Step(1f / 60f);
        host.Audio.ClearPending();
    }
}
finally
{
    try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
}
