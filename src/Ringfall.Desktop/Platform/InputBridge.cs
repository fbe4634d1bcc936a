using System.Numerics;

using Raylib_cs;

using Ringfall.Engine;

namespace Ringfall.Desktop.Platform;

/// <summary>Copies the window's mouse and keyboard into the engine's raw input once per frame.</summary>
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

    public void Feed(InputState input)
    {
        Vector2 mouse = Raylib.GetMousePosition();
        bool button = Raylib.IsMouseButtonDown(MouseButton.Left);
        // A click shorter than a frame still reaches the game as a press and a release.
        if (!button && Raylib.IsMouseButtonPressed(MouseButton.Left)) input.SetPointer(true, mouse);
        input.SetPointer(button, mouse);

        Array.Clear(_down);
        Array.Clear(_tapped);
        foreach ((KeyboardKey rk, Key ek) in KeyMap)
        {
            if (Raylib.IsKeyDown(rk)) _down[(int)ek] = true;
            else if (Raylib.IsKeyPressed(rk)) _tapped[(int)ek] = true;
        }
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
}
