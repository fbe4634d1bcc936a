using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;

namespace Ringfall.ClusterCheck;

/// <summary>One leaderboard post as the load saw it: when it was sent and answered (seconds since start), its status.</summary>
public readonly record struct PostResult(string UserId, int Level, double Sent, double Answered, int Status);

/// <summary>
/// Leaderboard posts through one address from a number of keep-alive workers, each a new player with a level
/// of its own, until stopped; every result kept. A request that gets no answer in five seconds counts as 0.
/// </summary>
public sealed class PostLoad : IDisposable
{
    public const string Package = "com.velmora.ringfall";

    private readonly ConcurrentQueue<PostResult> results = new();
    private readonly HttpClient client;
    private readonly Stopwatch clock;
    private readonly CancellationTokenSource stop = new();
    private readonly List<Task> workers = [];

    public PostLoad(Stopwatch clock, int connections)
    {
        this.clock = clock;
        client = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = connections,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(2),
        })
        { Timeout = TimeSpan.FromSeconds(5) };
    }

    public IReadOnlyCollection<PostResult> Results => results;

    public double Now => clock.Elapsed.TotalSeconds;

    /// <summary>Starts the workers; <paramref name="pause"/> between one worker's posts (zero: as fast as answered).</summary>
    public void Start(Uri target, int workerCount, TimeSpan pause)
    {
        for (var w = 0; w < workerCount; w++)
        {
            var seed = w;
            workers.Add(Task.Run(() => WorkAsync(target, seed, pause)));
        }
    }

    private async Task WorkAsync(Uri target, int seed, TimeSpan pause)
    {
        var random = new Random(seed * 7919 + Environment.TickCount);
        var url = new Uri(target, "/API/app/leaderboard");
        while (!stop.IsCancellationRequested)
        {
            var id = Guid.NewGuid().ToString();
            var level = random.Next(1, 5000);
            var sent = Now;
            int status;
            try
            {
                using var content = new FormUrlEncodedContent([
                    new("UserId", id), new("Level", level.ToString(CultureInfo.InvariantCulture)), new("Name", "Load " + id[..4]), new("AppPackage", Package)]);
                using var reply = await client.PostAsync(url, content, CancellationToken.None).ConfigureAwait(false);
                await reply.Content.ReadAsByteArrayAsync(CancellationToken.None).ConfigureAwait(false);
                status = (int)reply.StatusCode;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                status = 0;
            }
            results.Enqueue(new PostResult(id, level, sent, Now, status));
            if (pause > TimeSpan.Zero)
            {
                await Task.Delay(pause).ConfigureAwait(false);
            }
        }
    }

    public async Task StopAsync()
    {
        await stop.CancelAsync().ConfigureAwait(false);
        await Task.WhenAll(workers).ConfigureAwait(false);
    }

    public void Dispose()
    {
        stop.Dispose();
        client.Dispose();
    }

    /// <summary>Posts answered with 200 per second over the results sent in [from, to).</summary>
    public static (double PerSecond, double P50Ms, double P99Ms, int Failed) Rate(IEnumerable<PostResult> all, double from, double to)
    {
        var window = all.Where(r => r.Sent >= from && r.Sent < to).ToList();
        var ok = window.Where(r => r.Status == (int)HttpStatusCode.OK).Select(r => (r.Answered - r.Sent) * 1000).Order().ToList();
        double Percentile(double p) => ok.Count == 0 ? 0 : ok[Math.Min(ok.Count - 1, (int)(p * ok.Count))];
        return (ok.Count / (to - from), Percentile(0.5), Percentile(0.99), window.Count - ok.Count);
    }
}
