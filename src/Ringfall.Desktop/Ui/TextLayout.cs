namespace Ringfall.Desktop.Ui;

/// <summary>Character widths of a font, at a line height of one pixel.</summary>
internal interface IGlyphMetrics
{
    float Advance(int codepoint);
}

/// <summary>One laid-out line: a range of the text and its width in pixels (trailing spaces not counted).</summary>
internal readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// Breaks text into lines: at every '\n', and with wrapping also between words so no line is wider than the
/// box (a word longer than the box is broken between characters). Reuses the caller's list.
/// </summary>
internal static class TextLayout
{
    public static void Lay(string text, IGlyphMetrics font, float linePixels, float maxWidth, bool wrap, List<TextLine> lines)
    {
        lines.Clear();
        int paragraphStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            int end = i > paragraphStart && text[i - 1] == '\r' ? i - 1 : i;
            if (wrap && maxWidth > 0) Wrap(text, paragraphStart, end, font, linePixels, maxWidth, lines);
            else lines.Add(new TextLine(paragraphStart, end - paragraphStart, Measure(text, paragraphStart, end, font, linePixels)));
            paragraphStart = i + 1;
        }
    }

    /// <summary>Width of text[start..end) without its trailing spaces.</summary>
    public static float Measure(string text, int start, int end, IGlyphMetrics font, float linePixels)
    {
        while (end > start && text[end - 1] == ' ') end--;
        float w = 0;
        for (int i = start; i < end; i++)
        {
            int cp = CodepointAt(text, i, out int units);
            w += font.Advance(cp) * linePixels;
            i += units - 1;
        }
        return w;
    }

    /// <summary>Width of text[start..end) with its spaces (where a caret after them goes).</summary>
    public static float Advance(string text, int start, int end, IGlyphMetrics font, float linePixels)
    {
        float w = 0;
        for (int i = start; i < end && i < text.Length; i++)
        {
            int cp = CodepointAt(text, i, out int units);
            w += font.Advance(cp) * linePixels;
            i += units - 1;
        }
        return w;
    }

    /// <summary>
    /// How much of a line fits in <paramref name="maxWidth"/> with an ellipsis after it: the units kept (never
    /// half a surrogate pair) and their width. Returns the whole line when it fits as it is.
    /// </summary>
    public static TextLine FitWithEllipsis(string text, TextLine line, IGlyphMetrics font, float linePixels, float maxWidth, out bool cut)
    {
        cut = false;
        if (line.Width <= maxWidth) return line;
        cut = true;
        float room = maxWidth - (font.Advance(Ellipsis) * linePixels);
        float w = 0;
        int end = line.Start + line.Length;
        int i = line.Start;
        while (i < end)
        {
            int cp = CodepointAt(text, i, out int units);
            float a = font.Advance(cp) * linePixels;
            if (w + a > room) break;
            w += a;
            i += units;
        }
        // No space right before the ellipsis.
        int kept = i;
        while (kept > line.Start && text[kept - 1] == ' ')
        {
            kept--;
            w -= font.Advance(' ') * linePixels;
        }
        return new TextLine(line.Start, kept - line.Start, MathF.Max(0, w));
    }

    /// <summary>The character that ends a cut line.</summary>
    public const int Ellipsis = 0x2026;

    /// <summary>The codepoint at <paramref name="i"/> and how many UTF-16 units it takes.</summary>
    public static int CodepointAt(string text, int i, out int units)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            units = 2;
            return char.ConvertToUtf32(c, text[i + 1]);
        }
        units = 1;
        return c;
    }

    private static void Wrap(string text, int start, int end, IGlyphMetrics font, float px, float maxWidth, List<TextLine> lines)
    {
        int lineStart = start;
        float lineWidth = 0;       // width up to the end of the last word on the line
        float pending = 0;         // width of spaces after that word
        int lastWordEnd = start;
        int i = start;
        bool any = false;
        while (i < end)
        {
            if (text[i] == ' ')
            {
                pending += font.Advance(' ') * px;
                i++;
                continue;
            }
            int wordStart = i;
            float wordWidth = 0;
            while (i < end && text[i] != ' ')
            {
                int cp = CodepointAt(text, i, out int units);
                wordWidth += font.Advance(cp) * px;
                i += units;
            }
            if (any && lineWidth + pending + wordWidth > maxWidth)
            {
                lines.Add(new TextLine(lineStart, lastWordEnd - lineStart, lineWidth));
                lineStart = wordStart;
                lineWidth = 0;
                pending = 0;
                any = false;
            }
            if (!any && wordWidth > maxWidth)
            {
                // Too long for any line: break between characters.
                int j = wordStart;
                float w = 0;
                while (j < i)
                {
                    int cp = CodepointAt(text, j, out int units);
                    float a = font.Advance(cp) * px;
                    if (w > 0 && w + a > maxWidth)
                    {
                        lines.Add(new TextLine(lineStart, j - lineStart, w));
                        lineStart = j;
                        w = 0;
                    }
                    w += a;
                    j += units;
                }
                lineWidth = w;
                lastWordEnd = i;
                pending = 0;
                any = true;
                continue;
            }
            lineWidth += pending + wordWidth;
            pending = 0;
            lastWordEnd = i;
            any = true;
        }
        lines.Add(new TextLine(lineStart, (any ? lastWordEnd : lineStart) - lineStart, any ? lineWidth : 0));
    }
}
