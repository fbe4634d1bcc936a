/*
 * Checks the state AudioSystem offers for output: which music clip is set, how loud it should be,
 * and which sound requests wait in Pending. The output volume is the music volume held to at most
 * 1, and it drops to 0 without a clip or during a pause. Sound requests collect until Drain hands
 * them over and empties the list.
 */
namespace Ringfall.Engine.Tests;

public class MusicStateTests
{
    [Fact]
    public void The_music_is_heard_at_the_music_volume_only_while_a_clip_is_set()
    {
        using Harness h = new();
        AudioSystem audio = h.Host.Audio;
        AudioClip loop = new("loop", new float[100]);
        List<bool> mutes = new();
        audio.MusicMuteChanged += mutes.Add;

        Assert.Null(audio.CurrentMusic);
        Assert.Equal(0f, audio.MusicOutputVolume);

        audio.PlayMusic(loop);
        Assert.Same(loop, audio.CurrentMusic);
        Assert.Equal(1f, audio.MusicOutputVolume);

        audio.MusicVolume = 0;
        Assert.Same(loop, audio.CurrentMusic);
        Assert.Equal(0f, audio.MusicOutputVolume);

        audio.MusicVolume = 2;
        Assert.Equal(1f, audio.MusicOutputVolume);
        audio.SoundVolume = 0;
        Assert.Equal(1f, audio.MusicOutputVolume);

        audio.StopMusic();
        Assert.Null(audio.CurrentMusic);
        Assert.Equal(0f, audio.MusicOutputVolume);
        // Only the volume changes raise the event: true on going to 0, false on leaving it for 2.
        // Starting and stopping the clip add nothing.
        Assert.Equal([true, false], mutes);
        Assert.Empty(audio.Pending);
    }
}

public class SoundStartTests
{
    [Fact]
    public void A_clip_asked_for_twice_in_one_frame_starts_once_at_the_louder_volume()
    {
        using Harness h = new();
        AudioSystem audio = h.Host.Audio;
        AudioClip a = new("a", new float[10]);
        AudioClip b = new("b", new float[10]);

        audio.PlaySound(a, 0.5f, 1f);
        audio.PlaySound(b, 1f, 1f);
        audio.PlaySound(a, 0.8f, 1.5f);
        audio.PlaySound(a, 0.2f, 1f);

        // The requests for a merge in its first slot: 0.5 gives way to 0.8 together with its 1.5,
        // and 0.2 is dropped. PlayedCount still counts all four calls.
        Assert.Equal([new SoundRequest(a, 0.8f, 1.5f), new SoundRequest(b, 1f, 1f)], audio.Pending);
        Assert.Equal(4, audio.PlayedCount);

        // The next frame starts it again.
        List<SoundRequest> heard = new();
        audio.Drain(heard.Add);
        audio.PlaySound(a, 0.3f, 1f);
        Assert.Equal([new SoundRequest(a, 0.3f, 1f)], audio.Pending);
    }

    [Fact]
    public void The_music_is_silent_while_the_game_is_paused_and_keeps_its_clip()
    {
        using Harness h = new();
        AudioClip loop = new("loop", new float[100]);
        h.Host.Audio.PlayMusic(loop);

        // The pause leaves the clip in place, so resuming needs no new PlayMusic call.
        h.Host.Pause.SetPause(true, announce: false);
        Assert.Equal(0f, h.Host.Audio.MusicOutputVolume);
        Assert.Same(loop, h.Host.Audio.CurrentMusic);

        h.Host.Pause.SetPause(false, announce: false);
        Assert.Equal(1f, h.Host.Audio.MusicOutputVolume);
    }
}
