using System.Collections.Concurrent;

using Ringfall.Engine;

namespace Ringfall;

/// <summary>An action due on the main thread once the game clock reaches <see cref="time"/>.</summary>
public sealed class DelayedQueueItem
{
    public float time;
    public Action action = static () => { };
}

/// <summary>
/// The one place where the game leaves the main thread: work runs on pooled worker threads, at most
/// <see cref="maxThreads"/> at a time, and hands follow-ups back to the main thread, where scene objects may be
/// touched. Work asked for on the main thread beyond the limit waits in a queue and starts as a worker frees its
/// slot, so the frame loop never blocks; a worker thread asking beyond the limit waits for a slot.
/// </summary>
public sealed class Loom : Behaviour
{
    public const string ObjectName = "Loom";
    public const int DefaultMaxThreads = 8;

    // What this class keeps for one game run: it lives in the engine host, so a new host starts clean.
    private sealed class RunState
    {
        public int maxThreads = DefaultMaxThreads;
        public int numThreads;
        public bool initialized;

        /// <summary>Worker actions asked for on the main thread while every slot was taken, oldest first.</summary>
        public readonly ConcurrentQueue<Action> waiting = new();

        /// <summary>Wakes worker-thread callers waiting for a slot.</summary>
        public readonly object slotFreed = new();
    }

    // Workers admit themselves and queue follow-ups: every field here is read under a lock or an interlocked op.
    private static readonly HostLocal<RunState> Run = new(static () => new(), HostLocalAccess.AnyThread);

    // Workers look the dispatcher up to queue their follow-ups on it (its queues have locks of their own).
    private static readonly KeptInstance<Loom> Kept = new(ObjectName, SecondCopy.KeepFirst, HostLocalAccess.AnyThread);

    private readonly List<Action> _actions = new();
    private readonly List<DelayedQueueItem> _delayed = new();
    private readonly List<DelayedQueueItem> _currentDelayed = new();
    private readonly List<Action> _currentActions = new();

    /// <summary>Upper bound of worker actions running at once.</summary>
    public static int maxThreads
    {
        get => Run.Value.maxThreads;
        set => Run.Value.maxThreads = Math.Max(1, value);
    }

    /// <summary>Worker actions admitted and not yet ended (running, or handed to the pool).</summary>
    public static int numThreads => Volatile.Read(ref Run.Value.numThreads);

    /// <summary>Worker actions asked for on the main thread that wait for a free slot.</summary>
    public static int waitingCount => Run.Value.waiting.Count;

    /// <summary>The live dispatcher, made on first use while a game runs.</summary>
    public static Loom? Current
    {
        get
        {
            Initialize();
            return Kept.Live;
        }
    }

    /// <summary>Makes the dispatcher object (kept across scene loads) once per run, on the main thread.</summary>
    public static void Initialize()
    {
        if (!Host.HasCurrent) return;
        Host host = Host.Current;
        RunState run = Run.Value;
        if (run.initialized || !host.IsMainThread) return;
        run.initialized = true;
        Kept.GetOrMake();
    }

    /// <summary>
    /// Runs <paramref name="action"/> on a worker thread. From the main thread this returns at once: beyond the
    /// limit the action waits in a queue. From any other thread it returns once the action has a slot.
    /// </summary>
    public static void RunAsync(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Initialize();
        Host host = Host.Current;
        RunState run = Run.Value;
        if (host.IsMainThread)
        {
            run.waiting.Enqueue(action);
            Pump(host, run);
            return;
        }
        lock (run.slotFreed)
        {
            while (!TryAdmit(run)) Monitor.Wait(run.slotFreed, 50);
        }
        Start(host, run, action);
    }

    /// <summary>Runs action on the main thread at the next frame.</summary>
    public static void QueueOnMainThread(Action action) => QueueOnMainThread(action, 0f);

    /// <summary>
    /// Runs action on the main thread at the next frame (time 0) or once the game clock has advanced by time
    /// seconds. Safe from any thread; with no game running the action is dropped.
    /// </summary>
    public static void QueueOnMainThread(Action action, float time)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!Host.HasCurrent) return;
        Host host = Host.Current;
        RunState run = Run.Value;
        if (!run.initialized && !host.IsMainThread)
        {
            // A scene object is made only on the main thread: the first queueing from a worker makes it there.
            host.Post(() => QueueOnMainThread(action, time));
            return;
        }
        Loom? current = Current;
        if (current is null) return;
        if (time == 0f)
        {
            lock (current._actions) current._actions.Add(action);
            return;
        }
        float due = (float)host.Time.TimeAsDouble + time;
        lock (current._delayed) current._delayed.Add(new DelayedQueueItem { time = due, action = action });
    }

    protected override void Awake() => Kept.Claim(this);

    // A disabled dispatcher takes no more follow-ups, and none is made again in this run.
    protected override void OnDisable() => Kept.Release(this);

    protected override void Update()
    {
        lock (_actions)
        {
            _currentActions.Clear();
            _currentActions.AddRange(_actions);
            _actions.Clear();
        }
        foreach (Action a in _currentActions) Invoke(a);
        _currentActions.Clear();

        float now = (float)Time.TimeAsDouble;
        lock (_delayed)
        {
            _currentDelayed.Clear();
            for (int i = 0; i < _delayed.Count; i++)
            {
                if (_delayed[i].time <= now) _currentDelayed.Add(_delayed[i]);
            }
            foreach (DelayedQueueItem item in _currentDelayed) _delayed.Remove(item);
        }
        foreach (DelayedQueueItem item in _currentDelayed) Invoke(item.action);
        _currentDelayed.Clear();
    }

    private void Invoke(Action a)
    {
        // One faulty follow-up must not keep the others of this frame from running.
        try
        {
            a();
        }
        catch (Exception e)
        {
            Log.Error($"Loom: a main-thread action failed: {e.GetType().Name}: {e.Message}");
        }
    }

    private static bool TryAdmit(RunState run)
    {
        while (true)
        {
            int n = Volatile.Read(ref run.numThreads);
            if (n >= run.maxThreads) return false;
            if (Interlocked.CompareExchange(ref run.numThreads, n + 1, n) == n) return true;
        }
    }

    /// <summary>Starts waiting actions while slots are free.</summary>
    private static void Pump(Host host, RunState run)
    {
        while (!run.waiting.IsEmpty && TryAdmit(run))
        {
            if (run.waiting.TryDequeue(out Action? next))
            {
                Start(host, run, next);
            }
            else
            {
                Release(run);
                return;
            }
        }
    }

    private static void Start(Host host, RunState run, Action action) =>
        ThreadPool.QueueUserWorkItem(static s => RunAction(s), (host, run, action), preferLocal: false);

    private static void RunAction((Host Host, RunState Run, Action Action) state)
    {
        // The worker acts for the host that started it: its follow-ups find this run's queue, and anything
        // that belongs to the main thread says so instead of being read from here.
        using HostScope acting = state.Host.EnterWorker();
        try
        {
            state.Action();
        }
        catch (Exception e)
        {
            // An exception on a pool thread would end the process: it becomes one error line on the main thread.
            string line = $"Loom: a worker action failed: {e.GetType().Name}: {e.Message}";
            state.Host.Post(() => state.Host.Log.Error(line));
        }
        finally
        {
            Release(state.Run);
            Pump(state.Host, state.Run);
        }
    }

    private static void Release(RunState run)
    {
        Interlocked.Decrement(ref run.numThreads);
        lock (run.slotFreed) Monitor.PulseAll(run.slotFreed);
    }
}
