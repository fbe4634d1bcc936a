/*
 * Checks the service container that each host carries, where a service is stored under the type it
 * is asked for by. Get makes a missing service through the given factory, Register puts one in or
 * replaces it, and Remove lets the factory run again. Disposing the harness disposes the owned
 * services in reverse order, and lookups from another thread are refused.
 */
namespace Ringfall.Engine.Tests;

public class ServiceContainerTests
{
    private interface IClock
    {
        int Now { get; }
    }

    private sealed class RealClock : IClock
    {
        /// <summary>
        /// Shared by all hosts in the process, so a test compares it with an earlier reading and
        /// not with a fixed number.
        /// </summary>
        public static int Made;

        public RealClock() => Interlocked.Increment(ref Made);

        public int Now => 1;
    }

    private sealed class FakeClock : IClock
    {
        public int Now => 42;
    }

    private sealed class Stoppable(string name, List<string> stopped) : IDisposable
    {
        public void Dispose() => stopped.Add(name);
    }

    /// <summary>
    /// First and Second wrap the same helper in separate types so that each gets its own slot in
    /// the container.
    /// </summary>
    private sealed class First(Stoppable s) : IDisposable
    {
        public void Dispose() => s.Dispose();
    }

    private sealed class Second(Stoppable s) : IDisposable
    {
        public void Dispose() => s.Dispose();
    }

    // The shape of a game facade: it names its default, a registered service wins.
    private static int Now() => Host.Current.Services.Get<IClock>(static _ => new RealClock()).Now;

    [Fact]
    public void A_service_is_made_on_first_ask_once_per_host_and_each_host_has_its_own()
    {
        using Harness a = new();
        IClock first = a.Host.Services.Get<IClock>(static _ => new RealClock());
        // This factory would throw if it ran, so getting the same object back proves the stored
        // one is used.
        Assert.Same(first, a.Host.Services.Get<IClock>(static _ => throw new InvalidOperationException("made twice")));
        using Harness b = new();
        Assert.NotSame(first, b.Host.Services.Get<IClock>(static _ => new RealClock()));
        Assert.Null(b.Host.Services.Find<string>());
        Assert.Contains("String", Assert.Throws<InvalidOperationException>(() => b.Host.Services.Get<string>()).Message);
    }

    [Fact]
    public void A_fake_registered_by_the_test_replaces_the_real_service_before_or_after_it_was_made()
    {
        using Harness h = new();
        int made = RealClock.Made;
        h.Host.Services.Register<IClock>(new FakeClock());
        Assert.Equal(42, Now());
        Assert.Equal(made, RealClock.Made); // the real one was never made

        h.Host.Services.Remove<IClock>();
        Assert.Equal(1, Now());
        h.Host.Services.Register<IClock>(new FakeClock());
        Assert.Equal(42, Now());
    }

    [Fact]
    public void Services_go_with_their_host_last_made_first_and_a_failing_one_does_not_stop_the_rest()
    {
        List<string> stopped = new();
        // Declared without using, since the test disposes the harness itself and then inspects
        // what is left.
        Harness h = new();
        h.Host.Services.Get(_ => new First(new Stoppable("first", stopped)));
        h.Host.Services.Register(new Second(new Stoppable("second", stopped)));
        h.Host.Services.Register(new Stoppable("not ours", stopped), owned: false);
        // Registered last, so it is stopped first, and its exception comes before Second and First
        // get their turn.
        h.Host.Services.Register<IDisposable>(new Failing());
        h.Dispose();

        Assert.Equal(["second", "first"], stopped);
        Assert.Contains(h.Errors, static e => e.Contains("A service failed to stop", StringComparison.Ordinal));
        Assert.Throws<ObjectDisposedException>(() => h.Host.Services.Find<IClock>());
    }

    private sealed class Failing : IDisposable
    {
        public void Dispose() => throw new InvalidOperationException("stuck");
    }

    [Fact]
    public void Services_are_looked_up_on_the_hosts_main_thread_only()
    {
        using Harness h = new();
        h.Host.Services.Register<IClock>(new FakeClock());
        Exception? off = null;
        // The exception is caught inside the worker, as an unhandled one there would end the
        // process. Join makes sure off is set before it is read.
        Thread worker = new(() => off = Record.Exception(() => h.Host.Services.Find<IClock>()));
        worker.Start();
        worker.Join();
        Assert.Contains("main thread", Assert.IsType<InvalidOperationException>(off).Message);
    }
}
