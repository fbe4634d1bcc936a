/*
 * Runs the leaderboard server and its Redis store against real redis-server processes, and checks
 * what clients and operators see when nodes die, are not joined, lack replicas or hold another
 * layout. Tests first call Need, directly or through Cluster, so that a machine without Redis
 * skips them. Options then builds the settings for a LiveServer, while some tests open the store
 * directly to compare results. Redis processes kept in the started list outlive the test body and
 * are stopped by Dispose, after the servers declared with await using have closed. Conditions that
 * take time to come true are polled with Eventually.
 */
using System.Diagnostics;
using System.Net;

using Ringfall.Server.Leaderboard;

namespace Ringfall.Server.Tests;

/// <summary>Servers on a real Redis Cluster: sub-boards, the recorded layout, failover, replicas and set-up mistakes.</summary>
public sealed class ClusterTests : IDisposable
{
    private const string Package = "com.velmora.ringfall";

    /// <summary>
    /// Parent of the data folders; Options takes a new subfolder from it on each call.
    /// </summary>
    private readonly TempDir dir = new();
    /// <summary>
    /// Clusters and nodes to stop after the test. Whatever a test starts without a using of its own
    /// must be added here, or its processes stay behind.
    /// </summary>
    private readonly List<IDisposable> started = [];

    /// <summary>
    /// Must run before anything touches Redis. Where CI is "true" a missing Redis fails the test,
    /// so a green run there cannot hide skipped tests. Elsewhere Skip.IfNot throws, which only
    /// counts as a skip under SkippableFact or SkippableTheory; a plain Fact would report a
    /// failure.
    /// </summary>
    private static void Need()
    {
        if (!RedisCluster.Available && Environment.GetEnvironmentVariable("CI") == "true")
        {
            Assert.Fail(RedisCluster.SkipReason + ", and CI must run them");
        }
        Skip.IfNot(RedisCluster.Available, RedisCluster.SkipReason);
    }

    /// <summary>
    /// Starts three primaries, the default of RedisCluster.Start, with the given number of replicas
    /// for each: replicas 1 means six processes.
    /// </summary>
    private RedisCluster Cluster(int replicas = 0)
    {
        Need();
        var cluster = RedisCluster.Start(replicas: replicas);
        started.Add(cluster);
        return cluster;
    }

    /// <summary>
    /// Each call gets a fresh data folder, so two servers in one test share only what Redis holds
    /// under the prefix. Leaving subBoards null stands for a server started without that setting.
    /// Rate limits are off so that quick runs of posts are answered according to the state of the
    /// store.
    /// </summary>
    private ServerOptions Options(string nodes, int? subBoards = null, int waitReplicas = 0, string prefix = "ringfall") => new()
    {
        DataDir = dir.Sub(Guid.NewGuid().ToString("N")),
        Store = StoreKind.Redis,
        RedisEndpoint = nodes,
        RedisPrefix = prefix,
        SubBoards = subBoards,
        RedisWaitReplicas = waitReplicas,
        RateLimits = false,
    };

    /// <summary>
    /// Posts one after another while the primary of the board is killed. Without waiting for replicas a post
    /// acknowledged in the last moments may be lost, never one a second older; waiting for one replica loses none,
    /// and then the shard takes posts again once the killed node is back (as an operator's supervisor restarts it)
    /// as the new primary's replica.
    /// </summary>
    [SkippableTheory]
    [InlineData(0)]
    [InlineData(1)]
    public async Task AKilledPrimaryCosts503sWithinTwoSeconds_ThenItsReplicaServes_AndNoAcknowledgedPostIsLost(int waitReplicas)
    {
        var cluster = Cluster(replicas: 1);
        await using var live = await LiveServer.StartAsync(Options(cluster.Endpoints, waitReplicas: waitReplicas));
        var store = (RedisLeaderboardStore)live.Host.Store;
        // Looked up before the kill, while the layout is settled. The result is one of the
        // cluster's own node objects, so it can be stopped, run again and compared with the
        // promoted node.
        var primary = (await cluster.PrimaryOfAsync(store.BoardKey(Package).ToString()))!;
        var acknowledged = new List<(string Id, int Level, TimeSpan At)>();
        var slowest = TimeSpan.Zero;
        var failed = 0;
        TimeSpan? killedAt = null;
        TimeSpan? servedAgain = null;
        // Lets the killed node return only once. The look for a promoted replica happens on every
        // tenth post because each look-up launches redis-cli twice.
        var restarted = false;
        var clock = Stopwatch.StartNew();
        // Ends when 20 more posts are acknowledged after the first success that follows the kill,
        // or after 40 seconds, so a cluster that never recovers reaches the assertions instead of
        // hanging.
        for (var i = 0; clock.Elapsed < TimeSpan.FromSeconds(40) && (servedAgain is null || acknowledged.Count(a => a.At > servedAgain) < 20); i++)
        {
            // Fifty posts with a 20 ms pause after each take about a second at least, which leaves
            // acknowledged posts old enough for the loss check below.
            if (i == 50)
            {
                primary.Stop();
                killedAt = clock.Elapsed;
            }
            // Back only once its replica has taken over: a node without persistence that returned sooner would
            // still be the primary, empty, and its replica would copy that.
            if (waitReplicas > 0 && !restarted && killedAt is not null && i % 10 == 0
                && await cluster.PrimaryOfAsync(store.BoardKey(Package).ToString()) is { } promoted && promoted != primary)
            {
                // The shard has only one replica, and that one is now the primary. Until the old
                // node returns there is nobody to confirm a write, so posts that wait for a
                // replica keep failing.
                primary.Run();
                restarted = true;
            }
            // A new player for each post, so that no later post can overwrite an earlier one and
            // hide its loss.
            var id = Guid.NewGuid().ToString();
            var level = 1 + (i % 90);
            var sent = Stopwatch.StartNew();
            var reply = await live.PostScoreAsync(id, level, "P" + i);
            slowest = sent.Elapsed > slowest ? sent.Elapsed : slowest;
            if (reply.StatusCode == HttpStatusCode.OK)
            {
                acknowledged.Add((id, level, clock.Elapsed));
                // Stays null until the kill and afterwards keeps the time of the first success,
                // since ??= does not replace a value.
                servedAgain ??= killedAt is not null ? clock.Elapsed : null;
            }
            else
            {
                // A refusal must be a 503 that tells the client when to retry; another status ends
                // the test at once.
                Assert.Equal(HttpStatusCode.ServiceUnavailable, reply.StatusCode);
                Assert.NotNull(reply.Headers.RetryAfter);
                failed++;
            }
            await Task.Delay(20);
        }
        Assert.True(servedAgain is not null, "posts never succeeded again after the primary died");
        // Had the killed node not served this board, the posts would have gone on undisturbed and
        // the test would prove nothing.
        Assert.True(failed > 0, "the kill cost nothing: it did not meet the board's primary");
        Assert.True(slowest < TimeSpan.FromSeconds(2), $"a post took {slowest.TotalMilliseconds:F0} ms");
        // Without waiting, posts acknowledged in the second before the kill are left out, as the
        // replica may not have them yet. With a kill at 1.4 s, a post acknowledged at 0.3 s must
        // survive, one at 0.9 s may be lost, and one at 1.6 s must survive.
        var mustSurvive = waitReplicas > 0 ? acknowledged : acknowledged.Where(a => a.At < killedAt - TimeSpan.FromSeconds(1) || a.At > killedAt).ToList();
        var lost = 0;
        foreach (var (id, level, _) in mustSurvive)
        {
            // A missing player gives a null level, which differs from the posted one and so counts
            // as lost. Adding up the losses lets the failure show how many there were.
            lost += (await store.GetPlayerAsync(Package, id))?.Level == level ? 0 : 1;
        }
        Assert.Equal(0, lost);
    }

    [SkippableFact]
    public async Task FourSubBoardsRankEveryPostAsOneBoardDoes()
    {
        var cluster = Cluster();
        // The store with one sub-board is the reference. Separate prefixes keep the two apart on
        // the same cluster.
        await using var one = RedisLeaderboardStore.Connect(new RedisStoreSettings { Nodes = cluster.Endpoints, Prefix = "one", SubBoards = 1 });
        await using var four = RedisLeaderboardStore.Connect(new RedisStoreSettings { Nodes = cluster.Endpoints, Prefix = "four", SubBoards = 4 });
        // The fixed seed repeats the levels and ticks, though the player ids differ on each run.
        var random = new Random(11);
        var posts = new List<Submission>();
        // A crowd at one level and tick (more than the first round reads of a tie), and a spread of the rest.
        posts.AddRange(Enumerable.Range(0, 300).Select(_ => new Submission(Package, Guid.NewGuid().ToString(), 40, "Same", 5000)));
        for (var i = 0; i < 700; i++)
        {
            // The id is drawn from posts already in the list, so these 700 come from the 300
            // players above. They bring levels 0 to 59 and ticks 5000 to 5039, both better and
            // worse than what a player already has.
            posts.Add(new Submission(Package, posts[random.Next(posts.Count)].UserId, random.Next(0, 60), "P" + i, 5000 + random.Next(0, 40)));
        }
        foreach (var post in posts)
        {
            // Comparing after each post makes a difference show at the post that causes it, not
            // only in the final ranking.
            Assert.Equal(await one.SubmitAsync(post), await four.SubmitAsync(post));
        }
        Assert.Equal((await one.TopAsync(Package, 50)).Select(r => (r.Rank, r.UserId, r.Name, r.Level, r.Ticks)),
            (await four.TopAsync(Package, 50)).Select(r => (r.Rank, r.UserId, r.Name, r.Level, r.Ticks)));
        foreach (var id in posts.Select(p => p.UserId).Distinct().Take(200))
        {
            Assert.Equal(await one.RankAsync(Package, id), await four.RankAsync(Package, id));
        }
        Assert.Equal(await one.CountAsync(Package), await four.CountAsync(Package));
        // Each player sits on one sub-board only, and the sub-boards spread over more than one shard.
        var db = four.Connection.GetDatabase();
        var layout = four.Layout!;
        var sizes = await Task.WhenAll(Enumerable.Range(0, 4).Select(i => db.SortedSetLengthAsync(layout.BoardKey(Package, i))));
        // A player left behind on a second sub-board would push the sum above the count of the
        // single board.
        Assert.Equal(await one.CountAsync(Package), sizes.Sum());
        Assert.All(sizes, size => Assert.True(size > 0));
        var shards = await Task.WhenAll(Enumerable.Range(0, 4).Select(i => cluster.PrimaryOfAsync(layout.BoardKey(Package, i).ToString())));
        Assert.True(shards.Distinct().Count() > 1);
    }

    [SkippableFact]
    public async Task AServerWithAnotherSubBoardCountThanTheStoreRecordsDoesNotStart()
    {
        var cluster = Cluster();
        // This scope stops the first server before the others are tried, so they are refused for
        // what Redis records and not because a server is running.
        await using (var first = await LiveServer.StartAsync(Options(cluster.Endpoints, subBoards: 4)))
        {
            Assert.Equal(HttpStatusCode.OK, (await first.PostScoreAsync(Guid.NewGuid().ToString(), 3, "Ada")).StatusCode);
        }
        var refused = Assert.Throws<StoreSetupException>(() => ServerHost.Create(Options(cluster.Endpoints, subBoards: 2)));
        // The message has to name both the recorded count and the requested one, so that an
        // operator can see which to change.
        Assert.Contains("records 4 sub-board(s)", refused.Message, StringComparison.Ordinal);
        Assert.Contains("--sub-boards 2", refused.Message, StringComparison.Ordinal);
        // No --sub-boards is one sub-board, refused as well; an operator command follows the record.
        Assert.Throws<StoreSetupException>(() => ServerHost.Create(Options(cluster.Endpoints)));
        await using var again = await LiveServer.StartAsync(Options(cluster.Endpoints, subBoards: 4));
        // Finding the one player again shows that the refused starts left the data and its record
        // alone.
        Assert.Equal(1, await again.Host.Store.CountAsync(Package));

        // A store written before the count was recorded holds one sub-board per leaderboard.
        await using (var old = RedisLeaderboardStore.Connect(cluster.Endpoints, "old"))
        {
            await old.SubmitAsync(new Submission(Package, Guid.NewGuid().ToString(), 5, "Bo", 10));
            // Deleting the record while the player stays imitates such a store. Asking for 4
            // sub-boards must then fail, because the existing data counts as a single one.
            await old.Connection.GetDatabase().KeyDeleteAsync(RedisLayout.RecordKey("old"));
        }
        Assert.Throws<StoreSetupException>(() => ServerHost.Create(Options(cluster.Endpoints, subBoards: 4, prefix: "old")));
    }

    [SkippableFact]
    public async Task AWrongRedisPasswordIsAStartErrorThatNeverShowsThePassword()
    {
        Need();
        // A single node is enough here. It is declared before the server and therefore disposed
        // after it.
        using var redis = RedisServer.Start("--requirepass", "right-secret");
        var options = Options(redis.Endpoint);
        options.RedisPassword = "wrong-secret-1234";
        var refused = Assert.Throws<StoreSetupException>(() => ServerHost.Create(options));
        Assert.Contains("password", refused.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("wrong-secret-1234", refused.Message, StringComparison.Ordinal);
        // No password at all must be refused too, not just a wrong one.
        options.RedisPassword = null;
        Assert.Throws<StoreSetupException>(() => ServerHost.Create(options));

        // The same options start once the password is right, so the password was the only
        // obstacle. The logs are searched after a post, to cover start-up as well as a request.
        options.RedisPassword = "right-secret";
        await using var live = await LiveServer.StartAsync(options);
        Assert.Equal(HttpStatusCode.OK, (await live.PostScoreAsync(Guid.NewGuid().ToString(), 3, "Ada")).StatusCode);
        Assert.DoesNotContain(live.Logs.Lines, l => l.Text.Contains("right-secret", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task AClusterNotReadyOrNodesNotThereAnswer503Quickly_AndServeOnceTheClusterIsUp()
    {
        Need();
        // Cluster nodes never joined: every slot is uncovered.
        var nodes = Enumerable.Range(0, 3).Select(i => RedisServer.StartRetrying(() => RedisServer.Start(Net.FreePort(), "--cluster-enabled", "yes", "--cluster-config-file", "nodes.conf",
            "--cluster-port", Net.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture), "--cluster-announce-ip", "127.0.0.1"))).ToList();
        started.AddRange(nodes);
        var endpoints = string.Join(",", nodes.Select(n => n.Endpoint));
        // Start-up has to succeed although no slot is served: an unusable store is a logged
        // warning, unlike a wrong layout or password, which stops the server.
        await using var notReady = await LiveServer.StartAsync(Options(endpoints, subBoards: 2));
        Assert.Contains(notReady.Logs.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Warning && l.Text.StartsWith("redis: the store cannot be used yet", StringComparison.Ordinal));
        // A free port with no process behind it gives the second case, a refused connection.
        await using var nobody = await LiveServer.StartAsync(Options($"127.0.0.1:{Net.FreePort()}"));
        foreach (var live in new[] { notReady, nobody })
        {
            var sent = Stopwatch.StartNew();
            var reply = await live.PostScoreAsync(Guid.NewGuid().ToString(), 3, "Ada");
            Assert.True(sent.Elapsed < TimeSpan.FromSeconds(2), $"{sent.Elapsed.TotalMilliseconds:F0} ms");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, reply.StatusCode);
            Assert.Single(await live.Logs.FailuresAsync(1), l => l.Contains("status=503", StringComparison.Ordinal));
        }

        var (code, output) = RedisCluster.Run(["--cluster", "create", .. nodes.Select(n => n.Endpoint), "--cluster-replicas", "0", "--cluster-yes"]);
        Assert.True(code == 0, output);
        // Polled because the nodes need time to agree on the slots after the join. The server is
        // not restarted, so it has to recover by itself.
        Assert.True(await Eventually(async () => (await notReady.PostScoreAsync(Guid.NewGuid().ToString(), 4, "Bo")).StatusCode == HttpStatusCode.OK, TimeSpan.FromSeconds(20)));
        // The layout could not be settled at start-up; by now the running server has it, with the
        // 2 sub-boards it was asked for.
        Assert.Equal(2, ((RedisLeaderboardStore)notReady.Host.Store).Layout?.Count);
    }

    [SkippableFact]
    public async Task APostThatNoReplicaTakesAnswers503()
    {
        Need();
        // A lone node has no replica, so a wait for one can only run out.
        using var lone = RedisServer.Start();
        await using var live = await LiveServer.StartAsync(Options(lone.Endpoint, waitReplicas: 1));
        var sent = Stopwatch.StartNew();
        var reply = await live.PostScoreAsync(Guid.NewGuid().ToString(), 3, "Ada");
        Assert.True(sent.Elapsed < TimeSpan.FromSeconds(2), $"{sent.Elapsed.TotalMilliseconds:F0} ms");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, reply.StatusCode);
        Assert.Contains(await live.Logs.FailuresAsync(1), l => l.Contains("0 of 1 replica(s)", StringComparison.Ordinal));

        // For the next second the node is known short of replicas: posts fail at once instead of queuing a
        // second each behind one another's WAIT.
        sent.Restart();
        var again = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => live.PostScoreAsync(Guid.NewGuid().ToString(), 3, "Bo")));
        // Twenty posts that each waited a second would break this limit even if they all ran side
        // by side.
        Assert.True(sent.Elapsed < TimeSpan.FromMilliseconds(500), $"{sent.Elapsed.TotalMilliseconds:F0} ms");
        Assert.All(again, r => Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode));
        // 21 is the first post's failure plus the twenty just sent. The different wording tells
        // the early refusal from a wait that ran out.
        Assert.Contains(await live.Logs.FailuresAsync(21), l => l.Contains("fewer than 1 replica(s) in sync", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task ANodeStaysReadyWhileOneShardIsDown_NotWhenEveryPrimaryIs()
    {
        var cluster = Cluster();
        await using var live = await LiveServer.StartAsync(Options(cluster.Endpoints));
        Assert.Equal(HttpStatusCode.OK, (await live.Client.GetAsync("/ready")).StatusCode);
        // The cluster has no replicas, so nobody takes over for a stopped node.
        cluster.Nodes[0].Stop();
        // The shards still up serve their posts and every server the content: the balancer keeps the nodes.
        for (var i = 0; i < 10; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await live.Client.GetAsync("/ready")).StatusCode);
        }
        cluster.Nodes[1].Stop();
        cluster.Nodes[2].Stop();
        // Readiness may change a moment after the last primary stops, so the endpoint is asked
        // again for up to five seconds.
        Assert.True(await Eventually(async () => (await live.Client.GetAsync("/ready")).StatusCode == HttpStatusCode.ServiceUnavailable, TimeSpan.FromSeconds(5)));
    }

    [SkippableFact]
    public async Task ResplitMovesEveryPlayerToTheNewSubBoards_RanksUnchanged_AndWaitsForTheServersToStop()
    {
        var cluster = Cluster();
        // Later stores copy these settings and change only the sub-board count, so they all read
        // the same prefix.
        var settings = new RedisStoreSettings { Nodes = cluster.Endpoints, Prefix = "split", SubBoards = 1 };
        var random = new Random(5);
        var ids = Enumerable.Range(0, 400).Select(_ => Guid.NewGuid().ToString()).ToList();
        Dictionary<string, int?> ranks;
        List<(int, string, string, int, long)> top;
        await using (var one = RedisLeaderboardStore.Connect(settings))
        {
            foreach (var id in ids)
            {
                // Levels 0 to 29 and ticks 100 to 104 give only 150 combinations for 400 players,
                // so ties are certain and their order has to survive the move as well.
                await one.SubmitAsync(new Submission(Package, id, random.Next(0, 30), "N" + id[..4], 100 + random.Next(0, 5)));
            }
            // A second leaderboard under the same prefix shows that the move covers more than one
            // package.
            await one.SubmitAsync(new Submission("com.velmora.skyhop", ids[0], 7, "Sky", 9));
            ranks = ids.ToDictionary(id => id, id => one.RankAsync(Package, id).Result);
            // Kept as plain tuples, which compare by value with those read after the move. The
            // store closes right after this, as an open connection would make the resplit refuse.
            top = [.. (await one.TopAsync(Package, 50)).Select(r => (r.Rank, r.UserId, r.Name, r.Level, r.Ticks))];
        }

        // Runs the operator command inside the test process and returns its exit code with normal
        // and error output joined, so the assertions need not know which of them carried a
        // message.
        async Task<(int Code, string Output)> Resplit(int k)
        {
            using var output = new StringWriter();
            using var error = new StringWriter();
            var code = await Operations.AdminCommands.RunAsync(
                CommandLine.Parse(["resplit", "--store", "redis", "--redis", cluster.Endpoints, "--redis-prefix", "split", "--sub-boards", k.ToString(System.Globalization.CultureInfo.InvariantCulture)]),
                output, error);
            return (code, output.ToString() + error.ToString());
        }

        var (code, text) = await Resplit(4);
        Assert.True(code == 0, text);
        Assert.Contains($"{Package}: 400 player(s) copied from 1 to 4 sub-board(s)", text, StringComparison.Ordinal);
        await using (var four = RedisLeaderboardStore.Connect(settings with { SubBoards = 4 }))
        {
            // Checks the recorded count, then the data: ranks and top list must equal those taken
            // on one sub-board.
            Assert.Equal(4, (await four.CheckLayoutAsync()).Count);
            Assert.All(ids, id => Assert.Equal(ranks[id], four.RankAsync(Package, id).Result));
            Assert.Equal(top, (await four.TopAsync(Package, 50)).Select(r => (r.Rank, r.UserId, r.Name, r.Level, r.Ticks)));
            Assert.Equal(7, (await four.GetPlayerAsync("com.velmora.skyhop", ids[0]))?.Level);
            // A server is connected: the copy would miss its posts.
            var (refused, why) = await Resplit(2);
            Assert.Equal(1, refused);
            Assert.Contains("stop every server", why, StringComparison.Ordinal);
        }
        // The record now says 4, so a server still set to the old count must not start.
        Assert.Throws<StoreSetupException>(() => ServerHost.Create(Options(cluster.Endpoints, subBoards: 1, prefix: "split")));

        (code, text) = await Resplit(2);
        // The same command passes now that the store with 4 sub-boards is closed.
        Assert.True(code == 0, text);
        await using var two = RedisLeaderboardStore.Connect(settings with { SubBoards = 2 });
        Assert.All(ids, id => Assert.Equal(ranks[id], two.RankAsync(Package, id).Result));
        var left = await RedisLayout.ScanAsync(two.Connection, "split");
        // Each remaining key must be readable and belong to the layout of 2, so nothing is left
        // from the layouts of 1 and 4. The key is passed as the message to name a leftover.
        Assert.All(left, key => Assert.True(RedisLayout.TryRead("split", key, out _, out _, out var count, out _) && count == 2, key));

        // Operator commands follow what the store records.
        using var said = new StringWriter();
        // The command gets no sub-board count. The open store then misses the player, which shows
        // that the command worked on the recorded layout.
        Assert.Equal(0, await Operations.AdminCommands.RunAsync(
            CommandLine.Parse(["remove-player", "--store", "redis", "--redis", cluster.Endpoints, "--redis-prefix", "split", "--package", Package, "--user", ids[1]]), said, said));
        Assert.Null(await two.GetPlayerAsync(Package, ids[1]));
    }

    /// <summary>
    /// Tries the condition at once and then about every 100 ms. The budget is checked only between
    /// tries, so a slow condition can run past it. Running out returns false for the caller to
    /// assert on, while an exception from the condition ends the wait.
    /// </summary>
    private static async Task<bool> Eventually(Func<Task<bool>> condition, TimeSpan budget)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < budget)
        {
            if (await condition())
            {
                return true;
            }
            await Task.Delay(100);
        }
        return false;
    }

    /// <summary>
    /// xUnit calls this after each test, on that test's own instance. The Redis processes stop
    /// before the temporary folder is disposed.
    /// </summary>
    public void Dispose()
    {
        foreach (var item in started)
        {
            item.Dispose();
        }
        dir.Dispose();
    }
}
