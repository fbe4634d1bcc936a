using System.Numerics;
using System.Runtime.CompilerServices;
using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// Keeps copies of one template so objects that come and go during play are made once and reused. A free object
/// is an inactive one: taking it activates it, and the user hands it back by deactivating it.
/// </summary>
public class Pool
{
    public string name = "";
    public Prefab? objectToPool;
    public int poolSize = 10;
    public bool willGrow = true;
    public GameObject? objectsContainer;
    public List<GameObject> pooledObjects = new();

    /// <summary>An empty pool with the defaults; no copies are made.</summary>
    public Pool() { }

    /// <summary>Stores the values and fills the pool.</summary>
    public Pool(string name, Prefab? template, int poolSize, bool willGrow, GameObject? container)
    {
        this.name = name;
        objectToPool = template;
        this.poolSize = poolSize;
        this.willGrow = willGrow;
        objectsContainer = container;
        InitializePool();
    }

    /// <summary>Called once for every new copy.</summary>
    protected virtual void InitPooledObject(GameObject obj) { }

    /// <summary>Called when the pool is (re)filled, before the first copy is made.</summary>
    protected virtual void OnRefill() { }

    public void InitializePool()
    {
        pooledObjects = new List<GameObject>(Math.Max(0, poolSize));
        OnRefill();
        if (objectToPool is null) return;
        PoolStock.Of(Owner).Track(this);
        for (int i = 0; i < poolSize; i++)
        {
            GameObject copy = MakeCopy(objectToPool);
            copy.SetActive(false);
            pooledObjects.Add(copy);
            if (objectsContainer is not null) copy.Transform.SetParent(objectsContainer.Transform);
            InitPooledObject(copy);
        }
    }

    public GameObject? GetPooledObject(bool activateObject) => GetPooledObject(true, activateObject, false, default);

    public GameObject? GetPooledObject(Vector3 position, bool activateObject) => GetPooledObject(true, activateObject, true, position);

    public GameObject? GetHierarchyPooledObject(bool activateObject) => GetPooledObject(false, activateObject, false, default);

    public GameObject? GetHierarchyPooledObject(Vector3 position, bool activateObject) => GetPooledObject(false, activateObject, true, position);

    public GameObject? GetPooledObject(bool checkTypeActiveSelf, bool activateObject, bool setPosition, Vector3 position)
    {
        int i = GetPooledObjectIndex(checkTypeActiveSelf);
        if (i < 0) return null;
        GameObject obj = pooledObjects[i];
        obj.SetActive(activateObject);
        if (setPosition) obj.Transform.Position = position;
        return obj;
    }

    /// <summary>Index of the first free object; grows by one copy when allowed and none is free; −1 otherwise.</summary>
    public int GetPooledObjectIndex(bool checkTypeActiveSelf)
    {
        for (int i = 0; i < pooledObjects.Count; i++)
        {
            GameObject o = pooledObjects[i];
            bool inUse = checkTypeActiveSelf ? o.ActiveSelf : o.ActiveInHierarchy;
            if (!inUse) return i;
        }
        if (willGrow && objectToPool is not null)
        {
            AddObjectToPool();
            return pooledObjects.Count - 1;
        }
        return -1;
    }

    public GameObject AddObjectToPool()
    {
        if (objectToPool is null) throw new InvalidOperationException($"Pool '{name}' has no template.");
        PoolStock.Of(Owner).Track(this);
        GameObject copy = MakeCopy(objectToPool);
        if (objectsContainer is not null) copy.Transform.SetParent(objectsContainer.Transform);
        copy.SetActive(false);
        pooledObjects.Add(copy);
        InitPooledObject(copy);
        return copy;
    }

    public void ReturnToPoolEverything()
    {
        foreach (GameObject o in pooledObjects) o.SetActive(false);
    }

    /// <summary>
    /// Makes sure <paramref name="spares"/> copies of the template wait in stock, made now (during a scene load)
    /// rather than when the pool grows in the middle of play.
    /// </summary>
    public void Reserve(int spares)
    {
        if (objectToPool is null) return;
        // The pool's lists make room for them too, so taking one in play does not grow a list.
        int capacity = pooledObjects.Count + Math.Max(0, spares);
        pooledObjects.EnsureCapacity(capacity);
        OnReserve(capacity);
        PoolStock.Of(Owner).Reserve(objectToPool, spares);
    }

    /// <summary>Called by <see cref="Reserve"/> with the number of copies the pool should hold without growing.</summary>
    protected virtual void OnReserve(int capacity) { }

    /// <summary>A copy as the template builds it: a kept one from an earlier scene when there is one.</summary>
    private GameObject MakeCopy(Prefab template) => PoolStock.Of(Owner).Take(template);

    // A pool is plain data: its copies belong to the run of its container, or of the calling flow without one.
    private Host Owner => objectsContainer?.Host ?? Host.Current;
}

/// <summary>
/// A component of a pooled template that can put its object back the way the template builds it. Pool copies
/// whose root carries one are kept when their scene is left and handed to the next pool of the same template, so
/// every attempt does not rebuild the objects the last one made.
/// </summary>
public interface IReusableCopy
{
    /// <summary>Called with the object inactive, off every scene, its tweens stopped.</summary>
    void ResetAsNew();
}

/// <summary>
/// The copies of pool templates kept across scene loads, one stock per host. When a scene is left, the copies of
/// its pools that can be reset (<see cref="IReusableCopy"/>) move onto an inactive shelf kept across loads, with
/// their name, tag, pose and children as the template built them; pools of later scenes take them from there.
/// </summary>
internal sealed class PoolStock
{
    /// <summary>Copies kept at most, so a long session of many templates does not hold every object it made.</summary>
    public const int MaxKept = 800;

    private static readonly ConditionalWeakTable<Host, PoolStock> Stocks = new();

    private readonly Host _host;
    private readonly Dictionary<Prefab, Stack<GameObject>> _spares = new();
    private readonly Dictionary<GameObject, Built> _built = new();
    private readonly List<Pool> _pools = new();
    private readonly List<Transform> _foreign = new();
    private GameObject? _shelf;
    private int _kept;

    /// <summary>How a copy looked when its template had just built it.</summary>
    private sealed class Built(Prefab template, GameObject copy)
    {
        public readonly Prefab Template = template;
        public readonly string Name = copy.Name;
        public readonly string Tag = copy.Tag;
        public readonly bool ActiveSelf = copy.ActiveSelf;
        public readonly Vector3 Position = copy.Transform.LocalPosition;
        public readonly Quaternion Rotation = copy.Transform.LocalRotation;
        public readonly Vector3 Scale = copy.Transform.LocalScale;
        public readonly Transform[] Children = copy.Transform.Children.ToArray();
        public readonly IReusableCopy[] Resets = copy.Components.OfType<IReusableCopy>().ToArray();
    }

    private PoolStock(Host host)
    {
        _host = host;
        host.Scenes.Unloading += _ =>
        {
            if (ReuseUsedCopies) Reclaim();
            else _pools.Clear();
        };
    }

    /// <summary>
    /// Whether copies used in a scene are reset and kept for the next one (on by default). Off, only reserved
    /// copies that were never used wait across loads and every attempt builds its platforms again.
    /// </summary>
    public bool ReuseUsedCopies { get; set; } = true;

    public static PoolStock Of(Host host) => Stocks.GetValue(host, static h => new PoolStock(h));

    /// <summary>Copies waiting on the shelf.</summary>
    public int SpareCount => _kept;

    public void Track(Pool pool)
    {
        if (!_pools.Contains(pool)) _pools.Add(pool);
    }

    /// <summary>A copy at the scene root, as <see cref="Prefab.Instantiate"/> leaves one.</summary>
    public GameObject Take(Prefab template)
    {
        if (_spares.TryGetValue(template, out Stack<GameObject>? stack))
        {
            while (stack.Count > 0)
            {
                GameObject spare = stack.Pop();
                _kept--;
                if (spare.IsDestroyed) continue;
                spare.Transform.SetParent(null);
                spare.SetActive(_built[spare].ActiveSelf);
                return spare;
            }
        }
        return Build(template);
    }

    public void Reserve(Prefab template, int spares)
    {
        int have = _spares.TryGetValue(template, out Stack<GameObject>? stack) ? stack.Count : 0;
        for (int i = have; i < spares && _kept < MaxKept; i++)
        {
            GameObject copy = Build(template);
            if (!Shelve(copy)) break;
        }
    }

    private GameObject Build(Prefab template)
    {
        GameObject copy = template.Instantiate();
        Built built = new(template, copy);
        if (built.Resets.Length > 0) _built[copy] = built;
        return copy;
    }

    private void Reclaim()
    {
        foreach (Pool pool in _pools)
        {
            foreach (GameObject o in pool.pooledObjects)
            {
                if (o.IsDestroyed || KeptAnyway(o)) continue;
                Shelve(o);
            }
        }
        _pools.Clear();
        // Copies that have gone with their scene are forgotten.
        if (_built.Count > _kept + MaxKept) PurgeDestroyed();
    }

    private bool Shelve(GameObject copy)
    {
        if (_kept >= MaxKept || !_built.TryGetValue(copy, out Built? built)) return false;
        if (_shelf is null || _shelf.IsDestroyed)
        {
            _shelf = new GameObject("PoolStock", _host);
            GameObject.DontDestroyOnLoad(_shelf);
            _shelf.SetActive(false);
        }
        Transform t = copy.Transform;
        _host.Tweens.Kill(t);
        // Things parked on the copy during play (a splash on a platform) stay with the scene they belong to.
        _foreign.Clear();
        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform child = t.GetChild(i);
            if (Array.IndexOf(built.Children, child) < 0) _foreign.Add(child);
        }
        foreach (Transform child in _foreign) child.SetParent(null);
        _foreign.Clear();
        copy.SetActive(false);
        t.SetParent(_shelf.Transform);
        copy.Name = built.Name;
        copy.Tag = built.Tag;
        t.LocalPosition = built.Position;
        t.LocalRotation = built.Rotation;
        t.LocalScale = built.Scale;
        foreach (IReusableCopy reset in built.Resets) reset.ResetAsNew();
        if (!_spares.TryGetValue(built.Template, out Stack<GameObject>? stack))
        {
            stack = new Stack<GameObject>();
            _spares[built.Template] = stack;
        }
        stack.Push(copy);
        _kept++;
        return true;
    }

    private static bool KeptAnyway(GameObject o)
    {
        Transform t = o.Transform;
        while (t.Parent is not null) t = t.Parent;
        return t.GameObject.KeepOnLoad;
    }

    private void PurgeDestroyed()
    {
        List<GameObject> gone = new();
        foreach (GameObject o in _built.Keys)
        {
            if (o.IsDestroyed) gone.Add(o);
        }
        foreach (GameObject o in gone) _built.Remove(o);
    }
}

/// <summary>A pool that also keeps one component of each object, so callers get the component directly.</summary>
public class PoolComponent<T> : Pool where T : Component
{
    // A field initialiser runs before the base constructor fills the pool, so the override below can
    // collect the components of the first copies.
    public List<T> pooledComponents = new();

    public PoolComponent(string name, Prefab? template, int poolSize, bool willGrow, GameObject? container)
        : base(name, template, poolSize, willGrow, container)
    {
    }

    protected override void OnRefill() => pooledComponents.Clear();

    protected override void OnReserve(int capacity) => pooledComponents.EnsureCapacity(capacity);

    protected override void InitPooledObject(GameObject obj)
    {
        T? c = obj.GetComponent<T>();
        if (c is null) throw new InvalidOperationException($"Pool template '{objectToPool?.Name}' has no {typeof(T).Name}.");
        pooledComponents.Add(c);
    }

    public T? GetPooledComponent(bool checkTypeActiveSelf)
    {
        int i = GetPooledObjectIndex(checkTypeActiveSelf);
        return i < 0 ? null : pooledComponents[i];
    }
}
