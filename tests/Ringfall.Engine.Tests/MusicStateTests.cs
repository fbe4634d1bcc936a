/*
 * Follows one audio system through play, volume changes and stop, checking that MusicOutputVolume
 * is the music volume while a clip is set and 0 otherwise.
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

        // Clamped to 1, which also ends the mute.
        audio.MusicVolume = 2;
        Assert.Equal(1f, audio.MusicOutputVolume);
        audio.SoundVolume = 0;
        Assert.Equal(1f, audio.MusicOutputVolume);

        audio.StopMusic();
        Assert.Null(audio.CurrentMusic);
        Assert.Equal(0f, audio.MusicOutputVolume);
        // Only crossing zero volume reports a change: true at 0, false at 2; PlayMusic and
        // StopMusic add nothing.
        Assert.Equal([true, false], mutes);
        Assert.Empty(audio.Pending);
    }
}
