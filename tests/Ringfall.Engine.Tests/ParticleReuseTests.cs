/*
 * Checks that particle storage can be reused without a trace of its former use. Burst and Spray
 * set up a one-shot and a steady effect in a harness. Two tests compare a reused effect with a
 * newly made one under the same seed, particle by particle, and another measures that replaying
 * allocates nothing.
 */
namespace Ringfall.Engine.Tests;

public sealed class ParticleReuseTests
{
    private static ParticleSystem Burst(Harness h)
    {
        ParticleSystem ps = h.Object("fx").AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.BurstCount = 8;
        ps.RateOverTime = 0;
        ps.MaxParticles = 16;
        return ps;
    }

    [Fact]
    public void An_effect_s_buffer_is_made_with_it_so_playing_it_in_the_middle_of_play_allocates_nothing()
    {
        using Harness h = new();
        ParticleSystem ps = Burst(h);
        ps.Play();
        h.Step();
        ps.Play();
        // Counts this thread's bytes only, so tests on other threads do not disturb it. Play has
        // already run twice, which keeps first-call costs out of the measure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        ps.Play();
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(before, after);
        h.Step();
        Assert.Equal(16, ps.ParticleCount);
    }

    [Fact]
    public void An_effect_reset_as_new_plays_the_same_particles_as_a_new_one_made_at_that_point()
    {
        static float[] Run(bool reuse)
        {
            using Harness h = new(seed: 3);
            ParticleSystem first = Burst(h);
            first.Play();
            h.Step();
            ParticleSystem next;
            if (reuse)
            {
                // Must leave the effect stopped and empty, with the random draws a new effect made
                // at this point would get, or the two runs differ.
                first.ResetAsNew();
                next = first;
            }
            else
            {
                first.GameObject.SetActive(false);
                next = Burst(h);
            }
            Assert.False(next.IsPlaying);
            Assert.Equal(0, next.ParticleCount);
            next.Play();
            h.Step();
            float[] xs = new float[next.ParticleCount];
            for (int i = 0; i < xs.Length; i++) xs[i] = next.Particles[i].Velocity.X;
            return xs;
        }

        Assert.Equal(Run(reuse: false), Run(reuse: true));
    }

    private static ParticleSystem Spray(Harness h, int max)
    {
        ParticleSystem ps = h.Object("spray").AddComponent<ParticleSystem>();
        ps.MaxParticles = max;
        ps.RateOverTime = 600;
        ps.Play();
        return ps;
    }

    [Fact]
    public void An_effect_built_on_the_storage_of_a_destroyed_one_starts_empty_and_emits_as_on_new_storage()
    {
        // Host a builds its second effect on the first one's buffer and generator; host b on new ones (its first
        // effect has another size). Both second effects draw the second derived generator of the same seed.
        using Harness a = new(seed: 5), b = new(seed: 5);
        ParticleSystem oldA = Spray(a, 24);
        ParticleSystem oldB = Spray(b, 40);
        a.Step(4);
        b.Step(4);
        // Four steps fill the effect to its maximum, so leftovers would show if the next effect
        // did not start empty.
        Assert.Equal(24, oldA.ParticleCount);
        // Immediate, since Destroy would wait for the next Step and the storage would not be free
        // for the Spray calls below.
        GameObject.DestroyImmediate(oldA.GameObject);
        GameObject.DestroyImmediate(oldB.GameObject);

        ParticleSystem reused = Spray(a, 24);
        ParticleSystem fresh = Spray(b, 24);
        Assert.Equal(0, reused.ParticleCount);
        a.Step(3);
        b.Step(3);

        Assert.Equal(fresh.ParticleCount, reused.ParticleCount);
        // Without this, two empty effects would pass with nothing compared in the loop.
        Assert.True(reused.ParticleCount > 0);
        for (int i = 0; i < fresh.ParticleCount; i++)
        {
            Assert.Equal(fresh.Particles[i].Position, reused.Particles[i].Position);
            Assert.Equal(fresh.Particles[i].Lifetime, reused.Particles[i].Lifetime);
        }
    }
}
