using StackExchange.Redis;

namespace Ringfall.Server.Leaderboard;

/// <summary>
/// The store for more than one machine: per package (and sub-board, <see cref="RedisLayout"/>) a sorted set
/// whose score packs the level and the reversed first-reached tick (<see cref="Ranking.PackScore"/>), and a hash
/// of names. On one sub-board a post is one round trip of pipelined commands: ZADD GT (keeps the best level and
/// its first time), HSET of the name, ZREVRANK. Both keys of a sub-board share a hash tag, so on a Redis Cluster
/// they live on one shard. Those posts go on connections of their own to the board's primary
/// (<see cref="RedisPostLanes"/>), where they share writes and reads; everything else, and every post over TLS,
/// split into sub-boards or waiting for replicas, goes through the general client.
/// </summary>
public sealed partial class RedisLeaderboardStore : ILeaderboardStore
{
    private static readonly LuaScript TopScript = LuaScript.Prepare("""
        local ids = redis.call('ZREVRANGE', @board, 0, @last, 'WITHSCORES')
        if #ids == 0 then return {} end
        local members = {}
        for i = 1, #ids, 2 do members[#members + 1] = ids[i] end
        local names = redis.call('HMGET', @names, unpack(members))
        local out = {}
        for i = 1, #members do
          out[#out + 1] = members[i]
          out[#out + 1] = ids[i * 2]
          out[#out + 1] = names[i] or ''
        end
        return out
        """);

    private readonly ConnectionMultiplexer connection;
    private readonly ConnectionMultiplexer[] durable;
    private readonly ConnectionMultiplexer[] posting;
    private readonly bool ownsConnection;
    private readonly string prefix;
    private readonly int? wantedSubBoards;
    private readonly int waitReplicas;
    private readonly RedisPostLanes? lanes;
    private RedisLayout? layout;
    private int nextPosting;
    private int disposed;

    private RedisLeaderboardStore(
        ConnectionMultiplexer connection, ConnectionMultiplexer[] durable, ConnectionMultiplexer[] posting, bool ownsConnection, string prefix, int? subBoards, int waitReplicas,
        RedisPostLanes? lanes)
    {
        this.lanes = lanes;
        this.connection = connection;
        this.durable = durable;
        this.posting = [connection, .. posting];
        this.ownsConnection = ownsConnection;
        this.prefix = prefix;
        wantedSubBoards = subBoards;
        this.waitReplicas = waitReplicas;
    }

    public string Kind => "redis";

    public IConnectionMultiplexer Connection => connection;

    /// <summary>The layout in use, once the store's record was read (null before).</summary>
    public RedisLayout? Layout => layout;

    /// <summary>
    /// Connects without waiting for Redis to be up: a store that is down answers 503 per request and the
    /// connection comes back by itself.
    /// </summary>
    public static RedisLeaderboardStore Connect(string endpoint, string prefix = "ringfall") =>
        Connect(new RedisStoreSettings { Nodes = endpoint, Prefix = prefix });

    public static RedisLeaderboardStore Connect(RedisStoreSettings settings, string clientName = "ringfall-server")
    {
        var config = RedisNodes.Options(settings.Nodes, settings.Password, clientName);
        var main = ConnectionMultiplexer.ConnectAsync(config);
        // WAIT holds its connection until the replicas answer, so the posts that wait have connections of their
        // own: the rest of the traffic never queues behind a WAIT.
        var durable = Enumerable.Range(0, settings.WaitReplicas > 0 ? DurableConnections : 0)
            .Select(i => ConnectionMultiplexer.ConnectAsync(RedisNodes.Options(settings.Nodes, settings.Password, clientName + "-durable"))).ToArray();
        // Posts take turns on a few connections: on one, every post in flight queues for its single writer
        // (each command of a post takes it), and that queueing cost the server more CPU than the writes.
        var posting = Enumerable.Range(1, Math.Max(1, settings.PostConnections) - 1)
            .Select(i => ConnectionMultiplexer.ConnectAsync(RedisNodes.Options(settings.Nodes, settings.Password, clientName))).ToArray();
        Task.WhenAll([main, .. durable, .. posting]).GetAwaiter().GetResult();
        var lanes = RedisPostLanes.For(config, main.Result, settings.PostConnections, RedisNodes.OperationBudget);
        return new RedisLeaderboardStore(main.Result, [.. durable.Select(d => d.Result)], [.. posting.Select(p => p.Result)], true,
            settings.Prefix, settings.SubBoards, settings.WaitReplicas, lanes);
    }

    /// <summary>The board of a package's first sub-board (its only one unless split).</summary>
    public RedisKey BoardKey(string package) => Current.BoardKey(package, 0);

    public RedisKey NamesKey(string package) => Current.NamesKey(package, 0);

    private RedisLayout Current => layout ?? new RedisLayout(prefix, wantedSubBoards ?? 1);

    private IDatabase Db => connection.GetDatabase();

    /// <summary>The posts' own connections; null where posts use the general client alone (TLS).</summary>
    internal RedisPostLanes? Lanes => lanes;

    /// <summary>
    /// Reads the sub-board count the store records (recording ours on a new store) and checks it against the
    /// one this server was given. Throws <see cref="StoreSetupException"/> when they differ and
    /// <see cref="StoreUnavailableException"/> when Redis cannot tell now (checked again by the next request).
    /// </summary>
    public async Task<RedisLayout> CheckLayoutAsync()
    {
        if (layout is { } known)
        {
            return known;
        }
        int recorded;
        try
        {
            recorded = await RedisLayout.RecordedAsync(connection, prefix, wantedSubBoards).WaitAsync(RedisNodes.OperationBudget).ConfigureAwait(false);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            throw new StoreUnavailableException($"redis: {e.Message}", e);
        }
        if (wantedSubBoards is { } wanted && wanted != recorded)
        {
            throw new StoreSetupException(
                $"the Redis store (prefix {prefix}) records {recorded} sub-board(s) per leaderboard, this server was started with --sub-boards {wanted}; "
                + $"give every server --sub-boards {recorded}, or stop them all and run: Ringfall.Server resplit --sub-boards {wanted}");
        }
        return layout = new RedisLayout(prefix, recorded);
    }

    /// <summary>The checked layout; a disagreement found after start answers 503 with the reason.</summary>
    private ValueTask<RedisLayout> LayoutAsync() => layout is { } known ? ValueTask.FromResult(known) : new ValueTask<RedisLayout>(CheckedAsync());

    private async Task<RedisLayout> CheckedAsync()
    {
        try
        {
            return await CheckLayoutAsync().ConfigureAwait(false);
        }
        catch (StoreSetupException e)
        {
            throw new StoreUnavailableException(e.Message, e);
        }
    }

    public async Task<int> SubmitAsync(Submission s, CancellationToken cancellationToken = default)
    {
        var layout = await LayoutAsync().ConfigureAwait(false);
        if (layout.Count > 1 || waitReplicas > 0)
        {
            return await Bounded(SplitSubmitAsync(layout, s)).ConfigureAwait(false);
        }
        var (board, names) = layout.FirstKeys(s.Package);
        if (lanes?.TryPost(s.Package, board, names, s) is { } onLane)
        {
            try
            {
                return await onLane.ConfigureAwait(false) is { } r ? (int)r + 1 : throw new StoreUnavailableException("redis lost the entry just written");
            }
            catch (PipeClosedException)
            {
                // Its connection closed under it, or Redis said the board is served elsewhere: the commands may
                // or may not have run, and running them again changes nothing, so the general client sends them
                // again (and follows a moved slot or a new primary).
            }
        }
        return await GeneralSubmitAsync(board, names, s).ConfigureAwait(false);
    }

    private async Task<int> GeneralSubmitAsync(RedisKey board, RedisKey names, Submission s)
    {
        // The three commands of a post go on one connection, in order: the rank is read after the write.
        var db = (posting.Length == 1 ? connection : posting[(int)((uint)Interlocked.Increment(ref nextPosting) % posting.Length)]).GetDatabase();
        var add = db.SortedSetAddAsync(board, s.UserId, Ranking.PackScore(s.Level, s.Ticks), SortedSetWhen.GreaterThan);
        var name = db.HashSetAsync(names, s.UserId, s.Name);
        var rank = db.SortedSetRankAsync(board, s.UserId, Order.Descending);
        long? position;
        try
        {
            // Replies come in the order sent, so the rank's is the last: by then the other two are in, and
            // awaiting them costs no further hop to the thread pool (a WhenAll of the three cost three).
            position = await rank.ConfigureAwait(false);
            await add.ConfigureAwait(false);
            await name.ConfigureAwait(false);
        }
        catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException)
        {
            Observe(add);
            Observe(name);
            throw new StoreUnavailableException($"redis: {e.Message}", e);
        }
        return position is { } r
            ? (int)r + 1
            : throw new StoreUnavailableException("redis lost the entry just written");
    }

    public async Task<IReadOnlyList<LeaderboardRow>> TopAsync(string package, int count, CancellationToken cancellationToken = default)
    {
        if (count <= 0)
        {
            return [];
        }
        var layout = await LayoutAsync().ConfigureAwait(false);
        if (layout.Count > 1)
        {
            return await Bounded(SplitTopAsync(layout, package, count)).ConfigureAwait(false);
        }
        var rows = new List<LeaderboardRow>();
        foreach (var (userId, score, name) in await Guard(TopOfAsync(layout, package, 0, count)).ConfigureAwait(false))
        {
            var (level, ticks) = Ranking.UnpackScore(score);
            rows.Add(new LeaderboardRow(rows.Count + 1, userId, name, level, ticks));
        }
        return rows;
    }

    /// <summary>One sub-board's first rows with their names, in one script call on its shard.</summary>
    private async Task<List<(string UserId, double Score, string Name)>> TopOfAsync(RedisLayout layout, string package, int index, int count)
    {
        var result = await Db.ScriptEvaluateAsync(TopScript, new { board = layout.BoardKey(package, index), names = layout.NamesKey(package, index), last = count - 1 }).ConfigureAwait(false);
        var items = (RedisResult[])result!;
        var rows = new List<(string, double, string)>(items.Length / 3);
        for (var i = 0; i + 2 < items.Length; i += 3)
        {
            rows.Add(((string)items[i]!, (double)items[i + 1], (string)items[i + 2]!));
        }
        return rows;
    }

    public async Task<long> CountAsync(string package, CancellationToken cancellationToken = default)
    {
        var layout = await LayoutAsync().ConfigureAwait(false);
        var db = Db;
        var counts = Enumerable.Range(0, layout.Count).Select(i => db.SortedSetLengthAsync(layout.BoardKey(package, i))).ToArray();
        return (await Bounded(Task.WhenAll(counts)).ConfigureAwait(false)).Sum();
    }

    public async Task<PlayerRecord?> GetPlayerAsync(string package, string userId, CancellationToken cancellationToken = default)
    {
        var layout = await LayoutAsync().ConfigureAwait(false);
        var own = layout.SubBoardOf(userId);
        var db = Db;
        var score = db.SortedSetScoreAsync(layout.BoardKey(package, own), userId);
        var name = db.HashGetAsync(layout.NamesKey(package, own), userId);
        await Guard(Task.WhenAll(score, name)).ConfigureAwait(false);
        if (score.Result is not { } value)
        {
            return null;
        }
        var (level, ticks) = Ranking.UnpackScore(value);
        return new PlayerRecord(userId, (string?)name.Result ?? "", level, ticks);
    }

    public async Task<int?> RankAsync(string package, string userId, CancellationToken cancellationToken = default)
    {
        var layout = await LayoutAsync().ConfigureAwait(false);
        if (layout.Count > 1)
        {
            return await Bounded(SplitRankAsync(layout, package, userId)).ConfigureAwait(false);
        }
        var rank = await Guard(Db.SortedSetRankAsync(layout.BoardKey(package, 0), userId, Order.Descending)).ConfigureAwait(false);
        return rank is { } r ? (int)r + 1 : null;
    }

    public async Task<bool> RemovePlayerAsync(string package, string userId, CancellationToken cancellationToken = default)
    {
        var layout = await LayoutAsync().ConfigureAwait(false);
        var own = layout.SubBoardOf(userId);
        var transaction = Db.CreateTransaction();
        var removed = transaction.SortedSetRemoveAsync(layout.BoardKey(package, own), userId);
        _ = transaction.HashDeleteAsync(layout.NamesKey(package, own), userId);
        await Guard(transaction.ExecuteAsync()).ConfigureAwait(false);
        return await removed.ConfigureAwait(false);
    }

    public async Task<bool> RenamePlayerAsync(string package, string userId, string name, CancellationToken cancellationToken = default)
    {
        var layout = await LayoutAsync().ConfigureAwait(false);
        var own = layout.SubBoardOf(userId);
        var transaction = Db.CreateTransaction();
        transaction.AddCondition(Condition.SortedSetContains(layout.BoardKey(package, own), userId));
        _ = transaction.HashSetAsync(layout.NamesKey(package, own), userId, name);
        return await Guard(transaction.ExecuteAsync()).ConfigureAwait(false);
    }

    /// <summary>
    /// PING to every primary this server is connected to; one answer is enough. On a cluster a single shard
    /// failing over must not take every server out of the balancer at once (they share the store): the other
    /// shards' posts and all the content are still served. Every connection that posts take turns on must
    /// reach a primary too: a server with one of them down would fail a share of its posts.
    /// </summary>
    public async Task PingAsync(CancellationToken cancellationToken = default)
    {
        var primaries = connection.GetServers().Where(s => !s.IsReplica && s.IsConnected).ToList();
        if (primaries.Count == 0 || !posting.All(p => p.GetServers().Any(s => !s.IsReplica && s.IsConnected)))
        {
            throw new StoreUnavailableException("redis: no primary is connected");
        }
        var pings = primaries.Select(s => s.PingAsync()).ToList();
        var pending = pings.ToList();
        Exception? last = null;
        while (pending.Count > 0)
        {
            var done = await Task.WhenAny(pending).WaitAsync(cancellationToken).ConfigureAwait(false);
            pending.Remove(done);
            if (done.IsCompletedSuccessfully)
            {
                Observe([.. pending]);
                return;
            }
            last = done.Exception?.InnerException;
        }
        throw new StoreUnavailableException($"redis: {last?.Message}", last);
    }

    /// <summary>Reads a failure that nothing awaits any more, so it is not reported as unobserved.</summary>
    private static void Observe(Task task) =>
        task.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    /// <summary>Turns Redis's own failures into the one exception the endpoints answer 503 for.</summary>
    private static async Task<T> Guard<T>(Task<T> task)
    {
        try
        {
            return await task.ConfigureAwait(false);
        }
        catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException)
        {
            throw new StoreUnavailableException($"redis: {e.Message}", e);
        }
    }

    private static async Task Guard(Task task)
    {
        try
        {
            await task.ConfigureAwait(false);
        }
        catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException)
        {
            throw new StoreUnavailableException($"redis: {e.Message}", e);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }
        if (lanes is not null)
        {
            await lanes.DisposeAsync().ConfigureAwait(false);
        }
        if (ownsConnection)
        {
            foreach (var extra in durable.Concat(posting.Skip(1)))
            {
                await extra.CloseAsync().ConfigureAwait(false);
                extra.Dispose();
            }
            await connection.CloseAsync().ConfigureAwait(false);
            connection.Dispose();
        }
    }
}
