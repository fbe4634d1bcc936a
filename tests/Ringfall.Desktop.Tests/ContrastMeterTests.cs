using Ringfall.DevTools;

namespace Ringfall.Desktop.Tests;

/// <summary>The contrast meter on small pictures drawn by hand: a square "glyph" on a background.</summary>
public class ContrastMeterTests
{
    private const int Size = 48;
    private const int G0 = 6, G1 = 42;

    private readonly record struct Rgb(byte R, byte G, byte B);

    private static readonly Rgb White = new(255, 255, 255);
    private static readonly Rgb Black = new(0, 0, 0);
    private static readonly Rgb Pale = new(240, 236, 220);
    private static readonly Rgb Dark = new(26, 20, 51);

    /// <summary>
    /// The frame and the two mask pictures of a glyph filling [G0, G1)² with <paramref name="ink"/> at
    /// <paramref name="alpha"/>, over <paramref name="background"/>, with an optional outline ring of
    /// <paramref name="outlineWidth"/> pixels around it.
    /// </summary>
    private static (byte[] Frame, byte[] OverBlack, byte[] OverWhite) Picture(Rgb ink, Rgb background, float alpha = 1, Rgb? outline = null, int outlineWidth = 0)
    {
        byte[] frame = new byte[Size * Size * 4], black = new byte[Size * Size * 4], white = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                bool glyph = x >= G0 && x < G1 && y >= G0 && y < G1;
                bool ring = !glyph && outline is not null && x >= G0 - outlineWidth && x < G1 + outlineWidth && y >= G0 - outlineWidth && y < G1 + outlineWidth;
                Rgb under = ring ? outline!.Value : background;
                Rgb shown = glyph ? Mix(ink, background, alpha) : under;
                Put(frame, x, y, shown);
                // The mask pictures: the glyph in its own colour, everything else the backdrop's.
                Put(black, x, y, glyph ? ink : Black);
                Put(white, x, y, glyph ? ink : White);
            }
        }
        return (frame, black, white);
    }

    private static Rgb Mix(Rgb a, Rgb b, float t) =>
        new((byte)MathF.Round((a.R * t) + (b.R * (1 - t))), (byte)MathF.Round((a.G * t) + (b.G * (1 - t))), (byte)MathF.Round((a.B * t) + (b.B * (1 - t))));

    private static void Put(byte[] px, int x, int y, Rgb c)
    {
        int i = ((y * Size) + x) * 4;
        (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.R, c.G, c.B, 255);
    }

    private static ContrastReading Measure((byte[] Frame, byte[] OverBlack, byte[] OverWhite) p) =>
        ContrastMeter.Measure(p.Frame, p.OverBlack, p.OverWhite, Size, Size, 0, 0, Size, Size);

    [Theory]
    // White on a pale background: how the title once stood on the start screen.
    [InlineData(255, 255, 255, 240, 236, 220, 1.0, 1.0, 1.2)]
    // White on the dark window colour.
    [InlineData(255, 255, 255, 26, 20, 51, 1.0, 15.0, 18.0)]
    // Black on white: the largest ratio there is.
    [InlineData(0, 0, 0, 255, 255, 255, 1.0, 20.9, 21.0)]
    // Half-transparent white on the dark colour reads as the mix of the two.
    [InlineData(255, 255, 255, 26, 20, 51, 0.5, 4.0, 5.5)]
    public void The_ratio_is_the_WCAG_ratio_of_the_element_and_its_surroundings(byte r, byte g, byte b, byte br, byte bg, byte bb, float alpha, float low, float high)
    {
        ContrastReading reading = Measure(Picture(new Rgb(r, g, b), new Rgb(br, bg, bb), alpha));
        Assert.True(reading.Visible);
        Assert.InRange(reading.Lowest, low, high);
    }

    [Fact]
    public void An_outline_all_round_is_what_surrounds_the_element()
    {
        ContrastReading bare = Measure(Picture(White, Pale));
        ContrastReading outlined = Measure(Picture(White, Pale, outline: Dark, outlineWidth: 2));
        Assert.True(bare.Lowest < 1.3f);
        Assert.True(outlined.Lowest > 15f);
    }

    [Fact]
    public void An_outline_on_one_side_only_leaves_the_element_at_its_weakest_side()
    {
        (byte[] frame, byte[] black, byte[] white) = Picture(White, Pale);
        // A drop shadow: dark below the glyph only.
        for (int x = G0; x < G1; x++) Put(frame, x, G1, Dark);
        ContrastReading reading = ContrastMeter.Measure(frame, black, white, Size, Size, 0, 0, Size, Size);
        Assert.True(reading.Lowest < 1.3f);
        Assert.True(reading.Minimum < 1.3f);
    }

    [Fact]
    public void A_stray_pixel_beside_the_element_is_set_aside_but_counted_as_the_minimum()
    {
        (byte[] frame, byte[] black, byte[] white) = Picture(White, Dark);
        Put(frame, 5, 10, White);
        ContrastReading reading = ContrastMeter.Measure(frame, black, white, Size, Size, 0, 0, Size, Size);
        Assert.True(reading.Lowest > 15f);
        Assert.Equal(1f, reading.Minimum, 2);
    }

    [Fact]
    public void An_element_hidden_under_another_one_is_not_visible()
    {
        (byte[] frame, byte[] black, _) = Picture(White, Dark);
        // Covered: the element is nowhere in the mask pictures.
        ContrastReading reading = ContrastMeter.Measure(frame, black, black, Size, Size, 0, 0, Size, Size);
        Assert.False(reading.Visible);
        Assert.False(Measure(Picture(White, Dark)) is { Visible: false });
    }

    [Fact]
    public void A_region_outside_the_picture_measures_nothing()
    {
        (byte[] frame, byte[] black, byte[] white) = Picture(White, Dark);
        Assert.False(ContrastMeter.Measure(frame, black, white, Size, Size, 60, 60, 70, 70).Visible);
    }

    [Fact]
    public void An_antialiased_edge_is_taken_apart_into_the_element_and_its_background()
    {
        // Blue on near-white, with soft edges: a column at half coverage and a faint fringe beside it.
        Rgb blue = new(0x52, 0x62, 0xD7), paper = new(0xF5, 0xF4, 0xFB);
        byte[] frame = new byte[Size * Size * 4], black = new byte[Size * Size * 4], white = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                int d = Math.Max(Math.Max(G0 - x, x - (G1 - 1)), Math.Max(G0 - y, y - (G1 - 1)));
                float c = d <= -1 ? 1 : d == 0 ? 0.5f : d == 1 ? 0.08f : 0;
                Put(frame, x, y, Mix(blue, paper, c));
                Put(black, x, y, Mix(blue, Black, c));
                Put(white, x, y, Mix(blue, White, c));
            }
        }
        ContrastReading reading = ContrastMeter.Measure(frame, black, white, Size, Size, 0, 0, Size, Size);
        // The true ratio of the two colours is 4.66; the faint fringe must not drag it down.
        Assert.InRange(reading.Lowest, 4.4f, 4.9f);
    }

    [Theory]
    [InlineData(200, 100, 1f, 0f, 200, 100)]
    [InlineData(150, 100, 0.5f, 0f, 200, 100)]
    [InlineData(148, 106, 0.5f, 0.1f, 200, 95)]
    public void Two_neighbouring_mixes_give_back_both_colours(byte edge, byte beside, float edgeCover, float besideCover, byte ink, byte behind)
    {
        (byte i, byte b) = ContrastMeter.Unmix(edge, beside, edgeCover, besideCover);
        Assert.InRange(i, ink - 2, ink + 2);
        Assert.InRange(b, behind - 2, behind + 2);
    }
}
