/*
 * Plays the ball against small hand-made towers and checks smashing, death, fire mode, winning,
 * bouncing and revival. Each test builds a GameWorld, taps to start, then holds or releases the
 * key while stepping frames of 1/60 s, and reads the outcome from the score, the panels and the
 * player. The score is static, so it is read from GameController and not from the world. Exact
 * frame counts matter in the timing tests, because smash steps come every 0.02 s and don't line up
 * with frames.
 */
using System.Numerics;
using Ringfall.Engine;

namespace Ringfall.Tests.Game;

public class BallTests
{
    // One-segment rows keep their obstacles (no random thinning), so the row under the ball is known.
    private static GameWorld World(params string[] rowsTopFirst) =>
        GameWorld.Start(Levels.Database([1], Levels.Level(0, rowsTopFirst)));

    /// <summary>
    /// Death is read from the game-over panel, so these tests cover the path from the ball to the
    /// screen as well.
    /// </summary>
    private static bool Dead(GameWorld w) => w.Ui.gameOverPanel.ActiveSelf;

    [Fact]
    public void Pressing_onto_an_obstacle_kills_at_the_first_smash_step()
    {
        using GameWorld w = World("1", "0", "0");
        w.TapToStart();
        w.Press();
        w.Step(2); // the press frame and 0.017 s after it
        Assert.False(Dead(w));
        w.Step(1); // 0.033 s after the press: the first 0.02 s step has come
        Assert.True(Dead(w));
        Assert.False(w.Player.isEnabled);
        Assert.Equal(0, GameController.Score);
    }

    [Theory]
    [InlineData(3, false)]  // released 0.05 s into the grace period
    [InlineData(30, true)]  // held on
    public void Reaching_an_obstacle_mid_press_gives_a_grace_period(int framesHeldAfterObstacle, bool dies)
    {
        using GameWorld w = World("0", "1", "0", "0");
        w.TapToStart();
        w.Press();
        // Stops on the frame of the first smash, when the obstacle row has just become the next
        // one and the key is still down.
        w.StepUntil(() => GameController.Score == 1);
        w.Step(framesHeldAfterObstacle);
        w.Release();
        // 40 frames, about 0.67 s, leave time for a late death to show after the release.
        w.Step(40);
        Assert.Equal(dies, Dead(w));
        Assert.Equal(1, GameController.Score);
    }

    [Fact]
    public void A_continuous_press_shows_the_gauge_at_the_third_smash_and_fire_mode_at_the_22nd()
    {
        using GameWorld w = World(Enumerable.Repeat("0", 40).ToArray());
        List<(int Smash, bool Shown, bool Fire)> seen = new();
        w.TapToStart();
        w.Press();
        while (GameController.Score < 23)
        {
            // The score is compared around each single frame, so every smash is recorded with the
            // state it left behind. Entry i belongs to smash i + 1: seen[2] is the third smash and
            // seen[21] the 22nd.
            int before = GameController.Score;
            w.Step();
            if (GameController.Score != before) seen.Add((GameController.Score, w.Player.comboObject.ActiveSelf, w.Player.isComboReached));
        }
        // A frame that scored two smashes would leave a gap in this sequence.
        Assert.Equal(Enumerable.Range(1, 23), seen.Select(s => s.Smash));
        Assert.False(seen[1].Shown);
        Assert.True(seen[2].Shown);
        Assert.False(seen[20].Fire);
        Assert.True(seen[21].Fire);
    }

    [Fact]
    public void Fire_mode_smashes_obstacles_and_scores_them()
    {
        // The 22 ordinary rows bring on fire mode just before the two obstacles, which are then
        // smashes 23 and 24. Waiting for a score of 25 proves the ball got past both.
        string[] rows = Enumerable.Repeat("0", 22).Concat(["1", "1"]).Concat(Enumerable.Repeat("0", 6)).ToArray();
        using GameWorld w = World(rows);
        w.TapToStart();
        w.Press();
        w.StepUntil(() => GameController.Score >= 25);
        Assert.False(Dead(w));
    }

    [Fact]
    public void Smashing_the_bottom_platform_wins_and_the_score_counts_it()
    {
        using GameWorld w = World(Enumerable.Repeat("0", 25).ToArray());
        w.TapToStart();
        w.Press();
        w.StepUntil(() => w.Ui.winPanel.ActiveSelf);
        // 25 rows are enough to pass the 22nd smash, so the win comes in fire mode and the last
        // row is counted too.
        Assert.Equal(25, GameController.Score);
        Assert.True(w.Player.isComboReached);
        Assert.False(w.Player.isEnabled);
        Assert.Equal(0, w.Tower.PlatformsQueueCount);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Releasing_above_an_obstacle_bounces_only_after_two_smashes(int smashes, bool pulses)
    {
        // With two smashes the rows are 0, 0, 1, 0, 0: the obstacle is next as soon as the wanted
        // score is reached.
        string[] rows = Enumerable.Repeat("0", smashes).Concat(["1", "0", "0"]).ToArray();
        using GameWorld w = World(rows);
        w.TapToStart();
        w.Press();
        w.StepUntil(() => GameController.Score == smashes);
        int soundsBefore = w.Host.Audio.PlayedCount;
        w.Release();
        w.Step(1);
        Platform next = w.Tower.NextPlatform!;
        Assert.Equal(pulses, w.Host.Tweens.IsTweening(next.Transform));
        Assert.Equal(pulses, w.Host.Audio.Pending.Any(r => r.Clip == SoundBank.Bounce));
        Assert.True(w.Host.Audio.PlayedCount >= soundsBefore);
    }

    [Fact]
    public void Revive_brings_the_plain_ball_back_where_it_died()
    {
        using GameWorld w = World("0", "1", "0", "0");
        w.TapToStart();
        w.Press();
        w.StepUntil(() => Dead(w));
        w.Release();
        // Taken before the 30 frames that follow, so any drift of the hidden ball while dead would
        // fail the comparison below.
        Vector3 diedAt = w.Player.playerTransformBase.Transform.Position;
        Assert.False(w.Player.playerTransformBase.ActiveSelf);
        Assert.True(w.Player.playerDestructedModel.ActiveSelf);
        w.Step(30);

        w.Gc.AdReLive();
        Assert.True(w.Player.playerTransformBase.ActiveSelf);
        Assert.False(w.Player.playerDestructedModel.ActiveSelf);
        Assert.All(w.Player.destructRigidbodies, rb => Assert.False(rb.GameObject.ActiveSelf));
        Assert.Equal(diedAt, w.Player.playerTransformBase.Transform.Position);
        Assert.True(w.Player.isEnabled);
        // The counter reads 2 after a single revive, the same value PlayToGameOverPanel sets to
        // rule out a further one.
        Assert.Equal(2, GameController.rebornTimes);
    }

    [Fact]
    public void Setting_the_current_model_again_keeps_the_instance()
    {
        using GameWorld w = World("0", "0");
        GameObject before = w.Player.curPlayerObj!;
        w.Player.CurPlayer = PlayerName.Defult;
        Assert.Same(before, w.Player.curPlayerObj);
    }

    [Fact]
    public void A_second_press_never_runs_two_smash_routines()
    {
        using GameWorld w = World(Enumerable.Repeat("0", 10).ToArray());
        w.TapToStart();
        // Press, release and press again within one smash step.
        w.Press();
        w.Step(1);
        w.Release();
        w.Step(1);
        w.Press();
        w.Step(12);
        w.Release();
        // Lets a smash already under way finish before the score and the queue are compared.
        w.Step(10);
        int smashed = GameController.Score;
        // Ten rows fit in the tower's window with no refill, so score and queue must add up to
        // ten. Two routines running at once could take a row without scoring it, or score it
        // twice.
        Assert.Equal(10 - smashed, w.Tower.PlatformsQueueCount);
    }
}
