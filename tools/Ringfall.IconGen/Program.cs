using SkiaSharp;

namespace Ringfall.IconGen;

/// <summary>
/// Draws the game's icon, a ball smashing down onto a turning tower of rings, at every size the window and the
/// desktop use, each drawn at its own size so small icons stay crisp. The PNGs are committed beside the
/// desktop program; run this again after changing the art.
/// <para>dotnet run --project tools/Ringfall.IconGen [-- OUTDIR]</para>
/// </summary>
public static class Program
{
    public static readonly int[] Sizes = [16, 32, 48, 64, 128, 256];

    public static int Main(string[] args)
    {
        string outDir = args.Length > 0 ? args[0] : Path.Combine(RepoRoot(), "src", "Ringfall.Desktop", "Icons");
        Directory.CreateDirectory(outDir);
        foreach (int size in Sizes)
        {
            string path = Path.Combine(outDir, $"ringfall-{size}.png");
            File.WriteAllBytes(path, Draw(size));
            Console.WriteLine($"{path}: {size}x{size}");
        }
        return 0;
    }

    private static SKColor Hex(uint c) => new((byte)(c >> 16), (byte)(c >> 8), (byte)c);

    public static byte[] Draw(int size)
    {
        using SKBitmap bmp = new(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (SKCanvas c = new(bmp))
        {
            c.Clear(SKColors.Transparent);
            c.Scale(size / 256f);
            Paint(c);
        }
        using SKData png = bmp.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    /// <summary>The art on a 256-unit square.</summary>
    private static void Paint(SKCanvas c)
    {
        // The plate: the game's night purple, rounded as the launchers draw app icons.
        using (SKPaint plate = new() { IsAntialias = true })
        {
            plate.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 256), [Hex(0x4B3C9E), Hex(0x2B2450)], SKShaderTileMode.Clamp);
            c.DrawRoundRect(8, 8, 240, 240, 56, 56, plate);
        }
        c.ClipRoundRect(new SKRoundRect(new SKRect(8, 8, 248, 248), 56), antialias: true);

        // The tower: rings from the bottom up, each a lit top and a darker side, one with its black segment.
        for (int k = 2; k >= 0; k--)
        {
            float cy = 136 + (k * 32);
            Ring(c, 128, cy, 88, 24, k == 1);
        }

        // The ball, coming down with a short streak.
        using (SKPaint streak = new() { IsAntialias = true })
        {
            streak.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 30), new SKPoint(0, 100), [Hex(0xFF5D8F).WithAlpha(0), Hex(0xFF5D8F).WithAlpha(170)], SKShaderTileMode.Clamp);
            c.DrawRoundRect(112, 30, 32, 72, 16, 16, streak);
        }
        using (SKPaint ball = new() { IsAntialias = true })
        {
            ball.Shader = SKShader.CreateRadialGradient(new SKPoint(120, 88), 34, [Hex(0xFF8FB0), Hex(0xE8336A)], SKShaderTileMode.Clamp);
            c.DrawCircle(128, 100, 26, ball);
        }
        using SKPaint shine = new() { IsAntialias = true, Color = SKColors.White.WithAlpha(200) };
        c.DrawCircle(119, 91, 7, shine);
    }

    private static void Ring(SKCanvas c, float cx, float cy, float rx, float ry, bool gap)
    {
        SKRect top = new(cx - rx, cy - ry, cx + rx, cy + ry);
        using SKPaint side = new() { IsAntialias = true, Color = Hex(0x55B81E) };
        c.DrawRect(cx - rx, cy, rx * 2, 16, side);
        c.DrawOval(new SKRect(cx - rx, cy - ry + 16, cx + rx, cy + ry + 16), side);
        using SKPaint face = new() { IsAntialias = true, Color = Hex(0xA6F03A) };
        c.DrawOval(top, face);
        if (gap)
        {
            // The segment to dodge, on the near side of the ring.
            using SKPaint black = new() { IsAntialias = true, Color = Hex(0x1A1433) };
            using SKPath wedge = new();
            wedge.MoveTo(cx, cy);
            wedge.ArcTo(top, 20, 60, false);
            wedge.Close();
            c.DrawPath(wedge, black);
        }
        using SKPaint hole = new() { IsAntialias = true, Color = Hex(0xF3F0FF) };
        c.DrawOval(new SKRect(cx - (rx * 0.28f), cy - (ry * 0.28f), cx + (rx * 0.28f), cy + (ry * 0.28f)), hole);
    }

    private static string RepoRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Ringfall.slnx"))) return d.FullName;
        }
        return Directory.GetCurrentDirectory();
    }
}
