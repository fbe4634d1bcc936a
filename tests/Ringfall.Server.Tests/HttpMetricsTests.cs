/*
 * Compares the text of /metrics with the exact series expected after a known set of requests, and
 * checks StripedHistogram against an ordinary Prometheus counter and histogram fed the same
 * values. The HTTP tests start a live server, await each request in turn and only then scrape, so
 * the counts are settled. The histogram test observes from many threads, calls Publish to move the
 * counts into its registry, and exports both registries as text. Both classes pick one metric's
 * lines out of that text by prefix and compare them as strings.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace Ringfall.Server.Tests;

/// <summary>
/// The request series on /metrics keep the names, labels and buckets operators' dashboards were built on, and
/// count each request once with the status the client got.
/// </summary>
public sealed partial class HttpMetricsTests : IDisposable
{
    private readonly TempDir dir = new();

    /// <summary>
    /// Sixteen bounds, each double the one before, from 0.001 to 0.001 × 2^15 = 32.768 seconds,
    /// then +Inf, which the histogram adds itself. They are strings because they are compared with
    /// the text of the le label.
    /// </summary>
    private static readonly string[] Buckets =
        ["0.001", "0.002", "0.004", "0.008", "0.016", "0.032", "0.064", "0.128", "0.256", "0.512", "1.024", "2.048", "4.096", "8.192", "16.384", "32.768", "+Inf"];

    [Fact]
    public async Task RequestSeriesKeepTheirNamesLabelsAndBuckets_AndTheScrapeIsNotCounted()
    {
        // With rate limits on, a refused request could change the status codes and counts expected
        // below.
        await using var server = await LiveServer.StartAsync(new ServerOptions { DataDir = dir.Sub("data"), RateLimits = false });
        var client = server.Client;
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/health")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/health")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/API/adConfig?appPackage=com.velmora.ringfall&versionCode=1")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.PostScoreAsync(Guid.NewGuid().ToString(), 3, "Metric")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync("/nope")).StatusCode);
        // The path exists but not for POST, so this request is counted with an empty endpoint
        // label, like the unknown path above it.
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await client.PostAsync("/health", null)).StatusCode);
        // The route matches although the picture does not exist, so the label is the route's
        // pattern /img/{name} and not the path asked for. Missing pictures therefore cannot each
        // start a series of their own.
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync("/img/none.png")).StatusCode);
        // Made-up methods share one series, however many a scanner tries.
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await client.SendAsync(new HttpRequestMessage(new HttpMethod("FOO"), "/health"))).StatusCode);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await client.SendAsync(new HttpRequestMessage(new HttpMethod("BAR"), "/health"))).StatusCode);
        // The first scrape is thrown away. Had it been counted, it would show up in the second,
        // which is the one examined.
        await client.GetStringAsync("/metrics");
        var text = await client.GetStringAsync("/metrics");

        Assert.Contains("# TYPE http_requests_received_total counter", text);
        Assert.Contains("# TYPE http_request_duration_seconds histogram", text);
        Assert.Contains("# TYPE http_requests_in_progress gauge", text);
        // The nine requests above add up here: four as 2xx and five as 4xx, the code label holding
        // only the class, so 404 and 405 share it. FOO and BAR make the 2 under OTHER. Comparing
        // the full list also fails on any extra series.
        Assert.Equal(
            Lines(
                """http_requests_received_total{code="2xx",method="GET",controller="",action="",endpoint="/API/adConfig"} 1""",
                """http_requests_received_total{code="2xx",method="GET",controller="",action="",endpoint="/health"} 2""",
                """http_requests_received_total{code="2xx",method="POST",controller="",action="",endpoint="/API/app/leaderboard"} 1""",
                """http_requests_received_total{code="4xx",method="GET",controller="",action="",endpoint="/img/{name}"} 1""",
                """http_requests_received_total{code="4xx",method="GET",controller="",action="",endpoint=""} 1""",
                """http_requests_received_total{code="4xx",method="OTHER",controller="",action="",endpoint=""} 2""",
                """http_requests_received_total{code="4xx",method="POST",controller="",action="",endpoint=""} 1"""),
            Lines(text, "http_requests_received_total"));
        // The gauge has no code label, since a request's status is not known while it runs. Every
        // value is back at 0 because each request was awaited, and the scrape in progress does not
        // list itself.
        Assert.Equal(
            Lines(
                """http_requests_in_progress{method="GET",controller="",action="",endpoint="/API/adConfig"} 0""",
                """http_requests_in_progress{method="GET",controller="",action="",endpoint="/health"} 0""",
                """http_requests_in_progress{method="GET",controller="",action="",endpoint="/img/{name}"} 0""",
                """http_requests_in_progress{method="GET",controller="",action="",endpoint=""} 0""",
                """http_requests_in_progress{method="OTHER",controller="",action="",endpoint=""} 0""",
                """http_requests_in_progress{method="POST",controller="",action="",endpoint="/API/app/leaderboard"} 0""",
                """http_requests_in_progress{method="POST",controller="",action="",endpoint=""} 0"""),
            Lines(text, "http_requests_in_progress"));
        // Labels up to the opening of le, in the order they are exported, so only the successful
        // GETs of /health match.
        const string health = """code="2xx",method="GET",controller="",action="",endpoint="/health",le=""";
        var buckets = Lines(text, "http_request_duration_seconds_bucket").Split('\n').Where(l => l.Contains(health, StringComparison.Ordinal)).ToList();
        // Both sides are sorted as text, so this checks that the bounds are the same, none missing
        // and none extra, and not the order in which they are exported.
        Assert.Equal(Buckets.Order(StringComparer.Ordinal), buckets.Select(l => BucketBound().Match(l).Groups[1].Value).Order(StringComparer.Ordinal));
        // Buckets are cumulative, so +Inf holds all the observations: the two /health requests.
        // Single also fails if the bucket is missing or there twice.
        Assert.EndsWith("} 2", buckets.Single(l => l.Contains("+Inf", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.Contains("""http_request_duration_seconds_count{code="2xx",method="GET",controller="",action="",endpoint="/health"} 2""", text);
        Assert.DoesNotContain("endpoint=\"/metrics\"", text);
    }

    [Fact]
    public async Task ARequestTheFailureLogAnswers503IsCountedAs5xx()
    {
        // A Redis nobody listens on: the post is answered 503 by the failure log, after the endpoint threw.
        await using var server = await LiveServer.StartAsync(new ServerOptions
        {
            DataDir = dir.Sub("down"),
            Store = StoreKind.Redis,
            RedisEndpoint = $"127.0.0.1:{Net.FreePort()}",
            RateLimits = false,
        });
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await server.PostScoreAsync(Guid.NewGuid().ToString(), 3, "Down")).StatusCode);
        var text = await server.Client.GetStringAsync("/metrics");
        // The counter must have this one series and no other, so the failed post is not counted a
        // second time under another code.
        Assert.Equal(
            """http_requests_received_total{code="5xx",method="POST",controller="",action="",endpoint="/API/app/leaderboard"} 1""",
            Lines(text, "http_requests_received_total"));
        Assert.Contains("""http_request_duration_seconds_count{code="5xx",method="POST",controller="",action="",endpoint="/API/app/leaderboard"} 1""", text);
    }

    /// <summary>The series of one metric, one per line in order (a difference then reads as lines).</summary>
    private static string Lines(string text, string name) =>
        string.Join('\n', text.Split('\n').Where(l => l.StartsWith(name + "{", StringComparison.Ordinal)).Order(StringComparer.Ordinal));

    /// <summary>
    /// Sorts the expected lines the way the scraped ones are sorted, so they may be written in any
    /// order. Do not call it with exactly two lines: the compiler would pick the overload above and
    /// take them as a text and a metric name.
    /// </summary>
    private static string Lines(params string[] lines) => string.Join('\n', lines.Order(StringComparer.Ordinal));

    /// <summary>
    /// Group 1 is the bound between the quotes: le="0.001" gives 0.001.
    /// </summary>
    [GeneratedRegex(@"le=""([^""]+)""")]
    private static partial Regex BucketBound();

    public void Dispose() => dir.Dispose();
}

/// <summary>The per-core request counts hand over to the exported series what direct observations would show.</summary>
public sealed class StripedHistogramTests
{
    /// <summary>
    /// Both sides must see the same number of each value: 8 threads × 500 rounds plus one more
    /// round is 4001 rounds of ten values, or 40,010 observations.
    /// </summary>
    [Fact]
    public async Task ManyThreadsObservingPerCoreExportTheSameBucketsCountAndSumAsDirectObservations()
    {
        // Bucket edges exactly, either side of them, the first bucket, past the last, and a zero.
        double[] seconds = [0, 0.0005, 0.001, 0.0010001, 0.002, 0.003, 0.5, 1.024, 20, 40];
        // The same bounds as on the live server, ending at 32.768. Of the values above, 20 falls
        // in the last finite bucket and 40 only in +Inf.
        var bounds = Prometheus.Histogram.ExponentialBuckets(0.001, 2, 16);
        // Two registries let both sides use the same metric names and labels, so the exported
        // lines can be compared as they stand.
        var striped = new Prometheus.CollectorRegistry();
        var direct = new Prometheus.CollectorRegistry();
        var stripedFactory = Prometheus.Metrics.WithCustomRegistry(striped);
        var directFactory = Prometheus.Metrics.WithCustomRegistry(direct);
        var perCore = new Ringfall.Server.Operations.StripedHistogram(bounds,
            stripedFactory.CreateCounter("requests_total", "r", ["code"]).WithLabels("2xx"),
            stripedFactory.CreateHistogram("request_seconds", "s", ["code"], new Prometheus.HistogramConfiguration { Buckets = bounds }).WithLabels("2xx"));
        var directCount = directFactory.CreateCounter("requests_total", "r", ["code"]).WithLabels("2xx");
        var directTime = directFactory.CreateHistogram("request_seconds", "s", ["code"], new Prometheus.HistogramConfiguration { Buckets = bounds }).WithLabels("2xx");

        // Observe takes Stopwatch ticks, so the seconds are rounded to whole ticks first. The
        // direct side turns the same ticks back into seconds; using the original values there
        // could put one on the other side of a bucket edge.
        var ticks = seconds.Select(s => (long)Math.Round(s * System.Diagnostics.Stopwatch.Frequency)).ToArray();
        const int threads = 8, rounds = 500;
        // All threads are awaited before the first Publish, so it has 40,000 finished observations
        // to hand over.
        await Task.WhenAll(Enumerable.Range(0, threads).Select(_ => Task.Run(() =>
        {
            for (var r = 0; r < rounds; r++)
            {
                foreach (var t in ticks)
                {
                    perCore.Observe(t);
                }
            }
        })));
        // Handed over in two scrapes, the second with more since the first.
        perCore.Publish();
        foreach (var t in ticks)
        {
            perCore.Observe(t);
        }
        // This must add only the ten observations made since the first Publish. Handing over the
        // running total again would give 40,000 + 40,010 = 80,010.
        perCore.Publish();
        for (var i = 0; i < threads * rounds + 1; i++)
        {
            foreach (var t in ticks)
            {
                directCount.Inc();
                directTime.Observe((double)t / System.Diagnostics.Stopwatch.Frequency);
            }
        }

        var (stripedText, directText) = (await Export(striped), await Export(direct));
        Assert.Equal(Series(directText, "request_seconds_bucket"), Series(stripedText, "request_seconds_bucket"));
        Assert.Equal(Series(directText, "request_seconds_count"), Series(stripedText, "request_seconds_count"));
        Assert.Equal(Series(directText, "requests_total"), Series(stripedText, "requests_total"));
        // The sum is compared to six decimals only, because adding the same doubles in a different
        // order can round differently. The counts above are whole numbers and must match exactly.
        Assert.Equal(Value(directText, "request_seconds_sum"), Value(stripedText, "request_seconds_sum"), 6);
    }

    private static async Task<string> Export(Prometheus.CollectorRegistry registry)
    {
        using var stream = new MemoryStream();
        await registry.CollectAndExportAsTextAsync(stream);
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// The # HELP and # TYPE lines start with # and so are left out. The order of the export is
    /// kept, so a comparison covers the order too.
    /// </summary>
    private static string[] Series(string text, string name) => [.. text.Split('\n').Where(l => l.StartsWith(name, StringComparison.Ordinal))];

    /// <summary>
    /// Takes the second piece of a line split at spaces, so it needs exactly one matching series
    /// and no space in its labels. The exported number has a decimal point whatever the machine's
    /// culture, hence the invariant parse.
    /// </summary>
    private static double Value(string text, string name) =>
        double.Parse(Series(text, name).Single().Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
}
