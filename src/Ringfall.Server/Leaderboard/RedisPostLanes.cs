using System.Collections.Concurrent;
using System.Diagnostics;

using StackExchange.Redis;

namespace Ringfall.Server.Leaderboard;

/// <summary>
/// The post connections of a server on a standalone Redis: a few <see cref="RedisPostPipe"/>s that posts take
/// turns on, each opened again when it closes (at most twice a second) to the primary the general client
/// knows. On a cluster, over TLS or on another database than 0 there are none and posts stay with the general
/// client; so do the posts that meet a lane being opened again.
/// </summary>
internal sealed class RedisPostLanes : IAsyncDisposable
{
    private static readonly long ReopenInterval = Stopwatch.Frequency / 2;
    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(100);

    /// <summary>Packages whose keys are kept written out; more than this are written per post.</summary>
    private const int MaxTemplates = 1024;

    private readonly ConnectionMultiplexer general;
    private readonly string? user;
    private readonly string? password;
    private readonly string clientName;
    private readonly TimeSpan budget;
    private readonly RedisPostPipe?[] pipes;
    private readonly long[] lastAttempt;
    private readonly int[] opening;
    private readonly ConcurrentDictionary<string, PostTemplate> templates = new(StringComparer.Ordinal);
    private readonly Timer timer;
    private int next;
    private int ticks;
    private readonly Operations.StripedCount posted = new();
    private volatile bool notStandalone;
    private volatile bool disposed;

    private RedisPostLanes(ConnectionMultiplexer general, string? user, string? password, string clientName, int count, TimeSpan budget)
    {
        this.general = general;
        this.user = user;
        this.password = password;
        this.clientName = clientName;
        this.budget = budget;
        pipes = new RedisPostPipe?[count];
        lastAttempt = new long[count];
        opening = new int[count];
        timer = new Timer(_ => Watch(), null, Tick, Tick);
        for (var lane = 0; lane < count; lane++)
        {
            Reopen(lane);
        }
    }

    /// <summary>Posts sent on a lane so far (a post sent again through the general client counts too).</summary>
    public long Posted => posted.Sum();

    /// <summary>Lanes open now.</summary>
    public int Open => pipes.Count(p => p is { IsBroken: false });

    /// <summary>Where the open lanes go.</summary>
    public IReadOnlyList<System.Net.EndPoint> OpenEndPoints => [.. pipes.Where(p => p is { IsBroken: false }).Select(p => p!.EndPoint)];

    /// <summary>Lanes for a connection of these settings, or null where they cannot serve (TLS, another database).</summary>
    public static RedisPostLanes? For(ConfigurationOptions config, ConnectionMultiplexer general, int count, TimeSpan budget) =>
        config.Ssl || (config.DefaultDatabase ?? 0) != 0 || count < 1
            ? null
            : new RedisPostLanes(general, config.User, config.Password, config.ClientName ?? "ringfall-server", count, budget);

    /// <summary>
    /// Sends the post on the next lane; null when that lane is not open (the caller posts through the general
    /// client). The answer is ZREVRANK's: 0 for the first, null when the entry is missing.
    /// </summary>
    public ValueTask<long?>? TryPost(string package, RedisKey board, RedisKey names, Submission s)
    {
        if (notStandalone || disposed)
        {
            return null;
        }
        var lane = (int)((uint)Interlocked.Increment(ref next) % (uint)pipes.Length);
        var pipe = Volatile.Read(ref pipes[lane]);
        if (pipe is null || pipe.IsBroken)
        {
            Reopen(lane);
            return null;
        }
        posted.Add(1);
        return pipe.PostAsync(Template(package, board, names), s.UserId, (long)Ranking.PackScore(s.Level, s.Ticks), s.Name);
    }

    private PostTemplate Template(string package, RedisKey board, RedisKey names)
    {
        if (templates.TryGetValue(package, out var known))
        {
            return known;
        }
        var made = new PostTemplate((byte[])board!, (byte[])names!);
        return templates.Count < MaxTemplates ? templates.GetOrAdd(package, made) : made;
    }

    private void Reopen(int lane)
    {
        if (disposed || Interlocked.CompareExchange(ref opening[lane], 1, 0) != 0)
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
        using (ExecutionContext.SuppressFlow())
        {
            _ = OpenAsync(lane);
        }
    }

    private async Task OpenAsync(int lane)
    {
        try
        {
            if (Primary() is not { } primary)
            {
                return;
            }
            var pipe = await RedisPostPipe.ConnectAsync(primary, user, password, clientName, budget).ConfigureAwait(false);
            var old = Interlocked.Exchange(ref pipes[lane], pipe);
            if (old is not null)
            {
                await old.DisposeAsync().ConfigureAwait(false);
            }
            if (disposed)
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

    /// <summary>The standalone primary the general client is connected to; none on a cluster (then never again).</summary>
    private System.Net.EndPoint? Primary()
    {
        System.Net.EndPoint? found = null;
        foreach (var server in general.GetServers())
        {
            if (server.ServerType is not ServerType.Standalone)
            {
                if (server.IsConnected)
                {
                    notStandalone = true;
                    return null;
                }
                continue;
            }
            if (server.IsConnected && !server.IsReplica)
            {
                found ??= server.EndPoint;
            }
        }
        return found;
    }

    /// <summary>
    /// Ends the posts that waited past the budget, opens closed lanes again, and once a second closes a lane
    /// whose server is no longer the primary (after a failover its posts would be refused as READONLY anyway).
    /// </summary>
    private void Watch()
    {
        if (disposed)
        {
            return;
        }
        var checkPrimary = ++ticks % 10 == 0;
        var primary = checkPrimary ? Primary() : null;
        for (var lane = 0; lane < pipes.Length; lane++)
        {
            var pipe = Volatile.Read(ref pipes[lane]);
            if (pipe is null || pipe.IsBroken)
            {
                Reopen(lane);
                continue;
            }
            pipe.CheckLate();
            if (checkPrimary && primary is not null && !primary.Equals(pipe.EndPoint))
            {
                pipe.Break(new PipeClosedException(new IOException($"the primary is now {primary}")));
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        disposed = true;
        await timer.DisposeAsync().ConfigureAwait(false);
        for (var i = 0; i < pipes.Length; i++)
        {
            if (Interlocked.Exchange(ref pipes[i], null) is { } pipe)
            {
                await pipe.DisposeAsync().ConfigureAwait(false);
            }
        }
    }
}
