using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// The one-button tip window for short notices: a text and an OK button. It is made once from the application
/// controller's tip template, kept across scene loads, and shown and hidden as needed.
/// </summary>
public sealed class DialogTips : TemplateWindow<DialogTips>
{

    public Transform panelTrans = null!;
    public Text txtContent = null!;
    public Button btnOK = null!;

    private Action? onClickOk;
    private int _shown;

    /// <summary>The tip window; made from the template (activated and kept) when none exists.</summary>
    public static DialogTips Instance
    {
        get
        {
            Prefab template = WholeGameCtrl.Instance?.dialogTipsTemplate ?? ShellTemplates.DialogTips;
            return Obtain(template, keepAcrossLoads: true);
        }
    }

    /// <summary>Whether the tip window exists and is on screen.</summary>
    public static bool IsShowing => OnScreen;

    /// <summary>The notice on screen (for the window's readers and tests).</summary>
    public string Content => txtContent.Content;

    protected override void Awake() => btnOK.AddListener(ClickOk);

    protected override void OnEnable() => PopIn.Play(panelTrans);

    /// <summary>The back key answers the tip like its OK button.</summary>
    public override void OnBack() => ClickOk();

    /// <summary>Opens the window with the text; a callback waiting from an earlier notice stays in place.</summary>
    public void ShowTips(string strContent)
    {
        GameObject.SetActive(true);
        txtContent.Content = strContent ?? "";
        _shown++;
    }

    /// <summary>Opens the window with the text and runs <paramref name="onClickOk"/> when OK is pressed.</summary>
    public void ShowTips(string strContent, Action? onClickOk)
    {
        ShowTips(strContent);
        this.onClickOk = onClickOk;
    }

    /// <summary>Runs the waiting callback, then hides the window (unless the callback put up the next notice).</summary>
    public void ClickOk()
    {
        // The callback belongs to the notice it came with: it runs once, never again for a later notice.
        Action? callback = onClickOk;
        onClickOk = null;
        int shown = _shown;
        callback?.Invoke();
        if (_shown == shown) GameObject.SetActive(false);
    }
}
