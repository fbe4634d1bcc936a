using Raylib_cs;

using Ringfall.Engine;

namespace Ringfall.Desktop.Platform;

/// <summary>The first gamepad's controls the game reads, sampled once a frame.</summary>
internal readonly record struct PadState(bool A, bool B, bool Start, bool Up, bool Down, bool Left, bool Right, float RightTrigger, float StickX, float StickY)
{
    public static readonly PadState Idle = new(false, false, false, false, false, false, false, -1f, 0f, 0f);
}

/// <summary>
/// A gamepad plays like the keyboard: A or the right trigger is Space (hold to smash, start the run, press the
/// focused button), B is Escape (the back key, the same path), Start is P (pause), the d-pad and the left stick
/// are the arrow keys (focus in windows, camera tilt in play).
/// </summary>
internal static class GamepadBridge
{
    /// <summary>Trigger (−1 released … 1 pulled) and stick travel that count as pressed.</summary>
    public const float TriggerDown = 0.5f, StickDown = 0.5f;

    public static PadState Read()
    {
        const int pad = 0;
        if (!Raylib.IsGamepadAvailable(pad)) return PadState.Idle;
        static bool Down(GamepadButton b) => Raylib.IsGamepadButtonDown(pad, b);
        return new PadState(
            Down(GamepadButton.RightFaceDown),
            Down(GamepadButton.RightFaceRight),
            Down(GamepadButton.MiddleRight),
            Down(GamepadButton.LeftFaceUp),
            Down(GamepadButton.LeftFaceDown),
            Down(GamepadButton.LeftFaceLeft),
            Down(GamepadButton.LeftFaceRight),
            Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger),
            Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX),
            Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
    }

    /// <summary>Adds the keys the pad holds to <paramref name="down"/>; answers whether the pad is in use now.</summary>
    public static bool Apply(in PadState p, bool[] down)
    {
        bool any = false;
        void Hold(Key k, bool on)
        {
            if (!on) return;
            down[(int)k] = true;
            any = true;
        }
        Hold(Key.Space, p.A || p.RightTrigger > TriggerDown);
        Hold(Key.Escape, p.B);
        Hold(Key.P, p.Start);
        Hold(Key.Up, p.Up || p.StickY < -StickDown);
        Hold(Key.Down, p.Down || p.StickY > StickDown);
        Hold(Key.Left, p.Left || p.StickX < -StickDown);
        Hold(Key.Right, p.Right || p.StickX > StickDown);
        return any;
    }
}
