/*
 * Tracks a host's scene objects in the order they were registered and carries out their
 * destruction. Destroy only queues a request, so the target stays usable and findable until Flush,
 * which Host.Step calls after drawing; DestroyNow acts at once. Even then a destroyed object keeps
 * its place in the list until Flush compacts it, which is why the searches test IsDestroyed.
 */
namespace Ringfall.Engine;

/// <summary>Every live scene object of a host, and the destruction queue drained at the end of each frame.</summary>
public sealed class ObjectRegistry
{
    private readonly Host _host;
    private readonly List<GameObject> _all = new();
    private readonly List<GameObject> _pendingObjects = new();
    private readonly List<Component> _pendingComponents = new();
    private bool _removed;

    internal ObjectRegistry(Host host) => _host = host;

    public IReadOnlyList<GameObject> All => _all;

    internal void Register(GameObject go)
    {
        // A scene load raises Generation after the old objects are destroyed and before the
        // builder runs, so the builder's objects carry the new number.
        go.SceneGeneration = _host.Scenes.Generation;
        _all.Add(go);
    }

    internal void Destroy(GameObject go)
    {
        if (!_pendingObjects.Contains(go)) _pendingObjects.Add(go);
    }

    internal void Destroy(Component c)
    {
        if (!_pendingComponents.Contains(c)) _pendingComponents.Add(c);
    }

    internal void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        go.MarkDestroyed();
        go.Transform.DetachForDestroy();
        _removed = true;
    }

    internal void DestroyNow(Component c)
    {
        if (c.IsDestroyed) return;
        _host.Lifecycle.OnComponentDestroyed(c);
        // Comes after the lifecycle call, so OnDisable and OnDestroy run before the component is
        // taken off its object.
        c.GameObject.RemoveComponent(c);
    }

    /// <summary>Runs the destructions requested during the frame.</summary>
    internal void Flush()
    {
        // Count is read on each pass: if one component's OnDestroy queues another, the list grows
        // from 1 to 2 and both go in this flush. A component queued later, while objects are being
        // destroyed, waits for the next flush.
        for (int i = 0; i < _pendingComponents.Count; i++) DestroyNow(_pendingComponents[i]);
        _pendingComponents.Clear();
        for (int i = 0; i < _pendingObjects.Count; i++) DestroyNow(_pendingObjects[i]);
        _pendingObjects.Clear();
        if (_removed)
        {
            _removed = false;
            _all.RemoveAll(static g => g.IsDestroyed);
        }
        // Components destroyed on their own leave the update lists here too (a no-op when none was).
        _host.Lifecycle.Sweep();
    }

    /// <summary>Destroys every root object that is not kept across loads.</summary>
    internal void DestroySceneObjects()
    {
        // Roots are collected first because destruction callbacks may register new objects, and
        // changing _all during a foreach over it would throw.
        List<GameObject> roots = new();
        foreach (GameObject go in _all)
        {
            if (!go.IsDestroyed && go.Transform.Parent is null && !go.KeepOnLoad) roots.Add(go);
        }
        foreach (GameObject go in roots) DestroyNow(go);
        _pendingObjects.Clear();
        // Requests for components that outlived the roots are kept, and the Flush below carries
        // them out.
        _pendingComponents.RemoveAll(static c => c.IsDestroyed);
        Flush();
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (GameObject go in _all)
        {
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            T? c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Builds a new list on each call; an object with several matching components adds each of
    /// them.
    /// </summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        List<T> list = new();
        foreach (GameObject go in _all)
        {
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            foreach (Component c in go.Components)
            {
                if (c is T t && !c.IsDestroyed) list.Add(t);
            }
        }
        return list;
    }

    /// <summary>
    /// Matches the exact, case-sensitive name among active objects; with duplicates, the earliest
    /// registered wins.
    /// </summary>
    public GameObject? Find(string name)
    {
        foreach (GameObject go in _all)
        {
            if (!go.IsDestroyed && go.ActiveInHierarchy && go.Name == name) return go;
        }
        return null;
    }
}
