using Ringfall.Engine;

namespace Ringfall.Tests.Shell;

public class ShellLayoutTests
{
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
                Dialog one = Dialog.Instance.Alert("Your progress is saved on this computer. Come back any time to go on.").SetTitle("Progress saved");
                return (one.Transform.Parent!.GameObject, one.panelTrans);
            case "dialog with cancel":
                Dialog two = Dialog.Instance.Alert("Watch a short video to unlock this model for a few hours?").SetTitle("Unlock model").SetSubmit("Watch", null).SetCancel("Cancel", null);
                return (two.Transform.Parent!.GameObject, two.panelTrans);
            case "exit question":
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
        w.Host.Ui.Layout();

        UiRect canvas = root.Rect().GetRect();
        UiRect card = cardTransform.GameObject.Rect().GetDrawRect();
        Assert.Equal(1, cardTransform.LocalScale.X, 3);
        Assert.True(Inside(card, canvas), "the card leaves the window");
        UiRect backdrop = root.Transform.Find("Backdrop")?.GameObject.Rect().GetRect() ?? cardTransform.Parent!.Find("Backdrop")!.GameObject.Rect().GetRect();
        Assert.Equal(canvas, backdrop);

        List<(string Name, UiRect Rect)> parts = cardTransform.Children
            .Where(static c => c.GameObject.ActiveSelf)
            .Select(static c => (c.GameObject.Name, c.GameObject.Rect().GetDrawRect()))
            .ToList();
        Assert.True(parts.Count >= 3);
        AssertApart(parts, card);

        foreach (Transform part in cardTransform.Children.Where(static c => c.GameObject.ActiveSelf))
        {
            UiRect box = part.GameObject.Rect().GetDrawRect();
            List<(string, UiRect)> inner = part.Children.Where(static c => c.GameObject.ActiveSelf).Select(static c => (c.GameObject.Name, c.GameObject.Rect().GetDrawRect())).ToList();
            AssertApart(inner, box);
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
        Assert.True(GameServicesOverlay.CanvasSortOrder < rate && rate < dialog && dialog < tips && tips < NativeAlert.BaseSortOrder);
    }

    private static bool Inside(UiRect inner, UiRect outer) =>
        inner.X >= outer.X - 0.01f && inner.Y >= outer.Y - 0.01f && inner.Right <= outer.Right + 0.01f && inner.Bottom <= outer.Bottom + 0.01f;

    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.Right - 0.01f && b.X < a.Right - 0.01f && a.Y < b.Bottom - 0.01f && b.Y < a.Bottom - 0.01f;

    private static void AssertApart(List<(string Name, UiRect Rect)> parts, UiRect container)
    {
        foreach ((string name, UiRect rect) in parts) Assert.True(Inside(rect, container), $"{name} sticks out");
        for (int i = 0; i < parts.Count; i++)
        {
            for (int j = i + 1; j < parts.Count; j++)
            {
                // A button's label and icon are laid over the button's own face.
                if (parts[i].Name is "Label" or "Icon" && parts[j].Name is "Label" or "Icon") continue;
                Assert.False(Overlap(parts[i].Rect, parts[j].Rect), $"{parts[i].Name} overlaps {parts[j].Name}");
            }
        }
    }

    /// <summary>
    /// The text fits its box by a generous estimate of the game font's advance (0.55 of the size, 0.6 bold),
    /// on one line, or on the lines a wrapped box holds.
    /// </summary>
    private static void AssertFits(Text t)
    {
        UiRect box = t.Rect.GetRect();
        float width = t.Content.Length * t.FontSize * (t.Bold ? 0.6f : 0.55f);
        int lines = t.Wrap ? (int)MathF.Ceiling(width / box.Width) : 1;
        Assert.True(t.Wrap || width <= box.Width, $"'{t.Content}' is too wide for its box ({width:0} > {box.Width:0})");
        Assert.True(lines * t.FontSize * 1.2f <= box.Height + 0.01f, $"'{t.Content}' needs {lines} lines, its box is {box.Height:0} high");
    }
}
