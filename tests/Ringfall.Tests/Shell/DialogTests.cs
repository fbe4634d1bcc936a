/*
 * Covers the two in-game message windows: DialogTips, a single notice with an OK button that is
 * reused, and Dialog, a question with a submit and an optional cancel button that is destroyed
 * once answered. A Dialog is filled by chained calls or from a table, and after a button press it
 * plays a closing animation before the callback runs, so tests step about 0.2 seconds before
 * looking at the result. A tip closes and runs its callback directly in ClickOk. Other tests cover
 * pausing, scene loads, callbacks that open the next window and taps kept from the game below.
 */
using System.Numerics;

using Ringfall.Engine;

namespace Ringfall.Tests.Shell;

public class DialogTests
{
    /// <summary>
    /// Reads X alone, as a single number to follow the pop-in by.
    /// </summary>
    private static float ScaleOf(Transform t) => t.LocalScale.X;

    [Fact]
    public void A_tip_replaces_its_text_while_open_and_one_ok_closes_it()
    {
        using ShellWorld w = new();
        w.Launch();
        DialogTips.Instance.ShowTips("First notice");
        w.Step();
        DialogTips.Instance.ShowTips("Second notice");
        w.Step();

        Assert.Equal("Second notice", DialogTips.Instance.Content);
        // The second notice reuses the open window, so one OK is enough to clear both.
        Assert.Single(w.Host.Objects.FindObjectsOfType<DialogTips>());
        w.Tap(DialogTips.Instance.btnOK);
        Assert.False(DialogTips.IsShowing);
    }

    [Fact]
    public void A_tip_callback_runs_once_on_ok_and_not_again_for_a_later_notice()
    {
        using ShellWorld w = new();
        int ran = 0;
        DialogTips.Instance.ShowTips("Draw failed", () => ran++);
        DialogTips.Instance.ShowTips("Still failed"); // the same window: its callback stays
        DialogTips.Instance.ClickOk();
        Assert.Equal(1, ran);

        // The callback was dropped when it ran, so the same window can show a later notice without
        // running it again.
        DialogTips.Instance.ShowTips("Another notice");
        DialogTips.Instance.ClickOk();
        Assert.Equal(1, ran);
        Assert.False(DialogTips.IsShowing);
    }

    [Fact]
    public void A_tip_callback_may_put_up_the_next_notice()
    {
        using ShellWorld w = new();
        // The callback shows a new notice in the very window that is being closed. If closing were
        // completed after the callback, it would hide "Step two" straight away.
        DialogTips.Instance.ShowTips("Step one", () => DialogTips.Instance.ShowTips("Step two"));
        DialogTips.Instance.ClickOk();
        Assert.True(DialogTips.IsShowing);
        Assert.Equal("Step two", DialogTips.Instance.Content);
    }

    [Fact]
    public void The_tip_window_is_kept_across_scene_loads()
    {
        using ShellWorld w = new();
        // An empty scene, there only to give the load a target.
        w.Host.Scenes.Register(1, static _ => { });
        DialogTips tips = DialogTips.Instance;
        // OK hides the tip but does not destroy it, which is why the same object can still be
        // there after the load.
        tips.ClickOk();
        w.Host.Scenes.Load(1);
        w.Step();
        Assert.Same(tips, DialogTips.Instance);
        Assert.True(tips.Alive);
    }

    [Fact]
    public void Windows_pop_in_in_real_time_while_the_game_is_paused()
    {
        using ShellWorld w = new();
        w.Launch();
        // Pausing before the windows open means a pop-in driven by game time would stay at its
        // start scale.
        w.Host.Pause.SetPause(true, announce: false);
        DialogTips tips = DialogTips.Instance;
        Dialog dialog = Dialog.Instance.Alert("Paused question");

        // No frame has run yet, so both windows must already stand at the start scale instead of
        // flashing at full size first.
        Assert.Equal(PopIn.StartScale, ScaleOf(tips.panelTrans));
        Assert.Equal(PopIn.StartScale, ScaleOf(dialog.panelTrans));
        w.Step();
        w.StepSeconds(PopIn.Seconds);

        // Game time is still stopped, so the growth to full scale can only have come from real
        // time.
        Assert.Equal(0, w.Host.Time.TimeScale);
        Assert.Equal(1, ScaleOf(tips.panelTrans), 3);
        Assert.Equal(1, ScaleOf(dialog.panelTrans), 3);
    }

    [Fact]
    public void Alert_with_cancel_shows_two_buttons_side_by_side_and_cancel_runs_only_its_callback_after_closing()
    {
        using ShellWorld w = new();
        WholeGameCtrl ctrl = w.Launch();
        List<string> ran = new();
        Dialog d = Dialog.Instance.Alert("Leave the shop?").SetTitle("Shop").SetSubmit("Leave", () => ran.Add("submit")).SetCancel("Stay", () => ran.Add("cancel"));
        w.StepSeconds(0.2f);

        // With a controller launched, the dialog hangs under that controller's UI root.
        Assert.Same(ctrl.GetUIRoot(), d.Transform.Parent);
        Assert.True(Dialog.CheckActivity());
        Assert.True(d.btnCancel.GameObject.ActiveSelf);
        Vector2 submitAt = d.btnSubmit.GameObject.Rect().AnchoredPosition, cancelAt = d.btnCancel.GameObject.Rect().AnchoredPosition;
        // The buttons mirror each other around the centre: with cancel at (x, y), submit is at
        // (-x, y). The next check rules out x = 0, where both would lie on top of each other and
        // still pass.
        Assert.Equal(new Vector2(-cancelAt.X, cancelAt.Y), submitAt);
        Assert.NotEqual(0, cancelAt.X);
        Assert.Equal(("Shop", "Leave the shop?", "Leave", "Stay"), (d.txtTitle.Content, d.txtContent.Content, d.txtSubmit.Content, d.txtCancel.Content));

        // Game time stopped: the closing animation still runs.
        w.Host.Pause.SetPause(true, announce: false);
        // Press and release are sent by hand, a frame each, so the dialog can be examined right
        // after the release.
        w.Host.Input.SetPointer(true, d.btnCancel.GameObject.Rect().GetDrawRect().Center);
        w.Step();
        w.Host.Input.SetPointer(false, d.btnCancel.GameObject.Rect().GetDrawRect().Center);
        w.Step();
        // The answer is taken, but the callback waits until the closing animation has ended.
        Assert.Empty(ran);
        Assert.True(d.IsClosing);

        w.StepSeconds(0.2f);
        Assert.Equal(["cancel"], ran);
        Assert.False(d.Alive);
        Assert.False(Dialog.CheckActivity());
        // The closed dialog is gone for good, so asking for Instance builds another.
        Assert.NotSame(d, Dialog.Instance);
    }

    [Fact]
    public void A_table_with_only_content_shows_one_submit_button_with_its_template_label_and_the_title_unchanged()
    {
        using ShellWorld w = new();
        w.Launch();
        // The content is a number on purpose: table values are objects and are shown as their
        // text.
        Dialog d = Dialog.Instance.Alert(new Dictionary<string, object?> { [Dialog.DIALOG_KEY_CONTENT] = 42 });

        Assert.Equal(("Notice", "42", "OK"), (d.txtTitle.Content, d.txtContent.Content, d.txtSubmit.Content));
        Assert.True(d.btnSubmit.GameObject.ActiveSelf);
        Assert.False(d.btnCancel.GameObject.ActiveSelf);
        // Without a cancel button, submit moves to the centre.
        Assert.Equal(0, d.btnSubmit.GameObject.Rect().AnchoredPosition.X);
    }

    [Fact]
    public void A_full_table_sets_title_text_and_both_buttons()
    {
        using ShellWorld w = new();
        w.Launch();
        List<string> ran = new();
        // DialogParams pairs a button's label with its callback; giving a cancel entry is what
        // makes the second button appear.
        Dialog d = Dialog.Instance.Alert(new Dictionary<string, object?>
        {
            [Dialog.DIALOG_KEY_TITLE] = "Revive",
            [Dialog.DIALOG_KEY_CONTENT] = "Watch a video to go on?",
            [Dialog.DIALOG_KEY_SUBMIT] = new DialogParams("Watch", () => ran.Add("watch")),
            [Dialog.DIALOG_KEY_CANCEL] = new DialogParams("Skip", () => ran.Add("skip")),
        });
        Assert.Equal(("Revive", "Watch a video to go on?", "Watch", "Skip"), (d.txtTitle.Content, d.txtContent.Content, d.txtSubmit.Content, d.txtCancel.Content));
        Assert.True(d.btnCancel.GameObject.ActiveSelf);

        w.Tap(d.btnSubmit);
        w.StepSeconds(0.2f);
        Assert.Equal(["watch"], ran);
    }

    [Fact]
    public void A_button_without_callback_closes_and_runs_nothing_and_a_second_press_is_ignored()
    {
        using ShellWorld w = new();
        w.Launch();
        int ran = 0;
        Dialog d = Dialog.Instance.Alert("Saved.");
        d.OnButtonClick(true);
        // The dialog is already closing, so this press must neither fail nor count as a second
        // answer.
        d.OnButtonClick(false);
        w.StepSeconds(0.2f);
        Assert.False(d.Alive);
        Assert.Empty(w.Exceptions);

        Dialog twice = Dialog.Instance.Alert("Again").SetSubmit("", () => ran++);
        // Two presses and a direct OnClose reach the same dialog, yet its callback runs only once.
        twice.OnButtonClick(true);
        twice.OnButtonClick(true);
        twice.OnClose();
        w.StepSeconds(0.2f);
        Assert.Equal(1, ran);
        Assert.Equal("OK", twice.txtSubmit.Content); // an empty label keeps the template's
    }

    [Fact]
    public void A_callback_can_open_the_next_dialog()
    {
        using ShellWorld w = new();
        w.Launch();
        Dialog? next = null;
        // The callback runs after the first dialog has closed, so Instance hands it a new dialog
        // and not the one going away.
        Dialog first = Dialog.Instance.Alert("One").SetSubmit("Next", () => next = Dialog.Instance.Alert("Two"));
        first.OnButtonClick(true);
        w.StepSeconds(0.2f);

        Assert.NotNull(next);
        Assert.NotSame(first, next);
        Assert.True(next.Alive);
        Assert.True(Dialog.CheckActivity());
        Assert.Equal("Two", next.txtContent.Content);
    }

    [Fact]
    public void A_message_sent_while_a_dialog_is_closing_gets_a_dialog_of_its_own()
    {
        using ShellWorld w = new();
        w.Launch();
        List<string> ran = new();
        Dialog closing = Dialog.Instance.Alert("Old").SetSubmit("", () => ran.Add("old"));
        closing.OnButtonClick(true);
        // The old dialog is still animating here. Reusing it would lose the new message when it is
        // destroyed.
        Dialog fresh = Dialog.Instance.Alert("New").SetSubmit("", () => ran.Add("new"));
        w.StepSeconds(0.2f);

        Assert.NotSame(closing, fresh);
        // Only the answered dialog runs its callback; the new one is still waiting for its answer.
        Assert.Equal(["old"], ran);
        Assert.True(fresh.Alive);
        // The old dialog's removal must not clear the record of the newer one that has taken its
        // place.
        Assert.True(Dialog.CheckActivity());
        Assert.Equal("New", fresh.txtContent.Content);
    }

    [Fact]
    public void Alert_resets_buttons_and_forgets_callbacks()
    {
        using ShellWorld w = new();
        w.Launch();
        int ran = 0;
        Dialog d = Dialog.Instance.Alert("A").SetSubmit("Yes", () => ran++).SetCancel("No", () => ran++);
        // Alerting again must not inherit anything from "A": the cancel button, the shifted submit
        // button and both callbacks all have to go.
        d = Dialog.Instance.Alert("B");

        Assert.False(d.btnCancel.GameObject.ActiveSelf);
        Assert.Equal(0, d.btnSubmit.GameObject.Rect().AnchoredPosition.X);
        // Only X returns to 0; Y stays on the row the two buttons share.
        Assert.Equal(ShellTemplates.DialogCancelOffset.Y, d.btnSubmit.GameObject.Rect().AnchoredPosition.Y);
        d.OnButtonClick(true);
        w.StepSeconds(0.2f);
        Assert.Equal(0, ran);
    }

    [Fact]
    public void A_dialog_without_a_controller_opens_on_a_front_canvas_of_its_own()
    {
        using ShellWorld w = new();
        // Launch is left out on purpose, so there is no controller whose UI root could hold the
        // dialog.
        Dialog d = Dialog.Instance.Alert("No controller yet");
        Canvas canvas = d.Transform.Parent!.GameObject.GetComponent<Canvas>()!;
        Assert.Equal(WholeGameCtrl.FrontCanvasSortOrder, canvas.SortOrder);
        // The canvas made for the dialog has to outlive a scene load, or the dialog would vanish
        // with its parent.
        Assert.True(d.Transform.Parent.GameObject.KeepOnLoad);
    }

    [Fact]
    public void The_modal_backdrop_takes_taps_so_the_game_below_does_not_see_them()
    {
        using ShellWorld w = new();
        w.Launch();
        int below = 0;
        // A canvas with sort order 0 and a tap area stands in for the game underneath the dialog.
        GameObject game = UiBuilder.Canvas(w.Host, "Game", 0);
        UiBuilder.TapArea(game, "Tap", () => below++);
        Dialog.Instance.Alert("Modal");
        // This point misses the dialog's buttons, as the dialog staying open shows, so only the
        // backdrop can have kept the tap from the area below.
        w.Tap(new Vector2(20, 20));
        Assert.Equal(0, below);
        Assert.True(Dialog.CheckActivity());
    }
}
