/*
 * Plays one attempt to its death, replays the level and checks that the new player controller
 * holds the same shattered model, posed as before the first death. Pose takes the snapshots that
 * are compared, and Die drives a run from the start screen to the game over panel. A second death
 * then shows that the restored pieces can break apart again.
 */
using System.Numerics;
using Ringfall.Engine;

namespace Ringfall.Tests.Game;

/// <summary>The shattered ball of one attempt serves the next one, its pieces put back as they were made.</summary>
public sealed class KeptShatteredBallTests
{
    private static (Vector3 Position, Quaternion Rotation, bool Active)[] Pose(PlayerController p) =>
        p.destructRigidbodies.Select(rb => (rb.Transform.LocalPosition, rb.Transform.LocalRotation, rb.GameObject.ActiveSelf)).ToArray();

    private static void Die(GameWorld w)
    {
        w.TapToStart();
        w.Press();
        w.StepUntil(() => w.Ui.gameOverPanel.ActiveSelf);
        w.Release();
    }

    [Fact]
    public void After_a_death_the_next_attempt_gets_the_pieces_back_whole_and_still()
    {
        using GameWorld w = GameWorld.Start(Levels.Database([1], Levels.Level(0, "0", "1", "1", "0")));
        GameObject shattered = w.Player.playerDestructedModel;
        // Has to be taken before Die, while the pieces still lie as they were built.
        var built = Pose(w.Player);
        Die(w);
        w.Step(30);
        Assert.True(shattered.ActiveSelf);
        Assert.NotEqual(built, Pose(w.Player));

        GameController last = w.Gc;
        last.ReplayLevelButton();
        // A controller also exists before the replay, so the wait is for one that differs from the
        // old one.
        w.StepUntil(() => GameController.Instacne is { } gc && gc != last);
        w.Step();

        PlayerController ball = w.Player;
        Assert.Same(shattered, ball.playerDestructedModel);
        Assert.Same(ball.Transform, shattered.Transform.Parent);
        Assert.False(shattered.ActiveSelf);
        Assert.Equal(built, Pose(ball));
        Assert.All(ball.destructRigidbodies, rb => Assert.Equal(Vector3.Zero, rb.Velocity + rb.AngularVelocity));
        Assert.Equal(built.Select(b => b.Position), ball.desctructPlayerPositions);

        // It shatters again, from where this attempt's ball dies.
        Die(w);
        Assert.True(shattered.ActiveSelf);
        Assert.Equal(ball.playerTransformBase.Transform.Position, shattered.Transform.Position);
        Assert.All(ball.destructRigidbodies, rb => Assert.True(rb.GameObject.ActiveSelf && rb.Velocity != Vector3.Zero));
    }
}
