/*
 * Checks how the host's clock turns raw frame lengths into game time and fixed steps. The tests
 * set TimeScale on a Harness, advance it by frames, then read counts from a Probe component or
 * values from Host.Time. The expected numbers rest on a fixed step of 0.02 s, a longest frame of
 * 0.1 s and at most 5 fixed steps per frame. Time short of a step waits in an accumulator for
 * later frames. The last tests cover wall-clock dates and seeded random numbers.
 */
namespace Ringfall.Engine.Tests;

public sealed class TimeTests
{
    /// <summary>
    /// Game time is frame length times scale, so 60 frames of 1/60 s give 1 s and 50 steps, and 5
    /// frames of 0.04 s at half speed give 0.1 s and 5 steps.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 10, 1f, 10)]
    [InlineData(1f / 60f, 60, 1f, 50)]
    [InlineData(0.01f, 10, 1f, 5)]
    [InlineData(0.04f, 5, 0.5f, 5)]
    [InlineData(0.1f, 1, 1f, 5)]
    [InlineData(0.5f, 1, 1f, 5)] // a stall is cut to the longest frame first
    [InlineData(0.1f, 2, 3f, 10)] // 15 steps due per frame, capped at 5
    [InlineData(0.02f, 10, 0f, 0)]
    public void Fixed_steps_follow_the_scaled_time_with_a_cap(float dt, int frames, float timeScale, int expectedSteps)
    {
        using Harness h = new();
        List<string> events = new();
        Probe p = h.Object().AddComponent(new Probe(events) { Quiet = true });
        h.Host.Time.TimeScale = timeScale;

        h.Step(frames, dt);

        Assert.Equal(expectedSteps, p.FixedUpdates);
        Assert.Equal(frames, p.Updates);
    }

    [Fact]
    public void Time_left_over_after_the_cap_is_dropped_not_carried()
    {
        using Harness h = new();
        Probe p = h.Object().AddComponent(new Probe(new List<string>()) { Quiet = true });
        h.Host.Time.TimeScale = 3f;
        h.StepFrame(0.1f);
        Assert.Equal(5, p.FixedUpdates);

        // The long frame was worth 0.3 s but only 5 steps ran. If the other 0.2 s had been kept,
        // the next 0.01 s frame would run steps at once; instead two such frames are needed for
        // the sixth.
        h.Host.Time.TimeScale = 1f;
        h.StepFrame(0.01f);
        Assert.Equal(5, p.FixedUpdates);
        h.StepFrame(0.01f);
        Assert.Equal(6, p.FixedUpdates);
    }

    [Fact]
    public void A_paused_game_uses_up_the_accumulated_time()
    {
        using Harness h = new();
        Probe p = h.Object().AddComponent(new Probe(new List<string>()) { Quiet = true });
        h.StepFrame(0.015f);
        Assert.Equal(0, p.FixedUpdates);

        h.Host.Time.TimeScale = 0;
        h.Step(10, 0.015f);
        Assert.Equal(0, p.FixedUpdates);

        // Without the pause, 0.015 s would have been waiting; it is gone, so one more frame is not enough.
        h.Host.Time.TimeScale = 1;
        h.StepFrame(0.015f);
        Assert.Equal(0, p.FixedUpdates);
        // 0.015 + 0.015 = 0.03 s, which passes 0.02 s for the first time since the pause.
        h.StepFrame(0.015f);
        Assert.Equal(1, p.FixedUpdates);
    }

    /// <summary>
    /// The frame length is clamped to 0 to 0.1 s before scaling: 5 s becomes 0.1 s and -1 s becomes
    /// 0, while 0.05 s at double speed gives 0.1 s of game time.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f, 0.1f, 0.1f)]
    [InlineData(0.05f, 2f, 0.05f, 0.1f)]
    [InlineData(-1f, 1f, 0f, 0f)]
    [InlineData(0.05f, 0f, 0.05f, 0f)]
    public void Frame_time_is_clamped_and_scaled(float dt, float scale, float unscaled, float scaled)
    {
        using Harness h = new();
        h.Host.Time.TimeScale = scale;

        h.StepFrame(dt);

        Assert.Equal(unscaled, h.Host.Time.UnscaledDeltaTime);
        Assert.Equal(scaled, h.Host.Time.DeltaTime, 6);
        Assert.Equal(unscaled, h.Host.Time.RealtimeSinceStartup, 6);
        Assert.Equal(scaled, h.Host.Time.TimeAsDouble, 6);
        Assert.Equal(1, h.Host.Time.FrameCount);
    }

    [Fact]
    public void A_negative_time_scale_counts_as_paused()
    {
        using Harness h = new();
        h.Host.Time.TimeScale = -2;
        Assert.Equal(0, h.Host.Time.TimeScale);
    }

    [Fact]
    public void Game_code_sees_the_fixed_step_only_inside_FixedUpdate()
    {
        using Harness h = new();
        List<bool> inFixed = new();
        List<bool> inUpdate = new();
        Probe p = h.Object().AddComponent(new Probe(new List<string>()) { Quiet = true });
        p.OnFixed = _ => inFixed.Add(h.Host.Time.InFixedStep);
        p.OnUpdate = _ => inUpdate.Add(h.Host.Time.InFixedStep);

        h.Step(3, 0.02f);

        Assert.Equal([true, true, true], inFixed);
        Assert.Equal([false, false, false], inUpdate);
    }

    [Fact]
    public void Frame_times_scale_with_the_time_scale_but_real_time_does_not()
    {
        using Harness h = new();
        h.Host.Time.TimeScale = 0.5f;
        h.Step(2, 0.04f);

        GameTime time = h.Host.Time;
        Assert.Equal(0.02f, time.DeltaTime, 6);
        Assert.Equal(0.04f, time.UnscaledDeltaTime, 6);
        Assert.Equal(0.04f, time.Now, 6);
        Assert.Equal(0.08, time.RealtimeSinceStartup, 6);
        Assert.Equal(2, time.FrameCount);
    }

    [Fact]
    public void Wall_clock_dates_come_from_the_host_clock()
    {
        // Half a minute before midnight at the end of a leap February, so one minute must carry
        // into the next month. The fixed zone keeps LocalNow independent of the machine.
        Microsoft.Extensions.Time.Testing.FakeTimeProvider clock = new(new DateTimeOffset(2024, 2, 29, 23, 59, 30, TimeSpan.Zero));
        clock.SetLocalTimeZone(TimeZoneInfo.Utc);
        using Harness h = new(clock: clock);

        Assert.Equal(new DateTime(2024, 2, 29, 23, 59, 30), h.Host.Time.LocalNow);
        clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(new DateTime(2024, 3, 1, 0, 0, 30), h.Host.Time.UtcNow);
        Assert.Same(clock, h.Host.Time.Clock);
    }

    [Fact]
    public void A_seeded_host_repeats_its_random_numbers_and_tick_count()
    {
        static (int, float, int) Run()
        {
            using Harness h = new(seed: 42);
            h.Step(3);
            return (h.Host.Rng.Range(0, 1000), h.Host.Rng.Range(-5f, 5f), h.Host.TickCount);
        }

        (int i1, float f1, int t1) = Run();
        (int i2, float f2, int t2) = Run();

        Assert.Equal(i1, i2);
        Assert.Equal(f1, f2);
        Assert.Equal(t1, t2);
        // Three default frames of 1/60 s last 50 ms, added here to the seed of 42.
        Assert.Equal(42 + 50, t1);
    }
}
