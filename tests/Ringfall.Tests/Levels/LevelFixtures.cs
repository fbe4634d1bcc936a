using Ringfall.Engine;

namespace Ringfall.Tests.Levels;

/// <summary>Small hand-made databases for the level tests.</summary>
internal static class LevelFixtures
{
    /// <summary>A bare host (seed 1) for the level code, which reads its random source and resources from the host.</summary>
    public static HostFixture NewHost() => new();

    public static LevelPlatformType Type(string name, int segments, string look = LevelPlatformType.Classic) =>
        new() { name = name, elementsAmount = segments, look = look };

    /// <summary>A row with obstacles at the given segments.</summary>
    public static LevelBytes Row(int segments, params int[] obstacles)
    {
        byte[] data = new byte[segments];
        foreach (int o in obstacles) data[o] = 1;
        return new LevelBytes(data);
    }

    /// <summary>Rows that are each their own object, so a test can tell where every row came from.</summary>
    public static LevelBytes[] Rows(int count, int segments = 8)
    {
        LevelBytes[] rows = new LevelBytes[count];
        for (int i = 0; i < count; i++) rows[i] = Row(segments, i % segments);
        return rows;
    }

    public static Level Level(int typeId, int rows, int segments = 8) =>
        new() { levelPlatformTypeID = typeId, levelPlatformsData = Rows(rows, segments) };

    /// <summary><paramref name="count"/> levels of 8 segments, level i having 20 + i rows.</summary>
    public static LevelDatabase Numbered(int count)
    {
        LevelDatabase db = new()
        {
            levelPlatformTypes = [Type("Classic8", 8)],
            levelColorPresets = [new LevelColorPreset { name = "A" }, new LevelColorPreset { name = "B" }],
            levels = Enumerable.Range(0, count).Select(i => Level(0, 20 + i)).ToArray(),
        };
        db.Init();
        return db;
    }

    /// <summary>A clip list: types of 8 and 10 segments in two looks, clips of the given lengths.</summary>
    public static LevelDatabase Clips(int[] lengths8, int[]? lengths10 = null)
    {
        List<Level> levels = new();
        for (int i = 0; i < lengths8.Length; i++) levels.Add(Level(i % 2, lengths8[i]));
        foreach (int length in lengths10 ?? []) levels.Add(Level(2, length, 10));
        LevelDatabase db = new()
        {
            levelPlatformTypes =
            [
                Type("Classic8", 8),
                Type("Gapped8", 8, LevelPlatformType.Gapped),
                Type("Classic10", 10),
            ],
            levelColorPresets = [new LevelColorPreset()],
            levels = [.. levels],
        };
        db.Init();
        return db;
    }
}
