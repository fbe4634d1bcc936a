using System.Diagnostics;

namespace Ringfall.Engine;

/// <summary>
/// Where one host's frames spend their time and memory, phase by phase. Off by default; a benchmark switches
/// it on for the host it measures, so two hosts in one process never mix their figures.
/// </summary>
public sealed class FrameProfiler
{
    /// <summary>The phases of <see cref="Host.Step"/> in frame order.</summary>
    public static readonly IReadOnlyList<string> PhaseNames =
        ["load_input_starts", "fixed", "update", "tweens", "effects", "routines", "draw_end", "save"];

    private readonly long[] _ticks = new long[PhaseNames.Count];
    private readonly long[] _bytes = new long[PhaseNames.Count];
    private long _markTicks;
    private long _markBytes;

    /// <summary>Whether frames record their phases (a few stopwatch reads per frame when on).</summary>
    public bool Enabled { get; set; }

    /// <summary>Stopwatch ticks spent in each phase since the last <see cref="Reset"/>.</summary>
    public ReadOnlySpan<long> Ticks => _ticks;

    /// <summary>Bytes allocated on the frame thread in each phase since the last <see cref="Reset"/>.</summary>
    public ReadOnlySpan<long> Bytes => _bytes;

    public void Reset()
    {
        Array.Clear(_ticks);
        Array.Clear(_bytes);
    }

    internal void Begin()
    {
        _markTicks = Stopwatch.GetTimestamp();
        _markBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    internal void Mark(int phase)
    {
        long now = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        _ticks[phase] += now - _markTicks;
        _bytes[phase] += bytes - _markBytes;
        _markTicks = now;
        _markBytes = bytes;
    }
}
