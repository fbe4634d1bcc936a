/*
 * Checks that pool copies outlive a scene load when their template can be reset, and what happens
 * to the others. A test fills a Pool, loads scene 1 again to end the old scene, and makes a second
 * Pool from the same template. The counter _built goes up each time a template builds a copy, so
 * an unchanged count proves reuse.
 */
using System.Numerics;
using Ringfall.Engine;

namespace Ringfall.Tests.Game;

/// <summary>Pool copies kept across scene loads: reused as new, never leaked, made up front when reserved.</summary>
public class PoolStockTests : IDisposable
{
    private readonly HostFixture _world = new();

    private Host _host => _world.Host;
    private int _built;

    public PoolStockTests()
    {
        // Reuse is switched on before the first load. The scene itself is empty, so what a test
        // finds after a load comes from its pools.
        PoolStock.Of(_host).ReuseUsedCopies = true;
        _host.Scenes.Register(1, _ => { });
        _host.Scenes.LoadNow(1);
    }

    public void Dispose()
    {
        _world.Dispose();
    }

    /// <summary>
    /// Carrying this component is what makes a copy reusable. Resets shows that the reset ran, and
    /// Used stands for state that play leaves behind.
    /// </summary>
    private sealed class Resettable : Behaviour, IReusableCopy
    {
        public int Resets;
        public int Used;

        public void ResetAsNew()
        {
            Resets++;
            Used = 0;
        }
    }

    private Prefab Reusable() => new("Thing", h =>
    {
        _built++;
        GameObject go = new("Thing", h);
        go.AddComponent<Resettable>();
        new GameObject("Part", h).Transform.SetParent(go.Transform);
        return go;
    });

    /// <summary>
    /// Dirties a copy in each way the asserts look at: name, tag, parent, place, scale, component
    /// state, a foreign child and a running tween. The copy must leave the tower before that is
    /// destroyed, lose the splash, and still keep the Part its template gave it.
    /// </summary>
    [Fact]
    public void The_next_scene_s_pool_gets_the_kept_copies_back_as_the_template_built_them()
    {
        Prefab template = Reusable();
        GameObject scenery = new("Tower", _host);
        Pool first = new("P", template, 2, true, null);
        GameObject a = first.GetPooledObject(true)!;
        a.Name = "17";
        a.Tag = "Obstacle";
        a.Transform.SetParent(scenery.Transform);
        a.Transform.LocalPosition = new Vector3(1, 2, 3);
        a.Transform.LocalScale = new Vector3(1.1f, 1, 1.1f);
        a.GetComponent<Resettable>()!.Used = 5;
        GameObject splash = new("Splash", _host);
        splash.Transform.SetParent(a.Transform);
        _host.Tweens.Scale(a.Transform, 2, 1f);

        _host.Scenes.LoadNow(1);

        Assert.True(splash.IsDestroyed);
        Assert.True(scenery.IsDestroyed);
        Assert.False(a.IsDestroyed);
        Assert.False(_host.Tweens.IsTweening(a.Transform));
        Pool second = new("P", template, 2, true, null);
        // The first pool built two copies and the second needs two, so the count stays at 2.
        Assert.Equal(2, _built);
        Assert.Contains(a, second.pooledObjects);
        Assert.Equal("Thing", a.Name);
        Assert.Equal("Untagged", a.Tag);
        Assert.Null(a.Transform.Parent);
        Assert.Equal(Vector3.Zero, a.Transform.LocalPosition);
        Assert.Equal(Vector3.One, a.Transform.LocalScale);
        Assert.False(a.ActiveSelf);
        Assert.Equal("Part", Assert.Single(a.Transform.Children).GameObject.Name);
        Resettable r = a.GetComponent<Resettable>()!;
        Assert.Equal(1, r.Resets);
        Assert.Equal(0, r.Used);
        _host.Step(1f / 60f);
        Assert.True(second.GetPooledObject(true)!.ActiveInHierarchy);
    }

    /// <summary>
    /// The template has no IReusableCopy component, so its copies are destroyed with the scene and
    /// the second pool builds three more: 3 + 3 = 6.
    /// </summary>
    [Fact]
    public void Copies_that_cannot_be_reset_go_with_their_scene_as_before()
    {
        Prefab plain = new("Plain", h => { _built++; return new GameObject("Plain", h); });
        Pool first = new("P", plain, 3, true, null);
        List<GameObject> old = first.pooledObjects.ToList();

        _host.Scenes.LoadNow(1);

        Assert.All(old, o => Assert.True(o.IsDestroyed));
        Pool second = new("P", plain, 3, true, null);
        Assert.Equal(6, _built);
        Assert.DoesNotContain(second.pooledObjects, old.Contains);
    }

    /// <summary>
    /// Two copies plus three spares are 5, which serve five requests; the sixth request finds none
    /// free and builds one.
    /// </summary>
    [Fact]
    public void Reserved_spares_are_made_at_once_and_growth_in_play_takes_them_instead_of_building()
    {
        Prefab template = Reusable();
        Pool pool = new("P", template, 2, true, null);
        pool.Reserve(3);
        Assert.Equal(5, _built);
        for (int i = 0; i < 5; i++) Assert.NotNull(pool.GetPooledObject(true));
        Assert.Equal(5, _built);
        Assert.Equal(5, pool.pooledObjects.Count);
        Assert.NotNull(pool.GetPooledObject(true));
        Assert.Equal(6, _built);

        // Six copies come back; a second reserve of three asks for nothing new.
        _host.Scenes.LoadNow(1);
        // This pool wants 2 + 3 = 5 copies and six were kept, so the count stays at 6.
        Pool next = new("P", template, 2, true, null);
        next.Reserve(3);
        Assert.Equal(6, _built);
    }

    /// <summary>
    /// The copy hangs under a keeper that is not destroyed on load, so its pool still owns it.
    /// Taking it into the stock would pull an active object away from that pool, hence no reset and
    /// no new parent.
    /// </summary>
    [Fact]
    public void A_copy_kept_by_a_pool_that_lives_across_loads_is_left_where_it_is()
    {
        Prefab template = Reusable();
        GameObject keeper = new("Keeper", _host);
        GameObject.DontDestroyOnLoad(keeper);
        Pool pool = new("P", template, 1, true, keeper);
        GameObject o = pool.pooledObjects[0];
        o.SetActive(true);

        _host.Scenes.LoadNow(1);

        Assert.Same(keeper.Transform, o.Transform.Parent);
        Assert.True(o.ActiveSelf);
        Assert.Equal(0, o.GetComponent<Resettable>()!.Resets);
    }
}
