namespace Ringfall.Engine;

/// <summary>The engine's random numbers; seeded hosts repeat exactly.</summary>
public sealed class RandomSource
{
    private readonly int? _seed;
    private readonly Random _random;
    private int _derived;

    public RandomSource(int? seed)
    {
        _seed = seed;
        _random = seed is null ? new Random() : new Random(seed.Value);
    }

    /// <summary>Integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    /// <summary>Float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + ((max - min) * Value);

    /// <summary>Float in [0, 1].</summary>
    public float Value => (float)(_random.Next(0, 0x1000001) / (double)0x1000000);

    /// <summary>A fresh generator: seeded from this one when the host is seeded, else from the system.</summary>
    public Random NewGenerator(int? seed = null)
    {
        if (seed is not null) return new Random(seed.Value);
        if (_seed is null) return new Random();
        return new Random(NextDerivedSeed());
    }

    /// <summary>
    /// Seeds <paramref name="generator"/> (made once, reused) as <see cref="NewGenerator"/> would seed a new
    /// generator, taking the same place in the sequence of derived generators; made nothing.
    /// </summary>
    public void Reseed(ReseedableRandom generator)
    {
        ArgumentNullException.ThrowIfNull(generator);
        generator.Reseed(_seed is null ? Random.Shared.Next() : NextDerivedSeed());
    }

    private int NextDerivedSeed() => unchecked((_seed!.Value * 486187739) + (++_derived * 16777619));
}
