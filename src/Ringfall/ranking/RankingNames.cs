using System.Text;

namespace Velmora;

/// <summary>
/// The rules for names on the game's own leaderboard: what a typed name loses before its length is tested, and
/// how a name from anywhere (the server, a stored profile) is made safe to draw.
/// </summary>
public static class RankingNames
{
    public const int MinLength = 3;
    public const int MaxLength = 16;

    /// <summary>Longest name drawn from the server, in UTF-16 units; the row also clips what it draws.</summary>
    public const int MaxShownLength = 64;

    /// <summary>The 45 punctuation characters deleted from a typed name.</summary>
    public const string RemovalSet =
        "!\"$%&()*+,-./:;<=>?@[]^`~\u00B7\u00D7\u2014\u2015\u2018\u2019\u201C\u201D\u2022\u2026\u3001\u3002\u300A\u300B\uFF01\uFF0C\uFF1A\uFF1B\uFF1F\uFFE5";

    /// <summary>The outcome of a finished entry.</summary>
    public enum Verdict
    {
        /// <summary>Absent, empty or only white space: nothing changes.</summary>
        Ignored,

        /// <summary>Shorter than 3 or longer than 16 after the removal, or nothing in it that draws.</summary>
        Illegal,

        /// <summary>Accepted; the name is the result, trimmed.</summary>
        Accepted,
    }

    /// <summary>
    /// Checks a typed name: deletes the removal set, control characters, bidirectional overrides and isolates,
    /// and halves of broken surrogate pairs, then tests the length (3 to 16 UTF-16 units) before trimming.
    /// </summary>
    public static Verdict Check(string? typed, out string name)
    {
        name = "";
        if (string.IsNullOrWhiteSpace(typed)) return Verdict.Ignored;
        string kept = Strip(typed, removePunctuation: true);
        if (kept.Length < MinLength || kept.Length > MaxLength || !HasVisible(kept)) return Verdict.Illegal;
        name = kept.Trim();
        return Verdict.Accepted;
    }

    /// <summary>
    /// A name as it may be drawn: without control characters, bidirectional overrides and isolates, and broken
    /// surrogate halves (a line feed would break the row, an override would reverse the rest of it), cut to
    /// <see cref="MaxShownLength"/> units on a character boundary. Joiners and other format characters stay.
    /// </summary>
    public static string ForDisplay(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        string shown = Strip(name, removePunctuation: false);
        if (shown.Length <= MaxShownLength) return shown;
        int cut = MaxShownLength - 1;
        if (char.IsLowSurrogate(shown[cut])) cut--;
        return string.Concat(shown.AsSpan(0, cut), "\u2026");
    }

    /// <summary>
    /// Whether the server takes this name as it is: 1 to 32 characters after trimming, nothing unsafe, and
    /// something that draws.
    /// </summary>
    public static bool IsSendable(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || !HasVisible(name)) return false;
        string trimmed = name.Trim();
        if (trimmed.Length > 64 || Strip(trimmed, removePunctuation: false).Length != trimmed.Length) return false;
        int scalars = 0;
        foreach (Rune _ in trimmed.EnumerateRunes()) scalars++;
        return scalars <= 32;
    }

    /// <summary>Whether the text has a character that draws something (the server refuses a name without one).</summary>
    public static bool HasVisible(string text)
    {
        foreach (Rune rune in text.EnumerateRunes())
        {
            if (!IsBlank(rune)) return true;
        }
        return false;
    }

    /// <summary>
    /// Characters that draw nothing: white space, format characters (zero-width spaces, joiners, direction
    /// marks), variation selectors and the combining grapheme joiner, and the fillers that look blank (Hangul
    /// fillers, the blank Braille pattern, the Khmer and Mongolian invisible vowels and selectors).
    /// </summary>
    public static bool IsBlank(Rune rune) =>
        Rune.IsWhiteSpace(rune)
        || Rune.GetUnicodeCategory(rune) == System.Globalization.UnicodeCategory.Format
        || rune.Value is 0x034F or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or 0x2800 or 0x3164 or 0xFFA0
            or (>= 0x180B and <= 0x180F) or (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF);

    /// <summary>Whether a character is a bidirectional embedding, override or isolate control.</summary>
    public static bool IsBidiControl(char c) => c is (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    private static string Strip(string text, bool removePunctuation)
    {
        StringBuilder? sb = null;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            bool drop = char.IsControl(c) || IsBidiControl(c) || (char.IsSurrogate(c) && !pair)
                || (removePunctuation && RemovalSet.Contains(c));
            if (drop)
            {
                sb ??= new StringBuilder(text, 0, i, text.Length);
                continue;
            }
            if (pair)
            {
                sb?.Append(c).Append(text[i + 1]);
                i++;
                continue;
            }
            sb?.Append(c);
        }
        return sb?.ToString() ?? text;
    }
}
