namespace Ringfall.Engine;

/// <summary>Where a host-local value may be reached.</summary>
public enum HostLocalAccess
{
    /// <summary>Only on the host's main thread: plain fields, read and written by the frame.</summary>
    MainThread,

    /// <summary>Also on a worker that entered the host (<see cref="Host.EnterWorker"/>): state with locks of its own.</summary>
    AnyThread,
}

/// <summary>
/// Process-wide state that belongs to one game run: a static field of this type keeps its static surface for
/// callers, but each host holds its own value, so two hosts in one process (tests running side by side) never
/// see each other's singletons, switches or event slots, and nothing needs resetting when a new host starts.
/// The value is made by the factory the first time it is read on a host, and is reached on the host current on
/// the calling flow (<see cref="Host.Current"/>), on its main thread unless made <see cref="HostLocalAccess.AnyThread"/>.
/// </summary>
public sealed class HostLocal<T>
{
    private readonly Func<T> _create;
    private readonly bool _anyThread;

    public HostLocal(Func<T> create, HostLocalAccess access = HostLocalAccess.MainThread)
    {
        _create = create;
        _anyThread = access == HostLocalAccess.AnyThread;
        Index = HostLocalSlots.NextIndex();
    }

    internal int Index { get; }

    /// <summary>The value on the host current on the calling flow.</summary>
    public T Value
    {
        get => Checked(Host.Current).Locals.Get(this);
        set => Checked(Host.Current).Locals.Set(this, value);
    }

    /// <summary>Whether the current host has made its value yet (false with no host).</summary>
    public bool HasValue => Host.TryGetCurrent(out Host? host) && Checked(host).Locals.Has(this);

    /// <summary>The value on the current host if it was made there; the type's default otherwise (no host too).</summary>
    public T? Peek() => Host.TryGetCurrent(out Host? host) && Checked(host).Locals.TryGet(this, out T value) ? value : default;

    /// <summary>The value on a given host.</summary>
    public T Of(Host host) => Checked(host).Locals.Get(this);

    internal T Create() => _create();

    private Host Checked(Host host)
    {
        if (!_anyThread && !host.IsMainThread) throw Host.OffMainThread(host, Environment.CurrentManagedThreadId);
        return host;
    }
}

/// <summary>The host-local values of one host, indexed by their slot.</summary>
internal sealed class HostLocalSlots
{
    private static int _nextIndex = -1;

    private readonly object _gate = new();
    private Box?[] _slots = new Box?[64];

    internal static int NextIndex() => Interlocked.Increment(ref _nextIndex);

    internal bool Has<T>(HostLocal<T> key)
    {
        Box?[] slots = Volatile.Read(ref _slots);
        return key.Index < slots.Length && slots[key.Index] is not null;
    }

    internal bool TryGet<T>(HostLocal<T> key, out T value)
    {
        Box?[] slots = Volatile.Read(ref _slots);
        if (key.Index < slots.Length && slots[key.Index] is Box<T> box)
        {
            value = box.Value;
            return true;
        }
        value = default!;
        return false;
    }

    internal T Get<T>(HostLocal<T> key)
    {
        Box?[] slots = Volatile.Read(ref _slots);
        if (key.Index < slots.Length && slots[key.Index] is Box<T> box) return box.Value;
        lock (_gate)
        {
            slots = _slots;
            if (key.Index < slots.Length && slots[key.Index] is Box<T> made) return made.Value;
            // The factory may read other host-local values (and, for components, set this one): it runs under
            // the re-entrant gate and its result only fills a slot that is still empty.
            T value = key.Create();
            slots = _slots;
            if (key.Index < slots.Length && slots[key.Index] is Box<T> set) return set.Value;
            Store(key.Index, new Box<T>(value));
            return value;
        }
    }

    internal void Set<T>(HostLocal<T> key, T value)
    {
        Box?[] slots = Volatile.Read(ref _slots);
        if (key.Index < slots.Length && slots[key.Index] is Box<T> box)
        {
            box.Value = value;
            return;
        }
        lock (_gate) Store(key.Index, new Box<T>(value));
    }

    private void Store(int index, Box box)
    {
        if (index >= _slots.Length)
        {
            Box?[] grown = new Box?[Math.Max(index + 1, _slots.Length * 2)];
            Array.Copy(_slots, grown, _slots.Length);
            Volatile.Write(ref _slots, grown);
        }
        _slots[index] = box;
    }

    private abstract class Box;

    private sealed class Box<T>(T value) : Box
    {
        public T Value = value;
    }
}
