using Ringfall.Engine;

namespace Velmora;

/// <summary>
/// A plain class with one process-wide instance, made with its default constructor on first use. The instance
/// belongs to the engine host of the calling flow, so every game run (and every test) has its own.
/// </summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    private static readonly HostLocal<T> Slot = new(static () => new T());

    public static T Instance => Slot.Value;

    /// <summary>Whether the instance has been made in this run.</summary>
    public static bool HasInstance => Slot.HasValue;
}

/// <summary>
/// A component with one live instance per game run: made on an object of its own name on first use, kept across
/// scene loads; a second one that a scene brings destroys its own object.
/// </summary>
public abstract class PersistentBehaviour<T> : Behaviour where T : PersistentBehaviour<T>, new()
{
    private static readonly HostLocal<T?> Slot = new(static () => null);

    public static T Instance
    {
        get
        {
            T? live = Slot.Value;
            if (live is null || !live.Alive) Slot.Value = live = new GameObject(typeof(T).Name).AddComponent<T>();
            return live;
        }
    }

    protected override void Awake()
    {
        T? live = Slot.Peek();
        if (live is not null && live != this && live.Alive)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        Slot.Value = (T)this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (Slot.Peek() == this) Slot.Value = null;
    }
}
