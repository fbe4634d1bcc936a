/*
 * Checks which window the back key reaches when several are open. A test opens windows over the
 * running shop game, presses Escape, and looks at which one closed and what is now on top of the
 * window stack. One press closes one window, and the exit question comes up once the stack is
 * empty.
 */
using Ringfall.Engine;
using Ringfall.Tests.Shop;

namespace Ringfall.Tests.Shell;

public class WindowStackTests
{
    /// <summary>
    /// The release matters as much as the press: without it a second call would find the key still
    /// held and not count as a new press.
    /// </summary>
    private static void BackKey(ShopGameWorld w)
    {
        w.Host.Input.SetKey(Key.Escape, true);
        w.Step();
        w.Host.Input.SetKey(Key.Escape, false);
        w.Step();
    }

    [Fact]
    public void Escape_in_the_open_shop_closes_the_shop_and_asks_nothing()
    {
        using ShopGameWorld w = ShopGameWorld.Start();
        w.Ui.ClickOpenModelShopPanel();
        w.Step();
        Assert.True(ModelShopPanel.IsOpen);
        Assert.IsType<ModelShopPanel>(w.Host.Ui.Windows.Top);

        BackKey(w);

        Assert.False(w.ShopPanel.ActiveSelf);
        Assert.False(ModelShopPanel.IsOpen);
        Assert.Empty(NativeAlert.OpenAlerts);
        Assert.False(w.Host.Ui.Windows.AnyOpen);
    }

    [Fact]
    public void Escape_goes_to_the_top_window_first_then_the_one_under_it_then_asks_to_exit()
    {
        using ShopGameWorld w = ShopGameWorld.Start();
        w.Ui.ClickOpenModelShopPanel();
        w.Step();
        // The random draw opens over the model shop, so the stack is two deep and needs two
        // presses.
        ModelShopPanel.Instance!.ClickOpenRandomDraw();
        w.Step();
        Assert.IsType<ShopManager>(w.Host.Ui.Windows.Top);

        BackKey(w);
        Assert.False(ShopManager.Instance!.GameObject.ActiveInHierarchy);
        Assert.True(ModelShopPanel.IsOpen);

        BackKey(w);
        Assert.False(ModelShopPanel.IsOpen);
        Assert.Empty(NativeAlert.OpenAlerts);

        Assert.False(w.Host.Ui.Windows.AnyOpen);

        // On the bare game screen the key reaches the exit question.
        new GameObject("Shell", w.Host).AddComponent<AndroidBackButtonHandler>();
        // The handler was added just now, after the stack emptied, so this press has no window to
        // close and raises the question.
        BackKey(w);
        Assert.Single(NativeAlert.OpenAlerts);
    }

    [Fact]
    public void A_tip_over_the_shop_takes_the_key_before_the_shop()
    {
        using ShopGameWorld w = ShopGameWorld.Start();
        w.Ui.ClickOpenModelShopPanel();
        w.Step();
        DialogTips.Instance.ShowTips("Watch a video to unlock");
        w.Step();

        BackKey(w);

        // One press must not do both: the tip goes and the shop beneath stays open.
        Assert.False(DialogTips.IsShowing);
        Assert.True(ModelShopPanel.IsOpen);
    }
}
