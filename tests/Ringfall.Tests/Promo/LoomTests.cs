using System.Diagnostics;

namespace Ringfall.Tests.Promo;

public sealed class LoomTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose()
    {
        _t.Dispose();
    }

    [Fact]
    public void An_action_queued_by_an_action_runs_at_the_next_frame_not_in_the_same_one()
    {
        List<string> ran = new();
        Loom.QueueOnMainThread(() =>
        {
            ran.Add("first");
            Loom.QueueOnMainThread(() => ran.Add("second"));
        });
        _t.Step();
        Assert.Equal(["first"], ran);
        _t.Step();
        Assert.Equal(["first", "second"], ran);
    }

    [Fact]
    public void A_delayed_action_runs_once_the_game_clock_reaches_its_time_and_not_before()
    {
        int ran = 0;
        _t.Step();
        Loom.QueueOnMainThread(() => ran++, 0.1f);
        // 1/60 s per frame: the clock passes 0.1 s after six more frames.
        _t.Step(5);
        Assert.Equal(0, ran);
        // Five frames reach about 0.083 s and seven about 0.117 s, so the two checks sit on either
        // side of 0.1 s with a frame to spare for rounding.
        _t.Step(2);
        Assert.Equal(1, ran);
        _t.Step(10);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void A_worker_action_that_throws_frees_its_slot_and_becomes_one_error_line()
    {
        using ManualResetEventSlim done = new();
        Loom.RunAsync(() =>
        {
            try { throw new InvalidOperationException("boom"); }
            finally { done.Set(); }
        });
        Assert.True(done.Wait(5000));
        Stopwatch sw = Stopwatch.StartNew();
        while (Loom.numThreads != 0 && sw.ElapsedMilliseconds < 5000) Thread.Sleep(1);
        Assert.Equal(0, Loom.numThreads);
        _t.Step();
        Assert.Single(_t.Errors, e => e.Contains("boom", StringComparison.Ordinal));
        Assert.Empty(_t.Exceptions);
    }

    [Fact]
    public void Beyond_eight_workers_work_from_the_main_thread_waits_in_a_queue_without_blocking_the_frame()
    {
        using ManualResetEventSlim gate = new();
        FillEveryWorker(gate);
        Assert.Equal(8, Loom.numThreads);

        Stopwatch call = Stopwatch.StartNew();
        bool ninthRan = false;
        Loom.RunAsync(() => ninthRan = true);
        call.Stop();
        Assert.True(call.ElapsedMilliseconds < 500, "the main thread must not wait for a slot");
        Assert.Equal(1, Loom.waitingCount);
        // The gate is still closed, so frames alone must not start the queued action; only a freed
        // slot may.
        _t.Step(3);
        Assert.False(Volatile.Read(ref ninthRan));

        gate.Set();
        SpinUntil(() => Volatile.Read(ref ninthRan));
        SpinUntil(() => Loom.numThreads == 0);
        Assert.Equal(0, Loom.waitingCount);
    }

    [Fact]
    public void From_a_worker_thread_a_ninth_action_returns_only_once_a_slot_is_free()
    {
        using ManualResetEventSlim gate = new();
        FillEveryWorker(gate);
        Engine.Host host = _t.Host;
        Thread ninth = new(() =>
        {
            using Engine.HostScope acting = host.EnterWorker();
            Loom.RunAsync(() => { });
        });
        ninth.Start();
        Assert.False(ninth.Join(300), "the ninth call must wait while eight run");
        gate.Set();
        Assert.True(ninth.Join(5000));
        SpinUntil(() => Loom.numThreads == 0);
    }

    [Fact]
    public void A_follow_up_queued_from_a_worker_before_any_dispatcher_exists_still_runs_on_the_main_thread()
    {
        Engine.Host host = _t.Host;
        int ranOn = -1;
        Thread worker = new(() =>
        {
            using Engine.HostScope acting = host.EnterWorker();
            Loom.QueueOnMainThread(() => ranOn = Environment.CurrentManagedThreadId);
        });
        worker.Start();
        Assert.True(worker.Join(5000));
        _t.Step(2);
        Assert.Equal(host.MainThreadId, ranOn);
        Assert.NotNull(Loom.Current);
    }

    /// <summary>Starts eight workers that hold their slots until the gate opens, and waits until all eight run.</summary>
    private static void FillEveryWorker(ManualResetEventSlim gate)
    {
        int started = 0;
        for (int i = 0; i < 8; i++)
        {
            Loom.RunAsync(() =>
            {
                Interlocked.Increment(ref started);
                // The wait is bounded, so a test that fails before opening the gate does not hold
                // the workers forever.
                gate.Wait(10_000);
            });
        }
        // Counting inside the bodies proves that eight actions are running at once, not merely
        // that eight calls returned.
        SpinUntil(() => Volatile.Read(ref started) == 8);
    }

    private static void SpinUntil(Func<bool> condition)
    {
        Stopwatch sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.ElapsedMilliseconds > 10_000) throw new Xunit.Sdk.XunitException("condition not met in 10 s");
            Thread.Sleep(1);
        }
    }
}
