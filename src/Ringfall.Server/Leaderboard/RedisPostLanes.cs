using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;

using StackExchange.Redis;

namespace Ringfall.Server.Leaderboard;

/// <summary>
/// The post connections of a server: per Redis primary that takes posts (the one primary of a standalone Redis,
/// or on a Cluster the primary that holds a board's slot) a few <see cref="RedisPostPipe"/>s that posts take
/// turns on, each opened again when it closes (at most twice a second). Where posts go follows what the general
/// client knows, looked at again every second: a primary that no longer takes a board's posts loses its lanes.
/// Over TLS or on another database than 0 there are none and posts stay with the general client; so do the
/// posts that meet a lane being opened, or a board whose primary the general client does not know yet.
/// </summary>
internal sealed class RedisPostLanes : IAsyncDisposable
{
    private static readonly long ReopenInterval = Stopwatch.Frequency / 2;
    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(100);

    /// <summary>Packages whose keys and place are kept; more than this go through the general client.</summary>
    private const int MaxPackages = 1024;

    /// <summary>Primaries with lanes of their own; a Cluster has far fewer.</summary>
    private const int MaxPrimaries = 256;

    private readonly ConnectionMultiplexer general;
    private readonly string? user;
    private readonly string? password;
    private readonly string clientName;
    private readonly TimeSpan budget;
    private readonly int perPrimary;
    private readonly ConcurrentDictionary<EndPoint, LaneGroup> groups = new();
    private readonly ConcurrentDictionary<string, Board> boards = new(StringComparer.Ordinal);
    private readonly Timer timer;
    private readonly Operations.StripedCount posted = new();
    private volatile EndPoint? standalonePrimary;
    private volatile bool clustered;
    private int ticks;
    private volatile bool disposed;

    private RedisPostLanes(ConnectionMultiplexer general, string? user, string? password, string clientName, int perPrimary, TimeSpan budget)
    {
        this.general = general;
        this.user = user;
        this.password = password;
        this.clientName = clientName;
        this.perPrimary = perPrimary;
        this.budget = budget;
        Refresh();
        if (!clustered && standalonePrimary is { } primary)
        {
            Group(primary)?.ReopenAll();
        }
        timer = new Timer(_ => Watch(), null, Tick, Tick);
    }

    /// <summary>Posts sent on a lane so far (a post sent again through the general client counts too).</summary>
    public long Posted => posted.Sum();

    /// <summary>Lanes open now.</summary>
    public int Open => groups.Values.Sum(g => g.Open);

    /// <summary>Where the open lanes go.</summary>
    public IReadOnlyList<EndPoint> OpenEndPoints => [.. groups.Values.SelectMany(g => Enumerable.Repeat(g.EndPoint, g.Open))];

    /// <summary>Lanes for a connection of these settings, or null where they cannot serve (TLS, another database).</summary>
    public static RedisPostLanes? For(ConfigurationOptions config, ConnectionMultiplexer general, int count, TimeSpan budget) =>
        config.Ssl || (config.DefaultDatabase ?? 0) != 0 || count < 1
            ? null
            : new RedisPostLanes(general, config.User, config.Password, config.ClientName ?? "ringfall-server", count, budget);

    /// <summary>
    /// Sends the post on the next lane to its board's primary; null when there is none open (the caller posts
    /// through the general client). The answer is ZREVRANK's: 0 for the first, null when the entry is missing.
    /// </summary>
    public ValueTask<long?>? TryPost(string package, RedisKey board, RedisKey names, Submission s)
    {
        if (disposed || BoardOf(package, board, names) is not { } known)
        {
            return null;
        }
        var primary = clustered ? known.Primary : standalonePrimary;
        if (primary is null || Group(primary) is not { } group || group.Next() is not { } pipe)
        {
            return null;
        }
        posted.Add(1);
        return pipe.PostAsync(known.Template, s.UserId, (long)Ranking.PackScore(s.Level, s.Ticks), s.Name);
    }

    private Board? BoardOf(string package, RedisKey board, RedisKey names)
    {
        if (boards.TryGetValue(package, out var known))
        {
            return known;
        }
        if (boards.Count >= MaxPackages)
        {
            return null;
        }
        var made = new Board(board, new PostTemplate((byte[])board!, (byte[])names!)) { Primary = clustered ? SlotPrimary(board) : null };
        return boards.GetOrAdd(package, made);
    }

    private LaneGroup? Group(EndPoint primary)
    {
        if (groups.TryGetValue(primary, out var group))
        {
            return group;
        }
        return groups.Count < MaxPrimaries ? groups.GetOrAdd(primary, p => new LaneGroup(this, p)) : null;
    }

    /// <summary>
    /// Reads again where posts go: whether this is a Cluster, the standalone primary, and on a Cluster each
    /// known board's primary.
    /// </summary>
    private void Refresh()
    {
        EndPoint? primary = null;
        ClusterConfiguration? shape = null;
        foreach (var server in general.GetServers())
        {
            if (!server.IsConnected)
            {
                continue;
            }
            if (server.ServerType is ServerType.Cluster)
            {
                clustered = true;
                shape ??= server.ClusterConfiguration;
            }
            else if (server.ServerType is ServerType.Standalone && !server.IsReplica)
            {
                primary ??= server.EndPoint;
            }
        }
        if (!clustered)
        {
            // Not known now (the general client reconnecting) is not a new primary: the lanes stay as they are.
            standalonePrimary = primary ?? standalonePrimary;
            return;
        }
        if (shape is null)
        {
            return;
        }
        foreach (var board in boards.Values)
        {
            board.Primary = SlotPrimary(board.Key, shape);
        }
    }

    private EndPoint? SlotPrimary(RedisKey key, ClusterConfiguration? shape = null)
    {
        shape ??= general.GetServers().FirstOrDefault(s => s.IsConnected && s.ServerType is ServerType.Cluster)?.ClusterConfiguration;
        return shape?.GetBySlot(key) is { IsReplica: false } node ? node.EndPoint : null;
    }

    /// <summary>
    /// Ends the posts that waited past the budget and opens closed lanes again; once a second reads again where
    /// posts go and closes the lanes of a primary that takes none any more (after a failover its posts would be
    /// refused as READONLY or MOVED anyway).
    /// </summary>
    private void Watch()
    {
        if (disposed)
        {
            return;
        }
        if (++ticks % 10 == 0)
        {
            Refresh();
            var wanted = clustered
                ? boards.Values.Select(b => b.Primary).OfType<EndPoint>().ToHashSet()
                : standalonePrimary is { } one ? [one] : [];
            foreach (var (endPoint, group) in groups)
            {
                if (!wanted.Contains(endPoint) && groups.TryRemove(endPoint, out _))
                {
                    group.Close(new PipeClosedException(new IOException($"{endPoint} takes no posts any more")));
                }
            }
            foreach (var endPoint in wanted)
            {
                Group(endPoint);
            }
        }
        foreach (var group in groups.Values)
        {
            group.Watch();
        }
    }

    public async ValueTask DisposeAsync()
    {
        disposed = true;
        await timer.DisposeAsync().ConfigureAwait(false);
        foreach (var endPoint in groups.Keys)
        {
            if (groups.TryRemove(endPoint, out var group))
            {
                group.Close(new PipeClosedException(new ObjectDisposedException(nameof(RedisPostLanes))));
            }
        }
    }

    /// <summary>A board's keys, its commands' fixed parts, and on a Cluster the primary of its slot.</summary>
    private sealed class Board(RedisKey key, PostTemplate template)
    {
        public RedisKey Key { get; } = key;

        public PostTemplate Template { get; } = template;

        public volatile EndPoint? Primary;
    }

    /// <summary>The lanes to one primary.</summary>
    private sealed class LaneGroup(RedisPostLanes owner, EndPoint endPoint)
    {
        private readonly RedisPostPipe?[] pipes = new RedisPostPipe?[owner.perPrimary];
        private readonly long[] lastAttempt = new long[owner.perPrimary];
        private readonly int[] opening = new int[owner.perPrimary];
        private int next;
        private volatile bool closed;

        public EndPoint EndPoint { get; } = endPoint;

        public int Open => pipes.Count(p => p is { IsBroken: false });

        /// <summary>The next lane in turn, or null (and it is opened again) when it is not open.</summary>
        public RedisPostPipe? Next()
        {
            var lane = (int)((uint)Interlocked.Increment(ref next) % (uint)pipes.Length);
            var pipe = Volatile.Read(ref pipes[lane]);
            if (pipe is null || pipe.IsBroken)
            {
                Reopen(lane);
                return null;
            }
            return pipe;
        }

        public void ReopenAll()
        {
            for (var lane = 0; lane < pipes.Length; lane++)
            {
                Reopen(lane);
            }
        }

        public void Watch()
        {
            for (var lane = 0; lane < pipes.Length; lane++)
            {
                var pipe = Volatile.Read(ref pipes[lane]);
                if (pipe is null || pipe.IsBroken)
                {
                    Reopen(lane);
                    continue;
                }
                pipe.CheckLate();
            }
        }

        private void Reopen(int lane)
        {
            if (closed || owner.disposed || Interlocked.CompareExchange(ref opening[lane], 1, 0) != 0)
            {
                return;
            }
            var now = Stopwatch.GetTimestamp();
            if (now - Volatile.Read(ref lastAttempt[lane]) < ReopenInterval)
            {
                Volatile.Write(ref opening[lane], 0);
                return;
            }
            Volatile.Write(ref lastAttempt[lane], now);
            // The lane outlives the request that happened to find it closed: it keeps none of its context.
            using (ExecutionContext.SuppressFlow())
            {
                _ = OpenAsync(lane);
            }
        }

        private async Task OpenAsync(int lane)
        {
            try
            {
                var pipe = await RedisPostPipe.ConnectAsync(EndPoint, owner.user, owner.password, owner.clientName, owner.budget).ConfigureAwait(false);
                var old = Interlocked.Exchange(ref pipes[lane], pipe);
                if (old is not null)
                {
                    await old.DisposeAsync().ConfigureAwait(false);
                }
                if (closed || owner.disposed)
                {
                    await pipe.DisposeAsync().ConfigureAwait(false);
                }
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException or OperationCanceledException or ObjectDisposedException)
            {
                // Redis is down or refuses: posts go through the general client, which says why, until a later try works.
            }
            finally
            {
                Volatile.Write(ref opening[lane], 0);
            }
        }

        /// <summary>Closes every lane for good; the posts in flight end with <paramref name="reason"/>.</summary>
        public void Close(Exception reason)
        {
            closed = true;
            for (var lane = 0; lane < pipes.Length; lane++)
            {
                Interlocked.Exchange(ref pipes[lane], null)?.Break(reason);
            }
        }
    }
}
