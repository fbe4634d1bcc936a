/*
 * Plays whole runs in a GameWorld and reads the screens the player would see: the game-over and
 * revive panels, the progress display, the pause overlay and the start screen. Time moves only
 * through Step and StepUntil, and the frame counts assume 60 frames to a second. The game-over
 * tests share DyingRun, which returns with the panel just opened, so their frame counts start from
 * there.
 */
using Ringfall.Engine;

namespace Ringfall.Tests.Game;

public class ScreenTests
{
    /// <summary>Dies at once on the first press; the stored score decides the run's score.</summary>
    private static GameWorld DyingRun(int score, int rebornTimes = 2)
    {
        // The score has to be in the prefs before the world starts, because the run takes its
        // score from there.
        GameWorld w = GameWorld.Start(Levels.Database([1], Levels.Level(0, "1", "0")), stored: p => p.SetInt("playerScore", score));
        // Decides what the death leads to: with 1 the revive offer opens, with the default 2 the
        // plain panel comes straight away.
        GameController.rebornTimes = rebornTimes;
        w.TapToStart();
        w.Press();
        w.StepUntil(() => w.Ui.gameOverPanel.ActiveSelf);
        w.Release();
        return w;
    }

    [Fact]
    public void The_count_up_of_seven_never_shows_more_than_seven_and_ends_on_seven()
    {
        using GameWorld w = DyingRun(7);
        List<string> shown = new();
        // 90 frames are 1.5 s, enough for the one second of counting to finish, so the last entry
        // is the final text.
        for (int i = 0; i < 90; i++)
        {
            w.Step();
            shown.Add(w.Ui.resultScoreText!.Content);
        }
        // Frames with an empty text are dropped first, since int.Parse would throw on them.
        int[] numbers = shown.Where(s => s.Length > 0).Select(int.Parse).ToArray();
        Assert.All(numbers, n => Assert.InRange(n, 0, 7));
        Assert.Equal("7", shown[^1]);
        // A value on the way shows that the number really counts up and doesn't jump from 0 to 7.
        Assert.Contains(3, numbers);
    }

    [Fact]
    public void The_score_shows_once_on_the_game_over_panel_and_the_play_display_keeps_it_for_the_revive_offer()
    {
        using GameWorld w = DyingRun(4, rebornTimes: 1);
        Text played = w.Ui.scoreText;
        Assert.True(w.Ui.reviveGameOverPanel.ActiveInHierarchy);
        Assert.True(played.GameObject.ActiveInHierarchy);

        w.Ui.SkipRevive();
        // Lets the count-up finish first; until then the result text may show a number below 4 and
        // the search below would miss it.
        w.Step(90);
        Assert.False(played.GameObject.ActiveInHierarchy);
        // Searches the texts under all canvases for a visible "4", so a stray copy anywhere fails
        // the test. The comparison is ordered: ResultScore must be found before BestScore.
        List<string> scores = w.Host.Ui.Canvases.SelectMany(static c => c.GameObject.GetComponentsInChildren<Text>())
            .Where(static t => t.IsVisible && t.PlainContent == "4").Select(static t => t.GameObject.Name).ToList();
        // The panel's count-up and its best (a new best here), not the play display's copy.
        Assert.Equal(["ResultScore", "BestScore"], scores);

        // The next attempt plays with its score on the display again.
        w.Ui.defaultGameOverPanelEventTrigger!.GetComponent<Button>()!.Click();
        w.Step(40);
        Assert.True(w.Ui.scoreText.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// The two scores sit on either side of the limit: 999 can be tapped away from the start, 1000
    /// has to wait.
    /// </summary>
    [Theory]
    [InlineData(999, true)]
    [InlineData(1000, false)]
    public void A_high_score_can_be_tapped_away_only_after_its_count_up(int score, bool tappableAtOnce)
    {
        using GameWorld w = DyingRun(score);
        Assert.Equal(tappableAtOnce, w.Ui.defaultGameOverPanelEventTrigger!.ActiveSelf);
        // 66 frames are 1.1 s, past the counting but still inside the pause, which ends at 1.2 s
        // or frame 72. The 20 frames after that reach frame 86.
        w.Step(60 + 6); // one second of counting
        Assert.Equal(tappableAtOnce, w.Ui.defaultGameOverPanelEventTrigger.ActiveSelf);
        w.Step(20);     // and its 0.2 s pause
        Assert.True(w.Ui.defaultGameOverPanelEventTrigger.ActiveSelf);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), w.Ui.resultScoreText!.Content);
    }

    [Fact]
    public void The_revive_offer_counts_down_shows_skip_from_three_and_ends_in_the_plain_panel()
    {
        using GameWorld w = DyingRun(3, rebornTimes: 1);
        Assert.True(w.Ui.reviveGameOverPanel.ActiveSelf);
        List<(int Frame, string Shown, bool Skip)> seen = new();
        // Six numbers of one second each make 360 frames; the 10 extra leave room for rounding,
        // and the loop ends early once the plain panel opens.
        for (int f = 1; f <= 6 * 60 + 10; f++)
        {
            w.Step();
            seen.Add((f, w.Ui.reviveTimer.Content, w.Ui.skipReviveButton.ActiveSelf));
            if (w.Ui.defaultGameOverPanel.ActiveSelf) break;
        }
        // Distinct leaves one entry per number in order of first appearance, so this checks the
        // sequence and the frame ranges below check the timing.
        string[] sequence = seen.Select(s => s.Shown).Distinct().ToArray();
        Assert.Equal(["5", "4", "3", "2", "1", "0"], sequence);
        // The numbers 5 and 4 take one second each, so 3 and the skip button are due at about
        // frame 120.
        int skipFrame = seen.First(s => s.Skip).Frame;
        Assert.InRange(skipFrame, 119, 122); // 2 s after opening
        Assert.InRange(seen[^1].Frame, 359, 362); // plain panel 6 s after opening
        Assert.False(w.Ui.reviveGameOverPanel.ActiveSelf);
    }

    [Fact]
    public void Skipping_the_revive_shows_the_plain_panel_at_once()
    {
        using GameWorld w = DyingRun(3, rebornTimes: 1);
        // Frame 130 is past the two seconds after which the skip button shows.
        w.Step(130);
        w.Ui.SkipRevive();
        Assert.False(w.Ui.reviveGameOverPanel.ActiveSelf);
        Assert.True(w.Ui.defaultGameOverPanel.ActiveSelf);
        // Runs well past frame 360, where the countdown would have ended by itself, to show that
        // nothing left over from it changes the panel.
        w.Step(400);
        Assert.True(w.Ui.defaultGameOverPanel.ActiveSelf);
    }

    [Fact]
    public void Progress_and_score_follow_each_smash()
    {
        using GameWorld w = GameWorld.Start(Levels.Database([1], Levels.Repeat(0, "0", 4)));
        w.TapToStart();
        Assert.False(w.Ui.tapToPlayObject.ActiveSelf);
        Assert.False(w.Ui.OtherObj.ActiveSelf);
        w.Press();
        w.StepUntil(() => GameController.Score == 2);
        // Two of four platforms are gone, so the bar stands at 0.5. The 4f matters: 2 / 4 in whole
        // numbers would be 0 and the expected value 1.
        Assert.Equal(1 - (2 / 4f), w.Ui.levelProgressImage.FillAmount, 3);
        Assert.Equal("2", w.Ui.scoreText.Content);
        w.StepUntil(() => GameController.Score == 4);
        Assert.Equal(1f, w.Ui.levelProgressImage.FillAmount, 3);
    }

    [Fact]
    public void Pause_shows_the_overlay_and_resume_restores_time_in_the_same_step()
    {
        using GameWorld w = GameWorld.Start(Levels.Database([1], Levels.Repeat(0, "0", 4)));
        PausePanel pause = w.Host.Objects.FindObjectOfType<PausePanel>()!;
        // Losing the focus is what opens the pause here; no button is pressed.
        w.Host.App.SetFocus(false);
        Assert.True(pause.pausePanel.ActiveSelf);
        Assert.Equal(0, w.Host.Time.TimeScale);
        float turned = w.Tower.platformsContainer.Transform.LocalEulerAngles.Y;
        // The steps still run, but with a time scale of 0 the tower must not turn at all, hence
        // the exact comparison.
        w.Step(30);
        Assert.Equal(turned, w.Tower.platformsContainer.Transform.LocalEulerAngles.Y);

        // No step between this call and the checks: the overlay and the time scale have to change
        // inside ResumeButton itself.
        pause.ResumeButton();
        Assert.False(pause.pausePanel.ActiveSelf);
        Assert.Equal(1, w.Host.Time.TimeScale);
        w.Host.App.SetFocus(true);
        w.Step(4);
        Assert.NotEqual(turned, w.Tower.platformsContainer.Transform.LocalEulerAngles.Y);
    }
}

public class StartScreenTests
{
    [Fact]
    public void Space_on_the_start_screen_starts_the_run_and_smashes_while_held()
    {
        using GameWorld w = GameWorld.Start(Levels.Database([1], Levels.Repeat(0, "0", 6)));
        Assert.True(w.Ui.tapToPlayObject.ActiveSelf);
        w.Press();
        w.Step();
        Assert.False(w.Ui.tapToPlayObject.ActiveSelf);
        Assert.True(w.Player.isEnabled);
        // The press is never released, so the one that started the run must also go on to smash
        // two platforms.
        w.StepUntil(() => GameController.Score >= 2);
    }

    [Theory]
    [InlineData("shop")]
    [InlineData("tip")]
    [InlineData("rate")]
    public void Space_does_not_start_a_run_under_an_open_window(string window)
    {
        using GameWorld w = GameWorld.Start(Levels.Database([1], Levels.Repeat(0, "0", 6)));
        switch (window)
        {
            case "shop": w.Ui.ClickOpenModelShopPanel(); break;
            case "tip": DialogTips.Instance.ShowTips("A notice"); break;
            case "rate": RatePanel.Instance.Show(); break;
        }
        // Gives the window a frame to open before the press arrives.
        w.Step();
        w.Press();
        w.Step(3);
        Assert.True(w.Ui.tapToPlayObject.ActiveSelf);
        Assert.False(w.Player.isEnabled);
    }
}
