/*
 * Runs the ad display on the real desktop ads platform against the loopback AdTestServer, from the
 * request for a creative to the window on screen, its closing and the next load. PlatformWorld
 * serves the configuration and creates the displayer; a test then sets answers, waits in real time
 * for the network, and plays the user with Escape and Tap. Results are read from the server's
 * request list, the window stack, the log and the opened links. The cases cover interstitials,
 * rewarded videos, banners, broken creatives and a reply that does not come.
 */
using System.Numerics;
using System.Text;

using Ringfall.Engine;
using Ringfall.Tests.Shop;

namespace Ringfall.Tests.Ads;

/// <summary>Records the links the game opens.</summary>
internal sealed class RecordingOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    public void Open(string url) => Opened.Add(url);
}

/// <summary>The ad display on the desktop ads platform, against a loopback maker's server.</summary>
internal sealed class PlatformWorld : HostFixture
{
    public PlatformWorld(string config)
        : base(TestHost.Defaults with { Files = true })
    {
        // The server is configured and serving before the displayer exists, since the displayer's
        // load depends on it. No frame is stepped here, so a test can still set the creative
        // answers before the first one runs.
        Own(Server);
        MakerServer.Configure(Server.BaseUrl);
        Server.ServeConfig(config);
        Host.App.UrlOpener = Links;
        Analytics.UseSink(Sink);
        Analytics.Start("test", "Android", debugLog: false);
        new GameObject("AppInfo", Host).AddComponent<AppInfo>();
        Displayer = new GameObject("AdDisplayer", Host).AddComponent<AdDisplayer>();
    }

    public AdTestServer Server { get; } = new();
    public RecordingOpener Links { get; } = new();
    public RecordingSink Sink { get; } = new();
    public AdDisplayer Displayer { get; }
    /// <summary>
    /// The cast throws if another platform is current, so a fake left in the static slot cannot go
    /// unnoticed.
    /// </summary>
    public DesktopAdsPlatform Platform => (DesktopAdsPlatform)AdsPlatform.Current;

    public void Seconds(float seconds) => Step((int)MathF.Round(seconds * 60));

    /// <summary>The back key pressed and released, as a player does.</summary>
    public void Escape()
    {
        // Two frames, one with the key down and one with it up. Without the release a second
        // Escape would not be a new press.
        Host.Input.SetKey(Key.Escape, true);
        Step();
        Host.Input.SetKey(Key.Escape, false);
        Step();
    }

    /// <summary>A tap on a UI object, at its centre on screen.</summary>
    public void Tap(GameObject target)
    {
        RectTransform rt = target.GetComponent<RectTransform>()!;
        // Looks for the canvas under the target's parent first, then upwards through its
        // ancestors. The target must have a parent.
        Canvas canvas = target.Transform.Parent!.GameObject.GetComponentInChildren<Canvas>() ?? FindCanvas(target);
        // Rectangles are in canvas units but the pointer is in screen pixels, so the centre is
        // multiplied by the canvas scale.
        Vector2 at = rt.GetDrawRect().Center * canvas.ScaleFactor;
        Host.Input.SetPointer(true, at);
        Step();
        Host.Input.SetPointer(false, at);
        Step();
    }

    private static Canvas FindCanvas(GameObject go)
    {
        // Starts at the object itself, so a canvas root finds its own canvas.
        for (Transform? t = go.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is Canvas c) return c;
        }
        throw new InvalidOperationException("not on a canvas");
    }
}

public class DesktopAdsPlatformTests
{
    private const string Package = "com.velmora.ringfall";

    /// <summary>
    /// One flow per unit, with the same network and weight, in argument order; the platform tries
    /// the ids in that order.
    /// </summary>
    private static string InterConfig(params string[] units) => Configs.Config(
        inter: Configs.WithTable(Configs.Section(true, units.Select(u => Configs.Flow(u, "AdMob", 1)).ToArray()), Configs.Table((0, 3))));

    private static string RewardConfig(string network = "AdMob") => Configs.Config(
        reborn: Configs.WithTable(Configs.Section(true, Configs.Flow("reward-unit", network, 1)), Configs.Table((0, 1))));

    /// <summary>
    /// Only serves to see whether a played sound is queued; its 64 samples are silence.
    /// </summary>
    private static readonly AudioClip Beep = new("beep", new float[64]);

    [Fact]
    public void An_interstitial_is_loaded_through_the_ids_shown_over_everything_and_closed_once_allowed()
    {
        using PlatformWorld w = new(InterConfig("A", "B", "C"));
        // Only the third id fills, so the client has to pass two no-fills before it is ready.
        w.Server.Answer("AdMob", "interstitial", unit => new Fill(unit == "C", Seconds: 2));
        Assert.True(w.WaitUntil(() => w.Platform.IsInterstitialReady(AdNetwork.AdMob, AdPlacement.Default)));
        Assert.Equal(["A", "B", "C"], w.Server.Units("AdMob", "interstitial"));
        Assert.All(w.Server.CreativeRequests, r => Assert.Equal(Package, r.App));

        Assert.True(w.Displayer.ShowWeightInterstitialAd(false));
        w.Step();
        InterstitialAdWindow ad = Assert.IsType<InterstitialAdWindow>(w.Host.Ui.Windows.Top);
        Assert.True(w.Host.Pause.IsPaused);
        Assert.Equal(0, w.Host.Time.TimeScale);
        // Showing uses up the loaded ad at once, while its window is still open.
        Assert.False(w.Platform.IsInterstitialReady(AdNetwork.AdMob, AdPlacement.Default));
        w.Host.Audio.PlaySound(Beep);
        // Sound played during the ad is dropped, not held back: after closing, only the newly
        // played one is pending.
        Assert.Empty(w.Host.Audio.Pending);
        Assert.False(ad.closeButton.Interactable);
        Assert.Equal("2", ad.closeCountdown.Content);

        // Before its seconds are up neither the back key nor the close button closes it.
        w.Escape();
        w.Tap(ad.closeButton.GameObject);
        Assert.Same(ad, w.Host.Ui.Windows.Top);

        // The ad's countdown runs although the time scale is 0. About five frames have passed
        // since it opened, so these 120 reach the two seconds.
        w.Seconds(2);
        Assert.True(ad.CanClose);
        w.Escape();
        Assert.Null(w.Host.Ui.Windows.Top);
        Assert.False(w.Host.Pause.IsPaused);
        Assert.Equal(1, w.Host.Time.TimeScale);
        w.Host.Audio.PlaySound(Beep);
        Assert.Single(w.Host.Audio.Pending);

        // A shown ad of a later id sends the client back to the first one.
        Assert.True(w.WaitUntil(() => w.Server.Units("AdMob", "interstitial").Count == 4));
        // A, B and C made three requests, so the last of four is the reload.
        Assert.Equal("A", w.Server.Units("AdMob", "interstitial")[^1]);
    }

    [Fact]
    public void A_rewarded_video_counts_down_and_closing_after_it_earns_the_reward_once()
    {
        using PlatformWorld w = new(RewardConfig());
        w.Server.Answer("AdMob", "rewarded", new Fill(true, Seconds: 3));
        Assert.True(w.WaitUntil(() => w.Displayer.CanShowWeightRewardAD()));
        int revived = 0, skipped = 0;
        // The placement decides which event reports success: this one belongs to Reborn, while the
        // Skin placement used by the shop reports through CompleteRewardedAdToEarnReward.
        AdDisplayer.CompleteRewardedAdToRecoverLostGame += () => revived++;
        AdDisplayer.SkipRewardedAd += () => skipped++;

        Assert.True(w.Displayer.ShowWeightRewardAD(AdPlacement.Reborn));
        w.Step();
        RewardedAdWindow ad = Assert.IsType<RewardedAdWindow>(w.Host.Ui.Windows.Top);
        Assert.Equal("Reward in 3 s", ad.countdownText.Content);
        Assert.True(w.Host.Pause.IsPaused);

        // The back key asks first; on the question it resumes the video.
        w.Escape();
        Assert.True(ad.Confirming);
        // Compared exactly after a second of frames: while the question is open the video must
        // stand still, not merely slow down.
        float held = ad.Elapsed;
        w.Seconds(1);
        Assert.Equal(held, ad.Elapsed);
        w.Escape();
        Assert.False(ad.Confirming);

        // 186 frames cover the full 3 seconds on their own, whatever had elapsed before the
        // question.
        w.Seconds(3.1f);
        Assert.True(ad.Earned);
        Assert.Equal("Reward earned", ad.countdownText.Content);
        Assert.Equal(1, ad.progress.FillAmount);
        w.Tap(ad.closeButton.GameObject);
        Assert.Equal((1, 0), (revived, skipped));
        Assert.False(w.Displayer.isPlaying);
        Assert.False(w.Host.Pause.IsPaused);
        // A further second of frames shows that no second or late event follows the close.
        w.Seconds(1);
        Assert.Equal((1, 0), (revived, skipped));
        Assert.Null(w.Host.Ui.Windows.Top);
    }

    [Fact]
    public void Closing_a_rewarded_video_early_and_confirming_loses_the_reward()
    {
        using PlatformWorld w = new(RewardConfig());
        w.Server.Answer("AdMob", "rewarded", new Fill(true, Seconds: 15));
        Assert.True(w.WaitUntil(() => w.Displayer.CanShowWeightRewardAD()));
        int rewarded = 0, skipped = 0;
        AdDisplayer.CompleteRewardedAdToEarnReward += () => rewarded++;
        AdDisplayer.SkipRewardedAd += () => skipped++;
        Assert.True(w.Displayer.ShowWeightRewardAD(AdPlacement.Skin));
        w.Step();
        RewardedAdWindow ad = Assert.IsType<RewardedAdWindow>(w.Host.Ui.Windows.Top);
        // Two of 15 seconds: too early for the reward, so the close button asks first. The test
        // declines once and then confirms, and only the confirmation may raise the skip event.
        w.Seconds(2);
        w.Tap(ad.closeButton.GameObject);
        Assert.True(ad.Confirming);
        w.Tap(ad.keepWatching.GameObject);
        Assert.False(ad.Confirming);
        w.Tap(ad.closeButton.GameObject);
        w.Tap(ad.confirmClose.GameObject);
        Assert.Equal((0, 1), (rewarded, skipped));
        Assert.Null(w.Host.Ui.Windows.Top);
        // The client loads the next video.
        Assert.True(w.WaitUntil(() => w.Server.Units("AdMob", "rewarded").Count == 2));
    }

    [Fact]
    public void A_click_on_the_creative_opens_its_link()
    {
        using PlatformWorld w = new(RewardConfig("IronSource"));
        w.Server.Answer("IronSource", "rewarded", new Fill(true, Seconds: 5, Click: "https://games.example/skyhop"));
        Assert.True(w.WaitUntil(() => w.Displayer.CanShowWeightRewardAD()));
        // The requested unit is not the "reward-unit" key from the configuration: for this network
        // the client uses an id of its own.
        Assert.Equal(["rf-ironsource-rewarded"], w.Server.Units("IronSource", "rewarded"));
        w.Displayer.ShowWeightRewardAD(AdPlacement.Skin);
        w.Step();
        RewardedAdWindow ad = Assert.IsType<RewardedAdWindow>(w.Host.Ui.Windows.Top);
        w.Tap(ad.creativeImage.GameObject);
        Assert.Equal(["https://games.example/skyhop"], w.Links.Opened);
        // Opening the link leaves the video open, so a click neither earns nor loses the reward.
        Assert.Same(ad, w.Host.Ui.Windows.Top);
    }

    /// <summary>
    /// A reply with usable defaults, so a case can spoil a single field. The seconds go in without
    /// quotes, which lets a case pass a quoted word and get the wrong JSON type.
    /// </summary>
    private static string Reply(string network = "AdMob", string kind = "interstitial", string image = "http://127.0.0.1:1/x.png", string click = "", string seconds = "3") =>
        $$"""{"id":"x","network":"{{network}}","kind":"{{kind}}","imageUrl":"{{image}}","clickUrl":"{{click}}","seconds":{{seconds}}}""";

    /// <summary>
    /// Each key is a piece of the warning the failed load must log. It proves that the load failed
    /// for the intended reason and not for some other one.
    /// </summary>
    public static TheoryData<string, Fill> BadCreatives => new()
    {
        { "no fill", new Fill(false) },
        { "500", new Fill(true, Body: "{}", Status: 500) },
        { "not JSON", new Fill(true, Body: "<html>busy</html>") },
        { "\"network\"", new Fill(true, Body: Reply(network: "Vungle")) },
        { "\"kind\"", new Fill(true, Body: Reply(kind: "banner")) },
        { "\"imageUrl\"", new Fill(true, Body: Reply(image: "file:///etc/passwd")) },
        { "\"clickUrl\"", new Fill(true, Body: Reply(click: "javascript:alert(1)")) },
        { "\"seconds\"", new Fill(true, Body: Reply(seconds: "\"soon\"")) },
        { "not an image", new Fill(true, ImagePath: "/img/page.html") },
        { "pixels a side", new Fill(true, ImagePath: "/img/wide.png") },
        { "too large", new Fill(true, ImagePath: "/img/heavy.png") },
        { "404", new Fill(true, ImagePath: "/img/missing.png") },
    };

    [Theory]
    [MemberData(nameof(BadCreatives))]
    public void A_bad_creative_is_a_failed_load_and_the_client_moves_to_its_next_id(string reason, Fill fill)
    {
        using PlatformWorld w = new(InterConfig("A", "B"));
        w.Server.Http.MapStatus("/img/page.html", 200, Encoding.UTF8.GetBytes("<html>not an image</html>"), "text/html");
        // Small in bytes but 2100 pixels wide, so it is the limit on a side that rejects it.
        w.Server.Http.MapStatus("/img/wide.png", 200, Pngs.Make(2100, 4), "image/png");
        // One byte over the limit. The bytes are no image either, so the expected "too large"
        // shows that size is judged before decoding.
        w.Server.Http.MapStatus("/img/heavy.png", 200, new byte[CreativeImageHandler.MaxImageBytes + 1], "image/png");
        w.Server.Answer("AdMob", "interstitial", unit => unit == "A" ? fill : new Fill(false));
        // A request for B is the sign that the client has given up on A. B is a no-fill, so
        // nothing may be ready afterwards.
        Assert.True(w.WaitUntil(() => w.Server.Units("AdMob", "interstitial").Contains("B")));
        Assert.False(w.Platform.IsInterstitialReady(AdNetwork.AdMob, AdPlacement.Default));
        Assert.Contains(w.Logs, l => l.Level == LogLevel.Warning && l.Text.Contains("'A' failed to load", StringComparison.Ordinal) && l.Text.Contains(reason, StringComparison.OrdinalIgnoreCase));
        Assert.Empty(w.Exceptions);
    }

    [Fact]
    public void A_creative_reply_that_never_comes_times_out_as_a_failed_load()
    {
        using PlatformWorld w = new(InterConfig("A", "B"));
        // Takes the request but leaves it without a reply, for both ids alike.
        w.Server.Http.MapStalled("/API/ads/AdMob/interstitial");
        Assert.True(w.WaitUntil(() => w.Server.Http.RequestCount("/API/ads/AdMob/interstitial") == 1));
        w.Seconds(1);
        // The timeout runs on the test's clock, so moving it one second past the limit stands in
        // for a real wait.
        w.Clock.Advance(AdWeb.TextTimeout + TimeSpan.FromSeconds(1));
        Assert.True(w.WaitUntil(() => w.Logs.Any(l => l.Text.Contains("timeout", StringComparison.OrdinalIgnoreCase))));
        // The second request shows that a timeout moves the client on just as a no-fill does.
        Assert.True(w.WaitUntil(() => w.Server.Http.RequestCount("/API/ads/AdMob/interstitial") == 2));
    }

    [Fact]
    public void The_banner_strip_shows_the_chosen_network_hides_and_comes_back_and_opens_its_link()
    {
        string config = Configs.Config(banner: Configs.Section(true, Configs.Flow("bn1", "AdMob", 1)));
        using PlatformWorld w = new(config);
        w.Server.Answer("AdMob", "banner", new Fill(true, Seconds: 30, Click: "https://games.example/orbit"));
        // Asked anew on each call because the platform and its banner appear only some frames
        // later; until then the result is null and the wait goes on.
        static BannerStrip? Strip() => AdsPlatform.Peek() is DesktopAdsPlatform p ? p.Runner.Banner : null;
        Assert.True(w.WaitUntil(() => Strip()?.IsShowing == true));
        BannerStrip strip = Strip()!;
        // 64 is the width of the server's default banner image, so the strip shows the downloaded
        // picture.
        Assert.Equal(64, strip.ShownTexture!.Width);
        Assert.Equal(["bn1"], w.Server.Units("AdMob", "banner"));
        Assert.Equal("Ad", strip.Strip.Transform.Find("AdMark")!.Find("Text")!.GameObject.GetComponent<Text>()!.Content);
        UiRect r = strip.Strip.GetComponent<RectTransform>()!.GetRect();
        Assert.Equal(960, r.Bottom, 0.01);
        // The screen is 540 by 960, so the strip is 540 / 360 * 68 = 102 high and ends at the
        // bottom edge.
        Assert.Equal(540f / 360 * 68, r.Height, 0.01);
        // It is not a window: the back key and the start key still reach the game.
        Assert.False(w.Host.Ui.Windows.AnyOpen);

        // Hiding and showing take effect within the call: no frame is stepped before the checks.
        w.Displayer.CloseBanner();
        Assert.False(strip.IsShowing);
        w.Displayer.ShowBanner();
        Assert.True(strip.IsShowing);

        w.Tap(strip.Strip.Transform.Find("Creative")!.GameObject);
        Assert.Equal(["https://games.example/orbit"], w.Links.Opened);
        // Back from the link, the client loads a fresh banner.
        Assert.True(w.WaitUntil(() => w.Server.Units("AdMob", "banner").Count == 2));
        Assert.True(strip.IsShowing);
    }

    [Fact]
    public void A_banner_refreshes_after_its_seconds()
    {
        string config = Configs.Config(banner: Configs.Section(true, Configs.Flow("bn1", "Vungle", 1)));
        using PlatformWorld w = new(config);
        w.Server.Answer("Vungle", "banner", new Fill(true, Seconds: 10));
        Assert.True(w.WaitUntil(() => w.Server.Units("Vungle", "banner").Count == 1));
        // Four seconds into a banner of 10 nothing may be requested yet. Ten more make 14, past
        // its end, and the second request must follow.
        w.Seconds(4);
        Assert.Single(w.Server.Units("Vungle", "banner"));
        w.Seconds(10);
        Assert.True(w.WaitUntil(() => w.Server.Units("Vungle", "banner").Count == 2));
    }
}
