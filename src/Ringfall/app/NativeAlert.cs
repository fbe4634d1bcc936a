using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// The desktop's system alert with two buttons: a modal window drawn by the game over everything else that
/// reports the index of the pressed button (0 for the first, 1 for the second) to its completion handlers and
/// closes. Like a phone's system dialog it takes the game's attention: game time stands still while any alert
/// is open and runs on as before when the last one closes. Each call opens a new alert above the others.
/// </summary>
public sealed class NativeAlert : Behaviour, IUiWindow
{
    public const int BaseSortOrder = 1000;

    // What this class keeps for one game run: it lives in the engine host, so a new host starts clean.
    private sealed class AlertState
    {
        public List<NativeAlert> open = new();
        public bool pausedByAlerts;
    }

    private static readonly HostLocal<AlertState> Alerts = new(static () => new());

    public Transform panelTrans = null!;
    public Text txtTitle = null!;
    public Text txtMessage = null!;
    public Button btnFirst = null!;
    public Text txtFirst = null!;
    public Button btnSecond = null!;
    public Text txtSecond = null!;

    private bool _answered;

    /// <summary>Raised once with the index of the pressed button.</summary>
    public event Action<int>? onComplete;

    /// <summary>The alerts on screen, oldest first.</summary>
    public static IReadOnlyList<NativeAlert> OpenAlerts => Alerts.Value.open;

    /// <summary>The card of the alert (for layout checks).</summary>
    public RectTransform Card => panelTrans.GameObject.Rect();

    /// <summary>Opens a new alert; null when there is no engine to show it on.</summary>
    public static NativeAlert? ShowTwoButton(string title, string message, string firstButton, string secondButton)
    {
        if (!Host.HasCurrent) return null;
        Host host = Host.Current;
        GameObject go = ShellTemplates.NativeAlert.Instantiate();
        NativeAlert alert = go.GetComponent<NativeAlert>()!;
        alert.txtTitle.Content = title ?? "";
        alert.txtMessage.Content = message ?? "";
        alert.txtFirst.Content = firstButton ?? "";
        alert.txtSecond.Content = secondButton ?? "";
        Canvas? canvas = go.GetComponent<Canvas>();
        if (canvas is not null) canvas.SortOrder = BaseSortOrder + Alerts.Value.open.Count;
        GameObject.DontDestroyOnLoad(go);
        Alerts.Value.open.Add(alert);
        if (!host.Pause.IsPaused)
        {
            host.Pause.SetPause(true, announce: false);
            Alerts.Value.pausedByAlerts = true;
        }
        go.SetActive(true);
        return alert;
    }

    protected override void Awake()
    {
        btnFirst.AddListener(() => Press(0));
        btnSecond.AddListener(() => Press(1));
    }

    protected override void OnEnable() => PopIn.Play(panelTrans);

    protected override void OnDestroy() => Forget();

    /// <summary>The back key answers with the second button (leave things as they were).</summary>
    public void OnBack() => Press(1);

    /// <summary>The keyboard starts on the second button: the first one may quit the game.</summary>
    public Button? InitialFocus => btnSecond;

    /// <summary>Only Enter or a click answers: Space is the smash key, and a reflex press must not quit the game.</summary>
    public bool SpacePresses => false;

    /// <summary>Answers the alert as if the button with that index had been pressed.</summary>
    public void Press(int index)
    {
        if (_answered || !Alive) return;
        _answered = true;
        GameObject.SetActive(false);
        GameObject.Destroy(GameObject);
        Forget();
        Action<int>? handlers = onComplete;
        onComplete = null;
        handlers?.Invoke(index);
    }

    private void Forget()
    {
        if (!Alerts.Value.open.Remove(this) || Alerts.Value.open.Count > 0 || !Alerts.Value.pausedByAlerts) return;
        Alerts.Value.pausedByAlerts = false;
        Host.Pause.SetPause(false, announce: false);
    }
}
