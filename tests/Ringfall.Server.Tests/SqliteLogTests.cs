/*
 * Puts the SQLite store under load and contention and checks what is left on disk and what callers
 * are told. The first test drives the store directly and samples its log size while many writers
 * run, then reopens the file to count the rows. The other two go through a live server: one holds
 * the database lock from a second connection until the write queue overflows, the other starts a
 * second server on a folder in use. Each ends by comparing the stored count with the posts that
 * were accepted.
 */
using System.Diagnostics;
using System.Net;

using Ringfall.Server.Leaderboard;

namespace Ringfall.Server.Tests;

/// <summary>The SQLite store left running: its log stays bounded, its queue too, and a stop leaves one file.</summary>
public sealed class SqliteLogTests : IDisposable
{
    private const string Package = "com.velmora.ringfall";
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public async Task UnpacedPostsWithReadersAlongsideKeepTheLogNearItsLimit_AndClosingRemovesIt()
    {
        const long limit = 1024 * 1024;
        var path = dir.Sub("board.db");
        var store = SqliteLeaderboardStore.Open(path, settings: new SqliteStoreSettings { WalCheckpointBytes = limit });
        // The peak seen by sampling every 5 ms, with one last sample after the writers have
        // finished.
        long largest = 0;
        var posts = 0;
        var clock = Stopwatch.StartNew();
        using (var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2)))
        {
            // A post reads its rank right after its write, so readers always overlap the writer, as in service.
            var writers = Enumerable.Range(0, 32).Select(w => Task.Run(async () =>
            {
                var random = new Random(w);
                while (!stop.IsCancellationRequested)
                {
                    // A new player id for each post, so the number of rows at the end must equal
                    // the number of posts.
                    await store.SubmitAsync(new Submission(Package, Guid.NewGuid().ToString("D"), random.Next(1, 400), "Soak", Ranking.TicksOf(DateTimeOffset.UtcNow)));
                    Interlocked.Increment(ref posts);
                }
            })).ToList();
            while (!stop.IsCancellationRequested)
            {
                largest = Math.Max(largest, store.WalBytes);
                await Task.Delay(5);
            }
            // Awaited inside the using block, so no writer touches the token source after its
            // disposal, and the post count is final.
            await Task.WhenAll(writers);
        }
        largest = Math.Max(largest, store.WalBytes);
        var (restarts, _) = store.Restarts;
        // The size check alone could pass on a machine too slow to fill the log, so at least one
        // restart is required as well.
        Assert.True(restarts > 0, $"the log never restarted in {posts} posts");
        // Past the limit the log grows by the batches committed until a restart gets its turn (more on a busy
        // machine, where readers are slow to finish); without restarts it passes 100 MB here.
        Assert.True(largest < 16 * limit, $"the log reached {largest} bytes over {posts} posts in {clock.Elapsed.TotalSeconds:F1} s");

        await store.DisposeAsync();
        // SQLite removes both side files when the last connection closes cleanly. A file left here
        // would point to a connection still open.
        Assert.False(File.Exists(path + "-wal"));
        Assert.False(File.Exists(path + "-shm"));
        await using var again = SqliteLeaderboardStore.Open(path);
        // With the log gone, the rows can come only from the main file, so every post was carried
        // over before closing.
        Assert.Equal(posts, await again.CountAsync(Package));
    }

    [Fact]
    public async Task AFullWriteQueueIs503WithRetryAfter_WhatWasQueuedIsWritten()
    {
        // With room for one waiting write, eight posts at once are enough to overflow the queue.
        await using var server = await LiveServer.StartAsync(new ServerOptions { DataDir = dir.Sub("data"), RateLimits = false, WriteQueueLimit = 1 });
        using var blocker = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(dir.Sub("data"), "leaderboard.db")};Pooling=False");
        blocker.Open();
        using (var hold = blocker.CreateCommand())
        {
            // Takes the write lock from outside the server, so its writer stalls and later posts
            // pile up behind it.
            hold.CommandText = "BEGIN EXCLUSIVE;";
            hold.ExecuteNonQuery();
        }
        var players = Enumerable.Range(0, 8).Select(_ => Guid.NewGuid().ToString("D")).ToList();
        // ToList starts all eight posts now; without it they would not be sent until the list was
        // read.
        var replies = players.Select(p => server.PostScoreAsync(p, 5, "Queued")).ToList();
        // Gives the posts time to reach the queue while the lock is held. The rollback must come
        // before the replies are awaited, since the queued writes cannot finish until then.
        await Task.Delay(500);
        using (var release = blocker.CreateCommand())
        {
            release.CommandText = "ROLLBACK;";
            release.ExecuteNonQuery();
        }
        await Task.WhenAll(replies);

        var refused = replies.Where(r => r.Result.StatusCode == HttpStatusCode.ServiceUnavailable).Select(r => r.Result).ToList();
        Assert.NotEmpty(refused);
        Assert.All(refused, r => Assert.Equal(TimeSpan.FromSeconds(1), r.Headers.RetryAfter?.Delta));
        Assert.Contains("busy", await refused[0].Content.ReadAsStringAsync());
        var accepted = players.Where((_, i) => replies[i].Result.StatusCode == HttpStatusCode.OK).ToList();
        // Each post ends as either 200 or 503, with no third outcome. How many fall on each side
        // depends on timing, so only the sum is fixed.
        Assert.Equal(players.Count, accepted.Count + refused.Count);
        Assert.NotEmpty(accepted);
        foreach (var player in accepted)
        {
            Assert.NotNull(await server.Host.Store.GetPlayerAsync(Package, player));
        }
        // Equal counts show that a refused post left no row behind.
        Assert.Equal(accepted.Count, await server.Host.Store.CountAsync(Package));
        Assert.Matches(@"ringfall_sqlite_log_bytes [0-9]", await server.Client.GetStringAsync("/metrics"));
        // Load, not a fault: the refusals are warnings, not errors.
        Assert.DoesNotContain(server.Logs.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Error && l.Text.Contains("queue is full", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ASecondServerOnOneSqliteFolderIsRefused_UntilTheFirstStops()
    {
        var options = new ServerOptions { DataDir = dir.Sub("shared") };
        await using (var first = await LiveServer.StartAsync(options))
        {
            // Port 0 rules out a clash of addresses, so the refusal can come only from the shared
            // folder. Create itself throws, before anything is started.
            var e = Assert.Throws<StartupException>(() => ServerHost.Create(new ServerOptions { DataDir = dir.Sub("shared"), Urls = "http://127.0.0.1:0" }));
            Assert.Contains("another server is using the data folder", e.Message);
            Assert.Contains("--store redis", e.Message);
            // The refused start changed nothing: the first still serves.
            Assert.Equal(HttpStatusCode.OK, (await first.PostScoreAsync(Guid.NewGuid().ToString(), 3, "First")).StatusCode);
        }
        // The block above has disposed the first server, which must release the folder for this
        // start to succeed.
        await using var next = await LiveServer.StartAsync(new ServerOptions { DataDir = dir.Sub("shared") });
        // The one row is the first server's post, kept across the change of server.
        Assert.Equal(1, await next.Host.Store.CountAsync(Package));
    }
}
