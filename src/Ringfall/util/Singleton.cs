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
