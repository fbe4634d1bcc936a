/*
 * Pins down when component callbacks run and in what order. A Probe writes its callbacks to a
 * shared events list, and most tests compare that list after creating, stepping, switching or
 * destroying objects. Adding or switching a component calls Awake, OnEnable and OnDisable at once,
 * Start and Update wait for a Step, and Destroy takes effect during the next Step. Quiet probes
 * leave Update and FixedUpdate out of the list but still count them in Updates and FixedUpdates.
 * Further tests cover callbacks that move objects or throw, searches, and host-local state.
 */
using System.Collections;

namespace Ringfall.Engine.Tests;

public sealed class LifecycleTests
{
    [Fact]
    public void Awake_and_OnEnable_run_at_creation_Start_once_before_the_first_Update()
    {
        using Harness h = new();
        List<string> events = new();

        h.Object("a").AddComponent(new Probe(events, "a"));
        Assert.Equal(["a.Awake", "a.OnEnable"], events);

        h.Step(3);

        // FixedUpdate entries are dropped so that the list does not depend on how many fixed steps
        // fit in a frame.
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.Update", "a.Update"], events.Where(static e => !e.EndsWith("FixedUpdate", StringComparison.Ordinal)));
    }

    [Fact]
    public void Every_component_of_a_scene_exists_and_is_awake_before_any_Start()
    {
        using Harness h = new();
        List<string> events = new();
        bool secondSeenAwake = false;
        Probe? second = null;
        h.Host.Scenes.Register(1, host =>
        {
            GameObject root = new("root", host);
            // Start of first must find second already built and awake. Were Start run inside
            // AddComponent, second would still be null and the flag would stay false.
            root.AddComponent(new Probe(events, "first") { OnStarted = _ => secondSeenAwake = events.Contains("second.Awake") && second is not null });
            second = new GameObject("other", host).AddComponent(new Probe(events, "second") { Quiet = true });
        });

        h.Host.Scenes.Load(1);
        h.Step();

        Assert.True(secondSeenAwake);
    }

    [Fact]
    public void Objects_created_during_Update_start_and_update_from_the_next_frame()
    {
        using Harness h = new();
        List<string> events = new();
        h.Object("spawner").AddComponent(new Probe(events, "spawner")
        {
            Quiet = true,
            OnUpdate = p =>
            {
                events.Add($"frame {h.FrameCount}");
                h.Object("child").AddComponent(new Probe(events, "child"));
                // Swaps the callback during its first run, so only one child is spawned and later
                // frames just log their number.
                p.OnUpdate = q => events.Add($"frame {h.FrameCount}");
            },
        });

        h.Step(2);

        // The child wakes inside frame 1 but gets no Update there. In frame 2 its Start comes
        // ahead of the spawner's Update, so waiting starts run before updates.
        Assert.Equal(
            ["spawner.Awake", "spawner.OnEnable", "spawner.Start", "frame 1", "child.Awake", "child.OnEnable", "child.Start", "frame 2", "child.Update"],
            events.Where(static e => !e.EndsWith("FixedUpdate", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_component_added_to_an_inactive_object_wakes_only_when_the_object_is_activated()
    {
        using Harness h = new();
        List<string> events = new();
        GameObject go = h.Object();
        // Must come before AddComponent: on an active object Awake and OnEnable would run at once.
        go.SetActive(false);
        Probe p = go.AddComponent(new Probe(events, "p") { Quiet = true });

        h.Step(2);
        Assert.Empty(events);
        Assert.Equal(0, p.Updates);

        go.SetActive(true);
        Assert.Equal(["p.Awake", "p.OnEnable"], events);
        h.Step();
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start"], events);
        Assert.Equal(1, p.Updates);
    }

    [Fact]
    public void Deactivation_calls_OnDisable_stops_updates_and_routines_and_reactivation_does_not_start_again()
    {
        using Harness h = new();
        List<string> events = new();
        GameObject parent = h.Object("parent");
        GameObject child = h.Object("child", parent.Transform);
        Probe p = child.AddComponent(new Probe(events, "p") { Quiet = true });
        int resumes = 0;
        IEnumerator Counting()
        {
            // Counts after the yield, so resumes goes up only when a later frame resumes the
            // routine, not when it is started.
            while (true) { yield return null; resumes++; }
        }
        h.Step();
        Routine r = p.StartRoutine(Counting());
        h.Step(2);
        Assert.Equal(2, resumes);

        // Only the parent's own flag changes. The child keeps ActiveSelf but loses
        // ActiveInHierarchy, and that is enough to disable its component and end its routine.
        parent.SetActive(false);
        Assert.Equal("p.OnDisable", events[^1]);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.True(r.IsDone);
        int updates = p.Updates;
        h.Step(3);
        Assert.Equal(updates, p.Updates);

        parent.SetActive(true);
        h.Step(2);
        // Still 2: the ended routine does not pick up again, while updates resume with one per
        // Step.
        Assert.Equal(2, resumes);
        Assert.Equal(updates + 2, p.Updates);
        Assert.Equal(1, events.Count(static e => e == "p.Start"));
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.OnDisable", "p.OnEnable"], events);
    }

    [Fact]
    public void Disabling_a_component_pauses_its_updates_but_not_the_object()
    {
        using Harness h = new();
        List<string> events = new();
        Probe p = h.Object().AddComponent(new Probe(events, "p") { Quiet = true });
        h.Step();

        // Calls OnDisable at once, and the two frames after it leave Updates at 1.
        p.Enabled = false;
        h.Step(2);
        Assert.Equal(1, p.Updates);
        Assert.Equal("p.OnDisable", events[^1]);

        p.Enabled = true;
        Assert.Equal("p.OnEnable", events[^1]);
        h.Step();
        Assert.Equal(2, p.Updates);
    }

    [Fact]
    public void A_component_disabled_before_its_first_frame_starts_when_it_is_enabled()
    {
        using Harness h = new();
        List<string> events = new();
        Probe p = h.Object().AddComponent(new Probe(events, "p") { Quiet = true });
        // Disabled before any Step, so Start is still owed; it runs in the first frame after
        // enabling, ahead of that frame's Update.
        p.Enabled = false;
        h.Step(2);
        Assert.DoesNotContain("p.Start", events);

        p.Enabled = true;
        h.Step();
        Assert.Equal(["p.Awake", "p.OnEnable", "p.OnDisable", "p.OnEnable", "p.Start"], events);
        Assert.Equal(1, p.Updates);
    }

    [Fact]
    public void A_destroyed_component_gets_OnDisable_and_OnDestroy_at_the_end_of_the_frame_and_is_gone()
    {
        using Harness h = new();
        List<string> events = new();
        GameObject go = h.Object();
        Probe p = go.AddComponent(new Probe(events, "p") { Quiet = true });
        Runner other = go.AddComponent<Runner>();
        h.Step();

        Component.Destroy(p);
        // Destroy only marks the component: until the next Step it can still be found and counts
        // as alive.
        Assert.Same(p, go.GetComponent<Probe>());
        Assert.True(p.Alive);
        h.Step();

        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.OnDisable", "p.OnDestroy"], events);
        Assert.Null(go.GetComponent<Probe>());
        Assert.False(p.Alive);
        Assert.True(other.Alive);
        int updates = p.Updates;
        h.Step();
        Assert.Equal(updates, p.Updates);
    }

    [Fact]
    public void Destroying_an_object_destroys_its_children_and_removes_them_from_the_scene()
    {
        using Harness h = new();
        List<string> events = new();
        GameObject parent = h.Object("parent");
        GameObject child = h.Object("child", parent.Transform);
        parent.AddComponent(new Probe(events, "parent") { Quiet = true });
        child.AddComponent(new Probe(events, "child") { Quiet = true });
        h.Step();
        events.Clear();

        GameObject.Destroy(parent);
        // A second Destroy of the same object must add nothing: each callback is expected once,
        // child before parent.
        GameObject.Destroy(parent);
        h.Step();

        Assert.Equal(["child.OnDisable", "child.OnDestroy", "parent.OnDisable", "parent.OnDestroy"], events);
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(parent, h.Host.Objects.All);
        Assert.DoesNotContain(child, h.Host.Objects.All);
        Assert.Null(h.Host.Objects.Find("child"));
    }

    [Fact]
    public void A_component_that_never_woke_gets_no_OnDestroy()
    {
        using Harness h = new();
        List<string> events = new();
        GameObject go = h.Object();
        // Keeps Awake from running, and OnDestroy is only owed to a component that woke. The
        // object itself is still destroyed.
        go.SetActive(false);
        go.AddComponent(new Probe(events, "p"));

        GameObject.Destroy(go);
        h.Step();

        Assert.Empty(events);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void A_callback_may_reparent_or_destroy_its_neighbours_while_the_object_is_destroyed()
    {
        // Pooled pieces hand themselves back to their pool when switched off.
        using Harness h = new();
        List<string> events = new();
        GameObject pool = h.Object("pool");
        GameObject parent = h.Object("parent");
        GameObject first = h.Object("first", parent.Transform);
        GameObject second = h.Object("second", parent.Transform);
        // Leaves the parent from inside its own OnDisable, so the child list changes while the
        // parent is being torn down. A walk over the live list could skip second or throw.
        first.AddComponent(new Probe(events, "first") { Quiet = true, OnDisabled = p => p.Transform.SetParent(pool.Transform) });
        second.AddComponent(new Probe(events, "second") { Quiet = true });
        h.Step();

        GameObject.Destroy(parent);
        h.Step();
        h.Step();

        Assert.Empty(h.Exceptions);
        Assert.Contains("second.OnDestroy", events);
        Assert.True(parent.IsDestroyed);
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void Deactivating_a_parent_reaches_every_child_even_when_one_leaves_for_its_pool()
    {
        using Harness h = new();
        List<string> events = new();
        GameObject pool = h.Object("pool");
        GameObject parent = h.Object("parent");
        GameObject first = h.Object("first", parent.Transform);
        GameObject second = h.Object("second", parent.Transform);
        // The same move out of the parent, here during SetActive(false) rather than destruction.
        first.AddComponent(new Probe(events, "first") { Quiet = true, OnDisabled = p => p.Transform.SetParent(pool.Transform) });
        Probe last = second.AddComponent(new Probe(events, "second") { Quiet = true });
        h.Step();

        parent.SetActive(false);
        h.Step();

        Assert.False(second.ActiveInHierarchy);
        Assert.Contains("second.OnDisable", events);
        Assert.Equal(1, last.Updates);
        Assert.Same(pool.Transform, first.Transform.Parent);
        // The first object was never switched off itself, so under the active pool it is active
        // again.
        Assert.True(first.ActiveInHierarchy);
    }

    public static TheoryData<string> Callbacks => new() { "Awake", "OnEnable", "Start", "Update", "FixedUpdate" };

    [Theory]
    [MemberData(nameof(Callbacks))]
    public void A_throwing_callback_is_reported_and_the_frame_goes_on(string callback)
    {
        using Harness h = new();
        List<string> events = new();
        GameObject bad = h.Object("bad");
        // Thrower raises "boom in " plus the callback's name from the callback it is given, so the
        // message tells which one failed.
        bad.AddComponent(new Thrower(callback));
        Probe good = h.Object("good").AddComponent(new Probe(events, "good") { Quiet = true });

        // At 0.02 a frame holds one fixed step, so three frames give the good probe 3 updates of
        // both kinds.
        h.Step(3, 0.02f);

        Assert.Equal(3, good.Updates);
        Assert.Equal(3, good.FixedUpdates);
        // No exact number is asked for: a callback such as Update can throw in each frame, while
        // Awake runs only once.
        Assert.NotEmpty(h.Exceptions);
        Assert.All(h.Exceptions, x => Assert.Equal($"boom in {callback}", x.Error.Message));
        Assert.Contains($"Thrower.{callback} on 'bad'", h.Exceptions[0].Where);
        Assert.Contains(h.Errors, e => e.Contains($"boom in {callback}", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    public void A_throwing_teardown_callback_still_destroys_the_object(string callback)
    {
        using Harness h = new();
        GameObject bad = h.Object("bad");
        bad.AddComponent(new Thrower(callback));
        h.Step();

        GameObject.Destroy(bad);
        h.Step();
        h.Step();

        Assert.True(bad.IsDestroyed);
        Assert.DoesNotContain(bad, h.Host.Objects.All);
        // Single also proves that the failed callback is not tried again in the second Step.
        Assert.Equal($"boom in {callback}", Assert.Single(h.Exceptions).Error.Message);
    }

    [Fact]
    public void Finding_objects_skips_inactive_ones_unless_asked()
    {
        using Harness h = new();
        GameObject a = h.Object("a");
        Runner ra = a.AddComponent<Runner>();
        GameObject b = h.Object("b");
        Runner rb = b.AddComponent<Runner>();
        b.SetActive(false);

        Assert.Equal([ra], h.Host.Objects.FindObjectsOfType<Runner>());
        // Order counts in this comparison: ra, made first, is expected ahead of rb.
        Assert.Equal([ra, rb], h.Host.Objects.FindObjectsOfType<Runner>(includeInactive: true));
        Assert.Null(h.Host.Objects.Find("b"));
        Assert.Same(a, h.Host.Objects.Find("a"));
    }

    [Fact]
    public void A_new_host_starts_with_fresh_host_local_state()
    {
        // The inner scope disposes the first host before the second one is made.
        using (Harness first = new())
        {
            Counter.Value = 5;
            Assert.Equal(5, Counter.Value);
        }
        using Harness second = new();
        // Checked before Value is read, because reading Value runs the factory and stores its 0.
        Assert.False(Counter.HasValue);
        Assert.Equal(0, Counter.Value);
    }

    private static readonly HostLocal<int> Counter = new(static () => 0);
}
