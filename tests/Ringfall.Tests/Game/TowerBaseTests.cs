using System.Numerics;
using Ringfall.Engine;

namespace Ringfall.Tests.Game;

/// <summary>The tower ends on a base: the ball that smashes the last platform lands on it.</summary>
public class TowerBaseTests
{
    [Fact]
    public void The_ball_that_wins_stands_on_the_base_like_on_a_platform()
    {
        using GameWorld w = GameWorld.Start(Levels.Database([1], Levels.Repeat(0, "0", 3)));
        TowerBase tower = w.Tower.GameObject.GetComponentInChildren<TowerBase>()!;
        Assert.NotNull(tower);
        float restAbovePlatform = w.Player.playerTransformBase.Transform.Position.Y - w.Tower.NextPlatform!.Transform.Position.Y;

        w.TapToStart();
        w.Press();
        w.StepUntil(() => w.Ui.winPanel.ActiveSelf, 600);
        w.Release();
        w.Step(30);

        // The base's top is where the top of a platform one row below the bottom one would be, so the ball
        // rests on it exactly as it rested on the platforms.
        float ballY = w.Player.playerTransformBase.Transform.Position.Y;
        float baseRow = TowerBase.TopY - (TowerLook.RingThickness / 2);
        Assert.Equal(restAbovePlatform, ballY - baseRow, 3);
        // And the ball is over the base's disc.
        Vector3 ball = w.Player.playerTransformBase.Transform.Position;
        Assert.True(MathF.Sqrt((ball.X * ball.X) + (ball.Z * ball.Z)) < TowerBase.Radius);
    }

    [Fact]
    public void The_base_takes_a_light_shade_of_the_levels_bottom_colour()
    {
        using GameWorld w = GameWorld.Start(Levels.Database([1], Levels.Repeat(0, "0", 3)));
        w.Step(2);
        MeshRenderer r = w.Tower.GameObject.GetComponentInChildren<TowerBase>()!.GameObject.GetComponent<MeshRenderer>()!;
        // Levels.Preset ends in blue: a pale blue.
        Color c = r.Material!.Color;
        Assert.True(c.B > c.R && c.B > c.G && c.R > 0.5f, $"{c}");
    }
}
