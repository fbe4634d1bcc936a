/*
 * Checks how an ad client picks the next unit id after a failed load or a shown ad, and how it
 * slows down during a run of failures. Setup configures interstitial ids and returns the AdMob
 * client; tests then report results through SetNextLoadInter or SetNextLoadReward, where false is
 * a failure and true a shown ad. After each report they read the current id and the no-fill
 * counter, which together decide the next move.
 */
namespace Ringfall.Tests.Ads;

public class RotationTests
{
    /// <summary>
    /// The caller owns the returned AdWorld and must dispose it. Only the interstitial section gets
    /// ids, which the rewarded test relies on. The configuration is applied before the platform is
    /// built, and the cast requires the AdMob client to be a rotating one.
    /// </summary>
    private static (AdWorld World, RotatingAdClient Client) Setup(params string[] interUnits)
    {
        AdWorld w = new();
        string[] flows = interUnits.Select(u => Configs.Flow(u, "AdMob", 1)).ToArray();
        w.Use(Configs.Config(inter: Configs.WithTable(Configs.Section(true, flows), Configs.Table((0, 3)))));
        DesktopAdsPlatform platform = new(w.Host);
        return (w, (RotatingAdClient)platform.Client(AdNetwork.AdMob)!);
    }

    [Fact]
    public void Failures_move_through_the_list_and_a_shown_ad_of_a_later_id_goes_back_to_the_first()
    {
        (AdWorld w, RotatingAdClient c) = Setup("A", "B", "C");
        using AdWorld world = w;
        Assert.Equal("A", c.UnitId(AdKind.Interstitial));
        c.SetNextLoadInter(false);
        Assert.Equal("B", c.UnitId(AdKind.Interstitial));
        c.SetNextLoadInter(false);
        Assert.Equal("C", c.UnitId(AdKind.Interstitial));
        // With the counter at 2, a shown ad returns the position from C to A and clears the
        // counter.
        c.SetNextLoadInter(true);
        Assert.Equal("A", c.UnitId(AdKind.Interstitial));
        Assert.Equal(0, c.curAllInterNoFillTimes);
        Assert.Contains(w.Logs, l => l.Text == "[Inter] 当非第一个广告位播放成功后 设置为默认第一Id");
        Assert.Contains(w.Logs, l => l.Text == "[Inter] 当一个广告位加载失败后 设置为下一个Id");
        // Three failures from A go to B, to C and round to A again, so the list wraps.
        c.SetNextLoadInter(false);
        c.SetNextLoadInter(false);
        c.SetNextLoadInter(false);
        Assert.Equal("A", c.UnitId(AdKind.Interstitial));
    }

    /// <summary>
    /// Failures one to four each move on and reload, giving B, C, A, B. Five and six only raise the
    /// counter. From then on it swings between 6 and 5: the seventh failure drops it to 5, moves to
    /// C and reloads, the eighth only counts, and the ninth moves to A.
    /// </summary>
    [Fact]
    public void A_run_of_failures_reloads_four_times_then_only_counts_until_the_seventh()
    {
        (AdWorld w, RotatingAdClient c) = Setup("A", "B", "C");
        using AdWorld world = w;
        AdSlot slot = c.Slot(AdKind.Interstitial);
        Assert.Equal("A", c.UnitId(AdKind.Interstitial)); // the first load
        List<(int Counter, bool Reload, string Unit)> seen = new();
        for (int i = 0; i < 9; i++)
        {
            // Cleared before each report, so that the recorded flag belongs to this failure and
            // not to an earlier one.
            slot.ReloadRequested = false;
            c.SetNextLoadInter(false);
            seen.Add((c.curAllInterNoFillTimes, slot.ReloadRequested, c.UnitId(AdKind.Interstitial)));
        }
        Assert.Equal([1, 2, 3, 4, 5, 6, 5, 6, 5], seen.Select(s => s.Counter));
        Assert.Equal([true, true, true, true, false, false, true, false, true], seen.Select(s => s.Reload));
        Assert.Equal(["B", "C", "A", "B", "B", "B", "C", "C", "A"], seen.Select(s => s.Unit));
        Assert.Contains(w.Logs, l => l.Text == "[Inter] 连续失败触发次数：6");
        Assert.Contains(w.Logs, l => l.Text == "[Inter] 连续失败");
    }

    [Fact]
    public void A_shown_ad_while_throttled_leaves_the_position_and_only_counts()
    {
        (AdWorld w, RotatingAdClient c) = Setup("A", "B", "C");
        using AdWorld world = w;
        _ = c.UnitId(AdKind.Interstitial);
        // Four failures leave the position at B and the counter at 4, where throttling starts.
        for (int i = 0; i < 4; i++) c.SetNextLoadInter(false);
        Assert.Equal(4, c.curAllInterNoFillTimes);
        string before = c.UnitId(AdKind.Interstitial);
        c.SetNextLoadInter(true);
        // A shown ad now counts like a failure, from 4 to 5, instead of clearing the counter as it
        // does at 2.
        Assert.Equal(5, c.curAllInterNoFillTimes);
        Assert.Equal(before, c.UnitId(AdKind.Interstitial));
    }

    [Fact]
    public void A_single_id_never_changes_and_is_still_throttled()
    {
        (AdWorld w, RotatingAdClient c) = Setup("only");
        using AdWorld world = w;
        // With one id there is nowhere to move, but the counter reaches 6 just as it does with
        // three ids.
        for (int i = 0; i < 6; i++) c.SetNextLoadInter(false);
        Assert.Equal("only", c.UnitId(AdKind.Interstitial));
        Assert.Equal(6, c.curAllInterNoFillTimes);
    }

    [Fact]
    public void Without_a_list_the_client_uses_its_own_id_and_the_steps_change_only_the_counter()
    {
        (AdWorld w, RotatingAdClient c) = Setup("A");
        using AdWorld world = w;
        Assert.Equal("rf-admob-rewarded", c.UnitId(AdKind.Rewarded));
        c.SetNextLoadReward(false);
        c.SetNextLoadReward(true);
        c.SetNextLoadReward(false);
        Assert.Equal("rf-admob-rewarded", c.UnitId(AdKind.Rewarded));
        // The counter goes 1, 0, 1: the shown ad in the middle cleared it.
        Assert.Equal(1, c.curAllRewardNoFillTimes);
    }

    [Fact]
    public void The_list_kept_by_a_client_sees_ids_appended_by_a_later_configuration()
    {
        (AdWorld w, RotatingAdClient c) = Setup("A");
        using AdWorld world = w;
        Assert.Equal("A", c.UnitId(AdKind.Interstitial));
        // The second configuration names only B, yet B is found at index 1: ids are added behind A
        // in the list that the client already holds. A failure therefore moves from A to B.
        w.Use(Configs.Config(inter: Configs.WithTable(Configs.Section(true, Configs.Flow("B", "AdMob", 1)), Configs.Table((0, 3)))));
        c.SetNextLoadInter(false);
        Assert.Equal("B", c.UnitId(AdKind.Interstitial));
        Assert.Equal(1, c.Settings!.CheckCotainsType("B"));
        Assert.Equal(-1, c.Settings.CheckCotainsType("nothing"));
    }

    [Fact]
    public void Other_networks_keep_their_own_ids_whatever_the_configuration_lists()
    {
        using AdWorld w = new();
        // Setup cannot be used here, because its cast demands a RotatingAdClient. The configured
        // id "cfg" is ignored in favour of the client's own.
        w.Use(Configs.Config(inter: Configs.WithTable(Configs.Section(true, Configs.Flow("cfg", "IronSource", 1)), Configs.Table((0, 3)))));
        AdNetworkClient c = new DesktopAdsPlatform(w.Host).Client(AdNetwork.IronSource)!;
        Assert.IsNotType<RotatingAdClient>(c);
        Assert.Equal("rf-ironsource-interstitial", c.UnitId(AdKind.Interstitial));
    }
}
