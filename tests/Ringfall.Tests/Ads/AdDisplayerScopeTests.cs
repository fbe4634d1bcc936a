/*
 * Checks that the static gameCount resolves to the host the fixture entered, and that reading it
 * from a pool thread throws. OnPoolThread runs a read on such a thread and hands back what it
 * threw, or null. Its suppressFlow switch decides whether the caller's execution context, and with
 * it the entered host, goes along, which gives the two different errors.
 */
using Ringfall.Engine;

namespace Ringfall.Tests.Ads;

/// <summary>The display's static counters belong to the host the code runs in, on that host's main thread.</summary>
public sealed class AdDisplayerScopeTests
{
    private static Exception? OnPoolThread(Func<object> read, bool suppressFlow = false)
    {
        Exception? failure = null;
        using ManualResetEventSlim done = new();
        void Work(object? _)
        {
            // Recording the exception keeps it from ending the process on the pool thread and lets
            // Set run, so the waiter wakes.
            failure = Record.Exception(() => read());
            done.Set();
        }
        if (suppressFlow)
        {
            using (ExecutionContext.SuppressFlow()) ThreadPool.QueueUserWorkItem(Work);
        }
        else
        {
            ThreadPool.QueueUserWorkItem(Work);
        }
        Assert.True(done.Wait(10_000));
        return failure;
    }

    [Fact]
    public void A_throwaway_host_made_by_a_helper_leaves_the_counter_of_the_running_game()
    {
        using HostFixture game = new();
        AdDisplayer.gameCount = 5;
        // Nothing enters this host, so the fixture's stays current.
        using (Host throwaway = new(new HostOptions { Log = new Log { WriteToStandardError = false } }))
        {
            Assert.Equal(5, AdDisplayer.gameCount);
        }
        Assert.Equal(5, AdDisplayer.gameCount);
    }

    [Fact]
    public void A_pool_thread_gets_a_clear_error_instead_of_the_counter()
    {
        using HostFixture game = new();
        AdDisplayer.gameCount = 5;

        Exception? inherited = OnPoolThread(static () => AdDisplayer.gameCount);
        Assert.Contains("main thread", Assert.IsType<InvalidOperationException>(inherited).Message);
        Exception? detached = OnPoolThread(static () => AdDisplayer.gameCount, suppressFlow: true);
        Assert.Contains("No engine host", Assert.IsType<InvalidOperationException>(detached).Message);
        Assert.Equal(5, AdDisplayer.gameCount);
    }
}
