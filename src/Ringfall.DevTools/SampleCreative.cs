/*
 * Paints sample ads pixel by pixel and pairs each image with its creative record. Make picks the
 * record by ad kind and calls Banner or Full, which lay out a fixed scene on a Canvas and turn it
 * into a texture. Canvas shapes and text end in Blend, which clips to the image and mixes the
 * colour over what is there, so later calls cover earlier ones. Both scenes start with Gradient,
 * which makes each pixel opaque before anything else is drawn. Colours are written as 0xAARRGGBB.
 */
using Ringfall.Engine;

namespace Ringfall.DevTools;

/// <summary>
/// House creatives painted in code, for looking at the overlays without a server (the --show screens): a
/// banner and two full-screen ads for the maker's other games, in the sizes the server's creatives come in.
/// </summary>
public static class SampleCreative
{
    public const int BannerWidth = 640, BannerHeight = 100;
    public const int FullWidth = 480, FullHeight = 800;

    /// <summary>A creative of the kind with its image; it links to nothing.</summary>
    public static (Creative Creative, Texture2D Texture) Make(AdKind kind)
    {
        // A kind other than Banner or Interstitial falls through to the rewarded ad.
        return kind switch
        {
            AdKind.Banner => (new Creative("house-banner", AdNetwork.None, kind, "", "https://velmora.games/tilepop", 30), Banner()),
            AdKind.Interstitial => (new Creative("house-interstitial", AdNetwork.None, kind, "", "https://velmora.games/skyhop", 5), Full("SKY HOP", 0xFF0F3057, 0xFF138A9E, 0xFFFF8A3D)),
            _ => (new Creative("house-rewarded", AdNetwork.None, kind, "", "https://velmora.games/orbitbloom", 15), Full("ORBIT BLOOM", 0xFF241645, 0xFF5B3FA0, 0xFFE94B8A)),
        };
    }

    private static Texture2D Banner()
    {
        Canvas c = new(BannerWidth, BannerHeight);
        c.Gradient(0xFFFFF8EC, 0xFFFFE9C7);
        c.RoundRect(10, 10, 80, 80, 18, 0xFF138A9E);
        // Covers the lower half of the tile in a darker shade; its rounded upper corners let the
        // lighter one show through.
        c.RoundRect(10, 50, 80, 40, 18, 0xFF0F6E80);
        // The squares land at x 22, 42 and 62 with y 30, 44 and 30, so the middle one sits lower
        // and has its own colour.
        for (int i = 0; i < 3; i++) c.RoundRect(22 + (i * 20), 30 + ((i % 2) * 14), 16, 16, 4, i == 1 ? 0xFFFFC93C : 0xFFFF8A3D);
        c.Circle(50, 70, 9, 0xFFFFFFFF);
        c.Text(108, 18, 5, 0xFF221A3A, "TILE POP");
        // 30 characters at scale 2 are 358 pixels wide and end at x 468, before the button at 498;
        // a longer line would run under it.
        c.Text(110, 66, 2, 0xFFE0702B, "MATCH THE TILES - FREE TO PLAY");
        c.RoundRect(498, 30, 126, 42, 21, 0xFF2BB673);
        c.TextCentered(561, 41, 3, 0xFFFFFFFF, "PLAY");
        return c.ToTexture("house-banner");
    }

    private static Texture2D Full(string title, uint top, uint bottom, uint accent)
    {
        Canvas c = new(FullWidth, FullHeight);
        c.Gradient(top, bottom);
        // The fixed seed gives the same stars on each run, so pictures can be compared.
        Random stars = new(7);
        for (int i = 0; i < 70; i++) c.Circle(stars.Next(FullWidth), stars.Next(520), 1 + (stars.NextDouble() < 0.2 ? 1 : 0), 0xB0FFFFFF);

        // A little scene: floating platforms and a ball on its arc.
        uint[] colours = [0xFFFFC93C, 0xFF5FD3F3, accent, 0xFF9BE15D];
        for (int i = 0; i < 4; i++)
        {
            // The platforms climb rightwards: x is 60, 157, 254, 351 and y is 430, 345, 260, 175.
            // The last one ends at x 471, just inside the 480 wide image.
            int x = 60 + ((i * 97) % 300), y = 430 - (i * 85);
            c.RoundRect(x, y, 120, 22, 11, colours[i]);
            // Translucent black that reaches two pixels below the platform, as a shadow on its
            // lower edge.
            c.RoundRect(x + 6, y + 16, 108, 8, 4, 0x40000000);
        }
        for (int k = 0; k < 9; k++)
        {
            // Nine dots with t from 0 to 1 follow half a sine wave: from (120, 330) over the top
            // at (225, 190) down to (330, 330), where the ball is drawn next.
            double t = k / 8.0;
            c.Circle(120 + (int)(t * 210), 330 - (int)(Math.Sin(t * Math.PI) * 140), 4, 0x90FFFFFF);
        }
        c.Circle(336, 322, 30, 0xFFFFFFFF);
        c.Circle(326, 310, 10, 0xFFF4F1FA);
        c.Ring(240, 250, 200, 2, 0x30FFFFFF);

        c.RoundRect(24, 560, 432, 216, 28, 0xFFF6F3FB);
        // Long titles take the smaller scale to fit the 432 wide panel: "ORBIT BLOOM" is 325
        // pixels wide at scale 5 but would be 455 at scale 7, while "SKY HOP" is 287 at scale 7.
        c.TextCentered(240, 596, title.Length > 8 ? 5 : 7, 0xFF221A3A, title);
        c.RoundRect(90, 680, 300, 64, 32, accent);
        c.TextCentered(240, 698, 4, 0xFFFFFFFF, "PLAY FREE");
        return c.ToTexture("house-" + title.ToLowerInvariant().Replace(' ', '-'));
    }

    /// <summary>An RGBA image painted with a few shapes and a 5×7 pixel font.</summary>
    private sealed class Canvas(int width, int height)
    {
        /// <summary>
        /// Four bytes a pixel in the order R, G, B, A, row by row from the top; it starts fully
        /// transparent.
        /// </summary>
        private readonly byte[] _px = new byte[width * height * 4];

        public Texture2D ToTexture(string name) => new(width, height, _px) { Name = name };

        public void Gradient(uint top, uint bottom)
        {
            for (int y = 0; y < height; y++)
            {
                // Dividing by height - 1 gives the first row exactly the top colour and the last
                // exactly the bottom one; the height must be at least 2.
                uint c = Mix(top, bottom, y / (float)(height - 1));
                for (int x = 0; x < width; x++) Set(x, y, c, 1);
            }
        }

        public void Circle(int cx, int cy, float r, uint colour)
        {
            for (int y = (int)(cy - r - 1); y <= cy + r + 1; y++)
            {
                for (int x = (int)(cx - r - 1); x <= cx + r + 1; x++)
                {
                    float d = MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy)));
                    // Coverage falls from 1 to 0 across one pixel at the rim, which smooths the
                    // edge: with r = 4, a distance of 3.5 gives 1, 4 gives 0.5 and 4.5 gives 0.
                    Blend(x, y, colour, Math.Clamp(r + 0.5f - d, 0, 1));
                }
            }
        }

        public void Ring(int cx, int cy, float r, float thickness, uint colour)
        {
            for (int y = (int)(cy - r - thickness); y <= cy + r + thickness; y++)
            {
                for (int x = (int)(cx - r - thickness); x <= cx + r + thickness; x++)
                {
                    // Distance to the circle of radius r, not to the centre, so the thickness is
                    // spread evenly to both sides of that line.
                    float d = MathF.Abs(MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) - r);
                    Blend(x, y, colour, Math.Clamp((thickness / 2) + 0.5f - d, 0, 1));
                }
            }
        }

        public void RoundRect(int x0, int y0, int w, int h, float r, uint colour)
        {
            for (int y = y0; y < y0 + h; y++)
            {
                for (int x = x0; x < x0 + w; x++)
                {
                    // dx and dy measure from the pixel's centre to the inner box that holds the
                    // corner centres, and are 0 within its span. Only corners have both above 0,
                    // so only they are rounded; straight sides stay fully covered. A radius of
                    // half the height, as 21 for 42, gives a pill shape.
                    float dx = MathF.Max(0, MathF.Max(x0 + r - x - 0.5f, x + 0.5f - (x0 + w - r)));
                    float dy = MathF.Max(0, MathF.Max(y0 + r - y - 0.5f, y + 0.5f - (y0 + h - r)));
                    float d = MathF.Sqrt((dx * dx) + (dy * dy));
                    Blend(x, y, colour, Math.Clamp(r + 0.5f - d, 0, 1));
                }
            }
        }

        public void TextCentered(int cx, int y, int scale, uint colour, string text) => Text(cx - (Width(text, scale) / 2), y, scale, colour, text);

        /// <summary>
        /// A character takes five columns and one of gap, and the last gap is taken off: "PLAY" at
        /// scale 3 is 4 * 6 * 3 - 3 = 69 pixels.
        /// </summary>
        public static int Width(string text, int scale) => (text.Length * 6 * scale) - scale;

        public void Text(int x, int y, int scale, uint colour, string text)
        {
            foreach (char ch in text)
            {
                // The font has capitals, space and a few marks; other characters, lower case and
                // digits included, leave a blank of the same width.
                string rows = Glyphs.TryGetValue(ch, out string? g) ? g : Glyphs[' '];
                for (int gy = 0; gy < 7; gy++)
                {
                    for (int gx = 0; gx < 5; gx++)
                    {
                        // A glyph is 35 characters, seven rows of five, so row 2, column 3 is
                        // index 13.
                        if (rows[(gy * 5) + gx] != '#') continue;
                        for (int sy = 0; sy < scale; sy++)
                        {
                            for (int sx = 0; sx < scale; sx++) Blend(x + (gx * scale) + sx, y + (gy * scale) + sy, colour, 1);
                        }
                    }
                }
                x += 6 * scale;
            }
        }

        private void Set(int x, int y, uint c, float a) => Blend(x, y, c, a);

        private void Blend(int x, int y, uint c, float coverage)
        {
            // Shapes loop over their whole box without checking bounds, so this test is what keeps
            // writes inside the buffer.
            if (x < 0 || y < 0 || x >= width || y >= height || coverage <= 0) return;
            int i = ((y * width) + x) * 4;
            // The colour's own alpha times the edge coverage: 0x90 at half coverage gives about
            // 0.28.
            float a = ((c >> 24) & 0xFF) / 255f * coverage;
            _px[i] = Lerp(_px[i], (byte)(c >> 16), a);
            _px[i + 1] = Lerp(_px[i + 1], (byte)(c >> 8), a);
            _px[i + 2] = Lerp(_px[i + 2], (byte)c, a);
            // Alpha only grows towards 255, so a pixel that is opaque stays opaque under
            // translucent paint.
            _px[i + 3] = (byte)Math.Min(255, _px[i + 3] + (int)MathF.Round(a * (255 - _px[i + 3])));
        }

        private static byte Lerp(byte from, byte to, float t) => (byte)MathF.Round(from + ((to - from) * t));

        private static uint Mix(uint a, uint b, float t)
        {
            static uint Ch(uint v, int shift) => (v >> shift) & 0xFF;
            // The cast to float matters: a channel that falls from a to b would wrap around in
            // uint arithmetic. For example, 48 to 138 at t = 0.5 gives 93.
            uint r = (uint)MathF.Round(Ch(a, 16) + ((Ch(b, 16) - (float)Ch(a, 16)) * t));
            uint g = (uint)MathF.Round(Ch(a, 8) + ((Ch(b, 8) - (float)Ch(a, 8)) * t));
            uint bl = (uint)MathF.Round(Ch(a, 0) + ((Ch(b, 0) - (float)Ch(a, 0)) * t));
            // The alphas of both inputs are ignored; the result is opaque.
            return 0xFF000000 | (r << 16) | (g << 8) | bl;
        }
    }

    // 5×7 glyphs, rows top to bottom.
    private static readonly Dictionary<char, string> Glyphs = new()
    {
        [' '] = "...................................",
        ['-'] = "...............#####...............",
        ['!'] = "..#....#....#....#....#.........#..",
        ['.'] = "................................#..",
        ['A'] = ".###.#...##...#######...##...##...#",
        ['B'] = "####.#...##...#####.#...##...#####.",
        ['C'] = ".###.#...##....#....#....#...#.###.",
        ['D'] = "####.#...##...##...##...##...#####.",
        ['E'] = "######....#....####.#....#....#####",
        ['F'] = "######....#....####.#....#....#....",
        ['G'] = ".###.#...##....#.####...##...#.####",
        ['H'] = "#...##...##...#######...##...##...#",
        ['I'] = ".###...#....#....#....#....#...###.",
        ['J'] = "..###...#....#....#....##..#..##...",
        ['K'] = "#...##..#.#.#..##...#.#..#..#.#...#",
        ['L'] = "#....#....#....#....#....#....#####",
        ['M'] = "#...###.###.#.##.#.##...##...##...#",
        ['N'] = "#...##...###..##.#.##..###...##...#",
        ['O'] = ".###.#...##...##...##...##...#.###.",
        ['P'] = "####.#...##...#####.#....#....#....",
        ['Q'] = ".###.#...##...##...##.#.##..#..##.#",
        ['R'] = "####.#...##...#####.#.#..#..#.#...#",
        ['S'] = ".#####....#.....###.....#....#####.",
        ['T'] = "#####..#....#....#....#....#....#..",
        ['U'] = "#...##...##...##...##...##...#.###.",
        ['V'] = "#...##...##...##...##...#.#.#...#..",
        ['W'] = "#...##...##...##.#.##.#.##.#.#.#.#.",
        ['X'] = "#...##...#.#.#...#...#.#.#...##...#",
        ['Y'] = "#...##...#.#.#...#....#....#....#..",
        ['Z'] = "#####....#...#...#...#...#....#####",
    };
}
