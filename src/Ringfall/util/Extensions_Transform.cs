using System.Numerics;

using Ringfall.Engine;

namespace Ringfall;

/// <summary>Helpers on scene transforms.</summary>
public static class Extensions_Transform
{

    // What this class keeps for one game run: it lives in the engine host, so a new host starts clean.
    private sealed class RunState
    {
        public Dictionary<Transform, Transform> motherOfBall = new();
    }

    private static readonly HostLocal<RunState> Run = new(static () => new());

    /// <summary>Records mother for child, replacing an earlier record.</summary>
    public static void SetMother(this Transform child, Transform mother) => Run.Value.motherOfBall[child] = mother;

    /// <summary>The recorded mother, or child itself when none is recorded.</summary>
    public static Transform GetMother(this Transform child) => Run.Value.motherOfBall.TryGetValue(child, out Transform? m) ? m : child;

    /// <summary>The first of root and its active descendants (depth first, in child order) with that name.</summary>
    public static Transform? GetTransformInChild(this Transform root, string name)
    {
        if (!root.GameObject.ActiveInHierarchy) return null;
        if (root.GameObject.Name == name) return root;
        foreach (Transform child in root.Children)
        {
            Transform? found = child.GetTransformInChild(name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Attaches t to parent (when given), then zero local position, identity local rotation, unit scale.</summary>
    public static void ResetLocal(this Transform t, Transform? parent = null)
    {
        if (parent is not null) t.SetParent(parent);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    /// <summary>Attaches t to parent (when given), then zero world position, identity world rotation, unit local scale.</summary>
    public static void Reset(this Transform t, Transform? parent = null)
    {
        if (parent is not null) t.SetParent(parent);
        t.Position = Vector3.Zero;
        t.Rotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    /// <summary>The T components of t's direct children in child order; inactive children only when asked.</summary>
    public static List<T> GetChildrenComponent<T>(this Transform t, bool includeInactive = false) where T : Component
    {
        List<T> list = new();
        foreach (Transform child in t.Children)
        {
            if (!includeInactive && !child.GameObject.ActiveSelf) continue;
            if (child.GameObject.GetComponent<T>() is T c) list.Add(c);
        }
        return list;
    }

    /// <summary>
    /// Makes t have at least count children carrying T (new ones copied from template) and shows exactly the
    /// first count of them; isReset puts each at local position 0 and scale 1. Returns all of them.
    /// </summary>
    public static T[] AddChild<T>(this Transform t, Prefab template, int count, bool isReset) where T : Component
    {
        int have = t.GetChildrenComponent<T>(includeInactive: true).Count;
        for (int i = have; i < count; i++)
        {
            GameObject copy = template.Instantiate();
            Vector3 angles = copy.Transform.LocalEulerAngles;
            copy.Transform.SetParent(t);
            copy.Transform.LocalScale = Vector3.One;
            copy.Transform.LocalPosition = Vector3.Zero;
            copy.Transform.LocalEulerAngles = angles;
        }
        List<T> all = t.GetChildrenComponent<T>(includeInactive: true);
        for (int i = 0; i < all.Count; i++)
        {
            Transform ct = all[i].Transform;
            ct.SetParent(t);
            if (isReset)
            {
                ct.LocalScale = Vector3.One;
                ct.LocalPosition = Vector3.Zero;
            }
            ct.GameObject.SetActive(i < count);
        }
        return [.. t.GetChildrenComponent<T>(includeInactive: true)];
    }

    /// <summary>Whether value is one of the T components on t or any descendant, inactive ones included.</summary>
    public static bool IsChild<T>(this Transform t, T value) where T : class =>
        value is not null && t.GameObject.GetComponentsInChildren<T>(includeInactive: true).Any(c => ReferenceEquals(c, value));
}
