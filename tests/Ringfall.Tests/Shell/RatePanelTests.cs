/*
 * Plays the rating prompt as a player would and checks what it leaves behind. A test launches a
 * headless shell, opens the prompt either by score through ShowRateByScore or directly through
 * Show, then taps a star and the confirm button. Results are read back from outside the panel: the
 * stored keys Vx_HadStarRate and Vx_FiveStarRate, the recorded links and the labels of the star
 * events. Those two keys decide whether a later score opens the prompt again, so the order of
 * calls inside a test matters.
 */
using Ringfall.Engine;

namespace Ringfall.Tests.Shell;

public class RatePanelTests
{
    /// <summary>
    /// Expected link when a test leaves the links in AppInfo as they are; the platform test below
    /// sets its own three.
    /// </summary>
    private const string StorePage = "https://play.google.com/store/apps/details?id=com.velmora.ringfall";

    /// <summary>
    /// Runs the stored callback before the controller exists, so its values are in place when the
    /// shell starts. The callback writes to Prefs directly and must therefore spell out the Vx_
    /// prefix itself.
    /// </summary>
    private static ShellWorld Launched(Action<Prefs>? stored = null, string? platform = null)
    {
        ShellWorld w = new(platform: platform);
        stored?.Invoke(w.Host.Prefs);
        w.Launch(frames: 2);
        return w;
    }

    /// <summary>Once the prompt has popped in, presses star n (1 to 5) and the confirm button, as the player would.</summary>
    private static void Rate(ShellWorld w, int stars)
    {
        // Waits 0.2 s because the pop-in takes 0.12 s and a tap lands on the centre of the
        // button's drawn rectangle, which must have settled by then. The array counts from zero,
        // so five stars means stars[4].
        RatePanel p = RatePanel.Instance;
        w.StepSeconds(0.2f);
        w.Tap(p.stars[stars - 1].btnStar);
        w.Tap(p.btnRate);
    }

    /// <summary>
    /// Labels come back in the order sent, as the star count in text: a rating of 2 followed by 5
    /// gives "2", "5".
    /// </summary>
    private static List<string?> StarRates(ShellWorld w) => w.Events().Where(static e => e.Event == RatePanel.StarRateEvent).Select(static e => e.Label).ToList();

    [Fact]
    public void A_new_player_scoring_1500_sees_the_first_hint_and_two_stars_are_only_counted()
    {
        using ShellWorld w = Launched();
        RatePanel.ShowRateByScore(1500);
        RatePanel p = RatePanel.Instance;
        Assert.True(p.IsOpen);
        Assert.Equal(RateType.FirstHint, p.rateType);
        w.Step();

        Rate(w, 2);

        Assert.False(p.IsOpen);
        // The first hint moves the history from absent to 1. Two stars leave the five-star key
        // absent, which is what allows the second prompt later.
        Assert.Equal("1", w.Stored("Vx_HadStarRate"));
        Assert.Null(w.Stored("Vx_FiveStarRate"));
        Assert.Equal(["2"], StarRates(w));
        Assert.Empty(w.Urls.Opened);
        Assert.Equal(RateType.Defult, p.rateType);
    }

    [Fact]
    public void After_the_first_hint_a_score_of_3500_asks_again_and_five_stars_open_the_store_once_and_for_all()
    {
        using ShellWorld w = Launched();
        RatePanel.ShowRateByScore(1500);
        Rate(w, 2);

        // With history 1 and no five-star record, 3500 passes the 3000 limit and opens the second
        // prompt; confirming it moves the history to 2.
        RatePanel.ShowRateByScore(3500);
        Assert.Equal(RateType.NoFiveHint, RatePanel.Instance.rateType);
        Rate(w, 5);

        Assert.Equal([StorePage], w.Urls.Opened);
        Assert.Equal("true", w.Stored("Vx_FiveStarRate"));
        Assert.Equal("2", w.Stored("Vx_HadStarRate"));
        Assert.Equal(["2", "5"], StarRates(w));
        // History 2 closes both rules, so scores on either side of the 1000 and 3000 limits stay
        // silent. The score is passed as the message to show which one failed.
        foreach (int score in new[] { 1000, 1500, 3000, 99999 })
        {
            RatePanel.ShowRateByScore(score);
            Assert.False(RatePanel.IsShowing, score.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    [Fact]
    public void A_first_good_score_of_3200_opens_the_second_prompt_at_once()
    {
        using ShellWorld w = Launched();
        // 3200 satisfies the limit of both prompts, and the higher one wins even though the first
        // hint was never shown.
        RatePanel.ShowRateByScore(3200);
        Assert.True(RatePanel.IsShowing);
        Assert.Equal(RateType.NoFiveHint, RatePanel.Instance.rateType);
        Assert.Null(w.Stored("Vx_HadStarRate")); // history 0 is taken as 1 in memory only
    }

    [Fact]
    public void Five_stars_from_the_rating_button_leave_the_first_hint_but_skip_the_second()
    {
        using ShellWorld w = Launched();
        // Show leaves the type at Defult, so confirming records the five stars but does not touch
        // the hint history.
        RatePanel.Instance.Show();
        Assert.Equal(RateType.Defult, RatePanel.Instance.rateType);
        Rate(w, 5);
        Assert.Equal("true", w.Stored("Vx_FiveStarRate"));
        Assert.Null(w.Stored("Vx_HadStarRate"));

        // The first hint looks at the history alone, which is still absent, so the five-star
        // record does not hold it back.
        RatePanel.ShowRateByScore(1200);
        Assert.True(RatePanel.IsShowing);
        Assert.Equal(RateType.FirstHint, RatePanel.Instance.rateType);
        Rate(w, 4);

        // The history now allows the second prompt, but the five-star record blocks it. The
        // four-star answer opened no link, so the list still holds the one from the rating button.
        RatePanel.ShowRateByScore(3000);
        Assert.False(RatePanel.IsShowing);
        Assert.Equal([StorePage], w.Urls.Opened);
    }

    /// <summary>
    /// Columns are score, stored history (null: key absent), five-star record, and the prompt
    /// expected (null: none). From 1000 to 2999 the first hint needs an absent history and ignores
    /// the record; from 3000 the second prompt needs a history below 2 and no record. So 3000 with
    /// history 1 opens, but not once five stars are recorded.
    /// </summary>
    public static TheoryData<int, int?, bool, RateType?> Rules => new()
    {
        { 999, null, false, null },
        { 1000, null, false, RateType.FirstHint },
        { 2999, 1, false, null },
        { 1000, 2, false, null },
        { 3000, null, false, RateType.NoFiveHint },
        { 3000, 1, false, RateType.NoFiveHint },
        { 3000, 1, true, null },
        { 5000, null, true, null },
        { 3000, 2, false, null },
        { 1500, null, true, RateType.FirstHint },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void The_score_rule_opens_by_history_and_five_star_record(int score, int? history, bool hadFive, RateType? opens)
    {
        using ShellWorld w = Launched(p =>
        {
            if (history is int h) p.SetString("Vx_HadStarRate", h.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (hadFive) p.SetString("Vx_FiveStarRate", "true");
        });
        RatePanel.ShowRateByScore(score);

        Assert.Equal(opens is not null, RatePanel.IsShowing);
        // The type is compared just for rows that expect a prompt; for the others the closed state
        // is the whole result.
        if (opens is RateType type) Assert.Equal(type, RatePanel.Instance.rateType);
    }

    [Fact]
    public void The_confirm_button_waits_for_a_star_and_the_stars_light_up_to_the_pressed_one()
    {
        using ShellWorld w = Launched();
        RatePanel p = RatePanel.Instance;
        p.Show();
        w.StepSeconds(0.2f);
        Assert.False(p.btnRate.Interactable);
        // A tap on the disabled button must neither close the prompt nor send an event.
        w.Tap(p.btnRate);
        Assert.True(p.IsOpen);
        Assert.Empty(StarRates(w));

        w.Tap(p.stars[2].btnStar);
        // Pressing the third star lights indexes 0 to 2. The link flag stays off at 3 and turns on
        // at 5.
        Assert.Equal([true, true, true, false, false], p.stars.Select(static s => s.IsLit));
        Assert.Equal((3, false, true), (p.starCount, p.isShowLink, p.btnRate.Interactable));
        w.Tap(p.stars[4].btnStar);
        Assert.Equal((5, true), (p.starCount, p.isShowLink));
        // Going down from five to one must put out the higher stars and clear the link flag, or a
        // one-star answer would open the store.
        w.Tap(p.stars[0].btnStar);
        Assert.Equal([true, false, false, false, false], p.stars.Select(static s => s.IsLit));
        Assert.Equal((1, false), (p.starCount, p.isShowLink));

        // Opening again starts from no stars and a disabled confirm button.
        p.Close();
        p.Show();
        Assert.Equal((0, false), (p.starCount, p.btnRate.Interactable));
        Assert.All(p.stars, static s => Assert.False(s.IsLit));
    }

    [Fact]
    public void Each_confirmation_of_five_stars_opens_the_store_page_once()
    {
        using ShellWorld w = Launched();
        // Show ignores the five-star record, so the prompt can be confirmed three times. SetRate
        // on the closed prompt must add nothing, hence exactly three links and three events, not
        // six.
        for (int i = 0; i < 3; i++)
        {
            RatePanel.Instance.Show();
            Rate(w, 5);
            RatePanel.Instance.SetRate(); // a late second press on the closed prompt
        }
        Assert.Equal(3, w.Urls.Opened.Count);
        Assert.Equal(["5", "5", "5"], StarRates(w));
    }

    [Fact]
    public void Closing_without_confirming_stores_nothing()
    {
        using ShellWorld w = Launched();
        RatePanel.ShowRateByScore(1500);
        RatePanel p = RatePanel.Instance;
        w.StepSeconds(0.2f);
        // Five stars are picked but not confirmed, the case where a record or link written too
        // early would show up.
        w.Tap(p.stars[4].btnStar);
        w.Tap(p.btnClose!);

        Assert.False(p.IsOpen);
        Assert.Equal(RateType.Defult, p.rateType);
        Assert.Null(w.Stored("Vx_HadStarRate"));
        Assert.Null(w.Stored("Vx_FiveStarRate"));
        Assert.Empty(w.Urls.Opened);
        Assert.Empty(StarRates(w));
    }

    /// <summary>
    /// The three links differ, so a mix-up between share page, Android app and Apple app fails the
    /// row.
    /// </summary>
    public static TheoryData<string, string> StoreLinks => new()
    {
        { "Desktop", "https://store.example/share" },
        { "Android", "https://store.example/app" },
        { "IPhonePlayer", "https://apple.example/app" },
    };

    [Theory]
    [MemberData(nameof(StoreLinks))]
    public void Five_stars_open_the_store_app_on_a_phone_and_the_store_web_page_on_the_desktop(string platform, string expected)
    {
        using ShellWorld w = Launched(platform: platform);
        // The links are replaced after the launch, which creates AppInfo, and before the prompt is
        // shown.
        AppInfo info = AppInfo.Instance!;
        info.PLAYSTORE_SHARE_LINK = "https://store.example/share";
        info.PLAYSTORE_LINK = "https://store.example/app";
        info.APPSTORE_LINK = "https://apple.example/app";
        RatePanel.Instance.Show();
        Rate(w, 5);
        Assert.Equal([expected], w.Urls.Opened);
    }

    [Fact]
    public void The_prompt_is_kept_across_scene_loads_and_pops_in_while_paused()
    {
        using ShellWorld w = Launched();
        // Scene 1 builds nothing, so a prompt found after the load can only be the one made before
        // it.
        w.Host.Scenes.Register(1, static _ => { });
        RatePanel p = RatePanel.Instance;
        p.Close();
        w.Host.Scenes.Load(1);
        w.Step();
        Assert.Same(p, RatePanel.Instance);

        // The animation has to run on real time: a pop-in tied to game time would stay at
        // StartScale while paused.
        w.Host.Pause.SetPause(true, announce: false);
        RatePanel.ShowRateByScore(1000);
        Assert.Equal(PopIn.StartScale, p.panelTrans.LocalScale.X);
        w.StepSeconds(0.2f);
        Assert.Equal(1, p.panelTrans.LocalScale.X, 3);
    }
}
