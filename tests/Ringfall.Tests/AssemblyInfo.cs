using System.Runtime.CompilerServices;

// Each test makes its own engine host, and a host keeps its state to itself: tests run in parallel, a few at a
// time, since the decoding and download tests each hold large buffers while they run.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]

internal static class TestThreads
{
    // Tests that wait on a loopback server or a worker block a pool thread while they wait; with many running at
    // once the pool would otherwise add threads slowly and a reply could sit queued past a test's time limit.
    [ModuleInitializer]
    internal static void Widen() => ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 4), 64);
}
