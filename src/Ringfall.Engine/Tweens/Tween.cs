using System.Numerics;

namespace Ringfall.Engine;

/// <summary>
/// One running tween. Tween objects are recycled once finished, so keep a reference only while
/// <see cref="IsActive"/> holds for the <see cref="Id"/> you saw.
/// </summary>
public sealed class Tween
{
    internal enum TweenKind { MoveX, MoveY, MoveZ, MoveXY, Move, LocalMove, LocalRotate, Rotate, LocalScale, Float }

    internal TweenKind Kind;
    internal Transform? Target;
    internal Vector3 FromV, ToV;
    internal Quaternion FromQ, ToQ;
    internal float FromF, ToF;
    internal Action<float>? Setter;
    internal float Duration;
    internal float Elapsed;
    internal int CreatedFrame;
    internal bool Killed;
    internal Action? Complete;

    /// <summary>Changes every time the object is reused.</summary>
    public int Id { get; internal set; }
    public Ease EaseKind { get; internal set; } = Ease.OutQuad;
    public bool Realtime { get; internal set; }
    public bool IsActive { get; internal set; }

    public Tween SetEase(Ease ease) { EaseKind = ease; return this; }

    /// <summary>Advance by real (unscaled) time instead of game time.</summary>
    public Tween SetRealtime(bool realtime = true) { Realtime = realtime; return this; }

    /// <summary>Called once when the tween reaches its end value (not when killed).</summary>
    public Tween OnComplete(Action complete) { Complete = complete; return this; }

    /// <summary>Stops the tween where it is; with complete, jumps to the end and runs the completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive || Killed) return;
        if (complete)
        {
            Apply(1f);
            Action? c = Complete;
            Killed = true;
            c?.Invoke();
        }
        Killed = true;
    }

    internal void Apply(float p)
    {
        // The last step lands exactly on the end value: a blend at 1 can miss it by a rounding step.
        bool end = p >= 1f;
        float e = end ? 1f : Easing.Evaluate(EaseKind, p);
        float f = end ? ToF : MathX.Lerp(FromF, ToF, e);
        switch (Kind)
        {
            case TweenKind.MoveX: { Vector3 v = Target!.Position; v.X = f; Target.Position = v; break; }
            case TweenKind.MoveY: { Vector3 v = Target!.Position; v.Y = f; Target.Position = v; break; }
            case TweenKind.MoveZ: { Vector3 v = Target!.Position; v.Z = f; Target.Position = v; break; }
            case TweenKind.MoveXY: { Vector3 v = Target!.Position; v.X = end ? ToV.X : MathX.Lerp(FromV.X, ToV.X, e); v.Y = end ? ToV.Y : MathX.Lerp(FromV.Y, ToV.Y, e); Target.Position = v; break; }
            case TweenKind.Move: Target!.Position = end ? ToV : FromV + ((ToV - FromV) * e); break;
            case TweenKind.LocalMove: Target!.LocalPosition = end ? ToV : FromV + ((ToV - FromV) * e); break;
            case TweenKind.LocalRotate: Target!.LocalRotation = end ? ToQ : Quaternion.Lerp(FromQ, ToQ, e); break;
            case TweenKind.Rotate: Target!.Rotation = end ? ToQ : Quaternion.Lerp(FromQ, ToQ, e); break;
            case TweenKind.LocalScale: Target!.LocalScale = end ? ToV : FromV + ((ToV - FromV) * e); break;
            case TweenKind.Float: Setter!(f); break;
        }
    }
}
