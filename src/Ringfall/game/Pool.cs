using System.Numerics;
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
        for (int i = 0; i < poolSize; i++)
        {
            GameObject copy = objectToPool.Instantiate();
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
        GameObject copy = objectToPool.Instantiate(objectsContainer?.Transform);
        copy.SetActive(false);
        pooledObjects.Add(copy);
        InitPooledObject(copy);
        return copy;
    }

    public void ReturnToPoolEverything()
    {
        foreach (GameObject o in pooledObjects) o.SetActive(false);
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
