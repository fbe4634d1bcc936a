// The fault test of a cluster that deploy/local-cluster started: leaderboard posts through the front while a
// server node and then a Redis primary are killed with SIGKILL (each started again afterwards, as a supervisor
// would); then every acknowledged post is looked up in the store and the ranks of the nodes are compared.
// Prints one "name value" line per figure and exits 1 when a figure is out of bounds.
//
//   dotnet run -c Release --project tools/Ringfall.ClusterCheck -- --dir DIR [--wait-replicas N]
//   dotnet run -c Release --project tools/Ringfall.ClusterCheck -- --dir DIR --measure SECONDS
//     (posts/s through the front with three nodes, then with one; directly to one node)
using System.Diagnostics;
using System.Globalization;
using System.Net;

using Ringfall.ClusterCheck;
using Ringfall.Server.Leaderboard;

// A null measure selects the fault test. A value selects the throughput phases, which return
// before any process is killed. waitReplicas changes nothing in the cluster or the store
// connection here: it is printed and tightens the verdict on lost posts.
string? dir = null;
var waitReplicas = 0;
double? measure = null;
for (var i = 0; i < args.Length; i++)
{
    // Advances i past the value, so the loop does not read it as an option. When the value is
    // missing i stays put, and the message names the option itself.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--dir": dir = Next(); break;
        case "--wait-replicas": waitReplicas = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--measure": measure = double.Parse(Next(), CultureInfo.InvariantCulture); break;
        default: throw new ArgumentException($"unknown option {args[i]}");
    }
}
if (dir is null)
{
    Console.Error.WriteLine("usage: Ringfall.ClusterCheck --dir DIR [--wait-replicas N | --measure SECONDS]");
    return 2;
}

var cluster = LocalCluster.Read(dir);
await using var store = RedisLeaderboardStore.Connect(new RedisStoreSettings { Nodes = cluster.RedisNodes }, "ringfall-check");
var layout = await store.CheckLayoutAsync();
// One clock serves every PostLoad, so the moments marked below can be compared with the Sent and
// Answered times of the posts.
var clock = Stopwatch.StartNew();
using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };

void Figure(string name, double value, string format = "F2") =>
    Console.WriteLine($"{name} {value.ToString(format, CultureInfo.InvariantCulture)}");

string Load() => File.ReadAllText("/proc/loadavg").Trim();

// Only a 200 counts as ready. A refused connection or the client's 5 s timeout is an ordinary "not
// yet" while a node starts, so it answers false and WaitAsync keeps polling.
async Task<bool> ReadyAsync(Uri node)
{
    try
    {
        return (await http.GetAsync(new Uri(node, "/ready"))).StatusCode == HttpStatusCode.OK;
    }
    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
    {
        return false;
    }
}

// Polls about every 100 ms. The budget is looked at only after a failed try, so a slow condition
// can overrun it: a readiness call that hangs for 5 s can stretch 60 s to about 65. Exceptions
// from the condition pass straight through.
async Task WaitAsync(Func<Task<bool>> condition, TimeSpan budget, string what)
{
    var waited = Stopwatch.StartNew();
    while (!await condition())
    {
        if (waited.Elapsed > budget)
        {
            throw new TimeoutException($"{what} did not happen within {budget.TotalSeconds:F0} s");
        }
        await Task.Delay(100);
    }
}

if (measure is { } seconds)
{
    Console.WriteLine($"sub_boards {layout.Count}");
    async Task Phase(string name, Uri target)
    {
        using var load = new PostLoad(clock, 64);
        var start = load.Now;
        load.Start(target, 64, TimeSpan.Zero);
        await Task.Delay(TimeSpan.FromSeconds(1.5));
        // The window opens after 1.5 s of warm-up and closes before StopAsync, so neither the
        // start nor the draining of the 64 workers enters the rate.
        var from = load.Now;
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        var to = load.Now;
        await load.StopAsync();
        var (rate, p50, p99, failed) = PostLoad.Rate(load.Results, from, to);
        Console.WriteLine($"{name}_posts_per_second {rate.ToString("F0", CultureInfo.InvariantCulture)} p50_ms {p50.ToString("F2", CultureInfo.InvariantCulture)} p99_ms {p99.ToString("F2", CultureInfo.InvariantCulture)} failed {failed} load {Load()}");
    }
    await Phase("front_three_nodes", cluster.Front);
    // ToList makes the stops happen now. Left lazy, they would run only in the foreach below,
    // after both one-node phases had been measured with three nodes up. The value from Stop is
    // kept because Restart needs it.
    var stopped = new[] { 1, 2 }.Select(i => (i, cluster.Stop("servers", i))).ToList();
    await Task.Delay(TimeSpan.FromSeconds(1.5));
    await Phase("front_one_node", cluster.Front);
    await Phase("direct_one_node", cluster.Server(0));
    // Brings the nodes back one at a time, each ready before the next starts, so the cluster ends
    // with the nodes it began with.
    foreach (var (i, how) in stopped)
    {
        cluster.Restart("servers", i, how, $"server-{i}.log");
        await WaitAsync(() => ReadyAsync(cluster.Server(i)), TimeSpan.FromSeconds(60), $"server {i} ready again");
    }
    return 0;
}

// Faults under posts: 16 workers, each about a hundred posts a second.
using var posts = new PostLoad(clock, 32);
posts.Start(cluster.Front, 16, TimeSpan.FromMilliseconds(10));
await Task.Delay(TimeSpan.FromSeconds(2));

// Marked before the kill, so a post sent once the node is down cannot fall outside the failure
// window.
var serverKilled = posts.Now;
var server = cluster.Kill("servers", 0);
await Task.Delay(TimeSpan.FromSeconds(3));
cluster.Restart("servers", 0, server, "server-0.log");
await WaitAsync(() => ReadyAsync(cluster.Server(0)), TimeSpan.FromSeconds(60), "the killed server node ready again");
await Task.Delay(TimeSpan.FromSeconds(2));

// The fault must hit the primary that holds the posted board, so the store's connection is asked
// which node serves that key. The index relies on consecutive Redis ports: with a base port of
// 7000, a primary on 7002 is node 2.
var board = layout.BoardKey(PostLoad.Package, 0);
var primaryPort = ((IPEndPoint)(await store.Connection.GetDatabase().IdentifyEndpointAsync(board))!).Port;
var primaryIndex = primaryPort - cluster.BasePort;
var redisKilled = posts.Now;
cluster.Kill("redis", primaryIndex);
// redis-server rewrites its own command line; a node starts from its file.
var redis = (new[] { "redis-server", Path.Combine(cluster.Dir, $"redis-{primaryIndex}", "redis.conf") }, cluster.Dir);
// Done when another port answers for the same key. Redis errors and timeouts are expected during
// the failover and mean "not yet", as does an unknown endpoint.
await WaitAsync(async () =>
{
    try
    {
        return await store.Connection.GetDatabase().IdentifyEndpointAsync(board) is IPEndPoint { } e && e.Port != primaryPort;
    }
    catch (Exception e) when (e is StackExchange.Redis.RedisException or TimeoutException)
    {
        return false;
    }
}, TimeSpan.FromSeconds(30), "a replica taking over the killed primary's slots");
var promoted = posts.Now;
// Back as the new primary's replica (its append-only file keeps what it had; it syncs the rest).
cluster.Restart("redis", primaryIndex, redis, $"redis-{primaryIndex}.log");
await WaitAsync(() =>
{
    // With no failure so far the kill time stands in, and the 5 s minimum decides. With a kill at
    // 20 s and the last failure answered at 31 s, the wait ends at 34 s or soon after.
    var lastFailure = posts.Results.Where(r => r.Sent >= redisKilled && r.Status != 200).Select(r => r.Answered).DefaultIfEmpty(redisKilled).Max();
    return Task.FromResult(posts.Now - lastFailure >= 3 && posts.Now - redisKilled >= 5);
}, TimeSpan.FromSeconds(45), "three seconds of posts without a failure after the Redis kill");
var end = posts.Now;
await posts.StopAsync();
var results = posts.Results.ToList();

(int Count, double Span, string Statuses) Failures(double from, double to)
{
    // Posts are assigned by send time in a half-open window, so none is counted for both faults.
    var failed = results.Where(r => r.Sent >= from && r.Sent < to && r.Status != 200).ToList();
    // Runs from the first failed send to the last failed answer, successes in between included:
    // failures sent at 10.2 and 11.0 s, the last answered at 11.5 s, give 1.3 s.
    var span = failed.Count == 0 ? 0 : failed.Max(r => r.Answered) - failed.Min(r => r.Sent);
    var statuses = string.Join(",", failed.GroupBy(r => r.Status).OrderBy(g => g.Key).Select(g => $"{g.Key}x{g.Count()}"));
    return (failed.Count, span, statuses.Length == 0 ? "none" : statuses);
}

var (serverFailed, serverSpan, serverStatuses) = Failures(serverKilled, redisKilled);
var (redisFailed, redisSpan, redisStatuses) = Failures(redisKilled, end);
var slowest = results.Max(r => r.Answered - r.Sent);
var acknowledged = results.Where(r => r.Status == 200).ToList();

// Every acknowledged post, looked up in the store.
var lostOld = 0;
var lostRecent = 0;
var lostAfter = 0;
await Parallel.ForEachAsync(acknowledged, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (post, cancel) =>
{
    var stored = await store.GetPlayerAsync(PostLoad.Package, post.UserId, cancel);
    // A higher stored level is no loss; only a missing player or a lower level is.
    if (stored is null || stored.Level < post.Level)
    {
        // Picks the counter by answer time, atomically because 64 lookups run at once. With the
        // kill at 20 s, an answer at 18.5 s is old, 19.4 s recent and 20.3 s after.
        Interlocked.Increment(ref post.Answered < redisKilled - 1 ? ref lostOld : ref post.Answered < redisKilled ? ref lostRecent : ref lostAfter);
    }
});

// Ranks: once the cached tops have expired, every node answers the same for the same player, and the rank is the store's.
await Task.Delay(LeaderboardService.TopLifetime + TimeSpan.FromMilliseconds(500));
var disagreements = 0;
foreach (var post in acknowledged.OrderBy(p => p.UserId, StringComparer.Ordinal).Take(20))
{
    var bodies = new List<string>();
    for (var node = 0; node < 3; node++)
    {
        using var content = new FormUrlEncodedContent([new("UserId", post.UserId), new("Level", "0"), new("Name", "Load " + post.UserId[..4]), new("AppPackage", PostLoad.Package)]);
        using var reply = await http.PostAsync(new Uri(cluster.Server(node), "/API/app/leaderboard"), content);
        bodies.Add($"{(int)reply.StatusCode} {await reply.Content.ReadAsStringAsync()}");
    }
    var rank = await store.RankAsync(PostLoad.Package, post.UserId);
    // Agreement alone is not enough, since three equal errors would pass. The reply must also be a
    // 200 whose JSON begins with userCurRank and the store's rank, so moving that field in the
    // answer breaks this test.
    if (bodies.Distinct(StringComparer.Ordinal).Count() != 1 || !bodies[0].StartsWith($"200 {{\"userCurRank\":{rank},", StringComparison.Ordinal))
    {
        disagreements++;
        Console.Error.WriteLine($"ranks differ for {post.UserId} (store: {rank}): {string.Join(" | ", bodies.Select(b => b[..Math.Min(60, b.Length)]))}");
    }
}

Console.WriteLine($"sub_boards {layout.Count}");
Console.WriteLine($"wait_replicas {waitReplicas}");
Console.WriteLine($"posts_sent {results.Count}");
Console.WriteLine($"posts_acknowledged {acknowledged.Count}");
Console.WriteLine($"server_kill_failed_posts {serverFailed} ({serverStatuses})");
Figure("server_kill_failed_seconds", serverSpan);
Console.WriteLine($"redis_kill_failed_posts {redisFailed} ({redisStatuses})");
Figure("redis_kill_failed_seconds", redisSpan);
Figure("redis_kill_promoted_after_seconds", promoted - redisKilled);
Figure("slowest_answer_seconds", slowest);
Console.WriteLine($"lost_acknowledged_a_second_before {lostOld}");
Console.WriteLine($"lost_acknowledged_in_the_last_second {lostRecent}");
Console.WriteLine($"lost_acknowledged_after_the_kill {lostAfter}");
Console.WriteLine($"rank_disagreements {disagreements}");
Console.WriteLine($"load {Load()}");

var problems = new List<string>();
if (serverSpan > 2)
{
    problems.Add($"the killed server node cost {serverSpan:F1} s of failed posts (at most 2)");
}
if (redisSpan > 15)
{
    problems.Add($"the killed Redis primary cost {redisSpan:F1} s of failed posts (at most 15)");
}
// A run without failures proves nothing about failover, so it counts as a problem too.
if (redisFailed == 0)
{
    problems.Add("the Redis kill failed no post: it did not meet the board's primary");
}
if (slowest > 3)
{
    problems.Add($"a post took {slowest:F1} s to answer (at most 3)");
}
// Redis replicates asynchronously, so posts acknowledged just before the kill may be lost with the
// primary. That last second is tolerated unless --wait-replicas was given; the other two counts
// must be zero.
if (lostOld > 0 || lostAfter > 0 || (waitReplicas > 0 && lostRecent > 0))
{
    problems.Add($"acknowledged posts were lost: {lostOld} a second before the kill, {lostRecent} in its last second, {lostAfter} after it");
}
if (disagreements > 0)
{
    problems.Add($"{disagreements} player(s) got different answers from the nodes");
}
foreach (var problem in problems)
{
    Console.Error.WriteLine("cluster-check: " + problem);
}
return problems.Count == 0 ? 0 : 1;
