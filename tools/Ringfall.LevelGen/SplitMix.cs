namespace Ringfall.LevelGen;

/// <summary>
/// A small generator of our own (SplitMix64) using only integer arithmetic, so the level files come out the same
/// on every machine and every runtime version.
/// </summary>
public sealed class SplitMix(ulong seed)
{
    private ulong _state = seed;

    public ulong Next()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        return maxExclusive <= min ? min : min + (int)(Next() % (ulong)(maxExclusive - min));
    }

    /// <summary>Double in [0, 1).</summary>
    public double NextDouble() => (Next() >> 11) * (1.0 / (1UL << 53));

    public bool Chance(double p) => NextDouble() < p;

    public int Sign() => (Next() & 1) == 0 ? 1 : -1;

    /// <summary>A generator for one item of one list, independent of every other item's.</summary>
    public static SplitMix For(ulong seed, ulong list, ulong item)
    {
        SplitMix mixer = new(seed ^ (list * 0xD6E8FEB86659FD93UL) ^ (item * 0xA0761D6478BD642FUL));
        return new SplitMix(mixer.Next());
    }
}
