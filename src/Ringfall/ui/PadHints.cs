using System.Numerics;
using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// Once a gamepad is used, a strip along the bottom of the window says which pad button does what on the screen
/// at hand; it goes as soon as the mouse or the keyboard is used again.
/// </summary>
public sealed class PadHints : Behaviour
{
    public const int SortOrder = 2000;
    public const string InWindow = "<color=#FFB627>A</color> select   <color=#FFB627>B</color> back   <color=#FFB627>D-pad</color> move";
    public const string OnStart = "<color=#FFB627>A</color> play   <color=#FFB627>Start</color> pause";
    public const string InPlay = "Hold <color=#FFB627>A</color> or <color=#FFB627>RT</color> to smash   <color=#FFB627>Start</color> pause";
    public const string OnPanel = "<color=#FFB627>A</color> continue";
    public const string Paused = "<color=#FFB627>Start</color> resume";

    /// <summary>A window that A (Space) does not answer: the exit question and the revive offer.</summary>
    public const string InQuestion = "<color=#FFB627>B</color> back";

    private GameObject? _strip;
    private Text? _text;

    /// <summary>The hint strip on a canvas of its own over everything; hidden until a pad is used.</summary>
    public static PadHints Build(Host host)
    {
        GameObject canvas = UiBuilder.Canvas(host, "PadHints", SortOrder);
        PadHints hints = canvas.AddComponent<PadHints>();
        GameObject strip = UiBuilder.Node(canvas, "Strip");
        strip.Rect().Place(new Vector2(0.5f, 1), new Vector2(500, 26), new Vector2(0, -2), new Vector2(0.5f, 1));
        Image bg = strip.AddComponent<Image>();
        bg.Color = UiBuilder.OutlineColor.WithAlpha(0.85f);
        bg.Shape = ImageShape.Rounded;
        bg.CornerRadius = 13;
        bg.RaycastTarget = false;
        hints._text = UiBuilder.Label(strip, "Text", "", new(new Vector2(0.5f, 0.5f), new Vector2(480, 26), Vector2.Zero), UiBuilder.MinTextSize, bold: true);
        hints._strip = strip;
        strip.SetActive(false);
        return hints;
    }

    /// <summary>What the pad does on the screen at hand.</summary>
    public string Current()
    {
        IUiWindow? top = Host.Ui.Windows.Top;
        if (top is PauseWindow) return Paused;
        if (top is not null) return top.SpacePresses ? InWindow : InQuestion;
        if (Host.Pause.IsPaused) return Paused;
        UIController? ui = GameController.Instacne?.uiController;
        if (ui is null) return "";
        if (ui.tapToPlayObject.ActiveSelf) return OnStart;
        if (ui.defaultGameOverPanelEventTrigger is { ActiveInHierarchy: true } || ui.winPanel.ActiveInHierarchy) return OnPanel;
        return ui.playerController.isEnabled ? InPlay : "";
    }

    protected override void Update()
    {
        if (_strip is null || _text is null) return;
        string hint = Input.LastDevice == InputDevice.Gamepad ? Current() : "";
        _strip.SetActive(hint.Length > 0);
        if (_text.Content != hint) _text.Content = hint;
    }
}
