using System.Net;

using Ringfall;
using Ringfall.Engine;

using Velmora.OwnAd;

namespace Velmora;

/// <summary>Small operations shared by the game: random choices, byte and URL helpers (see the other parts).</summary>
public static partial class Utilities
{
    /// <summary>The generator of the flow-list choice: seeded from the host, so a seeded run repeats.</summary>
    private static readonly HostLocal<Random> FlowRandom = new(static () => Host.Current.Rng.NewGenerator());

    /// <summary>A weighted coin with the current host's random numbers.</summary>
    public static bool GetRandomByWeigth(int weigthToTrue) => GetRandomByWeigth(weigthToTrue, Host.Current.Rng);

    /// <summary>A weighted coin: true when the weight is at least a draw from 0 to 99.</summary>
    public static bool GetRandomByWeigth(int weigthToTrue, RandomSource rng)
    {
        int n = rng.Range(0, 100);
        return weigthToTrue >= n;
    }

    /// <summary>
    /// An index chosen by integer weights: the index whose interval [sum before, sum including) holds a draw
    /// from 0 to the total. Entries of weight 0 are never chosen while the total is positive; with all weights
    /// 0 the last index is chosen; an empty list gives 0.
    /// </summary>
    public static int GetIdxByWeigthForList(List<int> weights) => GetIdxByWeigthForList(weights, Host.Current.Rng);

    /// <summary>The integer-weight choice above, drawing from <paramref name="rng"/>.</summary>
    public static int GetIdxByWeigthForList(List<int> weights, RandomSource rng)
    {
        int sum = 0;
        foreach (int w in weights) sum += w;
        int a = sum > 0 ? rng.Range(0, sum) : 0;
        for (int i = weights.Count - 1; i >= 0; i--)
        {
            sum -= weights[i];
            if (a >= sum) return i;
        }
        return 0;
    }

    /// <summary>
    /// The weighted choice over ad flow entries (the ad display's own rule, <see cref="AdUtilites"/>), drawn
    /// from this class's own generator.
    /// </summary>
    public static int GetIdxByWeigthForList(List<Flow> flows) => AdUtilites.GetIdxByWeigthForList(flows, FlowRandom.Value);

    /// <summary>The flow-entry choice above, drawing from <paramref name="random"/>.</summary>
    public static int GetIdxByWeigthForList(List<Flow> flows, Random random) => AdUtilites.GetIdxByWeigthForList(flows, random);

    /// <summary>A random permutation of 0..length−1 (each element swapped with one at or after it).</summary>
    public static int[] GenerateShuffleIndices(int length) => GenerateShuffleIndices(length, Host.Current.Rng);

    /// <summary>A random permutation of 0..length−1, drawing from <paramref name="rng"/>.</summary>
    public static int[] GenerateShuffleIndices(int length, RandomSource rng)
    {
        int[] indices = new int[Math.Max(0, length)];
        for (int i = 0; i < indices.Length; i++) indices[i] = i;
        for (int i = 0; i < indices.Length; i++)
        {
            int j = rng.Range(i, indices.Length);
            (indices[i], indices[j]) = (indices[j], indices[i]);
        }
        return indices;
    }

    /// <summary>The part of a URL after its last "/" (empty when it ends with "/"); null, with an error, without "/".</summary>
    public static string? GetNameForUrl(string? url)
    {
        if (!string.IsNullOrEmpty(url))
        {
            string[] parts = url.Split('/');
            if (parts.Length >= 2) return parts[^1];
        }
        Host.CurrentLog.Error("GetNameForUrl method ' url is error");
        return null;
    }

    /// <summary>The arrays joined in order.</summary>
    public static byte[] ConcatBytes(params byte[][] arrays)
    {
        byte[] all = new byte[GetCopyToIndex(arrays, arrays.Length)];
        int offset = 0;
        foreach (byte[] a in arrays)
        {
            a.CopyTo(all, offset);
            offset += a.Length;
        }
        return all;
    }

    /// <summary>The sum of the lengths of the arrays before index.</summary>
    public static int GetCopyToIndex(byte[][] arrays, int index)
    {
        int n = 0;
        for (int i = 0; i < index && i < arrays.Length; i++) n += arrays[i].Length;
        return n;
    }

    /// <summary>
    /// Escapes a text for a link: form-style percent-encoding of its UTF-8 bytes, then every "+" (a space)
    /// written as "%20"; a "+" of the text itself is already "%2B" by then.
    /// </summary>
    public static string EscapeURL(string url) => (WebUtility.UrlEncode(url) ?? "").Replace("+", "%20", StringComparison.Ordinal);
}
