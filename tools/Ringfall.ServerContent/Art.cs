/*
 * Draws game icons, GIF frames and ad creatives onto a canvas the caller supplies, working from
 * two fixed tables of games and networks. The public composers paint a sky gradient, call the
 * game's Scene delegate with a time and a size, then lay bands, cards and PixelFont text on top,
 * so the order of drawing decides what stays visible. Icons and creatives freeze the scene at one
 * fixed t, while GIF frames pass a changing one. Scenes take positions from t, the size and loop
 * indexes, with no random source or saved state, so equal arguments repeat the same picture.
 */
using SkiaSharp;

namespace Ringfall.ServerContent;

/// <summary>One promoted game's look: its name, two sky colours, an accent and a looping scene (t in [0, 1)).</summary>
public sealed record GameArt(string Package, string Name, SKColor SkyTop, SKColor SkyBottom, SKColor Accent, Action<SKCanvas, float, float, float> Scene);

/// <summary>An ad network's label colours on its creatives.</summary>
public sealed record NetworkArt(string Name, SKColor Colour);

/// <summary>The drawings. Every scene loops: its state at t = 1 equals its state at t = 0.</summary>
public static class Art
{
    /// <summary>
    /// Program.cs renders at this size and shows each of the 40 frames for 5 hundredths of a
    /// second, so one loop lasts 2 seconds.
    /// </summary>
    public const int GifWidth = 300;
    public const int GifHeight = 240;
    public const int GifFrames = 40;

    private static readonly SKColor Ink = new(0x1d, 0x1b, 0x2b);
    private static readonly SKColor Paper = new(0xff, 0xfb, 0xf0);

    /// <summary>
    /// Order matters: Program.cs picks the games for each network by index. Package becomes a
    /// folder name, and Name is both drawn as text and cut down to initials for the icon.
    /// </summary>
    public static readonly GameArt[] Games =
    [
        new("com.velmora.skyhop", "Skyhop Dash", new(0x7f, 0xd3, 0xff), new(0xe6, 0xf7, 0xff), new(0x2f, 0x9b, 0xe8), Skyhop),
        new("com.velmora.stackcrush", "Stack Crush", new(0xff, 0xc2, 0x8a), new(0xff, 0xef, 0xd9), new(0xe8, 0x65, 0x2f), Stack),
        new("com.velmora.orbitbloom", "Orbit Bloom", new(0x2a, 0x1f, 0x4f), new(0x5b, 0x3f, 0x8f), new(0x9b, 0x59, 0xd0), Orbit),
        new("com.velmora.tilepop", "Tile Pop", new(0xa8, 0xe6, 0xb8), new(0xee, 0xfb, 0xf0), new(0x27, 0xae, 0x60), Tiles),
        new("com.velmora.paintdrift", "Paint Drift", new(0xff, 0xe0, 0x70), new(0xff, 0xf8, 0xd8), new(0xd9, 0x3a, 0x6a), Drift),
    ];

    /// <summary>
    /// Program.cs lower-cases Name to build the creative file names, so two names that differ only
    /// in case would overwrite each other's images.
    /// </summary>
    public static readonly NetworkArt[] Networks =
    [
        new("AdMob", new(0x34, 0x7d, 0xe0)),
        new("Vungle", new(0x1f, 0xa8, 0x8a)),
        new("IronSource", new(0x5a, 0x4a, 0xd1)),
        new("AudienceNetwork", new(0x44, 0x55, 0x66)),
    ];

    /// <summary>
    /// Hands back a new native paint that the caller owns, hence the using at the call sites.
    /// </summary>
    private static SKPaint Fill(SKColor colour) => new() { Color = colour, IsAntialias = true, Style = SKPaintStyle.Fill };

    private static void Sky(SKCanvas c, GameArt game, float w, float h)
    {
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), [game.SkyTop, game.SkyBottom], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader };
        c.DrawRect(0, 0, w, h, paint);
    }

    /// <summary>
    /// The name is 7 dots high at scale 3, so it fills h - 26 to h - 5 inside the 34 high band.
    /// Eleven letters take 195 of the 300 pixels.
    /// </summary>
    public static void GifFrame(SKCanvas c, GameArt game, float w, float h, float t)
    {
        Sky(c, game, w, h);
        game.Scene(c, t, w, h);
        using var band = Fill(new SKColor(0, 0, 0, 90));
        c.DrawRect(0, h - 34, w, 34, band);
        PixelFont.DrawCentred(c, game.Name, w / 2, h - 26, 3, Paper, Ink);
    }

    public static void Icon(SKCanvas c, GameArt game, float size)
    {
        // The rounded clip leaves the corners untouched, so they keep whatever the canvas held
        // before; Render clears it to transparent first.
        using var clip = new SKPath();
        clip.AddRoundRect(new SKRect(0, 0, size, size), size * 0.22f, size * 0.22f);
        c.Save();
        c.ClipPath(clip, antialias: true);
        Sky(c, game, size, size);
        game.Scene(c, 0.3f, size, size);
        using var band = Fill(game.Accent);
        c.DrawRect(0, size * 0.76f, size, size * 0.24f, band);
        // "Skyhop Dash" gives "SD". Words must be parted by single spaces, because an empty word
        // has no first character and word[0] would throw.
        var initials = string.Concat(game.Name.Split(' ').Select(word => word[0]));
        // At size 192 the scale is 5.33, so the letters run from about 153.6 to 190.9 and just fit
        // above the lower edge.
        PixelFont.DrawCentred(c, initials, size / 2, size * 0.80f, size / 36, Paper, Ink);
        c.Restore();
    }

    public static void Banner(SKCanvas c, NetworkArt network, GameArt game, float w, float h)
    {
        using var bg = Fill(Paper);
        c.DrawRect(0, 0, w, h, bg);
        c.Save();
        // Scenes may draw past the width they are given, as the Skyhop clouds do, so the clip
        // keeps them out of the text area. At h = 100 the picture is 160 wide and the text starts
        // at 176.
        c.ClipRect(new SKRect(0, 0, h * 1.6f, h));
        Sky(c, game, h * 1.6f, h);
        game.Scene(c, 0.15f, h * 1.6f, h);
        c.Restore();
        PixelFont.Draw(c, game.Name, (h * 1.6f) + 16, 18, 4, Ink);
        PixelFont.Draw(c, "FREE TO PLAY - TAP!", (h * 1.6f) + 16, 60, 2.5f, game.Accent);
        using var tag = Fill(network.Colour);
        var label = "AD " + network.Name;
        // The 16 is 8 units of padding on either side of the label. "AD AdMob" measures 75.2, so
        // at w = 640 the tag spans 540.8 to 632 and its text starts at 548.8.
        var width = PixelFont.Measure(label, 1.6f) + 16;
        c.DrawRoundRect(new SKRect(w - 8 - width, 8, w - 8, 30), 4, 4, tag);
        PixelFont.Draw(c, label, w - width, 13, 1.6f, Paper);
    }

    public static void FullScreen(SKCanvas c, NetworkArt network, GameArt game, float w, float h, string call)
    {
        Sky(c, game, w, h);
        c.Save();
        // Moves the scene's origin down, so its nominal area runs from 0.12h to 0.74h and its foot
        // goes under the card that starts at 0.70h.
        c.Translate(0, h * 0.12f);
        game.Scene(c, 0.45f, w, h * 0.62f);
        c.Restore();
        using var card = Fill(new SKColor(0xff, 0xff, 0xff, 230));
        // The card's top scales with h, but the button hangs at fixed distances from the bottom.
        // The title ends at 0.70h + 70 and the button starts at h - 120, so they stay apart only
        // while h is above about 633.
        c.DrawRoundRect(new SKRect(24, h * 0.70f, w - 24, h - 24), 18, 18, card);
        PixelFont.DrawCentred(c, game.Name, w / 2, (h * 0.70f) + 28, 6, Ink);
        using var button = Fill(game.Accent);
        c.DrawRoundRect(new SKRect(60, h - 120, w - 60, h - 56), 32, 32, button);
        PixelFont.DrawCentred(c, call, w / 2, h - 100, 3.4f, Paper);
        using var tag = Fill(network.Colour);
        c.DrawRoundRect(new SKRect(16, 16, 36 + PixelFont.Measure("TEST AD " + network.Name, 2), 48), 6, 6, tag);
        PixelFont.Draw(c, "TEST AD " + network.Name, 26, 25, 2, Paper);
    }

    // The scenes.

    private static void Skyhop(SKCanvas c, float t, float w, float h)
    {
        using var cloud = Fill(new SKColor(0xff, 0xff, 0xff, 200));
        for (var i = 0; i < 3; i++)
        {
            // C#'s % keeps the sign of the left side, so 1 is added and % taken again to land in 0
            // to 1. With i = 0, t = 0.25 and w = 300, -0.25 becomes 0.75 and x is 245. The extra
            // 80 lets a cloud of radius 36 wrap while it is outside the picture.
            var x = ((((i * 0.37f) - t) % 1 + 1) % 1 * (w + 80)) - 40;
            c.DrawOval(x, h * (0.15f + (i * 0.08f)), w * 0.12f, h * 0.05f, cloud);
        }
        using var platform = Fill(new SKColor(0x3c, 0x8d, 0x40));
        var spacing = w / 3;
        for (var i = -1; i < 5; i++)
        {
            // Platforms slide left by two spacings per loop, wrapping after each one. At w = 300
            // and t = 0.3 the shift is 60, so index 3 has moved in from the right edge to x = 240.
            var x = (i * spacing) - (t * spacing * 2 % spacing) - (t * spacing * 2 >= spacing ? 0 : 0);
            var y = h * (0.62f + (0.06f * MathF.Sin(i * 1.7f)));
            c.DrawRoundRect(new SKRect(x, y, x + (spacing * 0.7f), y + (h * 0.06f)), 4, 4, platform);
        }
        var phase = (t * 2) % 1;
        // A parabola that is 0 at take-off and landing and 1 at phase 0.5. There are two hops per
        // loop, so t = 0.25 is a peak and puts the hero at 0.25h.
        var hop = 4 * phase * (1 - phase);
        var size = w * 0.09f;
        var bx = w * 0.35f;
        var by = (h * 0.55f) - (hop * h * 0.3f);
        using var hero = Fill(new SKColor(0x2f, 0x9b, 0xe8));
        c.Save();
        // One full turn per hop about the hero's own centre, so it lands upright. The eye is drawn
        // before Restore to turn with the body.
        c.RotateDegrees(phase * 360, bx, by);
        c.DrawRoundRect(new SKRect(bx - (size / 2), by - (size / 2), bx + (size / 2), by + (size / 2)), 4, 4, hero);
        using var eye = Fill(Paper);
        c.DrawCircle(bx + (size * 0.18f), by - (size * 0.1f), size * 0.12f, eye);
        c.Restore();
    }

    private static void Stack(SKCanvas c, float t, float w, float h)
    {
        SKColor[] colours = [new(0xe8, 0x65, 0x2f), new(0xf2, 0xa5, 0x3a), new(0xc0, 0x39, 0x2b), new(0xf7, 0xd0, 0x6b)];
        var blockH = h * 0.09f;
        var baseY = h * 0.84f;
        // Splits the loop into four drops: placed counts the finished ones and local runs from 0
        // to 1 within the current one. At t = 0.3, placed is 1 and local is 0.2, so four blocks
        // stand and a fifth is falling.
        var placed = (int)(t * 4);
        var local = (t * 4) - placed;
        for (var i = 0; i < 3 + placed; i++)
        {
            var shift = MathF.Sin(i * 2.3f) * w * 0.05f;
            using var paint = Fill(colours[i % colours.Length]);
            // The tower sinks by half a block for each placed block, which limits how fast it
            // grows towards the top.
            var y = baseY - ((i + 1) * blockH) + (placed * blockH * 0.5f);
            c.DrawRoundRect(new SKRect((w * 0.3f) + shift, y, (w * 0.7f) + shift, y + blockH - 2), 3, 3, paint);
        }
        var swing = MathF.Sin(local * MathF.PI * 2) * w * 0.3f;
        // As local nears 1 the last term fades out, leaving the height of slot 3 + placed, the
        // next free one. The colour below uses the same index, so the block keeps its colour once
        // the loop above draws it.
        var top = baseY - ((4 + placed) * blockH) + (placed * blockH * 0.5f) - (h * 0.12f * (1 - local));
        using var moving = Fill(colours[(3 + placed) % colours.Length]);
        c.DrawRoundRect(new SKRect((w * 0.3f) + swing, top, (w * 0.7f) + swing, top + blockH - 2), 3, 3, moving);
        using var ground = Fill(new SKColor(0x8a, 0x5a, 0x3c));
        // Drawn last to hide the sunken blocks; with three placed, the lowest one starts half a
        // block below baseY.
        c.DrawRect(0, baseY, w, h - baseY, ground);
    }

    private static void Orbit(SKCanvas c, float t, float w, float h)
    {
        using var star = Fill(new SKColor(0xff, 0xff, 0xff, 180));
        for (var i = 0; i < 24; i++)
        {
            // Multiplying by 73 and 37 modulo 100 scatters the stars without a random source, so
            // they hold still from frame to frame. Star 1 sits at 0.73w, 0.37h.
            var x = (i * 73 % 100) / 100f * w;
            var y = (i * 37 % 100) / 100f * h;
            // The twinkle runs 1, 2 or 3 whole cycles per loop, which lets it close without a
            // jump. The sine can bring r down to 0.2, and the Max below holds it at 0.3.
            var r = 1 + (0.8f * MathF.Sin((t * MathF.PI * 2 * (1 + (i % 3))) + i));
            c.DrawCircle(x, y, Math.Max(0.3f, r), star);
        }
        var cx = w / 2;
        var cy = h * 0.45f;
        var unit = Math.Min(w, h);
        using var sun = Fill(new SKColor(0xff, 0xc8, 0x4a));
        for (var p = 0; p < 6; p++)
        {
            var a = (p / 6f * MathF.PI * 2) + (t * MathF.PI * 2);
            using var petal = Fill(new SKColor(0xff, 0x8a, 0xc0, 210));
            c.DrawCircle(cx + (MathF.Cos(a) * unit * 0.09f), cy + (MathF.Sin(a) * unit * 0.09f), unit * 0.06f, petal);
        }
        // Painted after the petals to cover their inner ends and form the flower's centre.
        c.DrawCircle(cx, cy, unit * 0.08f, sun);
        (float Radius, int Speed, SKColor Colour, float Size)[] planets =
        [
            (0.2f, 1, new SKColor(0x6e, 0xd0, 0xff), 0.035f),
            (0.3f, -2, new SKColor(0x9b, 0xff, 0x8a), 0.028f),
            (0.4f, 3, new SKColor(0xff, 0x7a, 0x7a), 0.022f),
        ];
        using var ring = new SKPaint { Color = new SKColor(0xff, 0xff, 0xff, 60), Style = SKPaintStyle.Stroke, StrokeWidth = 1, IsAntialias = true };
        foreach (var (radius, speed, colour, size) in planets)
        {
            c.DrawOval(cx, cy, unit * radius * 1.3f, unit * radius * 0.55f, ring);
            // Speed must stay a whole number or the planet would jump when the loop restarts; a
            // negative one reverses the direction. Speed -2 at t = 0.25 gives -π, the left end of
            // the ring. The 1.3 and 0.55 factors match the ring's radii and keep the planet on it.
            var a = t * MathF.PI * 2 * speed;
            using var planet = Fill(colour);
            c.DrawCircle(cx + (MathF.Cos(a) * unit * radius * 1.3f), cy + (MathF.Sin(a) * unit * radius * 0.55f), unit * size * 1.6f, planet);
        }
    }

    private static void Tiles(SKCanvas c, float t, float w, float h)
    {
        SKColor[] colours = [new(0x27, 0xae, 0x60), new(0x2e, 0x86, 0xc1), new(0xf3, 0x9c, 0x12), new(0xe7, 0x4c, 0x3c)];
        const int cols = 5;
        const int rows = 4;
        // The tighter side decides the cell size: at 300 by 240 the width allows 50 and the height
        // 40, so cells are 40 and ox is 50.
        var cell = Math.Min(w / (cols + 1), h * 0.75f / (rows + 0.5f));
        var ox = (w - (cell * cols)) / 2;
        var oy = h * 0.08f;
        for (var y = 0; y < rows; y++)
        {
            for (var x = 0; x < cols; x++)
            {
                // Tiles on one diagonal share a delay of (x + y) / 8 of a loop, so the pop travels
                // from the top left. Tile (1, 1) lags by 0.25 and peaks at t = 0.5.
                var wave = MathF.Sin(((t - ((x + y) / 8f)) * MathF.PI * 2));
                var pop = Math.Max(0, wave);
                // Scale runs from 0.78 at rest to 0.98 at the peak, so a tile never outgrows its
                // cell.
                var scale = 0.78f + (0.2f * pop);
                var size = cell * scale;
                var px = ox + (x * cell) + ((cell - size) / 2);
                var py = oy + (y * cell) + ((cell - size) / 2);
                using var paint = Fill(colours[((x * 3) + y) % colours.Length]);
                c.DrawRoundRect(new SKRect(px, py, px + size, py + size), size * 0.2f, size * 0.2f, paint);
                if (pop > 0.8f)
                {
                    using var shine = Fill(new SKColor(0xff, 0xff, 0xff, 150));
                    c.DrawCircle(px + (size * 0.3f), py + (size * 0.3f), size * 0.12f, shine);
                }
            }
        }
    }

    private static void Drift(SKCanvas c, float t, float w, float h)
    {
        var cx = w / 2;
        var cy = h * 0.45f;
        // Traces a figure of eight, since y swings twice while x swings once. It repeats with
        // period 1, so s may be negative or above 1. At s = 0.125 the point is about 0.25w right
        // of and 0.22h below the centre.
        SKPoint At(float s) => new(cx + (MathF.Sin(s * MathF.PI * 2) * w * 0.36f), cy + (MathF.Sin(s * MathF.PI * 4) * h * 0.22f));
        using var road = new SKPaint { Color = new SKColor(0x55, 0x55, 0x66), Style = SKPaintStyle.Stroke, StrokeWidth = h * 0.11f, IsAntialias = true, StrokeCap = SKStrokeCap.Round };
        using var path = new SKPath();
        path.MoveTo(At(0));
        for (var i = 1; i <= 64; i++)
        {
            path.LineTo(At(i / 64f));
        }
        c.DrawPath(path, road);
        SKColor[] paints = [new(0xd9, 0x3a, 0x6a), new(0xff, 0x9f, 0x1c), new(0x2e, 0xc4, 0xb6)];
        for (var i = 0; i < 24; i++)
        {
            var s = t - (i * 0.012f);
            var p = At(s);
            // For small t, s is negative and is wrapped before choosing a colour by thirds of the
            // track: -0.1 becomes 0.9, which gives index 2. Alpha falls from 230 to 23 at i = 23,
            // so the cast to byte stays in range; a longer trail would need a smaller step.
            using var trail = Fill(paints[(int)(((s % 1) + 1) % 1 * 3) % 3].WithAlpha((byte)(230 - (i * 9))));
            c.DrawCircle(p.X, p.Y, h * 0.035f * (1 - (i / 30f)), trail);
        }
        var car = At(t);
        // A point slightly further along the track gives the direction of travel for the angle
        // below.
        var ahead = At(t + 0.01f);
        var angle = MathF.Atan2(ahead.Y - car.Y, ahead.X - car.X) * 180 / MathF.PI;
        c.Save();
        // The extra 18 degrees holds the car at a slant to its path, as in a slide.
        c.RotateDegrees(angle + 18, car.X, car.Y);
        using var body = Fill(new SKColor(0xd9, 0x3a, 0x6a));
        c.DrawRoundRect(new SKRect(car.X - (w * 0.06f), car.Y - (h * 0.035f), car.X + (w * 0.06f), car.Y + (h * 0.035f)), 5, 5, body);
        using var glass = Fill(Paper);
        c.DrawRect(car.X + (w * 0.01f), car.Y - (h * 0.022f), w * 0.03f, h * 0.044f, glass);
        c.Restore();
    }
}
