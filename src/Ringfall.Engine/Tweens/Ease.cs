/*
 * Bends linear tween progress into a curved blend factor. `Evaluate` picks a formula by `Ease`
 * value, and the three bounce curves share the private `OutBounce`. Nothing is stored, so a result
 * depends only on the arguments.
 */
namespace Ringfall.Engine;

/// <summary>Easing curves for tweens.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    OutCubic,
    InOutSine,
    InBack,
    OutBack,
    InBounce,
    OutBounce,
    InOutBounce,
    OutElastic,
}

public static class Easing
{
    /// <summary>
    /// Sets how far the Back curves leave [0, 1]: at t = 0.5, InBack gives about -0.088 and OutBack
    /// about 1.088.
    /// </summary>
    private const float BackOvershoot = 1.70158f;

    /// <summary>Maps linear progress t in [0, 1] through the curve.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - ((1 - t) * (1 - t));
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - (MathF.Pow((-2 * t) + 2, 2) / 2);
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InBack: return (t * t * ((BackOvershoot + 1) * t)) - (BackOvershoot * t * t);
            case Ease.OutBack:
                {
                    float u = t - 1;
                    return 1 + (u * u * (((BackOvershoot + 1) * u) + BackOvershoot));
                }
            case Ease.InBounce: return 1 - OutBounce(1 - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1 - OutBounce(1 - (2 * t))) / 2 : (1 + OutBounce((2 * t) - 1)) / 2;
            case Ease.OutElastic:
                // The formula gives about 1.0005 at t = 1, so both ends are returned exactly.
                if (t <= 0) return 0;
                if (t >= 1) return 1;
                return (MathF.Pow(2, -10 * t) * MathF.Sin(((t * 10) - 0.75f) * (2 * MathF.PI / 3))) + 1;
            default: return t;
        }
    }

    /// <summary>
    /// Four parabola pieces that reach 1 where they join, the later three dipping to 0.75, 0.9375
    /// and 0.984375; t = 0.5 falls in the second and gives 0.765625.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return (n * t * t) + 0.75f; }
        if (t < 2.5 / d) { t -= 2.25f / d; return (n * t * t) + 0.9375f; }
        t -= 2.625f / d;
        return (n * t * t) + 0.984375f;
    }
}
