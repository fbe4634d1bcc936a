/*
 * Follows the splash from the ball's touch-down to its return to the pool. StepToTouchDown listens
 * for the model's animation event to find the right frame, and LiveSplashes reads the pool held by
 * the player's PlayerHitParticle. The tests then check where a splash sits, that it leaves with a
 * smashed platform, and that it is given back when its particles are gone.
 */
using Ringfall.Engine;

namespace Ringfall.Tests.Game;

/// <summary>The splash each touch-down of the bouncing ball paints on the platform, in the scene as it is built.</summary>
public class ContactSplashTests
{
    private static GameWorld World() => GameWorld.Start(Levels.Database([1], Levels.Repeat(0, "0", 40)));

    /// <summary>
    /// Pooled objects stay in the list when idle, so those active in the hierarchy are the ones on
    /// show.
    /// </summary>
    private static List<ParticleSystem> LiveSplashes(GameWorld w) =>
        w.Player.GameObject.GetComponent<PlayerHitParticle>()!.hitParticlePool!.pooledObjects
            .Where(static o => o.ActiveInHierarchy)
            .Select(static o => o.GetComponent<ParticleSystem>()!)
            .ToList();

    /// <summary>Steps until the model touches down; the frame of the touch-down is the last one stepped.</summary>
    private static void StepToTouchDown(GameWorld w)
    {
        bool touched = false;
        Animator animator = w.Player.curPlayerObj!.GetComponent<Animator>()!;
        void OnEvent(string name) => touched |= name == ModelMotion.TouchDownEvent;
        animator.AnimationEvent += OnEvent;
        w.StepUntil(() => touched, 600);
        animator.AnimationEvent -= OnEvent;
    }

    [Fact]
    public void A_touch_down_shows_a_splash_on_the_platform_under_the_ball_by_the_next_frame()
    {
        using GameWorld w = World();
        w.TapToStart();
        Assert.Empty(LiveSplashes(w));

        StepToTouchDown(w);
        // The splash may come one frame after the event, so one more step is needed before
        // looking.
        w.Step();

        ParticleSystem splash = Assert.Single(LiveSplashes(w));
        Assert.True(splash.ParticleCount > 0);
        Assert.Same(w.Tower.NextPlatform!.Transform, splash.Transform.Parent);
        // The splash is expected 0.36 below the ball's base, within 0.05.
        Assert.Equal(w.Player.playerTransformBase.Transform.Position.Y - 0.36f, splash.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void The_splashes_go_with_the_platform_the_ball_smashes()
    {
        using GameWorld w = World();
        w.TapToStart();
        StepToTouchDown(w);
        w.Step();
        Assert.NotEmpty(LiveSplashes(w));

        w.Press();
        // ActiveSelf is each splash's own flag: one merely hidden by an inactive parent would
        // still count as in use.
        w.StepUntil(() => w.Player.GameObject.GetComponent<PlayerHitParticle>()!.hitParticlePool!.pooledObjects.All(static o => !o.ActiveSelf), 30);
        w.Release();
    }

    [Fact]
    public void A_splash_goes_back_to_its_pool_once_its_particles_have_died()
    {
        using GameWorld w = World();
        w.TapToStart();
        StepToTouchDown(w);
        w.Step();
        // Held by reference, since later touch-downs may show other splashes. 0.35 s plus 0.1 s is
        // 27 frames, within the 40 given below.
        GameObject used = LiveSplashes(w)[0].GameObject;

        // Particles live at most 0.35 s; the check runs every 0.1 s.
        w.StepUntil(() => !used.ActiveSelf, 40);
    }
}
