using System.Collections;

namespace Ringfall.Engine;

/// <summary>
/// Resumes routines. Waits on time, frames and conditions are tested once per frame after tweens;
/// end-of-frame waits after the frame is drawn.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Host _host;
    private readonly List<Routine> _active = new();
    private int _stamp;
    private bool _compact;

    internal RoutineScheduler(Host host) => _host = host;

    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (Routine r in _active) if (!r.IsDone) n++;
            return n;
        }
    }

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        Routine r = new(owner);
        r.Stack.Push(body);
        if (!owner.IsAttached || owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            _host.Log.Warn($"Routine not started: '{owner.GetType().Name}' is inactive.");
            r.IsDone = true;
            return r;
        }
        (owner.Routines ??= new List<Routine>(2)).Add(r);
        _active.Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        r.Owner.Routines?.Remove(r);
        _compact = true;
    }

    internal void StopAll(Behaviour owner)
    {
        List<Routine>? list = owner.Routines;
        if (list is null || list.Count == 0) return;
        foreach (Routine r in list) r.IsDone = true;
        list.Clear();
        _compact = true;
    }

    /// <summary>The frame-loop phase that resumes time, frame and condition waits.</summary>
    internal void ResumeWaiting()
    {
        int count = _active.Count;
        int frame = _host.Time.FrameCount;
        double now = _host.Time.TimeAsDouble;
        double real = _host.Time.RealtimeSinceStartup;
        for (int i = 0; i < count; i++)
        {
            Routine r = _active[i];
            if (r.IsDone) continue;
            bool ready = r.Kind switch
            {
                Routine.WaitKind.Frame => r.WaitStamp < frame,
                Routine.WaitKind.ScaledTime => r.WaitStamp < frame && now >= r.WaitUntilTime,
                Routine.WaitKind.RealTime => r.WaitStamp < frame && real >= r.WaitUntilTime,
                Routine.WaitKind.Until => Test(r, expect: true),
                Routine.WaitKind.While => Test(r, expect: false),
                Routine.WaitKind.Child => r.Child!.IsDone,
                _ => false,
            };
            if (ready) Advance(r);
        }
        Compact();
    }

    /// <summary>The frame-loop phase after drawing.</summary>
    internal void ResumeEndOfFrame()
    {
        int stamp = ++_stamp;
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = _active[i];
            if (!r.IsDone && r.Kind == Routine.WaitKind.EndOfFrame && r.WaitStamp < stamp) Advance(r);
        }
        Compact();
    }

    private bool Test(Routine r, bool expect)
    {
        try
        {
            return r.Condition!() == expect;
        }
        catch (Exception e)
        {
            _host.ReportComponentException(e, $"wait condition of a routine on '{r.Owner.GameObject.Name}'");
            Stop(r);
            return false;
        }
    }

    private void Advance(Routine r)
    {
        while (!r.IsDone)
        {
            IEnumerator top = r.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                _host.ReportComponentException(e, $"routine of {r.Owner.GetType().Name} on '{r.Owner.GameObject.Name}'");
                Stop(r);
                return;
            }

            if (r.IsDone) return; // stopped from inside its own body
            if (!more)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { Stop(r); return; }
                continue; // the parent resumes in the same step, as if the child were inline
            }

            object? y = top.Current;
            switch (y)
            {
                case null:
                    r.Kind = Routine.WaitKind.Frame;
                    r.WaitStamp = _host.Time.FrameCount;
                    return;
                case WaitForSeconds w:
                    // Time waits resume on a later frame at the earliest, even for 0 seconds.
                    r.Kind = Routine.WaitKind.ScaledTime;
                    r.WaitStamp = _host.Time.FrameCount;
                    r.WaitUntilTime = _host.Time.TimeAsDouble + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.Kind = Routine.WaitKind.RealTime;
                    r.WaitStamp = _host.Time.FrameCount;
                    r.WaitUntilTime = _host.Time.RealtimeSinceStartup + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    r.Kind = Routine.WaitKind.EndOfFrame;
                    r.WaitStamp = _stamp;
                    return;
                case WaitUntil u:
                    r.Kind = Routine.WaitKind.Until;
                    r.Condition = u.Condition;
                    return;
                case WaitWhile u:
                    r.Kind = Routine.WaitKind.While;
                    r.Condition = u.Condition;
                    return;
                case Routine child:
                    r.Kind = Routine.WaitKind.Child;
                    r.Child = child;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                default:
                    // Unknown yields behave as a one-frame wait.
                    r.Kind = Routine.WaitKind.Frame;
                    r.WaitStamp = _host.Time.FrameCount;
                    return;
            }
        }
    }

    private void Compact()
    {
        if (!_compact) return;
        _compact = false;
        _active.RemoveAll(static r => r.IsDone);
    }
}
