/*
 * Pins down when a routine, an enumerator driven by the host, starts, waits, resumes and ends.
 * Each test builds its own Harness, starts a body through a Runner or Probe, then advances the
 * frames with Step. The bodies write frame numbers, counts or event names into captured locals,
 * which the assertions compare with hand-worked frame arithmetic. A step is 1/60 s unless the test
 * passes another length, and the first Step is frame 1. Owners matter as much as bodies: stopping,
 * deactivating or destroying the owner decides what happens to its routines.
 */
using System.Collections;

namespace Ringfall.Engine.Tests;

public sealed class RoutineTests
{
    /// <summary>
    /// Attribute arguments must be compile-time constants, so the theory passes one of these and
    /// Yield turns it into the wait object.
    /// </summary>
    public enum WaitCase { Frame, ScaledSeconds, RealSeconds, EndOfFrame, UnknownYield }

    /// <summary>
    /// Both timed waits last 0.04 s, between two and three frames, so the resume frame shows which
    /// clock they follow. The 5 is no wait object at all; the theory expects it to cost one frame,
    /// just as null does.
    /// </summary>
    private static object? Yield(WaitCase wait) => wait switch
    {
        WaitCase.Frame => null,
        WaitCase.ScaledSeconds => new WaitForSeconds(0.04f),
        WaitCase.RealSeconds => new WaitForSecondsRealtime(0.04f),
        WaitCase.EndOfFrame => WaitForEndOfFrame.Instance,
        _ => 5,
    };

    // Started between frames 1 and 2 (time 1/60 s); -1: not within ten frames.
    [Theory]
    [InlineData(WaitCase.Frame, 1f, 2)]
    [InlineData(WaitCase.Frame, 0f, 2)]
    [InlineData(WaitCase.ScaledSeconds, 1f, 4)] // 1/60 + 0.04 is first reached at 4/60
    [InlineData(WaitCase.ScaledSeconds, 2f, 3)]
    [InlineData(WaitCase.ScaledSeconds, 0f, -1)]
    [InlineData(WaitCase.RealSeconds, 1f, 4)]
    [InlineData(WaitCase.RealSeconds, 0f, 4)]
    [InlineData(WaitCase.EndOfFrame, 1f, 2)]
    [InlineData(WaitCase.UnknownYield, 1f, 2)]
    public void Each_wait_resumes_on_its_frame(WaitCase wait, float timeScale, int expectedFrame)
    {
        using Harness h = new();
        Runner runner = h.Runner();
        // One frame passes before the start, so a wait must count from the current time and not
        // from zero.
        h.Step();
        int resumedAt = -1;
        IEnumerator Body()
        {
            yield return Yield(wait);
            resumedAt = h.FrameCount;
        }

        // The scale changes only after frame 1, so every case starts at 1/60 s. At scale 2 the
        // clock reads 3/60 in frame 2 and 5/60 in frame 3, the first to pass 1/60 + 0.04. At scale
        // 0 it stands still and only the real-time wait ends.
        h.Host.Time.TimeScale = timeScale;
        Routine r = runner.StartRoutine(Body());
        h.Step(10);

        Assert.Equal(expectedFrame, resumedAt);
        // The body has nothing after its wait, so it is done exactly when it resumed; the -1 case
        // must still be waiting.
        Assert.Equal(expectedFrame > 0, r.IsDone);
    }

    [Fact]
    public void A_scaled_wait_held_by_a_pause_resumes_once_enough_scaled_time_has_passed()
    {
        using Harness h = new();
        bool done = false;
        IEnumerator Body()
        {
            // Falls between four and five steps of 0.02 s, so rounding cannot move the result:
            // three steps before the pause give 0.06, the first one after it 0.08, the second
            // 0.10.
            yield return new WaitForSeconds(0.09f);
            done = true;
        }
        h.Runner().StartRoutine(Body());
        h.Step(3, 0.02f);
        h.Host.Time.TimeScale = 0;
        // A hundred frames of 2 s in real time add nothing to the scaled clock, so the wait keeps
        // the 0.06 s it already had.
        h.Step(100, 0.02f);
        Assert.False(done);

        h.Host.Time.TimeScale = 1;
        h.Step(1, 0.02f);
        Assert.False(done);
        h.Step(1, 0.02f);
        Assert.True(done);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_drawing_and_again_only_in_the_next_frame()
    {
        using Harness h = new();
        List<string> events = new();
        IEnumerator Body()
        {
            // The second wait is requested while the end-of-frame waits of frame 1 are being
            // resumed. It must hold until frame 2, or both events would appear before "draw 2".
            for (int i = 0; i < 2; i++)
            {
                yield return WaitForEndOfFrame.Instance;
                events.Add($"end of frame {h.FrameCount}");
            }
        }
        Probe p = h.Object().AddComponent(new Probe(events) { Quiet = true });
        // Starts the body from inside the first Update and then clears the hook, since otherwise
        // each frame would start another copy. Quiet keeps the Update calls out of the compared
        // list.
        p.OnUpdate = q =>
        {
            q.StartRoutine(Body());
            q.OnUpdate = null;
        };

        h.StepFrame(draw: () => events.Add("draw 1"));
        h.StepFrame(draw: () => events.Add("draw 2"));

        Assert.Equal(["probe.Awake", "probe.OnEnable", "probe.Start", "draw 1", "end of frame 1", "draw 2", "end of frame 2"], events);
    }

    /// <summary>
    /// The loop is started from Start in frame 1, at 1/60 s. One frame adds 0.0167 s, short of
    /// 0.02, and two add 0.0333, so the steps fall in frames 3, 5, 7 and so on. Each new wait
    /// counts from the frame that resumed the loop, which keeps the rhythm at two frames.
    /// </summary>
    [Fact]
    public void The_tower_turning_loop_steps_every_second_frame_at_60_fps()
    {
        using Harness h = new();
        List<int> stepFrames = new();
        IEnumerator Rotate()
        {
            while (true)
            {
                yield return new WaitForSeconds(0.02f);
                stepFrames.Add(h.FrameCount);
            }
        }
        Probe tower = h.Object("tower").AddComponent(new Probe(new List<string>()) { Quiet = true, OnStarted = p => p.StartRoutine(Rotate()) });

        h.Step(61);

        // Thirty steps in 61 frames: the last is 3 + 2 * 29 = 61.
        Assert.Equal(Enumerable.Range(0, 30).Select(static i => 3 + (2 * i)), stepFrames);

        // Paused, the tower stands still; resumed, the rhythm carries on.
        h.Host.Time.TimeScale = 0;
        h.Step(30);
        Assert.Equal(30, stepFrames.Count);
        h.Host.Time.TimeScale = 1;
        h.Step(4);
        // The pause took frames 62 to 91. Frame 92 brings only 0.0167 s of the wait begun in frame
        // 61, so the next steps are 93 and 95.
        Assert.Equal([93, 95], stepFrames.Skip(30));
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_before_StartRoutine_returns()
    {
        using Harness h = new();
        List<string> events = new();
        IEnumerator Body()
        {
            events.Add("before wait");
            yield return null;
            events.Add("after wait");
        }

        Routine r = h.Runner().StartRoutine(Body());
        events.Add("returned");
        // StartRoutine itself runs the body up to its first yield, so callers must expect side
        // effects before they hold the returned Routine.
        Assert.Equal(["before wait", "returned"], events);
        Assert.False(r.IsDone);

        h.Step();
        Assert.Equal(["before wait", "returned", "after wait"], events);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void A_routine_without_waits_is_done_at_once()
    {
        using Harness h = new();
        int ran = 0;
        IEnumerator Body()
        {
            ran++;
            yield break;
        }

        Routine r = h.Runner().StartRoutine(Body());

        Assert.Equal(1, ran);
        Assert.True(r.IsDone);
        // Nothing is left registered with the host, so a body that ends at once costs no later
        // frame.
        Assert.Equal(0, h.Host.Routines.ActiveCount);
    }

    /// <summary>
    /// Counts the calls of each condition as well as the resume frames, because a condition may
    /// have side effects or be costly. The two conditions are opposites, so both waits end in the
    /// same frame.
    /// </summary>
    [Fact]
    public void WaitUntil_and_WaitWhile_test_their_condition_once_per_frame()
    {
        using Harness h = new();
        bool flag = false;
        int untilTests = 0, whileTests = 0;
        int untilDone = -1, whileDone = -1;
        IEnumerator Until()
        {
            yield return new WaitUntil(() => { untilTests++; return flag; });
            untilDone = h.FrameCount;
        }
        IEnumerator While()
        {
            yield return new WaitWhile(() => { whileTests++; return !flag; });
            whileDone = h.FrameCount;
        }
        Runner runner = h.Runner();
        runner.StartRoutine(Until());
        runner.StartRoutine(While());

        h.Step(4);
        // Four tests in four frames: the condition is not tried during StartRoutine, only from the
        // next frame on.
        Assert.Equal((4, 4), (untilTests, whileTests));
        Assert.Equal((-1, -1), (untilDone, whileDone));

        flag = true;
        h.Step(3);
        Assert.Equal((5, 5), (untilDone, whileDone));
        // The fifth test, in frame 5, succeeds; the two frames after it add none.
        Assert.Equal((5, 5), (untilTests, whileTests));
    }

    [Fact]
    public void A_failing_wait_condition_ends_only_that_routine()
    {
        using Harness h = new();
        int other = 0;
        IEnumerator Bad()
        {
            // Throws from the condition while the host tests it, not from the body, so this
            // failure takes another way in than an exception between two yields.
            yield return new WaitUntil(static () => throw new InvalidOperationException("bad condition"));
        }
        IEnumerator Good()
        {
            while (true) { yield return null; other++; }
        }
        Runner runner = h.Runner("owner");
        Routine bad = runner.StartRoutine(Bad());
        runner.StartRoutine(Good());

        h.Step(3);

        Assert.True(bad.IsDone);
        Assert.Equal(3, other);
        (Exception error, string where) = Assert.Single(h.Exceptions);
        Assert.Equal("bad condition", error.Message);
        // The report has to name the owner's object, since the exception alone does not tell whose
        // routine failed.
        Assert.Contains("'owner'", where);
    }

    /// <summary>
    /// Only the yield return null inside Inner costs a frame. Entering an inner enumerator and
    /// returning from it cost none, so two passes through Inner take the routine from frame 1 to
    /// frame 3.
    /// </summary>
    [Fact]
    public void Nested_enumerators_run_inline_and_the_parent_continues_in_the_same_step()
    {
        using Harness h = new();
        List<string> events = new();
        IEnumerator Inner()
        {
            events.Add($"inner start {h.FrameCount}");
            yield return null;
            events.Add($"inner end {h.FrameCount}");
        }
        IEnumerator Outer()
        {
            events.Add($"outer start {h.FrameCount}");
            yield return Inner();
            events.Add($"outer after inner {h.FrameCount}");
            yield return Inner();
            events.Add($"outer end {h.FrameCount}");
        }

        h.Step();
        h.Runner().StartRoutine(Outer());
        h.Step(3);

        // The second inner start belongs to frame 2, the same step in which the first Inner ended.
        Assert.Equal(["outer start 1", "inner start 1", "inner end 2", "outer after inner 2", "inner start 2", "inner end 3", "outer end 3"], events);
    }

    [Fact]
    public void A_routine_waiting_on_another_resumes_only_after_it_has_finished()
    {
        using Harness h = new();
        int childEnded = -1, parentResumed = -1;
        IEnumerator Child()
        {
            yield return new WaitForSeconds(0.05f);
            childEnded = h.FrameCount;
        }
        Runner a = h.Runner("a"), b = h.Runner("b");
        IEnumerator Parent()
        {
            // The child belongs to another component and is started while the parent runs its own
            // first stretch, so waiting on a routine must work across owners.
            yield return b.StartRoutine(Child());
            parentResumed = h.FrameCount;
        }

        a.StartRoutine(Parent());
        h.Step(10);

        Assert.Equal(3, childEnded);
        // The child's 0.05 s are three frames. The parent may follow in the same frame or in the
        // next, so the test fixes only that it does not resume before the child has ended.
        Assert.InRange(parentResumed, childEnded, childEnded + 1);
    }

    /// <summary>
    /// A stopped routine does not reach the end of its body, so a parent that waited for that alone
    /// would hang. Stopping must count as finishing.
    /// </summary>
    [Fact]
    public void A_routine_waiting_on_a_stopped_one_goes_on()
    {
        using Harness h = new();
        bool parentResumed = false;
        IEnumerator Forever()
        {
            while (true) yield return null;
        }
        Runner runner = h.Runner();
        Routine child = runner.StartRoutine(Forever());
        IEnumerator Parent()
        {
            yield return child;
            parentResumed = true;
        }
        runner.StartRoutine(Parent());
        h.Step(3);
        Assert.False(parentResumed);

        runner.StopRoutine(child);
        // Two frames leave room for the parent to notice the stop one frame late.
        h.Step(2);
        Assert.True(parentResumed);
    }

    /// <summary>
    /// Every live body counts one per frame, so the totals tell when each was stopped: a after two
    /// frames, b after four, while c, owned by the second runner, reaches six.
    /// </summary>
    [Fact]
    public void StopRoutine_and_StopAllRoutines_end_routines_for_good()
    {
        using Harness h = new();
        Dictionary<string, int> counts = new() { ["a"] = 0, ["b"] = 0, ["c"] = 0 };
        IEnumerator Count(string key)
        {
            while (true) { yield return null; counts[key]++; }
        }
        Runner first = h.Runner("first"), second = h.Runner("second");
        Routine a = first.StartRoutine(Count("a"));
        first.StartRoutine(Count("b"));
        second.StartRoutine(Count("c"));
        h.Step(2);

        first.StopRoutine(a);
        h.Step(2);
        Assert.Equal(2, counts["a"]);
        Assert.True(a.IsDone);

        first.StopAllRoutines();
        h.Step(2);
        Assert.Equal(4, counts["b"]);
        Assert.Equal(6, counts["c"]);
        // Stopping null or a routine that has already ended must do nothing; these two calls pass
        // by not throwing.
        first.StopRoutine(null);
        first.StopRoutine(a);
    }

    [Fact]
    public void A_routine_can_stop_itself_from_inside()
    {
        using Harness h = new();
        Runner runner = h.Runner();
        Routine? self = null;
        bool afterStop = false;
        IEnumerator Body()
        {
            // This wait is needed: the body runs to its first yield inside StartRoutine, when self
            // is still null. By the next frame the assignment is made.
            yield return null;
            runner.StopRoutine(self);
            // Stopping does not cut the running code short. The body goes on to this yield and is
            // not resumed from it.
            yield return null;
            afterStop = true;
        }
        self = runner.StartRoutine(Body());

        h.Step(3);

        Assert.True(self.IsDone);
        Assert.False(afterStop);
    }

    [Fact]
    public void An_exception_ends_only_its_own_routine()
    {
        using Harness h = new();
        int good = 0;
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
        IEnumerator Good()
        {
            while (true) { yield return null; good++; }
        }
        // A Probe instead of a Runner, so that its Updates count shows the component itself keeps
        // running after its routine fails.
        Probe owner = h.Object("owner").AddComponent(new Probe(new List<string>()) { Quiet = true });
        Routine bad = owner.StartRoutine(Bad());
        owner.StartRoutine(Good());

        h.Step(3);

        Assert.True(bad.IsDone);
        Assert.Equal(3, good);
        Assert.Equal(3, owner.Updates);
        (Exception error, string where) = Assert.Single(h.Exceptions);
        Assert.Equal("routine failed", error.Message);
        // Fixes the whole text of the report: the type of the owner, then the name of its object.
        Assert.Equal("routine of Probe on 'owner'", where);
    }

    /// <summary>
    /// The body must not run even to its first yield. The caller still gets a Routine, already
    /// done, so code that waits on the result does not hang, and a warning tells why nothing
    /// happened.
    /// </summary>
    [Fact]
    public void Routines_of_an_inactive_owner_are_not_started()
    {
        using Harness h = new();
        Runner runner = h.Runner("sleeper");
        runner.GameObject.SetActive(false);
        bool ran = false;
        IEnumerator Body()
        {
            ran = true;
            yield break;
        }

        Routine r = runner.StartRoutine(Body());

        Assert.False(ran);
        Assert.True(r.IsDone);
        Assert.Contains(h.Warnings, w => w.Contains("Routine not started", StringComparison.Ordinal));
    }

    [Fact]
    public void Destroying_the_owner_ends_its_routines()
    {
        using Harness h = new();
        int count = 0;
        IEnumerator Body()
        {
            while (true) { yield return null; count++; }
        }
        Runner runner = h.Runner();
        Routine r = runner.StartRoutine(Body());
        h.Step();

        GameObject.Destroy(runner.GameObject);
        h.Step(3);

        // Destruction waits for the end of the frame, so the routine still has that frame.
        Assert.True(r.IsDone);
        // One count from the Step before Destroy and one from the frame that Destroy was called
        // ahead of; the other two frames add none.
        Assert.Equal(2, count);
        Assert.Equal(0, h.Host.Routines.ActiveCount);
    }

    [Fact]
    public void A_restarted_routine_is_the_same_object_and_runs_only_its_new_body_after_the_routines_already_running()
    {
        using Harness h = new();
        Runner runner = h.Runner();
        List<string> events = new();
        IEnumerator Body(string name)
        {
            while (true)
            {
                yield return null;
                events.Add(name);
            }
        }

        Routine first = runner.StartRoutine(Body("old"));
        runner.StartRoutine(Body("other"));
        h.Step();
        Assert.Equal(["old", "other"], events);

        events.Clear();
        // Restarting replaces the body inside the same Routine object and moves it behind "other"
        // in the running order, though it was started first.
        Routine again = runner.RestartRoutine(first, Body("new"));
        h.Step(2);

        Assert.Same(first, again);
        Assert.False(again.IsDone);
        // As a newly started routine would: after the one already running, and the old body never again.
        Assert.Equal(["other", "new", "other", "new"], events);
        // Still two and not three: the restarted routine must not be listed twice.
        Assert.Equal(2, h.Host.Routines.ActiveCount);

        runner.StopRoutine(again);
        h.Step();
        Assert.True(again.IsDone);
        Assert.Equal(1, h.Host.Routines.ActiveCount);
    }

    [Fact]
    public void A_prepared_routine_waits_until_restarted_and_a_finished_one_can_run_again()
    {
        using Harness h = new();
        Runner runner = h.Runner();
        int runs = 0;
        IEnumerator Body()
        {
            yield return null;
            runs++;
        }

        // Gives a Routine without a body. It counts as done until RestartRoutine supplies one, so
        // frames pass over it.
        Routine r = runner.PrepareRoutine();
        Assert.True(r.IsDone);
        h.Step(2);
        Assert.Equal(0, runs);

        runner.RestartRoutine(r, Body());
        h.Step(2);
        Assert.Equal(1, runs);
        Assert.True(r.IsDone);

        // Restarted twice before the next frame: only the last body runs, once.
        runner.RestartRoutine(r, Body());
        // Replaces a body that is still waiting at its first yield. That one never reaches runs++,
        // so the total goes from 1 to 2 and not to 3.
        runner.RestartRoutine(r, Body());
        h.Step(2);
        Assert.Equal(2, runs);
        Assert.Equal(0, h.Host.Routines.ActiveCount);
    }

    /// <summary>
    /// A Routine stays with the component that started it. When b restarts one owned by a, the old
    /// routine ends and b gets a new object, so callers must keep the returned reference and not
    /// the one they passed in.
    /// </summary>
    [Fact]
    public void Restarting_a_routine_of_another_component_stops_it_and_starts_a_new_one()
    {
        using Harness h = new();
        Runner a = h.Runner("a"), b = h.Runner("b");
        static IEnumerator Forever()
        {
            while (true) yield return null;
        }

        Routine theirs = a.StartRoutine(Forever());
        Routine mine = b.RestartRoutine(theirs, Forever());

        Assert.NotSame(theirs, mine);
        Assert.True(theirs.IsDone);
        Assert.Same(b, mine.Owner);
        Assert.False(mine.IsDone);
    }
}
