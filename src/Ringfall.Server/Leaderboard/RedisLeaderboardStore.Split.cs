using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;

using StackExchange.Redis;

namespace Ringfall.Server.Leaderboard;

/// <summary>
/// A leaderboard split into sub-boards, and posts that wait for replicas. The rank is 1 + the players ahead on
/// the poster's own sub-board (ZREVRANK, ties included) + those ahead on every other: ZCOUNT above the score,
/// and of the rare players at exactly that score, those with a larger id (how a sorted set orders equal scores
/// in reverse). The other sub-boards are asked together: one pipelined round trip per shard, in parallel.
/// </summary>
public sealed partial class RedisLeaderboardStore
{
    /// <summary>Players at exactly one score read in the first round; more than this is read again in full.</summary>
    private const int TieProbe = 64;

    /// <summary>How long a post waits for its replicas before it answers 503 (within the operation budget).</summary>
    public static readonly TimeSpan ReplicaWait = TimeSpan.FromMilliseconds(1000);

    /// <summary>Connections for posts that wait for replicas: each holds one WAIT at a time.</summary>
    private const int DurableConnections = 8;

    private readonly ConcurrentDictionary<EndPoint, long> shortOfReplicasUntil = new();
    private int nextDurable;

    private async Task<int> SplitSubmitAsync(RedisLayout layout, Submission s)
    {
        var on = durable.Length == 0 ? connection : durable[(int)((uint)Interlocked.Increment(ref nextDurable) % durable.Length)];
        var db = on.GetDatabase();
        var own = layout.SubBoardOf(s.UserId);
        var board = layout.BoardKey(s.Package, own);
        var add = db.SortedSetAddAsync(board, s.UserId, Ranking.PackScore(s.Level, s.Ticks), SortedSetWhen.GreaterThan);
        var name = db.HashSetAsync(layout.NamesKey(s.Package, own), s.UserId, s.Name);
        // Which node took the writes, asked on the same connection right after them: WAIT there then covers them.
        var where = waitReplicas > 0 ? db.IdentifyEndpointAsync(board) : null;
        var score = layout.Count > 1 ? db.SortedSetScoreAsync(board, s.UserId) : null;
        var rank = db.SortedSetRankAsync(board, s.UserId, Order.Descending);
        Task? replicas = null;
        Task<long>? ahead = null;
        try
        {
            var position = await rank.ConfigureAwait(false);
            await add.ConfigureAwait(false);
            await name.ConfigureAwait(false);
            if (where is not null)
            {
                replicas = WaitForReplicasAsync(on, await where.ConfigureAwait(false));
            }
            double? stored = score is null ? null : await score.ConfigureAwait(false);
            if (position is not { } mine || (score is not null && stored is null))
            {
                throw new StoreUnavailableException("redis lost the entry just written");
            }
            ahead = stored is { } value ? AheadElsewhereAsync(layout, s.Package, own, value, s.UserId) : Task.FromResult(0L);
            var elsewhere = await ahead.ConfigureAwait(false);
            if (replicas is not null)
            {
                await replicas.ConfigureAwait(false);
            }
            return 1 + (int)mine + (int)elsewhere;
        }
        catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException)
        {
            Observe(add, name, where, score, rank, replicas, ahead);
            throw new StoreUnavailableException($"redis: {e.Message}", e);
        }
        catch (StoreUnavailableException)
        {
            Observe(add, name, where, score, rank, replicas, ahead);
            throw;
        }
    }

    /// <summary>
    /// WAIT on the node that took the post: it answers once that many replicas have every write sent on this
    /// connection so far, ours among them. Fewer within the wait is a 503: the post may be lost with its primary.
    /// A node found short of replicas fails its posts at once for the next wait's length, so they do not queue
    /// a second each behind one another's WAIT while a replica is gone.
    /// </summary>
    private async Task WaitForReplicasAsync(ConnectionMultiplexer on, EndPoint? endpoint)
    {
        if (endpoint is null)
        {
            throw new StoreUnavailableException("redis: no node holds the leaderboard now");
        }
        if (shortOfReplicasUntil.TryGetValue(endpoint, out var until) && Stopwatch.GetTimestamp() < until)
        {
            throw new StoreUnavailableException($"redis: {endpoint} has fewer than {waitReplicas} replica(s) in sync");
        }
        var reply = await on.GetServer(endpoint).ExecuteAsync("WAIT", waitReplicas, (int)ReplicaWait.TotalMilliseconds).ConfigureAwait(false);
        var acknowledged = (long)reply;
        if (acknowledged < waitReplicas)
        {
            shortOfReplicasUntil[endpoint] = Stopwatch.GetTimestamp() + (long)(ReplicaWait.TotalSeconds * Stopwatch.Frequency);
            throw new StoreUnavailableException(
                $"redis: {acknowledged} of {waitReplicas} replica(s) of {endpoint} acknowledged the post within {ReplicaWait.TotalMilliseconds:F0} ms");
        }
        shortOfReplicasUntil.TryRemove(endpoint, out _);
    }

    private async Task<int?> SplitRankAsync(RedisLayout layout, string package, string userId)
    {
        var db = Db;
        var own = layout.SubBoardOf(userId);
        var board = layout.BoardKey(package, own);
        var score = db.SortedSetScoreAsync(board, userId);
        var rank = db.SortedSetRankAsync(board, userId, Order.Descending);
        await Task.WhenAll(score, rank).ConfigureAwait(false);
        if (score.Result is not { } value || rank.Result is not { } mine)
        {
            return null;
        }
        return 1 + (int)mine + (int)await AheadElsewhereAsync(layout, package, own, value, userId).ConfigureAwait(false);
    }

    /// <summary>Players placed before (score, userId) on every sub-board but <paramref name="own"/>.</summary>
    private async Task<long> AheadElsewhereAsync(RedisLayout layout, string package, int own, double score, string userId)
    {
        var db = Db;
        var above = new List<Task<long>>(layout.Count - 1);
        var equal = new List<(int Index, Task<RedisValue[]> Ids)>(layout.Count - 1);
        for (var i = 0; i < layout.Count; i++)
        {
            if (i == own)
            {
                continue;
            }
            var board = layout.BoardKey(package, i);
            above.Add(db.SortedSetLengthAsync(board, score, double.PositiveInfinity, Exclude.Start));
            equal.Add((i, db.SortedSetRangeByScoreAsync(board, score, score, Exclude.None, Order.Ascending, 0, TieProbe)));
        }
        try
        {
            var total = (await Task.WhenAll(above).ConfigureAwait(false)).Sum();
            foreach (var (index, ids) in equal)
            {
                var same = await ids.ConfigureAwait(false);
                if (same.Length == TieProbe)
                {
                    same = await db.SortedSetRangeByScoreAsync(layout.BoardKey(package, index), score, score).ConfigureAwait(false);
                }
                total += same.Count(id => string.CompareOrdinal(id.ToString(), userId) > 0);
            }
            return total;
        }
        catch
        {
            Observe([.. above, .. equal.Select(e => e.Ids)]);
            throw;
        }
    }

    /// <summary>The merge of every sub-board's first <paramref name="count"/> rows, in rank order.</summary>
    private async Task<IReadOnlyList<LeaderboardRow>> SplitTopAsync(RedisLayout layout, string package, int count)
    {
        var parts = Enumerable.Range(0, layout.Count).Select(i => TopOfAsync(layout, package, i, count)).ToArray();
        try
        {
            await Task.WhenAll(parts).ConfigureAwait(false);
        }
        catch
        {
            Observe(parts);
            throw;
        }
        var merged = parts.SelectMany(p => p.Result)
            .OrderByDescending(r => r.Score)
            .ThenByDescending(r => r.UserId, StringComparer.Ordinal)
            .Take(count);
        var rows = new List<LeaderboardRow>(count);
        foreach (var (userId, score, name) in merged)
        {
            var (level, ticks) = Ranking.UnpackScore(score);
            rows.Add(new LeaderboardRow(rows.Count + 1, userId, name, level, ticks));
        }
        return rows;
    }

    /// <summary>
    /// Keeps an operation of several round trips within <see cref="RedisNodes.OperationBudget"/>: past it the
    /// request answers 503 rather than wait for a node that is failing over.
    /// </summary>
    private static async Task<T> Bounded<T>(Task<T> task)
    {
        try
        {
            return await task.WaitAsync(RedisNodes.OperationBudget).ConfigureAwait(false);
        }
        catch (TimeoutException e) when (!task.IsCompleted)
        {
            Observe(task);
            throw new StoreUnavailableException($"redis did not answer within {RedisNodes.OperationBudget.TotalMilliseconds:F0} ms", e);
        }
        catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException)
        {
            throw new StoreUnavailableException($"redis: {e.Message}", e);
        }
    }

    private static void Observe(params Task?[] tasks)
    {
        foreach (var task in tasks)
        {
            if (task is not null)
            {
                Observe(task);
            }
        }
    }
}
