/*
 * Starts the whole game session without a window and follows its music through start-up, the
 * on/off switch and the ways of pausing. Launch builds a session on a data folder, Click and Key
 * feed input to its host, and Frames steps it at 60 frames a second. The tests tell apart the
 * volume that comes out, which a pause or the switch brings to 0, and the clip and MusicVolume,
 * which a pause leaves alone. Starting a second session on the same folder shows what was saved.
 */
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
        // Ten frames, a sixth of a second, let the start screen come up before a test looks at it.
        for (int i = 0; i < 10; i++) session.Host.Step(1f / 60f);
        return session;
    }

    private static GameObject StartButton(Host host, string name) =>
        UIControllerOf(host).OtherObj.Transform.Find("ButtonRow")!.Find(name)!.GameObject;

    private static UIController UIControllerOf(Host host) => GameController.Instacne!.uiController;

    /// <summary>Clicks a control where the player sees it: a press and a release at its centre on screen.</summary>
    private static void Click(Host host, GameObject control)
    {
        // The layout has to be up to date before the rectangle is read, or the click could land
        // where the control no longer is.
        host.Ui.Layout();
        Transform t = control.Transform;
        while (t.GameObject.GetComponent<Canvas>() is null) t = t.Parent!;
        float scale = t.GameObject.GetComponent<Canvas>()!.ScaleFactor;
        Vector2 at = control.Rect().GetDrawRect().Center * scale;
        host.Input.SetPointer(true, at);
        host.Step(1f / 60f);
        host.Input.SetPointer(false, at);
        host.Step(1f / 60f);
        // One frame sees the press and one the release; this one lets the result of the click
        // settle.
        host.Step(1f / 60f);
    }

    [Fact]
    public void The_game_starts_its_music_loop_at_full_volume()
    {
        string dir = Directory.CreateTempSubdirectory("ringfall-music").FullName;
        // The session is disposed at the end of the try block, before the finally block deletes
        // the folder it works in.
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
            // The inner block ends the first session before the second opens the same folder, so
            // the muted state can only come from what was saved there.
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

    /// <summary>
    /// The samples are checked as numbers: length and peak to three decimals, the step across the
    /// loop point against the largest step inside, and more than a quarter of the samples above a
    /// tenth of the peak.
    /// </summary>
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
        Assert.True(loop.Samples.Count(v => MathF.Abs(v) > GameMusic.Peak / 10) > loop.Samples.Length / 4);
    }

    private static void Frames(Host host, int n)
    {
        for (int i = 0; i < n; i++) host.Step(1f / 60f);
    }

    /// <summary>
    /// This method hides the enum of the same name inside expressions, which is why the calls below
    /// write Engine.Key.
    /// </summary>
    private static void Key(Host host, Key key)
    {
        host.Input.SetKey(key, true);
        Frames(host, 1);
        host.Input.SetKey(key, false);
        Frames(host, 1);
    }

    /// <summary>Each way the game pauses, and what ends it; the music is silent in between and back after.</summary>
    public static TheoryData<string> Pauses => new() { "pause key", "focus", "exit question" };

    /// <summary>
    /// Each row pauses in its own way and must be ended in the matching way: the same key again,
    /// the focus given back, or the question answered.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pauses))]
    public void The_music_is_silent_while_the_game_is_paused_and_comes_back_after(string how)
    {
        using TempFolder dir = new("music");
        using GameSession s = Launch(dir.Path);
        Host h = s.Host;
        Assert.Equal(1f, h.Audio.MusicOutputVolume);

        switch (how)
        {
            case "pause key": Key(h, Engine.Key.P); break;
            case "focus": h.App.SetFocus(false); Frames(h, 1); break;
            default: Key(h, Engine.Key.Escape); Assert.Single(NativeAlert.OpenAlerts); break;
        }
        Assert.True(h.Pause.IsPaused);
        Assert.Equal(0f, h.Audio.MusicOutputVolume);
        // Only silenced: the loop and the switch stay as they were.
        Assert.Same(GameMusic.Loop, h.Audio.CurrentMusic);
        Assert.Equal(1f, h.Audio.MusicVolume);
        // Half a second of further frames shows that the host keeps stepping during a pause
        // without the music creeping back.
        Frames(h, 30);
        Assert.Equal(0f, h.Audio.MusicOutputVolume);

        switch (how)
        {
            case "pause key": Key(h, Engine.Key.P); break;
            case "focus": h.App.SetFocus(true); Frames(h, 1); break;
            default: NativeAlert.OpenAlerts[0].Press(1); Frames(h, 1); break;
        }
        Assert.False(h.Pause.IsPaused);
        Assert.Equal(1f, h.Audio.MusicOutputVolume);
        // The fallback of "1" covers a setting that was never written, so the line fails only if
        // the pause stored the music as off.
        Assert.Equal("1", h.Prefs.GetString("settings_music", "1"));
    }

    /// <summary>
    /// Silence follows the pause and not the presence of a window: the shop counts as an open
    /// window, yet the output stays at 1.
    /// </summary>
    [Fact]
    public void A_window_that_does_not_pause_the_game_leaves_the_music_playing()
    {
        using TempFolder dir = new("music");
        using GameSession s = Launch(dir.Path);
        UIControllerOf(s.Host).ClickOpenModelShopPanel();
        Frames(s.Host, 10);

        Assert.True(s.Host.Ui.Windows.Count > 0);
        Assert.False(s.Host.Pause.IsPaused);
        Assert.Equal(1f, s.Host.Audio.MusicOutputVolume);
    }
}
