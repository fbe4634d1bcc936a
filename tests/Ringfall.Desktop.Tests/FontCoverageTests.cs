/*
 * Tests which characters a font file can draw and how a line too wide for its space is cut. The
 * coverage tests query one shared reading of the installed regular font, or small byte arrays that
 * need no font. The ellipsis tests lay text out with fixed-width metrics and fit its first line,
 * so the expected cuts follow from plain arithmetic.
 */
using Ringfall.Desktop.Ui;

namespace Ringfall.Desktop.Tests;

public class FontCoverageTests
{
    /// <summary>
    /// Read on first use and then shared; a missing font fails the assertion inside the factory,
    /// and Lazy keeps that exception, so later uses fail the same way.
    /// </summary>
    private static readonly Lazy<FontCoverage> DejaVu = new(static () =>
    {
        Assert.True(File.Exists(FontSet.RegularPath), $"the game's font {FontSet.RegularPath} is installed");
        return FontCoverage.Read(File.ReadAllBytes(FontSet.RegularPath));
    });

    [Theory]
    [InlineData('A', true)]
    [InlineData('Ł', true)]
    [InlineData('Ж', true)]
    [InlineData('Σ', true)]
    [InlineData('ש', true)]
    [InlineData('ა', true)]
    [InlineData('\uFFFD', true)]
    [InlineData('王', false)]
    [InlineData('あ', false)]
    [InlineData('\uE000', false)]
    public void The_fonts_own_table_says_which_letters_it_draws(char c, bool has) => Assert.Equal(has, DejaVu.Value.Has(c));

    [Fact]
    public void Characters_beyond_the_first_plane_and_past_the_end_are_answered()
    {
        Assert.False(DejaVu.Value.Has(0x1F600 + 0x10000));
        Assert.False(DejaVu.Value.Has(0x10FFFF));
        Assert.False(DejaVu.Value.Has(-1));
    }

    /// <summary>
    /// An empty file and one that names a cmap table but ends after 24 bytes must both give an
    /// object that answers false, not an exception.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, (byte)'c', (byte)'m', (byte)'a', (byte)'p', 0, 0, 0, 0, 0x7F, 0xFF, 0xFF, 0xFF })]
    public void A_file_without_a_readable_table_draws_nothing_extra(byte[] bytes)
    {
        FontCoverage c = FontCoverage.Read(bytes);

        Assert.False(c.Has('A'));
    }

    [Theory]
    [InlineData(0x200D, true)]
    [InlineData(0x200C, true)]
    [InlineData(0x200F, true)]
    [InlineData(0xFE0F, true)]
    [InlineData(0x0301, true)]
    [InlineData(0x094D, true)]
    [InlineData('a', false)]
    [InlineData(0x4E00, false)]
    [InlineData(0x1F600, false)]
    public void Joiners_marks_and_selectors_take_no_room_when_missing(int codepoint, bool zero) =>
        Assert.Equal(zero, FontCoverage.IsZeroWidth(codepoint));
}

public class EllipsisTests
{
    private sealed class Mono : IGlyphMetrics
    {
        /// <summary>
        /// Half an em for any code point, so at size 10 each character, the ellipsis included, is 5
        /// wide.
        /// </summary>
        public float Advance(int codepoint) => 0.5f;
    }

    private static (string Kept, bool Cut, float Width) Fit(string text, float width)
    {
        List<TextLine> lines = new();
        Mono mono = new();
        TextLayout.Lay(text, mono, 10, width, false, lines);
        TextLine fitted = TextLayout.FitWithEllipsis(text, lines[0], mono, 10, width, out bool cut);
        return (text.Substring(fitted.Start, fitted.Length), cut, fitted.Width);
    }

    /// <summary>
    /// Eleven letters need 55, so a width of 50 keeps nine (45) plus the ellipsis (5). At 25 four
    /// characters would fit, but the fourth is a space and is dropped. An emoji is two chars but
    /// one code point, so a cut must not split the pair.
    /// </summary>
    [Theory]
    [InlineData("Anna", 100f, "Anna", false)]
    [InlineData("abcdefghij", 50f, "abcdefghij", false)]
    [InlineData("abcdefghijk", 50f, "abcdefghi", true)]
    [InlineData("abc defghijk", 30f, "abc d", true)]
    [InlineData("abc defghijk", 25f, "abc", true)]
    [InlineData("😀😀😀😀😀😀", 20f, "😀😀😀", true)]
    public void A_line_too_wide_is_cut_with_room_for_the_ellipsis(string text, float width, string kept, bool cut)
    {
        (string k, bool c, float w) = Fit(text, width);

        Assert.Equal((kept, cut), (k, c));
        // The fitted width leaves out the ellipsis, so its 5 units are added here.
        if (cut) Assert.True(w + 5 <= width);
    }
}
