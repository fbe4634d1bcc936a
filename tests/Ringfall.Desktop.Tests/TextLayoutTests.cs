/*
 * Checks how TextLayout splits text into lines and measures them, with a fake font of fixed
 * advance so that widths can be worked out by counting characters. The helper Lay runs the layout
 * at a line height of 10 and cuts each line's start and length out of the source text, so the
 * tests can compare plain strings.
 */
using Ringfall.Desktop.Ui;

namespace Ringfall.Desktop.Tests;

public class TextLayoutTests
{
    /// <summary>Every character half a line wide: at 10 px a character is 5 px.</summary>
    private sealed class Mono : IGlyphMetrics
    {
        public float Advance(int codepoint) => 0.5f;
    }

    private static List<string> Lay(string text, float width, bool wrap, out List<TextLine> lines)
    {
        lines = new List<TextLine>();
        TextLayout.Lay(text, new Mono(), 10, width, wrap, lines);
        return lines.Select(l => text.Substring(l.Start, l.Length)).ToList();
    }

    /// <summary>
    /// "one two" is 35 px, so it fits in 40 but not in 30. A word wider than the box is cut inside:
    /// 20 px holds four letters. Empty text still gives one empty line.
    /// </summary>
    [Theory]
    [InlineData("one two three", 1000f, false, new[] { "one two three" })]
    [InlineData("one\ntwo", 1000f, false, new[] { "one", "two" })]
    [InlineData("one\r\ntwo", 1000f, false, new[] { "one", "two" })]
    [InlineData("one two three", 40f, true, new[] { "one two", "three" })]
    [InlineData("one two three", 30f, true, new[] { "one", "two", "three" })]
    [InlineData("abcdefghij", 20f, true, new[] { "abcd", "efgh", "ij" })]
    [InlineData("a\n\nb", 100f, true, new[] { "a", "", "b" })]
    [InlineData("", 100f, true, new[] { "" })]
    [InlineData("long text without wrap", 10f, false, new[] { "long text without wrap" })]
    public void Lines_break_at_newlines_and_between_words(string text, float width, bool wrap, string[] expected)
    {
        Assert.Equal(expected, Lay(text, width, wrap, out _));
    }

    [Fact]
    public void Wrapped_lines_fit_and_trailing_spaces_do_not_count()
    {
        List<string> got = Lay("aa bb   cc dd", 40, wrap: true, out List<TextLine> lines);
        Assert.Equal(["aa bb", "cc dd"], got);
        Assert.All(lines, l => Assert.True(l.Width <= 40));
        // Five characters at 5 px; the three spaces at the break add nothing.
        Assert.Equal(25, lines[0].Width);
        Assert.Equal(15, TextLayout.Measure("abc   ", 0, 6, new Mono(), 10));
    }

    [Fact]
    public void Characters_outside_the_basic_plane_count_once()
    {
        string s = "a\U0001F600b";
        // The emoji takes two UTF-16 units, so the string has length 4 but only three advances.
        Assert.Equal(15, TextLayout.Measure(s, 0, s.Length, new Mono(), 10));
        Assert.Equal(0x1F600, TextLayout.CodepointAt(s, 1, out int units));
        Assert.Equal(2, units);
    }
}
