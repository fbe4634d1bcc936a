/*
 * Checks the tween runner and the easing curves. TweenTests starts tweens through Host.Tweens,
 * moves time on with the harness, and then reads transforms, callbacks and ActiveCount; a plain
 * Step is 1/60 s, so a 0.1 s tween needs about six frames. Tween objects are reused once finished,
 * which is why a tween is identified by its Id as well as its reference. EasingTests calls
 * Easing.Evaluate directly and needs no host.
 */
using System.Numerics;

namespace Ringfall.Engine.Tests;

public sealed class TweenTests
{
    /// <summary>
    /// Picks the factory method in the theory below, as attribute data can hold only constants. It
    /// is public because a public test method takes it as a parameter.
    /// </summary>
    public enum Kind { MoveX, MoveY, LocalRotate, Scale, Float }

    /// <summary>
    /// The end must match exactly, not nearly. Interpolating as from + (to - from) * curve can miss
    /// by a rounding error, and the curves are themselves only checked to six decimals at 1, so the
    /// last frame has to land on the end value itself.
    /// </summary>
    [Theory]
    [InlineData(Kind.MoveX, 0.1f, 0.7f, Ease.OutQuad)]
    [InlineData(Kind.MoveX, -3.3f, 7.77f, Ease.OutBack)]
    [InlineData(Kind.MoveY, 1.3f, -0.4f, Ease.InBounce)]
    [InlineData(Kind.MoveY, 12.7f, 12.3f, Ease.Linear)]
    [InlineData(Kind.LocalRotate, 10f, 93f, Ease.Linear)]
    [InlineData(Kind.LocalRotate, 350f, 20f, Ease.OutQuad)]
    [InlineData(Kind.Scale, 0.3f, 1.3f, Ease.InBack)]
    [InlineData(Kind.Scale, 1.1f, 0.9f, Ease.InBounce)]
    [InlineData(Kind.Float, 0.1f, 0.7f, Ease.OutBounce)]
    [InlineData(Kind.Float, 1f, 0.2f, Ease.OutElastic)]
    public void A_tween_ends_exactly_on_its_end_value(Kind kind, float from, float to, Ease ease)
    {
        using Harness h = new();
        Transform t = h.Object().Transform;
        t.Position = new Vector3(from, from, 5f);
        t.LocalEulerAngles = new Vector3(0, from, 0);
        t.LocalScale = new Vector3(from);
        // NaN equals no end value, so the Float case fails if the setter never runs.
        float value = float.NaN;
        TweenRunner tweens = h.Host.Tweens;
        Tween tween = kind switch
        {
            Kind.MoveX => tweens.MoveX(t, to, 0.1f),
            Kind.MoveY => tweens.MoveY(t, to, 0.1f),
            Kind.LocalRotate => tweens.LocalRotate(t, new Vector3(0, to, 0), 0.1f),
            Kind.Scale => tweens.Scale(t, to, 0.1f),
            _ => tweens.Float(from, to, 0.1f, v => value = v),
        };
        tween.SetEase(ease);
        int id = tween.Id;

        h.StepUntil(() => !tween.IsActive || tween.Id != id);

        switch (kind)
        {
            case Kind.MoveX:
                Assert.Equal(new Vector3(to, from, 5f), t.Position);
                break;
            case Kind.MoveY:
                Assert.Equal(new Vector3(from, to, 5f), t.Position);
                break;
            case Kind.LocalRotate:
                Assert.Equal(MathX.FromEuler(0, to, 0), t.LocalRotation);
                // Reading angles back from a quaternion loses precision, hence three decimals here
                // while the rotation itself is compared exactly.
                Assert.Equal(to, t.LocalEulerAngles.Y, 3);
                break;
            case Kind.Scale:
                Assert.Equal(new Vector3(to), t.LocalScale);
                break;
            default:
                Assert.Equal(to, value);
                break;
        }
    }

    [Fact]
    public void A_tween_starts_counting_on_the_frame_after_it_was_made()
    {
        using Harness h = new();
        Transform t = h.Object().Transform;
        List<(int Frame, float X)> seen = new();
        Tween? tween = null;
        Probe p = h.Object("driver").AddComponent(new Probe(new List<string>()) { Quiet = true });
        p.OnUpdate = q =>
        {
            tween = h.Host.Tweens.MoveX(t, 1f, 0.05f).SetEase(Ease.Linear);
            q.OnUpdate = null;
        };

        for (int i = 0; i < 5; i++)
        {
            h.Step();
            seen.Add((h.FrameCount, t.Position.X));
        }

        // At 1/60 s per frame a 0.05 s tween takes three: frame 1, which made it, leaves X at 0,
        // then come 1/3, 2/3 and exactly 1 in frame 4.
        Assert.Equal(0f, seen[0].X);
        Assert.Equal(1f / 3f, seen[1].X, 5);
        Assert.Equal(2f / 3f, seen[2].X, 5);
        Assert.Equal(1f, seen[3].X);
        Assert.False(tween!.IsActive);
    }

    [Fact]
    public void A_linear_move_is_half_way_at_half_time_and_an_overshooting_curve_ends_on_target()
    {
        using Harness h = new();
        Transform linear = h.Object("linear").Transform;
        Transform back = h.Object("back").Transform;
        h.Host.Tweens.MoveX(linear, 10f, 0.2f).SetEase(Ease.Linear);
        h.Host.Tweens.MoveX(back, 10f, 0.2f).SetEase(Ease.OutBack);
        float maxBack = 0;

        // Five frames of 0.02 s are half of 0.2 s. The six that follow reach the end with one
        // frame to spare for rounding.
        h.Step(5, 0.02f);
        Assert.Equal(5f, linear.Position.X, 4);
        for (int i = 0; i < 6; i++)
        {
            h.StepFrame(0.02f);
            maxBack = MathF.Max(maxBack, back.Position.X);
        }

        // The curve peaks near 1.1, about 11 on this move, so 10.5 leaves room for the peak
        // falling between samples.
        Assert.True(maxBack > 10.5f, $"OutBack should overshoot, peaked at {maxBack}");
        Assert.Equal(10f, back.Position.X);
        Assert.Equal(10f, linear.Position.X);
    }

    [Fact]
    public void Completion_runs_once_and_a_tween_chained_from_it_runs_next()
    {
        // The platform pulse: scale out with the back-in curve, then back to 1.
        using Harness h = new();
        Transform t = h.Object().Transform;
        List<string> events = new();
        int firstDone = 0, secondDone = 0;
        // At 1/60 s, 0.14 s is 8.4 frames, so the first tween ends in frame 9. The second is made
        // in that completion, counts from frame 10 and ends in frame 18. The callback already
        // reads a scale of 1.3, so the end value is written before the completion runs.
        h.Host.Tweens.Scale(t, new Vector3(1.3f, 1f, 1.3f), 0.14f).SetEase(Ease.InBack).OnComplete(() =>
        {
            firstDone++;
            events.Add($"first done {h.FrameCount} scale {t.LocalScale.X}");
            h.Host.Tweens.Scale(t, 1f, 0.14f).OnComplete(() =>
            {
                secondDone++;
                events.Add($"second done {h.FrameCount}");
            });
        });

        h.Step(40);

        Assert.Equal(1, firstDone);
        Assert.Equal(1, secondDone);
        Assert.Equal(["first done 9 scale 1.3", "second done 18"], events);
        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.Equal(0, h.Host.Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(false, 2f, 0)] // without completion: the value stays where it was and the callback is skipped
    [InlineData(true, 10f, 1)] // with completion: it jumps to the end and the callback runs once
    public void Kill_stops_the_tween_and_completes_it_only_when_asked(bool complete, float endY, int callbacks)
    {
        using Harness h = new();
        Transform t = h.Object().Transform;
        int done = 0;
        Tween tw = h.Host.Tweens.MoveY(t, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        h.Step(4, 0.05f);

        // Four frames of 0.05 s have put Y at 2 by now. The second call must do nothing, or done
        // would reach 2 in the completing case.
        tw.Kill(complete);
        tw.Kill(complete);
        Assert.False(h.Host.Tweens.IsTweening(t));
        h.Step(30, 0.05f);

        Assert.Equal(callbacks, done);
        Assert.Equal(endY, t.Position.Y, 4);
        Assert.Equal(0, h.Host.Tweens.ActiveCount);
    }

    [Fact]
    public void Killing_by_target_stops_only_that_objects_tweens()
    {
        using Harness h = new();
        Transform a = h.Object("a").Transform, b = h.Object("b").Transform;
        int aDone = 0;
        h.Host.Tweens.MoveX(a, 1f, 0.1f).OnComplete(() => aDone++);
        h.Host.Tweens.Scale(a, 2f, 0.1f).OnComplete(() => aDone++);
        h.Host.Tweens.MoveX(b, 1f, 0.1f);

        // Kill returns how many tweens it stopped. With complete it also jumps each to its end and
        // runs its callback, with no step in between; the second call finds nothing left.
        Assert.Equal(2, h.Host.Tweens.Kill(a, complete: true));
        Assert.Equal(0, h.Host.Tweens.Kill(a));
        Assert.Equal(2, aDone);
        Assert.Equal(new Vector3(2f), a.LocalScale);
        Assert.True(h.Host.Tweens.IsTweening(b));
        h.Step(10);
        Assert.Equal(1f, b.Position.X);
    }

    [Fact]
    public void A_realtime_tween_ignores_the_time_scale()
    {
        // Dialogs pop in while the game is paused.
        using Harness h = new();
        Transform dialog = h.Object("dialog").Transform, ball = h.Object("ball").Transform;
        dialog.LocalScale = new Vector3(0.5f);
        h.Host.Time.TimeScale = 0;
        bool popped = false;
        h.Host.Tweens.Scale(dialog, 1f, 0.12f).SetEase(Ease.InBounce).SetRealtime().OnComplete(() => popped = true);
        h.Host.Tweens.MoveY(ball, 5f, 0.12f);

        // Nine frames are 0.15 s of real time, enough for 0.12 s. Scaled time stands still at 0,
        // so the ball's tween stays active without moving.
        h.Step(9);

        Assert.True(popped);
        Assert.Equal(Vector3.One, dialog.LocalScale);
        Assert.Equal(0f, ball.Position.Y);
        Assert.True(h.Host.Tweens.IsTweening(ball));
    }

    [Fact]
    public void Tweens_of_destroyed_objects_are_dropped_without_completion()
    {
        using Harness h = new();
        GameObject go = h.Object();
        int done = 0, setterCalls = 0;
        h.Host.Tweens.MoveX(go.Transform, 1f, 0.1f).OnComplete(() => done++);
        // A Float tween has no target of its own, so owner ties its life to the object.
        h.Host.Tweens.Float(0, 1, 0.1f, _ => setterCalls++, owner: go.Transform).OnComplete(() => done++);
        h.Step();
        int callsBefore = setterCalls;

        // About 0.033 s of the 0.1 s have run when the object goes, so the tweens are dropped
        // midway and not because they finished.
        GameObject.Destroy(go);
        h.Step(20);

        Assert.Equal(0, done);
        Assert.Equal(callsBefore + 1, setterCalls); // the frame of the Destroy call still runs
        Assert.Equal(0, h.Host.Tweens.ActiveCount);
        Assert.Empty(h.Exceptions);
    }

    [Fact]
    public void A_recycled_tween_object_carries_no_callback_of_its_previous_use()
    {
        using Harness h = new();
        Transform t = h.Object().Transform;
        int firstDone = 0, firstSetter = 0, secondDone = 0;
        Tween first = h.Host.Tweens.Float(0, 1, 0.05f, _ => firstSetter++).SetEase(Ease.InBounce).SetRealtime().OnComplete(() => firstDone++);
        int firstId = first.Id;
        h.Step(5);
        Assert.False(first.IsActive);
        int setterCalls = firstSetter;

        Tween second = h.Host.Tweens.MoveX(t, 3f, 0.05f).OnComplete(() => secondDone++);
        h.Step(5);

        // Same object, new Id: the reference alone doesn't tell whether the first tween is still
        // meant. Ease and realtime are back at their defaults, OutQuad and scaled time.
        Assert.Same(first, second);
        Assert.NotEqual(firstId, second.Id);
        Assert.Equal(1, firstDone);
        Assert.Equal(setterCalls, firstSetter);
        Assert.Equal(1, secondDone);
        Assert.Equal(Ease.OutQuad, second.EaseKind);
        Assert.False(second.Realtime);
        Assert.Equal(3f, t.Position.X);
    }

    [Fact]
    public void A_failing_completion_is_reported_and_other_tweens_go_on()
    {
        using Harness h = new();
        Transform t = h.Object().Transform;
        h.Host.Tweens.Float(0, 1, 0.02f, static _ => { }).OnComplete(static () => throw new InvalidOperationException("completion failed"));
        h.Host.Tweens.MoveX(t, 2f, 0.1f);

        h.Step(10);

        // The harness collects the exception and the steps go on. Single also shows that the
        // completion is not tried again.
        Assert.Equal("completion failed", Assert.Single(h.Exceptions).Error.Message);
        Assert.Equal(2f, t.Position.X);
        Assert.Equal(0, h.Host.Tweens.ActiveCount);
    }

    [Fact]
    public void A_zero_length_tween_lands_on_the_next_frame()
    {
        using Harness h = new();
        Transform t = h.Object().Transform;
        int done = 0;
        h.Host.Tweens.MoveX(t, 4f, 0f).OnComplete(() => done++);
        // Making the tween writes nothing, even at length 0; the value and the callback both wait
        // for the step.
        Assert.Equal(0f, t.Position.X);

        h.Step();

        Assert.Equal(4f, t.Position.X);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_move_with_a_turned_parent_ends_on_the_world_target()
    {
        using Harness h = new();
        Transform parent = h.Object("parent").Transform;
        parent.LocalRotation = MathX.FromEuler(0, 37, 0);
        parent.LocalScale = new Vector3(2f);
        Transform child = h.Object("child", parent).Transform;
        child.LocalPosition = new Vector3(1, 2, 3);
        Vector3 start = child.Position;

        // MoveY aims in world space. The child starts at world Y 2 * 2 = 4, since a turn about Y
        // leaves heights alone, and -4 means local Y -2. Going through the parent's rotation and
        // scale costs precision, hence four decimals below.
        h.Host.Tweens.MoveY(child, -4f, 0.1f);
        h.Step(10);

        Assert.Equal(-4f, child.Position.Y, 4);
        Assert.Equal(start.X, child.Position.X, 4);
        Assert.Equal(start.Z, child.Position.Z, 4);
    }
}

public sealed class EasingTests
{
    /// <summary>
    /// Built from the enum, so a newly added curve is tested without touching this list.
    /// </summary>
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 6);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 6);
    }

    /// <summary>
    /// The In curves mirror the Out ones, In(t) = 1 - Out(1 - t): InBounce at 0.5 is 1 - 0.765625 =
    /// 0.234375. The four OutBounce points fall one on each arc of the bounce, so a wrong constant
    /// in one arc shows.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.InBack, 0.25f, -0.0641366f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBack, 0.75f, 1.0641366f)]
    [InlineData(Ease.OutBounce, 0.25f, 0.47265625f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.8f, 0.94f)]
    [InlineData(Ease.OutBounce, 0.95f, 0.98453125f)]
    [InlineData(Ease.InBounce, 0.25f, 0.02734375f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    public void Curves_pass_through_their_known_points(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    [Fact]
    public void The_back_curves_dip_below_0_and_rise_above_1_by_about_a_tenth()
    {
        float[] ts = Enumerable.Range(0, 101).Select(static i => i / 100f).ToArray();

        // Samples 0.01 apart come close enough to the turning point for two decimals.
        Assert.Equal(-0.1f, ts.Min(t => Easing.Evaluate(Ease.InBack, t)), 2);
        Assert.Equal(1.1f, ts.Max(t => Easing.Evaluate(Ease.OutBack, t)), 2);
    }

    [Fact]
    public void The_bounce_curves_never_leave_0_to_1()
    {
        float[] ts = Enumerable.Range(0, 1001).Select(static i => i / 1000f).ToArray();

        // The tiny allowance is for rounding, and sits on the side where the bounces touch the
        // limit: 1 for OutBounce, 0 for InBounce.
        Assert.All(ts, t => Assert.InRange(Easing.Evaluate(Ease.OutBounce, t), 0f, 1.000001f));
        Assert.All(ts, t => Assert.InRange(Easing.Evaluate(Ease.InBounce, t), -0.000001f, 1f));
    }
}
