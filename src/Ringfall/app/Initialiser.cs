using Ringfall.Engine;

namespace Ringfall;

/// <summary>Sets up the data assets the game scene needs, in list order, then removes itself.</summary>
public sealed class Initialiser : Behaviour
{
    public List<object> dataAssets = new();

    /// <summary>Whether the tween system has been started for this run.</summary>
    public static bool TweensStarted
    {
        get => Run.Value.TweensStarted;
        private set => Run.Value.TweensStarted = value;
    }

    // What this class keeps for one game run: it lives in the engine host, so a new host starts clean.
    private sealed class RunState
    {
        public bool TweensStarted;
    }

    private static readonly HostLocal<RunState> Run = new(static () => new());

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
