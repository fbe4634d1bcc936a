using System.Globalization;
using System.Numerics;
using Ringfall.Engine;

namespace Ringfall;

/// <summary>Gently pulses a UI element so a prompt draws the eye.</summary>
public sealed class Pulse : Behaviour
{
    private float _t;

    public Transform? Target { get; set; }
    public float Amount { get; set; } = 0.12f;
    public float Speed { get; set; } = 3.2f;

    /// <summary>Starts the pulse again from its rest size.</summary>
    public void Restart()
    {
        _t = 0;
        (Target ?? Transform).LocalScale = Vector3.One;
    }

    protected override void Update()
    {
        Transform t = Target ?? Transform;
        _t += Time.UnscaledDeltaTime * Speed;
        float s = 1 + (MathF.Sin(_t) * Amount);
        t.LocalScale = new Vector3(s, s, 1);
    }
}

/// <summary>On the desktop, Space on the start screen starts the run like a tap does.</summary>
public sealed class StartKey : Behaviour
{
    public Action? OnStart { get; set; }

    protected override void Update()
    {
        // Space must not start a run under a window the player is looking at.
        if (Input.GetKeyDown(Key.Space) && !Host.Ui.Windows.AnyOpen) OnStart?.Invoke();
    }
}

/// <summary>Shows the best score on the start screen when there is one.</summary>
public sealed class BestScoreLabel : Behaviour
{
    public Text? Label { get; set; }

    protected override void Start() => Refresh();

    /// <summary>Shows the best score stored now.</summary>
    public void Refresh()
    {
        if (Label is null) return;
        int best = GameController.BestScore;
        Label.Content = best > 0 ? "BEST  " + best.ToString(CultureInfo.InvariantCulture) : "";
    }
}

/// <summary>Mirrors a text field's value (or its placeholder) into its label, with a caret while focused.</summary>
public sealed class InputFieldView : Behaviour
{
    private InputField? _field;
    private float _blink;

    public Text? Text { get; set; }

    public Color TextColor { get; set; } = new(0.13f, 0.13f, 0.13f);

    public Color PlaceholderColor { get; set; } = new(0.4f, 0.4f, 0.45f);

    protected override void Awake() => _field = GameObject.GetComponent<InputField>();

    /// <summary>Starts the caret's blink again.</summary>
    public void Restart() => _blink = 0;

    protected override void Update()
    {
        if (_field is null || Text is null) return;
        _blink += Time.UnscaledDeltaTime;
        // The caret is drawn by the text at its place in the value, so the text never shifts as it blinks.
        bool caret = _field.IsFocused && ((int)(_blink * 2) % 2 == 0);
        bool empty = _field.Value.Length == 0;
        Text.RichText = false;
        Text.Content = empty && !_field.IsFocused ? _field.Placeholder : _field.Value;
        Text.CaretIndex = caret ? _field.CaretIndex : -1;
        Text.Color = empty && !_field.IsFocused ? PlaceholderColor : TextColor;
    }
}
