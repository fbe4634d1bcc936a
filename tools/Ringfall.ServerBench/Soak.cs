/*
 * Runs one posting loop per connection until the requested seconds have passed, each loop sending
 * its next post as soon as the last is answered. Two background tasks run beside the loops: one
 * tracks the largest log size, the other prints a line per window. All of them share one stopwatch
 * and the counters local to RunAsync. Once the loops end, the reporter finishes first, then the
 * sampler is cancelled, and only then are the totals computed.
 */
using System.Diagnostics;
using System.Globalization;

namespace Ringfall.ServerBench;

/// <summary>
/// Unpaced leaderboard posts, each from a new player, for a long while: what an operator's disk sees. Samples
/// the SQLite log's size every 50 ms and prints the post rate of every 10 s, so a rate that sags as the log
/// grows (or a checkpoint that stalls the writer) shows up, and a log that never stops growing too.
/// </summary>
public static class Soak
{
    public static readonly TimeSpan Window = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Posts counts only status 200 and Refused only 503; the percentiles are NaN when nothing was
    /// accepted.
    /// </summary>
    public sealed record Result(double[] WindowRates, long WalMaxBytes, long Posts, long Refused, double P50Ms, double P99Ms);

    /// <summary>
    /// Each connection uses the posts entry at its own index, so posts needs at least as many
    /// entries as connections. A null walPath leaves WalMaxBytes at 0.
    /// </summary>
    public static async Task<Result> RunAsync(KeepAliveClient[] connections, LeaderboardPosts[] posts, string? walPath, double seconds, TextWriter progress)
    {
        // Rounds up so a partial window gets a slot: 25 s gives 3 windows, the last 5 s long.
        var windows = (int)Math.Ceiling(seconds / Window.TotalSeconds);
        var done = new long[windows];
        long refused = 0;
        long walMax = 0;
        // One list per connection, so each loop appends without a lock.
        var latencies = connections.Select(_ => new List<double>(1 << 16)).ToArray();
        var clock = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource();

        var sampler = Task.Run(async () =>
        {
            using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(50));
            try
            {
                do
                {
                    if (walPath is not null)
                    {
                        // A new FileInfo each tick, because an instance caches the length it first
                        // read.
                        var info = new FileInfo(walPath);
                        if (info.Exists)
                        {
                            walMax = Math.Max(walMax, info.Length);
                        }
                    }
                }
                while (await timer.WaitForNextTickAsync(stop.Token));
            }
            catch (OperationCanceledException)
            {
                // The soak is over.
            }
        });

        var reporter = Task.Run(async () =>
        {
            for (var i = 0; i < windows; i++)
            {
                var end = Window * (i + 1);
                // Measured from the shared clock, so printing delays don't add up.
                var wait = end - clock.Elapsed;
                if (wait > TimeSpan.Zero)
                {
                    await Task.Delay(wait);
                }
                var length = Math.Min(Window.TotalSeconds, seconds - (i * Window.TotalSeconds));
                progress.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"soak: {end.TotalSeconds:F0} s, {Interlocked.Read(ref done[i]) / length:F0} posts/s, log max so far {walMax / 1048576.0:F1} MB, 503s {Interlocked.Read(ref refused)}"));
            }
        });

        await Task.WhenAll(connections.Select((connection, w) => Task.Run(async () =>
        {
            while (true)
            {
                var at = clock.Elapsed;
                if (at.TotalSeconds >= seconds)
                {
                    return;
                }
                var bytes = posts[w].Next();
                var started = Stopwatch.GetTimestamp();
                var status = await connection.SendAsync(bytes);
                if (status == 503)
                {
                    // A full write queue says so; the client backs off as the game would.
                    Interlocked.Increment(ref refused);
                    await Task.Delay(100);
                    continue;
                }
                if (status != 200)
                {
                    throw new InvalidOperationException($"soak: status {status}");
                }
                latencies[w].Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                // A post belongs to the window it started in, so one answered after that window's
                // line was printed still counts in the final rates.
                Interlocked.Increment(ref done[Math.Min(windows - 1, (int)(at / Window))]);
            }
        })));
        await reporter;
        await stop.CancelAsync();
        await sampler;

        var rates = new double[windows];
        for (var i = 0; i < windows; i++)
        {
            rates[i] = done[i] / Math.Min(Window.TotalSeconds, seconds - (i * Window.TotalSeconds));
        }
        var all = latencies.SelectMany(l => l).Order().ToArray();
        return new Result(rates, walMax, done.Sum(), refused, Percentile(all, 0.50), Percentile(all, 0.99));
    }

    /// <summary>
    /// Expects ascending input. Four values at 0.50 give index 2, the third smallest; the Min keeps
    /// p = 1 in range.
    /// </summary>
    public static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
}
