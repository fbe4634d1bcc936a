using System.Globalization;

namespace Ringfall;

/// <summary>
/// Decimal texts of numbers, each made once, so scores and row names cost nothing per frame. A scene that will
/// show a run of new numbers (the score of an attempt) makes them at its load with <see cref="Prewarm"/>.
/// </summary>
public static class NumberText
{
    private const int ChunkBits = 10;
    private const int ChunkSize = 1 << ChunkBits;

    /// <summary>Numbers from here on are formatted at every call (no score of a session comes near).</summary>
    private const int MaxCached = 1 << 20;

    // Made a chunk at a time as numbers are first shown: the whole range would be 8 MB of references.
    private static readonly string?[]?[] Chunks = new string?[]?[MaxCached / ChunkSize];

    public static string Of(int value)
    {
        if ((uint)value >= MaxCached) return value.ToString(CultureInfo.InvariantCulture);
        string?[] chunk = Chunks[value >> ChunkBits] ??= new string?[ChunkSize];
        return chunk[value & (ChunkSize - 1)] ??= value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Makes the texts of <paramref name="from"/> to <paramref name="to"/> (both included) now.</summary>
    public static void Prewarm(int from, int to)
    {
        for (int v = Math.Max(0, from); v <= to && v < MaxCached; v++) Of(v);
    }
}
