using System.Collections;

namespace Ringfall.Engine;

/// <summary>A running routine: an iterator owned by a component, resumed by the frame loop.</summary>
public sealed class Routine
{
    internal enum WaitKind { None, Frame, ScaledTime, RealTime, EndOfFrame, Until, While, Child }

    internal readonly Stack<IEnumerator> Stack = new(2);
    internal WaitKind Kind;
    internal double WaitUntilTime;
    internal int WaitStamp;
    internal Func<bool>? Condition;
    internal Routine? Child;

    /// <summary>Bumped when the routine is restarted, so the scheduler's slot of the last run goes stale.</summary>
    internal int Generation;

    internal Routine(Behaviour owner) => Owner = owner;

    public Behaviour Owner { get; }

    /// <summary>True once the routine has run to its end or been stopped.</summary>
    public bool IsDone { get; internal set; }
}
