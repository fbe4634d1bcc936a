/*
 * Exercises the leaderboard over real HTTP: its ranking rules, the ids shown to other players, and
 * what happens to requests it refuses. xUnit calls InitializeAsync before and DisposeAsync after
 * every test case, so each one runs against its own server and starts with an empty board.
 * Accepted posts are read through Ranking, which insists on a 200 first. Refused ones are checked
 * from several sides: the status, the JSON error, the store and the failure log. A fake clock
 * shared with the server sets the order of arrival, which decides ties.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Ringfall.Server.Tests;

public sealed class LeaderboardApiTests : IAsyncLifetime
{
    private const string Ringfall = "com.velmora.ringfall";
    private readonly TempDir dir = new();
    /// <summary>
    /// Each read of a FakeTimeProvider moves it on by the auto-advance amount, so two posts never
    /// carry the same time and ties can be tested without waiting.
    /// </summary>
    private readonly Microsoft.Extensions.Time.Testing.FakeTimeProvider clock = new(new DateTimeOffset(2026, 12, 1, 0, 0, 0, TimeSpan.Zero)) { AutoAdvanceAmount = TimeSpan.FromSeconds(1) };
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before it runs a test, so tests never see the
    /// null.
    /// </summary>
    private LiveServer server = null!;

    // Every post reads the clock once, so each arrives a second after the one before.
    public async Task InitializeAsync() =>
        server = await LiveServer.StartAsync(new ServerOptions { DataDir = dir.Sub("data"), RateLimits = false, Clock = clock });

    /// <summary>
    /// The server is stopped before the folder goes, because its data directory lies inside it and
    /// files could still be open.
    /// </summary>
    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        dir.Dispose();
    }

    /// <summary>
    /// Builds a repeatable id from a number: Id(1) is 00000001-0007-0007-0102-030405060708. The
    /// third group is always 0007, which tells these ids apart from public ones, where it starts
    /// with 8.
    /// </summary>
    private static string Id(int n) => new Guid(n, 7, 7, [1, 2, 3, 4, 5, 6, 7, 8]).ToString("D");

    /// <summary>
    /// The status is checked first, so a refused post fails with its status code and not with a
    /// missing property later on. Clone detaches the element from its JsonDocument, so the caller
    /// can keep it alone.
    /// </summary>
    internal static async Task<JsonElement> Ranking(HttpResponseMessage response)
    {
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    [Fact]
    public async Task ReplyIsTheRankingWithTheTopRowsAndThePostersRank()
    {
        await server.PostScoreAsync(Id(1), 10, "Ada");
        var reply = await Ranking(await server.PostScoreAsync(Id(2), 4, "Bo"));
        // Comparing the names as a list fixes their order as well and fails on any added property.
        Assert.Equal(["userCurRank", "list"], reply.EnumerateObject().Select(p => p.Name));
        Assert.Equal(2, reply.GetProperty("userCurRank").GetInt32());
        var rows = reply.GetProperty("list").EnumerateArray().ToList();
        Assert.Equal(["userId", "rank", "name", "level"], rows[0].EnumerateObject().Select(p => p.Name));
        // Another player's row carries their public id, the poster's own row the real one.
        Assert.Equal((Public(Id(1)), 1, "Ada", 10), (rows[0].GetProperty("userId").GetString(), rows[0].GetProperty("rank").GetInt32(), rows[0].GetProperty("name").GetString(), rows[0].GetProperty("level").GetInt32()));
        Assert.Equal((Id(2), 2), (rows[1].GetProperty("userId").GetString(), rows[1].GetProperty("rank").GetInt32()));
    }

    /// <summary>
    /// Asks the running server for the mapping, so expected values follow the server's own way of
    /// making public ids. The id depends on the package as well as the player.
    /// </summary>
    private string Public(string userId) => server.Host.PlayerIds.Public(Ringfall, userId);

    [Fact]
    public async Task NoReplyListsAnotherPlayersRealId_PublicIdsAreStableGuidsOfTheirOwn()
    {
        // Players 1 to 55 get levels 101 to 155, more than the 50 rows a reply can list.
        for (var i = 1; i <= 55; i++)
        {
            await server.PostScoreAsync(Id(i), 100 + i, "P" + i);
        }
        var real = Enumerable.Range(1, 55).Select(Id).ToHashSet();
        // From the top (fresh list), from far below (the cached list) and from the middle of the list.
        foreach (var (poster, level) in new[] { (Id(60), 1000), (Id(61), 1), (Id(30), 130) })
        {
            // Id(60) enters at the top with 1000. Id(61) with level 1 ends up 57th, outside the
            // list. Id(30) repeats its level of 130 and is 27th, behind players 31 to 55 and
            // Id(60).
            var list = (await Ranking(await server.PostScoreAsync(poster, level, "Me"))).GetProperty("list").EnumerateArray()
                .Select(r => r.GetProperty("userId").GetString()!).ToList();
            Assert.Equal(50, list.Count);
            Assert.Equal(list.Count, list.Distinct().Count());
            // The poster's own row is skipped, since it carries the real id. The set of real ids
            // holds only 1 to 55, so for Id(60) and Id(61) it is the pattern that catches a leak:
            // their third group starts with 0 where a public id has 8.
            Assert.All(list.Where(id => id != poster), id =>
            {
                Assert.DoesNotContain(id, real);
                Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-8[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", id);
            });
            // Only the poster with level 1 is too low to be listed; the other two must find
            // themselves under their real id.
            Assert.Equal(level != 1, list.Contains(poster));
        }
        // The same player keeps their public id from one reply to the next.
        var again = (await Ranking(await server.PostScoreAsync(Id(62), 1, "Me"))).GetProperty("list")[0].GetProperty("userId").GetString();
        Assert.Equal(Public(Id(60)), again);
    }

    [Fact]
    public async Task ListHoldsTheTopFiftyAndThePosterFarBelowStillGetsTheirRank()
    {
        // Levels 101 to 160 for sixty players, so the later post with level 1 comes 61st. Its rank
        // has to be worked out beyond the fifty rows that are sent.
        for (var i = 1; i <= 60; i++)
        {
            await server.PostScoreAsync(Id(i), 100 + i, "P" + i);
        }
        var reply = await Ranking(await server.PostScoreAsync(Id(99), 1, "Last"));
        Assert.Equal(61, reply.GetProperty("userCurRank").GetInt32());
        var rows = reply.GetProperty("list").EnumerateArray().ToList();
        Assert.Equal(50, rows.Count);
        // Ranks run from 1 to 50 without gaps or repeats, and in that order.
        Assert.Equal(Enumerable.Range(1, 50), rows.Select(r => r.GetProperty("rank").GetInt32()));
        Assert.Equal(160, rows[0].GetProperty("level").GetInt32());
    }

    [Fact]
    public async Task RankingRulesHoldOverHttp_TiesLowerLevelsAndNewNames()
    {
        // Both reach level 8, and the earlier post holds first place. Every later step depends on
        // this order, so the posts must not be swapped.
        await server.PostScoreAsync(Id(1), 8, "First");
        await server.PostScoreAsync(Id(2), 8, "Second");
        var reply = await Ranking(await server.PostScoreAsync(Id(1), 3, "First renamed"));
        Assert.Equal(1, reply.GetProperty("userCurRank").GetInt32());
        var top = reply.GetProperty("list").EnumerateArray().ToList();
        // A lower level does not replace the best one, 8 stays where 3 was posted, but the new
        // name is taken over from the same post.
        Assert.Equal(("First renamed", 8), (top[0].GetProperty("name").GetString(), top[0].GetProperty("level").GetInt32()));
        // Posting an equal level again does not overtake the earlier player; it takes a higher
        // one, 9 against 8, to move up on the next line.
        Assert.Equal(2, (await Ranking(await server.PostScoreAsync(Id(2), 8, "Second"))).GetProperty("userCurRank").GetInt32());
        Assert.Equal(1, (await Ranking(await server.PostScoreAsync(Id(2), 9, "Second"))).GetProperty("userCurRank").GetInt32());
    }

    [Fact]
    public async Task NamesAreStoredTrimmed_AndIdsInOneSpelling()
    {
        var upper = Id(5).ToUpperInvariant();
        var reply = await Ranking(await server.PostScoreAsync(upper, 2, "   Spaced Out  "));
        // Single also shows that the one post made one row. Only the spaces at the ends of the
        // name are cut; the one inside stays.
        var row = reply.GetProperty("list").EnumerateArray().Single();
        Assert.Equal(Id(5), row.GetProperty("userId").GetString());
        Assert.Equal("Spaced Out", row.GetProperty("name").GetString());
    }

    /// <summary>
    /// Each row spoils a single field of an otherwise good post, so the refusal can only come from
    /// that field. An AppPackage that is filled in but unknown gives 404, an empty one 400. The two
    /// odd names contain U+202E, which reverses the direction of text, and U+0007, a control
    /// character.
    /// </summary>
    public static TheoryData<string, string, string, string, HttpStatusCode> BadPosts => new()
    {
        { "not-a-guid", "1", "Ada", Ringfall, HttpStatusCode.BadRequest },
        { "", "1", "Ada", Ringfall, HttpStatusCode.BadRequest },
        { Id(1), "-1", "Ada", Ringfall, HttpStatusCode.BadRequest },
        { Id(1), "100001", "Ada", Ringfall, HttpStatusCode.BadRequest },
        { Id(1), "ten", "Ada", Ringfall, HttpStatusCode.BadRequest },
        { Id(1), "1", "", Ringfall, HttpStatusCode.BadRequest },
        { Id(1), "1", "    ", Ringfall, HttpStatusCode.BadRequest },
        { Id(1), "1", new string('x', 33), Ringfall, HttpStatusCode.BadRequest },
        { Id(1), "1", "Ada\u202Eevil", Ringfall, HttpStatusCode.BadRequest },
        { Id(1), "1", "Ada\u0007", Ringfall, HttpStatusCode.BadRequest },
        { Id(1), "1", "Ada", "com.velmora.unknown", HttpStatusCode.NotFound },
        { Id(1), "1", "Ada", "com.velmora.ringfall'--", HttpStatusCode.NotFound },
        { Id(1), "1", "Ada", "", HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(BadPosts))]
    public async Task BadPostsAreRefusedBeforeTheStore(string userId, string level, string name, string package, HttpStatusCode status)
    {
        var response = await server.PostFormAsync("/API/app/leaderboard", ("UserId", userId), ("Level", level), ("Name", name), ("AppPackage", package));
        Assert.Equal(status, response.StatusCode);
        Assert.True(JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.TryGetProperty("error", out _));
        // The status alone would not show whether the post was saved before it was refused, so the
        // store is counted too.
        Assert.Equal(0, await server.Host.Store.CountAsync(Ringfall));
        Assert.Single(await server.Logs.FailuresAsync(1), line => line.Contains($"status={(int)status}", StringComparison.Ordinal));
    }

    // Bodies as bytes: a client that sends broken text gets told, never a name full of U+FFFD.
    [Theory]
    [InlineData("Name=%FF%FEAda", HttpStatusCode.BadRequest, null)]
    [InlineData("Name=Ada%C3", HttpStatusCode.BadRequest, null)]
    [InlineData("Name=\u00C3(", HttpStatusCode.BadRequest, null)]
    [InlineData("Name=%ED%A0%80", HttpStatusCode.BadRequest, null)] // an encoded surrogate half
    [InlineData("Name=%E3%85%A4", HttpStatusCode.BadRequest, null)] // U+3164, a blank filler
    [InlineData("Name=Zo%C3%AB+%F0%9F%99%82", HttpStatusCode.OK, "Zoë 🙂")]
    [InlineData("Name=100%25+Ada%zz", HttpStatusCode.OK, "100% Ada%zz")]
    public async Task NamesAreReadAsUtf8Strictly(string nameField, HttpStatusCode status, string? stored)
    {
        // The other fields are valid, so only the name decides the outcome. Each character of the
        // row's text is cast to one byte, which works because all of them lie below 256; a higher
        // one would lose its upper bits. Characters beyond that range have to be written
        // percent-encoded.
        var bytes = new List<byte>(Encoding.ASCII.GetBytes($"UserId={Id(3)}&Level=4&AppPackage={Ringfall}&"));
        // "\u00C3(" stands for the raw bytes C3 28: a lead byte and no continuation.
        bytes.AddRange(nameField.Select(c => (byte)c));
        // The bytes are sent as they are. FormUrlEncodedContent would encode them again, and the
        // broken sequences would never reach the server.
        var content = new ByteArrayContent([.. bytes]);
        content.Headers.ContentType = new("application/x-www-form-urlencoded");
        var response = await server.Client.PostAsync("/API/app/leaderboard", content);
        Assert.Equal(status, response.StatusCode);
        // A refused name must leave no player behind, so the lookup gives null. In the accepted
        // ones + turns into a space and %25 into %, while %zz is no valid escape and stays as
        // written.
        Assert.Equal(stored, (await server.Host.Store.GetPlayerAsync(Ringfall, Id(3)))?.Name);
        if (status != HttpStatusCode.OK)
        {
            Assert.True(JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.TryGetProperty("error", out _));
        }
    }

    [Fact]
    public async Task MissingAndRepeatedFieldsAreRefused()
    {
        // The first post has no Name. The second sends Level twice, as 1 and 90, and is refused
        // rather than one of the two being picked.
        Assert.Equal(HttpStatusCode.BadRequest, (await server.PostFormAsync("/API/app/leaderboard", ("UserId", Id(1)), ("Level", "1"), ("AppPackage", Ringfall))).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await server.PostFormAsync("/API/app/leaderboard", ("UserId", Id(1)), ("Level", "1"), ("Level", "90"), ("Name", "A"), ("AppPackage", Ringfall))).StatusCode);
    }

    [Fact]
    public async Task ABodyOverSixteenKilobytesGets413()
    {
        // 17 × 1024 = 17,408 characters in the name alone, over the limit of 16,384 bytes, and
        // announced by the Content-Length header.
        var response = await server.PostFormAsync("/API/app/leaderboard", ("UserId", Id(1)), ("Level", "1"), ("Name", new string('a', 17 * 1024)), ("AppPackage", Ringfall));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);

        // Without a length up front (chunked), the limit holds while reading.
        var stream = new StreamContent(new MemoryStream(Encoding.ASCII.GetBytes("Name=" + new string('a', 40 * 1024))));
        stream.Headers.ContentType = new("application/x-www-form-urlencoded");
        using var request = new HttpRequestMessage(HttpMethod.Post, "/API/app/leaderboard") { Content = stream };
        // The length of a MemoryStream is known and would be sent as Content-Length. Asking for
        // chunked transfer leaves it out, so the server can only notice the size while it reads.
        request.Headers.TransferEncodingChunked = true;
        try
        {
            // A client of its own: the server closed the connection that carried the first refusal.
            using var client = new HttpClient { BaseAddress = server.BaseUri };
            var chunked = await client.SendAsync(request);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, chunked.StatusCode);
        }
        catch (HttpRequestException)
        {
            // The server answers before the rest of the body arrives and closes; the reply may be lost on the way.
        }
        // The log settles the chunked case, because its reply may never arrive: both refusals must
        // be there with status 413. If not, the lines found are printed with the failure.
        var lines = await server.Logs.FailuresAsync(2);
        Assert.True(lines.Count(l => l.Contains("status=413", StringComparison.Ordinal)) == 2, string.Join("\n", lines));
    }

    /// <summary>
    /// A content type the leaderboard does not read gives 415 whatever the body. With a form type
    /// the body is read, and a broken or empty one gives 400.
    /// </summary>
    [Theory]
    [InlineData("application/json", "{\"UserId\":\"x\",\"Level\":1}", HttpStatusCode.UnsupportedMediaType)]
    [InlineData("text/plain", "UserId=x", HttpStatusCode.UnsupportedMediaType)]
    [InlineData("multipart/form-data; boundary=zz", "--zz\r\nbroken", HttpStatusCode.BadRequest)]
    [InlineData("application/x-www-form-urlencoded", "%%%=%%%&&&==", HttpStatusCode.BadRequest)]
    [InlineData("application/x-www-form-urlencoded", "", HttpStatusCode.BadRequest)]
    public async Task MalformedBodiesGetA4xxNeverA5xx(string contentType, string body, HttpStatusCode status)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        // Adds the header as plain text, so a value with parameters such as the multipart boundary
        // goes out just as the row spells it.
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        var response = await server.Client.PostAsync("/API/app/leaderboard", content);
        Assert.Equal(status, response.StatusCode);
        var promotion = await server.Client.PostAsync("/API/adAppList", new ByteArrayContent(Encoding.UTF8.GetBytes(body)) { Headers = { { "Content-Type", contentType } } });
        // The same body goes to a second endpoint that reads posts, which is held only to the 4xx
        // range and not to the row's exact status.
        Assert.InRange((int)promotion.StatusCode, 400, 499);
    }

    [Theory]
    [InlineData("GET", "/wp-login.php", HttpStatusCode.NotFound, "no such path")]
    [InlineData("GET", "/.env", HttpStatusCode.NotFound, "no such path")]
    [InlineData("POST", "/health", HttpStatusCode.MethodNotAllowed, "POST is not allowed here")]
    [InlineData("GET", "/API/app/leaderboard", HttpStatusCode.MethodNotAllowed, "GET is not allowed here")]
    [InlineData("DELETE", "/API/adConfig", HttpStatusCode.MethodNotAllowed, "DELETE is not allowed here")]
    public async Task UnknownPathsAndWrongMethodsGetTheJsonError_AndOnlyADebugLine(string method, string path, HttpStatusCode status, string error)
    {
        // The method comes from the row as text, so one test covers GET, POST and DELETE.
        var response = await server.Client.SendAsync(new HttpRequestMessage(new HttpMethod(method), path));
        Assert.Equal(status, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(error, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("error").GetString());
        // Scanners' probes are not worth an operator's warning; a game's failed request still is.
        await server.PostScoreAsync("bad", 1, "Ada");
        // The bad score was posted after the probe. Had the probe been logged as a failure there
        // would be two lines here, and status=400 shows that the one line belongs to the score,
        // since the probes end in 404 or 405.
        var failures = await server.Logs.FailuresAsync(1);
        Assert.Single(failures);
        Assert.Contains("status=400", failures[0]);
        // Although it leaves no failure line, the probe is still counted under its own status,
        // exactly once. The braces are doubled for the interpolated string and escaped for the
        // regular expression.
        Assert.Matches($@"ringfall_request_failures_total\{{status=""{(int)status}""\}} 1", await server.Client.GetStringAsync("/metrics"));
    }

    [Fact]
    public async Task EveryFailureLeavesOneStructuredLogLine()
    {
        // Two requests that fail and one to /health that succeeds, which must add no line: the
        // count below is two, not three.
        await server.PostScoreAsync("bad", 1, "Ada");
        await server.Client.GetAsync("/API/adConfig?appPackage=com.velmora.unknown");
        await server.Client.GetAsync("/health");
        var failures = await server.Logs.FailuresAsync(2);
        Assert.Equal(2, failures.Count);
        // Pins the fields and their order within the line, ending with the reason. Contains is
        // used because the order of the two lines themselves is left open.
        Assert.Contains(failures, l => l.Contains("method=POST path=/API/app/leaderboard status=400 client=127.0.0.1 reason=UserId must be a GUID", StringComparison.Ordinal));
        Assert.Contains(failures, l => l.Contains("path=/API/adConfig status=404", StringComparison.Ordinal));
    }
}
