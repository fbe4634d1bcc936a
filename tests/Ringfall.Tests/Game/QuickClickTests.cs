using System.Numerics;
using Ringfall.Engine;

namespace Ringfall.Tests.Game;

/// <summary>A click whose press and release both fall between two frames (a touchpad tap) still counts.</summary>
public class QuickClickTests
{
    // Below the title and above the button row: the open part of the start screen.
    private static readonly Vector2 OpenField = new(270, 560);

    private static GameWorld World() => GameWorld.Start(Levels.Database([1], Levels.Level(0, "1", "0", "0")));

    private static void QuickClick(GameWorld w, Vector2 at)
    {
        w.Host.Input.SetPointer(true, at);
        w.Host.Input.SetPointer(false, at);
    }

    [Fact]
    public void A_one_frame_click_on_the_start_screen_starts_the_run()
    {
        using GameWorld w = World();
        Assert.True(w.Ui.tapToPlayObject.ActiveSelf);

        QuickClick(w, OpenField);
        w.Step(2);

        Assert.False(w.Ui.tapToPlayObject.ActiveSelf);
        Assert.True(w.Player.isGameStarted);
        Assert.True(w.Player.isEnabled);
    }

    [Fact]
    public void A_one_frame_click_after_the_start_is_a_short_press_of_the_ball()
    {
        using GameWorld w = World();
        QuickClick(w, OpenField);
        w.Step(2);
        int platforms = w.Tower.PlatformsQueueCount;

        QuickClick(w, OpenField);
        w.Step();
        Assert.True(w.Player.mouseDown);
        w.Step(3);

        Assert.False(w.Player.mouseDown);
        // The press lasted one frame: at most the one smash step that fits in it.
        Assert.InRange(platforms - w.Tower.PlatformsQueueCount, 0, 1);
    }

    [Fact]
    public void A_one_frame_click_on_the_game_over_panel_plays_again()
    {
        using GameWorld w = GameWorld.Start(Levels.Database([1], Levels.Level(0, "1", "0")));
        GameController before = w.PlayToGameOverPanel();

        QuickClick(w, OpenField);
        w.Step(3);

        Assert.NotSame(before, w.Gc);
        Assert.True(w.Ui.tapToPlayObject.ActiveSelf);
    }
}
