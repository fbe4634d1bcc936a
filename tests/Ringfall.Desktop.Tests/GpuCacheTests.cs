/*
 * Tests when GpuCache drops a copy, using a subclass that only counts Create and Release calls.
 * Each test gets a copy through Use, lets frames pass with EndFrame, then asks again under the
 * same id and source, so the counters tell a kept copy from a remade one.
 */
using Ringfall.Desktop.Rendering;

using Xunit;

namespace Ringfall.Desktop.Tests;

public sealed class GpuCacheTests
{
    private sealed class Resource;

    private sealed class Copy(Resource source) : GpuCache<Resource, Copy>.Slot(source);

    /// <summary>Counts what it makes and releases; nothing of it touches a GPU.</summary>
    private sealed class CountingCache : GpuCache<Resource, Copy>
    {
        public int Made, Released;

        public Copy Get(int id, Resource source) => Use(id, source);

        protected override Copy Create(Resource source)
        {
            Made++;
            return new Copy(source);
        }

        protected override void Release(Copy entry) => Released++;
    }

    private static void Frames(CountingCache cache, int n)
    {
        // Idle time is counted in EndFrame calls, so no real waiting is needed.
        for (int i = 0; i < n; i++) cache.EndFrame();
    }

    [Fact]
    public void An_idle_copy_is_released_and_made_again_at_its_next_use()
    {
        CountingCache cache = new();
        Resource r = new();
        cache.Get(1, r);
        Frames(cache, GpuCache<Resource, Copy>.IdleFrames + 240);
        Assert.Equal(1, cache.Released);
        Assert.Equal(0, cache.Count);
        cache.Get(1, r);
        Assert.Equal(2, cache.Made);
        // Keeps the source reachable until here, so the counts cannot depend on when the garbage
        // collector runs.
        GC.KeepAlive(r);
    }

    [Fact]
    public void A_resident_copy_outlasts_any_idle_spell_and_is_not_made_again()
    {
        CountingCache cache = new();
        Resource r = new();
        // Residency is set on the copy itself, after its first use.
        cache.Get(1, r).Resident = true;
        Frames(cache, GpuCache<Resource, Copy>.IdleFrames * 5);
        Copy again = cache.Get(1, r);
        Assert.Equal(1, cache.Made);
        Assert.Equal(0, cache.Released);
        Assert.True(again.Resident);
        GC.KeepAlive(r);
    }
}
