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

    private static readonly string[] Buckets =
        ["0.001", "0.002", "0.004", "0.008", "0.016", "0.032", "0.064", "0.128", "0.256", "0.512", "1.024", "2.048", "4.096", "8.192", "16.384", "32.768", "+Inf"];

    [Fact]
    public async Task RequestSeriesKeepTheirNamesLabelsAndBuckets_AndTheScrapeIsNotCounted()
    {
        await using var server = await LiveServer.StartAsync(new ServerOptions { DataDir = dir.Sub("data"), RateLimits = false });
        var client = server.Client;
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/health")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/health")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/API/adConfig?appPackage=com.velmora.ringfall&versionCode=1")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.PostScoreAsync(Guid.NewGuid().ToString(), 3, "Metric")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync("/nope")).StatusCode);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await client.PostAsync("/health", null)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync("/img/none.png")).StatusCode);
        // Made-up methods share one series, however many a scanner tries.
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await client.SendAsync(new HttpRequestMessage(new HttpMethod("FOO"), "/health"))).StatusCode);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await client.SendAsync(new HttpRequestMessage(new HttpMethod("BAR"), "/health"))).StatusCode);
        await client.GetStringAsync("/metrics");
        var text = await client.GetStringAsync("/metrics");

        Assert.Contains("# TYPE http_requests_received_total counter", text);
        Assert.Contains("# TYPE http_request_duration_seconds histogram", text);
        Assert.Contains("# TYPE http_requests_in_progress gauge", text);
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
        const string health = """code="2xx",method="GET",controller="",action="",endpoint="/health",le=""";
        var buckets = Lines(text, "http_request_duration_seconds_bucket").Split('\n').Where(l => l.Contains(health, StringComparison.Ordinal)).ToList();
        Assert.Equal(Buckets.Order(StringComparer.Ordinal), buckets.Select(l => BucketBound().Match(l).Groups[1].Value).Order(StringComparer.Ordinal));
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
        Assert.Equal(
            """http_requests_received_total{code="5xx",method="POST",controller="",action="",endpoint="/API/app/leaderboard"} 1""",
            Lines(text, "http_requests_received_total"));
        Assert.Contains("""http_request_duration_seconds_count{code="5xx",method="POST",controller="",action="",endpoint="/API/app/leaderboard"} 1""", text);
    }

    /// <summary>The series of one metric, one per line in order (a difference then reads as lines).</summary>
    private static string Lines(string text, string name) =>
        string.Join('\n', text.Split('\n').Where(l => l.StartsWith(name + "{", StringComparison.Ordinal)).Order(StringComparer.Ordinal));

    private static string Lines(params string[] lines) => string.Join('\n', lines.Order(StringComparer.Ordinal));

    [GeneratedRegex(@"le=""([^""]+)""")]
    private static partial Regex BucketBound();

    public void Dispose() => dir.Dispose();
}
