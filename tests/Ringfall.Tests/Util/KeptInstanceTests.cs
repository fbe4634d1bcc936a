/*
 * Checks the holder that keeps one live component per host, covering creation on demand, survival
 * of scene loads and both rules for a second copy. First and Newest differ just in their rule;
 * each claims its static holder in Awake and releases it in OnDestroy, so adding or destroying a
 * component is what drives the holder. The constructor loads an empty scene 1, which the tests
 * load again to play a scene change.
 */
using Ringfall.Engine;

namespace Ringfall.Tests;

public sealed class KeptInstanceTests : IDisposable
{
    private readonly HostFixture _w = new();

    private sealed class First : Behaviour
    {
        public static readonly KeptInstance<First> Kept = new("Kept first", SecondCopy.KeepFirst);

        protected override void Awake() => Kept.Claim(this);

        protected override void OnDestroy() => Kept.Release(this);
    }

    private sealed class Newest : Behaviour
    {
        public static readonly KeptInstance<Newest> Kept = new("Kept newest", SecondCopy.ReplaceOlder);

        protected override void Awake() => Kept.Claim(this);

        protected override void OnDestroy() => Kept.Release(this);
    }

    public KeptInstanceTests()
    {
        _w.Host.Scenes.Register(1, _ => { });
        _w.Host.Scenes.LoadNow(1);
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_first_ask_makes_one_copy_on_an_object_of_its_own_that_outlives_scene_loads()
    {
        Assert.Null(First.Kept.Live);
        First made = First.Kept.GetOrMake();
        Assert.Equal("Kept first", made.GameObject.Name);
        Assert.Same(made, First.Kept.GetOrMake());

        _w.Host.Scenes.LoadNow(1);
        _w.Step();
        Assert.True(made.Alive);
        Assert.Same(made, First.Kept.Live);

        // Release runs from OnDestroy, so the step comes before the check that Live is empty;
        // asking again must then build a new component, not return the dead one.
        GameObject.Destroy(made.GameObject);
        _w.Step();
        Assert.Null(First.Kept.Live);
        First again = First.Kept.GetOrMake();
        Assert.NotSame(made, again);
        Assert.True(again.Alive);
    }

    [Theory]
    [InlineData(SecondCopy.KeepFirst)]
    [InlineData(SecondCopy.ReplaceOlder)]
    public void A_second_copy_brought_by_a_later_scene_follows_the_rule(SecondCopy rule)
    {
        // The two classes have separate static holders, so delegates typed to Behaviour let one
        // test body serve both rules.
        Func<Behaviour?> live = rule == SecondCopy.KeepFirst ? static () => First.Kept.Live : static () => Newest.Kept.Live;
        Func<GameObject, Behaviour> bring = rule == SecondCopy.KeepFirst ? static go => go.AddComponent<First>() : static go => go.AddComponent<Newest>();
        Behaviour older = rule == SecondCopy.KeepFirst ? First.Kept.GetOrMake() : Newest.Kept.GetOrMake();

        _w.Host.Scenes.LoadNow(1);
        // Adding the component runs its Awake, whose claim meets the older copy that survived the
        // load.
        Behaviour newcomer = bring(new GameObject("Brought by the scene", _w.Host));
        _w.Step();

        Behaviour winner = rule == SecondCopy.KeepFirst ? older : newcomer;
        Behaviour loser = rule == SecondCopy.KeepFirst ? newcomer : older;
        Assert.Same(winner, live());
        Assert.True(winner.Alive);
        Assert.False(loser.Alive);

        // The winner is kept across the next load too.
        _w.Host.Scenes.LoadNow(1);
        _w.Step();
        Assert.Same(winner, live());
    }

    [Fact]
    public void Each_host_has_its_own_copy()
    {
        First mine = First.Kept.GetOrMake();
        using HostFixture other = new();
        // The static holder is the same object, yet with the second host current it must not see
        // the first host's copy.
        Assert.Null(First.Kept.Live);
        Assert.NotSame(mine, First.Kept.GetOrMake());
    }
}
