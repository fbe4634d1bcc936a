/*
 * Pins down the order in which the engine does its work within one frame. The tests step a harness
 * frame by frame with chosen frame times, record what happens as strings or counters, and compare
 * the record with the expected order. The first test captures a whole frame; the next three repeat
 * one pattern, a routine that waits 0.02 s and starts a 0.02 s tween, which must be complete when
 * the routine wakes again. The last two cover actions posted to the host, from another thread and
 * with one that throws.
 */
using System.Collections;
using System.Numerics;

namespace Ringfall.Engine.Tests;

public sealed class FrameOrderTests
{
    [Fact]
    public void One_frame_runs_its_phases_in_the_documented_order()
    {
        using Harness h = new();
        Host host = h.Host;
        List<string> events = new();
        // The player's own probe records go to this list, which is not checked, so that they do
        // not mix with the events of the recorded frame.
        List<string> setup = new();

        // Everything lives across the scene load that opens the recorded frame.
        GameObject keeper = h.Object("keeper");
        GameObject.DontDestroyOnLoad(keeper);
        // As a child of the keeper it survives the scene load with its parent, without a call of
        // its own.
        GameObject victim = h.Object("victim", keeper.Transform);
        victim.AddComponent(new Probe(events, "victim") { Quiet = true });
        Probe player = keeper.AddComponent(new Probe(setup, "player"));
        host.Scenes.Register(7, _ => events.Add("scene built"));

        // Two plain frames get the start-up of the objects over with before anything is recorded.
        h.StepFrame(0.02f);
        h.StepFrame(0.02f);
        events.Clear();

        // Frame K−1: a tween and a routine of the same length start together, as a smash step does.
        player.OnUpdate = p =>
        {
            // Tween and routine both last 0.02 s and begin in the same update, so both fall due in
            // the next 0.02 s frame. That makes their order there visible.
            host.Tweens.Float(0, 1, 0.02f, _ => { }).OnComplete(() => events.Add("tween completed"));
            p.StartRoutine(Waiter());
            host.Scenes.Load(7);
            // Clearing the callback makes it run once; otherwise the next frame would start a
            // second tween and routine.
            p.OnUpdate = null;
        };
        h.StepFrame(0.02f);
        // The load was only requested in this frame: the scene is built when the next one begins.
        Assert.Empty(events);

        IEnumerator Waiter()
        {
            yield return new WaitForSeconds(0.02f);
            events.Add("routine resumed");
            yield return WaitForEndOfFrame.Instance;
            events.Add($"end of frame (victim alive: {victim.Alive()})");
        }

        // Frame K.
        GameObject late = h.Object("late");
        GameObject.DontDestroyOnLoad(late);
        // Added between two frames, so its Start belongs to the coming frame, after the posted
        // action and before the fixed step.
        Probe starter = late.AddComponent(new Probe(events, "late") { Quiet = true });
        player.OnFixed = _ => events.Add($"fixed step (in fixed step: {host.Time.InFixedStep})");
        player.OnUpdate = p =>
        {
            events.Add($"update (pointer down: {host.Input.PointerDown}, primary down: {host.Input.PrimaryDown})");
            // Destroying is deferred: the victim still counts as alive while the frame is drawn
            // and at its end, and its OnDisable and OnDestroy come last.
            GameObject.Destroy(victim);
            host.Prefs.SetInt("k", 1);
            p.OnUpdate = null;
        };
        h.Press(new Vector2(10, 10));
        host.Post(() => events.Add($"posted action (pointer down: {host.Input.PointerDown})"));
        // Drops what setting up the late object may have recorded, so the list holds the coming
        // frame alone.
        events.Clear();

        h.StepFrame(0.02f, draw: () => events.Add($"draw (victim alive: {victim.Alive()}, prefs dirty: {host.Prefs.IsDirty})"));

        // The whole list is compared, so an extra, missing or repeated event fails as well as a
        // wrong order.
        Assert.Equal(
            [
                "scene built",
                "posted action (pointer down: True)",
                "late.Start",
                "fixed step (in fixed step: True)",
                "update (pointer down: True, primary down: True)",
                "tween completed",
                "routine resumed",
                "draw (victim alive: True, prefs dirty: True)",
                "end of frame (victim alive: True)",
                "victim.OnDisable",
                "victim.OnDestroy",
            ],
            events);
        // The settings were still dirty during the draw callback and are clean now, so they are
        // dealt with between drawing and the end of the step.
        Assert.False(host.Prefs.IsDirty);
        Assert.True(victim.IsDestroyed);
        // The late object is updated in the very frame it starts in. Being quiet, its update is
        // counted here but absent from the list.
        Assert.Equal(1, starter.Updates);
    }

    [Fact]
    public void A_step_tween_as_long_as_the_step_wait_completes_before_the_routine_resumes()
    {
        // The smash routine: wait 0.02 s, start a 0.02 s move, wait again; the move must be done
        // (and its platform gone) before the routine looks at the next platform.
        using Harness h = new();
        List<string> events = new();
        int completed = 0;

        IEnumerator Smash()
        {
            for (int step = 0; step < 20; step++)
            {
                yield return new WaitForSeconds(0.02f);
                // Step n should see n completed moves, since each earlier step started one: step 3
                // sees moves 0, 1 and 2 done.
                events.Add($"{h.FrameCount}: step {step} sees {completed} completed");
                h.Host.Tweens.Float(0, 1, 0.02f, _ => { }).OnComplete(() =>
                {
                    completed++;
                    events.Add($"{h.FrameCount}: move {completed - 1} completed");
                });
            }
        }

        h.Runner().StartRoutine(Smash());
        h.Step(60);

        for (int step = 0; step < 20; step++)
        {
            // Single throws when the entry is missing or doubled, so this also proves that each of
            // the 20 steps ran once with the right count. Searching for the end of the text skips
            // the frame number in front.
            int stepIndex = events.IndexOf(events.Single(e => e.EndsWith($"step {step} sees {step} completed", StringComparison.Ordinal)));
            if (step > 0)
            {
                // The move of the previous step finished in the same frame, just before.
                string move = events[stepIndex - 1];
                Assert.EndsWith($"move {step - 1} completed", move);
                // The part before the colon is the frame number; equal numbers mean the move did
                // not merely finish first but in the same frame.
                Assert.Equal(move.Split(':')[0], events[stepIndex].Split(':')[0]);
            }
        }
    }

    /// <summary>
    /// The rates lie on both sides of the 0.02 s wait: at 1/144 s a wait spans several frames, at
    /// 1/30 s a single frame is longer than the wait.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 50f)]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void Step_move_completes_before_the_next_step_at_common_frame_rates(float dt)
    {
        using Harness h = new();
        int completed = 0, steps = 0;
        List<string> failures = new();

        IEnumerator Smash()
        {
            // The routine has no end of its own; it runs for as long as the test steps frames.
            while (true)
            {
                yield return new WaitForSeconds(0.02f);
                // Checked before this step is counted, so both numbers cover earlier steps only.
                // Failures are collected, not thrown, because this runs inside the routine.
                if (completed != steps) failures.Add($"step {steps} at frame {h.FrameCount} saw {completed} completed moves");
                steps++;
                h.Host.Tweens.Float(0, 1, 0.02f, _ => { }).OnComplete(() => completed++);
            }
        }

        h.Runner().StartRoutine(Smash());
        h.Step(400, dt);

        Assert.Empty(failures);
        // An empty failure list proves nothing if the routine hardly ran. Even at 1/144 s, 400
        // frames make about 2.8 s, room for far more than 20 waits.
        Assert.True(steps > 20);
    }

    [Fact]
    public void Step_move_completes_before_the_next_step_with_uneven_frame_times()
    {
        using Harness h = new();
        int completed = 0, steps = 0;
        List<string> failures = new();
        IEnumerator Smash()
        {
            while (true)
            {
                yield return new WaitForSeconds(0.02f);
                if (completed != steps) failures.Add($"step {steps} at frame {h.FrameCount} saw {completed} completed moves");
                steps++;
                h.Host.Tweens.Float(0, 1, 0.02f, _ => { }).OnComplete(() => completed++);
            }
        }
        h.Runner().StartRoutine(Smash());
        // The fixed seed gives the same frame times on each run, so a failure can be repeated.
        Random frameTimes = new(1234);

        // Frame times spread from 4 ms to about 50 ms, so short and long frames follow each other
        // in no pattern around the 20 ms wait.
        for (int i = 0; i < 3000; i++) h.StepFrame(0.004f + (0.046f * frameTimes.NextSingle()));

        Assert.Empty(failures);
        Assert.True(steps > 1000);
    }

    [Fact]
    public void Actions_posted_from_another_thread_run_at_the_start_of_the_next_frame()
    {
        using Harness h = new();
        List<int> ranOnThreads = new();
        int ranInFrame = -1;
        // A thread of its own, joined: the test goes on stepping on the host's main thread.
        Thread poster = new(() => h.Host.Post(() =>
        {
            ranOnThreads.Add(Environment.CurrentManagedThreadId);
            ranInFrame = h.FrameCount;
            // Posted from inside a posted action, to see whether it runs in the same frame or the
            // next.
            h.Host.Post(() => ranOnThreads.Add(-1));
        }));
        poster.Start();
        poster.Join();

        // Posting only queues the action; it has not run on the posting thread.
        Assert.Empty(ranOnThreads);
        h.Step();
        Assert.Equal([Environment.CurrentManagedThreadId], ranOnThreads);
        Assert.Equal(1, ranInFrame);

        // Posted while draining: waits for the next frame, so a self-posting action cannot stall a frame.
        h.Step();
        Assert.Equal([Environment.CurrentManagedThreadId, -1], ranOnThreads);
    }

    [Fact]
    public void A_failing_posted_action_is_reported_and_the_others_still_run()
    {
        using Harness h = new();
        List<string> ran = new();
        // The failing action is posted first, so the second runs only if the queue carries on
        // after an exception.
        h.Host.Post(() => throw new InvalidOperationException("bad"));
        h.Host.Post(() => ran.Add("second"));

        h.Step();

        Assert.Equal(["second"], ran);
        (Exception error, string where) = Assert.Single(h.Exceptions);
        Assert.Equal("bad", error.Message);
        Assert.Equal("main-thread queue", where);
    }
}

/// <summary>
/// Destroy takes effect late in the frame, so Alive stays true between the call and that moment;
/// the frame order test relies on this.
/// </summary>
internal static class GameObjectTestExtensions
{
    /// <summary>Whether the object is still part of the scene.</summary>
    public static bool Alive(this GameObject go) => !go.IsDestroyed;
}
