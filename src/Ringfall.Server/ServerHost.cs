using System.Net;
using System.Threading.RateLimiting;

using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

using Prometheus;

using Ringfall.Server.Content;
using Ringfall.Server.Leaderboard;
using Ringfall.Server.Operations;

namespace Ringfall.Server;

/// <summary>One running server: Kestrel, the content in service and the leaderboard store.</summary>
public sealed class ServerHost : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly DataFolderLock? folderLock;
    /// <summary>
    /// An int rather than a bool so that Interlocked.Exchange can claim the disposal once.
    /// </summary>
    private int disposed;

    private ServerHost(WebApplication app, ILeaderboardStore store, PlayerIds ids, DataFolderLock? folderLock)
    {
        this.folderLock = folderLock;
        this.app = app;
        Store = store;
        PlayerIds = ids;
    }

    public ILeaderboardStore Store { get; }

    /// <summary>The public ids other players' rows carry in replies.</summary>
    public PlayerIds PlayerIds { get; }

    public ContentCatalog Content => app.Services.GetRequiredService<ContentCatalog>();

    public ServerMetrics Metrics => app.Services.GetRequiredService<ServerMetrics>();

    public LeaderboardService Leaderboard => app.Services.GetRequiredService<LeaderboardService>();

    /// <summary>The addresses Kestrel listens on (port 0 in the options becomes the port it got).</summary>
    public IReadOnlyList<Uri> Addresses =>
        [.. app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Select(a => new Uri(a))];

    public IHostApplicationLifetime Lifetime => app.Lifetime;

    /// <summary>Opens the store, reads the content and builds the pipeline; nothing listens until <see cref="StartAsync"/>.</summary>
    public static ServerHost Create(ServerOptions options, Action<ILoggingBuilder>? logging = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = Forms.MaxBody;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
        });
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = options.ShutdownTimeout);
        ConfigureLogging(builder.Logging, options, logging);

        var ids = LoadPlayerIds(options);

        // A store written by an older server is brought up to date before anything listens, which takes a
        // while for millions of players: its progress goes to the same log, as it happens.
        var folderLock = options.Store == StoreKind.Sqlite ? DataFolderLock.Take(options.ResolveDataDir()) : null;
        ILeaderboardStore store;
        try
        {
            using var startupLogs = LoggerFactory.Create(b => ConfigureLogging(b, options, logging));
            store = OpenStore(options, startupLogs.CreateLogger("Ringfall.Server.Leaderboard"), serving: true);
        }
        catch
        {
            folderLock?.Dispose();
            throw;
        }
        var metrics = new ServerMetrics();
        WebApplication? app = null;
        try
        {
            // The store is the caller's instance (the container does not dispose it: DisposeAsync does, last);
            // what the container makes from a factory, it disposes with the host.
            builder.Services.AddSingleton(metrics);
            builder.Services.AddSingleton(store);
            builder.Services.AddSingleton(ids);
            builder.Services.AddSingleton(Options.Create(options));
            builder.Services.AddSingleton(new FillDice(options.Seed));
            builder.Services.AddSingleton(sp => new LeaderboardService(sp.GetRequiredService<ILeaderboardStore>(), sp.GetRequiredService<PlayerIds>()));
            builder.Services.AddSingleton(sp => new ContentCatalog(options.ResolveContentDir(), sp.GetRequiredService<ILoggerFactory>().CreateLogger("Ringfall.Server.Content")));
            builder.Services.AddSingleton(_ => new PlayerRateLimit(options.RateLimits
                ? PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => Bucket(options.RatePerPlayer)))
                : null));
            if (options.RateLimits)
            {
                builder.Services.AddRateLimiter(r =>
                {
                    r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
                    r.OnRejected = async (ctx, ct) =>
                    {
                        ctx.HttpContext.Response.Headers.RetryAfter = Reply.RetryAfterSeconds(ctx.Lease);
                        await Reply.Error(ctx.HttpContext, StatusCodes.Status429TooManyRequests, "too many requests from this address").ConfigureAwait(false);
                    };
                    r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                        ctx.Request.Path.StartsWithSegments("/health") || ctx.Request.Path.StartsWithSegments("/ready") || ctx.Request.Path.StartsWithSegments("/metrics")
                            ? RateLimitPartition.GetNoLimiter("operator")
                            : RateLimitPartition.GetTokenBucketLimiter(ctx.Connection.RemoteIpAddress?.ToString() ?? "-", _ => Bucket(options.RatePerAddress)));
                });
            }
            if (options.TrustedProxies.Count > 0)
            {
                builder.Services.Configure<ForwardedHeadersOptions>(f =>
                {
                    f.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto | ForwardedHeaders.XForwardedHost;
                    f.KnownIPNetworks.Clear();
                    f.KnownProxies.Clear();
                    foreach (var network in options.TrustedProxies)
                    {
                        f.KnownIPNetworks.Add(network);
                    }
                    f.ForwardLimit = 1;
                });
            }

            app = builder.Build();
            var loggers = app.Services.GetRequiredService<ILoggerFactory>();
            if (store is RedisLeaderboardStore redis)
            {
                redis.CheckAtStart(loggers.CreateLogger("Ringfall.Server.Store"));
            }
            if (options.Store == StoreKind.Redis && options.IdSecretFile is null)
            {
                loggers.CreateLogger("Ringfall.Server").LogWarning(
                    "no --id-secret-file: this server's public player ids come from {File}; give every server on one Redis the same secret file",
                    Path.Combine(options.ResolveDataDir(), PlayerIds.DefaultFileName));
            }
            // The content is read now, with the host's own logger: its problems are logged as they are found.
            var content = app.Services.GetRequiredService<ContentCatalog>();

            if (options.TrustedProxies.Count > 0)
            {
                app.UseForwardedHeaders();
            }
            app.UseMiddleware<HttpMetricsMiddleware>(metrics.Http);
            app.UseMiddleware<FailureLog>(store.Kind);
            // Refusals that no endpoint wrote a body for (an unknown path, a wrong method, the framework's own)
            // get the same JSON error as every other.
            app.UseStatusCodePages(Reply.StatusCodeBody);
            if (options.RateLimits)
            {
                app.UseRateLimiter();
            }
            app.MapMetrics("/metrics", metrics.Registry).WithMetadata(HttpMetrics.NotCounted);
            Endpoints.Map(app);
            RegisterGauges(metrics, store, content, loggers.CreateLogger("Ringfall.Server.Metrics"));
            return new ServerHost(app, store, ids, folderLock);
        }
        catch
        {
            app?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            store.DisposeAsync().AsTask().GetAwaiter().GetResult();
            folderLock?.Dispose();
            throw;
        }
    }

    /// <summary>A bucket that takes a burst of <paramref name="perMinute"/> and refills at that rate, evenly.</summary>
    private static TokenBucketRateLimiterOptions Bucket(int perMinute) => new()
    {
        TokenLimit = perMinute,
        QueueLimit = 0,
        ReplenishmentPeriod = perMinute >= 60 ? TimeSpan.FromSeconds(1) : TimeSpan.FromSeconds(60.0 / perMinute),
        TokensPerPeriod = perMinute >= 60 ? perMinute / 60 : 1,
        AutoReplenishment = true,
    };

    private static void ConfigureLogging(ILoggingBuilder builder, ServerOptions options, Action<ILoggingBuilder>? logging)
    {
        builder.ClearProviders();
        if (logging is null)
        {
            if (options.JsonLogs)
            {
                builder.AddJsonConsole(o => { o.UseUtcTimestamp = true; o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ"; });
            }
            else
            {
                builder.AddSimpleConsole(o =>
                {
                    o.SingleLine = true;
                    o.UseUtcTimestamp = true;
                    o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ";
                });
            }
        }
        else
        {
            logging(builder);
        }
        builder.SetMinimumLevel(LogLevel.Information);
        builder.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
    }

    /// <summary>The secret of the public player ids: the operator's file, else the data folder's own (made on the first start).</summary>
    public static PlayerIds LoadPlayerIds(ServerOptions options)
    {
        try
        {
            if (options.IdSecretFile is { } given)
            {
                return PlayerIds.Load(given, create: false);
            }
            var folder = options.ResolveDataDir();
            Directory.CreateDirectory(folder);
            return PlayerIds.Load(Path.Combine(folder, PlayerIds.DefaultFileName), create: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"cannot read the player id secret: {e.Message}");
        }
    }

    /// <summary>
    /// Opens the configured store. A server (<paramref name="serving"/>) runs Redis with the sub-board count it
    /// was given (1 unless told); an operator command follows what the store records unless told.
    /// </summary>
    public static ILeaderboardStore OpenStore(ServerOptions options, ILogger? logger = null, bool serving = false) => options.Store switch
    {
        StoreKind.Redis => RedisLeaderboardStore.Connect(new RedisStoreSettings
        {
            Nodes = options.RedisEndpoint,
            Prefix = options.RedisPrefix,
            SubBoards = serving ? options.SubBoards ?? 1 : options.SubBoards,
            WaitReplicas = options.RedisWaitReplicas,
            Password = options.RedisPassword,
            PostConnections = serving ? RedisStoreSettings.ServingPostConnections : 1,
        }, serving ? "ringfall-server" : "ringfall-operator"),
        _ => SqliteLeaderboardStore.Open(Path.Combine(options.ResolveDataDir(), "leaderboard.db"), logger,
            new SqliteStoreSettings { WriteQueueLimit = options.WriteQueueLimit }),
    };

    private static void RegisterGauges(ServerMetrics metrics, ILeaderboardStore store, ContentCatalog content, ILogger logger)
    {
        metrics.Registry.AddBeforeCollectCallback(async cancellationToken =>
        {
            if (store is SqliteLeaderboardStore sqlite)
            {
                metrics.SqliteLogBytes.Set(sqlite.WalBytes);
                var (restarts, postponed) = sqlite.Restarts;
                metrics.SqliteLogRestarts.IncTo(restarts);
                metrics.SqliteLogRestartsPostponed.IncTo(postponed);
            }
            foreach (var package in content.Current.Apps.Keys)
            {
                try
                {
                    using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
                    timeout.CancelAfter(TimeSpan.FromSeconds(2));
                    metrics.LeaderboardPlayers.WithLabels(package).Set(await store.CountAsync(package, timeout.Token).ConfigureAwait(false));
                }
                catch (StoreUnavailableException e)
                {
                    metrics.StoreErrors.WithLabels(store.Kind).Inc();
                    logger.LogWarning("metrics: leaderboard size of {Package} unavailable: {Error}", package, e.Message);
                }
            }
        });
    }

    public Task StartAsync(CancellationToken cancellationToken = default) => app.StartAsync(cancellationToken);

    /// <summary>Runs until SIGTERM or Ctrl+C; requests in flight finish first.</summary>
    public Task RunAsync() => app.RunAsync();

    public Task StopAsync(CancellationToken cancellationToken = default) => app.StopAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }
        try
        {
            await app.StopAsync().ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Stopped already or not started.
        }
        await app.DisposeAsync().ConfigureAwait(false);
        // The container does not own the store (it was handed an instance): its queued writes, final checkpoint
        // and connections are closed here, after the last request has finished.
        await Store.DisposeAsync().ConfigureAwait(false);
        folderLock?.Dispose();
    }
}

/// <summary>A setting or file the server cannot start with; the message says which and why.</summary>
public sealed class StartupException(string message) : Exception(message);
