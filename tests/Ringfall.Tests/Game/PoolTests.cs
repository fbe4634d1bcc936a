/*
 * Checks how Pool and PoolComponent hand out, grow and take back objects, on the host that the
 * HostFixture field sets up. xUnit builds a new instance of the class for each test, so every test
 * starts with its own host and its own pool. The bool given to the Get methods says whether the
 * object is activated on the way out, and an active object counts as taken.
 */
using System.Numerics;
using Ringfall.Engine;

namespace Ringfall.Tests.Game;

public class PoolTests : IDisposable
{
    private readonly HostFixture _world = new();

    private Host _host => _world.Host;
    private static readonly Prefab Template = new("Thing", h => new GameObject("Thing", h));

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_full_pool_that_may_not_grow_gives_nothing()
    {
        Pool pool = new("P", Template, 2, false, null);
        Assert.NotNull(pool.GetPooledObject(true));
        Assert.NotNull(pool.GetPooledObject(true));
        Assert.Null(pool.GetPooledObject(true));
        Assert.Equal(-1, pool.GetPooledObjectIndex(true));
    }

    [Fact]
    public void A_full_pool_that_may_grow_makes_exactly_one_copy_per_extra_request()
    {
        // Size 1 and already taken, so the second request has to grow the pool: 1 + 1 = 2 objects,
        // not a larger batch.
        Pool pool = new("P", Template, 1, true, null);
        pool.GetPooledObject(true);
        GameObject extra = pool.GetPooledObject(new Vector3(1, 2, 3), true)!;
        Assert.Equal(2, pool.pooledObjects.Count);
        Assert.Equal(new Vector3(1, 2, 3), extra.Transform.Position);
    }

    [Fact]
    public void An_object_under_an_inactive_parent_is_free_only_for_the_hierarchy_forms()
    {
        GameObject container = new("Container", _host);
        Pool pool = new("P", Template, 1, false, container);
        GameObject o = pool.pooledObjects[0];
        o.SetActive(true);
        // The object stays active itself but not in the hierarchy. GetPooledObject therefore sees
        // it as taken and, with growth off, gives null, while the hierarchy form sees it as free.
        container.SetActive(false);
        Assert.Null(pool.GetPooledObject(false));
        Assert.Same(o, pool.GetHierarchyPooledObject(true));
    }

    [Fact]
    public void Taking_without_activating_hands_out_the_same_object_again()
    {
        Pool pool = new("P", Template, 3, false, null);
        // Not activated, so it still counts as free and the next search stops at it again.
        GameObject a = pool.GetPooledObject(false)!;
        Assert.Same(a, pool.GetPooledObject(false));
    }

    [Fact]
    public void After_returning_everything_the_first_object_comes_first()
    {
        Pool pool = new("P", Template, 3, false, null);
        GameObject first = pool.GetPooledObject(true)!;
        pool.GetPooledObject(true);
        pool.ReturnToPoolEverything();
        Assert.Same(first, pool.GetPooledObject(true));
    }

    [Fact]
    public void A_pool_without_a_template_stays_empty()
    {
        Pool pool = new("P", null, 5, true, null);
        Assert.Empty(pool.pooledObjects);
        Assert.Null(pool.GetPooledObject(true));
    }

    [Fact]
    public void A_component_pool_keeps_each_object_s_component_in_step()
    {
        Prefab withPs = new("Ps", h => { GameObject g = new("Ps", h); g.AddComponent<ParticleSystem>(); return g; });
        PoolComponent<ParticleSystem> pool = new("HitParticle", withPs, 5, true, null);
        Assert.Equal(5, pool.pooledComponents.Count);
        // The two lists are matched by index, so entry i of one must belong to entry i of the
        // other.
        for (int i = 0; i < 5; i++) Assert.Same(pool.pooledObjects[i], pool.pooledComponents[i].GameObject);
        ParticleSystem ps = pool.GetPooledComponent(true)!;
        Assert.False(ps.GameObject.ActiveSelf); // the caller activates it
    }
}
