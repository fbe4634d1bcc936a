/*
 * Checks how the game scene reacts to the ad display: the revive offer, the delay of result texts
 * after an interstitial, the banner around the shop, and the shop's own videos. AdGame joins a
 * running GameWorld to an AdDisplayer over a FakeAdsPlatform. Tests mark networks as ready, drive
 * the player with DieOnce or a held press, end videos by hand through Complete or Skip, and then
 * read the panels and the recorded platform calls. Ad state sits partly in statics, so each test
 * builds an AdGame of its own and sets what it relies on.
 */
using Ringfall.Engine;
using Ringfall.Tests.Game;

using TestLevels = Ringfall.Tests.Game.Levels;

namespace Ringfall.Tests.Ads;

/// <summary>The game scene with an ad display on a fake ads platform.</summary>
internal sealed class AdGame : IDisposable
{
    public AdGame(LevelDatabase levels, string config)
    {
        // The world comes first because the displayer is created on its host. The fake platform
        // must then be current before the displayer is added, and the configuration must be held
        // before ApplyConfig reads it.
        World = GameWorld.Start(levels);
        MakerServer.Configure("http://127.0.0.1:9", offline: true);
        AdsPlatform.Current = Platform;
        Displayer = new GameObject("AdDisplayer", World.Host).AddComponent<AdDisplayer>();
        World.Step();
        OwnAdPolyCfg().Use(Configs.Parse(config));
        Displayer.ApplyConfig();
    }

    private static Velmora.OwnAd.OwnAdPolyCfg OwnAdPolyCfg() => Velmora.OwnAd.OwnAdPolyCfg.Instance;

    public GameWorld World { get; }
    public FakeAdsPlatform Platform { get; } = new();
    public AdDisplayer Displayer { get; }

    public void Dispose() => World.Dispose();
}

public class AdWiringTests
{
    /// <summary>
    /// Both tables hold 1 for day 0, so a revive and an interstitial can fall due in the first run;
    /// readiness on the fake platform then decides whether they appear.
    /// </summary>
    private static readonly string Config = Configs.Config(
        banner: Configs.Section(true, Configs.Flow("bn", "AdMob", 1)),
        inter: Configs.WithTable(Configs.Section(true, Configs.Flow("in", "AdMob", 1)), Configs.Table((0, 1))),
        reborn: Configs.WithTable(Configs.Section(true, Configs.Flow("rw", "AdMob", 1)), Configs.Table((0, 1))));

    /// <summary>
    /// A held press ends in game over on this level, while the win test's level, built from "0"
    /// alone, is finished by the same press.
    /// </summary>
    private static LevelDatabase Deadly() => TestLevels.Database([1], TestLevels.Level(0, "0", "1", "1", "0"));

    /// <summary>
    /// Waits for gameOverPanel, which is up for the revive offer and the plain ending alike; the
    /// caller then checks which of the two inner panels shows. The press is released last, so the
    /// next one registers as new.
    /// </summary>
    private static void DieOnce(GameWorld w)
    {
        w.TapToStart();
        w.Press();
        w.StepUntil(() => w.Ui.gameOverPanel.ActiveSelf);
        w.Release();
    }

    [Fact]
    public void With_an_ad_display_the_revive_is_offered_only_while_a_video_is_ready()
    {
        using AdGame g = new(Deadly(), Config);
        // No network was marked ready, so the same death that offers a revive in the next test
        // leads straight to the plain panel.
        DieOnce(g.World);
        Assert.False(g.World.Ui.reviveGameOverPanel.ActiveSelf);
        Assert.True(g.World.Ui.defaultGameOverPanel.ActiveSelf);
    }

    [Fact]
    public void A_watched_revive_video_continues_the_run_where_it_died()
    {
        using AdGame g = new(Deadly(), Config);
        GameWorld w = g.World;
        g.Platform.RewardReady.Add(AdNetwork.AdMob);
        DieOnce(w);
        Assert.True(w.Ui.reviveGameOverPanel.ActiveSelf);
        w.Gc.ReviveAdsButton();
        Assert.Contains("rewarded AdMob", g.Platform.Calls);
        Assert.Contains(w.Logs, l => l.EndsWith("播放激励视频", StringComparison.Ordinal));

        // Plays the platform's part and reports the video as watched; the following step lets the
        // game act on it.
        g.Platform.Complete();
        w.Step();
        Assert.True(w.Player.isEnabled);
        Assert.False(w.Ui.gameOverPanel.ActiveSelf);
        Assert.Equal(2, GameController.rebornTimes);
        Assert.Equal(1, w.Host.Prefs.GetInt(GameController.RebornTimesRecord));
        // Seven seconds of frames, long enough for a countdown still running to bring the panel
        // back.
        w.Step(60 * 7);
        Assert.False(w.Ui.gameOverPanel.ActiveSelf); // the countdown stopped

        // The next death has used up the run's revive: the plain panel, a counted run, the interstitial.
        g.Platform.RewardReady.Add(AdNetwork.AdMob);
        // The video is ready again too, although showing it had emptied the set. Otherwise the
        // plain panel could be explained by a missing video and would say nothing about the
        // used-up revive.
        g.Platform.InterReady.Add(AdNetwork.AdMob);
        w.Press();
        w.StepUntil(() => w.Ui.gameOverPanel.ActiveSelf);
        Assert.True(w.Ui.defaultGameOverPanel.ActiveSelf);
        Assert.Contains("interstitial AdMob", g.Platform.Calls);
    }

    [Fact]
    public void A_skipped_revive_video_brings_the_game_over_step_back_on_the_next_frame()
    {
        using AdGame g = new(Deadly(), Config);
        GameWorld w = g.World;
        g.Platform.RewardReady.Add(AdNetwork.AdMob);
        DieOnce(w);
        w.Gc.ReviveAdsButton();
        g.Platform.Skip();
        // No video is ready any more: the offer is not made again.
        w.Step(2);
        Assert.False(w.Ui.reviveGameOverPanel.ActiveSelf);
        Assert.True(w.Ui.defaultGameOverPanel.ActiveSelf);
        // Still 1, where a completed revive makes it 2: a skipped video does not use up the revive
        // and leaves the saved record at 0.
        Assert.Equal(1, GameController.rebornTimes);
        Assert.Equal(0, w.Host.Prefs.GetInt(GameController.RebornTimesRecord));
    }

    [Theory]
    [InlineData(true, 60)]
    [InlineData(false, 1)]
    public void The_game_over_reveal_waits_a_second_after_an_interstitial(bool ready, int frames)
    {
        using AdGame g = new(Deadly(), Config);
        GameWorld w = g.World;
        if (ready) g.Platform.InterReady.Add(AdNetwork.AdMob);
        // Static, so a value from an earlier test would carry over; the count of this run has to
        // begin at 0.
        AdDisplayer.RebornCount = 0;
        DieOnce(w);
        Assert.Equal("", w.Ui.resultScoreText!.Content);
        // Brackets the moment of the reveal: with 60, the text is still empty after 59 frames and
        // filled after 61. With 1, it is empty after no frame at all and filled after two.
        w.Step(frames - 1);
        Assert.Equal("", w.Ui.resultScoreText.Content);
        w.Step(2);
        Assert.NotEqual("", w.Ui.resultScoreText.Content);
    }

    [Theory]
    [InlineData(true, 36)]
    [InlineData(false, 1)]
    public void The_win_reveal_waits_six_tenths_of_a_second_after_an_interstitial(bool ready, int frames)
    {
        using AdGame g = new(TestLevels.Database([1], TestLevels.Repeat(0, "0", 4)), Config);
        GameWorld w = g.World;
        if (ready) g.Platform.InterReady.Add(AdNetwork.AdMob);
        w.TapToStart();
        w.Press();
        w.StepUntil(() => w.Ui.winPanel.ActiveSelf);
        w.Release();
        Assert.Equal("", w.Ui.levelText.Content);
        // Same bracket as for the game over: 0.6 seconds are 36 frames, so the text is empty after
        // 35 and filled after 37.
        w.Step(frames - 1);
        Assert.Equal("", w.Ui.levelText.Content);
        w.Step(2);
        Assert.Equal("Level 1", w.Ui.levelText.Content);
    }

    [Fact]
    public void The_banner_hides_while_the_shop_is_open_and_comes_back_when_it_closes()
    {
        using AdGame g = new(Deadly(), Config);
        GameWorld w = g.World;
        // Four seconds of frames let the first banner attempt happen. The calls are then cleared,
        // so the lists below hold only what the shop causes.
        w.Step(60 * 4);
        Assert.Contains("show banner AdMob Bottom", g.Platform.Calls);
        g.Platform.Calls.Clear();
        w.Ui.ClickOpenModelShopPanel();
        w.Step();
        // Compares the whole list: exactly one hide, aimed at the network on show and not at the
        // default one.
        Assert.Equal(["hide banner AdMob"], g.Platform.Calls);
        g.Platform.Calls.Clear();
        ModelShopPanel.Instance!.ClickBack();
        w.Step();
        Assert.Equal(["show banner AdMob Bottom"], g.Platform.Calls);
    }

    [Fact]
    public void A_banner_attempt_while_the_shop_is_open_hides_it_again()
    {
        using AdGame g = new(Deadly(), Config);
        GameWorld w = g.World;
        // The failed result keeps the ad display retrying, so attempts go on after the shop has
        // opened.
        g.Platform.BannerInitialised = false;
        g.Displayer.ShowWeightBanner();
        w.Ui.ClickOpenModelShopPanel();
        w.Step();
        g.Platform.Calls.Clear();
        // Five and a half seconds: the attempt at 5 s falls inside with half a second to spare.
        // The exact list below would also catch an extra attempt.
        w.Step(60 * 5 + 30);
        // Attempts at 3 s and 5 s, each hidden again at once.
        Assert.Equal(["show banner AdMob Bottom", "hide banner AdMob", "show banner AdMob Bottom", "hide banner AdMob"], g.Platform.Calls);
    }

    [Fact]
    public void The_shop_videos_go_through_the_ad_display()
    {
        using AdGame g = new(Deadly(), Config);
        Assert.Same(g.Displayer, ShopLinks.AdDisplay());
        g.Platform.RewardReady.Add(AdNetwork.AdMob);
        // The shop knows the display only through this interface, so the test subscribes, asks and
        // shows through it as well.
        IShopAdDisplay shop = ShopLinks.AdDisplay()!;
        int earned = 0;
        shop.CompleteRewardedAdToEarnReward += () => earned++;
        Assert.True(shop.CanShowWeightRewardAD());
        Assert.True(shop.ShowWeightRewardAD(ShopLinks.SkinPlacement));
        // The platform's event has to travel through the displayer to the shop's handler, and just
        // once.
        g.Platform.Complete();
        Assert.Equal(1, earned);
    }
}
