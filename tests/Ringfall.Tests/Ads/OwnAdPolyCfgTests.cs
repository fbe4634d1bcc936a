/*
 * Checks how the own-ad configuration is fetched over HTTP, kept on disk and replaced by a
 * fallback when the server gives nothing usable. Each test runs against a fresh TestHost and a
 * local AdTestServer, to which the constructor points the static MakerServer. A test first
 * prepares a server reply or a stored file, then calls Load, which steps the host until the
 * completion runs, and then compares the held object, the file, the saved preferences and the
 * logged errors.
 */
using System.Net;
using System.Net.Sockets;

using Ringfall.Engine;

using Velmora.OwnAd;

namespace Ringfall.Tests.Ads;

public sealed class OwnAdPolyCfgTests : IDisposable
{
    private readonly TestHost _host = new(files: true);
    private readonly AdTestServer _server = new();

    /// <summary>
    /// Field initialisers run before this body, so the server already has its address here. A test
    /// that needs another target calls Configure again before its first load.
    /// </summary>
    public OwnAdPolyCfgTests() => MakerServer.Configure(_server.BaseUrl);

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Builds a complete, usable reply, so that a test can spoil one value and know that this value
    /// alone causes the outcome.
    /// </summary>
    private static string Good(string versionDesc = "from server", int refresh = 600, string network = "Vungle", string mode = "LoadAllDefinedPlacements") =>
        Configs.Config(versionDesc: versionDesc, refresh: refresh, network: network, mode: mode,
            inter: Configs.WithTable(Configs.Section(true, Configs.Flow("i1", "AdMob", 1)), Configs.Table((0, 3))));

    private string StoredPath => Path.Combine(_host.DataDir!, "ownPolyCfg.json");

    private int ConfigRequests => _server.Http.RequestCount("/API/adConfig");

    /// <summary>Runs a load and steps until its completion has run; false when it never did.</summary>
    private bool Load()
    {
        // The completion may run during LoadVxPoly itself or in a later step; the captured flag
        // covers both.
        bool done = false;
        OwnAdPolyCfg.Instance.LoadVxPoly(() => done = true);
        return _host.WaitUntil(() => done);
    }

    /// <summary>
    /// Reads Current rather than VxPolymer, because reading VxPolymer while nothing is held logs an
    /// error and starts a load, which would upset the error and request counts.
    /// </summary>
    private static VxPolymer? Held => OwnAdPolyCfg.Instance.Current;

    [Fact]
    public void A_good_reply_is_held_stored_as_received_and_starts_the_refresh_span()
    {
        string text = Good(versionDesc: "two words");
        _server.ServeConfig(text);
        Assert.True(Load());
        // The space is gone from the held value but not from the file: "two words" is held as
        // "twowords", while the stored text is the reply plus one line feed.
        Assert.Equal("twowords", Held!.versionDesc);
        Assert.Equal(text + "\n", File.ReadAllText(StoredPath));
        Assert.Equal((int)AdNetwork.Vungle, LocalData.GetData<int>(Const.PrefKeys.AdPlatformDefultSet));
        Assert.Equal((int)AutoAdLoadingMode.LoadAllDefinedPlacements, LocalData.GetData<int>(Const.PrefKeys.AutoAdLoadingMode));
        // False means that a span is running: the reply's refresh of 600 has started it.
        Assert.False(TimeSpanManager.Instance.CheckTimeOverOrNull(Const.PrefKeys.TimeSpanRecordKey.OwnAdPolyCfgFrequencyTime));
        Assert.Contains(_host.Logs, l => l.Text == "ownPolyCfg is update !!!");
        Assert.Contains(_host.Logs, l => l.Text == "Vungle ---- LoadAllDefinedPlacements");
        ReceivedRequestQuery();
        Assert.Empty(_host.Errors);
    }

    private void ReceivedRequestQuery()
    {
        // Single also fails on a second request, so this checks the count as well as the query.
        var request = _server.Http.Requests.Single(r => r.Path == "/API/adConfig");
        Assert.Equal("appPackage=&versionCode=", request.Query);
    }

    [Fact]
    public void The_server_is_asked_again_only_once_the_refresh_span_is_over()
    {
        _server.ServeConfig(Good(refresh: 60));
        Assert.True(Load());
        bool called = false;
        // While the 60-second span runs, a further load neither sends a request nor runs its
        // completion, so Load would return false here.
        OwnAdPolyCfg.Instance.LoadVxPoly(() => called = true);
        _host.Step(30);
        Assert.False(called);
        Assert.Equal(1, ConfigRequests);

        // 61 seconds is just past the refresh of 60, so the next load makes the second request.
        _host.Clock.Advance(TimeSpan.FromSeconds(61));
        Assert.True(Load());
        Assert.Equal(2, ConfigRequests);
        Assert.Contains(_host.Logs, l => l.Text == "到达更新时间，更新poly配置");
    }

    [Fact]
    public void A_refresh_of_zero_asks_the_server_every_time()
    {
        // A span of zero is over as soon as it is checked, so three loads make three requests.
        _server.ServeConfig(Good(refresh: 0));
        for (int i = 0; i < 3; i++) Assert.True(Load());
        Assert.Equal(3, ConfigRequests);
    }

    /// <summary>
    /// Each row holds a status, a body and a fragment of the expected error. The 500 row has a
    /// well-formed body, which shows that the status alone rejects it; the last row is valid JSON
    /// rejected for its mode name.
    /// </summary>
    public static TheoryData<int, string, string> BadReplies => new()
    {
        { 200, "this is not json", "not usable" },
        { 200, """{"enable":"yes"}""", "not usable" },
        { 200, """{"enable":true,"interConfig":{"enable":true,"flow":[{"key":"a","platform":"AdMob","weight":1.5}]}}""", "not usable" },
        { 200, "", "ownPolyCfg ' text is null" },
        { 200, "null", "ownPolyCfg is FromJson (net) get null or error" },
        { 500, Good(versionDesc: "error page"), "request failed" },
        { 200, Good(mode: "Sometimes"), "not usable" },
    };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void A_bad_reply_falls_back_to_the_stored_copy_with_one_error_line(int status, string body, string error)
    {
        File.WriteAllText(StoredPath, Good(versionDesc: "stored copy"));
        _server.Http.MapStatus("/API/adConfig", status, body);
        Assert.True(Load());
        Assert.Equal("storedcopy", Held!.versionDesc);
        string line = Assert.Single(_host.Errors);
        Assert.Contains(error, line);
        // The stored copy names a network too, yet the preference still reads 0: falling back does
        // not save start-up values.
        Assert.Equal(0, LocalData.GetData<int>(Const.PrefKeys.AdPlatformDefultSet));
    }

    /// <summary>
    /// Unlike an unknown loading mode, which rejects the whole reply, an unknown network still lets
    /// it be held and stored.
    /// </summary>
    [Fact]
    public void A_reply_with_an_unknown_default_network_is_held_but_stores_no_start_up_values()
    {
        string text = Good(versionDesc: "bad default", network: "Nope");
        _server.ServeConfig(text);
        Assert.True(Load());
        Assert.Equal("baddefault", Held!.versionDesc);
        Assert.Equal(text + "\n", File.ReadAllText(StoredPath));
        Assert.Equal(0, LocalData.GetData<int>(Const.PrefKeys.AdPlatformDefultSet));
        // No refresh span was started, so the next load may ask the server again.
        Assert.True(TimeSpanManager.Instance.CheckTimeOverOrNull(Const.PrefKeys.TimeSpanRecordKey.OwnAdPolyCfgFrequencyTime));
        Assert.Single(_host.Errors);
    }

    public static TheoryData<string?> StoredCopies => new()
    {
        { null },                              // never stored
        { "garbage {{{" },                     // damaged
        { Good(mode: "Sometimes") },           // parses, but names no loading mode
        { "" },                                // empty file
    };

    [Theory]
    [MemberData(nameof(StoredCopies))]
    public void Without_a_usable_stored_copy_the_built_in_one_is_used(string? stored)
    {
        // Null leaves the file absent, while "" creates an empty one; these are separate cases.
        if (stored is not null) File.WriteAllText(StoredPath, stored);
        MakerServer.Configure(Unreachable());
        Assert.True(Load());
        Assert.StartsWith("Built-in", Held!.versionDesc);
        Assert.True(Held.enable);
        Assert.NotEmpty(_host.Errors);
    }

    [Fact]
    public void The_fall_back_runs_once_per_run_and_a_later_failure_keeps_what_is_held()
    {
        MakerServer.Configure(Unreachable());
        Assert.True(Load());
        VxPolymer first = Held!;
        Assert.StartsWith("Built-in", first.versionDesc);
        // This copy is usable but arrives after the first fallback. The second failed load must
        // not read it, so the same built-in object stays held.
        File.WriteAllText(StoredPath, Good(versionDesc: "stored later"));
        Assert.True(Load());
        Assert.Same(first, Held);
        Assert.True(OwnAdPolyCfg.isHadLoad);
    }

    [Fact]
    public void An_offline_run_asks_nothing_and_answers_from_the_fall_back_at_once()
    {
        MakerServer.Configure(_server.BaseUrl, offline: true);
        bool done = false;
        OwnAdPolyCfg.Instance.LoadVxPoly(() => done = true);
        // No step has run yet, so the completion must have been called inside LoadVxPoly.
        Assert.True(done);
        Assert.NotNull(Held);
        Assert.Equal(0, ConfigRequests);
    }

    [Fact]
    public void Reading_while_absent_logs_and_starts_one_load()
    {
        // The delay keeps the reply from arriving between the two reads, so both find nothing: two
        // errors are logged, but the request count stays at one.
        _server.Http.MapDelayed("/API/adConfig", 200, Good());
        Assert.Null(OwnAdPolyCfg.Instance.VxPolymer);
        Assert.Null(OwnAdPolyCfg.Instance.VxPolymer);
        Assert.Equal(2, _host.Errors.Count(e => e == "ad poly cfg is wait to load"));
        Assert.True(_host.WaitUntil(() => Held is not null));
        Assert.Equal(1, ConfigRequests);
    }

    /// <summary>
    /// Gives an address where nothing is listening. Port 0 lets the system choose a free port,
    /// whose number is known only between Start and Stop.
    /// </summary>
    private static string Unreachable()
    {
        TcpListener l = new(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}";
    }
}
