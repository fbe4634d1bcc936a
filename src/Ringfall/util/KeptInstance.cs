using Ringfall.Engine;

namespace Ringfall;

/// <summary>What happens when a second live copy of a kept component wakes up.</summary>
public enum SecondCopy
{
    /// <summary>The first copy stays; the newcomer destroys its own object.</summary>
    KeepFirst,

    /// <summary>The newcomer takes over and the older copy's object is destroyed (a later scene's settings win).</summary>
    ReplaceOlder,
}

/// <summary>
/// One live component of <typeparamref name="T"/> per host, kept across scene loads: made on an object of its
/// own on first use (or brought by a scene), and the rule for a second copy said once, where it is declared.
/// The component claims its place in Awake and gives it up in OnDestroy (or OnDisable, where that is the rule).
/// </summary>
public sealed class KeptInstance<T> where T : Behaviour, new()
{
    private readonly HostLocal<T?> _slot;
    private readonly string _objectName;
    private readonly SecondCopy _rule;

    /// <param name="objectName">The name of the object made for it on first use.</param>
    /// <param name="rule">What a second live copy does.</param>
    /// <param name="access">Where <see cref="Live"/> may be read (a worker-facing dispatcher says any thread).</param>
    public KeptInstance(string objectName, SecondCopy rule, HostLocalAccess access = HostLocalAccess.MainThread)
    {
        _objectName = objectName;
        _rule = rule;
        _slot = new HostLocal<T?>(static () => null, access);
    }

    /// <summary>The live copy of the current host, or null; never makes one.</summary>
    public T? Live => _slot.Peek() is { Alive: true } live ? live : null;

    /// <summary>The live copy of the current host, made now on an object of its own when there is none.</summary>
    public T GetOrMake()
    {
        if (Live is T live) return live;
        T made = new GameObject(_objectName).AddComponent<T>();
        // A copy made here is the live one even if its Awake has not claimed the place (an inactive parent).
        if (Live is null) Claim(made);
        return Live ?? made;
    }

    /// <summary>
    /// Called from the component's Awake: takes the place and keeps the object across scene loads, unless the
    /// rule keeps an older live copy, in which case the newcomer's object is destroyed and false returned.
    /// </summary>
    public bool Claim(T self)
    {
        ArgumentNullException.ThrowIfNull(self);
        T? live = Live;
        if (live is not null && live != self)
        {
            if (_rule == SecondCopy.KeepFirst)
            {
                GameObject.Destroy(self.GameObject);
                return false;
            }
            GameObject.Destroy(live.GameObject);
        }
        _slot.Value = self;
        GameObject.DontDestroyOnLoad(self.GameObject);
        return true;
    }

    /// <summary>Called from OnDestroy (or OnDisable): the place is empty again if this copy held it.</summary>
    public void Release(T self)
    {
        if (_slot.Peek() == self) _slot.Value = null;
    }
}
