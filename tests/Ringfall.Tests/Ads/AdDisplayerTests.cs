/*
 * Drives AdDisplayer through an AdWorld, which supplies the host, a scripted ad platform and a
 * sink for reported events. A typical test applies a configuration with Use, marks networks as
 * ready, asks for an ad, then compares the platform's calls, the event labels and the displayer's
 * counters. Recorded events are often cleared after the set-up, so that only the request under
 * test is seen. Much of AdDisplayer's state is static, including its instance, table values, unit
 * id lists and reward subscribers.
 */
using Ringfall.Engine;

namespace Ringfall.Tests.Ads;

public class AdDisplayerTests
{
    /// <summary>
    /// The table's single step gives 3 from day 0 on, so counted runs would show every third time;
    /// tests that pass false to the show call are not held back by that count.
    /// </summary>
    private static string Inter(params string[] flows) => Configs.WithTable(Configs.Section(true, flows), Configs.Table((0, 3)));

    private static string Reborn(params string[] flows) => Configs.WithTable(Configs.Section(true, flows), Configs.Table((0, 1)));

    /// <summary>
    /// Without a network at start the displayer's object is left inactive, no instance is published
    /// and the platform is not touched, so callers can meet a null Instance.
    /// </summary>
    [Fact]
    public void With_no_network_at_start_there_is_no_ad_display()
    {
        using AdWorld w = new(network: false);
        Assert.Null(AdDisplayer.Instance);
        Assert.False(w.Displayer.GameObject.ActiveSelf);
        Assert.Empty(w.Platform.Calls);
    }

    [Fact]
    public void A_second_ad_display_destroys_itself_and_the_first_stays()
    {
        using AdWorld w = new();
        GameObject again = new("AdDisplayer", w.Host);
        again.AddComponent<AdDisplayer>();
        // The duplicate is checked after one stepped frame; by then its whole game object is
        // destroyed, not just the component.
        w.Step();
        Assert.True(again.IsDestroyed);
        Assert.Same(w.Displayer, AdDisplayer.Instance);
    }

    [Fact]
    public void The_banner_network_is_picked_by_weight_and_shown_once_its_client_is_ready()
    {
        using AdWorld w = new();
        // With the banner client not ready, attempts to show go on repeating, which lets the test
        // measure their timing.
        w.Platform.BannerInitialised = false;
        w.Sink.Events.Clear();
        w.Platform.Calls.Clear();
        // Weight 0 on AdMob leaves Vungle as the only possible pick, so the result does not depend
        // on the random draw.
        w.Use(Configs.Config(banner: Configs.Section(true, Configs.Flow("a", "AdMob", 0), Configs.Flow("v", "Vungle", 5))));
        Assert.Equal(AdNetwork.Vungle, AdDisplayer.bannerNet);
        Assert.Equal(["Vungle - 0"], w.Labels(AdDisplayer.BannerResultEvent));
        Assert.Equal(AutoAdLoadingMode.LoadAllDefinedPlacements, w.Platform.Mode);

        int Attempts() => w.Platform.Calls.Count(c => c == "show banner Vungle Bottom");
        // The clock readings are 2.9, 3.1, 5.1 and 7.1 s with 0, 1, 2 and 3 attempts, which fits a
        // first attempt at about 3 s and a retry every 2 s.
        w.Seconds(2.9f);
        Assert.Equal(0, Attempts());
        w.Seconds(0.2f);
        Assert.Equal(1, Attempts());
        w.Seconds(2f);
        Assert.Equal(2, Attempts());
        w.Platform.BannerInitialised = true;
        w.Seconds(2f);
        Assert.Equal(3, Attempts());
        // The attempt made with the client ready was the last one: ten more seconds, room for
        // about five retries, add none.
        w.Seconds(10f);
        Assert.Equal(3, Attempts());
    }

    [Theory]
    [InlineData(null, true)]                    // no banner section
    [InlineData("""{"enable":true,"flow":[]}""", true)] // no entries
    [InlineData("""{"enable":false,"flow":[]}""", false)] // switched off: closed, no event
    public void Without_a_banner_to_pick_none_is_shown(string? banner, bool failureEvent)
    {
        using AdWorld w = new();
        w.Sink.Events.Clear();
        w.Platform.Calls.Clear();
        w.Use(Configs.Config(banner: banner));
        // A missing or empty section counts as a failure and is reported, while a section that is
        // switched off stays silent.
        Assert.Equal(failureEvent ? [AdDisplayer.BannerFailedLabel] : [], w.Labels(AdDisplayer.BannerResultEvent));
        // Six seconds is well past the first attempt at about 3 s, so a banner that was going to
        // be shown would have shown up in the calls.
        w.Seconds(6);
        Assert.DoesNotContain(w.Platform.Calls, c => c.StartsWith("show banner", StringComparison.Ordinal));
    }

    [Fact]
    public void The_interstitial_falls_through_to_a_ready_network_and_reports_the_networks_found_not_ready()
    {
        using AdWorld w = new();
        // AdMob holds all the weight and is drawn first, but is not ready. IronSource has weight 0
        // and is still tried once AdMob is out.
        w.Use(Configs.Config(inter: Inter(Configs.Flow("unit-a", "AdMob", 9), Configs.Flow("unit-b", "IronSource", 0))));
        w.Platform.InterReady.Add(AdNetwork.IronSource);
        w.Sink.Events.Clear();
        Assert.True(w.Displayer.ShowWeightInterstitialAd(false));
        Assert.Contains("interstitial IronSource", w.Platform.Calls);
        // The number in the label counts the networks found not ready before this one: AdMob alone
        // gives 1.
        Assert.Equal(["IronSource - 1"], w.Labels(AdDisplayer.InterResultEvent));
        Assert.Equal(["unit-b"], w.Labels(AdDisplayer.InterUnitEvent));
        // A successful show sets the count back to zero, so the next label starts afresh.
        Assert.Equal(0, w.Displayer.checkCount_int);
    }

    [Fact]
    public void The_interstitial_label_of_a_rotating_network_is_the_unit_its_client_uses()
    {
        using AdWorld w = new();
        // The client's own id differs from the configured key, so the reported label reveals which
        // of the two was used.
        w.Platform.Settings[AdNetwork.AdMob] = new BaseClentAdSetting { AdNetwork = AdNetwork.AdMob, baseDefaultInterstitialAdId = "client-unit" };
        w.Use(Configs.Config(inter: Inter(Configs.Flow("cfg-key", "AdMob", 1))));
        w.Platform.InterReady.Add(AdNetwork.AdMob);
        w.Sink.Events.Clear();
        Assert.True(w.Displayer.ShowWeightInterstitialAd(false));
        // The configuration's id list for AdMob is what its client rotates through.
        Assert.Equal(["cfg-key"], w.Labels(AdDisplayer.InterUnitEvent));
        // A client whose network has no list from the configuration loads with its own id.
        w.Platform.Settings[AdNetwork.AdMob] = new BaseClentAdSetting { AdNetwork = AdNetwork.TapJoy, baseDefaultInterstitialAdId = "client-unit" };
        w.Platform.InterReady.Add(AdNetwork.AdMob);
        w.Displayer.ShowWeightInterstitialAd(false);
        // The events were not cleared between the two shows, so the last label is the one that
        // belongs to the second.
        Assert.Equal("client-unit", w.Labels(AdDisplayer.InterUnitEvent)[^1]);
    }

    [Fact]
    public void Only_the_first_entry_of_a_network_takes_part_with_its_weight()
    {
        using AdWorld w = new();
        // AdMob's first entry has weight 0 and its second 1000. If the second counted, AdMob would
        // win nearly every draw; since it does not, Vungle wins them all.
        w.Use(Configs.Config(inter: Inter(Configs.Flow("a1", "AdMob", 0), Configs.Flow("v", "Vungle", 5), Configs.Flow("a2", "AdMob", 1000))));
        w.Platform.InterReady.UnionWith([AdNetwork.AdMob, AdNetwork.Vungle]);
        for (int i = 0; i < 20; i++)
        {
            // Readiness is set again before each show, so no pass depends on what the previous one
            // left in the set.
            w.Platform.InterReady.UnionWith([AdNetwork.AdMob, AdNetwork.Vungle]);
            Assert.True(w.Displayer.ShowWeightInterstitialAd(false));
        }
        Assert.All(w.Platform.Calls.Where(c => c.StartsWith("interstitial", StringComparison.Ordinal)), c => Assert.Equal("interstitial Vungle", c));
    }

    [Fact]
    public void No_ready_interstitial_reports_the_failure_and_counts_every_network_tried()
    {
        using AdWorld w = new();
        // The name "Nope" matches no network, yet its entry is counted as tried like the two real
        // ones, which makes 3.
        w.Use(Configs.Config(inter: Inter(Configs.Flow("a", "AdMob", 1), Configs.Flow("v", "Vungle", 0), Configs.Flow("x", "Nope", 0))));
        w.Sink.Events.Clear();
        Assert.False(w.Displayer.ShowWeightInterstitialAd(false));
        Assert.Equal([AdDisplayer.InterFailedLabel], w.Labels(AdDisplayer.InterResultEvent));
        Assert.Equal(3, w.Displayer.checkCount_int);
        w.Platform.InterReady.Add(AdNetwork.AdMob);
        w.Displayer.ShowWeightInterstitialAd(false);
        // A failed request leaves its count of 3 standing. AdMob is now ready at the first try and
        // adds nothing, so the label carries the 3 over from the failure.
        Assert.Equal("AdMob - 3", w.Labels(AdDisplayer.InterResultEvent)[^1]);
    }

    // Each run: whether an interstitial is ready at its end; the expected outcome of the counted run.
    [Theory]
    [InlineData(3, "RRR RRR", "--S --S")]
    [InlineData(3, "--- RRR", "--- S--")]   // the third run finds none ready: the fourth tries again
    [InlineData(1, "RRR", "SSS")]
    [InlineData(0, "RR", "SS")]            // an empty table: every counted run tries
    public void Counted_runs_show_an_interstitial_every_n_runs(int perInterstitial, string ready, string expected)
    {
        using AdWorld w = new();
        // With no steps in the table the lookup gives 0, which means no waiting between
        // interstitials, not that they are turned off.
        string table = perInterstitial == 0 ? Configs.Table() : Configs.Table((0, perInterstitial));
        w.Use(Configs.Config(inter: Configs.WithTable(Configs.Section(true, Configs.Flow("a", "AdMob", 1)), table)));
        Assert.Equal(perInterstitial, AdDisplayer.gamesPerInterstitial);
        string got = "";
        // Each R or - is one counted run. For "--- RRR" the third run is due but finds nothing
        // ready, so the fourth shows at once and the count starts over, which gives "--- S--".
        foreach (char c in ready)
        {
            if (c == ' ')
            {
                got += ' ';
                continue;
            }
            // A run that shows nothing can leave the network marked ready, so a "not ready" run
            // has to clear the set.
            if (c == 'R') w.Platform.InterReady.Add(AdNetwork.AdMob);
            else w.Platform.InterReady.Clear();
            got += w.Displayer.ShowWeightInterstitialAd(true) ? 'S' : '-';
        }
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// Interstitial steps are day 1 (3) and day 3 (2); revive steps are day 1 (1) and day 8 (2).
    /// Day 7 therefore gives 2 and 1, and day 8 gives 2 and 2.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 1)]
    [InlineData(2, 3, 1)]
    [InlineData(3, 2, 1)]
    [InlineData(7, 2, 1)]
    [InlineData(8, 2, 2)]
    [InlineData(0, 0, 0)]   // a clock set back before the first launch: before every step
    public void The_tables_are_read_for_the_login_day(int day, int perInterstitial, int revives)
    {
        using AdWorld w = new();
        // The login day is set before Use, so it is already in place when the configuration is
        // applied.
        WholeGameCtrl.totalLoginDay = day;
        w.Use(Configs.Config(
            inter: Configs.WithTable(Configs.Section(true, Configs.Flow("a", "AdMob", 1)), Configs.Table((1, 3), (3, 2))),
            reborn: Configs.WithTable(Configs.Section(true, Configs.Flow("r", "AdMob", 1)), Configs.Table((1, 1), (8, 2)))));
        Assert.Equal(perInterstitial, AdDisplayer.gamesPerInterstitial);
        Assert.Equal(revives, AdDisplayer.RebornCount);
    }

    [Fact]
    public void A_switched_off_configuration_turns_every_ad_off()
    {
        using AdWorld w = new();
        w.Use(Configs.Config(enable: false, inter: Inter(Configs.Flow("a", "AdMob", 1)), reborn: Reborn(Configs.Flow("r", "AdMob", 1))));
        // Both kinds of ad are marked ready, so the refusals below can only come from the
        // configuration's main switch.
        w.Platform.InterReady.Add(AdNetwork.AdMob);
        w.Platform.RewardReady.Add(AdNetwork.AdMob);
        Assert.False(AdDisplayer.adState);
        Assert.False(w.Displayer.ShowWeightInterstitialAd(false));
        Assert.False(w.Displayer.CanShowWeightRewardAD());
        Assert.False(w.Displayer.ShowWeightRewardAD(AdPlacement.Reborn));
        Assert.DoesNotContain(w.Platform.Calls, c => c.StartsWith("interstitial", StringComparison.Ordinal) || c.StartsWith("rewarded", StringComparison.Ordinal));
    }

    [Fact]
    public void A_rewarded_video_can_be_shown_as_soon_as_one_network_of_the_list_has_one()
    {
        using AdWorld w = new();
        // Vungle is second in the list and AdMob stays without a video, so the answer must come
        // from looking past the first entry.
        w.Use(Configs.Config(reborn: Reborn(Configs.Flow("a", "AdMob", 1), Configs.Flow("v", "Vungle", 1))));
        Assert.False(w.Displayer.CanShowWeightRewardAD());
        w.Platform.RewardReady.Add(AdNetwork.Vungle);
        Assert.True(w.Displayer.CanShowWeightRewardAD());
    }

    [Fact]
    public void A_completed_revive_video_calls_its_subscriber_once_and_keeps_the_skip_subscriber()
    {
        using AdWorld w = new();
        w.Use(Configs.Config(reborn: Reborn(Configs.Flow("a", "AdMob", 0), Configs.Flow("v", "Vungle", 5))));
        w.Platform.RewardReady.UnionWith([AdNetwork.AdMob, AdNetwork.Vungle]);
        int revived = 0, rewarded = 0, skipped = 0;
        // Three separate counters show which callback ran; the Reborn placement must reach only
        // the one for recovering a lost game.
        AdDisplayer.CompleteRewardedAdToRecoverLostGame += () => revived++;
        AdDisplayer.CompleteRewardedAdToEarnReward += () => rewarded++;
        AdDisplayer.SkipRewardedAd += () => skipped++;
        w.Sink.Events.Clear();

        Assert.True(w.Displayer.ShowWeightRewardAD(AdPlacement.Reborn));
        Assert.True(w.Displayer.isPlaying);
        Assert.Equal(["Vungle - 0"], w.Labels(AdDisplayer.RewardResultEvent));
        // A show attaches one completed and one skipped handler to the platform, and both have to
        // come off again when the video ends.
        Assert.Equal(1, w.Platform.CompletedHandlers);
        Assert.Equal(1, w.Platform.SkippedHandlers);

        // A second request while it plays: refused, without an event.
        Assert.False(w.Displayer.ShowWeightRewardAD(AdPlacement.Skin));
        Assert.Contains(w.Logs, l => l.Text == "isAd reward playing");
        Assert.Single(w.Labels(AdDisplayer.RewardResultEvent));

        // The second completion stands for a platform that reports twice; the handlers are already
        // detached, so the revive is granted once.
        w.Platform.Complete();
        w.Platform.Complete();
        Assert.Equal((1, 0, 0), (revived, rewarded, skipped));
        Assert.False(w.Displayer.isPlaying);
        // Only the subscriber that was called is cleared. The skip subscriber outlives the
        // completed video and would still be called if a later one is skipped.
        Assert.False(AdDisplayer.HasReviveSubscriber);
        Assert.True(AdDisplayer.HasSkipSubscriber);
        // Both handlers are gone although only one fired; a skip handler left behind would pile up
        // with the next show.
        Assert.Equal(0, w.Platform.CompletedHandlers);
        Assert.Equal(0, w.Platform.SkippedHandlers);
    }

    [Fact]
    public void A_skipped_video_calls_the_skip_subscriber_and_no_completion()
    {
        using AdWorld w = new();
        w.Use(Configs.Config(reborn: Reborn(Configs.Flow("a", "AdMob", 1))));
        w.Platform.RewardReady.Add(AdNetwork.AdMob);
        int revived = 0, skipped = 0;
        AdDisplayer.CompleteRewardedAdToRecoverLostGame += () => revived++;
        AdDisplayer.SkipRewardedAd += () => skipped++;
        Assert.True(w.Displayer.ShowWeightRewardAD(AdPlacement.Reborn));
        w.Platform.Skip();
        // The mirror image of completion: skipping uses up the skip subscriber, and the revive
        // subscriber stays for a later video.
        Assert.Equal((0, 1), (revived, skipped));
        Assert.False(AdDisplayer.HasSkipSubscriber);
        Assert.True(AdDisplayer.HasReviveSubscriber);
        Assert.False(w.Displayer.isPlaying);
    }

    [Fact]
    public void Subscribing_replaces_the_subscriber_and_unsubscribing_leaves_one_that_does_nothing()
    {
        using AdWorld w = new();
        w.Use(Configs.Config(reborn: Reborn(Configs.Flow("a", "AdMob", 1))));
        List<string> calls = new();
        // These events hold one subscriber at a time: += replaces the current one, unlike an
        // ordinary C# event, so only "second" is called.
        AdDisplayer.CompleteRewardedAdToEarnReward += () => calls.Add("first");
        AdDisplayer.CompleteRewardedAdToEarnReward += () => calls.Add("second");
        w.Platform.RewardReady.Add(AdNetwork.AdMob);
        // The Skin placement reports completion through the earn-reward event, not the revive one.
        w.Displayer.ShowWeightRewardAD(AdPlacement.Skin);
        w.Platform.Complete();
        Assert.Equal(["second"], calls);

        AdDisplayer.CompleteRewardedAdToEarnReward += () => calls.Add("third");
        // The lambda removed here was never added. An ordinary event would ignore it, but this one
        // drops whatever subscriber it holds, so "third" is never called.
        AdDisplayer.CompleteRewardedAdToEarnReward -= () => { };
        w.Platform.RewardReady.Add(AdNetwork.AdMob);
        w.Displayer.ShowWeightRewardAD(AdPlacement.Skin);
        w.Platform.Complete();
        Assert.Equal(["second"], calls);
    }

    [Theory]
    [InlineData(true, AdDisplayer.RewardFailedLabel)]
    [InlineData(false, AdDisplayer.RewardNoNetworkLabel)]
    public void No_ready_rewarded_video_reports_why_and_calls_nothing(bool network, string label)
    {
        using AdWorld w = new();
        w.Use(Configs.Config(reborn: Reborn(Configs.Flow("a", "AdMob", 1))));
        // The flag only selects the reported label here: in both rows the one listed network is
        // counted as tried and nothing is shown.
        w.Displayer.isNetWorkAvailabe = network;
        int called = 0;
        AdDisplayer.SkipRewardedAd += () => called++;
        w.Sink.Events.Clear();
        Assert.False(w.Displayer.ShowWeightRewardAD(AdPlacement.Reborn));
        Assert.Equal([label], w.Labels(AdDisplayer.RewardResultEvent));
        Assert.Equal(1, w.Displayer.checkCount_rew);
        // A video that never started is not a skipped one, so the caller must act on the false
        // result instead of waiting for a callback.
        Assert.Equal(0, called);
        Assert.False(w.Displayer.isPlaying);
    }

    [Fact]
    public void Ad_unit_ids_are_collected_per_network_and_appended_again_by_a_later_configuration()
    {
        using AdWorld w = new();
        string cfg = Configs.Config(
            banner: Configs.Section(true, Configs.Flow("b1", "AdMob", 1)),
            inter: Inter(Configs.Flow("i1", "AdMob", 1), Configs.Flow("i2", "Vungle", 1), Configs.Flow("i3", "AdMob", 1), Configs.Flow("bad", "Nope", 1)),
            reborn: Configs.WithTable(Configs.Section(false, Configs.Flow("r1", "AdMob", 1)), Configs.Table((0, 1))));
        w.Use(cfg);
        // Applying a configuration may find ids already collected, so the test measures growth
        // from this count instead of expecting a fixed length.
        int before = AdDisplayer.GetIntCoutom(AdNetwork.AdMob)?.Count ?? 0;
        w.Use(cfg);
        List<string> admob = AdDisplayer.GetIntCoutom(AdNetwork.AdMob)!;
        // The second Use adds i1 and i3 again after the existing ids; the lists grow with each
        // applied configuration and are not rebuilt.
        Assert.Equal(before + 2, admob.Count);
        Assert.Equal(["i1", "i3"], admob.TakeLast(2));
        Assert.Equal("i2", AdDisplayer.GetIntCoutom(AdNetwork.Vungle)![^1]);
        // A network that has no entry in the rewarded list gives null, not an empty list.
        Assert.Null(AdDisplayer.GetReWardCoutom(AdNetwork.Vungle));
        // The entry with the unknown network is logged as an error that quotes its name, and the
        // valid entries beside it are still collected.
        Assert.Contains(w.Errors, e => e.Contains("'Nope'", StringComparison.Ordinal));
    }
}
