/*
 * Starts real ringfall servers against a real Redis process and watches them from outside, through
 * HTTP replies, log lines and metrics, and from inside through the store's post connections. Tests
 * stop, pause or promote Redis under a running server, then poll with Eventually until service is
 * back, since recovery takes an unknown time. Most get their Redis from the Redis method, which
 * skips the test where Redis is not available. The failover test starts two of its own. Where a
 * test counts posts on the dedicated connections, it first waits until they are open and then
 * compares the Posted counter before and after.
 */
using System.Net;

namespace Ringfall.Server.Tests;

/// <summary>Servers on Redis: several serve one leaderboard, and a Redis outage is a 503 that heals by itself.</summary>
public sealed class RedisServerTests : IDisposable
{
    private readonly TempDir dir = new();
    /// <summary>
    /// Started on first use and kept for the rest of the test. It stays null when a test is skipped
    /// or starts its own servers.
    /// </summary>
    private RedisServer? redis;

    private RedisServer Redis()
    {
        // Skip works by throwing, which counts as skipped and not failed only under SkippableFact
        // or its theory counterpart.
        Skip.IfNot(RedisServer.Available, RedisServer.SkipReason);
        return redis ??= RedisServer.Start();
    }

    /// <summary>
    /// Servers given the same Redis share the endpoint and the prefix, and so the leaderboard,
    /// while the name gives each its own data folder.
    /// </summary>
    private ServerOptions Options(RedisServer server, string name) => new()
    {
        DataDir = dir.Sub(name),
        Store = StoreKind.Redis,
        RedisEndpoint = server.Endpoint,
        RedisPrefix = "two",
    };

    [SkippableFact]
    public async Task TwoServersOnOneRedisServeOneLeaderboard()
    {
        var server = Redis();
        await using var a = await LiveServer.StartAsync(Options(server, "a"));
        await using var b = await LiveServer.StartAsync(Options(server, "b"));
        var ada = Guid.NewGuid().ToString();
        var bo = Guid.NewGuid().ToString();
        await LeaderboardApiTests.Ranking(await a.PostScoreAsync(ada, 30, "Ada"));
        // Bo's 20 goes in through the second server and must rank behind the 30 that Ada posted
        // through the first.
        var fromB = await LeaderboardApiTests.Ranking(await b.PostScoreAsync(bo, 20, "Bo"));
        Assert.Equal(2, fromB.GetProperty("userCurRank").GetInt32());
        Assert.Equal(["Ada", "Bo"], fromB.GetProperty("list").EnumerateArray().Select(r => r.GetProperty("name").GetString()));
        // 31 beats Ada's 30, so Bo moves to rank 1, this time through the other server.
        var fromA = await LeaderboardApiTests.Ranking(await a.PostScoreAsync(bo, 31, "Bo"));
        Assert.Equal(1, fromA.GetProperty("userCurRank").GetInt32());
        // Three posts but two players: Bo's second post updates the existing entry.
        Assert.Equal(2, await b.Host.Store.CountAsync("com.velmora.ringfall"));
    }

    [SkippableFact]
    public async Task ARedisOutageIs503WithALogLine_AndTheServerRecovers()
    {
        var server = Redis();
        await using var live = await LiveServer.StartAsync(Options(server, "c"));
        var player = Guid.NewGuid().ToString();
        Assert.Equal(HttpStatusCode.OK, (await live.PostScoreAsync(player, 5, "Ada")).StatusCode);

        server.Stop();
        var down = await live.PostScoreAsync(player, 6, "Ada");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, down.StatusCode);
        Assert.NotNull(down.Headers.RetryAfter);
        // The log line must name both the status and the store, so that an operator can tell the
        // cause from the line alone.
        Assert.Contains(await live.Logs.FailuresAsync(1), l => l.Contains("status=503", StringComparison.Ordinal) && l.Contains("redis", StringComparison.Ordinal));
        // Content does not depend on the store.
        Assert.Equal(HttpStatusCode.OK, (await live.Client.GetAsync("/API/adConfig?appPackage=com.velmora.ringfall")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await live.Client.GetAsync("/health")).StatusCode);
        Assert.Matches(@"ringfall_store_errors_total\{store=""redis""\} [1-9]", await live.Client.GetStringAsync("/metrics"));

        server.Run();
        // Reconnecting takes a while, so the post is repeated until it is accepted.
        Assert.True(await OperationsTests.Eventually(async () => (await live.PostScoreAsync(player, 7, "Ada")).StatusCode == HttpStatusCode.OK));
        var reply = await LeaderboardApiTests.Ranking(await live.PostScoreAsync(player, 7, "Ada"));
        // Holds whether or not the restarted Redis kept the earlier 5, because 7 is higher.
        Assert.Equal(7, reply.GetProperty("list")[0].GetProperty("level").GetInt32());
    }

    [SkippableFact]
    public async Task AnOutageLogsOneLineASecond_WithTheCountLeftOut_WhileTheMetricsCountEveryFailure()
    {
        var server = Redis();
        await using var live = await LiveServer.StartAsync(Options(server, "f"));
        var player = Guid.NewGuid().ToString();
        Assert.Equal(HttpStatusCode.OK, (await live.PostScoreAsync(player, 5, "Ada")).StatusCode);

        server.Stop();
        const int posts = 30;
        var took = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < posts; i++)
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await live.PostScoreAsync(Guid.NewGuid().ToString(), 6, "Ada")).StatusCode);
        }
        var seconds = took.Elapsed.TotalSeconds;
        var lines = (await live.Logs.FailuresAsync(1)).Count(l => l.Contains("status=503", StringComparison.Ordinal));
        // About one line a second is allowed, plus two for the edges: 30 failures in 3.4 s may
        // give at most 5 lines.
        Assert.InRange(lines, 1, 2 + (int)seconds);
        // Needed beside the range check, which on a slow machine would let through a line for each
        // post: at 30 s it allows 32.
        Assert.True(lines < posts, $"{lines} lines for {posts} failures in {seconds:F1} s");

        // Waits out the one-second window, so that the next failure writes a line again and
        // reports how many were left out.
        await Task.Delay(1100);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await live.PostScoreAsync(Guid.NewGuid().ToString(), 6, "Ada")).StatusCode);
        Assert.Contains(await live.Logs.FailuresAsync(lines + 1), l => l.Contains("more store failures since the last line", StringComparison.Ordinal));
        // The metric must show 31: the 30 posts of the loop and the one after the pause. The word
        // boundary keeps a longer number such as 310 from matching.
        Assert.Matches($@"ringfall_request_failures_total\{{status=""503""\}} {posts + 1}\b", await live.Client.GetStringAsync("/metrics"));
    }

    [SkippableFact]
    public async Task ReadyFollowsRedis_AStuckRedisIs503WithinASecond()
    {
        var server = Redis();
        await using var live = await LiveServer.StartAsync(Options(server, "r"));
        Assert.Equal("ready\n", await live.Client.GetStringAsync("/ready"));

        // A paused Redis is the harder case: nothing reports an error, so the check needs its own
        // time limit to answer at all.
        server.Pause();
        try
        {
            var stuck = await live.Client.GetAsync("/ready");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, stuck.StatusCode);
            Assert.Contains("did not answer within 1 s", await stuck.Content.ReadAsStringAsync());
        }
        finally
        {
            // Resumes even when an assertion fails, so that Redis is not left paused for the
            // clean-up.
            server.Resume();
        }
        Assert.True(await OperationsTests.Eventually(async () => (await live.Client.GetAsync("/ready")).StatusCode == HttpStatusCode.OK));

        server.Stop();
        var down = await live.Client.GetAsync("/ready");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, down.StatusCode);
        // The refusal is JSON, unlike the plain "ready" line of a healthy server.
        Assert.Equal("application/json", down.Content.Headers.ContentType?.MediaType);
        // Liveness does not depend on the store.
        Assert.Equal(HttpStatusCode.OK, (await live.Client.GetAsync("/health")).StatusCode);
    }

    [SkippableFact]
    public async Task PostsGoOnTheirOwnConnections_AndBackOnThemAfterAnOutage()
    {
        var server = Redis();
        await using var live = await LiveServer.StartAsync(Options(server, "lanes"));
        var lanes = ((Leaderboard.RedisLeaderboardStore)live.Host.Store).Lanes!;
        // Waits for the full number of connections, because a post made before they are open might
        // not be counted in Posted.
        Assert.True(await OperationsTests.Eventually(() => Task.FromResult(lanes.Open == Leaderboard.RedisStoreSettings.ServingPostConnections)));
        var sent = lanes.Posted;
        var players = Enumerable.Range(0, 12).Select(_ => Guid.NewGuid().ToString()).ToArray();
        for (var i = 0; i < players.Length; i++)
        {
            // Scores fall from 100 to 89, so each new player lands at the end of the board and the
            // expected rank is simply i + 1.
            var reply = await LeaderboardApiTests.Ranking(await live.PostScoreAsync(players[i], 100 - i, "P" + i));
            Assert.Equal(i + 1, reply.GetProperty("userCurRank").GetInt32());
        }
        // Exactly twelve more: none of the posts took another way or was sent twice.
        Assert.Equal(sent + players.Length, lanes.Posted);

        server.Stop();
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await live.PostScoreAsync(players[0], 101, "P0")).StatusCode);
        server.Run();
        Assert.True(await OperationsTests.Eventually(async () => lanes.Open == Leaderboard.RedisStoreSettings.ServingPostConnections
            && (await live.PostScoreAsync(players[1], 99, "P1")).StatusCode == HttpStatusCode.OK));
        // Read afresh, since the posts made while waiting for recovery may have raised the
        // counter.
        sent = lanes.Posted;
        // 200 is above every score posted so far, so rank 1 is expected whatever the restarted
        // Redis kept.
        var back = await LeaderboardApiTests.Ranking(await live.PostScoreAsync(players[5], 200, "P5"));
        Assert.Equal(1, back.GetProperty("userCurRank").GetInt32());
        Assert.Equal(sent + 1, lanes.Posted);
    }

    [SkippableFact]
    public async Task APostToAStuckRedisIs503WithinTheBudget()
    {
        var server = Redis();
        await using var live = await LiveServer.StartAsync(Options(server, "stuck"));
        var lanes = ((Leaderboard.RedisLeaderboardStore)live.Host.Store).Lanes!;
        Assert.True(await OperationsTests.Eventually(() => Task.FromResult(lanes.Open > 0)));
        var player = Guid.NewGuid().ToString();
        Assert.Equal(HttpStatusCode.OK, (await live.PostScoreAsync(player, 5, "Ada")).StatusCode);

        server.Pause();
        var took = System.Diagnostics.Stopwatch.StartNew();
        HttpResponseMessage stuck;
        try
        {
            stuck = await live.PostScoreAsync(player, 6, "Ada");
        }
        finally
        {
            server.Resume();
        }
        Assert.Equal(HttpStatusCode.ServiceUnavailable, stuck.StatusCode);
        // The lower bound shows that the post really waited for Redis instead of failing at once,
        // the upper one that the wait is limited.
        Assert.InRange(took.Elapsed.TotalSeconds, 1.0, 4.0);
        Assert.True(await OperationsTests.Eventually(async () => (await live.PostScoreAsync(player, 7, "Ada")).StatusCode == HttpStatusCode.OK));
    }

    [SkippableFact]
    public async Task AfterAReplicaIsPromoted_PostsGoToTheNewPrimary()
    {
        Skip.IfNot(RedisServer.Available, RedisServer.SkipReason);
        using var first = RedisServer.Start();
        // The second Redis starts as a replica of the first.
        using var second = RedisServer.Start("--replicaof", "127.0.0.1", first.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        await using var admin = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync($"{first.Endpoint},{second.Endpoint},allowAdmin=true");
        var (oldPrimary, newPrimary) = (admin.GetServer(first.Endpoint), admin.GetServer(second.Endpoint));
        // The test goes on only when the replica reports its link to the primary as up.
        Assert.True(await Within(TimeSpan.FromSeconds(10), async () => ((await newPrimary.InfoRawAsync("replication")) ?? "").Contains("master_link_status:up", StringComparison.Ordinal)));

        // The server is given both endpoints, so it can find the new primary by itself. Rate
        // limits are off because the same player is posted repeatedly during the failover.
        await using var live = await LiveServer.StartAsync(new ServerOptions
        {
            DataDir = dir.Sub("promoted"),
            Store = StoreKind.Redis,
            RedisEndpoint = $"{first.Endpoint},{second.Endpoint}",
            RedisPrefix = "promoted",
            RateLimits = false,
        });
        var lanes = ((Leaderboard.RedisLeaderboardStore)live.Host.Store).Lanes!;
        Assert.True(await OperationsTests.Eventually(() => Task.FromResult(lanes.Open == Leaderboard.RedisStoreSettings.ServingPostConnections)));
        // Before the failover the post connections must all lead to the primary, or the later
        // check on the second port would prove nothing.
        Assert.All(lanes.OpenEndPoints, e => Assert.Equal(first.Port, ((IPEndPoint)e).Port));
        var ada = Guid.NewGuid().ToString();
        Assert.Equal(HttpStatusCode.OK, (await live.PostScoreAsync(ada, 9, "Ada")).StatusCode);
        // Replication is asynchronous: the replica is promoted once it has the post, or the post would be gone.
        await using (var replica = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(second.Endpoint))
        {
            var board = ((Leaderboard.RedisLeaderboardStore)live.Host.Store).BoardKey("com.velmora.ringfall");
            // DemandReplica makes the read fail rather than be served by a primary, so a score
            // found here has truly been replicated.
            Assert.True(await Within(TimeSpan.FromSeconds(10), async () =>
                await replica.GetDatabase().SortedSetScoreAsync(board, ada, StackExchange.Redis.CommandFlags.DemandReplica) is not null));
        }

        // What an operator (or a sentinel) does: the replica takes over, the old primary follows it.
        await newPrimary.ExecuteAsync("REPLICAOF", "NO", "ONE");
        // Comes second on purpose: in the other order both servers would be replicas for a moment,
        // and neither would take writes.
        await oldPrimary.ExecuteAsync("REPLICAOF", "127.0.0.1", second.Port);
        var bo = Guid.NewGuid().ToString();
        // A successful post alone is not enough, because it may have gone another way. The
        // connections must also be back in full number and lead to the new primary's port.
        Assert.True(await Within(TimeSpan.FromSeconds(30), async () =>
            (await live.PostScoreAsync(bo, 5, "Bo")).StatusCode == HttpStatusCode.OK
            && lanes.Open == Leaderboard.RedisStoreSettings.ServingPostConnections
            && lanes.OpenEndPoints.All(e => ((IPEndPoint)e).Port == second.Port)));
        var sent = lanes.Posted;
        // Bo's 12 passes Ada's 9, which gives rank 1 only if the new score was stored.
        var answer = await live.PostScoreAsync(bo, 12, "Bo");
        Assert.True(answer.StatusCode == HttpStatusCode.OK, $"{answer.StatusCode}: {await answer.Content.ReadAsStringAsync()} / {string.Join(" | ", live.Logs.Failures)}");
        var reply = await LeaderboardApiTests.Ranking(answer);
        Assert.Equal(1, reply.GetProperty("userCurRank").GetInt32());
        Assert.Equal(sent + 1, lanes.Posted);
        // Ada's post was made before the failover and must have survived it.
        Assert.NotNull(await admin.GetDatabase().SortedSetScoreAsync(((Leaderboard.RedisLeaderboardStore)live.Host.Store).BoardKey("com.velmora.ringfall"), ada));
    }

    /// <summary>As <see cref="OperationsTests.Eventually"/>, a failure mid-failover counting as not yet.</summary>
    private static Task<bool> Within(TimeSpan limit, Func<Task<bool>> condition) =>
        OperationsTests.Eventually(async () =>
        {
            try
            {
                return await condition();
            }
            catch (Exception e) when (e is HttpRequestException or StackExchange.Redis.RedisException)
            {
                return false;
            }
        }, limit);

    [SkippableFact]
    public async Task AStoppedServerClosesItsRedisConnections()
    {
        var server = Redis();
        await using var admin = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(server.Endpoint + ",allowAdmin=true");
        // Counts by the name that the server gives its connections, so the admin connection of
        // this test is left out. The client list needs allowAdmin.
        async Task<int> ServerClients() =>
            (await admin.GetServer(admin.GetEndPoints()[0]).ClientListAsync()).Count(c => c.Name == "ringfall-server");
        // Not declared with await using, because disposing the server is the very step under test.
        var live = await LiveServer.StartAsync(Options(server, "closing"));
        Assert.Equal(HttpStatusCode.OK, (await live.PostScoreAsync(Guid.NewGuid().ToString(), 5, "Ada")).StatusCode);
        // Without this check, the zero expected below could also mean that the name never matched.
        Assert.True(await ServerClients() > 0);
        await live.DisposeAsync();
        // Redis may notice the closed sockets slightly later, hence the polling.
        Assert.True(await OperationsTests.Eventually(async () => await ServerClients() == 0));
    }

    public void Dispose()
    {
        redis?.Dispose();
        dir.Dispose();
    }
}
