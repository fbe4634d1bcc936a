using System.Collections;

namespace Ringfall.Engine;

/// <summary>
/// Resumes routines. Waits on time, frames and conditions are tested once per frame after tweens;
/// end-of-frame waits after the frame is drawn.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Host _host;

    // A slot names a routine and the run of it that it was made for: a restarted routine takes a new slot at
    // the end (as a new routine would) and its old slot, still in the list until the next compaction, is skipped.
    private readonly List<Slot> _active = new();
    private int _stamp;
    private Routine? _advancing;
    private bool _compact;

    internal RoutineScheduler(Host host) => _host = host;

    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (Slot s in _active) if (s.IsLive) n++;
            return n;
        }
    }

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Run(new Routine(owner), body);
    }

    /// <summary>
    /// Stops <paramref name="routine"/> and runs <paramref name="body"/> in the same routine object, exactly as
    /// stopping it and starting a new one would (it resumes after the routines already running), without
    /// making a new one. A routine that waits on the old run waits on the new one.
    /// </summary>
    internal Routine Restart(Behaviour owner, Routine? routine, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (routine is not null) Stop(routine);
        // A routine restarted from inside its own body is still being stepped: that one gets a new object.
        if (routine is null || routine.Owner != owner || routine == _advancing) return Start(owner, body);
        routine.Generation++;
        routine.Stack.Clear();
        routine.Kind = Routine.WaitKind.None;
        routine.Condition = null;
        routine.Child = null;
        routine.WaitStamp = 0;
        routine.WaitUntilTime = 0;
        routine.IsDone = false;
        return Run(routine, body);
    }

    /// <summary>A routine of <paramref name="owner"/> that is not running yet (see <see cref="Behaviour.PrepareRoutine"/>).</summary>
    internal static Routine Prepare(Behaviour owner)
    {
        owner.Routines ??= new List<Routine>(2);
        return new Routine(owner) { IsDone = true };
    }

    private Routine Run(Routine r, IEnumerator body)
    {
        Behaviour owner = r.Owner;
        r.Stack.Push(body);
        if (!owner.IsAttached || owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            _host.Log.Warn($"Routine not started: '{owner.GetType().Name}' is inactive.");
            r.IsDone = true;
            return r;
        }
        (owner.Routines ??= new List<Routine>(2)).Add(r);
        _active.Add(new Slot(r));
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
            Slot s = _active[i];
            if (!s.IsLive) continue;
            Routine r = s.Routine;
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
            Slot s = _active[i];
            Routine r = s.Routine;
            if (s.IsLive && r.Kind == Routine.WaitKind.EndOfFrame && r.WaitStamp < stamp) Advance(r);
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
            Routine? outer = _advancing;
            _advancing = r;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                _advancing = outer;
                _host.ReportComponentException(e, $"routine of {r.Owner.GetType().Name} on '{r.Owner.GameObject.Name}'");
                Stop(r);
                return;
            }
            _advancing = outer;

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
        _active.RemoveAll(static s => !s.IsLive);
    }

    private readonly struct Slot(Routine routine)
    {
        public readonly Routine Routine = routine;
        private readonly int _generation = routine.Generation;

        public bool IsLive => !Routine.IsDone && Routine.Generation == _generation;
    }
}
