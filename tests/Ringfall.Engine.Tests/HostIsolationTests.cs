/*
 * Checks that engine hosts running in one process keep their clocks, settings and host-local
 * values apart, and that the current host follows the scopes entered. One static host-local list,
 * Seen, serves most tests: each host has its own copy, so a leak between hosts shows up as a wrong
 * entry. Some tests step or nest hosts on one thread, one runs them on parallel threads, and the
 * others try threads that have no host, inherit one, or are entered as workers.
 */
namespace Ringfall.Engine.Tests;

public class HostIsolationTests
{
    /// <summary>
    /// The field is static but the list is not shared: the factory makes one per host, so a test
    /// with a new harness starts with an empty list.
    /// </summary>
    private static readonly HostLocal<List<string>> Seen = new(static () => new());

    /// <summary>
    /// Leaves a trace in three places on each update: its own field through the clock, the
    /// settings, and the host-local list. None of them names a host, so each must resolve to the
    /// host being stepped.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public float Elapsed { get; private set; }

        protected internal override void Update()
        {
            Elapsed += Time.DeltaTime;
            Prefs.SetInt("frames", Prefs.GetInt("frames") + 1);
            Seen.Value.Add(GameObject.Name);
        }
    }

    [Fact]
    public void Two_hosts_step_side_by_side_with_their_own_clocks_settings_and_host_local_state()
    {
        using Harness a = new(seed: 1);
        using Harness b = new(seed: 2);
        Counter ca = a.Object("a").AddComponent<Counter>();
        Counter cb = b.Object("b").AddComponent<Counter>();

        for (int i = 0; i < 10; i++)
        {
            a.StepFrame(0.01f);
            b.StepFrame(0.03f);
            // The second host gets an extra frame on the five even rounds. That makes 15 frames of
            // 0.03 s, 0.45 s in all, against 10 frames of 0.01 s, 0.1 s, for the first.
            if (i % 2 == 0) b.StepFrame(0.03f);
        }

        Assert.Equal(0.1f, ca.Elapsed, 4);
        Assert.Equal(0.45f, cb.Elapsed, 4);
        Assert.Equal(10, a.Host.Prefs.GetInt("frames"));
        Assert.Equal(15, b.Host.Prefs.GetInt("frames"));
        // Of reads the value of a named host, whichever host is current.
        Assert.Equal(10, Seen.Of(a.Host).Count);
        Assert.All(Seen.Of(a.Host), static n => Assert.Equal("a", n));
        Assert.All(Seen.Of(b.Host), static n => Assert.Equal("b", n));
    }

    [Fact]
    public void Hosts_on_parallel_threads_each_see_their_own_current_host()
    {
        // Each parallel run writes only to its own index, so the arrays need no lock.
        Host?[] seen = new Host?[8];
        Host?[] made = new Host?[8];
        Parallel.For(0, 8, i =>
        {
            using Harness h = new(seed: i);
            made[i] = h.Host;
            for (int f = 0; f < 50; f++) h.Step();
            // Read after 50 frames, while the other hosts may be running on other threads.
            seen[i] = Host.Current;
        });
        for (int i = 0; i < 8; i++) Assert.Same(made[i], seen[i]);
    }

    [Fact]
    public void With_no_host_a_host_local_value_is_not_there_and_reading_it_says_why()
    {
        Host? before = null;
        Thread t = new(() =>
        {
            before = Host.TryGetCurrent(out Host? h) ? h : null;
            Assert.False(Seen.HasValue);
            // Peek gives null where no value exists instead of running the factory, which would
            // have returned "made".
            Assert.Null(new HostLocal<string?>(static () => "made").Peek());
            InvalidOperationException e = Assert.Throws<InvalidOperationException>(static () => Seen.Value);
            Assert.Contains("No engine host", e.Message);
        });
        t.Start();
        t.Join();
        Assert.Null(before);
    }

    [Fact]
    public void Making_a_host_does_not_make_it_current_and_leaving_a_scope_gives_the_flow_back()
    {
        using Harness a = new(seed: 1);
        Seen.Value.Add("a");
        using Host throwaway = new(new HostOptions { Log = new Log { WriteToStandardError = false } });
        // Harness a stays current although a newer host exists; only entering a host changes that.
        Assert.Same(a.Host, Host.Current);
        Assert.Equal(["a"], Seen.Value);

        using (throwaway.Enter())
        {
            Assert.Same(throwaway, Host.Current);
            // The list is empty because the throwaway host has its own; the "a" added above stays
            // with the first.
            Assert.Empty(Seen.Value);
        }
        Assert.Same(a.Host, Host.Current);

        // Its own step enters a host for the frame only.
        throwaway.Step(0.01f);
        Assert.Same(a.Host, Host.Current);
    }

    [Fact]
    public void Entering_the_host_the_flow_is_in_again_keeps_it_current_inside_and_after()
    {
        using Harness a = new(seed: 1);
        using Host other = new(new HostOptions { Log = new Log { WriteToStandardError = false } });
        using (a.Host.Enter())
        {
            Assert.Same(a.Host, Host.Current);
            using (other.Enter())
            {
                // The same host is entered twice in a row: leaving the inner scope must give back
                // other, not jump to the host before it.
                using (other.Enter()) Assert.Same(other, Host.Current);
                Assert.Same(other, Host.Current);
            }
            Assert.Same(a.Host, Host.Current);
            // Step enters the host for the frame, here one that is already current, and must leave
            // it current afterwards.
            a.Host.Step(0.01f);
            Assert.Same(a.Host, Host.Current);
        }
        Assert.Same(a.Host, Host.Current);
    }

    /// <summary>Runs the action on a pooled thread that inherits the calling flow, as a task started from a frame does.</summary>
    private static Exception? OnWorker(Action action)
    {
        // Catches the action's exception on the pooled thread, where it would otherwise be
        // unhandled and end the process, and hands it back for the test to check. Null means the
        // action succeeded.
        Exception? failure = null;
        using ManualResetEventSlim done = new();
        ThreadPool.QueueUserWorkItem(_ =>
        {
            failure = Record.Exception(action);
            done.Set();
        });
        Assert.True(done.Wait(10_000));
        return failure;
    }

    [Fact]
    public void A_worker_that_inherits_the_flow_gets_a_clear_error_instead_of_the_hosts_state()
    {
        using Harness h = new();
        Seen.Value.Add("main");

        InvalidOperationException read = Assert.IsType<InvalidOperationException>(OnWorker(() => _ = Seen.Value.Count));
        Assert.Contains("main thread", read.Message);
        // Writing is refused like reading; the later check that the list still holds only "main"
        // shows nothing was replaced.
        Assert.IsType<InvalidOperationException>(OnWorker(() => Seen.Value = ["worker"]));
        Assert.IsType<InvalidOperationException>(OnWorker(() => _ = Host.Current));
        Assert.Equal(["main"], Seen.Value);

        // What is safe from any thread still works there: posting back and the log.
        Assert.Null(OnWorker(() =>
        {
            Host.CurrentLog.Info("from a worker");
            h.Host.Post(() => Seen.Value.Add("posted"));
        }));
        // The action posted by the worker runs in this step on the main thread, where touching the
        // list is allowed.
        h.Step();
        Assert.Equal(["main", "posted"], Seen.Value);
        Assert.Contains("from a worker", h.Lines);
    }

    [Fact]
    public void A_worker_entered_for_the_host_reaches_only_what_is_made_for_any_thread()
    {
        // AnyThread opens this value to an entered worker, while Seen keeps the default access and
        // stays refused.
        HostLocal<List<int>> shared = new(static () => new(), HostLocalAccess.AnyThread);
        using Harness h = new();
        Exception? mainOnly = null;
        Thread worker = new(() =>
        {
            using HostScope acting = h.Host.EnterWorker();
            Assert.Same(h.Host, Host.Current);
            // The access mode lets other threads reach the value but does not order their use of
            // it, so the list is locked while it changes.
            lock (shared.Value) shared.Value.Add(Environment.CurrentManagedThreadId);
            mainOnly = Record.Exception(() => Seen.Value);
            // A worker cannot take the main thread's kind of scope, even for the host it is acting
            // for.
            Assert.Throws<InvalidOperationException>(() => h.Host.Enter());
        });
        worker.Start();
        worker.Join();

        Assert.IsType<InvalidOperationException>(mainOnly);
        // The main thread finds the worker's single entry, so both reached the same value of this
        // host; the thread id proves it was added elsewhere.
        Assert.Single(shared.Value);
        Assert.NotEqual(h.Host.MainThreadId, shared.Value[0]);
    }
}
