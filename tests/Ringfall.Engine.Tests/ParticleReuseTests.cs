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
}
