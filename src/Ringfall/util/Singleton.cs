using Ringfall.Engine;

namespace Velmora;

/// <summary>
/// A plain class with one process-wide instance, made with its default constructor on first use. The instance
/// is dropped when a new engine host starts, so every game run (and every test) begins clean.
/// </summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    private static T? _instance;

    static Singleton() => Host.RegisterStaticReset(static () => _instance = null);

    public static T Instance => _instance ??= new T();

    /// <summary>Whether the instance has been made in this run.</summary>
    public static bool HasInstance => _instance is not null;
}

/// <summary>
/// A component with one live instance per game run: made on an object of its own name on first use, kept across
/// scene loads; a second one that a scene brings destroys its own object.
/// </summary>
public abstract class PersistentBehaviour<T> : Behaviour where T : PersistentBehaviour<T>, new()
{
    private static T? _instance;

    static PersistentBehaviour() => Host.RegisterStaticReset(static () => _instance = null);

    public static T Instance
    {
        get
        {
            if (_instance is null || !_instance.Alive) _instance = new GameObject(typeof(T).Name).AddComponent<T>();
            return _instance;
        }
    }

    protected override void Awake()
    {
        if (_instance is not null && _instance != this && _instance.Alive)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        _instance = (T)this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
