namespace Ringfall.Server;

/// <summary>The random draws of ad fills and creative picks; seeded, one run repeats exactly.</summary>
public sealed class FillDice(int? seed)
{
    private readonly Random? seeded = seed is { } s ? new Random(s) : null;
    private readonly Lock gate = new();

    /// <summary>A number in [0, 1).</summary>
    public double Next()
    {
        if (seeded is null)
        {
            return Random.Shared.NextDouble();
        }
        lock (gate)
        {
            return seeded.NextDouble();
        }
    }

    public int Pick(int count) => Math.Min(count - 1, (int)(Next() * count));
}
