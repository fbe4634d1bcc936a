using StackExchange.Redis;

namespace Ringfall.Server.Leaderboard;

/// <summary>
/// The store for more than one machine: per package a sorted set whose score packs the level and the reversed
/// first-reached tick (<see cref="Ranking.PackScore"/>), and a hash of names. A post is one round trip of
/// pipelined commands: ZADD GT (keeps the best level and its first time), HSET of the name, ZREVRANK.
/// Both keys of a package share a hash tag, so on a Redis Cluster they live on one shard.
/// </summary>
public sealed class RedisLeaderboardStore : ILeaderboardStore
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
    private readonly bool ownsConnection;
    private readonly string prefix;

    private RedisLeaderboardStore(ConnectionMultiplexer connection, bool ownsConnection, string prefix)
    {
        this.connection = connection;
        this.ownsConnection = ownsConnection;
        this.prefix = prefix;
    }

    public string Kind => "redis";

    public IConnectionMultiplexer Connection => connection;

    /// <summary>
    /// Connects without waiting for Redis to be up: a store that is down answers 503 per request and the
    /// connection comes back by itself.
    /// </summary>
    public static RedisLeaderboardStore Connect(string endpoint, string prefix = "ringfall")
    {
        var config = ConfigurationOptions.Parse(endpoint);
        config.AbortOnConnectFail = false;
        config.ConnectTimeout = 2000;
        config.SyncTimeout = 2000;
        config.AsyncTimeout = 2000;
        config.ConnectRetry = 1;
        config.ReconnectRetryPolicy = new LinearRetry(500);
        config.ClientName = "ringfall-server";
        // Replies are read on the .NET thread pool rather than on the client's own few threads: a post's
        // continuation then starts where the reply was read, one wake-up fewer per post (the server awaits
        // everything, so the pool is never starved by code waiting on Redis).
        config.SocketManager = SocketManager.ThreadPool;
        return new RedisLeaderboardStore(ConnectionMultiplexer.Connect(config), true, prefix);
    }

    public RedisKey BoardKey(string package) => $"{prefix}:{{{package}}}:board";

    public RedisKey NamesKey(string package) => $"{prefix}:{{{package}}}:names";

    private IDatabase Db => connection.GetDatabase();

    public async Task<int> SubmitAsync(Submission s, CancellationToken cancellationToken = default)
    {
        var db = Db;
        var board = BoardKey(s.Package);
        var add = db.SortedSetAddAsync(board, s.UserId, Ranking.PackScore(s.Level, s.Ticks), SortedSetWhen.GreaterThan);
        var name = db.HashSetAsync(NamesKey(s.Package), s.UserId, s.Name);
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
        var result = await Guard(Db.ScriptEvaluateAsync(TopScript, new { board = BoardKey(package), names = NamesKey(package), last = count - 1 })).ConfigureAwait(false);
        var items = (RedisResult[])result!;
        var rows = new List<LeaderboardRow>(items.Length / 3);
        for (var i = 0; i + 2 < items.Length; i += 3)
        {
            var (level, ticks) = Ranking.UnpackScore((double)items[i + 1]);
            rows.Add(new LeaderboardRow(rows.Count + 1, (string)items[i]!, (string)items[i + 2]!, level, ticks));
        }
        return rows;
    }

    public Task<long> CountAsync(string package, CancellationToken cancellationToken = default) =>
        Guard(Db.SortedSetLengthAsync(BoardKey(package)));

    public async Task<PlayerRecord?> GetPlayerAsync(string package, string userId, CancellationToken cancellationToken = default)
    {
        var db = Db;
        var score = db.SortedSetScoreAsync(BoardKey(package), userId);
        var name = db.HashGetAsync(NamesKey(package), userId);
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
        var rank = await Guard(Db.SortedSetRankAsync(BoardKey(package), userId, Order.Descending)).ConfigureAwait(false);
        return rank is { } r ? (int)r + 1 : null;
    }

    public async Task<bool> RemovePlayerAsync(string package, string userId, CancellationToken cancellationToken = default)
    {
        var transaction = Db.CreateTransaction();
        var removed = transaction.SortedSetRemoveAsync(BoardKey(package), userId);
        _ = transaction.HashDeleteAsync(NamesKey(package), userId);
        await Guard(transaction.ExecuteAsync()).ConfigureAwait(false);
        return await removed.ConfigureAwait(false);
    }

    public async Task<bool> RenamePlayerAsync(string package, string userId, string name, CancellationToken cancellationToken = default)
    {
        var transaction = Db.CreateTransaction();
        transaction.AddCondition(Condition.SortedSetContains(BoardKey(package), userId));
        _ = transaction.HashSetAsync(NamesKey(package), userId, name);
        return await Guard(transaction.ExecuteAsync()).ConfigureAwait(false);
    }

    public Task PingAsync(CancellationToken cancellationToken = default) => Guard(Db.PingAsync());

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
        if (ownsConnection)
        {
            await connection.CloseAsync().ConfigureAwait(false);
            connection.Dispose();
        }
    }
}
