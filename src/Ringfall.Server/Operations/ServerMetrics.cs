/*
 * Creates the server's Prometheus metrics once, in the constructor, and exposes them through
 * get-only properties, so that other code updates the metric objects while a scrape collects the
 * registry that holds them all.
 */
using Prometheus;

namespace Ringfall.Server.Operations;

/// <summary>The server's own metrics, in a registry of this server (two servers in one test process never meet).</summary>
public sealed class ServerMetrics
{
    public ServerMetrics()
    {
        // Must come first: the factory and HttpMetrics both register into this registry.
        Registry = Metrics.NewCustomRegistry();
        var factory = Metrics.WithCustomRegistry(Registry);
        StoreErrors = factory.CreateCounter("ringfall_store_errors_total", "Store operations that failed (the request got 503).", ["store"]);
        LeaderboardPlayers = factory.CreateGauge("ringfall_leaderboard_players", "Players on the leaderboard, per package.", ["package"]);
        // WithLabels matches values by position, so callers pass network, kind, outcome in that
        // order.
        AdFills = factory.CreateCounter("ringfall_ad_requests_total", "Ad creative requests by network, kind and outcome.", ["network", "kind", "outcome"]);
        Failures = factory.CreateCounter("ringfall_request_failures_total", "Requests answered with a status of 400 or more.", ["status"]);
        SqliteLogBytes = factory.CreateGauge("ringfall_sqlite_log_bytes", "Size of the SQLite store's write-ahead log file.");
        SqliteLogRestarts = factory.CreateCounter("ringfall_sqlite_log_restarts_total", "Times the SQLite writer started its log again past the size limit.");
        // Also hooks a callback into the registry that moves the per-core request counts into the
        // exported series before each collection.
        Http = new HttpMetrics(Registry);
        SqliteLogRestartsPostponed = factory.CreateCounter("ringfall_sqlite_log_restarts_postponed_total", "Times readers in flight made the writer leave a restart to a later commit.");
    }

    public CollectorRegistry Registry { get; }

    /// <summary>The request counts, times and requests in progress, per route.</summary>
    public HttpMetrics Http { get; }

    public Counter StoreErrors { get; }

    public Gauge LeaderboardPlayers { get; }

    /// <summary>
    /// Split by the outcome label, so the sum over its series is not a count of fills alone.
    /// </summary>
    public Counter AdFills { get; }

    public Counter Failures { get; }

    public Gauge SqliteLogBytes { get; }

    public Counter SqliteLogRestarts { get; }

    public Counter SqliteLogRestartsPostponed { get; }
}
