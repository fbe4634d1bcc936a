using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// A list of levels with the platform types and colour presets they use. The game keeps two: the main list,
/// played in order, and the clip list, which supplies platform looks and the short clips written into long levels.
/// </summary>
public sealed partial class LevelDatabase : IInitialized
{
    /// <summary>First level index from which the main list is walked at a third of the pace.</summary>
    public const int startSlowId = 50;

    /// <summary>Mapped indexes past the end replay a random level below this bound (see <see cref="GetLevel"/>).</summary>
    private const int ReplayFloor = 60;

    private const float SlowPace = 0.33f;

    public Level[] levels = [];
    public LevelPlatformType[] levelPlatformTypes = [];
    public LevelColorPreset[] levelColorPresets = [];

    /// <summary>Levels by the segment count of their platform type. Built by <see cref="Init"/>.</summary>
    public Dictionary<int, List<Level>> SamePlatformDic = new();

    /// <summary>Platform types in use by segment count, one entry per type name. Built by <see cref="Init"/>.</summary>
    public Dictionary<int, List<LevelPlatformType>> SamePlatCount = new();

    // What this class keeps for one game run: it lives in the engine host, so a new host starts clean.
    private sealed class RunState
    {
        public bool TestClipMode;
    }

    private static readonly HostLocal<RunState> Run = new(static () => new());

    /// <summary>
    /// Set by the game flow when the clip list is played as the level list: indexes are then used as they are.
    /// </summary>
    public static bool TestClipMode
    {
        get => Run.Value.TestClipMode;
        set => Run.Value.TestClipMode = value;
    }

    /// <summary>
    /// Groups levels and types by segment count and resolves every level's type. Safe to call again: the groups
    /// are rebuilt from scratch.
    /// </summary>
    public void Init()
    {
        SamePlatformDic.Clear();
        SamePlatCount.Clear();
        for (int i = 0; i < levels.Length; i++)
        {
            Level level = levels[i];
            int typeId = level.levelPlatformTypeID;
            if ((uint)typeId >= (uint)levelPlatformTypes.Length)
            {
                throw new FormatException(
                    $"Level {i} refers to platform type {typeId}, but the database has {levelPlatformTypes.Length} types.");
            }
            LevelPlatformType type = levelPlatformTypes[typeId];
            int n = type.elementsAmount;
            if (!SamePlatformDic.TryGetValue(n, out List<Level>? sameLevels))
            {
                sameLevels = new List<Level>();
                SamePlatformDic[n] = sameLevels;
                SamePlatCount[n] = new List<LevelPlatformType>();
            }
            List<LevelPlatformType> sameTypes = SamePlatCount[n];
            if (!sameTypes.Exists(t => t.name == type.name)) sameTypes.Add(type);
            sameLevels.Add(level);
            level.levelPlatformType = type;
        }
    }

    /// <summary>
    /// The level to play for a stored level index, with a freshly picked colour preset; null when the index is
    /// negative or the database is empty. The object returned is the database's own, not a copy.
    /// </summary>
    public Level? GetLevel(int id)
    {
        if (id < 0 || levels.Length == 0) return null;
        if (id >= startSlowId && !TestClipMode)
        {
            // Single precision on purpose: it decides which indexes share a level (53 still plays 50).
            float slowed = (id - startSlowId) * SlowPace;
            id = (int)MathF.Floor(slowed) + startSlowId;
        }
        if (id >= levels.Length) id = RandomReplayIndex();

        Level level = levels[id];
        level.levelColorPreset = levelColorPresets.Length > 0
            ? levelColorPresets[Host.Current.Rng.Range(0, levelColorPresets.Length)]
            : new LevelColorPreset();
        return level;
    }

    /// <summary>
    /// Past the end of the list a player replays one of the later levels, never the very last few ones in a row:
    /// x from [60, L), then a level from [x - 10, x - 2].
    /// </summary>
    private int RandomReplayIndex()
    {
        int count = levels.Length;
        if (count > ReplayFloor)
        {
            int x = Host.Current.Rng.Range(ReplayFloor, count);
            return Host.Current.Rng.Range(x - 10, x - 1);
        }
        // A short list has no level 60: keep the same shape, anchored at its end.
        int low = Math.Max(0, count - 10);
        int high = Math.Max(low + 1, count - 1);
        return Host.Current.Rng.Range(low, high);
    }

    /// <summary>One of the platform types in use with this segment count, chosen uniformly; null when none.</summary>
    public LevelPlatformType? GetRandomType(int elementsAmount)
    {
        if (!SamePlatCount.TryGetValue(elementsAmount, out List<LevelPlatformType>? types) || types.Count == 0)
        {
            return null;
        }
        return types[Host.Current.Rng.Range(0, types.Count)];
    }

    /// <summary>
    /// Up to <paramref name="count"/> row arrays of levels with this segment count whose row count lies within
    /// [first, last] of <paramref name="levelLength"/>, taken in a random order.
    /// </summary>
    public List<LevelBytes[]> GetSameElementsClip(int elementsAmount, List<int> levelLength, int count)
    {
        List<LevelBytes[]> result = new();
        if (count <= 0 || levelLength is null || levelLength.Count == 0) return result;
        if (!SamePlatformDic.TryGetValue(elementsAmount, out List<Level>? candidates)) return result;

        int from = levelLength[0];
        int to = levelLength[^1];
        Level[] order = candidates.ToArray();
        Shuffle(order);
        foreach (Level level in order)
        {
            int rows = level.levelPlatformsData.Length;
            if (rows < from || rows > to) continue;
            result.Add(level.levelPlatformsData);
            if (result.Count >= count) break;
        }
        return result;
    }

    /// <summary>Fisher-Yates on the engine's random, so every order is equally likely and seeded runs repeat.</summary>
    private static void Shuffle<T>(T[] items)
    {
        for (int i = items.Length - 1; i > 0; i--)
        {
            int j = Host.Current.Rng.Range(0, i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}
