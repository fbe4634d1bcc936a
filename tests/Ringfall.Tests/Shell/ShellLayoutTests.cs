/*
 * Opens each shell window with long texts and measures its laid-out rectangles, so that nothing
 * leaves its card, overlaps a neighbour or spills its text. Open returns a window's root and card;
 * the layout test lets the pop-in finish, lays out the interface and checks first the card, then
 * its children, then their children. A second test compares the canvas sort orders that decide
 * which window covers which.
 */
using Ringfall.Engine;

using static Ringfall.Tests.LayoutAsserts;

namespace Ringfall.Tests.Shell;

public class ShellLayoutTests
{
    /// <summary>
    /// Each name selects a case in Open. A new window needs its own case there, because an unknown
    /// name ends up in the default and measures the rating prompt.
    /// </summary>
    public static TheoryData<string> Windows => new() { "tip", "dialog", "dialog with cancel", "exit question", "rating prompt" };

    /// <summary>Opens a window with the longest texts the game shows in it; returns its root and its card.</summary>
    private static (GameObject Root, Transform Card) Open(ShellWorld w, string window)
    {
        switch (window)
        {
            case "tip":
                DialogTips.Instance.ShowTips(WholeGameCtrl.SignInFailedTip);
                return (DialogTips.Instance.GameObject, DialogTips.Instance.panelTrans);
            case "dialog":
                // The dialog sits below the canvas root, so the root is its parent, while the tip
                // and the rating prompt are their own roots.
                Dialog one = Dialog.Instance.Alert("Your progress is saved on this computer. Come back any time to go on.").SetTitle("Progress saved");
                return (one.Transform.Parent!.GameObject, one.panelTrans);
            case "dialog with cancel":
                Dialog two = Dialog.Instance.Alert("Watch a short video to unlock this model for a few hours?").SetTitle("Unlock model").SetSubmit("Watch", null).SetCancel("Cancel", null);
                return (two.Transform.Parent!.GameObject, two.panelTrans);
            case "exit question":
                // The exit question has no direct call here; the back key raises it through the
                // handler that Launch adds.
                w.BackKey();
                NativeAlert alert = NativeAlert.OpenAlerts[0];
                return (alert.GameObject, alert.panelTrans);
            default:
                RatePanel.Instance.Show();
                RatePanel.Instance.ClickStar(3);
                return (RatePanel.Instance.GameObject, RatePanel.Instance.panelTrans);
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Everything_sits_inside_its_card_and_nothing_overlaps(string window)
    {
        using ShellWorld w = new();
        w.Launch();
        (GameObject root, Transform cardTransform) = Open(w, window);
        w.StepSeconds(0.2f); // past the pop-in
        // Rectangles are read right after this, so the layout must be brought up to date first.
        w.Host.Ui.Layout();

        UiRect canvas = root.Rect().GetRect();
        UiRect card = cardTransform.GameObject.Rect().GetDrawRect();
        // The drawn rectangles below are full size only at scale 1; a card still popping in would
        // pass the bounds check too easily.
        Assert.Equal(1, cardTransform.LocalScale.X, 3);
        Assert.True(Inside(card, canvas), "the card leaves the window");
        // Depending on the window, the backdrop is a child of the root or a sibling of the card.
        // It must cover the whole canvas.
        UiRect backdrop = root.Transform.Find("Backdrop")?.GameObject.Rect().GetRect() ?? cardTransform.Parent!.Find("Backdrop")!.GameObject.Rect().GetRect();
        Assert.Equal(canvas, backdrop);

        List<(string Name, UiRect Rect)> parts = cardTransform.Children
            .Where(static c => c.GameObject.ActiveSelf)
            .Select(static c => (c.GameObject.Name, c.GameObject.Rect().GetDrawRect()))
            .ToList();
        // Guards against an empty pass: with no active children, the overlap check would have
        // nothing to compare.
        Assert.True(parts.Count >= 3);
        AssertApart(parts, card, OnButtonFace);

        // Repeats the check one level down, with each part as the container, so button labels and
        // icons are held to their own button.
        foreach (Transform part in cardTransform.Children.Where(static c => c.GameObject.ActiveSelf))
        {
            UiRect box = part.GameObject.Rect().GetDrawRect();
            List<(string, UiRect)> inner = part.Children.Where(static c => c.GameObject.ActiveSelf).Select(static c => (c.GameObject.Name, c.GameObject.Rect().GetDrawRect())).ToList();
            AssertApart(inner, box, OnButtonFace);
        }
        foreach (Text t in cardTransform.GameObject.GetComponentsInChildren<Text>()) AssertFits(t);
    }

    [Fact]
    public void The_windows_stack_in_a_sensible_order()
    {
        using ShellWorld w = new();
        w.Launch();
        int dialog = WholeGameCtrl.Instance!.GetUIRoot().GameObject.GetComponent<Canvas>()!.SortOrder;
        int tips = DialogTips.Instance.GetComponent<Canvas>()!.SortOrder;
        int rate = RatePanel.Instance.GetComponent<Canvas>()!.SortOrder;
        // The comparisons are strict because equal orders would leave it open which window covers
        // the other. A tip must stay readable over a dialog, and the exit question lies above them
        // all.
        Assert.True(GameServicesOverlay.CanvasSortOrder < rate && rate < dialog && dialog < tips && tips < NativeAlert.BaseSortOrder);
    }

    // A button's label and icon are laid over the button's own face.
    private static bool OnButtonFace(string a, string b) => a is "Label" or "Icon" && b is "Label" or "Icon";
}
