using System.Numerics;

using Ringfall.Engine;

namespace Ringfall;

/// <summary>How a model hops while the player does not hold.</summary>
public enum HopStyle
{
    /// <summary>A ball: squashes on touch-down and rolls as it hops.</summary>
    Squash,

    /// <summary>A tool: keeps its shape, rocks a little and jolts on touch-down.</summary>
    Rigid,
}

/// <summary>How a model ends when the run is lost.</summary>
public enum EndStyle
{
    /// <summary>Falls over sideways and settles flat on the platform.</summary>
    TipOver,

    /// <summary>Sticks into the platform at a slant and quivers.</summary>
    StuckIn,

    /// <summary>Spins faster and faster while it bores down and shrinks away.</summary>
    SpinOut,

    /// <summary>Loses its air: squashes flat with a wobble.</summary>
    Deflate,
}

/// <summary>
/// The skin models' animation: the hop and its touch-down while free, the pressed pose while the player holds
/// ("Down"), and the model's own end when the run is lost ("Over"). A spinning part (a drill's cone, a ball
/// rolling) and a running chain (a chainsaw) move on top of that. The visual's origin is the contact point.
/// </summary>
public sealed class ModelMotion : IAnimationDriver
{
    /// <summary>Raised through the animator each time a free model lands on the platform.</summary>
    public const string TouchDownEvent = "TouchDown";

    private static readonly int Down = Animator.StringToHash("Down");
    private static readonly int Over = Animator.StringToHash("Over");

    private float _phase;
    private float _squash;
    private float _overTime;
    private float _spinAngle;
    private float _chainOffset;
    private float _rock;

    /// <summary>Seconds of one hop.</summary>
    public float Period { get; set; } = 0.52f;

    /// <summary>Height of a hop.</summary>
    public float Height { get; set; } = 0.95f;

    /// <summary>Where the contact point rests, relative to the ball's base (on the platform's top).</summary>
    public float RestY { get; set; } = ModelTemplates.ContactY;

    public HopStyle Hop { get; set; } = HopStyle.Rigid;
    public EndStyle End { get; set; } = EndStyle.TipOver;

    /// <summary>The object that hops and ends; its origin is the contact point.</summary>
    public Transform? Visual { get; set; }

    /// <summary>A part that turns about its own <see cref="SpinAxis"/> (a drill's cone, a rolling ball).</summary>
    public Transform? Spinner { get; set; }

    public Vector3 SpinAxis { get; set; } = Vector3.UnitY;

    /// <summary>Degrees a second while free, and while held.</summary>
    public float SpinSpeed { get; set; }
    public float SpinSpeedHeld { get; set; }

    /// <summary>Half the thickness of the model lying down after <see cref="EndStyle.TipOver"/>.</summary>
    public float LyingLift { get; set; } = 0.05f;

    /// <summary>How deep <see cref="EndStyle.StuckIn"/> sinks into the platform.</summary>
    public float StuckDepth { get; set; } = 0.14f;

    /// <summary>The teeth of a chain that runs round a loop (a chainsaw), with the loop's shape.</summary>
    public Transform[] ChainTeeth { get; set; } = [];
    public Func<float, (Vector3 Position, float AngleDeg)>? ChainPath { get; set; }

    /// <summary>Loops a second of the chain while free, and while held.</summary>
    public float ChainSpeed { get; set; } = 0.6f;
    public float ChainSpeedHeld { get; set; } = 2.5f;

    public void Evaluate(Animator animator, float dt)
    {
        Transform v = Visual ?? animator.Transform;
        bool held = animator.GetBool(Down);
        if (animator.GetBool(Over))
        {
            _overTime += dt;
            EndPose(v, dt);
            return;
        }
        _overTime = 0;
        MoveParts(dt, held);
        if (held)
        {
            // Held: pressed against the platform.
            _phase = 0;
            _squash = 0;
            v.LocalPosition = new Vector3(0, RestY, 0);
            v.LocalRotation = Quaternion.Identity;
            v.LocalScale = Hop == HopStyle.Squash ? new Vector3(0.92f, 1.12f, 0.92f) : new Vector3(1, 0.97f, 1);
            return;
        }

        _phase += dt / Period;
        if (_phase >= 1f)
        {
            _phase -= MathF.Floor(_phase);
            _squash = 1f;
            animator.RaiseEvent(TouchDownEvent);
        }
        float u = _phase;
        float y = RestY + (Height * 4 * u * (1 - u));
        _squash = MathF.Max(0, _squash - (dt * 9f));
        if (Hop == HopStyle.Squash)
        {
            float s = _squash * 0.22f;
            v.LocalPosition = new Vector3(0, y, 0);
            v.LocalRotation = Quaternion.Identity;
            v.LocalScale = new Vector3(1 + s, 1 - s, 1 + s);
            return;
        }
        // A tool rocks through each hop and jolts when it lands.
        _rock += dt;
        float rock = (MathF.Sin(u * 2 * MathF.PI) * 7f) + (_squash * 4f * MathF.Sin(_rock * 40));
        float jolt = _squash * 0.08f;
        v.LocalPosition = new Vector3(0, y, 0);
        v.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rock * MathX.Deg2Rad);
        v.LocalScale = new Vector3(1 + (jolt * 0.4f), 1 - jolt, 1 + (jolt * 0.4f));
    }

    private void MoveParts(float dt, bool held)
    {
        if (Spinner is not null)
        {
            float speed = held ? SpinSpeedHeld : SpinSpeed;
            _spinAngle = (_spinAngle + (speed * dt)) % 360f;
            Spinner.LocalRotation = Quaternion.CreateFromAxisAngle(SpinAxis, _spinAngle * MathX.Deg2Rad);
        }
        if (ChainPath is not null && ChainTeeth.Length > 0)
        {
            _chainOffset = (_chainOffset + ((held ? ChainSpeedHeld : ChainSpeed) * dt)) % 1f;
            for (int i = 0; i < ChainTeeth.Length; i++)
            {
                float s = ((i / (float)ChainTeeth.Length) + _chainOffset) % 1f;
                (Vector3 p, float angle) = ChainPath(s);
                ChainTeeth[i].LocalPosition = p;
                ChainTeeth[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathX.Deg2Rad);
            }
        }
    }

    private void EndPose(Transform v, float dt)
    {
        float t = _overTime;
        switch (End)
        {
            case EndStyle.TipOver:
            {
                // Falls like a toppling stick (slow start, fast finish), then rocks to rest.
                float k = MathX.Clamp01(t / 0.45f);
                float angle = 90f * k * k;
                if (t > 0.45f) angle = 90f - (12f * MathF.Exp(-(t - 0.45f) * 7f) * MathF.Abs(MathF.Sin((t - 0.45f) * 18f)));
                v.LocalPosition = new Vector3(0, RestY + (LyingLift * k), 0);
                v.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -angle * MathX.Deg2Rad);
                v.LocalScale = Vector3.One;
                break;
            }
            case EndStyle.StuckIn:
            {
                float k = MathX.Clamp01(t / 0.12f);
                float quiver = MathF.Sin(t * 70f) * 5f * MathF.Exp(-t * 4f) * k;
                v.LocalPosition = new Vector3(0, RestY - (StuckDepth * k), 0);
                v.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, ((-14f * k) + quiver) * MathX.Deg2Rad);
                v.LocalScale = Vector3.One;
                break;
            }
            case EndStyle.SpinOut:
            {
                float k = MathX.Clamp01(t / 0.9f);
                if (Spinner is not null)
                {
                    _spinAngle = (_spinAngle + ((SpinSpeedHeld + (1400f * k)) * dt)) % 360f;
                    Spinner.LocalRotation = Quaternion.CreateFromAxisAngle(SpinAxis, _spinAngle * MathX.Deg2Rad);
                }
                _chainOffset = (_chainOffset + (ChainSpeedHeld * 2 * dt)) % 1f;
                float turn = 900f * t * k;
                v.LocalPosition = new Vector3(0, RestY - (0.55f * k * k), 0);
                v.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathX.Deg2Rad);
                v.LocalScale = new Vector3(1 - (0.6f * k));
                break;
            }
            default:
            {
                float k = MathX.Clamp01(t / 0.5f);
                float wobble = MathF.Sin(t * 26f) * 0.08f * MathF.Exp(-t * 3f);
                float sy = 1 - (0.68f * k) + wobble;
                float sxz = 1 + (0.38f * k) - (wobble * 0.5f);
                v.LocalPosition = new Vector3(0, RestY, 0);
                v.LocalRotation = Quaternion.Identity;
                v.LocalScale = new Vector3(sxz, sy, sxz);
                break;
            }
        }
    }
}
