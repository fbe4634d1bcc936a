/*
 * Tests the services around the game on bare hosts: vibration, stored settings, deferred calls and
 * the camera components. VibrationController, GameSettingsPrefs and Defer are called statically
 * without a host, so each test enters its host before using them. Nothing happens between steps; a
 * test moves time on with Host.Step, mostly 1/60 s at a time, and then reads the result. State
 * that must outlive a host goes through a data directory.
 */
using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using Ringfall.Engine;

namespace Ringfall.Tests.Game;

public class VibrationTests
{
    /// <summary>
    /// Counts the calls that reach the device, so a test can tell a played impact from one the
    /// controller held back.
    /// </summary>
    private sealed class CountingHaptics : IHaptics
    {
        public int Played;
        public void Play(HapticTypes type) => Played++;
    }

    /// <summary>
    /// Builds a host with a running VibrationController. The optional callback fills the prefs
    /// before the component exists, so that it starts from the stored switch. The caller disposes
    /// the host.
    /// </summary>
    private static (Host Host, VibrationController V, CountingHaptics H, List<bool> Announced) Make(Action<Prefs>? stored = null)
    {
        Host host = new(new HostOptions { Log = new Log { WriteToStandardError = false } });
        // The test runs in this host from here on (the flow ends with the test).
        _ = host.Enter();
        stored?.Invoke(host.Prefs);
        List<bool> announced = new();
        VibrationController.ShakeMute += announced.Add;
        GameObject go = new("Vibration", host);
        VibrationController v = go.AddComponent<VibrationController>();
        CountingHaptics h = new();
        v.Haptics = h;
        // One frame lets the component start up. What it announces meanwhile is cleared on the
        // next line, so the tests see only the announcements they cause themselves.
        host.Step(1f / 60f);
        announced.Clear();
        return (host, v, h, announced);
    }

    [Fact]
    public void The_first_run_reads_on_announces_it_and_stores_nothing()
    {
        (Host host, _, _, List<bool> announced) = Make();
        using (host)
        {
            VibrationController.GetShakeState();
            Assert.Equal([true], announced);
            // Reading falls back to on without writing that default to the prefs.
            Assert.False(host.Prefs.HasKey("ISVIBRATE"));
        }
    }

    [Fact]
    public void Turning_off_stores_zero_and_announces_once()
    {
        (Host host, _, _, List<bool> announced) = Make();
        using (host)
        {
            VibrationController.vibrate = false;
            // The second assignment changes nothing, so it must not announce again.
            VibrationController.vibrate = false;
            Assert.Equal([false], announced);
            // The fallback -1 tells a stored 0 from a missing key.
            Assert.Equal(0, host.Prefs.GetInt("ISVIBRATE", -1));
            Assert.False(host.Prefs.IsDirty); // flushed at once
        }
    }

    [Fact]
    public void Impacts_closer_than_0_05_s_play_once_and_none_play_while_off()
    {
        (Host host, _, CountingHaptics h, _) = Make();
        using (host)
        {
            // Moves the clock past the 0.05 s gap first, so the first impact can't be held back by
            // it.
            host.Step(0.1f);
            // All ten fall in the same frame, with no time between them, so only the first gets
            // through.
            for (int i = 0; i < 10; i++) VibrationController.Impact(HapticTypes.Selection);
            Assert.Equal(1, h.Played);
            // 0.06 s is longer than the gap, so only the off switch can be what stops the next
            // impact.
            host.Step(0.06f);
            VibrationController.vibrate = false;
            VibrationController.Impact(HapticTypes.LightImpact);
            Assert.Equal(1, h.Played);
        }
    }

    [Fact]
    public void A_stored_off_switch_is_announced_off()
    {
        (Host host, _, _, List<bool> announced) = Make(p => p.SetInt("ISVIBRATE", 0));
        using (host)
        {
            VibrationController.GetShakeState();
            Assert.False(VibrationController.vibrate);
            Assert.False(announced[^1]);
        }
    }
}

public class SettingsTests
{
    [Fact]
    public void A_first_start_has_full_music_and_sound()
    {
        using Host host = new(new HostOptions { Log = new Log { WriteToStandardError = false } });
        using HostScope entered = host.Enter();
        Assert.Equal(1f, GameSettingsPrefs.Get<float>("music"));
        Assert.Equal(1f, GameSettingsPrefs.Get<float>("sound"));
    }

    [Fact]
    public void Muting_the_sound_stores_zero_as_text_and_the_next_start_reads_it()
    {
        // Both hosts use this directory, which is how the setting gets from the first to the
        // second.
        string dir = Directory.CreateTempSubdirectory("ringfall-settings").FullName;
        try
        {
            using (Host host = new(new HostOptions { DataPath = dir, Log = new Log { WriteToStandardError = false } }))
            {
                using HostScope entered = host.Enter();
                // Connects the audio volumes to the settings, so that the change on the next line
                // ends up in the prefs.
                host.Audio.VolumeStore = new GameSettingsPrefs.VolumeStore();
                host.Audio.SoundVolume = 0;
                Assert.Equal("0", host.Prefs.GetString("settings_sound"));
            }
            // The first host is disposed by now, so the value has to come from what it left on
            // disk.
            using (Host again = new(new HostOptions { DataPath = dir, Log = new Log { WriteToStandardError = false } }))
            {
                using HostScope entered = again.Enter();
                Assert.Equal(0f, GameSettingsPrefs.Get<float>("sound"));
                // Music was never changed and must still read as full: muting one setting leaves
                // the other alone.
                Assert.Equal(1f, GameSettingsPrefs.Get<float>("music"));
            }
        }
        finally
        {
            // Runs after both hosts are disposed, and also when a check has failed.
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void An_unknown_setting_logs_and_stores_nothing()
    {
        Log log = new() { WriteToStandardError = false };
        List<string> lines = new();
        log.Logged += (_, l) => lines.Add(l);
        using Host host = new(new HostOptions { Log = log });
        using HostScope entered = host.Enter();
        GameSettingsPrefs.Set("volume", 0.5f);
        Assert.Equal(0, GameSettingsPrefs.Get<int>("brightness"));
        // One line comes from Set and one from Get; both reject the key.
        Assert.Equal(2, lines.Count(l => l == "[GameSettings]: Unknown setting key!"));
        // Settings are kept under the prefix "settings_", as "settings_sound" is, so this is where
        // the rejected value would have gone.
        Assert.False(host.Prefs.HasKey("settings_volume"));
    }

    [Theory]
    [InlineData(false, "12", 0)]
    [InlineData(true, "12", 12)]
    [InlineData(true, "abc", 0)]
    [InlineData(true, "", 0)]
    public void The_level_jump_works_only_in_a_development_build_and_only_for_numbers(bool dev, string typed, int stored)
    {
        using Host host = new(new HostOptions { DevelopmentBuild = dev, Log = new Log { WriteToStandardError = false } });
        using HostScope entered = host.Enter();
        GameObject root = new("Jump", host);
        // The parts are put together under an inactive root, so the jump comes to life only at
        // SetActive(true), with its field and button in place.
        root.SetActive(false);
        GameObject field = new("Field", host);
        field.Transform.SetParent(root.Transform);
        InputField input = field.AddComponent<InputField>();
        GameObject submit = new("Submit", host);
        submit.Transform.SetParent(root.Transform);
        ForSelfTest jump = new() { inputField = input, submitButton = submit };
        root.AddComponent(jump);
        root.SetActive(true);
        // Outside a development build the field and the button are hidden, so there is nothing to
        // type into and the stored level stays as it was.
        Assert.Equal(dev, field.ActiveSelf);
        Assert.Equal(dev, submit.ActiveSelf);
        if (dev)
        {
            input.Submit(typed);
            jump.SetLevelToTest();
        }
        // 0 is also what GetInt gives for a missing key, so the rows expecting 0 show that no
        // level was set, not that a 0 was written.
        Assert.Equal(stored, host.Prefs.GetInt("lastLevel", 0));
    }
}

public class DeferTests
{
    [Fact]
    public void Frames_zero_runs_before_returning_and_frames_one_runs_next_frame()
    {
        using Host host = new(new HostOptions { Log = new Log { WriteToStandardError = false } });
        using HostScope entered = host.Enter();
        int now = 0, next = 0;
        // With 0 frames the action runs inside the call itself, before any step.
        Defer.Frames(0, () => now++);
        Assert.Equal(1, now);
        Defer.Frames(1, () => next++);
        Assert.Equal(0, next);
        host.Step(1f / 60f);
        Assert.Equal(1, next);
    }

    [Fact]
    public void Seconds_never_runs_before_returning_and_waits_out_a_pause()
    {
        using Host host = new(new HostOptions { Log = new Log { WriteToStandardError = false } });
        using HostScope entered = host.Enter();
        int zero = 0, two = 0;
        // Unlike Frames(0), a wait of 0 seconds is put off to the next step.
        Defer.Seconds(0, () => zero++);
        Assert.Equal(0, zero);
        host.Step(1f / 60f);
        Assert.Equal(1, zero);

        host.Time.TimeScale = 0;
        Defer.Seconds(2, () => two++);
        // 200 frames would be 3.3 s of real time, but at a time scale of 0 none of it counts
        // towards the wait.
        for (int i = 0; i < 200; i++) host.Step(1f / 60f);
        Assert.Equal(0, two);
        host.Time.TimeScale = 1;
        // 118 frames are 1.97 s, just short of the two seconds; the 4 below bring it to 2.03 s.
        // The margin on both sides keeps rounding in the summed frame times from deciding the
        // test.
        for (int i = 0; i < 118; i++) host.Step(1f / 60f);
        Assert.Equal(0, two);
        for (int i = 0; i < 4; i++) host.Step(1f / 60f);
        Assert.Equal(1, two);
    }

    [Fact]
    public void A_deferred_call_survives_a_scene_change()
    {
        using Host host = new(new HostOptions { Log = new Log { WriteToStandardError = false } });
        using HostScope entered = host.Enter();
        host.Scenes.Register(1, h => new GameObject("Scene object", h));
        host.Scenes.LoadNow(1);
        int ran = 0;
        Defer.Seconds(0.1f, () => ran++);
        // Asked for while the call is still waiting: 0.1 s is 6 frames, and the 10 steps below
        // cover both the scene change and the call.
        host.Scenes.Load(1);
        for (int i = 0; i < 10; i++) host.Step(1f / 60f);
        Assert.Equal(1, ran);
        // One load from LoadNow and one from Load, which proves that the scene really changed in
        // between.
        Assert.Equal(2, host.Scenes.LoadCount);
    }
}

public class CameraTests
{
    /// <summary>
    /// 1080 x 1920 is the reference shape and keeps its size of 5. At 1080 x 2340 the size grows to
    /// 5 * 2340 / 1920 = 6.09. The size is half the visible height, so this keeps the visible width
    /// the same: 5 * 1080 / 1920 and 6.09 * 1080 / 2340 both give 2.81.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 5f)]
    [InlineData(1080, 2340, 5f * 2340 / 1920)]
    public void Tall_screens_widen_the_orthographic_view(int width, int height, float expected)
    {
        using Host host = new(new HostOptions { ScreenWidth = width, ScreenHeight = height, Log = new Log { WriteToStandardError = false } });
        using HostScope entered = host.Enter();
        GameObject go = new("Cam", host);
        Camera cam = go.AddComponent<Camera>();
        cam.OrthographicSize = 5;
        go.AddComponent<CameraSize2D>();
        host.Step(1f / 60f);
        Assert.Equal(expected, cam.OrthographicSize, 3);
    }

    [Fact]
    public void The_banner_strip_is_computed_once_per_run()
    {
        using Host host = new(new HostOptions { ScreenWidth = 1080, ScreenHeight = 1920, Log = new Log { WriteToStandardError = false } });
        using HostScope entered = host.Enter();
        GameObject go = new("Cam", host);
        Camera cam = go.AddComponent<Camera>();
        go.AddComponent<CameraSize2D>();
        host.Step(1f / 60f);
        // The rectangle is x, y, width, height in fractions of the screen: 0.10625 is left free at
        // the bottom, 204 of 1920 pixels, and the view takes the remaining 0.89375.
        Assert.Equal(new Vector4(0, 0.10625f, 1, 0.89375f), cam.Rect);
        // The screen is square now, yet the second camera must get the first one's rectangle, so
        // the strip is kept outside the component.
        host.Screen.Resize(1080, 1080);
        GameObject again = new("Cam2", host);
        Camera cam2 = again.AddComponent<Camera>();
        again.AddComponent<CameraSize2D>();
        host.Step(1f / 60f);
        Assert.Equal(cam.Rect, cam2.Rect);
    }

    [Fact]
    public void The_follow_camera_stops_at_its_lowest_height_and_sways_within_its_limit()
    {
        using Host host = new(new HostOptions { Log = new Log { WriteToStandardError = false } });
        using HostScope entered = host.Enter();
        GameObject target = new("Ball", host);
        target.Transform.Position = new Vector3(0, 10, 0);
        GameObject cam = new("Cam", host);
        cam.Transform.Position = new Vector3(0, 12, -5);
        CameraFollow follow = cam.AddComponent<CameraFollow>();
        follow.target = target.Transform;
        // Called once the ball is at height 10 and the camera at 12, so the camera starts 2 above
        // its target.
        follow.Init();
        target.Transform.Position = new Vector3(0, 0, 0);
        for (int i = 0; i < 300; i++) host.Step(1f / 60f);
        // Following all the way down would put the camera at 2, so a height just under 5 shows the
        // lower limit at work. The 300 frames give it 5 s to settle.
        Assert.InRange(cam.Transform.Position.Y, 4.8f, 5f);

        // A tilt to negative x moves the camera to positive x. Two seconds at full tilt bring it
        // near its limit, and the opposite tilt below has to turn it back within one frame.
        host.Input.SetAcceleration(new Vector3(-1, 0, 0));
        for (int i = 0; i < 120; i++) host.Step(1f / 60f);
        float x = cam.Transform.Position.X;
        Assert.InRange(x, 0.8f, 0.9f);
        host.Input.SetAcceleration(new Vector3(0.5f, 0, 0));
        host.Step(1f / 60f);
        Assert.True(cam.Transform.Position.X < x);
    }
}
