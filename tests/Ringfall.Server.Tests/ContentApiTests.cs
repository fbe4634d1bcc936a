/*
 * Checks over HTTP what the content server answers: ad configuration, the promotion list with its
 * images and pages, ad creatives, health and metrics. One live server, started by the fixture
 * before the first test and stopped after the last, serves the whole class, so what one test posts
 * is still there for the others. Most tests fetch JSON through a helper that also checks status
 * and media type, then often follow the links found in it, so a listed address must really answer.
 * GIF files are measured by a small block reader at the end, which counts frames without decoding
 * pixels.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Ringfall.Server.Tests;

/// <summary>One server with the shipped sample content, shared by the read-only tests of this class.</summary>
public sealed class SampleServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Holds the server's data folder, so it has to outlive the server.
    /// </summary>
    private readonly TempDir dir = new();

    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before it runs a test of the class.
    /// </summary>
    public LiveServer Server { get; private set; } = null!;

    /// <summary>
    /// Rate limits are off because the tests send many requests in quick succession; the fill-rate
    /// test alone sends 400.
    /// </summary>
    public async Task InitializeAsync() =>
        Server = await LiveServer.StartAsync(new ServerOptions { DataDir = dir.Sub("data"), Seed = 11, RateLimits = false });

    /// <summary>
    /// The server stops first, because its data lies inside the folder that is deleted next.
    /// </summary>
    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        dir.Dispose();
    }
}

/// <summary>
/// xUnit makes a new instance of this class for each test but passes the same fixture to them, so
/// fields here would not carry over while the server's state does.
/// </summary>
public sealed class ContentApiTests(SampleServerFixture fixture) : IClassFixture<SampleServerFixture>
{
    private const string Ringfall = "com.velmora.ringfall";

    private LiveServer Server => fixture.Server;

    /// <summary>
    /// For answers that must succeed: a wrong status or media type fails here, before the body is
    /// parsed. Only the media type is compared, so a charset parameter does not matter.
    /// </summary>
    private static async Task<JsonElement> Json(HttpResponseMessage response)
    {
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        // Clone gives an element that does not depend on the JsonDocument, so it can be returned
        // on its own.
        return JsonDocument.Parse(await response.Content.ReadAsByteArrayAsync()).RootElement.Clone();
    }

    [Fact]
    public async Task HealthAnswersOk()
    {
        var response = await Server.Client.GetAsync("/health");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("ok\n", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task AdConfigOfTheSampleHasWeightedNetworksAndTheFrequencyTables()
    {
        var config = await Json(await Server.Client.GetAsync($"/API/adConfig?appPackage={Ringfall}&versionCode=1"));
        Assert.True(config.GetProperty("enable").GetBoolean());
        // The key's spelling is the one the server sends, so it must be matched letter for letter.
        Assert.Equal("AdMob", config.GetProperty("defultInitAdPlatform").GetString());
        var inter = config.GetProperty("interConfig");
        var platforms = inter.GetProperty("flow").EnumerateArray().Select(f => f.GetProperty("platform").GetString()).ToList();
        // Several flow entries may name the same platform, so different names are counted, not
        // entries.
        Assert.True(platforms.Distinct().Count() >= 3);
        Assert.All(inter.GetProperty("flow").EnumerateArray(), f => Assert.True(f.GetProperty("weight").GetInt32() > 0));
        // New players: an interstitial every third counted run, one revive per run.
        Assert.Equal(3, StepValue(inter.GetProperty("frequency"), 1));
        // StepValue walks the table from its end and takes the first key not above the day, which
        // relies on ascending keys. With keys 1 and 5, day 4 gets the value of key 1; a day below
        // the first key gets 0.
        Assert.Equal(1, StepValue(config.GetProperty("rebornConfig").GetProperty("frequency"), 1));
        Assert.True(config.GetProperty("refreshFrequencySecond").GetInt32() > 0);
    }

    /// <summary>The game's step-table lookup by login day.</summary>
    private static int StepValue(JsonElement table, int day) =>
        table.EnumerateArray().Reverse().Where(s => s.GetProperty("key").GetInt32() <= day).Select(s => s.GetProperty("value").GetInt32()).FirstOrDefault();

    /// <summary>
    /// Version code 2 has its own configuration. An empty code and the unlisted 77 are not errors:
    /// both get the package's default, version 1.0.0.
    /// </summary>
    [Theory]
    [InlineData("2", "1.1.0")]
    [InlineData("1", "1.0.0")]
    [InlineData("", "1.0.0")]
    [InlineData("77", "1.0.0")]
    public async Task AdConfigIsPerVersionCodeWithThePackageDefault(string versionCode, string version)
    {
        var config = await Json(await Server.Client.GetAsync($"/API/adConfig?appPackage={Ringfall}&versionCode={versionCode}"));
        Assert.Equal(version, config.GetProperty("version").GetString());
    }

    /// <summary>
    /// A well-formed question about a package the server does not have is 404, and so is a
    /// path-like package name. A missing or repeated appPackage, or a versionCode that is not a
    /// number or is too long, is 400.
    /// </summary>
    [Theory]
    [InlineData("/API/adConfig?appPackage=com.velmora.unknown&versionCode=1", HttpStatusCode.NotFound)]
    [InlineData("/API/adConfig?appPackage=../../etc&versionCode=1", HttpStatusCode.NotFound)]
    [InlineData("/API/adConfig?versionCode=1", HttpStatusCode.BadRequest)]
    [InlineData("/API/adConfig?appPackage=com.velmora.ringfall&versionCode=1;drop", HttpStatusCode.BadRequest)]
    [InlineData("/API/adConfig?appPackage=com.velmora.ringfall&appPackage=com.velmora.ringfall", HttpStatusCode.BadRequest)]
    [InlineData("/API/adConfig?appPackage=com.velmora.ringfall&versionCode=12345678901", HttpStatusCode.BadRequest)]
    public async Task AdConfigRefusesWhatItCannotAnswer(string path, HttpStatusCode status)
    {
        var response = await Server.Client.GetAsync(path);
        Assert.Equal(status, response.StatusCode);
        Assert.True((await Json200OrError(response)).TryGetProperty("error", out _));
    }

    /// <summary>
    /// Unlike Json, this checks neither status nor media type, so it can read the body of a
    /// refusal.
    /// </summary>
    private static async Task<JsonElement> Json200OrError(HttpResponseMessage response) =>
        JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();

    /// <summary>
    /// The package is the only field a caller can vary; the list type stays "1", the one these
    /// tests expect to be answered.
    /// </summary>
    private Task<HttpResponseMessage> PromotionAsync(string package = Ringfall) =>
        Server.PostFormAsync("/API/adAppList", ("package", package), ("version_code", "1"), ("type", "1"));

    [Fact]
    public async Task PromotionListsTheMakersOtherGamesWithEveryMember()
    {
        var list = await Json(await PromotionAsync());
        Assert.Equal(JsonValueKind.Array, list.ValueKind);
        var games = list.EnumerateArray().ToList();
        Assert.True(games.Count >= 4);
        string[] members = ["appName", "iconURL", "title", "showMore", "moreText", "packageName", "link", "bannerLink", "interLink", "gifLink", "videoLink"];
        foreach (var game in games)
        {
            // The sequences are compared in order, so a missing, added, renamed or moved member
            // fails.
            Assert.Equal(members, game.EnumerateObject().Select(p => p.Name));
            Assert.NotEqual(Ringfall, game.GetProperty("packageName").GetString());
            foreach (var url in new[] { "iconURL", "gifLink", "link" })
            {
                // Links must be absolute and on this server. Trimming and adding the slash leaves
                // exactly one, and it ends the port number, so port 5000 cannot match an address
                // on port 50001.
                Assert.StartsWith(Server.BaseUri.ToString().TrimEnd('/') + "/", game.GetProperty(url).GetString());
            }
        }
        // The GIF's last segment is its file name on the device: unique per game.
        var names = games.Select(g => g.GetProperty("gifLink").GetString()!.Split('/')[^1]).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.All(names, n => Assert.EndsWith(".gif", n));
        // Single also requires that this package is listed exactly once.
        Assert.Equal("From the makers of Ringfall: pop the tiles!", games.Single(g => g.GetProperty("packageName").GetString() == "com.velmora.tilepop").GetProperty("title").GetString());
    }

    [Fact]
    public async Task PromotedImagesAreServedWithTheirTypeAndSize()
    {
        var games = (await Json(await PromotionAsync())).EnumerateArray().ToList();
        foreach (var game in games)
        {
            var icon = await Server.Client.GetAsync(game.GetProperty("iconURL").GetString());
            Assert.Equal("image/png", icon.Content.Headers.ContentType?.MediaType);
            var gifResponse = await Server.Client.GetAsync(game.GetProperty("gifLink").GetString());
            Assert.Equal(HttpStatusCode.OK, gifResponse.StatusCode);
            Assert.Equal("image/gif", gifResponse.Content.Headers.ContentType?.MediaType);
            // The immutable directive tells a client that it may keep the file without asking
            // again while it is fresh.
            Assert.Contains("immutable", gifResponse.Headers.CacheControl?.ToString());
            var gif = GifInfo.Read(await gifResponse.Content.ReadAsByteArrayAsync());
            Assert.InRange(gif.Width, 200, 320);
            Assert.InRange(gif.Height, 200, 320);
            Assert.InRange(gif.Frames, 20, 60);
        }
    }

    [Fact]
    public async Task ImagesAnswerByteRanges()
    {
        var gifUrl = (await Json(await PromotionAsync())).EnumerateArray().First().GetProperty("gifLink").GetString()!;
        var whole = await Server.Client.GetByteArrayAsync(gifUrl);
        using var request = new HttpRequestMessage(HttpMethod.Get, gifUrl);
        // An open-ended range, from the byte at offset 1000 to the end. Offsets start at 0, so the
        // expected part is whole[1000..], and the sample GIF has to be longer than that.
        request.Headers.Range = new RangeHeaderValue(1000, null);
        var response = await Server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(whole[1000..], await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// An unknown package is 404, while an empty one counts as a bad request.
    /// </summary>
    [Theory]
    [InlineData("com.velmora.unknown", HttpStatusCode.NotFound)]
    [InlineData("", HttpStatusCode.BadRequest)]
    public async Task PromotionRefusesUnknownPackages(string package, HttpStatusCode status)
    {
        Assert.Equal(status, (await PromotionAsync(package)).StatusCode);
    }

    [Fact]
    public async Task PromotionRefusesAnotherListType()
    {
        var response = await Server.PostFormAsync("/API/adAppList", ("package", Ringfall), ("version_code", "1"), ("type", "2"));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task EachPromotedGameHasAPage()
    {
        foreach (var game in (await Json(await PromotionAsync())).EnumerateArray())
        {
            var page = await Server.Client.GetAsync(game.GetProperty("link").GetString());
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
            var html = await page.Content.ReadAsStringAsync();
            // The page carries the name HTML-encoded, so the expected text is encoded the same
            // way; a name with an ampersand would not be found otherwise.
            Assert.Contains(WebUtility.HtmlEncode(game.GetProperty("appName").GetString()!), html);
            Assert.Contains(game.GetProperty("gifLink").GetString()!, html);
        }
        Assert.Equal(HttpStatusCode.NotFound, (await Server.Client.GetAsync("/games/com.velmora.unknown")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await Server.Client.GetAsync("/img/nothing-0000.gif")).StatusCode);
    }

    [Theory]
    [InlineData("banner")]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    public async Task AWellFilledNetworkAnswersCreativesOfEveryKind(string kind)
    {
        var filled = 0;
        for (var i = 0; i < 20; i++)
        {
            var response = await Server.Client.GetAsync($"/API/ads/AdMob/{kind}?unit=rf-{kind}-admob-1&app={Ringfall}");
            // No content means the network had no ad this time, which is a normal answer; the
            // range after the loop limits how often it may happen.
            if (response.StatusCode == HttpStatusCode.NoContent)
            {
                continue;
            }
            var ad = await Json(response);
            Assert.Equal(["id", "network", "kind", "imageUrl", "clickUrl", "seconds"], ad.EnumerateObject().Select(p => p.Name));
            Assert.Equal("AdMob", ad.GetProperty("network").GetString());
            Assert.Equal(kind, ad.GetProperty("kind").GetString());
            // A banner may have no display time, but the full-screen kinds need at least one
            // second.
            Assert.True(ad.GetProperty("seconds").GetInt32() >= (kind == "banner" ? 0 : 1));
            var image = await Server.Client.GetAsync(ad.GetProperty("imageUrl").GetString());
            Assert.Equal("image/png", image.Content.Headers.ContentType?.MediaType);
            var click = await Server.Client.GetAsync(ad.GetProperty("clickUrl").GetString());
            Assert.Equal(HttpStatusCode.OK, click.StatusCode);
            filled++;
        }
        // Both ends count, so up to 5 of the 20 requests may go unfilled: 17 ads and 3 empty
        // answers pass.
        Assert.InRange(filled, 15, 20);
    }

    [Fact]
    public async Task FillRatesDiffer_OneNetworkNeverFills()
    {
        // Counts the ads among 100 requests, each with its own unit id. An answer other than 200
        // or 204 fails at once, so a refusal cannot pass as a missing fill.
        async Task<int> Fills(string network)
        {
            var n = 0;
            for (var i = 0; i < 100; i++)
            {
                var response = await Server.Client.GetAsync($"/API/ads/{network}/interstitial?unit=u-{i}&app={Ringfall}");
                Assert.True(response.StatusCode is HttpStatusCode.OK or HttpStatusCode.NoContent);
                n += response.StatusCode == HttpStatusCode.OK ? 1 : 0;
            }
            return n;
        }
        Assert.Equal(0, await Fills("AudienceNetwork"));
        var admob = await Fills("AdMob");
        var ironSource = await Fills("IronSource");
        // The ranges are wide because fills vary, but they do not overlap: AdMob must come out at
        // least 25 fills ahead of IronSource.
        Assert.InRange(admob, 85, 100);
        Assert.InRange(ironSource, 20, 60);
        // A network the package does not use does not fill either.
        Assert.Equal(0, await Fills("Chartboost"));
    }

    /// <summary>
    /// Network names are case-sensitive, so "admob" is as unknown as "Nobody". That differs from a
    /// known network the package does not use, which answers without an ad instead of 404. A
    /// missing unit or app, or a unit with a space in it (%20), is a bad request.
    /// </summary>
    [Theory]
    [InlineData("/API/ads/Nobody/banner?unit=x&app=com.velmora.ringfall", HttpStatusCode.NotFound)]
    [InlineData("/API/ads/None/banner?unit=x&app=com.velmora.ringfall", HttpStatusCode.NotFound)]
    [InlineData("/API/ads/admob/banner?unit=x&app=com.velmora.ringfall", HttpStatusCode.NotFound)]
    [InlineData("/API/ads/AdMob/video?unit=x&app=com.velmora.ringfall", HttpStatusCode.NotFound)]
    [InlineData("/API/ads/AdMob/banner?unit=x&app=com.velmora.unknown", HttpStatusCode.NotFound)]
    [InlineData("/API/ads/AdMob/banner?app=com.velmora.ringfall", HttpStatusCode.BadRequest)]
    [InlineData("/API/ads/AdMob/banner?unit=a%20b&app=com.velmora.ringfall", HttpStatusCode.BadRequest)]
    [InlineData("/API/ads/AdMob/banner?unit=x", HttpStatusCode.BadRequest)]
    public async Task AdRequestsThatNameNothingKnownAreRefused(string path, HttpStatusCode status)
    {
        Assert.Equal(status, (await Server.Client.GetAsync(path)).StatusCode);
    }

    [Fact]
    public async Task MetricsAreInPrometheusText()
    {
        await Server.Client.GetAsync("/health");
        // Puts at least one player on the board, so the gauge checked at the end cannot be 0,
        // whichever tests ran before.
        await Server.PostScoreAsync(Guid.NewGuid().ToString(), 3, "Metric");
        var text = await Server.Client.GetStringAsync("/metrics");
        Assert.Contains("# TYPE http_request_duration_seconds histogram", text);
        Assert.Contains("http_requests_received_total{", text);
        Assert.Contains("ringfall_store_errors_total", text);
        // The digit class refuses a leading 0, so the gauge must be present and also count
        // someone. Quotes are doubled because the string is verbatim.
        Assert.Matches(@"ringfall_leaderboard_players\{package=""com.velmora.ringfall""\} [1-9]", text);
    }
}

/// <summary>Width, height and frame count of a GIF, read from its blocks.</summary>
public readonly record struct GifInfo(int Width, int Height, int Frames)
{
    /// <summary>
    /// Walks the file block by block, with i at the start of a block on each turn. The data must
    /// hold a complete header; a file cut short inside a block fails with an index exception.
    /// </summary>
    public static GifInfo Read(byte[] b)
    {
        Assert.True(b.AsSpan(0, 6).SequenceEqual("GIF89a"u8) || b.AsSpan(0, 6).SequenceEqual("GIF87a"u8));
        // Sizes are stored low byte first: 0x40 then 0x01 gives 64 + 256 = 320.
        var width = b[6] | (b[7] << 8);
        var height = b[8] | (b[9] << 8);
        // The 6-byte signature and the 7-byte screen descriptor come first.
        var i = 13;
        if ((b[10] & 0x80) != 0)
        {
            // The top flag bit announces a global colour table, whose low three bits n give 2 to
            // the power n + 1 colours of 3 bytes. With n = 7 that is 768 bytes, so the blocks
            // start at 781.
            i += 3 * (1 << ((b[10] & 7) + 1));
        }
        var frames = 0;
        while (i < b.Length && b[i] != 0x3B)
        {
            if (b[i] == 0x21)
            {
                // Steps over the extension's introducer and label to its first length byte.
                // Extensions, such as the one with a frame's delay, do not count as frames.
                i += 2;
                i = SkipSubBlocks(b, i);
            }
            else if (b[i] == 0x2C)
            {
                frames++;
                // The flags are the last byte of the 10-byte image descriptor, after the separator
                // and four 2-byte numbers. They must be read before i moves on.
                var flags = b[i + 9];
                i += 10;
                if ((flags & 0x80) != 0)
                {
                    i += 3 * (1 << ((flags & 7) + 1));
                }
                // The extra 1 skips the LZW minimum code size, which stands before the sub-blocks
                // of pixel data.
                i = SkipSubBlocks(b, i + 1);
            }
            else
            {
                // Fail throws, which also ends the loop; i does not move in this branch.
                Assert.Fail($"unexpected GIF block {b[i]:x2} at {i}");
            }
        }
        return new GifInfo(width, height, frames);
    }

    /// <summary>
    /// Expects i at a length byte. Each sub-block is that byte plus as many data bytes, and a zero
    /// length ends the chain; the result is the index just after that zero. For 04, four bytes and
    /// 00 it moves on by 6.
    /// </summary>
    private static int SkipSubBlocks(byte[] b, int i)
    {
        while (b[i] != 0)
        {
            i += b[i] + 1;
        }
        return i + 1;
    }
}
