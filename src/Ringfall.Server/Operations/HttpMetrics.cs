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
/// per route, method and status class and kept, and a request adds only to counts of its own core
/// (<see cref="StripedHistogram"/>), handed to the exported series when they are scraped.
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
    private readonly List<MethodSeries> all = [];
    private readonly double[] bounds = Histogram.ExponentialBuckets(0.001, 2, 16);

    public HttpMetrics(CollectorRegistry registry)
    {
        var factory = Prometheus.Metrics.WithCustomRegistry(registry);
        string[] labels = ["code", "method", "controller", "action", "endpoint"];
        received = factory.CreateCounter("http_requests_received_total",
            "Provides the count of HTTP requests that have been processed by the ASP.NET Core pipeline.", labels);
        duration = factory.CreateHistogram("http_request_duration_seconds",
            "The duration of HTTP requests processed by an ASP.NET Core application.",
            labels, new HistogramConfiguration { Buckets = bounds });
        inProgress = factory.CreateGauge("http_requests_in_progress",
            "The number of requests currently in progress in the ASP.NET Core pipeline. One series without controller/action label values counts all in-progress requests, with separate series existing for each controller-action pair.",
            ["method", "controller", "action", "endpoint"]);
        unrouted = new RouteSeries(this, "");
        registry.AddBeforeCollectCallback(Publish);
    }

    /// <summary>Hands every series' counts since the last scrape to the exported series.</summary>
    private void Publish()
    {
        MethodSeries[] series;
        lock (all)
        {
            series = [.. all];
        }
        foreach (var one in series)
        {
            one.Publish();
        }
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
        // Past the bound the requests count without a route: a series made per request would be kept (and
        // published) for good.
        return routes.Count < MaxEndpoints
            ? routes.GetOrAdd(endpoint, e => new RouteSeries(this, (e as RouteEndpoint)?.RoutePattern.RawText ?? ""))
            : unrouted;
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
            return Volatile.Read(ref methods[index]) ?? Made(index);
        }

        // One series per slot even when its first requests race: a second one would publish its own, partial,
        // in-progress count over the first's.
        private MethodSeries Made(int index)
        {
            var fresh = new MethodSeries(owner, endpoint, index < KnownMethods.Length ? KnownMethods[index] : OtherMethod);
            if (Interlocked.CompareExchange(ref methods[index], fresh, null) is { } first)
            {
                return first;
            }
            lock (owner.all)
            {
                owner.all.Add(fresh);
            }
            return fresh;
        }
    }

    /// <summary>One route and method: the in-progress gauge and, per status class, the counter and histogram.</summary>
    internal sealed class MethodSeries
    {
        private static readonly string[] Classes = ["0xx", "1xx", "2xx", "3xx", "4xx", "5xx", "6xx", "7xx", "8xx", "9xx"];

        private readonly HttpMetrics owner;
        private readonly string endpoint;
        private readonly string method;
        private readonly Gauge.Child inProgress;
        private readonly StripedHistogram?[] times = new StripedHistogram?[Classes.Length];
        private readonly StripedCount running = new();

        public MethodSeries(HttpMetrics owner, string endpoint, string method)
        {
            this.owner = owner;
            this.endpoint = endpoint;
            this.method = method;
            inProgress = owner.inProgress.WithLabels(method, "", "", endpoint);
        }

        public void Started() => running.Add(1);

        public void Finished(int status, long elapsedTicks)
        {
            running.Add(-1);
            var index = Math.Clamp(status / 100, 0, Classes.Length - 1);
            var time = Volatile.Read(ref times[index]) ?? Made(index);
            time.Observe(elapsedTicks);
        }

        /// <summary>A status class's counts, with its exported series, made on its first request.</summary>
        private StripedHistogram Made(int index)
        {
            lock (times)
            {
                if (times[index] is { } made)
                {
                    return made;
                }
                var fresh = new StripedHistogram(owner.bounds,
                    owner.received.WithLabels(Classes[index], method, "", "", endpoint),
                    owner.duration.WithLabels(Classes[index], method, "", "", endpoint));
                Volatile.Write(ref times[index], fresh);
                return fresh;
            }
        }

        public void Publish()
        {
            inProgress.Set(running.Sum());
            foreach (var time in times)
            {
                time?.Publish();
            }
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
        series.Started();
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
        series.Finished(context.Response.StatusCode, Stopwatch.GetTimestamp() - started);
    }
}

/// <summary>
/// A count that every core adds to at once: each core adds into a cell of its own (a cache line apart), and a
/// reader sums the cells. At a few hundred thousand requests a second, the cores adding into one shared count
/// (the exported series' own) fought over its cache line and cost more than the rest of a request's bookkeeping.
/// </summary>
internal sealed class StripedCount
{
    internal static readonly int Stripes = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Clamp(Environment.ProcessorCount, 1, 64));

    // Eight longs are one cache line: a stripe's cell shares its line with no other stripe's.
    private const int Stride = 8;
    private readonly long[] cells = new long[Stripes * Stride];

    public void Add(long value) => Interlocked.Add(ref cells[(Thread.GetCurrentProcessorId() & (Stripes - 1)) * Stride], value);

    public long Sum()
    {
        long sum = 0;
        for (var i = 0; i < cells.Length; i += Stride)
        {
            sum += Volatile.Read(ref cells[i]);
        }
        return sum;
    }
}

/// <summary>
/// The counter and histogram of one status class, kept per core like <see cref="StripedCount"/>: each core
/// counts, per bucket, its requests and their summed time. A scrape hands the exported series what came since
/// the last: per bucket, that many observations of their mean, which lies in the same bucket, so the buckets,
/// the count and the sum come out as if each request had been observed there (a request being counted while a
/// scrape reads may show its time a scrape before its count).
/// </summary>
internal sealed class StripedHistogram
{
    private readonly double[] bounds;
    private readonly Counter.Child count;
    private readonly Histogram.Child time;
    private readonly int buckets;
    private readonly int stride;
    private readonly long[] cells;
    private readonly long[] handedCounts;
    private readonly long[] handedTicks;
    private readonly Lock handing = new();

    public StripedHistogram(double[] bounds, Counter.Child count, Histogram.Child time)
    {
        this.bounds = bounds;
        this.count = count;
        this.time = time;
        buckets = bounds.Length + 1;
        // Per stripe: the bucket counts, then the bucket times, rounded up to whole cache lines.
        stride = (2 * buckets + 7) / 8 * 8;
        cells = new long[StripedCount.Stripes * stride];
        handedCounts = new long[buckets];
        handedTicks = new long[buckets];
    }

    public void Observe(long elapsedTicks)
    {
        var seconds = (double)elapsedTicks / Stopwatch.Frequency;
        var bucket = 0;
        while (bucket < bounds.Length && seconds > bounds[bucket])
        {
            bucket++;
        }
        var at = (Thread.GetCurrentProcessorId() & (StripedCount.Stripes - 1)) * stride;
        Interlocked.Add(ref cells[at + buckets + bucket], elapsedTicks);
        Interlocked.Increment(ref cells[at + bucket]);
    }

    public void Publish()
    {
        lock (handing)
        {
            for (var bucket = 0; bucket < buckets; bucket++)
            {
                long n = 0, ticks = 0;
                for (var at = 0; at < cells.Length; at += stride)
                {
                    n += Volatile.Read(ref cells[at + bucket]);
                    ticks += Volatile.Read(ref cells[at + buckets + bucket]);
                }
                var newCount = n - handedCounts[bucket];
                if (newCount <= 0)
                {
                    continue;
                }
                // A request being counted right now may have its time added and not yet its count (or the
                // reverse, on another core): the mean is kept inside the bucket, and the sum catches up next time.
                var mean = (double)(ticks - handedTicks[bucket]) / Stopwatch.Frequency / newCount;
                var upper = bucket < bounds.Length ? bounds[bucket] : double.PositiveInfinity;
                var lower = bucket > 0 ? bounds[bucket - 1] : double.NegativeInfinity;
                mean = Math.Min(upper, Math.Max(mean, Math.BitIncrement(lower)));
                time.Observe(mean, newCount);
                count.Inc(newCount);
                handedCounts[bucket] = n;
                handedTicks[bucket] = ticks;
            }
        }
    }
}
