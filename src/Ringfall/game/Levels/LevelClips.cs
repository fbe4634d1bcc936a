using Ringfall.Engine;

namespace Ringfall;

/// <summary>Writes clips from the clip list over the rows of a long level.</summary>
public static class LevelClips
{
    /// <summary>
    /// Clip k lands somewhere inside the k-th of C equal sections of <paramref name="rows"/>, counted from the
    /// bottom; the rows are changed in place. Clips that together outnumber the rows leave the level untouched
    /// (logged as an error); a clip longer than its section ends the placement there.
    /// </summary>
    public static void ReplaceRows(LevelBytes[] rows, List<LevelBytes[]> clips)
    {
        ArgumentNullException.ThrowIfNull(rows);
        ArgumentNullException.ThrowIfNull(clips);
        int clipCount = clips.Count;
        if (clipCount == 0) return;

        int total = 0;
        foreach (LevelBytes[] clip in clips) total += clip.Length;
        if (total > rows.Length)
        {
            Host.CurrentLog.Error($"Clips of {total} rows in all do not fit a level of {rows.Length} rows; the level is left as it is.");
            return;
        }

        // Single precision on purpose, so the sections match the game's tuning exactly.
        float share = 1f / clipCount;
        int section = (int)MathF.Floor(share * rows.Length);
        Random positions = Host.Current.Rng.NewGenerator();
        for (int k = 0; k < clipCount; k++)
        {
            LevelBytes[] clip = clips[k];
            int m = clip.Length;
            // Every later clip would be tried in this clip's place, so nothing after it can be placed either.
            if (m > section) break;
            int first = k * section;
            int end = first + section - m;
            int start = end > first ? positions.Next(first, end) : first;
            // Rows are never changed in place, so the level can share the clip's row objects.
            Array.Copy(clip, 0, rows, start, m);
        }
    }
}
