namespace Ringfall.Engine;

/// <summary>A named template: a factory that builds a fresh object tree each time it is copied.</summary>
public sealed class Prefab(string name, Func<Host, GameObject> build)
{
    public string Name { get; } = name;

    /// <summary>Builds a new copy, optionally as a child of <paramref name="parent"/> (kept at local identity).</summary>
    public GameObject Instantiate(Transform? parent = null) => Instantiate(parent?.GameObject.Host ?? Host.Current, parent);

    /// <summary>Builds a new copy on <paramref name="host"/>, optionally as a child of <paramref name="parent"/>.</summary>
    public GameObject Instantiate(Host host, Transform? parent = null)
    {
        GameObject go = build(host);
        if (parent is not null) go.Transform.SetParent(parent, worldPositionStays: false);
        return go;
    }

    public override string ToString() => Name;
}
