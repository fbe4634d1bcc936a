using Velmora;

namespace Ringfall;

/// <summary>How many clips a long level gets, and how long they may be, by the level's row count.</summary>
public sealed class RandomClipManager : Singleton<RandomClipManager>
{
    /// <summary>Least row counts, ascending; each row of the table applies from its key up to the next key.</summary>
    public readonly List<int> keys = [20, 30, 60, 110, 160, 210, 260, 310, 360, 410, 460];

    /// <summary>Clips per level, by key.</summary>
    public readonly Dictionary<int, int> randomClipCountCfg = new()
    {
        [20] = 1, [30] = 1, [60] = 2, [110] = 2, [160] = 3, [210] = 3,
        [260] = 3, [310] = 3, [360] = 3, [410] = 4, [460] = 4,
    };

    /// <summary>[from, to] rows of one clip, both included, by key.</summary>
    public readonly Dictionary<int, List<int>> randomClipLengthCfg = new()
    {
        [20] = [5, 15], [30] = [5, 15], [60] = [5, 25], [110] = [5, 55], [160] = [15, 55], [210] = [15, 105],
        [260] = [15, 105], [310] = [15, 105], [360] = [15, 105], [410] = [15, 105], [460] = [15, 105],
    };

    /// <summary>
    /// The clip rule for a level of <paramref name="arrLength"/> rows: the clip count and a new [from, to] list.
    /// Levels shorter than the first key get no clips (the first key's lengths are still returned).
    /// </summary>
    public List<int> GetRandomInsertCount(int arrLength, out int insertCount)
    {
        for (int i = keys.Count - 1; i >= 0; i--)
        {
            int key = keys[i];
            if (key <= arrLength)
            {
                insertCount = randomClipCountCfg[key];
                return [.. randomClipLengthCfg[key]];
            }
        }
        insertCount = 0;
        return [.. randomClipLengthCfg[keys[0]]];
    }
}
