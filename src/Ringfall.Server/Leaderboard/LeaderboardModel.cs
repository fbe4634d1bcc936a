using System.Globalization;
using System.Text;

namespace Ringfall.Server.Leaderboard;

/// <summary>One post, already checked: the player's id (lowercase GUID text), level, trimmed name and the time of the post.</summary>
public readonly record struct Submission(string Package, string UserId, int Level, string Name, long Ticks);

/// <summary>One row of a leaderboard as the store keeps it.</summary>
public sealed record LeaderboardRow(int Rank, string UserId, string Name, int Level, long Ticks);

/// <summary>A player's stored record.</summary>
public sealed record PlayerRecord(string UserId, string Name, int Level, long Ticks);

/// <summary>
/// The store cannot be reached, failed, or has more work waiting than it takes (<paramref name="overloaded"/>);
/// the request gets 503 with Retry-After and the server keeps going.
/// </summary>
public sealed class StoreUnavailableException(string message, Exception? inner = null, int retryAfterSeconds = 5, bool overloaded = false)
    : Exception(message, inner)
{
    public int RetryAfterSeconds => retryAfterSeconds;

    public bool Overloaded => overloaded;
}

/// <summary>
/// The ranking rules shared by every store. A player keeps the highest level reported and the time it was first
/// reached. Order: higher level first; at the same level, earlier first; at the same level and tick, the larger
/// user id (ordinal) first, which is also how a Redis sorted set orders equal scores in reverse.
/// </summary>
public static class Ranking
{
    public const int MaxLevel = 100_000;
    public const int MaxNameLength = 32;
    public const int TopCount = 50;

    /// <summary>Ticks are 10 ms steps since 2025-01-01 UTC: fine enough to order posts, and 36 bits last until 2046.</summary>
    public static readonly DateTimeOffset Epoch = new(2025, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public const int TickBits = 36;
    public const long MaxTicks = (1L << TickBits) - 1;

    public static long TicksOf(DateTimeOffset time) =>
        Math.Clamp((time - Epoch).Ticks / (TimeSpan.TicksPerMillisecond * 10), 0, MaxTicks);

    public static DateTimeOffset TimeOf(long ticks) => Epoch + TimeSpan.FromMilliseconds(ticks * 10.0);

    /// <summary>
    /// The Redis score: level in the high bits, the time reversed in the low 36, so a higher score is a better
    /// place and a later arrival at the same level scores lower (ZADD GT keeps the first). Below 2^53: exact in a double.
    /// </summary>
    public static double PackScore(int level, long ticks) => ((long)level << TickBits) + (MaxTicks - ticks);

    public static (int Level, long Ticks) UnpackScore(double score)
    {
        var packed = (long)score;
        return ((int)(packed >> TickBits), MaxTicks - (packed & MaxTicks));
    }

    /// <summary>Whether a is placed before b.</summary>
    public static bool Ahead(int levelA, long ticksA, string userA, int levelB, long ticksB, string userB) =>
        levelA != levelB ? levelA > levelB
        : ticksA != ticksB ? ticksA < ticksB
        : string.CompareOrdinal(userA, userB) > 0;
}

/// <summary>Checks of what a client sends. Each returns null when fine, else the message for the 400 reply.</summary>
public static class Checks
{
    public static string? UserId(string? text, out string normalised)
    {
        normalised = "";
        if (string.IsNullOrEmpty(text))
        {
            return "UserId is missing";
        }
        if (text.Length > 64 || !Guid.TryParse(text, out var id))
        {
            return "UserId must be a GUID";
        }
        normalised = id.ToString("D");
        return null;
    }

    public static string? Level(string? text, out int level)
    {
        level = 0;
        if (string.IsNullOrEmpty(text))
        {
            return "Level is missing";
        }
        if (text.Length > 7 || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out level)
            || level > Ranking.MaxLevel)
        {
            return $"Level must be a whole number from 0 to {Ranking.MaxLevel}";
        }
        return null;
    }

    /// <summary>
    /// 1 to 32 characters (Unicode scalar values) after trimming; no control characters, no bidirectional
    /// overrides or isolates, no broken surrogate pairs, and at least one character that draws something.
    /// Joiners and other format characters that scripts need pass beside visible ones.
    /// </summary>
    public static string? Name(string? text, out string trimmed)
    {
        trimmed = (text ?? "").Trim();
        if (trimmed.Length == 0)
        {
            return "Name is missing";
        }
        if (trimmed.Length > Ranking.MaxNameLength * 2)
        {
            return $"Name must be at most {Ranking.MaxNameLength} characters";
        }
        var count = 0;
        var index = 0;
        while (index < trimmed.Length)
        {
            if (Rune.DecodeFromUtf16(trimmed.AsSpan(index), out var rune, out var used) != System.Buffers.OperationStatus.Done)
            {
                return "Name is not valid text";
            }
            if (Rune.IsControl(rune))
            {
                return "Name must not contain control characters";
            }
            if (rune.Value is (>= 0x202A and <= 0x202E) or (>= 0x2066 and <= 0x2069))
            {
                return "Name must not contain bidirectional overrides";
            }
            index += used;
            count++;
        }
        if (count > Ranking.MaxNameLength)
        {
            return $"Name must be at most {Ranking.MaxNameLength} characters";
        }
        if (!HasVisible(trimmed))
        {
            return "Name must show something: it has only blank or invisible characters";
        }
        return null;
    }

    /// <summary>Whether the text has a character that is not blank (<see cref="IsBlank"/>).</summary>
    public static bool HasVisible(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (!IsBlank(rune))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Characters that draw nothing: white space, format characters (zero-width spaces, joiners, direction
    /// marks), variation selectors and the combining grapheme joiner, and the fillers that look blank (Hangul
    /// fillers U+115F, U+1160, U+3164, U+FFA0, the blank Braille pattern U+2800, the Khmer and Mongolian
    /// invisible vowels and selectors).
    /// </summary>
    public static bool IsBlank(Rune rune) =>
        Rune.IsWhiteSpace(rune)
        || Rune.GetUnicodeCategory(rune) == UnicodeCategory.Format
        || rune.Value is 0x034F or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or 0x2800 or 0x3164 or 0xFFA0
            or (>= 0x180B and <= 0x180F) or (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF);

    /// <summary>Package names as stores write them: letters, digits, '_' and '.', at most 255.</summary>
    public static bool PackageShape(string? text) =>
        !string.IsNullOrEmpty(text) && text.Length <= 255
        && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_');
}
