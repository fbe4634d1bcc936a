using System.Globalization;
using System.Numerics;

using Ringfall.Engine;

namespace Ringfall;

/// <summary>A button of a <see cref="Dialog"/> given through the parameter table: its label and its callback.</summary>
public sealed class DialogParams
{
    public string btnText = "";
    public Action? callBack;

    public DialogParams()
    {
    }

    public DialogParams(string btnText, Action? callBack)
    {
        this.btnText = btnText;
        this.callBack = callBack;
    }
}

/// <summary>
/// The modal message window: a title, a text, a submit button and an optional cancel button, each with its own
/// callback. It is made from the application controller's template on first use, configured by chained calls
/// (<c>Dialog.Instance.Alert("…").SetCancel("No", …)</c>) or by a table of named parameters, and destroyed
/// when it closes; the pressed button's callback runs after the closing animation.
/// </summary>
public sealed class Dialog : TemplateWindow<Dialog>
{
    public const string DIALOG_KEY_TITLE = "title";
    public const string DIALOG_KEY_CONTENT = "content";
    public const string DIALOG_KEY_SUBMIT = "submit";
    public const string DIALOG_KEY_CANCEL = "cancel";

    public Text txtTitle = null!;
    public Text txtContent = null!;
    public Button btnSubmit = null!;
    public Text txtSubmit = null!;
    public Button btnCancel = null!;
    public Text txtCancel = null!;
    public Transform panelTrans = null!;

    private Action? onSubmit;
    private Action? onCancel;
    private Action? curDelegate;
    private bool _closing;

    public static string Path => "Dialog";

    /// <summary>The dialog; made from the template (and activated) when none exists or the last one is closing.</summary>
    public static Dialog Instance
    {
        get
        {
            // A dialog on its way out keeps its own callback; a new message gets a window of its own.
            Prefab template = WholeGameCtrl.Instance?.dialogTemplate ?? ShellTemplates.Dialog;
            return Obtain(template, keepAcrossLoads: false, static d => !d.IsClosing);
        }
    }

    /// <summary>Whether a dialog exists and is on screen.</summary>
    public static bool CheckActivity() => OnScreen;

    /// <summary>Whether the dialog is playing its closing animation (its buttons no longer answer).</summary>
    public bool IsClosing => _closing;

    protected override void OnEnable() => PopIn.Play(panelTrans);


    /// <summary>Resets the buttons and callbacks, puts the dialog on the front canvas and shows it.</summary>
    public Dialog Alert()
    {
        btnCancel.GameObject.SetActive(false);
        btnSubmit.GameObject.SetActive(true);
        RectTransform submit = btnSubmit.GameObject.Rect();
        submit.AnchoredPosition = new Vector2(0, submit.AnchoredPosition.Y);
        onSubmit = null;
        onCancel = null;
        curDelegate = null;

        Transform root = WholeGameCtrl.Instance is WholeGameCtrl ctrl ? ctrl.GetUIRoot() : ShellTemplates.StandaloneFrontCanvas(Host).Transform;
        Transform.SetParent(root, worldPositionStays: false);
        Transform.LocalScale = Vector3.One;
        Transform.LocalPosition = Vector3.Zero;
        GameObject.SetActive(true);
        return this;
    }

    public Dialog Alert(string str)
    {
        Alert();
        txtContent.Content = str ?? "";
        return this;
    }

    /// <summary>Alert with a table: "title" and "content" as text, "submit" and "cancel" as <see cref="DialogParams"/>.</summary>
    public Dialog Alert(IDictionary<string, object?>? pms)
    {
        Alert();
        if (pms is null) return this;
        if (pms.TryGetValue(DIALOG_KEY_TITLE, out object? title)) SetTitle(AsText(title));
        if (pms.TryGetValue(DIALOG_KEY_CONTENT, out object? content)) SetContent(AsText(content));
        if (pms.TryGetValue(DIALOG_KEY_SUBMIT, out object? submit))
        {
            if (submit is DialogParams s) SetSubmit(s.btnText, s.callBack);
            else Log.Error($"Dialog: \"{DIALOG_KEY_SUBMIT}\" must be a {nameof(DialogParams)}; the button keeps its label and runs nothing.");
        }
        if (pms.TryGetValue(DIALOG_KEY_CANCEL, out object? cancel))
        {
            if (cancel is DialogParams c) SetCancel(c.btnText, c.callBack);
            else Log.Error($"Dialog: \"{DIALOG_KEY_CANCEL}\" must be a {nameof(DialogParams)}; no cancel button is shown.");
        }
        GameObject.SetActive(true);
        return this;
    }

    public Dialog SetTitle(string title)
    {
        txtTitle.Content = title ?? "";
        return this;
    }

    public Dialog SetContent(string content)
    {
        txtContent.Content = content ?? "";
        return this;
    }

    public Dialog SetSubmit(string? buttonText, Action? buttonDelegate)
    {
        onSubmit = buttonDelegate;
        if (!string.IsNullOrEmpty(buttonText)) txtSubmit.Content = buttonText;
        return this;
    }

    /// <summary>Shows the cancel button; the submit button moves to the mirror place of it, so the two sit side by side.</summary>
    public Dialog SetCancel(string? buttonText, Action? cancelDelegate)
    {
        onCancel = cancelDelegate;
        btnCancel.GameObject.SetActive(true);
        Vector2 cancelAt = btnCancel.GameObject.Rect().AnchoredPosition;
        btnSubmit.GameObject.Rect().AnchoredPosition = new Vector2(-cancelAt.X, cancelAt.Y);
        if (!string.IsNullOrEmpty(buttonText)) txtCancel.Content = buttonText;
        return this;
    }

    /// <summary>Bound to the buttons: true for submit, false for cancel.</summary>
    public void OnButtonClick(bool isSubmit)
    {
        if (_closing) return;
        curDelegate = isSubmit ? onSubmit : onCancel;
        OnClose();
    }

    /// <summary>Shrinks the panel, then destroys the dialog and runs the pressed button's callback.</summary>
    public void OnClose()
    {
        // A second press during the animation must not run the callback twice.
        if (_closing || !Alive) return;
        _closing = true;
        btnSubmit.Interactable = false;
        btnCancel.Interactable = false;
        PopIn.Out(panelTrans, Finish);
    }

    private void Finish()
    {
        Release();
        GameObject.Destroy(GameObject);
        Action? then = curDelegate;
        curDelegate = null;
        then?.Invoke();
    }

    /// <summary>The back key cancels when there is a cancel button, else answers the only button.</summary>
    public override void OnBack() => OnButtonClick(isSubmit: !btnCancel.GameObject.ActiveSelf);

    private static string AsText(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
}
