namespace Ringfall.Engine;

/// <summary>
/// The numbers of <c>new Random(seed)</c> (the subtractive generator .NET uses for a seeded <see cref="Random"/>),
/// from one object that can be seeded again: an effect that starts over draws a fresh sequence without making a
/// new generator.
/// </summary>
public sealed class ReseedableRandom
{
    private readonly int[] _seedArray = new int[56];
    private int _inext;
    private int _inextp;

    public ReseedableRandom(int seed) => Reseed(seed);

    /// <summary>Starts the sequence that <c>new Random(seed)</c> gives.</summary>
    public void Reseed(int seed)
    {
        int[] a = _seedArray;
        Array.Clear(a);
        int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = 161803398 - subtraction;
        a[55] = mj;
        int mk = 1;
        int ii = 0;
        for (int i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55) ii -= 55;
            a[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += int.MaxValue;
            mj = a[ii];
        }
        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < 56; i++)
            {
                int n = i + 30;
                if (n >= 55) n -= 55;
                a[i] -= a[1 + n];
                if (a[i] < 0) a[i] += int.MaxValue;
            }
        }
        _inext = 0;
        _inextp = 21;
    }

    /// <summary>As <see cref="Random.NextDouble"/>: in [0, 1).</summary>
    public double NextDouble() => Sample() * (1.0 / int.MaxValue);

    private int Sample()
    {
        int next = _inext;
        if (++next >= 56) next = 1;
        int nextp = _inextp;
        if (++nextp >= 56) nextp = 1;
        int v = _seedArray[next] - _seedArray[nextp];
        if (v == int.MaxValue) v--;
        if (v < 0) v += int.MaxValue;
        _seedArray[next] = v;
        _inext = next;
        _inextp = nextp;
        return v;
    }
}
