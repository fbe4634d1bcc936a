/*
 * Tests MusicFeed by pulling samples from it and reading them back as numbers. Follow states the
 * wanted clip and volume, Fill produces the next samples while moving gain and position on, and
 * NextClip hands over to a waiting clip once the old one is silent. Constant clips expose the
 * gain, ramps expose the position. The last test feeds it from a running headless game, one Follow
 * and one Fill per frame.
 */
using Ringfall.Desktop.Audio;
using Ringfall.Engine;

namespace Ringfall.Desktop.Tests;

/// <summary>The music's samples as the player hears them: fades instead of steps, and a loop that waits while silent.</summary>
public class MusicFeedTests
{
    private const int Rate = 32000;
    /// <summary>
    /// The length of a full fade in samples; 5 to 10 ms at 32000 Hz is 160 to 320 of them.
    /// </summary>
    private static readonly int N = MusicFeed.FadeSamples(Rate);

    private static AudioClip Constant(float v, int length = 40000) => new("constant", Enumerable.Repeat(v, length).ToArray(), Rate);

    /// <summary>Each sample a different value, so a position can be read back from what was played.</summary>
    private static AudioClip Ramp(int length = 40000) => new("ramp", Enumerable.Range(0, length).Select(i => i / (float)length).ToArray(), Rate);

    /// <summary>
    /// Takes the next n samples and so advances the feed; the order and size of these calls decide
    /// what a later assertion sees.
    /// </summary>
    private static float[] Fill(MusicFeed feed, int n)
    {
        float[] out_ = new float[n];
        feed.Fill(out_);
        return out_;
    }

    /// <summary>
    /// The largest jump between neighbours, which is what would be heard as a click; fewer than two
    /// samples give 0.
    /// </summary>
    private static float LargestStep(float[] s)
    {
        float most = 0;
        for (int i = 1; i < s.Length; i++) most = MathF.Max(most, MathF.Abs(s[i] - s[i - 1]));
        return most;
    }

    [Fact]
    public void A_fade_lasts_between_5_and_10_ms()
    {
        Assert.InRange(N * 1000.0 / Rate, 5, 10);
        Assert.InRange(MusicFeed.FadeSamples(48000) * 1000.0 / 48000, 5, 10);
    }

    [Fact]
    public void Switching_on_fades_in_from_the_first_sample_and_off_fades_out_to_silence()
    {
        MusicFeed feed = new();
        AudioClip one = Constant(1f);
        feed.Follow(one, 1f);

        float[] fadeIn = Fill(feed, N + 100);
        // The gain moves before the sample is played, so the first one already has 1/N and the one
        // at index N - 1 has the full volume.
        Assert.Equal(1f / N, fadeIn[0], 5);
        Assert.Equal(1f, fadeIn[N - 1]);
        Assert.All(fadeIn[N..], static v => Assert.Equal(1f, v));

        feed.Follow(one, 0f);
        float[] fadeOut = Fill(feed, N + 100);
        Assert.Equal(1f - (1f / N), fadeOut[0], 5);
        Assert.True(fadeOut[N - 2] > 0);
        Assert.Equal(0f, fadeOut[N - 1]);
        Assert.All(fadeOut[N..], static v => Assert.Equal(0f, v));
        Assert.True(feed.Resting);

        // Never a step bigger than one fade step, across both fades.
        float[] both = [.. fadeIn, .. fadeOut];
        // Joining the two recordings puts the seam between them under the same check; the small
        // allowance is for float rounding.
        Assert.True(LargestStep(both) <= (1f / N) + 1e-6f, $"largest step {LargestStep(both)}");
    }

    [Fact]
    public void A_change_in_the_middle_of_a_fade_glides_on_from_where_the_gain_stands()
    {
        MusicFeed feed = new();
        AudioClip one = Constant(1f);
        feed.Follow(one, 1f);
        // Leaves the gain about halfway up, so the fade-out must start from there and not from 1.
        Fill(feed, N / 2);
        feed.Follow(one, 0f);

        float[] s = Fill(feed, N + 10);

        Assert.True(LargestStep(s) <= (1f / N) + 1e-6f);
        Assert.Equal(0f, s[N - 1]);
    }

    [Fact]
    public void Silent_music_stands_still_and_resumes_where_it_stopped()
    {
        MusicFeed feed = new();
        // At 40000 samples the ramp does not wrap in this test, so the position is also the index
        // of the sample.
        AudioClip ramp = Ramp();
        feed.Follow(ramp, 1f);
        Fill(feed, 5000);
        feed.Follow(ramp, 0f);
        Fill(feed, N);
        int stopped = feed.Position;
        // The fade's last sample is the silence itself: it plays nothing of the loop.
        Assert.Equal(5000 + N - 1, stopped);

        // 20000 samples of silence would move the position if it still ran on.
        for (int i = 0; i < 20; i++) Assert.All(Fill(feed, 1000), static v => Assert.Equal(0f, v));
        Assert.Equal(stopped, feed.Position);

        feed.Follow(ramp, 1f);
        float[] back = Fill(feed, N + 1);
        // The first sample back is the one at the stopped position, at gain 1/N; N samples later
        // the gain is full and the ramp can be compared directly.
        Assert.Equal(ramp.Samples[stopped] / N, back[0], 6);
        Assert.Equal(ramp.Samples[stopped + N], back[N], 6);
    }

    [Fact]
    public void The_loop_wraps_round_without_a_gap()
    {
        MusicFeed feed = new();
        AudioClip ramp = Ramp(1000);
        feed.Follow(ramp, 1f);

        float[] s = Fill(feed, 2500);

        // Index 999 lies well past the fade-in, so samples arrive unscaled. The clip has 1000
        // samples, so output 1000 is sample 0 again and output 2499 is sample 2499 - 2000 = 499.
        Assert.Equal(ramp.Samples[999], s[999]);
        Assert.Equal(ramp.Samples[0], s[1000]);
        Assert.Equal(ramp.Samples[499], s[2499]);
    }

    [Fact]
    public void A_new_clip_waits_for_the_old_one_to_fade_out_then_starts_at_its_beginning()
    {
        MusicFeed feed = new();
        AudioClip first = Constant(0.5f);
        AudioClip second = Ramp();
        feed.Follow(first, 1f);
        Fill(feed, 3000);

        feed.Follow(second, 1f);
        float[] s = Fill(feed, N + 50);
        // Follow with another clip only starts the fade-out: the old clip stays current, even when
        // silent, until NextClip is called.
        Assert.Same(first, feed.Clip);
        Assert.Equal(0f, s[N - 1]);
        // The old clip is a constant 0.5, so one gain step of 1/N changes the output by 0.5/N.
        Assert.True(LargestStep(s) <= (0.5f / N) + 1e-6f);

        Assert.Same(second, feed.NextClip());
        Assert.Equal(0, feed.Position);
        float[] next = Fill(feed, N + 1);
        Assert.Equal(second.Samples[N], next[N], 6);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_clip_without_samples_or_rate_is_silence(int rate)
    {
        MusicFeed feed = new();
        // Rate 0 comes with an empty clip, rate -1 with two real samples, so the second case is
        // refused for its rate alone.
        feed.Follow(new AudioClip("bad", rate == 0 ? [] : [0.5f, 0.5f], rate), 1f);

        Assert.All(Fill(feed, 500), static v => Assert.Equal(0f, v));
        Assert.Null(feed.Clip);
    }

    [Fact]
    public void Out_of_range_samples_are_bounded_and_nan_is_silence()
    {
        MusicFeed feed = new();
        feed.Follow(new AudioClip("wild", [5f, float.NaN, -7f], Rate), 1f);
        // Plays out the fade-in, looping the three samples, so that the next three are at full
        // gain and cover each sample of the clip once.
        Fill(feed, N);

        float[] s = Fill(feed, 3);

        Assert.All(s, static v => Assert.InRange(v, -1f, 1f));
        Assert.Contains(0f, s);
    }

    [Fact]
    public void In_the_running_game_the_music_fades_out_on_the_pause_key_and_resumes_where_it_stopped()
    {
        using TempFolder dir = new("feed");
        using GameSession s = GameSession.Start(new LaunchOptions { Headless = true, Offline = true, Seed = 3, DataDir = dir.Path }, new Log { WriteToStandardError = false });
        Host h = s.Host;
        MusicFeed feed = new();
        int perFrame = GameMusic.Rate / 60;
        List<float> heard = new();
        void Frame()
        {
            h.Step(1f / 60f);
            // Follow comes after Step, so a pause or resume made in this frame already shapes the
            // samples of the same frame.
            feed.Follow(h.Audio.CurrentMusic, h.Audio.MusicOutputVolume);
            heard.AddRange(Fill(feed, perFrame));
        }
        for (int i = 0; i < 30; i++) Frame();
        Assert.Same(GameMusic.Loop, feed.Clip);
        Assert.Equal(1f, feed.Gain);

        h.Input.SetKey(Key.P, true);
        // The key is held for one whole frame, so the game sees a single press.
        Frame();
        h.Input.SetKey(Key.P, false);
        int pausedAt = heard.Count;
        Frame();
        int stopped = feed.Position;
        for (int i = 0; i < 30; i++) Frame();
        Assert.Equal(stopped, feed.Position);
        // Silence is due one fade after the start of the pause frame, which is pausedAt -
        // perFrame; everything recorded from there on must be 0.
        Assert.All(heard.Skip(pausedAt - perFrame + MusicFeed.FadeSamples(GameMusic.Rate)), static v => Assert.Equal(0f, v));

        h.Input.SetKey(Key.P, true);
        Frame();
        h.Input.SetKey(Key.P, false);
        Frame();
        Assert.True(feed.Position > stopped);
        Assert.Equal(1f, feed.Gain);
        // Not one step of the whole recording is bigger than the loop's own largest step.
        float loopStep = LargestStep(GameMusic.Loop.Samples);
        Assert.True(LargestStep([.. heard]) <= loopStep + 1e-6f);
    }
}
