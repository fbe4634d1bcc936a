/*
 * Covers what happens around a run: the stored level and scores, the win and loss panels, the
 * revive offer and the tower's refilling. Stored preferences are written before the scene is
 * built, because the game reads them while setting up. A run is then played by key presses to a
 * win or a death, and the results are read from the preferences, the static GameController values
 * and the texts on screen.
 */
using Ringfall.Engine;

namespace Ringfall.Tests.Game;

public class FlowTests
{
    /// <summary>
    /// The first level has no obstacle, so holding the key wins it with a score of 6.
    /// </summary>
    private static LevelDatabase TwoLevels() => Levels.Database([1],
        Levels.Repeat(0, "0", 6),
        Levels.Level(0, "0", "1", "0"));

    [Fact]
    public void A_fresh_install_plays_level_one_from_zero()
    {
        using GameWorld w = GameWorld.Start(TwoLevels());
        Assert.Equal(0, GameController.CurrentLevelIndex);
        Assert.Equal("1", w.Ui.currentLevelText.Content);
        Assert.Equal("2", w.Ui.nextLevelText.Content);
        Assert.Equal("0", w.Ui.scoreText.Content);
        Assert.Equal(0, GameController.BestScore);
        Assert.Equal(6, w.Tower.PlatformsQueueCount);
    }

    [Fact]
    public void A_negative_stored_index_falls_back_to_the_first_level()
    {
        using GameWorld w = GameWorld.Start(TwoLevels(), stored: p => p.SetInt("lastLevel", -4));
        Assert.Equal(0, GameController.CurrentLevelIndex);
        // The corrected index is also written back; the default of -1 would show up if the key
        // were missing.
        Assert.Equal(0, w.Host.Prefs.GetInt("lastLevel", -1));
    }

    [Fact]
    public void A_win_stores_the_score_and_the_next_level_and_the_next_load_carries_them()
    {
        using GameWorld w = GameWorld.Start(TwoLevels());
        w.TapToStart();
        w.Press();
        w.StepUntil(() => w.Ui.winPanel.ActiveSelf);
        w.Release();
        Assert.Equal(6, w.Host.Prefs.GetInt("playerScore"));
        Assert.Equal(1, w.Host.Prefs.GetInt("lastLevel"));
        // A win leaves the best score alone; the score goes into "playerScore" to be carried on.
        Assert.Equal(0, w.Host.Prefs.GetInt("playerBestScore"));
        w.Step(40);
        // The text names the level just won, counted from one, although the stored index has
        // already moved on to 1.
        Assert.Equal("Level 1", w.Ui.levelText.Content);

        // Loads the scene anew, so the values below come from the preferences stored by the win.
        w.Gc.ReplayLevelButton();
        w.Step(2);
        Assert.Equal(1, GameController.CurrentLevelIndex);
        Assert.Equal(6, GameController.Score);
        Assert.Equal("6", w.Ui.scoreText.Content);
    }

    [Theory]
    [InlineData(0, 1, 1)]   // a new best is stored
    [InlineData(1, 1, 1)]   // equal to the best: untouched
    [InlineData(5, 1, 5)]   // below the best: untouched
    public void A_loss_stores_a_higher_best_only_and_resets_the_carried_score(int storedBest, int runScore, int expectedBest)
    {
        using GameWorld w = GameWorld.Start(Levels.Database([1], Levels.Level(0, "0", "1", "0")),
            stored: p => { p.SetInt("playerBestScore", storedBest); p.SetInt("playerScore", runScore - 1); });
        // The run starts from the carried score, runScore - 1, and smashes one ordinary row before
        // the obstacle kills. With runScore 1 it goes from 0 to 1.
        w.TapToStart();
        w.Press();
        w.StepUntil(() => w.Ui.gameOverPanel.ActiveSelf);
        Assert.Equal(runScore, GameController.Score);
        Assert.Equal(expectedBest, w.Host.Prefs.GetInt("playerBestScore"));
        // The default of -1 tells a stored zero from a missing key.
        Assert.Equal(0, w.Host.Prefs.GetInt("playerScore", -1));
    }

    [Fact]
    public void The_first_death_offers_a_revive_and_the_death_after_a_revive_does_not()
    {
        using GameWorld w = GameWorld.Start(Levels.Database([1], Levels.Level(0, "0", "1", "1", "0")));
        w.TapToStart();
        w.Press();
        w.StepUntil(() => w.Ui.gameOverPanel.ActiveSelf);
        w.Release();
        Assert.True(w.Ui.reviveGameOverPanel.ActiveSelf);
        Assert.False(w.Ui.defaultGameOverPanel.ActiveSelf);

        w.Gc.AdReLive();
        Assert.False(w.Ui.gameOverPanel.ActiveSelf);
        // The revived ball gets ten frames before the second press, which must end in the plain
        // panel.
        w.Step(10);
        w.Press();
        w.StepUntil(() => w.Ui.gameOverPanel.ActiveSelf);
        Assert.False(w.Ui.reviveGameOverPanel.ActiveSelf);
        Assert.True(w.Ui.defaultGameOverPanel.ActiveSelf);
    }

    [Fact]
    public void Watching_the_revive_video_counts_the_revive_over_the_install()
    {
        using GameWorld w = GameWorld.Start(Levels.Database([1], Levels.Level(0, "1", "0")), stored: p => p.SetInt("RebornTimesRecord", 4));
        w.TapToStart();
        w.Press();
        w.StepUntil(() => w.Ui.gameOverPanel.ActiveSelf);
        w.Release();
        // Calls the video's success handler directly, so no ad is needed; the stored count goes
        // from 4 to 5.
        w.Gc.OnSuccess();
        Assert.Equal(5, w.Host.Prefs.GetInt("RebornTimesRecord"));
        Assert.True(w.Player.isEnabled);
        // 420 frames are 7 s, longer than the countdown from 5, so a timer still running would
        // have brought the panel back.
        w.Step(70 * 6);
        Assert.False(w.Ui.gameOverPanel.ActiveSelf); // the countdown was stopped
    }

    [Fact]
    public void A_skipped_revive_video_brings_the_offer_back()
    {
        using GameWorld w = GameWorld.Start(Levels.Database([1], Levels.Level(0, "1", "0")));
        w.TapToStart();
        w.Press();
        w.StepUntil(() => w.Ui.gameOverPanel.ActiveSelf);
        w.Release();
        // 130 frames are about 2.2 s, which takes the countdown from 5 to 3. The skip must then
        // start it again from 5, not go on from 3.
        w.Step(130);
        Assert.Equal("3", w.Ui.reviveTimer.Content);
        w.Gc.Onskip();
        w.Step(2);
        Assert.True(w.Ui.reviveGameOverPanel.ActiveSelf);
        Assert.Equal("5", w.Ui.reviveTimer.Content);
    }

    [Fact]
    public void The_tower_window_holds_thirty_rows_and_refills_from_below()
    {
        using GameWorld w = GameWorld.Start(Levels.Database([1], Levels.Repeat(0, "0", 100)));
        Assert.Equal(30, w.Tower.PlatformsQueueCount);
        // Rows are numbered from the bottom, so the top of 100 is 99. The window holds 99 down to
        // 70, and this index sits one below the lowest queued row.
        Assert.Equal(69, w.Tower.lastSpawnedPlatformIndex);
        Assert.Equal(99, w.Tower.NextPlatform!.platformIndex);
        w.TapToStart();
        w.Press();
        w.StepUntil(() => GameController.Score == 3);
        Assert.Equal(30, w.Tower.PlatformsQueueCount);
        // Three smashes bring in rows 69, 68 and 67, which keeps the window at thirty and moves
        // the index to 66.
        Assert.Equal(66, w.Tower.lastSpawnedPlatformIndex);
        Assert.Equal(67, w.Tower.platformsQueue[^1].platformIndex);
    }
}
