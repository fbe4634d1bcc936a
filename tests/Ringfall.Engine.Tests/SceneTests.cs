/*
 * Covers scene changes at two levels. SceneTests drives the host's Scenes directly: builders are
 * registered under a number, Load only marks a load as pending, and the next Step destroys what is
 * not kept and runs the builder. SceneLoaderTests drives the SceneLoader component on top of that,
 * which keeps its object across loads, loads a first scene by itself and hides later changes
 * behind a fade. LoadNow is used to set up a starting scene, as it does not wait for a frame.
 */
using System.Numerics;

namespace Ringfall.Engine.Tests;

public sealed class SceneTests
{
    [Fact]
    public void A_load_waits_for_the_next_frame_then_replaces_every_object_not_kept()
    {
        using Harness h = new();
        List<string> events = new();
        List<int> loaded = new();
        h.Host.Scenes.Loaded += loaded.Add;
        h.Host.Scenes.Register(0, host => new GameObject("start-up object", host).AddComponent(new Probe(events, "startup") { Quiet = true }));
        h.Host.Scenes.Register(1, host => new GameObject("game object", host).AddComponent(new Probe(events, "game") { Quiet = true }));
        // Has to come before the objects below, since plainChild is attached to an object that
        // this builder creates.
        h.Host.Scenes.LoadNow(0);
        GameObject kept = h.Object("kept");
        GameObject keptChild = h.Object("kept child", kept.Transform);
        GameObject.DontDestroyOnLoad(kept);
        // Not kept itself and a child of something not kept, so it must go with its parent, while
        // keptChild stays with the parent it has.
        GameObject plainChild = h.Object("plain child", h.Host.Objects.Find("start-up object")!.Transform);
        h.Step();

        h.Host.Scenes.Load(1);
        // Load changes nothing yet: until the next frame the old scene is still active and its
        // objects can be found.
        Assert.True(h.Host.Scenes.IsLoadPending);
        Assert.Equal(0, h.Host.Scenes.ActiveScene);
        Assert.NotNull(h.Host.Objects.Find("start-up object"));

        h.Step();

        Assert.Equal(1, h.Host.Scenes.ActiveScene);
        Assert.Equal([0, 1], loaded);
        // The immediate load of scene 0 counts as well as the deferred one.
        Assert.Equal(2, h.Host.Scenes.LoadCount);
        Assert.Null(h.Host.Objects.Find("start-up object"));
        Assert.True(plainChild.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.False(keptChild.IsDestroyed);
        Assert.NotNull(h.Host.Objects.Find("game object"));
        Assert.Contains("startup.OnDestroy", events);
        // The new scene's components start in the very frame of the load.
        Assert.Contains("game.Start", events);
    }

    [Fact]
    public void Keeping_a_child_across_loads_lifts_it_to_the_root_where_it_was()
    {
        using Harness h = new();
        h.Host.Scenes.Register(1, static _ => { });
        GameObject parent = h.Object("parent");
        parent.Transform.Position = new Vector3(1, 2, 3);
        GameObject child = h.Object("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);

        // The child must leave its parent, or it would be destroyed along with it. Its place in
        // the world has to survive: parent (1, 2, 3) plus local offset (0, 1, 0) gives (1, 3, 3).
        GameObject.DontDestroyOnLoad(child);
        h.Host.Scenes.Load(1);
        h.Step();

        Assert.True(parent.IsDestroyed);
        Assert.False(child.IsDestroyed);
        Assert.Null(child.Transform.Parent);
        Assert.Equal(new Vector3(1, 3, 3), child.Transform.Position);
    }

    /// <summary>
    /// An unknown number must not cost the player the running scene: nothing is destroyed, no load
    /// stays pending, and the refusal appears among the errors.
    /// </summary>
    [Fact]
    public void Loading_an_unknown_scene_is_refused_and_logged()
    {
        using Harness h = new();
        GameObject survivor = h.Object();

        h.Host.Scenes.Load(9);
        h.Step();

        Assert.False(h.Host.Scenes.IsLoadPending);
        Assert.False(survivor.IsDestroyed);
        Assert.Contains(h.Errors, static e => e == "Scene 9 is not registered.");
    }

    [Fact]
    public void A_failing_scene_builder_is_reported_and_the_frames_go_on()
    {
        using Harness h = new();
        List<string> events = new();
        // Fails after one object is built, so the test can tell a half-built scene from an empty
        // one. What was built stays and starts, the scene counts as active, and Loaded is still
        // raised.
        h.Host.Scenes.Register(1, host =>
        {
            new GameObject("built before the fault", host).AddComponent(new Probe(events, "early") { Quiet = true });
            throw new InvalidOperationException("builder failed");
        });
        h.Host.Scenes.Loaded += _ => events.Add("loaded");

        h.Host.Scenes.Load(1);
        h.Step(2);

        Assert.Equal(1, h.Host.Scenes.ActiveScene);
        Assert.Equal("builder failed", Assert.Single(h.Exceptions).Error.Message);
        Assert.Contains("early.Start", events);
        Assert.Contains("loaded", events);
    }

    [Fact]
    public void A_routine_of_a_kept_object_carries_on_after_the_load()
    {
        using Harness h = new();
        h.Host.Scenes.Register(1, static _ => { });
        Runner runner = h.Runner("defer host");
        GameObject.DontDestroyOnLoad(runner.GameObject);
        bool ran = false;
        IEnumerator<object?> Deferred()
        {
            // Lasts six frames, while the load happens in the first, so the wait has to span the
            // change of scene.
            yield return new WaitForSeconds(0.1f);
            ran = true;
        }
        runner.StartRoutine(Deferred());

        h.Host.Scenes.Load(1);
        h.Step(10);

        Assert.True(ran);
    }
}

public sealed class SceneLoaderTests
{
    /// <summary>
    /// Prepares an empty scene 0 with a loader that has not yet seen a frame. The caller owns the
    /// returned Harness and must dispose it.
    /// </summary>
    private static (Harness, SceneLoader) Boot()
    {
        Harness h = new();
        h.Host.Scenes.Register(0, static _ => { });
        h.Host.Scenes.Register(1, host => new GameObject("level", host));
        h.Host.Scenes.Register(2, host => new GameObject("menu", host));
        h.Host.Scenes.LoadNow(0);
        SceneLoader loader = h.Object("loader").AddComponent<SceneLoader>();
        loader.FirstScene = 1;
        return (h, loader);
    }

    [Fact]
    public void When_created_the_loader_survives_loads_and_loads_its_first_scene()
    {
        (Harness h, SceneLoader loader) = Boot();
        using (h)
        {
            // Two frames leave room for the loader to ask for scene 1 and for the load, which
            // waits for a frame of its own.
            h.Step(2);

            Assert.Equal(1, h.Host.Scenes.ActiveScene);
            Assert.Same(loader, SceneLoader.Instance);
            Assert.True(loader.Alive);
            Assert.True(loader.GameObject.KeepOnLoad);
        }
    }

    [Fact]
    public void A_second_loader_removes_itself()
    {
        (Harness h, SceneLoader loader) = Boot();
        using (h)
        {
            h.Step(2);
            SceneLoader copy = h.Object("loader copy").AddComponent<SceneLoader>();
            h.Step();

            Assert.Same(loader, SceneLoader.Instance);
            // The copy takes its whole object with it, not just the component, and Instance stays
            // with the first loader.
            Assert.True(copy.GameObject.IsDestroyed);
        }
    }

    [Fact]
    public void LoadScene_fades_out_loads_then_fades_back_in()
    {
        (Harness h, SceneLoader loader) = Boot();
        using (h)
        {
            h.Step(2);
            List<(int Scene, float Alpha)> frames = new();

            loader.LoadScene(2);
            loader.LoadScene(1); // ignored while loading
            Assert.True(loader.IsLoading);
            // The cap of 200 frames turns a loader that never finishes into a failed assertion
            // instead of an endless loop.
            while (loader.IsLoading && frames.Count < 200)
            {
                h.Step();
                frames.Add((h.Host.Scenes.ActiveScene, h.Host.Effects.FadeAlpha));
            }

            Assert.False(loader.IsLoading);
            Assert.Equal(0f, h.Host.Effects.FadeAlpha);
            Assert.Equal(2, h.Host.Scenes.ActiveScene);
            int firstNew = frames.FindIndex(static f => f.Scene == 2);
            // FindIndex gives -1 if scene 2 never appears, so this also protects the indexing
            // below.
            Assert.True(firstNew > 10, "the fade-out takes about a quarter of a second");
            // Fully covered before the switch, and still covered in the frame the new scene appears.
            Assert.Equal(1f, frames[firstNew - 1].Alpha);
            Assert.Equal(1f, frames[firstNew].Alpha);
            IEnumerable<float> fadeOut = frames.Take(firstNew).Select(static f => f.Alpha);
            // Comparing with its own sorted copy shows that the alpha never falls during the
            // fade-out, without tying the test to exact values.
            Assert.Equal(fadeOut.Order(), fadeOut);
            IEnumerable<float> fadeIn = frames.Skip(firstNew).Select(static f => f.Alpha);
            Assert.Equal(fadeIn.OrderDescending(), fadeIn);
            Assert.All(frames.Take(firstNew), static f => Assert.Equal(1, f.Scene));
            // A quarter of a second is 15 frames at 60 per second; the range leaves some slack on
            // both sides.
            Assert.InRange(frames.Count - firstNew, 12, 20);
        }
    }

    [Fact]
    public void The_fade_runs_in_real_time_while_the_game_is_paused()
    {
        (Harness h, SceneLoader loader) = Boot();
        using (h)
        {
            h.Step(2);
            h.Host.Time.TimeScale = 0;

            loader.LoadScene(2);
            // Two fades of about 15 frames each fit well within 60. With scaled time the fade
            // would stand still and scene 2 would not be reached.
            h.StepUntil(() => !loader.IsLoading, maxFrames: 60);

            Assert.Equal(2, h.Host.Scenes.ActiveScene);
        }
    }

    /// <summary>
    /// Skipping the fade does not make the load immediate: the old scene stays active until the
    /// next frame, and the screen is not covered.
    /// </summary>
    [Fact]
    public void LoadScene_without_a_fade_loads_on_the_next_frame()
    {
        (Harness h, SceneLoader loader) = Boot();
        using (h)
        {
            h.Step(2);

            loader.LoadScene(2, fade: false);
            Assert.Equal(1, h.Host.Scenes.ActiveScene);
            h.Step();

            Assert.Equal(2, h.Host.Scenes.ActiveScene);
            Assert.Equal(0f, h.Host.Effects.FadeAlpha);
        }
    }
}
