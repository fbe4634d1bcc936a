/*
 * Checks that the one UIController which outlives an attempt is cleaned and tied to the new ball
 * when the next attempt starts. Die plays a run up to the game-over panel and NextAttempt restarts
 * it and waits for the new GameController. The tests keep a reference to the first UIController,
 * leave something behind on it, such as a score, typed text or a running countdown, and look at it
 * again after the restart. The last test shows the limit: loading a different scene destroys the
 * screens.
 */
using Ringfall.Engine;
using Ringfall.Tests.Ads;

namespace Ringfall.Tests.Game;

/// <summary>The screens are kept from one attempt to the next and must show nothing of the last one.</summary>
public sealed class KeptScreensTests
{
    // One ordinary row, then obstacles: a press dies on the second row.
    private static LevelDatabase Deadly() => Levels.Database([1], Levels.Level(0, "0", "1", "1", "0"));

    /// <summary>
    /// Expects a fresh start screen, and returns one frame after the panel came up, with the key
    /// released so that the press doesn't carry over into the next attempt.
    /// </summary>
    private static void Die(GameWorld w)
    {
        w.TapToStart();
        w.Press();
        w.StepUntil(() => w.Ui.gameOverPanel.ActiveSelf);
        w.Release();
        w.Step();
    }

    /// <summary>
    /// The restart isn't finished when the button call returns, so this waits until the static
    /// instance is a different controller, then gives the new scene one frame to set up.
    /// </summary>
    private static void NextAttempt(GameWorld w)
    {
        GameController last = w.Gc;
        last.ReplayLevelButton();
        w.StepUntil(() => GameController.Instacne is { } gc && gc != last);
        w.Step();
    }

    private static InputField LevelField(UIController ui) => ui.Transform.Find("LevelJump/Field")!.GameObject.GetComponent<InputField>()!;

    [Fact]
    public void A_restart_after_game_over_shows_a_clean_start_screen_and_offers_the_revive_again()
    {
        using GameWorld w = GameWorld.Start(Deadly());
        UIController ui = w.Ui;
        // Kept to prove that the ball is replaced while the screens stay.
        PlayerController firstBall = w.Player;
        Die(w);
        Assert.True(ui.reviveGameOverPanel.ActiveSelf);
        // The offer runs out and the plain panel counts the score up.
        w.StepUntil(() => ui.defaultGameOverPanelEventTrigger!.ActiveInHierarchy && ui.resultScoreText!.Content == "1", 600);
        Assert.Equal("1", ui.scoreText.Content);
        // Leaves typed text behind, which the restart has to clear.
        LevelField(ui).Value = "12";

        NextAttempt(w);

        Assert.Same(ui, w.Ui);
        // The kept screens must point at the new ball; a reference to the old one would make them
        // act on a destroyed attempt.
        Assert.Same(w.Player, ui.playerController);
        Assert.NotSame(firstBall, ui.playerController);
        Assert.True(ui.tapToPlayObject.ActiveSelf);
        Assert.True(ui.OtherObj.ActiveSelf);
        Assert.False(ui.gameOverPanel.ActiveSelf);
        Assert.False(ui.winPanel.ActiveSelf);
        Assert.Equal("0", ui.scoreText.Content);
        Assert.Equal("1", ui.currentLevelText.Content);
        Assert.Equal("2", ui.nextLevelText.Content);
        Assert.Equal(0, ui.levelProgressImage.FillAmount);
        Assert.Equal("0", ui.resultScoreText!.Content);
        // The best score is the exception to the clean slate: the first run's score of 1 is now
        // the best and has to show.
        Assert.Equal("1", ui.bestScoreText!.Content);
        Assert.Equal("", LevelField(ui).Value);

        // The second death offers the revive again, with a countdown from 5 and no skip button yet.
        Die(w);
        Assert.True(ui.reviveGameOverPanel.ActiveSelf);
        Assert.False(ui.defaultGameOverPanel.ActiveSelf);
        Assert.Equal("5", ui.reviveTimer.Content);
        Assert.False(ui.skipReviveButton.ActiveSelf);
        // 122 frames are just over 2 s: the countdown goes from 5 to 3, and by then the skip
        // button has appeared.
        w.Step(60 * 2 + 2);
        Assert.Equal("3", ui.reviveTimer.Content);
        Assert.True(ui.skipReviveButton.ActiveSelf);

        // The smash of this attempt moves the bar of the kept display.
        NextAttempt(w);
        w.TapToStart();
        w.Press();
        w.StepUntil(() => ui.scoreText.Content == "1", 120);
        // The bar was checked at zero after a restart; moving here shows the kept display follows
        // the new run.
        Assert.True(ui.levelProgressImage.FillAmount > 0);
    }

    [Fact]
    public void A_revive_countdown_left_running_does_not_reach_the_next_attempt()
    {
        using GameWorld w = GameWorld.Start(Deadly());
        UIController ui = w.Ui;
        Die(w);
        Assert.True(ui.reviveGameOverPanel.ActiveSelf);

        NextAttempt(w);
        // 7 s is longer than the whole countdown, so one left over from the last attempt would
        // have opened the panel by now.
        w.Step(60 * 7);

        Assert.False(ui.gameOverPanel.ActiveSelf);
        Assert.True(ui.tapToPlayObject.ActiveSelf);
        // Still the starting value: the old countdown neither ran on nor left its last number.
        Assert.Equal("5", ui.reviveTimer.Content);
    }

    [Fact]
    public void After_a_win_the_next_attempt_hides_the_win_panel_and_shows_the_next_level()
    {
        using GameWorld w = GameWorld.Start(Levels.Database([1], Levels.Repeat(0, "0", 3), Levels.Repeat(0, "0", 3)));
        UIController ui = w.Ui;
        w.TapToStart();
        w.Press();
        // The level text is set some time after the panel opens, so waiting for it makes sure
        // there is old text to clear.
        w.StepUntil(() => ui.levelText.Content == "Level 1", 600);
        w.Release();
        Assert.True(ui.winPanel.ActiveSelf);

        NextAttempt(w);

        Assert.Same(ui, w.Ui);
        Assert.False(ui.winPanel.ActiveSelf);
        Assert.Equal("", ui.levelText.Content);
        Assert.Equal("2", ui.currentLevelText.Content);
        Assert.Equal("3", ui.nextLevelText.Content);
        // The score is carried into the next level.
        Assert.Equal("3", ui.scoreText.Content);
        Assert.True(ui.tapToPlayObject.ActiveSelf);
    }

    /// <summary>
    /// A click handler still bound to the first attempt would revive the wrong ball. The first
    /// offer is therefore left to run out, and the button is used only in the second attempt.
    /// </summary>
    [Fact]
    public void The_revive_button_of_a_later_attempt_revives_that_attempts_ball()
    {
        using AdGame g = new(Deadly(), ReviveConfig);
        GameWorld w = g.World;
        UIController ui = w.Ui;
        g.Platform.RewardReady.Add(AdNetwork.AdMob);
        Die(w);
        // With no rewarded video ready any more, the first attempt goes on to the plain panel
        // without a revive.
        g.Platform.RewardReady.Clear();
        w.StepUntil(() => ui.defaultGameOverPanelEventTrigger!.ActiveInHierarchy, 600);
        NextAttempt(w);

        g.Platform.RewardReady.Add(AdNetwork.AdMob);
        Die(w);
        Assert.True(ui.reviveGameOverPanel.ActiveSelf);
        // The button is found through its icon, whose parent object carries the Button.
        Button revive = ui.revive_Ads_Ico.Transform.Parent!.GameObject.GetComponent<Button>()!;
        revive.Click();
        // Finishes the video; the reward then has to reach the current controller.
        g.Platform.Complete();
        w.Step();

        Assert.True(w.Player.isEnabled);
        Assert.False(ui.gameOverPanel.ActiveSelf);
        Assert.Equal(2, GameController.rebornTimes);
    }

    /// <summary>
    /// Only the reborn section is switched on, with one AdMob flow, so banner and interstitial ads
    /// stay out of the test.
    /// </summary>
    private static readonly string ReviveConfig = Configs.Config(
        banner: Configs.Section(false),
        inter: Configs.WithTable(Configs.Section(false), Configs.Table((0, 1))),
        reborn: Configs.WithTable(Configs.Section(true, Configs.Flow("rw", "AdMob", 1)), Configs.Table((0, 1))));

    [Fact]
    public void Loading_another_scene_drops_the_kept_screens()
    {
        using GameWorld w = GameWorld.Start(Deadly());
        UIController ui = w.Ui;
        // An empty scene is enough, since it is the change to another scene that counts.
        w.Host.Scenes.Register(GameScenes.StartupScene, static h => _ = new GameObject("Empty", h));
        w.Host.Scenes.LoadNow(GameScenes.StartupScene);
        Assert.True(ui.IsDestroyed);
        // Inactive objects are searched as well, so screens that were merely hidden would be
        // found.
        Assert.Null(w.Host.Objects.FindObjectOfType<UIController>(includeInactive: true));

        w.Host.Scenes.LoadNow(GameScenes.GameScene);
        w.Step();
        // Coming back builds new screens, which must open on the start screen like the first ones.
        Assert.NotSame(ui, w.Ui);
        Assert.True(w.Ui.tapToPlayObject.ActiveSelf);
    }
}
