using System.Collections.Concurrent;
using System.Diagnostics;

using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

using Prometheus;

namespace Ringfall.Server.Operations;

/// <summary>
/// The request series operators' dashboards and alerts read: <c>http_requests_received_total</c>,
/// <c>http_request_duration_seconds</c> and <c>http_requests_in_progress</c>, per status class, method and route
/// (the names, labels and buckets the server has always exported). The labelled children are looked up once
/// per route, method and status class and kept, so a request costs a few increments and no allocation.
/// </summary>
public sealed class HttpMetrics
{
    // The methods Kestrel hands over as shared strings. Any other method a client makes up is labelled "OTHER":
    // one series per made-up method would let a scanner grow the scrape, and the server's memory, without end.
    private static readonly string[] KnownMethods =
        [HttpMethods.Get, HttpMethods.Post, HttpMethods.Head, HttpMethods.Put, HttpMethods.Delete, HttpMethods.Options, HttpMethods.Patch, HttpMethods.Trace, HttpMethods.Connect];

    // Routes are few and fixed; the bound only keeps a fault elsewhere from growing the table without end.
    private const int MaxEndpoints = 512;

    private readonly Counter received;
    private readonly Histogram duration;
    private readonly Gauge inProgress;
    private readonly ConcurrentDictionary<Endpoint, RouteSeries> routes = new(ReferenceEqualityComparer.Instance);
    private readonly RouteSeries unrouted;

    public HttpMetrics(CollectorRegistry registry)
    {
        var factory = Prometheus.Metrics.WithCustomRegistry(registry);
        string[] labels = ["code", "method", "controller", "action", "endpoint"];
        received = factory.CreateCounter("http_requests_received_total",
            "Provides the count of HTTP requests that have been processed by the ASP.NET Core pipeline.", labels);
        duration = factory.CreateHistogram("http_request_duration_seconds",
            "The duration of HTTP requests processed by an ASP.NET Core application.",
            labels, new HistogramConfiguration { Buckets = Histogram.ExponentialBuckets(0.001, 2, 16) });
        inProgress = factory.CreateGauge("http_requests_in_progress",
            "The number of requests currently in progress in the ASP.NET Core pipeline. One series without controller/action label values counts all in-progress requests, with separate series existing for each controller-action pair.",
            ["method", "controller", "action", "endpoint"]);
        unrouted = new RouteSeries(this, "");
    }

    /// <summary>Marks an endpoint whose requests are not counted (the scrape of the metrics themselves).</summary>
    public static readonly object NotCounted = new NotCountedMetadata();

    /// <summary>The series of a request's route: the route's pattern, or "" when no route took it.</summary>
    internal RouteSeries? SeriesOf(Endpoint? endpoint)
    {
        if (endpoint is null)
        {
            return unrouted;
        }
        if (routes.TryGetValue(endpoint, out var known))
        {
            return known;
        }
        if (endpoint.Metadata.GetMetadata<NotCountedMetadata>() is not null)
        {
            return null;
        }
        var series = new RouteSeries(this, (endpoint as RouteEndpoint)?.RoutePattern.RawText ?? "");
        return routes.Count < MaxEndpoints ? routes.GetOrAdd(endpoint, series) : series;
    }

    private static int MethodIndex(string method)
    {
        for (var i = 0; i < KnownMethods.Length; i++)
        {
            if (ReferenceEquals(method, KnownMethods[i]))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The label of a method no standard names.</summary>
    public const string OtherMethod = "OTHER";

    /// <summary>The children of one route, made on first use per method and status class.</summary>
    internal sealed class RouteSeries(HttpMetrics owner, string endpoint)
    {
        // The known methods, then the one slot of every other method.
        private readonly MethodSeries?[] methods = new MethodSeries?[KnownMethods.Length + 1];

        public MethodSeries For(string method)
        {
            var index = MethodIndex(method);
            if (index < 0)
            {
                index = KnownMethods.Length;
            }
            return Volatile.Read(ref methods[index]) ?? (methods[index] = new MethodSeries(owner, endpoint, index < KnownMethods.Length ? KnownMethods[index] : OtherMethod));
        }
    }

    /// <summary>One route and method: the in-progress gauge and, per status class, the counter and histogram.</summary>
    internal sealed class MethodSeries
    {
        private static readonly string[] Classes = ["0xx", "1xx", "2xx", "3xx", "4xx", "5xx", "6xx", "7xx", "8xx", "9xx"];

        private readonly HttpMetrics owner;
        private readonly string endpoint;
        private readonly string method;
        private readonly Counter.Child?[] counts = new Counter.Child?[Classes.Length];
        private readonly Histogram.Child?[] durations = new Histogram.Child?[Classes.Length];

        public MethodSeries(HttpMetrics owner, string endpoint, string method)
        {
            this.owner = owner;
            this.endpoint = endpoint;
            this.method = method;
            InProgress = owner.inProgress.WithLabels(method, "", "", endpoint);
        }

        public Gauge.Child InProgress { get; }

        public void Finished(int status, double seconds)
        {
            var index = Math.Clamp(status / 100, 0, Classes.Length - 1);
            var count = Volatile.Read(ref counts[index]) ?? (counts[index] = owner.received.WithLabels(Classes[index], method, "", "", endpoint));
            var time = Volatile.Read(ref durations[index]) ?? (durations[index] = owner.duration.WithLabels(Classes[index], method, "", "", endpoint));
            count.Inc();
            time.Observe(seconds);
        }
    }

    private sealed class NotCountedMetadata;
}

/// <summary>
/// Counts and times each request in <see cref="HttpMetrics"/>. It stands outside the failure log, so a request
/// that the log turns into a 503 or a 500 is counted with the status the client got.
/// </summary>
public sealed class HttpMetricsMiddleware(RequestDelegate next, HttpMetrics metrics)
{
    public Task InvokeAsync(HttpContext context)
    {
        // Routing has run before any middleware of ours, so the route is known here already.
        var route = metrics.SeriesOf(context.GetEndpoint());
        if (route is null)
        {
            return next(context);
        }
        var series = route.For(context.Request.Method);
        series.InProgress.Inc();
        var started = Stopwatch.GetTimestamp();
        Task pending;
        try
        {
            pending = next(context);
        }
        catch
        {
            Done(context, series, started);
            throw;
        }
        if (pending.IsCompletedSuccessfully)
        {
            Done(context, series, started);
            return Task.CompletedTask;
        }
        return AwaitAsync(pending, context, series, started);
    }

    private static async Task AwaitAsync(Task pending, HttpContext context, HttpMetrics.MethodSeries series, long started)
    {
        try
        {
            await pending.ConfigureAwait(false);
        }
        finally
        {
            Done(context, series, started);
        }
    }

    private static void Done(HttpContext context, HttpMetrics.MethodSeries series, long started)
    {
        series.InProgress.Dec();
        series.Finished(context.Response.StatusCode, Stopwatch.GetElapsedTime(started).TotalSeconds);
    }
}
