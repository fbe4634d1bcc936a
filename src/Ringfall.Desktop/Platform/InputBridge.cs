using System.Numerics;

using Raylib_cs;

using Ringfall.Engine;

namespace Ringfall.Desktop.Platform;

/// <summary>Copies the window's mouse, keyboard and gamepad into the engine's raw input once per frame.</summary>
internal sealed class InputBridge
{
    /// <summary>Sideways tilt, in g, that A/D or the arrow keys stand in for.</summary>
    public const float TiltAmount = 0.6f;

    private static readonly (KeyboardKey Raylib, Key Engine)[] KeyMap =
    [
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.P, Key.P),
        (KeyboardKey.A, Key.A),
        (KeyboardKey.D, Key.D),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.F1, Key.F1),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Home, Key.Home),
        (KeyboardKey.End, Key.End),
        (KeyboardKey.LeftShift, Key.Shift),
        (KeyboardKey.RightShift, Key.Shift),
    ];

    /// <summary>Keys whose system repeat reaches a text field (held Backspace deletes on).</summary>
    private static readonly (KeyboardKey Raylib, Key Engine)[] RepeatKeys =
    [
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
    ];

    /// <summary>Longest pasted text taken from the clipboard, in UTF-16 units (a field keeps far less).</summary>
    public const int MaxPasteLength = 4096;

    private static readonly int KeyCount = Enum.GetValues<Key>().Max(static k => (int)k) + 1;

    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _tapped = new bool[KeyCount];

    private readonly bool _quiet;
    private readonly List<int> _pressedKeys = new(8);

    /// <summary>Made once the window is open, so the click hook can reach it; a quiet bridge feeds nothing.</summary>
    public InputBridge(Log log, bool quiet = false)
    {
        _quiet = quiet;
        ButtonPressHook.Install(log);
    }

    /// <summary>
    /// Takes this frame's pressed keys from raylib's queue, which keeps a key tapped and released within one
    /// input poll (its key state does not); call once a frame, before <see cref="Feed"/>.
    /// </summary>
    public IReadOnlyList<int> BeginFrame()
    {
        _pressedKeys.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _pressedKeys.Add(k);
        return _pressedKeys;
    }

    public void Feed(InputState input)
    {
        // A screen played by the game itself for a screenshot: the window's idle mouse must not undo its input.
        if (_quiet) return;
        Vector2 mouse = Raylib.GetMousePosition();
        bool button = Raylib.IsMouseButtonDown(MouseButton.Left);
        // Raylib's own pressed flag misses a click whose press and release came in one poll; the hook does not.
        int presses = ButtonPressHook.Installed ? ButtonPressHook.TakePresses(MouseButton.Left) : (Raylib.IsMouseButtonPressed(MouseButton.Left) ? 1 : 0);
        FeedButton(input, button, presses > 0, mouse);

        Array.Clear(_down);
        Array.Clear(_tapped);
        // Alt+Enter switches full screen: that Enter is not the game's.
        bool alt = WindowPlacement.AltHeld();
        foreach ((KeyboardKey rk, Key ek) in KeyMap)
        {
            if (alt && ek == Key.Enter) continue;
            if (Raylib.IsKeyDown(rk)) _down[(int)ek] = true;
        }
        // A key in this frame's queue that is up again was tapped between two frames.
        foreach (int k in _pressedKeys)
        {
            foreach ((KeyboardKey rk, Key ek) in KeyMap)
            {
                if ((int)rk == k && !_down[(int)ek] && !(alt && ek == Key.Enter)) _tapped[(int)ek] = true;
            }
        }
        bool keyboard = _pressedKeys.Count > 0;
        if (GamepadBridge.Apply(GamepadBridge.Read(), _down)) input.LastDevice = InputDevice.Gamepad;
        else if (keyboard) input.LastDevice = InputDevice.Keyboard;
        else if (presses > 0 || Raylib.GetMouseDelta() != Vector2.Zero) input.LastDevice = InputDevice.Pointer;

        for (int k = 1; k < _down.Length; k++)
        {
            Key key = (Key)k;
            if (_tapped[k] && !_down[k]) input.SetKey(key, true);
            input.SetKey(key, _down[k]);
        }

        foreach ((KeyboardKey rk, Key ek) in RepeatKeys)
        {
            if (Raylib.IsKeyPressedRepeat(rk)) input.RepeatKey(ek);
        }
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if ((ctrl && Raylib.IsKeyPressed(KeyboardKey.V)) || (shift && Raylib.IsKeyPressed(KeyboardKey.Insert)))
        {
            string? clip = Raylib.GetClipboardText_();
            if (!string.IsNullOrEmpty(clip)) input.Paste(clip.Length <= MaxPasteLength ? clip : clip[..MaxPasteLength]);
        }

        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (cp <= 0xFFFF)
            {
                input.TypeChar((char)cp);
            }
            else if (cp <= 0x10FFFF)
            {
                string pair = char.ConvertFromUtf32(cp);
                input.TypeChar(pair[0]);
                input.TypeChar(pair[1]);
            }
        }

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.SetScroll(wheel);

        // Letters and arrows typed into a text field do not tilt the camera behind it.
        float tilt = 0;
        if (!input.TextCaptured && (_down[(int)Key.A] || _down[(int)Key.Left])) tilt -= TiltAmount;
        if (!input.TextCaptured && (_down[(int)Key.D] || _down[(int)Key.Right])) tilt += TiltAmount;
        input.SetAcceleration(new Vector3(tilt, 0, 0));
    }

    /// <summary>
    /// Hands the button to the engine; a press seen since the last frame with the button up again is a whole
    /// click, given as a press and a release so the engine shows it as down for one frame and up the next.
    /// </summary>
    internal static void FeedButton(InputState input, bool down, bool pressedSinceLastFrame, Vector2 position)
    {
        if (pressedSinceLastFrame && !down) input.SetPointer(true, position);
        input.SetPointer(down, position);
    }
}
