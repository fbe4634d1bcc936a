using Ringfall;
using Ringfall.Engine;

namespace Velmora.Net;

/// <summary>
/// The process-wide host of network routines. It survives scene loads, so a request started in one scene
/// finishes after the scene is replaced. Transfers still running when the host goes away are aborted; their
/// routines end without calling back.
/// </summary>
public sealed class UICoroutine : Behaviour
{
    public const string ObjectName = "_UICoroutine";

    private static readonly KeptInstance<UICoroutine> Kept = new(ObjectName, SecondCopy.KeepFirst);

    /// <summary>The live host of network routines, or null; never makes one.</summary>
    public static UICoroutine? mInstance => Kept.Live;

    private readonly HashSet<IDisposable> _inFlight = new();

    /// <summary>The live host, made on first use; none (with an error logged) when no engine is running.</summary>
    public static UICoroutine? Instance
    {
        get
        {
            if (mInstance is UICoroutine live) return live;
            if (!Host.HasCurrent)
            {
                Console.Error.WriteLine("[ERROR] Init UICoroutine faild. GameObjet can not be null.");
                return null;
            }
            try
            {
                return Kept.GetOrMake();
            }
            catch (InvalidOperationException)
            {
                Host.CurrentLog.Error("Init UICoroutine faild. GameObjet can not be null.");
                return null;
            }
        }
    }

    protected override void Awake() => Kept.Claim(this);

    protected override void OnDisable()
    {
        // Routines stop with the host: abort what they were waiting for instead of letting it run on unseen.
        if (_inFlight.Count == 0) return;
        IDisposable[] pending = [.. _inFlight];
        _inFlight.Clear();
        foreach (IDisposable d in pending) d.Dispose();
    }

    protected override void OnDestroy() => Kept.Release(this);

    /// <summary>Transfers on their way now (a test moving the clock on waits for none, or it times them out).</summary>
    public int TransfersInFlight => _inFlight.Count;

    /// <summary>Keeps a transfer to be aborted if the host stops before the routine waiting on it ends.</summary>
    internal void Track(IDisposable transfer) => _inFlight.Add(transfer);

    internal void Untrack(IDisposable transfer) => _inFlight.Remove(transfer);
}
