using static Ringfall.LevelGen.RowPatterns;

namespace Ringfall.LevelGen;

/// <summary>
/// Builds the two shipped level databases. Everything comes from a fixed seed and integer-only randomness, and
/// each level has its own generator, so the output never changes unless this code does, and retuning one level
/// leaves the others alone.
/// </summary>
public static class LevelGenerator
{
    public const string MainFileName = "MainLevels.json";
    public const string ClipFileName = "ClipLevels.json";

    public const int MainLevelCount = 200;
    public const int FirstLevelRows = 20;
    public const int LastLevelRows = 500;
    public const int ClipsPerSegmentCount = 60;

    /// <summary>Segment counts in use; every one of them has every look.</summary>
    public static readonly int[] SegmentCounts = [8, 10, 12];

    private const ulong Seed = 0x52494E4746414C4CUL;
    private const ulong MainList = 1;
    private const ulong ClipList = 2;

    /// <summary>Obstacle share of the data: about 1 segment in 8 at the first level, 3 in 8 at the last.</summary>
    private const double FirstDensity = 1.0 / 8;
    private const double LastDensity = 3.0 / 8;

    /// <summary>Rows at the top of a level kept clear, so the first press is always safe.</summary>
    private const int ClearTopRows = 3;

    public static IReadOnlyList<(string FileName, string Json)> Generate() =>
    [
        (MainFileName, BuildMain().ToJson()),
        (ClipFileName, BuildClips().ToJson()),
    ];

    /// <summary>The nine platform types: every segment count with every look, in a fixed order.</summary>
    public static LevelPlatformType[] PlatformTypes()
    {
        List<LevelPlatformType> types = new();
        foreach (int n in SegmentCounts)
        {
            foreach (string look in LevelPlatformType.Looks)
            {
                types.Add(new LevelPlatformType { name = $"{look}{n}", elementsAmount = n, look = look });
            }
        }
        return [.. types];
    }

    private static int TypeId(int segments, int lookIndex) =>
        (Array.IndexOf(SegmentCounts, segments) * LevelPlatformType.Looks.Count) + lookIndex;

    public static LevelDatabase BuildMain()
    {
        Level[] levels = new Level[MainLevelCount];
        for (int i = 0; i < MainLevelCount; i++)
        {
            SplitMix rng = SplitMix.For(Seed, MainList, (ulong)i);
            double t = i / (double)(MainLevelCount - 1);
            int n = SegmentsForLevel(i);
            int rows = RowsForLevel(i, t, rng);
            double density = FirstDensity + ((LastDensity - FirstDensity) * t);
            levels[i] = new Level
            {
                levelPlatformTypeID = TypeId(n, i % LevelPlatformType.Looks.Count),
                levelPlatformsData = ToRows(MainLevelRows(n, rows, density, t, rng)),
            };
        }
        return new LevelDatabase { levels = levels, levelPlatformTypes = PlatformTypes(), levelColorPresets = Palettes.All() };
    }

    /// <summary>The first levels use the wide 8-segment rings; later ones mix all three.</summary>
    private static int SegmentsForLevel(int i)
    {
        if (i < 10) return 8;
        int[] cycle = [8, 10, 12, 10, 8, 12];
        return cycle[i % cycle.Length];
    }

    /// <summary>About 20 rows at the first level to 500 at the last, growing slowly at first, with a little jitter.</summary>
    private static int RowsForLevel(int i, double t, SplitMix rng)
    {
        if (i == 0) return FirstLevelRows;
        if (i == MainLevelCount - 1) return LastLevelRows;
        double curve = (0.35 * t) + (0.65 * t * t);
        double rows = FirstLevelRows + ((LastLevelRows - FirstLevelRows) * curve);
        double jitter = 1 + ((rng.NextDouble() - 0.5) * 0.12);
        return Math.Clamp(RoundHalfUp(rows * jitter), FirstLevelRows, LastLevelRows);
    }

    private static List<byte[]> MainLevelRows(int n, int rows, double density, double t, SplitMix rng)
    {
        List<byte[]> play = new(rows);
        for (int i = 0; i < ClearTopRows; i++) play.Add(Clear(n));
        int patterned = rows - 1; // the bottom row stays clear: a calm landing before the win
        while (play.Count < patterned)
        {
            double progress = play.Count / (double)patterned;
            // A little harder towards the bottom of each level; safe rows pull the average back down.
            double local = density * (0.9 + (0.3 * progress)) * (1.15 + (0.3 * (1 - t)));
            Kind kind = PickKind(t, rng);
            int remaining = patterned - play.Count;
            int length = kind == Kind.Gate ? rng.Range(3, 6) : rng.Range(6, 10 + (int)(18 * t));
            length = Math.Min(length, remaining);
            Append(play, kind, n, length, local, rng);

            int safe = kind == Kind.Gate || local >= 0.3 ? rng.Range(2, 4) : rng.Range(t < 0.25 ? 1 : 0, 3);
            for (int s = 0; s < safe && play.Count < patterned; s++) play.Add(Clear(n));
        }
        play.Add(Clear(n));
        return play;
    }

    /// <summary>Spirals and bands throughout; double helices, zigzags and gates come in as the levels get harder.</summary>
    private static Kind PickKind(double t, SplitMix rng)
    {
        (Kind Kind, double Weight)[] table =
        [
            (Kind.Spiral, 4),
            (Kind.TwinSpiral, 1 + (3 * t)),
            (Kind.Stripes, 2),
            (Kind.Zigzag, 1 + (2 * t)),
            (Kind.Bands, 3),
            (Kind.Scatter, 1),
            (Kind.Gate, t >= 0.3 ? 2.5 * t : 0),
        ];
        return Weighted(table, rng);
    }

    private static Kind Weighted((Kind Kind, double Weight)[] table, SplitMix rng)
    {
        double total = 0;
        foreach ((Kind _, double w) in table) total += w;
        double pick = rng.NextDouble() * total;
        foreach ((Kind kind, double w) in table)
        {
            if (pick < w) return kind;
            pick -= w;
        }
        return table[0].Kind;
    }

    /// <summary>
    /// Clips for every segment count, spread over every look and over the lengths the insertion table asks for
    /// (5 to 15, 5 to 25, 5 to 55, 15 to 55 and 15 to 105 rows).
    /// </summary>
    public static LevelDatabase BuildClips()
    {
        List<Level> clips = new();
        (int From, int To, int Count)[] lengthBands = [(5, 15, 16), (16, 25, 12), (26, 55, 14), (56, 105, 18)];
        ulong item = 0;
        foreach (int n in SegmentCounts)
        {
            int j = 0;
            foreach ((int from, int to, int count) in lengthBands)
            {
                for (int c = 0; c < count; c++, j++)
                {
                    SplitMix rng = SplitMix.For(Seed, ClipList, item++);
                    // Spread the lengths evenly over the band, then wobble them a little.
                    int span = to - from;
                    int length = from + (int)((long)span * c / Math.Max(1, count - 1));
                    length = Math.Clamp(length + rng.Range(-1, 2), from, to);
                    clips.Add(new Level
                    {
                        levelPlatformTypeID = TypeId(n, j % LevelPlatformType.Looks.Count),
                        levelPlatformsData = ToRows(ClipRows(n, length, rng)),
                    });
                }
            }
        }
        return new LevelDatabase { levels = [.. clips], levelPlatformTypes = PlatformTypes(), levelColorPresets = Palettes.All() };
    }

    /// <summary>A clip lands in the middle of a long level, so it is a dense set piece with a clear row below it.</summary>
    private static List<byte[]> ClipRows(int n, int length, SplitMix rng)
    {
        List<byte[]> play = new(length);
        if (length >= 12) play.Add(Clear(n));
        int patterned = length - 1;
        double density = 0.24 + (0.12 * rng.NextDouble());
        while (play.Count < patterned)
        {
            Kind kind = PickKind(0.5 + (0.5 * rng.NextDouble()), rng);
            int remaining = patterned - play.Count;
            int size = Math.Min(kind == Kind.Gate ? rng.Range(3, 6) : rng.Range(5, 16), remaining);
            Append(play, kind, n, size, density, rng);
            int safe = kind == Kind.Gate ? 2 : rng.Range(0, 2);
            for (int s = 0; s < safe && play.Count < patterned; s++) play.Add(Clear(n));
        }
        play.Add(Clear(n));
        return play;
    }

    /// <summary>From the ball's order (top first) to the stored order (row 0 at the bottom).</summary>
    private static LevelBytes[] ToRows(List<byte[]> play)
    {
        LevelBytes[] rows = new LevelBytes[play.Count];
        for (int i = 0; i < rows.Length; i++) rows[i] = new LevelBytes(play[play.Count - 1 - i]);
        return rows;
    }
}
