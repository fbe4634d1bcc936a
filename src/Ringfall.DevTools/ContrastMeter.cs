namespace Ringfall.DevTools;

/// <summary>One measured text or icon: how it contrasts with what is right around it on screen.</summary>
internal readonly record struct ContrastReading(float Lowest, float Minimum, int Samples)
{
    public bool Visible => Samples > 0;
}

/// <summary>
/// Measures the contrast of one drawn element against its surroundings, the way a reader meets it: the colour
/// at the element's edge against the pixels right outside it (its own outline or shadow counts as
/// surroundings, as it should). Works on RGBA screen pictures: the frame as shown, and two copies in which only
/// the element is drawn, once over black and once over white with everything else painted the backdrop's colour;
/// their difference gives how much of each pixel the element covers, after whatever is drawn over it.
/// Ratios follow WCAG 2: (L1 + 0.05) / (L2 + 0.05) from relative luminance.
/// </summary>
internal static class ContrastMeter
{
    /// <summary>Coverage from which a pixel is on the element's edge.</summary>
    public const float Edge = 0.5f;

    /// <summary>Coverage below which a pixel is outside the element.</summary>
    public const float Outside = 0.1f;

    /// <summary>How far outside the edge (in pixels) the surroundings are sampled: the pixels right beside it.</summary>
    public const int RingWidth = 1;

    /// <summary>How far from an outside pixel the solid inside may be to lend it its colour.</summary>
    public const int Reach = 3;

    /// <summary>The share of the lowest samples set aside as stray pixels (a particle flying past).</summary>
    public const float StrayShare = 0.01f;

    public static float Luminance(byte r, byte g, byte b) =>
        (0.2126f * Linear(r)) + (0.7152f * Linear(g)) + (0.0722f * Linear(b));

    private static float Linear(byte c)
    {
        float s = c / 255f;
        return s <= 0.04045f ? s / 12.92f : MathF.Pow((s + 0.055f) / 1.055f, 2.4f);
    }

    public static float Ratio(float l1, float l2) => (MathF.Max(l1, l2) + 0.05f) / (MathF.Min(l1, l2) + 0.05f);

    /// <summary>Coverage of a pixel from the over-black and over-white pictures.</summary>
    public static float Coverage(ReadOnlySpan<byte> overBlack, ReadOnlySpan<byte> overWhite, int at)
    {
        int d = (overWhite[at] - overBlack[at]) + (overWhite[at + 1] - overBlack[at + 1]) + (overWhite[at + 2] - overBlack[at + 2]);
        return Math.Clamp(1f - (d / (3f * 255f)), 0f, 1f);
    }

    /// <summary>
    /// Measures the element inside the region (x0, y0)–(x1, y1) of pictures <paramref name="width"/> pixels wide.
    /// </summary>
    public static ContrastReading Measure(ReadOnlySpan<byte> frame, ReadOnlySpan<byte> overBlack, ReadOnlySpan<byte> overWhite, int width, int height, int x0, int y0, int x1, int y1)
    {
        x0 = Math.Clamp(x0, 0, width);
        x1 = Math.Clamp(x1, 0, width);
        y0 = Math.Clamp(y0, 0, height);
        y1 = Math.Clamp(y1, 0, height);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return default;

        float[] cover = new float[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++) cover[(y * w) + x] = Coverage(overBlack, overWhite, ((((y + y0) * width) + x + x0) * 4));
        }

        List<float> ratios = new();
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                if (cover[(y * w) + x] > Outside || !NearEdge(cover, w, h, x, y)) continue;
                if (!NearestEdge(cover, w, h, x, y, out int sx, out int sy)) continue;
                int fg = (((sy + y0) * width) + sx + x0) * 4;
                int bg = (((y + y0) * width) + x + x0) * 4;
                float cs = cover[(sy * w) + sx], cr = cover[(y * w) + x];
                (byte ir, byte br) = Unmix(frame[fg], frame[bg], cs, cr);
                (byte ig, byte bgg) = Unmix(frame[fg + 1], frame[bg + 1], cs, cr);
                (byte ib, byte bb) = Unmix(frame[fg + 2], frame[bg + 2], cs, cr);
                ratios.Add(Ratio(Luminance(ir, ig, ib), Luminance(br, bgg, bb)));
            }
        }
        if (ratios.Count == 0) return default;
        ratios.Sort();
        int stray = (int)(ratios.Count * StrayShare);
        return new ContrastReading(ratios[stray], ratios[0], ratios.Count);
    }

    /// <summary>
    /// The element's own colour and the colour behind it, from two neighbouring pixels that show the same two
    /// colours mixed by different coverages (an antialiased edge and the pixel beside it): each pixel is
    /// coverage × element + (1 − coverage) × behind, which two pixels settle.
    /// </summary>
    internal static (byte Ink, byte Behind) Unmix(byte edge, byte beside, float edgeCover, float besideCover)
    {
        float d = edgeCover - besideCover;
        if (d <= 0.05f) return (edge, beside);
        float ink = ((edge * (1 - besideCover)) - (beside * (1 - edgeCover))) / d;
        float behind = ((beside * edgeCover) - (edge * besideCover)) / d;
        return ((byte)Math.Clamp(MathF.Round(ink), 0, 255), (byte)Math.Clamp(MathF.Round(behind), 0, 255));
    }

    private static bool NearEdge(float[] cover, int w, int h, int x, int y)
    {
        for (int dy = -RingWidth; dy <= RingWidth; dy++)
        {
            int yy = y + dy;
            if (yy < 0 || yy >= h) continue;
            for (int dx = -RingWidth; dx <= RingWidth; dx++)
            {
                int xx = x + dx;
                if (xx >= 0 && xx < w && cover[(yy * w) + xx] >= Edge) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The element's own pixel nearest to an outside one (the fuller of equally near ones), at least half covered:
    /// the edge of a letter or of an icon's outline, whose colour is then taken out of the mix with the
    /// surroundings (see <see cref="Unmix"/>).
    /// </summary>
    private static bool NearestEdge(float[] cover, int w, int h, int x, int y, out int sx, out int sy)
    {
        sx = sy = -1;
        int bestDistance = int.MaxValue;
        float bestCover = 0;
        for (int dy = -Reach; dy <= Reach; dy++)
        {
            int yy = y + dy;
            if (yy < 0 || yy >= h) continue;
            for (int dx = -Reach; dx <= Reach; dx++)
            {
                int xx = x + dx;
                if (xx < 0 || xx >= w) continue;
                float c = cover[(yy * w) + xx];
                if (c < Edge) continue;
                int d = (dx * dx) + (dy * dy);
                if (d > bestDistance || (d == bestDistance && c <= bestCover)) continue;
                bestDistance = d;
                bestCover = c;
                sx = xx;
                sy = yy;
            }
        }
        return sx >= 0;
    }
}
