using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// The one-button tip window for short notices: a text and an OK button. It is made once from the application
/// controller's tip template, kept across scene loads, and shown and hidden as needed.
/// </summary>
public sealed class DialogTips : Behaviour
{

    // What this class keeps for one game run: it lives in the engine host, so a new host starts clean.
    private sealed class RunState
    {
        public DialogTips? instance;
    }

    private static readonly HostLocal<RunState> Run = new(static () => new());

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
            if (Run.Value.instance is { Alive: true }) return Run.Value.instance;
            Prefab template = WholeGameCtrl.Instance?.dialogTipsTemplate ?? ShellTemplates.DialogTips;
            GameObject go = template.Instantiate();
            Run.Value.instance = go.GetComponent<DialogTips>() ?? throw new InvalidOperationException($"Template '{template.Name}' has no {nameof(DialogTips)}.");
            GameObject.DontDestroyOnLoad(go);
            go.SetActive(true);
            return Run.Value.instance;
        }
    }

    /// <summary>Whether the tip window exists and is on screen.</summary>
    public static bool IsShowing => Run.Value.instance is { Alive: true } t && t.GameObject.ActiveInHierarchy;

    /// <summary>The notice on screen (for the window's readers and tests).</summary>
    public string Content => txtContent.Content;

    protected override void Awake() => btnOK.AddListener(ClickOk);

    protected override void OnEnable() => PopIn.Play(panelTrans);

    protected override void OnDestroy()
    {
        if (Run.Value.instance == this) Run.Value.instance = null;
    }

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
