using System.Collections;
using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// Runs a callback after a number of frames or seconds of game time. It brings its own host object, kept across
/// scene loads, so a deferred call still runs after the scene that asked for it is gone.
/// </summary>
public sealed class Defer : Behaviour
{
    private static readonly KeptInstance<Defer> Kept = new("Defer", SecondCopy.KeepFirst);

    // The shared end-of-frame wait of one game run.
    private static readonly HostLocal<WaitForEndOfFrame?> EndOfFrameWait = new(static () => null);

    /// <summary>The component that hosts all deferred routines; created on first use.</summary>
    public static Defer Instance => Kept.GetOrMake();

    protected override void Awake() => Kept.Claim(this);

    protected override void OnDestroy() => Kept.Release(this);

    /// <summary>Runs task after frameCount frames; at once (before returning) for 0 or less.</summary>
    public static void Frames(int frameCount, Action task) => Instance.StartRoutine(FramesRoutine(frameCount, task));

    /// <summary>Runs task after that many seconds of scaled game time; never before returning.</summary>
    public static void Seconds(float seconds, Action task) => Instance.StartRoutine(SecondsRoutine(seconds, task));

    /// <summary>The one shared wait that resumes a routine at the end of the current frame.</summary>
    public static WaitForEndOfFrame EndOfFrame() => EndOfFrameWait.Value ??= WaitForEndOfFrame.Instance;

    private static IEnumerator FramesRoutine(int frameCount, Action task)
    {
        int counter = 0;
        while (counter < frameCount)
        {
            yield return null;
            counter++;
        }
        task();
    }

    private static IEnumerator SecondsRoutine(float seconds, Action task)
    {
        // Always waits until a later point of the frame loop, even for 0 or a negative delay.
        yield return new WaitForSeconds(seconds);
        task();
    }
}
