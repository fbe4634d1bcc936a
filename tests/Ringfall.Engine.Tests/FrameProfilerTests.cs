/*
 * Checks that a host's profiler books ticks and allocated bytes to the phase that spent them, and
 * only while it is enabled. Allocator makes an array of known size in each Update, and IndexOf
 * turns a phase name into the index used for both Ticks and Bytes.
 */
namespace Ringfall.Engine.Tests;

public sealed class FrameProfilerTests
{
    private sealed class Allocator : Behaviour
    {
        public int Size = 1000;
        public object? Last;

        protected internal override void Update() => Last = new byte[Size];
    }

    [Fact]
    public void An_enabled_profiler_books_time_and_allocation_to_the_phase_that_spent_them()
    {
        using Harness h = new();
        h.Object().AddComponent<Allocator>();
        // Runs one frame before measuring, so first-frame work stays out of the numbers.
        h.Step();
        FrameProfiler prof = h.Host.Profiler;
        prof.Enabled = true;
        prof.Reset();

        h.Step(3);

        int update = IndexOf("update");
        // Three frames allocate 3,000 bytes of data; the upper bound of 3,600 leaves 200 bytes a
        // frame for array headers and small extras.
        Assert.InRange(prof.Bytes[update], 3 * 1000, 3 * 1200);
        Assert.True(prof.Ticks[update] > 0);
        long total = 0;
        foreach (long t in prof.Ticks) total += t;
        Assert.True(total >= prof.Ticks[update]);
    }

    [Fact]
    public void A_profiler_is_off_by_default_and_belongs_to_its_own_host()
    {
        using Harness a = new();
        using Harness b = new();
        a.Object().AddComponent<Allocator>();
        b.Object().AddComponent<Allocator>();
        a.Host.Profiler.Enabled = true;

        a.Step(2);
        b.Step(2);

        Assert.True(a.Host.Profiler.Bytes[IndexOf("update")] >= 1000);
        // This host allocates just as much, so zeros here show that enabling one profiler does not
        // touch another.
        foreach (long v in b.Host.Profiler.Bytes) Assert.Equal(0, v);
        foreach (long v in b.Host.Profiler.Ticks) Assert.Equal(0, v);

        a.Host.Profiler.Reset();
        foreach (long v in a.Host.Profiler.Bytes) Assert.Equal(0, v);
    }

    private static int IndexOf(string phase)
    {
        int i = 0;
        foreach (string name in FrameProfiler.PhaseNames)
        {
            if (name == phase) return i;
            i++;
        }
        // Throwing with the name makes a renamed phase fail clearly instead of reading a wrong
        // slot.
        throw new InvalidOperationException(phase);
    }
}
