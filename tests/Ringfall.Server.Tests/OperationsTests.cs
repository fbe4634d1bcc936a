/*
 * Runs live servers against temporary folders and checks what an operator relies on: rate limits,
 * readiness, the id secret, restarts, content reloads, forwarded headers, admin commands and the
 * command line. Tests take their settings from Options, which points at one "data" folder per
 * test, so a later server or admin command finds what an earlier one left there. Where a test
 * hands that folder on, it disposes the first server before the next user opens it. Work the
 * server does in the background is polled for with Eventually, which ProgramTests shares.
 */
using System.Net;
using System.Text.Json;

namespace Ringfall.Server.Tests;

public sealed class OperationsTests : IDisposable
{
    private const string Ringfall = "com.velmora.ringfall";
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so this folder is
    /// shared only by the servers and commands of a single case.
    /// </summary>
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// The change runs after DataDir is set, so a test can replace the folder as well as add
    /// settings. Two calls give separate option objects with the same data path, which is what the
    /// restart tests depend on.
    /// </summary>
    private ServerOptions Options(Action<ServerOptions>? change = null)
    {
        var options = new ServerOptions { DataDir = dir.Sub("data") };
        change?.Invoke(options);
        return options;
    }

    /// <summary>
    /// The "D" form is 36 characters, hex digits with hyphens. Its first four characters are the
    /// ones the reset name is built from further down.
    /// </summary>
    private static string NewId() => Guid.NewGuid().ToString("D");

    [Fact]
    public async Task DefaultLimitsLetAGameThrough_AFloodFromOnePlayerGets429()
    {
        await using var server = await LiveServer.StartAsync(Options());
        var player = NewId();
        // Ten posts in a row stand for a normal game and must fit in the default burst of one
        // player.
        for (var i = 0; i < 10; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await server.PostScoreAsync(player, i, "Steady")).StatusCode);
        }
        // The loop keeps going past the first refusal and only asks that a 429 turns up. How many
        // posts pass first depends on what the ten above used and on what refills meanwhile, so no
        // exact count is expected.
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 40; i++)
        {
            statuses.Add((await server.PostScoreAsync(player, 20, "Flood")).StatusCode);
        }
        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
        // The flood has just drained the player's allowance, so one more post straight after it
        // must be refused too, and must say when to come back.
        var refused = await server.PostScoreAsync(player, 21, "Flood");
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.NotNull(refused.Headers.RetryAfter);
        // Another player from the same address is not held back.
        Assert.Equal(HttpStatusCode.OK, (await server.PostScoreAsync(NewId(), 1, "Other")).StatusCode);
        // A few hundred requests from one address pass.
        for (var i = 0; i < 300; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync($"/API/adConfig?appPackage={Ringfall}&versionCode=1")).StatusCode);
        }
    }

    [Fact]
    public async Task AddressLimitIsConfigurable_HealthIsNeverLimited()
    {
        // With 20 requests allowed, 25 sent one after another must split into exactly 20 answers
        // and 5 refusals. The count is exact only while nothing is refilled during the loop.
        await using var server = await LiveServer.StartAsync(Options(o => o.RatePerAddress = 20));
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 25; i++)
        {
            statuses.Add((await server.Client.GetAsync($"/API/adConfig?appPackage={Ringfall}")).StatusCode);
        }
        Assert.Equal(20, statuses.Count(s => s == HttpStatusCode.OK));
        Assert.Equal(5, statuses.Count(s => s == HttpStatusCode.TooManyRequests));
        // The address has nothing left at this point, so a 200 here can only mean that these two
        // paths are outside the limiter.
        Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync("/health")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync("/metrics")).StatusCode);
    }

    [Fact]
    public async Task ReadyAnswersWhileTheStoreDoes_AndNotOnceTheServerStops()
    {
        // The limit of 3 is far below the ten calls that follow: if /ready were counted, the
        // fourth would get 429 instead of "ready".
        await using var server = await LiveServer.StartAsync(Options(o => o.RatePerAddress = 3));
        for (var i = 0; i < 10; i++)
        {
            var ready = await server.Client.GetAsync("/ready");
            Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
            Assert.Equal("ready\n", await ready.Content.ReadAsStringAsync());
        }
        // Stopping: the balancer is told to send nothing more while requests in flight finish.
        server.Host.Lifetime.StopApplication();
        // StopApplication only signals the stop and returns. The server is not yet disposed, so it
        // can still be asked and must answer 503 itself rather than drop the connection.
        var stopping = await server.Client.GetAsync("/ready");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, stopping.StatusCode);
        Assert.Contains("shutting down", await stopping.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task TheIdSecretIsMadeOnceInTheDataFolder_ServersGivenTheSameFileAgreeOnPublicIds()
    {
        var player = NewId();
        string first;
        // The block disposes this server before its secret is read and before another one opens
        // the same data folder.
        await using (var server = await LiveServer.StartAsync(Options()))
        {
            first = server.Host.PlayerIds.Public(Ringfall, player);
        }
        var secret = Path.Combine(dir.Sub("data"), Leaderboard.PlayerIds.DefaultFileName);
        // Reading a Unix file mode throws on Windows, hence the guard. Elsewhere the secret must
        // be readable and writable by its owner and nobody else, mode 0600.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(secret));
        }
        // 64 lowercase hex digits spell 32 bytes; a line break ends the file.
        Assert.Matches("^[0-9a-f]{64}\n$", await File.ReadAllTextAsync(secret));
        await using (var restarted = await LiveServer.StartAsync(Options()))
        {
            Assert.Equal(first, restarted.Host.PlayerIds.Public(Ringfall, player));
            // The same player under another package gets another public id, so the package takes
            // part in the id and players cannot be matched across games by it.
            Assert.NotEqual(first, restarted.Host.PlayerIds.Public("com.velmora.skyhop", player));
        }
        // Another data folder given the same file: the same public ids; another secret: others.
        await using (var other = await LiveServer.StartAsync(Options(o => { o.DataDir = dir.Sub("other"); o.IdSecretFile = secret; })))
        {
            // This server has its own data folder and shares nothing but the secret file, so equal
            // ids must come from the secret.
            Assert.Equal(first, other.Host.PlayerIds.Public(Ringfall, player));
        }
        // An operator's secret need not be hex, only long enough. The next server reuses the
        // "other" folder, which leaves the secret as the one thing that differs from the server
        // before it.
        await File.WriteAllTextAsync(dir.Sub("operator.secret"), "an operator's own secret, long enough\n");
        await using (var own = await LiveServer.StartAsync(Options(o => { o.DataDir = dir.Sub("other"); o.IdSecretFile = dir.Sub("operator.secret"); })))
        {
            Assert.NotEqual(first, own.Host.PlayerIds.Public(Ringfall, player));
        }
    }

    /// <summary>
    /// A null content leaves the file unwritten, for the missing case; "short\n" is 6 bytes, under
    /// the minimum of 16.
    /// </summary>
    [Theory]
    [InlineData(null, "does not exist")]
    [InlineData("short\n", "shorter than 16 bytes")]
    public void AnIdSecretFileThatCannotServeStopsTheStart(string? content, string message)
    {
        var file = dir.Sub("given.secret");
        if (content is not null)
        {
            File.WriteAllText(file, content);
        }
        // Create must throw by itself, before anything listens.
        var e = Assert.Throws<StartupException>(() => ServerHost.Create(Options(o => o.IdSecretFile = file)));
        Assert.Contains(message, e.Message);
        // No secret may be made in the data folder as a fallback: the server would then run with
        // public ids that differ from those of servers using the given file.
        Assert.False(File.Exists(Path.Combine(dir.Sub("data"), Leaderboard.PlayerIds.DefaultFileName)));
    }

    [Fact]
    public async Task AFloodForOneIdFromOneAddressNeverHoldsBackThatIdFromAnother_RetryAfterIsTheRealWait()
    {
        // Every test request comes from 127.0.0.1. Trusting that one address lets X-Forwarded-For
        // decide which client the server sees, so one machine can play two.
        await using var server = await LiveServer.StartAsync(Options(o => o.TrustedProxies.Add(new IPNetwork(IPAddress.Loopback, 32))));
        var listed = NewId();
        // Each post carries the same user id; only the forwarded address and the level change, so
        // a different outcome must come from the address.
        Task<HttpResponseMessage> Post(string from, int level)
        {
            var request = new HttpRequestMessage(HttpMethod.Post, "/API/app/leaderboard")
            {
                Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["UserId"] = listed, ["Level"] = level.ToString(System.Globalization.CultureInfo.InvariantCulture), ["Name"] = "Top", ["AppPackage"] = Ringfall }),
            };
            request.Headers.Add("X-Forwarded-For", from);
            return server.Client.SendAsync(request);
        }
        HttpResponseMessage? refused = null;
        // Stops at the first 429 and keeps that reply for its Retry-After. If 40 posts all pass,
        // refused stays null and the assertion below fails.
        for (var i = 0; i < 40 && refused is null; i++)
        {
            var reply = await Post("203.0.113.66", 1);
            refused = reply.StatusCode == HttpStatusCode.TooManyRequests ? reply : null;
        }
        Assert.NotNull(refused);
        // The default bucket refills a post every 2 s, so that is the wait, not a minute.
        Assert.InRange(refused.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 2);
        // The same id passes from a second address while the first is still refused, so the
        // allowance belongs to the pair of id and address. The last post shows that the success in
        // between did not free the first address.
        Assert.Equal(HttpStatusCode.OK, (await Post("198.51.100.7", 50)).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Post("203.0.113.66", 1)).StatusCode);
    }

    [Fact]
    public async Task LimitsSwitchedOffLetEverythingThrough()
    {
        // Both limits are set to 1, so the second post would be refused if either still applied.
        // Fifty passing posts show that the switch overrides the numbers.
        await using var server = await LiveServer.StartAsync(Options(o => { o.RateLimits = false; o.RatePerAddress = 1; o.RatePerPlayer = 1; }));
        var player = NewId();
        for (var i = 0; i < 50; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await server.PostScoreAsync(player, i, "Bench")).StatusCode);
        }
    }

    [Fact]
    public async Task TheLeaderboardSurvivesARestart()
    {
        var player = NewId();
        // The first server must be gone before the second opens the same folder, so what the
        // second knows can only come from disk.
        await using (var first = await LiveServer.StartAsync(Options()))
        {
            await first.PostScoreAsync(NewId(), 50, "Ahead");
            await first.PostScoreAsync(player, 12, "Keeper");
        }
        await using var second = await LiveServer.StartAsync(Options());
        // The second server is sent level 3, below the stored 12. The player must still be listed
        // with 12, at rank 2 behind the 50, which shows that both rows survived and that a lower
        // level does not replace a higher one.
        var reply = await LeaderboardApiTests.Ranking(await second.PostScoreAsync(player, 3, "Keeper"));
        Assert.Equal(2, reply.GetProperty("userCurRank").GetInt32());
        Assert.Equal(12, reply.GetProperty("list")[1].GetProperty("level").GetInt32());
        Assert.True(File.Exists(Path.Combine(dir.Sub("data"), "leaderboard.db")));
    }

    [Fact]
    public async Task ASqliteStoreThatCannotWriteIs503_AndTheServerRecovers()
    {
        await using var server = await LiveServer.StartAsync(Options());
        var player = NewId();
        // This post shows that the store works before it is blocked, so the 503 below is due to
        // the lock.
        Assert.Equal(HttpStatusCode.OK, (await server.PostScoreAsync(player, 1, "Ada")).StatusCode);
        // Without pooling, disposing the connection really closes it. A pooled one could keep the
        // file, and with it the lock, after the block ends.
        using (var blocker = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(dir.Sub("data"), "leaderboard.db")};Pooling=False"))
        {
            blocker.Open();
            using var hold = blocker.CreateCommand();
            // An exclusive transaction keeps other connections from writing although nothing is
            // written here. It is never committed; closing the connection rolls it back and frees
            // the file.
            hold.CommandText = "BEGIN EXCLUSIVE;";
            hold.ExecuteNonQuery();
            var down = await server.PostScoreAsync(player, 2, "Ada");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, down.StatusCode);
            Assert.NotNull(down.Headers.RetryAfter);
            Assert.Contains(await server.Logs.FailuresAsync(1), l => l.Contains("status=503", StringComparison.Ordinal) && l.Contains("sqlite", StringComparison.Ordinal));
        }
        // The same server, not restarted, must take the next post once the lock is gone. Level 3
        // in the reply shows that it was written.
        var reply = await LeaderboardApiTests.Ranking(await server.PostScoreAsync(player, 3, "Ada"));
        Assert.Equal(3, reply.GetProperty("list")[0].GetProperty("level").GetInt32());
    }

    [Fact]
    public async Task ContentChangesAreServedWithoutARestart_ABrokenFileKeepsTheLastGoodOne()
    {
        // The test edits these files, so it works on a copy and leaves the sample content as it
        // was.
        var content = SampleContent.CopyTo(dir.Sub("content"));
        await using var server = await LiveServer.StartAsync(Options(o => o.ContentDir = content));
        var configFile = Path.Combine(content, "apps", Ringfall, "adconfig", "default.json");
        // Asks the running server on each call, so it shows what clients are being served and not
        // what the file holds.
        async Task<string?> Version() =>
            JsonDocument.Parse(await server.Client.GetStringAsync($"/API/adConfig?appPackage={Ringfall}&versionCode=1")).RootElement.GetProperty("version").GetString();

        // Only the version text changes. The server notices the edit in its own time, so the new
        // value is waited for.
        await File.WriteAllTextAsync(configFile, (await File.ReadAllTextAsync(configFile)).Replace("\"1.0.0\"", "\"1.0.1\"", StringComparison.Ordinal));
        Assert.True(await Eventually(async () => await Version() == "1.0.1"));

        // This is valid JSON that names an unknown platform, so it gets past the parser and has to
        // be refused by the content checks.
        await File.WriteAllTextAsync(configFile, "{ \"enable\": true, \"bannerConfig\": { \"enable\": true, \"flow\": [ { \"key\": \"k\", \"platform\": \"NoSuchNetwork\", \"weight\": 1 } ] } }");
        var generation = server.Host.Content.Generation;
        // The served version stays 1.0.1 whether or not the server has looked at the broken file,
        // so it cannot show when to check. The generation moves on even when a file is refused,
        // and is what the test waits for.
        Assert.True(await Eventually(() => Task.FromResult(server.Host.Content.Generation > generation)));
        Assert.Equal("1.0.1", await Version());
        Assert.Contains(server.Logs.Lines, l => l.Text.Contains("default.json", StringComparison.Ordinal) && l.Text.Contains("last good version", StringComparison.Ordinal));

        // Now the text is not JSON at all. After two bad files in a row the version must still be
        // 1.0.1, so the good copy outlives more than one failure.
        await File.WriteAllTextAsync(configFile, "{ truncated");
        generation = server.Host.Content.Generation;
        Assert.True(await Eventually(() => Task.FromResult(server.Host.Content.Generation > generation)));
        Assert.Equal("1.0.1", await Version());
    }

    [Fact]
    public async Task AChangedGifGetsANewName_AndANewPackageIsKnownAtOnce()
    {
        var content = SampleContent.CopyTo(dir.Sub("content"));
        await using var server = await LiveServer.StartAsync(Options(o => o.ContentDir = content));
        // Fetches the list anew on each call and picks the tilepop entry. Single throws if that
        // package is missing or listed twice.
        async Task<string> GifLink() =>
            JsonDocument.Parse(await (await server.PostFormAsync("/API/adAppList", ("package", Ringfall), ("version_code", "1"), ("type", "1"))).Content.ReadAsStringAsync())
                .RootElement.EnumerateArray().Single(g => g.GetProperty("packageName").GetString() == "com.velmora.tilepop").GetProperty("gifLink").GetString()!;
        var before = await GifLink();
        // The picture is replaced under the same file name, so the link can only change if it
        // follows the content and not the path on disk.
        File.Copy(Path.Combine(content, "games", "com.velmora.skyhop", "banner.gif"), Path.Combine(content, "games", "com.velmora.tilepop", "banner.gif"), overwrite: true);
        Assert.True(await Eventually(async () => await GifLink() != before));
        var after = await GifLink();
        // Only the last segment of the link is compared. It starts with the package name and a
        // hyphen, and the rest must differ between the two pictures.
        Assert.NotEqual(before.Split('/')[^1], after.Split('/')[^1]);
        Assert.StartsWith("com.velmora.tilepop-", after.Split('/')[^1]);
        // The old name is gone as soon as the new one is listed; it must not serve the new
        // picture.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync(before)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync(after)).StatusCode);

        // A folder under apps with one ad config is enough to make a package known.
        var other = Path.Combine(content, "apps", "com.velmora.skyhop");
        Directory.CreateDirectory(Path.Combine(other, "adconfig"));
        File.Copy(Path.Combine(content, "apps", Ringfall, "adconfig", "default.json"), Path.Combine(other, "adconfig", "default.json"));
        Assert.True(await Eventually(async () => (await server.Client.GetAsync("/API/adConfig?appPackage=com.velmora.skyhop")).StatusCode == HttpStatusCode.OK));
        // The score post checks the package too: with no content it gets 404, as
        // MissingContentMeansNotFoundNeverAServerError shows. A 200 here means the leaderboard
        // learned of the new package as well.
        Assert.Equal(HttpStatusCode.OK, (await server.PostScoreAsync(NewId(), 1, "Hopper", "com.velmora.skyhop")).StatusCode);
    }

    [Fact]
    public async Task AContentProblemAtStartIsInTheServersOwnLog()
    {
        var content = SampleContent.CopyTo(dir.Sub("content"));
        var broken = Path.Combine(content, "apps", Ringfall, "promotion.json");
        // The file is broken before the server starts, so the message must come from the first
        // load and not from a later reload.
        await File.WriteAllTextAsync(broken, "{ not json");
        await using var server = await LiveServer.StartAsync(Options(o => o.ContentDir = content));
        // Category and level are checked besides the text, so the problem has to arrive through
        // the server's logger as a warning or worse.
        Assert.Contains(server.Logs.Lines, l => l.Category == "Ringfall.Server.Content" && l.Level >= Microsoft.Extensions.Logging.LogLevel.Warning
            && l.Text.Contains("promotion.json", StringComparison.Ordinal));
    }

    [Fact]
    public async Task MissingContentMeansNotFoundNeverAServerError()
    {
        // The content folder is never created. The server must still start and stay healthy, but
        // it knows no package, so both requests that name one get 404.
        await using var server = await LiveServer.StartAsync(Options(o => o.ContentDir = dir.Sub("nothing-here")));
        Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync("/health")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync($"/API/adConfig?appPackage={Ringfall}")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await server.PostScoreAsync(NewId(), 1, "Lost")).StatusCode);
    }

    [Fact]
    public async Task ThePublicAddressIsTheBaseOfEveryUrl()
    {
        // The address has a path of its own, so the checks also catch links that keep the host but
        // lose "/ringfall/".
        await using var server = await LiveServer.StartAsync(Options(o => o.PublicUrl = new Uri("https://games.example.org/ringfall/")));
        var list = JsonDocument.Parse(await (await server.PostFormAsync("/API/adAppList", ("package", Ringfall), ("version_code", "1"), ("type", "1"))).Content.ReadAsStringAsync()).RootElement;
        Assert.All(list.EnumerateArray(), g => Assert.StartsWith("https://games.example.org/ringfall/img/", g.GetProperty("gifLink").GetString()));
        Assert.All(list.EnumerateArray(), g => Assert.StartsWith("https://games.example.org/ringfall/games/", g.GetProperty("link").GetString()));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task ForwardedHeadersCountOnlyFromATrustedProxy(bool trusted)
    {
        await using var server = await LiveServer.StartAsync(Options(o =>
        {
            if (trusted)
            {
                o.TrustedProxies.Add(new IPNetwork(IPAddress.Loopback, 32));
            }
        }));
        using var request = new HttpRequestMessage(HttpMethod.Get, $"/API/ads/AdMob/banner?unit=u&app={Ringfall}");
        request.Headers.Add("X-Forwarded-For", "203.0.113.9");
        request.Headers.Add("X-Forwarded-Proto", "https");
        request.Headers.Add("X-Forwarded-Host", "play.example.org");
        HttpResponseMessage response;
        // The ad endpoint may answer 204 with no body, so the request is repeated until there is
        // an ad to read. An HttpRequestMessage can be sent only once, hence a fresh copy with the
        // same headers for each try.
        do
        {
            using var copy = new HttpRequestMessage(HttpMethod.Get, request.RequestUri);
            foreach (var header in request.Headers)
            {
                copy.Headers.Add(header.Key, header.Value);
            }
            response = await server.Client.SendAsync(copy);
        }
        while (response.StatusCode == HttpStatusCode.NoContent);
        var imageUrl = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("imageUrl").GetString()!;
        // One assertion serves both rows: the image link must start with the forwarded scheme and
        // host when the proxy is trusted, and must not when it isn't.
        Assert.Equal(trusted, imageUrl.StartsWith("https://play.example.org/img/", StringComparison.Ordinal));

        // A request for an unknown package is made to fail on purpose, because the failure line in
        // the log names the client address the server settled on.
        using var bad = new HttpRequestMessage(HttpMethod.Get, "/API/adConfig?appPackage=x.y");
        bad.Headers.Add("X-Forwarded-For", "203.0.113.9");
        await server.Client.SendAsync(bad);
        var line = Assert.Single(await server.Logs.FailuresAsync(1));
        Assert.Contains(trusted ? "client=203.0.113.9" : "client=127.0.0.1", line);
    }

    [Fact]
    public async Task OperatorCommandsRemoveAPlayer_ResetAName_AndBackUpTheStore()
    {
        // The server and the commands share these options. The server is disposed before the first
        // command runs on its data folder.
        var options = Options();
        var rude = NewId();
        await using (var server = await LiveServer.StartAsync(options))
        {
            await server.PostScoreAsync(rude, 90, "Rude words");
            await server.PostScoreAsync(NewId(), 40, "Fine");
        }
        // Runs a command in this process with the data folder appended. Normal and error output go
        // to the same writer, so a check on the text need not know which of the two was used.
        async Task<(int Code, string Output)> Run(params string[] args)
        {
            var output = new StringWriter();
            var code = await Operations.AdminCommands.RunAsync(CommandLine.Parse([.. args, "--data-dir", options.DataDir!]), output, output);
            return (code, output.ToString());
        }
        // With no --name the player gets "Player " and the first four characters of the id: an id
        // starting 3f2504e0 becomes "Player 3f25".
        var (code, text) = await Run("reset-name", "--package", Ringfall, "--user", rude);
        Assert.Equal(0, code);
        Assert.Contains($"\"Player {rude[..4]}\"", text);
        // The backup is taken after the reset and before the removal, so it must hold the new name
        // and both players while the live store loses one.
        Assert.Equal(0, (await Run("backup", "--to", dir.Sub("backup.db"))).Code);
        Assert.Equal(0, (await Run("remove-player", "--package", Ringfall, "--user", rude)).Code);
        // The exit codes tell the cases apart: 0 when done, 1 when the request is well formed but
        // the player is already gone, 2 when an argument is missing or refused.
        Assert.Equal(1, (await Run("remove-player", "--package", Ringfall, "--user", rude)).Code);
        Assert.Equal(2, (await Run("remove-player", "--package", Ringfall, "--user", "nobody")).Code);
        // U+202E reverses the direction of the text after it, so a name holding it would display
        // misleadingly and is refused.
        Assert.Equal(2, (await Run("reset-name", "--package", Ringfall, "--user", rude, "--name", "bad\u202Ename")).Code);
        Assert.Equal(2, (await Run("backup")).Code);

        await using var store = Leaderboard.SqliteLeaderboardStore.Open(Path.Combine(options.DataDir!, "leaderboard.db"));
        Assert.Null(await store.GetPlayerAsync(Ringfall, rude));
        await using var backup = Leaderboard.SqliteLeaderboardStore.Open(dir.Sub("backup.db"));
        Assert.Equal("Player " + rude[..4], (await backup.GetPlayerAsync(Ringfall, rude))?.Name);
        Assert.Equal(2, await backup.CountAsync(Ringfall));
    }

    [Fact]
    public async Task OperatorCommandsTakeThePublicIdAReplyShows()
    {
        var options = Options();
        var rude = NewId();
        string shown;
        await using (var server = await LiveServer.StartAsync(options))
        {
            await server.PostScoreAsync(rude, 90, "Rude words");
            var reply = await LeaderboardApiTests.Ranking(await server.PostScoreAsync(NewId(), 40, "Reporter"));
            // The offender leads with level 90, so the first entry in the other player's reply is
            // theirs. The id found there is all a player reporting them would have.
            shown = reply.GetProperty("list")[0].GetProperty("userId").GetString()!;
        }
        Assert.NotEqual(rude, shown);
        var output = new StringWriter();
        var code = await Operations.AdminCommands.RunAsync(CommandLine.Parse(["reset-name", "--package", Ringfall, "--user", shown, "--data-dir", options.DataDir!]), output, output);
        Assert.Equal(0, code);
        // The command has to say which stored id it resolved the public one to; the store is then
        // looked up by the real id.
        Assert.Contains($"{shown} is the public id of {rude}", output.ToString());
        await using var store = Leaderboard.SqliteLeaderboardStore.Open(Path.Combine(options.DataDir!, "leaderboard.db"));
        Assert.Equal("Player " + rude[..4], (await store.GetPlayerAsync(Ringfall, rude))?.Name);
    }

    /// <summary>
    /// {0} is filled with the test's folder. The two player commands use a well-formed id, so the
    /// refusal is due to the folder and not to the arguments.
    /// </summary>
    [Theory]
    [InlineData("backup --to {0}/copy.db", "does not exist")]
    [InlineData("remove-player --package com.velmora.ringfall --user 3f2504e0-4f89-11d3-9a0c-0305e82c3301", "does not exist")]
    [InlineData("reset-name --package com.velmora.ringfall --user 3f2504e0-4f89-11d3-9a0c-0305e82c3301", "does not exist")]
    public async Task OperatorCommandsRefuseAMissingDataFolder_AndCreateNothing(string args, string message)
    {
        var mistyped = dir.Sub("no-such-folder");
        var output = new StringWriter();
        var code = await Operations.AdminCommands.RunAsync(
            CommandLine.Parse([.. string.Format(System.Globalization.CultureInfo.InvariantCulture, args, dir.Path).Split(' '), "--data-dir", mistyped]), output, output);
        Assert.Equal(1, code);
        Assert.Contains(message, output.ToString());
        // A mistyped path must stay absent: creating it would leave an empty store that looks like
        // a real one.
        Assert.False(Directory.Exists(mistyped));
        Assert.False(File.Exists(dir.Sub("copy.db")));

        // A folder that exists but holds no store is refused the same way.
        Directory.CreateDirectory(mistyped);
        code = await Operations.AdminCommands.RunAsync(
            CommandLine.Parse([.. string.Format(System.Globalization.CultureInfo.InvariantCulture, args, dir.Path).Split(' '), "--data-dir", mistyped]), output, output);
        Assert.Equal(1, code);
        Assert.Contains("no leaderboard store", output.ToString());
        // Opening a SQLite database normally creates the file when it is missing, so the folder is
        // checked for anything left behind.
        Assert.Empty(Directory.EnumerateFileSystemEntries(mistyped));
    }

    /// <summary>
    /// The rows cover a missing value, unknown words, numbers out of range and Redis lists with a
    /// bad host, a bad port, an empty entry or a setting that is not accepted there.
    /// </summary>
    [Theory]
    [InlineData("--store mongo")]
    [InlineData("--urls")]
    [InlineData("--rate-per-player 0")]
    [InlineData("--public-url ftp://x")]
    [InlineData("--trusted-proxy nowhere")]
    [InlineData("--what")]
    [InlineData("launch")]
    [InlineData("--redis nohost")]
    [InlineData("--redis 127.0.0.1:0")]
    [InlineData("--redis 127.0.0.1:7000,")]
    [InlineData("--redis 127.0.0.1:7000,password=x")]
    [InlineData("--redis 127.0.0.1:7000,abortConnect=true")]
    [InlineData("--redis ssl=true")]
    [InlineData("--redis [nothost]:7000")]
    [InlineData("--sub-boards 0")]
    [InlineData("--sub-boards 257")]
    [InlineData("--redis-wait-replicas -1")]
    [InlineData("--redis-wait-replicas many")]
    public void BadCommandLinesAreRefused(string args)
    {
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(args.Split(' ')));
    }

    [Fact]
    public void CommandLineSetsEveryOption()
    {
        // No command word is given, so the result must be "serve". --trusted-proxy appears twice
        // and must add up to two entries, one a network and one a plain address.
        var line = CommandLine.Parse(["--urls", "http://127.0.0.1:6000", "--data-dir", "/tmp/d", "--content", "/tmp/c", "--store", "redis", "--redis", "10.0.0.5:6380",
            "--public-url", "https://x.example/", "--trusted-proxy", "10.0.0.0/8", "--trusted-proxy", "127.0.0.1", "--rate-limit", "off", "--rate-per-address", "5", "--rate-per-player", "3", "--seed", "9"]);
        var o = line.Options;
        Assert.Equal(("serve", "http://127.0.0.1:6000", "/tmp/d", "/tmp/c", StoreKind.Redis, "10.0.0.5:6380"), (line.Command, o.Urls, o.DataDir, o.ContentDir, o.Store, o.RedisEndpoint));
        Assert.Equal((false, 5, 3, 9), (o.RateLimits, o.RatePerAddress, o.RatePerPlayer, o.Seed));
        Assert.Equal(2, o.TrustedProxies.Count);
        // --help wins even after other valid options.
        Assert.Equal("help", CommandLine.Parse(["--store", "sqlite", "--help"]).Command);
        Assert.Equal(ServerOptions.DefaultUrl, CommandLine.Parse([]).Options.Urls);
        var cluster = CommandLine.Parse(["--redis", "127.0.0.1:7000,127.0.0.1:7001,[::1]:7002", "--sub-boards", "4", "--redis-wait-replicas", "1"]).Options;
        Assert.Equal(("127.0.0.1:7000,127.0.0.1:7001,[::1]:7002", 4, 1), (cluster.RedisEndpoint, cluster.SubBoards, cluster.RedisWaitReplicas));
        // Null means the option was not given, which differs from any number an operator could
        // set.
        Assert.Null(CommandLine.Parse([]).Options.SubBoards);
        // One string carries the node and its settings, while the password is passed separately.
        // Only "redis-a:6380" may count as an endpoint, so the expected count is 1.
        var tls = Leaderboard.RedisNodes.Options("redis-a:6380,ssl=true,sslHost=redis.example,user=game", "secret", "ringfall-server");
        Assert.Equal((true, "redis.example", "game", "secret", 1, false), (tls.Ssl, tls.SslHost, tls.User, tls.Password, tls.EndPoints.Count, tls.AbortOnConnectFail));
    }

    /// <summary>
    /// Tries the condition every 50 ms until it holds or the time is up, 10 seconds unless given.
    /// Running out of time returns false, so the caller must assert the result. An exception from
    /// the condition ends the wait and reaches the caller.
    /// </summary>
    internal static async Task<bool> Eventually(Func<Task<bool>> condition, TimeSpan? within = null)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (waited.Elapsed < (within ?? TimeSpan.FromSeconds(10)))
        {
            if (await condition())
            {
                return true;
            }
            await Task.Delay(50);
        }
        return false;
    }
}
