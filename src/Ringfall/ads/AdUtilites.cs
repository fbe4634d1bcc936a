using Ringfall.Engine;

using Velmora.OwnAd;

namespace Ringfall;

/// <summary>The weighted choice over flow entries that every banner, interstitial and rewarded pick uses.</summary>
public static class AdUtilites
{
    // One generator per run; a seeded run (--seed) repeats its picks, and the game's own random stream is not touched.
    private static readonly HostLocal<Random> Generator = new(static () =>
    {
        Host host = Host.Current;
        return host.Options.Seed is int seed ? new Random(unchecked((seed * 31) + 0x4AD5)) : new Random();
    });

    /// <summary>The process-wide generator of the picks.</summary>
    public static Random random => Generator.Value;

    /// <summary>Index of the chosen entry: drawn by weight; 0 for an empty list or no positive total.</summary>
    public static int GetIdxByWeigthForList(List<Flow> flows) => GetIdxByWeigthForList(flows, random);

    /// <summary>The same with a given generator (plain use and tests).</summary>
    public static int GetIdxByWeigthForList(List<Flow> flows, Random rng)
    {
        long total = Total(flows);
        long r = total >= 1 ? rng.NextInt64(0, total) + 1 : 0;
        return IndexForDraw(flows, r);
    }

    /// <summary>The sum of the weights, without the overflow a 32-bit sum would have.</summary>
    public static long Total(List<Flow> flows)
    {
        long total = 0;
        foreach (Flow f in flows) total += f.weight;
        return total;
    }

    /// <summary>The first index at which the running sum of weights reaches <paramref name="r"/>; 0 when none does.</summary>
    public static int IndexForDraw(List<Flow> flows, long r)
    {
        long sum = 0;
        for (int i = 0; i < flows.Count; i++)
        {
            sum += flows[i].weight;
            if (sum >= r) return i;
        }
        return 0;
    }
}
