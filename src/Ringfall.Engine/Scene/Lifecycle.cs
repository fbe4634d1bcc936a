/*
 * Turns changes in a component's state into its callbacks, from Awake to OnDestroy. Adding,
 * activating or enabling a component leads to Activate, which runs Awake and OnEnable at once but
 * only queues Start; the frame loop then calls RunStarts, RunFixedUpdate and RunUpdate. Flags on
 * each Behaviour (Awoken, EnabledCalled, StartQueued, Started) record how far it has come and keep
 * one-time callbacks from repeating. Destroyed components stay in the update lists until
 * ObjectRegistry.Flush calls Sweep.
 */
using System.Reflection;

namespace Ringfall.Engine;

/// <summary>
/// Drives component callbacks. Components created or removed during a callback join or leave the
/// update lists at fixed points of the frame, never in the middle of an iteration.
/// </summary>
public sealed class Lifecycle
{
    /// <summary>
    /// Shared by all hosts in the process, so reflection runs once per component type and access
    /// needs the lock.
    /// </summary>
    private static readonly Dictionary<Type, (bool Update, bool Fixed)> OverrideCache = new();

    private readonly Host _host;
    private readonly List<Behaviour> _updaters = new();
    private readonly List<Behaviour> _fixedUpdaters = new();
    private readonly List<Behaviour> _pendingUpdaters = new();
    private readonly List<Behaviour> _pendingFixed = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Behaviour> _startBatch = new();
    private bool _sweepNeeded;

    internal Lifecycle(Host host) => _host = host;

    internal void OnComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        (bool upd, bool fix) = Overrides(b.GetType());
        if (upd) _pendingUpdaters.Add(b);
        if (fix) _pendingFixed.Add(b);
        if (b.GameObject.ActiveInHierarchy) Activate(b);
    }

    internal void OnActiveChanged(GameObject go, bool active)
    {
        IReadOnlyList<Component> comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider col)
            {
                _host.Physics.UpdateLive(col);
                continue;
            }
            if (comps[i] is not Behaviour b || b.IsDestroyed) continue;
            if (active) Activate(b);
            else Deactivate(b, stopRoutines: true);
        }
    }

    /// <summary>
    /// Disabling a component leaves its routines running; deactivating its object stops them.
    /// </summary>
    internal void OnEnabledChanged(Behaviour b)
    {
        if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy) return;
        if (b.Enabled) Activate(b);
        else Deactivate(b, stopRoutines: false);
    }

    internal void OnComponentDestroyed(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            if (b.EnabledCalled) Deactivate(b, stopRoutines: true);
            // Needed even after Deactivate: a disabled component can still own routines, and
            // OnDisable may start new ones.
            _host.Routines.StopAll(b);
            // A component whose object was never active had no Awake, so it gets no OnDestroy.
            if (b.Awoken) Invoke(b, static x => x.OnDestroy(), "OnDestroy");
        }
        c.IsDestroyed = true;
        c.OnRemoved();
        // The lists are not touched here, since a callback in the middle of RunUpdate or
        // RunFixedUpdate may have led to this call.
        _sweepNeeded = true;
    }

    private void Activate(Behaviour b)
    {
        if (!b.Awoken)
        {
            b.Awoken = true;
            Invoke(b, static x => x.Awake(), "Awake");
            // Awake may have destroyed the component or switched its object off; OnEnable and
            // Start must not follow then.
            if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy) return;
        }
        if (b.Enabled && !b.EnabledCalled)
        {
            b.EnabledCalled = true;
            if (b is IUiWindow) _host.Ui.Windows.Push(b);
            Invoke(b, static x => x.OnEnable(), "OnEnable");
        }
        // Enabled is read again because OnEnable may have cleared it; StartQueued keeps an
        // off-and-on toggle before RunStarts from queuing the component twice.
        if (b.Enabled && !b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            _startQueue.Add(b);
        }
    }

    private void Deactivate(Behaviour b, bool stopRoutines)
    {
        if (stopRoutines) _host.Routines.StopAll(b);
        if (!b.EnabledCalled) return;
        b.EnabledCalled = false;
        if (b is IUiWindow) _host.Ui.Windows.Pop(b);
        Invoke(b, static x => x.OnDisable(), "OnDisable");
    }

    /// <summary>Runs Start on every queued component that is live now; others wait until they are.</summary>
    internal void RunStarts()
    {
        // A Start callback may activate further components, which land in _startQueue while the
        // batch is walked. Looping until the queue is empty gives them their Start within this
        // same call.
        while (_startQueue.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (Behaviour b in _startBatch)
            {
                b.StartQueued = false;
                if (b.Started || b.IsDestroyed) continue;
                if (!b.IsActiveAndEnabled) continue; // queued again when it becomes live
                b.Started = true;
                Invoke(b, static x => x.Start(), "Start");
            }
        }
    }

    internal void RunFixedUpdate()
    {
        MergePending();
        for (int i = 0; i < _fixedUpdaters.Count; i++)
        {
            Behaviour b = _fixedUpdaters[i];
            if (b.Started && b.IsActiveAndEnabled) Invoke(b, static x => x.FixedUpdate(), "FixedUpdate");
        }
    }

    internal void RunUpdate()
    {
        MergePending();
        for (int i = 0; i < _updaters.Count; i++)
        {
            Behaviour b = _updaters[i];
            if (b.Started && b.IsActiveAndEnabled) Invoke(b, static x => x.Update(), "Update");
        }
    }

    internal void Sweep()
    {
        if (!_sweepNeeded) return;
        _sweepNeeded = false;
        _updaters.RemoveAll(static b => b.IsDestroyed);
        _fixedUpdaters.RemoveAll(static b => b.IsDestroyed);
    }

    /// <summary>
    /// Either run method merges both lists, so a component added during FixedUpdate can get its
    /// first Update in the same frame, while one added during Update waits for the next merge.
    /// </summary>
    private void MergePending()
    {
        if (_pendingUpdaters.Count > 0) { _updaters.AddRange(_pendingUpdaters); _pendingUpdaters.Clear(); }
        if (_pendingFixed.Count > 0) { _fixedUpdaters.AddRange(_pendingFixed); _pendingFixed.Clear(); }
    }

    /// <summary>
    /// A throwing callback is reported and the caller carries on with the next component. Flags set
    /// before the call stay set, so a failed Awake or Start is not tried again.
    /// </summary>
    private void Invoke(Behaviour b, Action<Behaviour> callback, string what)
    {
        try
        {
            callback(b);
        }
        catch (Exception e)
        {
            _host.ReportComponentException(e, $"{b.GetType().Name}.{what} on '{b.GameObject.Name}'");
        }
    }

    private static (bool Update, bool Fixed) Overrides(Type t)
    {
        lock (OverrideCache)
        {
            if (OverrideCache.TryGetValue(t, out (bool, bool) v)) return v;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
            // DeclaringType is Behaviour only when no subclass overrides the method. A class
            // overriding just FixedUpdate gives (false, true) and so stays out of _updaters.
            bool upd = t.GetMethod("Update", flags, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
            bool fix = t.GetMethod("FixedUpdate", flags, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
            v = (upd, fix);
            OverrideCache[t] = v;
            return v;
        }
    }
}
