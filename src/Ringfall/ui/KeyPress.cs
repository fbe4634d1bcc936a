using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// Space or Enter (a gamepad's A) presses the button this sits on while it is on screen and no window is open
/// over it: the "continue" areas of the game-over and win panels, worked from the keyboard.
/// </summary>
public sealed class KeyPress : Behaviour
{
    private Button? _button;

    protected override void Awake() => _button = GameObject.GetComponent<Button>();

    protected override void Update()
    {
        if (_button is null || Host.Ui.Windows.AnyOpen) return;
        if (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter)) _button.Click();
    }
}
