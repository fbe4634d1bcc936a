using System.Numerics;

using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// The pop-in and pop-out of the game's windows. Both run in real time, so a window opened while the game is
/// paused (time scale 0) still animates and can be answered.
/// </summary>
public static class PopIn
{
    public const float StartScale = 0.5f;
    public const float Seconds = 0.12f;

    /// <summary>Sets the panel to half size and grows it back to full size.</summary>
    public static Tween Play(Transform panel)
    {
        Host host = panel.GameObject.Host;
        host.Tweens.Kill(panel);
        panel.LocalScale = new Vector3(StartScale, StartScale, 1);
        return host.Tweens.Scale(panel, new Vector3(1, 1, 1), Seconds).SetEase(Ease.InBounce).SetRealtime();
    }

    /// <summary>Shrinks the panel back to half size; <paramref name="done"/> runs when it gets there.</summary>
    public static Tween Out(Transform panel, Action done)
    {
        Host host = panel.GameObject.Host;
        host.Tweens.Kill(panel);
        return host.Tweens.Scale(panel, new Vector3(StartScale, StartScale, 1), Seconds).SetEase(Ease.InQuad).SetRealtime().OnComplete(done);
    }
}
