/*
 * Builds a JSON list, looping GIFs and PNG icons for a fixed table of sample games, drawing the
 * pictures in code. A game's slug both names its links in ListJson and picks its picture in Draw,
 * which paints one moment of the loop. Gif steps through a whole loop on one reused bitmap, turns
 * each picture into palette indices with Quantise and hands them to GifWriter, while Icon encodes
 * a single moment. Palette and Quantise must keep the same colour numbering.
 */
using System.Text.Json;

using SkiaSharp;

namespace Ringfall.TestGifs;

/// <summary>
/// Sample promotion content made on the spot: three of the maker's games with animated GIFs and icons drawn
/// here, for the development screens and the benchmark when no maker's server answers.
/// </summary>
public static class PromoSamples
{
    /// <summary>
    /// Colours are 0xRRGGBB: Top and Bottom end the background gradient, and Accent paints some of
    /// the shapes over it.
    /// </summary>
    public sealed record Game(string Name, string Package, string Title, string Slug, uint Top, uint Bottom, uint Accent);

    /// <summary>
    /// A slug added here needs its own case in Draw, or it gets the bubble picture.
    /// </summary>
    public static readonly Game[] Games =
    [
        new("Stack Hop", "com.velmora.stackhop", "Hop up the tower, one block at a time!", "stackhop", 0x6A5BFF, 0x2B1E7A, 0xFFB627),
        new("Color Drift", "com.velmora.colordrift", "Drift through rings of every colour.", "colordrift", 0x17C3B2, 0x0B5563, 0xFF5D8F),
        new("Bubble Pop", "com.velmora.bubblepop", "Pop them all before they reach the top!", "bubblepop", 0xFF7A59, 0x8A1C4A, 0xFFE66D),
    ];

    public const int Side = 112;
    /// <summary>
    /// At 5 hundredths of a second each, 24 frames make a loop of 1.2 seconds.
    /// </summary>
    public const int Frames = 24;

    /// <summary>The promotion list as the maker's server sends it, with links on <paramref name="baseUrl"/>.</summary>
    public static string ListJson(string baseUrl)
    {
        List<Dictionary<string, string>> list = new();
        foreach (Game g in Games)
        {
            // The keys are serialised exactly as spelt here. Pass baseUrl without a trailing
            // slash, since the links add one.
            list.Add(new Dictionary<string, string>
            {
                ["appName"] = g.Name,
                ["iconURL"] = $"{baseUrl}/promo/{g.Slug}.png",
                ["title"] = g.Title,
                ["packageName"] = g.Package,
                ["gifLink"] = $"{baseUrl}/promo/{g.Slug}.gif",
            });
        }
        return JsonSerializer.Serialize(list);
    }

    /// <summary>The animated GIF of one sample game.</summary>
    public static byte[] Gif(Game g, int side = Side, int frames = Frames)
    {
        uint[] palette = Palette();
        List<GifFrame> list = new(frames);
        using SKBitmap bmp = new(new SKImageInfo(side, side, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using SKCanvas canvas = new(bmp);
        for (int i = 0; i < frames; i++)
        {
            // With 24 frames t runs from 0 to 23/24; reaching 1 would show the first picture twice
            // and make the loop stutter. The opaque background covers the previous frame, so no
            // clear is needed.
            Draw(canvas, g, side, i / (float)frames);
            // Quantise returns a new array, so the bitmap can be drawn over for the next frame.
            list.Add(new GifFrame(0, 0, side, side, Quantise(bmp), DelayCs: 5));
        }
        return GifWriter.Write(side, side, palette, list);
    }

    /// <summary>The PNG icon of one sample game.</summary>
    public static byte[] Icon(Game g, int side = 96)
    {
        using SKBitmap bmp = new(new SKImageInfo(side, side, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (SKCanvas canvas = new(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            // At 0.3 the stackhop ball is near the top of its hop, as the sine is about 0.95.
            Draw(canvas, g, side, 0.3f);
        }
        using SKData png = bmp.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    private static SKColor Rgb(uint c) => new((byte)(c >> 16), (byte)(c >> 8), (byte)c);

    /// <summary>
    /// Paints the moment t, a fraction of the loop from 0 up to 1. Sizes scale with side, except
    /// the 4-pixel block corners. Motion must return to its start at t = 1, or the GIF jumps when
    /// it repeats.
    /// </summary>
    private static void Draw(SKCanvas canvas, Game g, int side, float t)
    {
        float s = side;
        using SKPaint bg = new() { IsAntialias = true };
        bg.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, s), [Rgb(g.Top), Rgb(g.Bottom)], SKShaderTileMode.Clamp);
        canvas.DrawRect(0, 0, s, s, bg);
        using SKPaint fill = new() { IsAntialias = true, Color = Rgb(g.Accent) };
        using SKPaint white = new() { IsAntialias = true, Color = SKColors.White };
        float phase = t * MathF.Tau;
        switch (g.Slug)
        {
            case "stackhop":
                for (int k = 0; k < 4; k++)
                {
                    float w = s * (0.62f - (k * 0.1f));
                    using SKPaint block = new() { IsAntialias = true, Color = Rgb(k % 2 == 0 ? 0xFFFFFF : g.Accent) };
                    canvas.DrawRoundRect((s - w) / 2, s * (0.82f - (k * 0.13f)), w, s * 0.11f, 4, 4, block);
                }
                // The absolute sine gives two hops in each loop, both upwards: at t = 0.25 the
                // ball's centre rises from 0.38 to 0.16 of the side.
                float hop = MathF.Abs(MathF.Sin(phase)) * s * 0.22f;
                canvas.DrawCircle(s / 2, (s * 0.3f) - hop + (s * 0.08f), s * 0.09f, fill);
                break;
            case "colordrift":
                for (int k = 0; k < 3; k++)
                {
                    using SKPaint ring = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.07f, Color = Rgb(k == 1 ? 0xFFFFFF : g.Accent) };
                    float r = s * (0.16f + (k * 0.11f));
                    // DrawArc takes degrees, and 57.3 converts from radians, so each ring makes
                    // about one full turn per loop. The middle ring turns the other way.
                    float start = (phase * (k % 2 == 0 ? 1 : -1) * 57.3f) + (k * 40);
                    canvas.DrawArc(new SKRect((s / 2) - r, (s / 2) - r, (s / 2) + r, (s / 2) + r), start, 250, false, ring);
                }
                canvas.DrawCircle((s / 2) + (MathF.Cos(phase) * s * 0.05f), (s / 2) + (MathF.Sin(phase) * s * 0.05f), s * 0.06f, white);
                break;
            default:
                for (int k = 0; k < 5; k++)
                {
                    // Bubbles start a fifth of a loop apart and rise from 1.1 to -0.1 of the side,
                    // so a centre wraps outside the picture. For k = 2 at t = 0.7 the remainder is
                    // 0.1 and y is 0.98 of the side.
                    float y = s - (((t + (k * 0.2f)) % 1f) * s * 1.2f) + (s * 0.1f);
                    float x = s * (0.18f + (k * 0.16f)) + (MathF.Sin(phase + k) * s * 0.04f);
                    using SKPaint bubble = new() { IsAntialias = true, Color = Rgb(k % 2 == 0 ? g.Accent : 0xFFFFFF).WithAlpha(230) };
                    canvas.DrawCircle(x, y, s * (0.07f + (k % 3 * 0.025f)), bubble);
                }
                break;
        }
    }

    /// <summary>6 x 6 x 6 colour cube, so any drawing maps to its nearest entry.</summary>
    private static uint[] Palette()
    {
        // Red changes slowest and blue fastest, so an entry's index is 36r + 6g + b. Levels are 51
        // apart, which makes level 5 exactly 255.
        uint[] p = new uint[216];
        int i = 0;
        for (int r = 0; r < 6; r++)
        {
            for (int g = 0; g < 6; g++)
            {
                for (int b = 0; b < 6; b++) p[i++] = (uint)((r * 51) << 16 | (g * 51) << 8 | (b * 51));
            }
        }
        return p;
    }

    /// <summary>
    /// A 4 x 4 threshold matrix stored row by row, holding each value from 0 to 15 once.
    /// </summary>
    private static readonly int[] Bayer = [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];

    /// <summary>
    /// Adding 25 before dividing by 51 rounds to the nearest of the six levels: 128 gives 3 without
    /// dither, but 2 with a dither of -23.
    /// </summary>
    private static int Level(byte v, int dither) => Math.Clamp((v + dither + 25) / 51, 0, 5);

    private static byte[] Quantise(SKBitmap bmp)
    {
        // Reads four bytes per pixel in the order red, green, blue, alpha, so the bitmap must be
        // Rgba8888 with no padding between rows. Alpha is ignored.
        ReadOnlySpan<byte> px = bmp.GetPixelSpan();
        byte[] indices = new byte[bmp.Width * bmp.Height];
        for (int i = 0; i < indices.Length; i++)
        {
            // An ordered dither keeps the gradients smooth with only 216 colours.
            int x = i % bmp.Width, y = i / bmp.Width;
            // Centres the threshold on zero and scales it to about half a level each way, from -23
            // to 23. The pattern repeats every 4 pixels and shifts all three channels alike.
            int d = ((Bayer[((y & 3) * 4) + (x & 3)] * 2) - 15) * 51 / 32;
            indices[i] = (byte)((Level(px[i * 4], d) * 36) + (Level(px[(i * 4) + 1], d) * 6) + Level(px[(i * 4) + 2], d));
        }
        return indices;
    }
}
