using System.Diagnostics;

using Ringfall.Engine;

namespace Velmora;

/// <summary>
/// Main-thread time spent on promotion work (fetch replies, load steps, decode hand-overs, frame steps), summed
/// until read. The benchmark reads it once per frame; nested measurements count once.
/// </summary>
public static class PromoClock
{
    internal sealed class State
    {
        public long ticks;
        public int depth;
    }

    private static readonly HostLocal<State> Run = new(static () => new());

    /// <summary>Measures until the returned scope is disposed.</summary>
    public static Scope Measure() => new(Run.Value);

    /// <summary>The ticks (<see cref="Stopwatch.Frequency"/> per second) summed since the last call, then zero.</summary>
    public static long TakeTicks()
    {
        State s = Run.Value;
        long t = s.ticks;
        s.ticks = 0;
        return t;
    }

    /// <summary>Wraps a routine so each of its steps is measured.</summary>
    public static System.Collections.IEnumerator Timed(System.Collections.IEnumerator routine)
    {
        while (true)
        {
            bool more;
            using (Measure()) more = routine.MoveNext();
            if (!more) yield break;
            yield return routine.Current;
        }
    }

    public readonly struct Scope : IDisposable
    {
        private readonly State _state;
        private readonly long _start;

        internal Scope(State state)
        {
            _state = state;
            _start = state.depth++ == 0 ? Stopwatch.GetTimestamp() : 0;
        }

        public void Dispose()
        {
            if (--_state.depth == 0) _state.ticks += Stopwatch.GetTimestamp() - _start;
        }
    }
}
