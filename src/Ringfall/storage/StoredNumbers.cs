using System.Globalization;

using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// The sane ranges of the stored numbers the game counts with. A stored value outside its range (a hand-edited
/// or damaged file) is clamped when read, stored back clamped, and logged once, so it can neither wrap around
/// nor go negative.
/// </summary>
public static class StoredNumbers
{
    /// <summary>Highest level index: the server's levels run from 1 to 100,000.</summary>
    public const int MaxLevelIndex = 99_999;

    public const int MaxScore = 1_000_000_000;

    /// <summary>The stored level index, 0 to <see cref="MaxLevelIndex"/>.</summary>
    public static int LevelIndex(Prefs prefs, Log log) => Read(prefs, log, GameController.LAST_LEVEL_PREFS_NAME, 0, MaxLevelIndex);

    /// <summary>A stored score, 0 to <see cref="MaxScore"/>.</summary>
    public static int Score(Prefs prefs, Log log, string key) => Read(prefs, log, key, 0, MaxScore);

    /// <summary>The integer under <paramref name="key"/> (0 when there is none), clamped to min..max.</summary>
    public static int Read(Prefs prefs, Log log, string key, int min, int max)
    {
        int stored = prefs.GetInt(key, 0);
        if (stored >= min && stored <= max) return stored;
        int clamped = Math.Clamp(stored, min, max);
        log.Warn(string.Format(CultureInfo.InvariantCulture, "Stored '{0}' was {1}, outside {2} to {3}; using {4}.", key, stored, min, max, clamped));
        prefs.SetInt(key, clamped);
        return clamped;
    }
}
