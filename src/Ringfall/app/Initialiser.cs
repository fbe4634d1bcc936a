using Ringfall.Engine;

namespace Ringfall;

/// <summary>Sets up the data assets the game scene needs, in list order, then removes itself.</summary>
public sealed class Initialiser : Behaviour
{
    public List<object> dataAssets = new();

    /// <summary>Whether the tween system has been started for this run.</summary>
    public static bool TweensStarted { get; private set; }

    static Initialiser() => Host.RegisterStaticReset(static () => TweensStarted = false);

    protected override void Awake()
    {
        foreach (object asset in dataAssets)
        {
            if (asset is IInitialized init) init.Init();
        }
        // The engine's tweens run from the first frame; starting them here keeps the start-up order explicit.
        TweensStarted = true;
        GameObject.Destroy(GameObject);
    }
}
