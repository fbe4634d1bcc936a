using Ringfall;
using Ringfall.Engine;

namespace Velmora;

/// <summary>
/// A plain class with one process-wide instance: a service of the current host, made with its default
/// constructor on first use (or registered by the start-up or a test), so every game run (and every test) has
/// its own, and it goes with its host.
/// </summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    public static T Instance => Host.Current.Services.Get<T>(static _ => new T());

    /// <summary>Whether the instance has been made in this run (false with no host).</summary>
    public static bool HasInstance => Host.TryGetCurrent(out Host? host) && host.Services.Has<T>();
}

/// <summary>
/// A component with one live instance per game run: made on an object of its own name on first use, kept across
/// scene loads; a second one that a scene brings destroys its own object.
/// </summary>
public abstract class PersistentBehaviour<T> : Behaviour where T : PersistentBehaviour<T>, new()
{
    private static readonly KeptInstance<T> Kept = new(typeof(T).Name, SecondCopy.KeepFirst);

    public static T Instance => Kept.GetOrMake();

    protected override void Awake() => Kept.Claim((T)this);

    protected override void OnDestroy() => Kept.Release((T)this);
}
