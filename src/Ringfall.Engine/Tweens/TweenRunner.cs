/*
 * Running tweens sit in one list and finished ones go back to a pool. A creating method draws a
 * tween through Make, then records its start and end values. The frame loop calls Advance, which
 * applies progress to the listed tweens, flags those that end as Killed, and lets Recycle take
 * flagged ones out. Killing a tween only sets the flag, so callbacks may create or kill tweens
 * during a pass without shifting the indexes in use.
 */
using System.Numerics;

namespace Ringfall.Engine;

/// <summary>
/// Creates and advances tweens. A tween starts counting on the frame after it was made, and a
/// finished tween runs its completion during the tween phase of the frame loop.
/// </summary>
public sealed class TweenRunner
{
    private readonly Host _host;
    /// <summary>Tweens made ahead: a busy moment of play (a smash, a bounce and the debris at once) finds them ready.</summary>
    public const int Prewarmed = 96;

    private readonly List<Tween> _active = new(Prewarmed);
    private readonly Stack<Tween> _free = new(Prewarmed);
    private int _nextId;

    internal TweenRunner(Host host)
    {
        _host = host;
        for (int i = 0; i < Prewarmed; i++) _free.Push(new Tween());
    }

    /// <summary>
    /// Killed tweens still count until Advance recycles them.
    /// </summary>
    public int ActiveCount => _active.Count;

    /// <summary>
    /// The start is read at this call, not at the first step. Apply rewrites just the one axis, so
    /// tweens on different axes of a transform can run together.
    /// </summary>
    public Tween MoveX(Transform t, float to, float duration) => Axis(t, Tween.TweenKind.MoveX, t.Position.X, to, duration);
    public Tween MoveY(Transform t, float to, float duration) => Axis(t, Tween.TweenKind.MoveY, t.Position.Y, to, duration);
    public Tween MoveZ(Transform t, float to, float duration) => Axis(t, Tween.TweenKind.MoveZ, t.Position.Z, to, duration);

    /// <summary>Moves the world x and y together (one tween where two would run side by side with one curve).</summary>
    public Tween MoveXY(Transform t, float toX, float toY, float duration)
    {
        Tween tw = Make(t, Tween.TweenKind.MoveXY, duration);
        Vector3 p = t.Position;
        tw.FromV = p;
        // Apply reads only X and Y for this kind, so the target keeps whatever z it has at each
        // step.
        tw.ToV = new Vector3(toX, toY, p.Z);
        return tw;
    }

    public Tween Move(Transform t, Vector3 to, float duration)
    {
        Tween tw = Make(t, Tween.TweenKind.Move, duration);
        tw.FromV = t.Position;
        tw.ToV = to;
        return tw;
    }

    public Tween LocalMove(Transform t, Vector3 to, float duration)
    {
        Tween tw = Make(t, Tween.TweenKind.LocalMove, duration);
        tw.FromV = t.LocalPosition;
        tw.ToV = to;
        return tw;
    }

    /// <summary>Turns the local rotation to the given angles (degrees) along the shortest way.</summary>
    public Tween LocalRotate(Transform t, Vector3 toEuler, float duration)
    {
        Tween tw = Make(t, Tween.TweenKind.LocalRotate, duration);
        tw.FromQ = t.LocalRotation;
        tw.ToQ = MathX.FromEuler(toEuler);
        return tw;
    }

    public Tween Rotate(Transform t, Vector3 toEuler, float duration)
    {
        Tween tw = Make(t, Tween.TweenKind.Rotate, duration);
        tw.FromQ = t.Rotation;
        tw.ToQ = MathX.FromEuler(toEuler);
        return tw;
    }

    public Tween Scale(Transform t, Vector3 to, float duration)
    {
        Tween tw = Make(t, Tween.TweenKind.LocalScale, duration);
        tw.FromV = t.LocalScale;
        tw.ToV = to;
        return tw;
    }

    public Tween Scale(Transform t, float to, float duration) => Scale(t, new Vector3(to), duration);

    /// <summary>Drives a value from one number to another through a setter.</summary>
    public Tween Float(float from, float to, float duration, Action<float> setter, Transform? owner = null)
    {
        // With no owner, neither a destroyed object nor Kill by transform ends this tween.
        Tween tw = Make(owner, Tween.TweenKind.Float, duration);
        tw.FromF = from;
        tw.ToF = to;
        tw.Setter = setter;
        return tw;
    }

    /// <summary>Kills every tween that moves this transform.</summary>
    public int Kill(Transform target, bool complete = false)
    {
        int n = 0;
        // Indexed because a completion may append tweens, which would break a foreach. Count is
        // reread, so one added for the same target is killed and counted too.
        for (int i = 0; i < _active.Count; i++)
        {
            Tween tw = _active[i];
            if (tw.Target == target && !tw.Killed) { tw.Kill(complete); n++; }
        }
        return n;
    }

    public bool IsTweening(Transform target)
    {
        foreach (Tween tw in _active) if (tw.Target == target && !tw.Killed) return true;
        return false;
    }

    private Tween Axis(Transform t, Tween.TweenKind kind, float from, float to, float duration)
    {
        Tween tw = Make(t, kind, duration);
        tw.FromF = from;
        tw.ToF = to;
        return tw;
    }

    /// <summary>
    /// From and To values survive from the previous use, so each caller must set the pair that
    /// Apply reads for its kind.
    /// </summary>
    private Tween Make(Transform? target, Tween.TweenKind kind, float duration)
    {
        Tween tw = _free.Count > 0 ? _free.Pop() : new Tween();
        tw.Id = ++_nextId;
        tw.Kind = kind;
        tw.Target = target;
        tw.Duration = duration;
        tw.Elapsed = 0;
        tw.CreatedFrame = _host.Time.FrameCount;
        tw.Killed = false;
        tw.Complete = null;
        tw.Setter = null;
        tw.EaseKind = Ease.OutQuad;
        tw.Realtime = false;
        tw.IsActive = true;
        _active.Add(tw);
        return tw;
    }

    /// <summary>The frame-loop phase that advances tweens.</summary>
    internal void Advance(float scaledDt, float unscaledDt)
    {
        int frame = _host.Time.FrameCount;
        // Tweens that callbacks append during this pass lie beyond this count and wait for a later
        // frame.
        int count = _active.Count;
        bool any = false;
        for (int i = 0; i < count; i++)
        {
            Tween tw = _active[i];
            if (tw.Killed) { any = true; continue; }
            // Tested after Killed, so a tween killed in the frame that made it is still recycled.
            if (tw.CreatedFrame == frame) continue;
            // The target is gone, so the tween ends without a last step or its completion.
            if (tw.Target is not null && tw.Target.GameObject.IsDestroyed) { tw.Killed = true; any = true; continue; }
            tw.Elapsed += tw.Realtime ? unscaledDt : scaledDt;
            // Zero or negative duration finishes on the first step and avoids the division.
            // Otherwise 0.25 s of 0.5 s gives 0.5, and overshoot is capped at 1.
            float p = tw.Duration <= 0 ? 1f : MathF.Min(tw.Elapsed / tw.Duration, 1f);
            try
            {
                tw.Apply(p);
                if (p >= 1f)
                {
                    // Set before the callback, so a Kill from inside it returns at once and cannot
                    // run the completion again.
                    tw.Killed = true;
                    any = true;
                    tw.Complete?.Invoke();
                }
            }
            catch (Exception e)
            {
                // A throwing setter or completion ends only its own tween; the rest of the pass
                // goes on.
                tw.Killed = true;
                any = true;
                _host.ReportComponentException(e, "tween completion");
            }
        }
        if (any) Recycle();
    }

    /// <summary>
    /// Compacts in place and keeps order: with A, killed B and C, C moves to index 1, w ends at 2
    /// and one tail slot is removed.
    /// </summary>
    private void Recycle()
    {
        int w = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            Tween tw = _active[i];
            if (tw.Killed)
            {
                // Makes Kill through an old reference do nothing while the tween is pooled.
                // Clearing the references below keeps the pool from holding targets and closures
                // alive.
                tw.IsActive = false;
                tw.Complete = null;
                tw.Setter = null;
                tw.Target = null;
                _free.Push(tw);
            }
            else
            {
                _active[w++] = tw;
            }
        }
        _active.RemoveRange(w, _active.Count - w);
    }
}
