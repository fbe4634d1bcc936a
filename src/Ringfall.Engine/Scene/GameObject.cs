/*
 * Scene node that owns its components and keeps a cached answer to whether it and all its
 * ancestors are active. SetActive and OnParentChanged both recompute that answer and hand it to
 * UpdateHierarchyActive, which tells the host's lifecycle and passes the change down the tree.
 * Destruction requests go to the host's object registry, while MarkDestroyed does the teardown of
 * a subtree. Lifecycle callbacks may change the tree while it is being walked, so both walks use
 * pooled copies and check each child's parent again.
 */
using System.Buffers;

namespace Ringfall.Engine;

/// <summary>A node of the scene: a name, a tag, an active flag, a transform and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new(2);
    private bool _activeSelf = true;
    /// <summary>
    /// Own flag combined with the parent's effective state. It must be refreshed whenever either
    /// changes, since readers don't walk up the tree.
    /// </summary>
    private bool _activeInHierarchy;

    /// <summary>Creates an active object at the scene root of the current host.</summary>
    public GameObject(string name = "GameObject") : this(name, Host.Current) { }

    public GameObject(string name, Host host)
    {
        Name = name;
        Host = host;
        Transform = new Transform(this);
        // Set directly because there are no components or children yet to notify.
        _activeInHierarchy = true;
        host.Objects.Register(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public Host Host { get; }
    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// The destroyed test keeps this false even if a later parent change sets the cached flag
    /// again.
    /// </summary>
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;
    public bool IsDestroyed { get; private set; }

    /// <summary>Kept across scene loads (only meaningful on root objects).</summary>
    public bool KeepOnLoad { get; internal set; }

    /// <summary>Scene-load generation the object belongs to; objects of older loads are swept on the next load.</summary>
    internal int SceneGeneration { get; set; }

    /// <summary>
    /// The live list, not a copy: it can hold components already marked destroyed, and adding one
    /// while enumerating it makes the enumeration throw.
    /// </summary>
    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Component, new()
    {
        T c = new();
        Attach(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    /// <summary>
    /// Binding comes first because Component.GameObject throws until then, and both calls at the
    /// end may read it. A component that is already attached is refused, so it can't be shared or
    /// moved between objects.
    /// </summary>
    private void Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        if (c.IsAttached) throw new InvalidOperationException("Component already attached.");
        c.Bind(this);
        _components.Add(c);
        c.OnAttached();
        Host.Lifecycle.OnComponentAdded(c);
    }

    /// <summary>
    /// Returns the first match in the order of attachment. T may be an interface, and destroyed
    /// components still in the list are passed over.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        T? c = GetComponent<T>();
        // Null when the method returns false, despite the non-nullable type.
        component = c!;
        return c is not null;
    }

    /// <summary>
    /// Depth first, starting with this object: a match under the first child wins over one on the
    /// second child itself. Without includeInactive, an inactive node hides its whole subtree.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        T? own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            T? found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        List<T> list = new();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Appends to the caller's list in the same depth-first order, so one list serves the whole
    /// recursion.
    /// </summary>
    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.CollectInChildren(list, includeInactive);
    }

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        // Under an inactive parent only the own flag changes: the effective state stays false, no
        // callbacks run, and the new flag counts once the parent is activated.
        bool parentActive = Transform.Parent is null || Transform.Parent.GameObject.ActiveInHierarchy;
        UpdateHierarchyActive(parentActive && value);
    }

    /// <summary>
    /// Expects the transform to hold its new parent already. The own flag is kept, so an object
    /// switched off stays off under an active parent.
    /// </summary>
    internal void OnParentChanged()
    {
        bool parentActive = Transform.Parent is null || Transform.Parent.GameObject.ActiveInHierarchy;
        UpdateHierarchyActive(parentActive && _activeSelf);
    }

    private void UpdateHierarchyActive(bool now)
    {
        // Ends the walk where nothing changes: when a parent is switched on, a child whose own
        // flag is off stays inactive and its subtree isn't visited.
        if (now == _activeInHierarchy) return;
        // Stored before the callbacks so that they read the new state; parents are notified before
        // their children.
        _activeInHierarchy = now;
        Host.Lifecycle.OnActiveChanged(this, now);
        IReadOnlyList<Transform> children = Transform.Children;
        if (children.Count == 0) return;
        // A callback may move a child elsewhere (back to its pool); walk a copy so no sibling is skipped.
        Transform[] snapshot = ArrayPool<Transform>.Shared.Rent(children.Count);
        // A rented array can be longer than asked for, so the loops are bounded by this count and
        // not by its length.
        int n = children.Count;
        for (int i = 0; i < n; i++) snapshot[i] = children[i];
        try
        {
            for (int i = 0; i < n; i++)
            {
                // A child that a callback moved away now takes its state from its new parent.
                if (snapshot[i].Parent != Transform) continue;
                GameObject child = snapshot[i].GameObject;
                child.UpdateHierarchyActive(now && child._activeSelf);
            }
        }
        finally
        {
            // Cleared so that the shared pool doesn't keep these transforms reachable.
            ArrayPool<Transform>.Shared.Return(snapshot, clearArray: true);
        }
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>
    /// Tears down children first, then deactivates this object, then destroys its components. A
    /// repeated call after completion does nothing.
    /// </summary>
    internal void MarkDestroyed()
    {
        if (IsDestroyed) return;
        // Callbacks run below may reparent children or add components; walk copies (borrowed: a scene load
        // destroys thousands of objects).
        int n = Transform.ChildCount;
        if (n > 0)
        {
            Transform[] children = ArrayPool<Transform>.Shared.Rent(n);
            for (int i = 0; i < n; i++) children[i] = Transform.GetChild(i);
            try
            {
                for (int i = 0; i < n; i++)
                {
                    // A child that a callback has moved out of this object survives.
                    if (children[i].Parent == Transform) children[i].GameObject.MarkDestroyed();
                }
            }
            finally
            {
                Array.Clear(children, 0, n);
                ArrayPool<Transform>.Shared.Return(children);
            }
        }
        // The children have been handled above, so only this object is reported, and only if it
        // was still active.
        if (_activeInHierarchy)
        {
            _activeInHierarchy = false;
            Host.Lifecycle.OnActiveChanged(this, false);
        }
        // Counted after the deactivation callbacks, so a component they added is destroyed too.
        int m = _components.Count;
        Component[] components = ArrayPool<Component>.Shared.Rent(Math.Max(1, m));
        _components.CopyTo(components);
        try
        {
            for (int i = 0; i < m; i++) Host.Lifecycle.OnComponentDestroyed(components[i]);
        }
        finally
        {
            Array.Clear(components, 0, m);
            ArrayPool<Component>.Shared.Return(components);
        }
        // Raised last, so the callbacks above still see an object that isn't marked destroyed.
        IsDestroyed = true;
    }

    /// <summary>Destroys the object (and its children) at the end of the frame.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        // Goes to the object's own host, which need not be the current one.
        obj.Host.Objects.Destroy(obj);
    }

    /// <summary>Destroys the object (and its children) at once.</summary>
    public static void DestroyImmediate(GameObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.Host.Objects.DestroyNow(obj);
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        // KeepOnLoad counts only on roots, so a child is detached first; destroying its former
        // parent then no longer reaches it.
        if (obj.Transform.Parent is not null) obj.Transform.SetParent(null, true);
        obj.KeepOnLoad = true;
    }

    public override string ToString() => Name;
}
