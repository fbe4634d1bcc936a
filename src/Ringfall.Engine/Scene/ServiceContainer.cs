namespace Ringfall.Engine;

/// <summary>
/// The long-lived objects of one host, by type: the game registers them at start-up or they are made the first
/// time someone asks (with the default the asker names), and whatever is disposable goes with the host, last
/// made first. A test replaces a service by registering its fake before the game asks for it (or after: the
/// next ask gets the fake). Looked up on the host's main thread.
/// </summary>
public sealed class ServiceContainer : IDisposable
{
    private readonly Host _host;
    private readonly Dictionary<Type, object> _entries = new();
    private readonly List<IDisposable> _owned = new();
    private bool _disposed;

    internal ServiceContainer(Host host) => _host = host;

    /// <summary>Registers <paramref name="service"/> as the <typeparamref name="T"/> of this host, in place of any earlier one.</summary>
    /// <param name="owned">Disposed with the host when it is disposable (a fake the test owns says false).</param>
    public void Register<T>(T service, bool owned = true) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        CheckUsable();
        _entries[typeof(T)] = service;
        if (owned && service is IDisposable d && !_owned.Contains(d)) _owned.Add(d);
    }

    /// <summary>The <typeparamref name="T"/> of this host: the registered one, else made now by <paramref name="orMake"/> and kept.</summary>
    public T Get<T>(Func<Host, T> orMake) where T : class
    {
        ArgumentNullException.ThrowIfNull(orMake);
        CheckUsable();
        if (_entries.TryGetValue(typeof(T), out object? found)) return (T)found;
        T made = orMake(_host);
        // The factory may have asked for (and so made) this same service while it ran; the first one stays.
        if (_entries.TryGetValue(typeof(T), out object? raced)) return (T)raced;
        Register(made);
        return made;
    }

    /// <summary>The registered <typeparamref name="T"/>, or throws saying what is missing.</summary>
    public T Get<T>() where T : class => Find<T>()
        ?? throw new InvalidOperationException($"No {typeof(T).Name} is registered with this host.");

    /// <summary>The registered <typeparamref name="T"/>, or null.</summary>
    public T? Find<T>() where T : class
    {
        CheckUsable();
        return _entries.TryGetValue(typeof(T), out object? found) ? (T)found : null;
    }

    /// <summary>Whether a <typeparamref name="T"/> is registered (made or set) on this host.</summary>
    public bool Has<T>() where T : class
    {
        CheckUsable();
        return _entries.ContainsKey(typeof(T));
    }

    /// <summary>Forgets the <typeparamref name="T"/> (a later ask makes a new one); it is not disposed here.</summary>
    public bool Remove<T>() where T : class
    {
        CheckUsable();
        if (!_entries.Remove(typeof(T), out object? gone)) return false;
        if (gone is IDisposable d) _owned.Remove(d);
        return true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        List<Exception>? failures = null;
        for (int i = _owned.Count - 1; i >= 0; i--)
        {
            try
            {
                _owned[i].Dispose();
            }
            catch (Exception e)
            {
                // One service that fails to let go must not keep the others (and the host) from stopping.
                (failures ??= new()).Add(e);
            }
        }
        _owned.Clear();
        _entries.Clear();
        if (failures is not null)
        {
            foreach (Exception e in failures) _host.Log.Error($"A service failed to stop: {e.GetType().Name}: {e.Message}");
        }
    }

    private void CheckUsable()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_host.IsMainThread) throw Host.OffMainThread(_host, Environment.CurrentManagedThreadId);
    }
}
