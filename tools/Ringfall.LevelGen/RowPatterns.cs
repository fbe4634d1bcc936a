namespace Ringfall.LevelGen;

/// <summary>
/// Stretches of rows that read well on a turning tower. Rows are produced in the order the ball meets them (top
/// first); every row keeps at least one ordinary segment.
/// </summary>
public static class RowPatterns
{
    public enum Kind
    {
        /// <summary>One contiguous run of obstacles drifting one segment every few rows: a spiral.</summary>
        Spiral,

        /// <summary>Two runs on opposite sides drifting together: a double helix.</summary>
        TwinSpiral,

        /// <summary>Several thin evenly spaced arms drifting together: stripes that wind down the tower.</summary>
        Stripes,

        /// <summary>A run that drifts a few segments one way, then back.</summary>
        Zigzag,

        /// <summary>A few rows of evenly spaced obstacles, a clear gap, then the same band shifted half a step.</summary>
        Bands,

        /// <summary>Loose single obstacles.</summary>
        Scatter,

        /// <summary>Rows of obstacles with one drifting door of ordinary segments; always followed by safe rows.</summary>
        Gate,
    }

    public static byte[] Clear(int n) => new byte[n];

    /// <summary>Appends <paramref name="length"/> rows of the given kind aiming at about density × n obstacles a row.</summary>
    public static void Append(List<byte[]> output, Kind kind, int n, int length, double density, SplitMix rng)
    {
        // Rounded at random, so a density between two whole counts comes out right on average.
        int perRow = Math.Clamp(RoundAtRandom(density * n, rng), 1, n - 1);
        int start = rng.Range(0, n);
        int dir = rng.Sign();
        switch (kind)
        {
            case Kind.Spiral:
            {
                int width = Math.Min(perRow, (n / 2) + 1);
                Arms(output, n, length, 1, width, start, dir, rng.Range(2, 5), zigzagSpan: 0);
                break;
            }
            case Kind.TwinSpiral:
            {
                int width = Math.Clamp(RoundHalfUp(perRow / 2.0), 1, (n / 2) - 1);
                Arms(output, n, length, 2, width, start, dir, rng.Range(2, 5), zigzagSpan: 0);
                break;
            }
            case Kind.Stripes:
            {
                int arms = Math.Clamp(perRow, 2, n / 2);
                Arms(output, n, length, arms, 1, start, dir, rng.Range(1, 4), zigzagSpan: 0);
                break;
            }
            case Kind.Zigzag:
            {
                int width = Math.Min(perRow, n / 2);
                Arms(output, n, length, 1, width, start, dir, rng.Range(1, 3), zigzagSpan: rng.Range(2, 5));
                break;
            }
            case Kind.Bands:
                Bands(output, n, length, density, start, rng);
                break;
            case Kind.Scatter:
                Scatter(output, n, length, density, rng);
                break;
            case Kind.Gate:
                Gate(output, n, length, start, dir);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    private static void Arms(List<byte[]> output, int n, int length, int arms, int width, int start, int dir, int stepEvery, int zigzagSpan)
    {
        int pos = start;
        int steps = 0;
        for (int r = 0; r < length; r++)
        {
            if (r > 0 && r % stepEvery == 0)
            {
                pos += dir;
                steps++;
                if (zigzagSpan > 0 && steps % zigzagSpan == 0) dir = -dir;
            }
            byte[] row = Clear(n);
            for (int a = 0; a < arms; a++)
            {
                int armStart = pos + (a * n / arms);
                for (int k = 0; k < width; k++) row[Mod(armStart + k, n)] = 1;
            }
            output.Add(EnsurePassable(row));
        }
    }

    private static void Bands(List<byte[]> output, int n, int length, double density, int start, SplitMix rng)
    {
        int band = rng.Range(2, 4);
        int gap = rng.Range(1, 3);
        // Band rows carry the stretch's whole share, the gap rows none.
        int count = Math.Clamp(RoundAtRandom(density * n * (band + gap) / band, rng), 1, n / 2);
        int spacing = n / count;
        int offset = start;
        int r = 0;
        while (r < length)
        {
            for (int i = 0; i < band && r < length; i++, r++)
            {
                byte[] row = Clear(n);
                for (int c = 0; c < count; c++) row[Mod(offset + (c * n / count), n)] = 1;
                output.Add(EnsurePassable(row));
            }
            for (int i = 0; i < gap && r < length; i++, r++) output.Add(Clear(n));
            offset += Math.Max(1, spacing / 2);
        }
    }

    private static void Scatter(List<byte[]> output, int n, int length, double density, SplitMix rng)
    {
        for (int r = 0; r < length; r++)
        {
            byte[] row = Clear(n);
            for (int s = 0; s < n; s++)
            {
                if (rng.Chance(density)) row[s] = 1;
            }
            if (Array.IndexOf(row, (byte)0) < 0) row[rng.Range(0, n)] = 0;
            output.Add(row);
        }
    }

    private static void Gate(List<byte[]> output, int n, int length, int start, int dir)
    {
        int door = Math.Max(2, n / 4);
        int pos = start;
        for (int r = 0; r < length; r++)
        {
            if (r > 0 && r % 2 == 0) pos += dir;
            byte[] row = new byte[n];
            Array.Fill(row, (byte)1);
            for (int k = 0; k < door; k++) row[Mod(pos + k, n)] = 0;
            output.Add(row);
        }
    }

    /// <summary>A last guard: no pattern may close a row completely.</summary>
    private static byte[] EnsurePassable(byte[] row)
    {
        if (Array.IndexOf(row, (byte)0) < 0) row[0] = 0;
        return row;
    }

    public static int Mod(int a, int n) => ((a % n) + n) % n;

    public static int RoundHalfUp(double x) => (int)Math.Floor(x + 0.5);

    public static int RoundAtRandom(double x, SplitMix rng)
    {
        double floor = Math.Floor(x);
        return (int)floor + (rng.Chance(x - floor) ? 1 : 0);
    }
}
