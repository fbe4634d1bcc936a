/*
 * Checks the sound clips as sample data and their use in a running game. The first two tests read
 * SoundBank and GameMusic directly, without a host, and hold the peaks against Headroom, about
 * 0.891 of full scale. The last plays a GameWorld and compares, frame by frame, the contact sounds
 * waiting in the audio queue with the touch-down events of the ball's animator.
 */
using Ringfall.Engine;

namespace Ringfall.Tests.Game;

/// <summary>The synthesised sounds' levels, and one start of the contact sound per touch-down.</summary>
public class SoundTests
{
    /// <summary>−1 dBFS.</summary>
    private static readonly float Headroom = MathF.Pow(10, -1 / 20f);

    /// <summary>
    /// One case per clip, passed by name, so a failure says which clip it was. Names must be
    /// unique, because Single throws on a second match.
    /// </summary>
    public static TheoryData<string> Clips => new(SoundBank.All.Select(static c => c.Name));

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_is_made_at_its_own_peak_below_full_scale(string name)
    {
        AudioClip clip = SoundBank.All.Single(c => c.Name == name);

        Assert.DoesNotContain(clip.Samples, static v => !float.IsFinite(v));
        float peak = clip.Samples.Max(MathF.Abs);
        Assert.Equal(SoundBank.Peaks[name], peak, 5);
        Assert.True(peak < Headroom, $"{name} peaks at {peak}");
        // Fades at both ends: the clip starts and ends at rest.
        Assert.Equal(0f, clip.Samples[0]);
        // The last sample need not be exactly 0: under 2 % of the peak will do, such as 0.01 for a
        // peak of 0.5.
        Assert.True(MathF.Abs(clip.Samples[^1]) < peak / 50);
    }

    [Fact]
    public void Every_clip_and_the_music_at_full_volume_at_once_stay_at_or_below_minus_1_dbfs()
    {
        // Every clip started on the same sample, and the music at its loudest on top of the loudest moment.
        float[] mix = new float[SoundBank.All.Max(static c => c.Samples.Length)];
        foreach (AudioClip c in SoundBank.All)
        {
            // The buffer is as long as the longest clip; shorter ones simply add nothing after
            // their end.
            for (int i = 0; i < c.Samples.Length; i++) mix[i] += c.Samples[i];
        }
        // Adds the two peaks wherever they fall in time, so the result holds for any position of
        // the music against the clips.
        float loudest = mix.Max(MathF.Abs) + GameMusic.Loop.Samples.Max(MathF.Abs);

        Assert.True(loudest <= Headroom, $"the loudest mix peaks at {20 * MathF.Log10(loudest):F2} dBFS");
    }

    [Fact]
    public void Each_touch_down_starts_the_contact_sound_once()
    {
        using GameWorld w = GameWorld.Start(Levels.Database([1], Levels.Repeat(0, "0", 40)));
        w.TapToStart();
        Animator animator = w.Player.curPlayerObj!.GetComponent<Animator>()!;
        int events = 0;
        animator.AnimationEvent += name => events += name == ModelMotion.TouchDownEvent ? 1 : 0;
        // Drops what the start of the run has queued, so the first frame counts only its own
        // sounds.
        w.Host.Audio.ClearPending();

        int touchDowns = 0;
        for (int f = 0; f < 240; f++)
        {
            events = 0;
            w.Step();
            int starts = w.Host.Audio.Pending.Count(static p => p.Clip == SoundBank.Hit);
            // Compared in each frame, not in total, so a sound that starts a frame late or twice
            // fails at once.
            Assert.Equal(events, starts);
            touchDowns += events;
            w.Host.Audio.ClearPending();
        }
        // Without this the test would also pass if the ball never touched down, with 0 equal to 0
        // in all 240 frames.
        Assert.True(touchDowns >= 6, $"{touchDowns} touch-downs in four seconds");
    }
}
