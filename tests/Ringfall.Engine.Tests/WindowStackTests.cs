/*
 * Drives the engine's window stack through a test harness, using a small window component that
 * optionally logs its object's name and then deactivates itself when told to go back. Because
 * going back closes the window, each simulated Escape press uncovers the one below. Input is set
 * on the host first and takes effect through the harness steps that follow.
 */
namespace Ringfall.Engine.Tests;

public class WindowStackTests
{
    private sealed class Window : Behaviour, IUiWindow
    {
        public List<string>? Backs { get; set; }

        public void OnBack()
        {
            Backs?.Add(GameObject.Name);
            GameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Steps once with the key down and once with it up, so the next call is a fresh press, not a
    /// continued hold.
    /// </summary>
    private static void Escape(Harness h)
    {
        h.Host.Input.SetKey(Key.Escape, true);
        h.Step();
        h.Host.Input.SetKey(Key.Escape, false);
        h.Step();
    }

    [Fact]
    public void Windows_join_the_stack_when_enabled_and_leave_when_disabled_or_destroyed()
    {
        using Harness h = new();
        Window a = h.Object("a").AddComponent<Window>();
        Window b = h.Object("b").AddComponent<Window>();
        Assert.Equal([a, b], h.Host.Ui.Windows.Open);

        a.GameObject.SetActive(false);
        Assert.Same(b, h.Host.Ui.Windows.Top);
        // Re-enabling appends rather than restoring the old place: [a, b] becomes [b], then [b,
        // a].
        a.GameObject.SetActive(true);
        Assert.Same(a, h.Host.Ui.Windows.Top);

        GameObject.Destroy(a.GameObject);
        h.Step();
        Assert.Equal([b], h.Host.Ui.Windows.Open);
        // Disabling the component alone is enough; its object stays active.
        b.Enabled = false;
        Assert.False(h.Host.Ui.Windows.AnyOpen);
    }

    [Fact]
    public void The_back_key_reaches_only_the_top_window_and_the_bare_screen_only_with_none_open()
    {
        using Harness h = new();
        List<string> backs = new();
        int bare = 0;
        h.Host.Ui.Windows.BareScreenBack += () => bare++;
        h.Object("under").AddComponent<Window>().Backs = backs;
        h.Object("over").AddComponent<Window>().Backs = backs;

        Escape(h);
        Assert.Equal(["over"], backs);
        Escape(h);
        Assert.Equal(["over", "under"], backs);
        // Two presses closed two windows, so only the third finds the screen bare.
        Assert.Equal(0, bare);
        Escape(h);
        Assert.Equal(1, bare);
    }

    [Fact]
    public void A_press_that_went_down_over_a_window_does_not_reach_the_bare_screen_after_it_closed()
    {
        using Harness h = new();
        int bare = 0;
        h.Host.Ui.Windows.BareScreenBack += () => bare++;
        Window w = h.Object("w").AddComponent<Window>();
        h.Host.Input.SetKey(Key.Escape, true);
        h.Step();
        w.GameObject.SetActive(false); // closed by a click while the key is held
        h.Host.Input.SetKey(Key.Escape, false);
        h.Step();
        Assert.Equal(0, bare);
    }
}
