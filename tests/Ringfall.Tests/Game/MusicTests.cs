using System.Numerics;
using Ringfall.Engine;

namespace Ringfall.Tests.Game;

/// <summary>The music loop and the start screen's music switch, in the game as it starts up.</summary>
public class MusicTests
{
    private static GameSession Launch(string dir)
    {
        LaunchOptions options = new() { Headless = true, Offline = true, Seed = 3, DataDir = dir };
        GameSession session = GameSession.Start(options, new Log { WriteToStandardError = false });
        for (int i = 0; i < 10; i++) session.Host.Step(1f / 60f);
        return session;
    }

    private static GameObject StartButton(Host host, string name) =>
        UIControllerOf(host).OtherObj.Transform.Find("ButtonRow")!.Find(name)!.GameObject;

    private static UIController UIControllerOf(Host host) => GameController.Instacne!.uiController;

    /// <summary>Clicks a control where the player sees it: a press and a release at its centre on screen.</summary>
    private static void Click(Host host, GameObject control)
    {
        host.Ui.Layout();
        Transform t = control.Transform;
        while (t.GameObject.GetComponent<Canvas>() is null) t = t.Parent!;
        float scale = t.GameObject.GetComponent<Canvas>()!.ScaleFactor;
        Vector2 at = control.Rect().GetDrawRect().Center * scale;
        host.Input.SetPointer(true, at);
        host.Step(1f / 60f);
        host.Input.SetPointer(false, at);
        host.Step(1f / 60f);
        host.Step(1f / 60f);
    }

    [Fact]
    public void The_game_starts_its_music_loop_at_full_volume()
    {
        string dir = Directory.CreateTempSubdirectory("ringfall-music").FullName;
        try
        {
            using GameSession s = Launch(dir);
            Assert.Same(GameMusic.Loop, s.Host.Audio.CurrentMusic);
            Assert.Equal(1f, s.Host.Audio.MusicOutputVolume);
            Assert.True(StartButton(s.Host, "MusicOn").ActiveSelf);
            Assert.False(StartButton(s.Host, "MusicOff").ActiveSelf);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_music_switch_mutes_the_music_and_the_next_start_keeps_it_muted()
    {
        string dir = Directory.CreateTempSubdirectory("ringfall-music").FullName;
        try
        {
            using (GameSession s = Launch(dir))
            {
                Click(s.Host, StartButton(s.Host, "MusicOn"));
                Assert.Equal(0f, s.Host.Audio.MusicOutputVolume);
                Assert.Same(GameMusic.Loop, s.Host.Audio.CurrentMusic);
                Assert.False(StartButton(s.Host, "MusicOn").ActiveSelf);
                Assert.True(StartButton(s.Host, "MusicOff").ActiveSelf);
                // The click was the switch's, not the start of a run; the sound stays on.
                Assert.True(UIControllerOf(s.Host).tapToPlayObject.ActiveSelf);
                Assert.Equal(1f, s.Host.Audio.SoundVolume);
                Assert.Equal("0", s.Host.Prefs.GetString("settings_music"));
            }
            using (GameSession again = Launch(dir))
            {
                Assert.Equal(0f, again.Host.Audio.MusicOutputVolume);
                Assert.True(StartButton(again.Host, "MusicOff").ActiveSelf);
                Click(again.Host, StartButton(again.Host, "MusicOff"));
                Assert.Equal(1f, again.Host.Audio.MusicOutputVolume);
                Assert.True(StartButton(again.Host, "MusicOn").ActiveSelf);
                Assert.Equal("1", again.Host.Prefs.GetString("settings_music"));
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_loop_is_sixteen_seconds_of_bounded_samples_without_a_seam()
    {
        AudioClip loop = GameMusic.Loop;
        Assert.Equal(16f, loop.Length, 3);
        float peak = loop.Samples.Max(MathF.Abs);
        Assert.Equal(GameMusic.Peak, peak, 3);
        Assert.DoesNotContain(loop.Samples, float.IsNaN);
        // Notes ringing past the end carry on at the start: the jump from the last sample to the first is no
        // bigger than the steps inside the loop.
        float wrap = MathF.Abs(loop.Samples[0] - loop.Samples[^1]);
        float biggestStep = 0;
        for (int i = 1; i < loop.Samples.Length; i++) biggestStep = MathF.Max(biggestStep, MathF.Abs(loop.Samples[i] - loop.Samples[i - 1]));
        Assert.True(wrap <= biggestStep, $"seam {wrap} > largest step {biggestStep}");
        // Not silence: a good part of the loop is clearly audible.
        Assert.True(loop.Samples.Count(v => MathF.Abs(v) > 0.05f) > loop.Samples.Length / 4);
    }
}
