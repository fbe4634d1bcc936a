namespace Ringfall.Engine;

/// <summary>
/// "The current host": the host this code runs in. Making a host does not make it current; its own
/// <see cref="Step"/> and the start-up that owns it enter it (<c>using (host.Enter()) { ... }</c>), and leaving
/// the scope gives the flow back to the host it had before. Static surfaces whose storage belongs to a host
/// (<see cref="HostLocal{T}"/>) and objects made without a host name it.
/// <para>A host's state is touched on its own main thread. A worker that inherits the flow (a pooled task
/// started from a frame) is not in the host: it gets a clear error instead of unsynchronised fields, and is
/// handed what it needs. A worker that acts for the host on purpose enters it with <see cref="EnterWorker"/>,
/// which reaches only what is safe from any thread (<see cref="Post"/>, the log, host-local values made
/// <see cref="HostLocalAccess.AnyThread"/>).</para>
/// </summary>
public sealed partial class Host
{
    // With no host running, a line still reaches the developer instead of vanishing.
    private static readonly Log Detached = new();

    // What the calling flow entered, and on which thread: a worker that merely inherited the flow is told apart
    // from the thread that entered.
    private static readonly AsyncLocal<HostScope.Entry?> Flow = new();

    /// <summary>The host this code runs in; throws when none was entered, or off its main thread.</summary>
    public static Host Current => Resolve(Flow.Value, anyThread: true)
        ?? throw new InvalidOperationException("No engine host is running on this flow: the start-up or the host's own step enters one (host.Enter()).");

    /// <summary>Whether a live host was entered on the calling flow (on this thread or the one it came from).</summary>
    public static bool HasCurrent => Flow.Value is { } e && !e.Host._disposed;

    /// <summary>
    /// The current host, or false when no live host was entered on the calling flow. A worker that only
    /// inherited the flow gets the same error as from <see cref="Current"/>, not a silent "no host".
    /// </summary>
    public static bool TryGetCurrent([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Host? host)
    {
        host = Resolve(Flow.Value, anyThread: true);
        return host is not null;
    }

    /// <summary>
    /// The log of the host this code runs in, from any thread of its flow (a log is safe from any thread); with
    /// no host, one that writes to standard error.
    /// </summary>
    public static Log CurrentLog => Flow.Value is { } e && !e.Host._disposed ? e.Host.Log : Detached;

    /// <summary>Makes this host current on the calling flow, on its main thread, until the scope is disposed.</summary>
    public HostScope Enter()
    {
        if (!IsMainThread)
        {
            throw new InvalidOperationException(
                $"A host is entered on its main thread (thread {MainThreadId}), not thread {Environment.CurrentManagedThreadId}; a worker that acts for it uses EnterWorker().");
        }
        return HostScope.Open(this, worker: false);
    }

    /// <summary>
    /// Makes this host current on a worker thread that acts for it, until the scope is disposed: the worker may
    /// post to the main thread, log, and use the host-local values made for any thread; everything else says
    /// it belongs to the main thread.
    /// </summary>
    public HostScope EnterWorker() => HostScope.Open(this, worker: true);

    /// <summary>
    /// The host of the calling flow if this thread may act for it. <paramref name="anyThread"/> admits a worker
    /// that entered with <see cref="EnterWorker"/>; main-thread state asks for false.
    /// </summary>
    internal static Host? Resolve(HostScope.Entry? entry, bool anyThread)
    {
        if (entry is null || entry.Host._disposed) return null;
        int thread = Environment.CurrentManagedThreadId;
        if (thread == entry.Host.MainThreadId || (anyThread && entry.Worker && entry.ThreadId == thread)) return entry.Host;
        throw OffMainThread(entry.Host, thread);
    }

    internal static HostScope.Entry? FlowEntry => Flow.Value;

    internal static InvalidOperationException OffMainThread(Host host, int thread) => new(
        $"Host state is touched on the host's main thread (thread {host.MainThreadId}), not on thread {thread}: hand the worker what it needs, or post back with Host.Post.");

    internal static void SetFlow(HostScope.Entry? entry) => Flow.Value = entry;
}

/// <summary>A host entered on the calling flow; disposing it gives the flow back to what it had before.</summary>
public readonly struct HostScope : IDisposable
{
    internal sealed record Entry(Host Host, bool Worker, int ThreadId);

    private readonly Entry? _entered;
    private readonly Entry? _previous;

    private HostScope(Entry entered, Entry? previous)
    {
        _entered = entered;
        _previous = previous;
    }

    internal static HostScope Open(Host host, bool worker)
    {
        Entry? previous = Host.FlowEntry;
        int thread = Environment.CurrentManagedThreadId;
        // Entering the host the flow is in already (each frame of a session entered for its life) changes nothing:
        // the scope leaves the flow as it is, since setting it again would allocate a new context every frame.
        if (previous is not null && ReferenceEquals(previous.Host, host) && previous.Worker == worker && previous.ThreadId == thread) return default;
        Entry entered = new(host, worker, thread);
        Host.SetFlow(entered);
        return new HostScope(entered, previous);
    }

    /// <summary>Leaves the host. A scope entered later on this flow and still open keeps its host.</summary>
    public void Dispose()
    {
        if (_entered is not null && ReferenceEquals(Host.FlowEntry, _entered)) Host.SetFlow(_previous);
    }
}
