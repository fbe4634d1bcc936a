/*
 * Runs the displayer's interstitial and rewarded calls, in their check-list and default-network
 * forms, against a platform whose ready networks each test sets by hand. A test builds its world
 * first, marks networks ready, calls the displayer, then compares the outcome with the text lines
 * the platform recorded in Calls. The static gameCount is set only once the world exists, because
 * the counter belongs to the running host.
 */
using Ringfall.Engine;

namespace Ringfall.Tests.Ads;

/// <summary>The display's entry points over the platform's default clients (the check list and the default one).</summary>
public sealed class AdDisplayerEntryPointTests
{
    private static AdWorld World()
    {
        // With a delay of 0 the show lands within the call, so a test can read Calls straight
        // after it. Vungle stands before AdMob because the list's order decides which ready
        // network wins.
        AdWorld w = new();
        w.Displayer.showInterstitialDelay = 0;
        w.Displayer.checkList = [AdNetwork.Vungle, AdNetwork.AdMob];
        return w;
    }

    // Each run's end: whether AdMob has an interstitial ready then ("R") or not ("-"); where one shows ("S").
    [Theory]
    [InlineData(true, "RRRRRR", "--S--S")]
    [InlineData(true, "---RRR", "---S--")] // the third run finds none ready: the fourth tries again
    [InlineData(false, "RRRRRR", "--S--S")]
    [InlineData(false, "--RR-R", "--S--S")]
    public void A_counted_interstitial_shows_every_third_run_and_the_count_starts_over_after_it(bool checkList, string ready, string expected)
    {
        using AdWorld w = World();
        string shown = "";
        foreach (char r in ready)
        {
            // Readiness is set afresh for each run, so only the count carries over. With "--RR-R",
            // run 3 shows and restarts the count, run 4 is ready but only the first of the new
            // count, and run 6 shows.
            w.Platform.InterReady.Clear();
            if (r == 'R') w.Platform.InterReady.Add(AdNetwork.AdMob);
            bool showed = checkList ? w.Displayer.ShowPolyInterstitialAd(isTotalCount: true) : w.Displayer.ShowInterstitialAd();
            shown += showed ? 'S' : '-';
        }

        Assert.Equal(expected, shown);
        Assert.Equal(expected.Count(static c => c == 'S'), w.Platform.Calls.Count(static c => c == "interstitial AdMob"));
    }

    [Fact]
    public void The_check_list_form_takes_its_first_ready_network_as_the_default_and_shows_at_once_uncounted()
    {
        using AdWorld w = World();
        // At 2 the next counted run would be due; the 0 read afterwards proves that an uncounted
        // show resets the count too.
        AdDisplayer.gameCount = 2;
        w.Platform.InterReady.UnionWith([AdNetwork.AdMob, AdNetwork.Vungle]);

        Assert.True(w.Displayer.ShowPolyInterstitialAd(isTotalCount: false));

        Assert.Equal(AdNetwork.Vungle, w.Platform.DefaultInterstitialNetwork);
        Assert.Equal(["interstitial Vungle"], w.Platform.Calls.Where(static c => c.StartsWith("interstitial", StringComparison.Ordinal)));
        Assert.Equal(0, AdDisplayer.gameCount);
        // Both networks are still marked ready here, so the false comes from the switch alone.
        AdDisplayer.interAdEnable = false;
        Assert.False(w.Displayer.ShowPolyInterstitialAd(isTotalCount: false));
    }

    [Fact]
    public void A_delayed_interstitial_shows_after_its_delay_on_the_default_network()
    {
        using AdWorld w = World();
        w.Displayer.showInterstitialDelay = 0.5f;
        w.Platform.InterReady.Add(AdNetwork.AdMob);

        // True here means only that the show was accepted; the platform is not called until the
        // 0.5 s have passed.
        Assert.True(w.Displayer.ShowPolyInterstitialAd(isTotalCount: false));
        Assert.DoesNotContain("interstitial AdMob", w.Platform.Calls);
        w.Seconds(0.6f);
        Assert.Contains("interstitial AdMob", w.Platform.Calls);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_rewarded_video_of_a_default_client_revives_or_rewards_once(bool checkList, bool revive)
    {
        using AdWorld w = World();
        w.Platform.DefaultRewardedNetwork = AdNetwork.AdMob;
        int revived = 0, rewarded = 0;
        AdDisplayer.CompleteRewardedAdToRecoverLostGame += () => revived++;
        AdDisplayer.CompleteRewardedAdToEarnReward += () => rewarded++;
        Action show = (checkList, revive) switch
        {
            (true, true) => w.Displayer.ShowPolyRewardedAdToRecoverLostGame,
            (true, false) => w.Displayer.ShowPolyAdGetRewardedOnAd,
            (false, true) => w.Displayer.ShowRewardedAdToRecoverLostGame,
            _ => w.Displayer.ShowAdGetRewardedOnAd,
        };

        // None ready: nothing is shown.
        Assert.False(checkList ? w.Displayer.CanShowPolyRewardedAd() : w.Displayer.CanShowRewardedAd());
        show();
        Assert.DoesNotContain(w.Platform.Calls, static c => c.StartsWith("rewarded", StringComparison.Ordinal));

        w.Platform.RewardReady.Add(AdNetwork.AdMob);
        show();
        w.Platform.Complete();
        // A second completion of the same video must not pay again: with revive true the pair
        // stays (1, 0).
        w.Platform.Complete();

        Assert.Equal(["rewarded AdMob"], w.Platform.Calls.Where(static c => c.StartsWith("rewarded", StringComparison.Ordinal)));
        Assert.Equal((revive ? 1 : 0, revive ? 0 : 1), (revived, rewarded));
    }
}
