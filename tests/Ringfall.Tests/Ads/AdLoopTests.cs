using System.Diagnostics;

using Microsoft.Extensions.Time.Testing;

using Ringfall.Engine;

namespace Ringfall.Tests.Ads;

/// <summary>The whole game, headless with the autoplayer, against a loopback maker's server.</summary>
public sealed class AdLoopTests : IDisposable
{
    private readonly AdTestServer _server = new();
    /// <summary>
    /// A fresh directory per test instance, so saved preferences and logs of another run cannot
    /// change the counts.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "ringfall-adloop-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _server.Dispose();
        // Cleaning up is best effort: a directory that was not created or a file still in use
        // raises an IOException, which must not fail the test.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private GameSession Start()
    {
        // The table values decide when ads fall due: 3 for the interstitial matches the third
        // counted run asserted below, and 1 for the revive allows it from the first death.
        _server.ServeConfig(Configs.Config(
            banner: Configs.Section(true, Configs.Flow("bn", "AdMob", 1)),
            inter: Configs.WithTable(Configs.Section(true, Configs.Flow("in", "AdMob", 1)), Configs.Table((0, 3))),
            reborn: Configs.WithTable(Configs.Section(true, Configs.Flow("rw", "AdMob", 1)), Configs.Table((0, 1)))));
        _server.Answer("AdMob", "banner", new Fill(true, Seconds: 30));
        _server.Answer("AdMob", "interstitial", new Fill(true, Seconds: 2));
        _server.Answer("AdMob", "rewarded", new Fill(true, Seconds: 5));
        LaunchOptions options = new() { Autoplay = true, Headless = true, Levels = 30, Seed = 3, DataDir = _data, Server = _server.BaseUrl };
        Log log = new() { WriteToStandardError = false };
        // The clock starts at a fixed instant, so the outcome does not hang on the machine's date.
        return GameSession.Start(options, log, new FakeTimeProvider(new DateTimeOffset(2024, 5, 1, 9, 0, 0, TimeSpan.Zero)));
    }

    [Fact]
    public void A_lost_run_is_revived_by_a_rewarded_video_and_an_interstitial_follows_the_third_counted_run()
    {
        using GameSession session = Start();
        Host host = session.Host;
        AdLoopWatch loop = new();
        Stopwatch wall = Stopwatch.StartNew();
        bool adsLoaded = false;
        for (int frame = 0; frame < 40_000 && wall.Elapsed < TimeSpan.FromSeconds(90); frame++)
        {
            // The creatives load over a real socket in wall time while the game runs on simulated time: the
            // player starts once both full-screen ads are in, so a busy machine cannot shift which run sees one.
            adsLoaded = adsLoaded || (AdsPlatform.Peek() is IAdsPlatform ads
                && ads.IsInterstitialReady(AdNetwork.AdMob, AdPlacement.Default) && ads.IsRewardedReady(AdNetwork.AdMob, AdPlacement.Default));
            if (adsLoaded) session.BeforeFrame();
            host.Step(1f / 60f);
            host.Audio.ClearPending();
            if ((frame & 3) == 0) Thread.Sleep(1);
            if (loop.Observe(session)) break;
        }

        // The reload after the shown interstitial travels in wall time: give it a moment to reach the server.
        Stopwatch reload = Stopwatch.StartNew();
        while (_server.Units("AdMob", "interstitial").Count < 2 && reload.Elapsed < TimeSpan.FromSeconds(30))
        {
            host.Step(1f / 60f);
            Thread.Sleep(1);
        }

        loop.AssertComplete(host);
        Assert.Contains("rw", _server.Units("AdMob", "rewarded"));
        Assert.True(_server.Units("AdMob", "interstitial").Count >= 2, "the interstitial was not loaded again after it was shown");
        string events = File.ReadAllText(Path.Combine(_data, AnalyticsLog.FileName));
        Assert.Contains("AdReLive", events);
        Assert.Contains("Weight_Inter_Result", events);
        Assert.Contains("AdMob - 0", events);
    }
}
