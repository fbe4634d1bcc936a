using System.Globalization;
using System.Text;

namespace Ringfall.Engine;

/// <summary>A run of characters of a text's plain form drawn in their own colour.</summary>
public readonly record struct ColorSpan(int Start, int Length, Color Color);

/// <summary>
/// The colour tags texts may carry, "&lt;color=#RRGGBB&gt;…&lt;/color&gt;" (or #RRGGBBAA), nested or not. A tag that
/// does not parse stays in the text as written, so a broken description is still readable.
/// </summary>
public static class TextMarkup
{
    private const string OpenTag = "<color=";
    private const string CloseTag = "</color>";

    /// <summary>Whether the text holds anything that could be a colour tag.</summary>
    public static bool MayHaveTags(string s) => s.Contains(OpenTag, StringComparison.OrdinalIgnoreCase);

    /// <summary>The text without its colour tags; the coloured runs (of the plain text) go to <paramref name="spans"/>.</summary>
    public static string Parse(string s, List<ColorSpan> spans)
    {
        spans.Clear();
        if (!MayHaveTags(s)) return s;
        StringBuilder plain = new(s.Length);
        // Open tags: where their run starts in the plain text and their colour.
        List<(int Start, Color Color)> open = new();
        int i = 0;
        while (i < s.Length)
        {
            if (s[i] == '<')
            {
                if (TryOpen(s, i, out Color c, out int next))
                {
                    CloseRun(open, plain.Length, spans);
                    open.Add((plain.Length, c));
                    i = next;
                    continue;
                }
                if (open.Count > 0 && string.CompareOrdinal(s, i, CloseTag, 0, CloseTag.Length) == 0)
                {
                    CloseRun(open, plain.Length, spans);
                    open.RemoveAt(open.Count - 1);
                    // The enclosing colour resumes from here.
                    if (open.Count > 0) open[^1] = (plain.Length, open[^1].Color);
                    i += CloseTag.Length;
                    continue;
                }
            }
            plain.Append(s[i]);
            i++;
        }
        // An unclosed tag colours the rest of the text.
        CloseRun(open, plain.Length, spans);
        return plain.ToString();
    }

    /// <summary>The colour of the character at <paramref name="index"/> of the plain text, or null for the text's own.</summary>
    public static Color? ColorAt(IReadOnlyList<ColorSpan> spans, int index)
    {
        for (int i = 0; i < spans.Count; i++)
        {
            ColorSpan sp = spans[i];
            if (index >= sp.Start && index < sp.Start + sp.Length) return sp.Color;
        }
        return null;
    }

    private static void CloseRun(List<(int Start, Color Color)> open, int end, List<ColorSpan> spans)
    {
        if (open.Count == 0) return;
        (int start, Color color) = open[^1];
        if (end > start) spans.Add(new ColorSpan(start, end - start, color));
    }

    private static bool TryOpen(string s, int at, out Color color, out int next)
    {
        color = default;
        next = at;
        if (string.Compare(s, at, OpenTag, 0, OpenTag.Length, StringComparison.OrdinalIgnoreCase) != 0) return false;
        int end = s.IndexOf('>', at + OpenTag.Length);
        if (end < 0) return false;
        ReadOnlySpan<char> value = s.AsSpan(at + OpenTag.Length, end - at - OpenTag.Length).Trim().Trim('"');
        if (value.Length == 0 || value[0] != '#') return false;
        ReadOnlySpan<char> hex = value[1..];
        if (hex.Length is not (6 or 8)) return false;
        foreach (char ch in hex)
        {
            if (!char.IsAsciiHexDigit(ch)) return false;
        }
        static float C(ReadOnlySpan<char> h, int i) => int.Parse(h.Slice(i, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture) / 255f;
        color = new Color(C(hex, 0), C(hex, 2), C(hex, 4), hex.Length == 8 ? C(hex, 6) : 1f);
        next = end + 1;
        return true;
    }
}
