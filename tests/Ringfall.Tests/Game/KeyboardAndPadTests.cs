/*
 * Feeds keys to the input of a running game and checks how the panels, the pad hints and the shop
 * answer. Tap makes a whole key stroke out of two frames, and Hints finds the component that picks
 * the hint text. A pad is imitated by setting LastDevice, since its buttons arrive as ordinary
 * keys.
 */
using Ringfall.Engine;

namespace Ringfall.Tests.Game;

/// <summary>The game worked from the keyboard and a gamepad (which the window turns into the same keys).</summary>
public class KeyboardAndPadTests
{
    /// <summary>
    /// Holds the key for one frame and lets it go for the next, so a tap costs two steps and a
    /// second tap of the same key counts as a new press.
    /// </summary>
    private static void Tap(GameWorld w, Key key)
    {
        w.Host.Input.SetKey(key, true);
        w.Step();
        w.Host.Input.SetKey(key, false);
        w.Step();
    }

    /// <summary>
    /// First throws when no canvas carries the hints, so a caller gets a component or a failed
    /// test, not null.
    /// </summary>
    private static PadHints Hints(GameWorld w) => w.Host.Ui.Canvases.Select(static c => c.GameObject.GetComponent<PadHints>()).First(static p => p is not null)!;

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void Space_or_Enter_continues_from_the_game_over_panel(Key key)
    {
        using GameWorld w = GameWorld.Start(Levels.Database([1], Levels.Level(0, "1", "0")));
        GameController before = w.PlayToGameOverPanel();

        Tap(w, key);
        w.Step(2);
        Assert.NotSame(before, w.Gc);
    }

    [Fact]
    public void Space_continues_from_the_win_panel_but_not_while_a_window_is_open_over_it()
    {
        using GameWorld w = GameWorld.Start(Levels.Database([1], Levels.Repeat(0, "0", 3)));
        w.TapToStart();
        w.Press();
        w.StepUntil(() => w.Ui.winPanel.ActiveSelf, 600);
        w.Release();
        w.Step(40);
        GameController before = w.Gc;

        // The same key is sent twice, first with this window open and then with it closed. Only
        // the window differs, so the unchanged controller after the first tap shows that the
        // window held the key back.
        RatePanel.Instance.Show();
        w.Step();
        Tap(w, Key.Space);
        Assert.Same(before, w.Gc);
        RatePanel.Instance.Close();
        w.Step();

        Tap(w, Key.Space);
        w.Step(2);
        Assert.NotSame(before, w.Gc);
    }

    [Fact]
    public void The_pad_hints_show_only_for_a_pad_and_say_what_the_pad_does_here()
    {
        using GameWorld w = GameWorld.Start(Levels.Database([1], Levels.Repeat(0, "0", 40)));
        PadHints hints = Hints(w);
        GameObject strip = hints.Transform.Find("Strip")!.GameObject;
        w.Step();
        Assert.False(strip.ActiveSelf);

        w.Host.Input.LastDevice = InputDevice.Gamepad;
        w.Step();
        Assert.True(strip.ActiveSelf);
        Assert.Equal(PadHints.OnStart, hints.Current());

        w.Ui.ClickOpenModelShopPanel();
        w.Step();
        Assert.Equal(PadHints.InWindow, hints.Current());
        // B is the back key: it closes the shop the way Escape does.
        Tap(w, Key.Escape);
        Assert.False(w.Ui.ModelShopPanel!.ActiveSelf);

        w.TapToStart();
        Assert.Equal(PadHints.InPlay, hints.Current());

        w.Host.Input.LastDevice = InputDevice.Keyboard;
        w.Step();
        Assert.False(strip.ActiveSelf);
    }

    [Fact]
    public void The_shop_is_worked_from_the_keyboard()
    {
        using GameWorld w = GameWorld.Start(Levels.Database([1], Levels.Repeat(0, "0", 40)));
        w.Ui.ClickOpenModelShopPanel();
        w.Step(3);
        Assert.NotEmpty(w.Host.Ui.KeyFocus.Candidates);

        Tap(w, Key.Tab);
        Button first = w.Host.Ui.KeyFocus.Focused!;
        Assert.NotNull(first);
        Tap(w, Key.Down);
        Assert.NotSame(first, w.Host.Ui.KeyFocus.Focused);

        // Down to the lucky-draw button at the bottom and press it: the draw screen opens over the shop.
        for (int i = 0; i < 10 && w.Host.Ui.KeyFocus.Focused?.GameObject.Name != "RandomDrawButton"; i++) Tap(w, Key.Down);
        // The loop gives up after ten presses, so this check tells a button that was not reached
        // from an Enter that did nothing.
        Assert.Equal("RandomDrawButton", w.Host.Ui.KeyFocus.Focused?.GameObject.Name);
        Tap(w, Key.Enter);
        // ShopManager is the draw screen's window type, while the shop beneath it is
        // ModelShopPanel.
        Assert.True(w.Host.Ui.Windows.IsOpen<ShopManager>());
    }
}
