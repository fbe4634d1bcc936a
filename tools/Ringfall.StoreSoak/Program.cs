using System.Diagnostics;
using System.Globalization;

using Ringfall;
using Ringfall.Engine;

// The stored data under stress. "soak DIR" plays a game that saves all the time into DIR: settings every frame
// (through the writer thread), a stored record, a local leaderboard post and an analytics line every few frames.
// It prints "ready N" once it has read the counter it stored before, then "handed N TICK" for every frame whose
// changes it handed over. A test kills it at random moments and checks that every file still reads.
// "bench" prints how long the frame thread spends in a save and how long loading big stored files takes.
if (args.Length >= 2 && args[0] == "soak") return Soak(args[1]);
if (args.Length >= 1 && args[0] == "bench") return Bench();
Console.Error.WriteLine("usage: Ringfall.StoreSoak soak DIR | bench");
return 2;

static int Soak(string dir)
{
    Directory.CreateDirectory(dir);
    Log log = new() { WriteToStandardError = false };
    using Host host = new(new HostOptions { DataPath = dir, Log = log, Seed = 1 });
    using HostScope entered = host.Enter();
    GameServicesStore store = new(Path.Combine(dir, GameServicesStore.FileName), log);
    AnalyticsLog analytics = new(Path.Combine(dir, AnalyticsLog.FileName), TimeProvider.System, log);
    Random random = new();
    int counter = host.Prefs.GetInt("counter");
    Console.Out.WriteLine("ready " + counter.ToString(CultureInfo.InvariantCulture));
    Console.Out.Flush();
    while (true)
    {
        counter++;
        host.Prefs.SetInt("counter", counter);
        host.Prefs.SetString("blob", new string((char)('a' + (counter % 26)), random.Next(0, 20_000)));
        if (counter % 7 == 0) LocalData.SaveData("SOAK_RECORD", new List<int> { counter, counter + 1, counter + 2 });
        if (counter % 5 == 0) store.PostScore("soak", "player" + (counter % 50).ToString(CultureInfo.InvariantCulture), counter, DateTimeOffset.UnixEpoch);
        if (counter % 3 == 0) analytics.Write("soak", "frame", counter.ToString(CultureInfo.InvariantCulture));
        host.Step(1f / 60f);
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"handed {counter} {Environment.TickCount64}"));
        Console.Out.Flush();
        Thread.Sleep(1);
    }
}

static int Bench()
{
    string dir = Path.Combine(Path.GetTempPath(), "ringfall-storebench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
    Directory.CreateDirectory(dir);
    try
    {
        Log log = new() { WriteToStandardError = false };
        using (Host host = new(new HostOptions { DataPath = dir, Log = log, Seed = 1 }))
        {
            // A settings file of a played game's size, changed every frame: what the frame itself pays.
            for (int i = 0; i < 200; i++) host.Prefs.SetString("key" + i.ToString(CultureInfo.InvariantCulture), new string('x', 40));
            List<double> frameSaves = new();
            for (int frame = 0; frame < 2000; frame++)
            {
                host.Prefs.SetInt("playerScore", frame);
                long t0 = Stopwatch.GetTimestamp();
                host.Prefs.Save();
                frameSaves.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                Thread.Sleep(1);
            }
            long f0 = Stopwatch.GetTimestamp();
            host.Prefs.Flush();
            double flush = Stopwatch.GetElapsedTime(f0).TotalMilliseconds;
            double first = frameSaves[0];
            frameSaves.RemoveRange(0, 20); // the first saves include compiling the code
            frameSaves.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame_save_first_ms {first:F4}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame_save_median_ms {frameSaves[frameSaves.Count / 2]:F4}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame_save_p99_ms {frameSaves[frameSaves.Count * 99 / 100]:F4}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame_save_max_ms {frameSaves[^1]:F4}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"settings_files_written {host.Prefs.WriteCount} (of 2000 frames with a change)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"exit_flush_ms {flush:F2}"));
        }
        foreach (int rows in new[] { 80_000, 200_000 })
        {
            string path = Path.Combine(dir, GameServicesStore.FileName);
            using (StreamWriter w = new(path))
            {
                w.Write("{\"version\":1,\"leaderboards\":{\"board\":[");
                for (int i = 0; i < rows; i++) w.Write(string.Create(CultureInfo.InvariantCulture, $"{(i > 0 ? "," : "")}{{\"player\":\"p{i}\",\"score\":{i},\"time\":\"2021-01-01T00:00:00+00:00\"}}"));
                w.Write("]},\"achievements\":{}}");
            }
            long t0 = Stopwatch.GetTimestamp();
            GameServicesStore store = new(path, log);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"gameservices_load_ms_{rows}_rows {ms:F0} (kept {store.Scores("board").Count} rows)"));
        }
        return 0;
    }
    finally
    {
        Directory.Delete(dir, recursive: true);
    }
}
