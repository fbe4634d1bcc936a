/*
 * Draws and measures text as square dots from a built-in glyph table, one filled rectangle per
 * dot. DrawCentred uses Measure to find the left edge and passes it to Draw, which walks the text
 * and moves a pen by a fixed step. Measure and Draw must agree on that step, 6 dots per character,
 * or centred text and the label boxes in Art would drift. Text stays on one line, and lower case
 * is drawn as capitals.
 */
using SkiaSharp;

namespace Ringfall.ServerContent;

/// <summary>
/// A 5×7 block font of our own, so the sample art draws the same on every machine (no system fonts involved)
/// and keeps the arcade look of the games it advertises.
/// </summary>
public static class PixelFont
{
    /// <summary>
    /// Each glyph is 7 strings of 5 characters, where '#' is a filled dot. Letter keys must be
    /// capitals because Draw looks them up after upper-casing. The '?' entry has to stay, since it
    /// stands in for characters the table lacks.
    /// </summary>
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [" ### ", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['B'] = ["#### ", "#   #", "#   #", "#### ", "#   #", "#   #", "#### "],
        ['C'] = [" ####", "#    ", "#    ", "#    ", "#    ", "#    ", " ####"],
        ['D'] = ["#### ", "#   #", "#   #", "#   #", "#   #", "#   #", "#### "],
        ['E'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#####"],
        ['F'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#    "],
        ['G'] = [" ####", "#    ", "#    ", "#  ##", "#   #", "#   #", " ####"],
        ['H'] = ["#   #", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['I'] = ["#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "#####"],
        ['J'] = ["  ###", "   # ", "   # ", "   # ", "#  # ", "#  # ", " ##  "],
        ['K'] = ["#   #", "#  # ", "# #  ", "##   ", "# #  ", "#  # ", "#   #"],
        ['L'] = ["#    ", "#    ", "#    ", "#    ", "#    ", "#    ", "#####"],
        ['M'] = ["#   #", "## ##", "# # #", "# # #", "#   #", "#   #", "#   #"],
        ['N'] = ["#   #", "##  #", "# # #", "#  ##", "#   #", "#   #", "#   #"],
        ['O'] = [" ### ", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['P'] = ["#### ", "#   #", "#   #", "#### ", "#    ", "#    ", "#    "],
        ['Q'] = [" ### ", "#   #", "#   #", "#   #", "# # #", "#  # ", " ## #"],
        ['R'] = ["#### ", "#   #", "#   #", "#### ", "# #  ", "#  # ", "#   #"],
        ['S'] = [" ####", "#    ", "#    ", " ### ", "    #", "    #", "#### "],
        ['T'] = ["#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['U'] = ["#   #", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['V'] = ["#   #", "#   #", "#   #", "#   #", " # # ", " # # ", "  #  "],
        ['W'] = ["#   #", "#   #", "#   #", "# # #", "# # #", "## ##", "#   #"],
        ['X'] = ["#   #", " # # ", "  #  ", "  #  ", "  #  ", " # # ", "#   #"],
        ['Y'] = ["#   #", " # # ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['Z'] = ["#####", "    #", "   # ", "  #  ", " #   ", "#    ", "#####"],
        ['0'] = [" ### ", "#   #", "#  ##", "# # #", "##  #", "#   #", " ### "],
        ['1'] = ["  #  ", " ##  ", "  #  ", "  #  ", "  #  ", "  #  ", " ### "],
        ['2'] = [" ### ", "#   #", "    #", "   # ", "  #  ", " #   ", "#####"],
        ['3'] = ["#### ", "    #", "    #", " ### ", "    #", "    #", "#### "],
        ['4'] = ["   # ", "  ## ", " # # ", "#  # ", "#####", "   # ", "   # "],
        ['5'] = ["#####", "#    ", "#### ", "    #", "    #", "#   #", " ### "],
        ['6'] = [" ### ", "#    ", "#    ", "#### ", "#   #", "#   #", " ### "],
        ['7'] = ["#####", "    #", "   # ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['8'] = [" ### ", "#   #", "#   #", " ### ", "#   #", "#   #", " ### "],
        ['9'] = [" ### ", "#   #", "#   #", " ####", "    #", "    #", " ### "],
        ['!'] = ["  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "     ", "  #  "],
        ['?'] = [" ### ", "#   #", "    #", "   # ", "  #  ", "     ", "  #  "],
        ['.'] = ["     ", "     ", "     ", "     ", "     ", "     ", "  #  "],
        [':'] = ["     ", "  #  ", "     ", "     ", "     ", "  #  ", "     "],
        ['-'] = ["     ", "     ", "     ", "#####", "     ", "     ", "     "],
        ['+'] = ["     ", "  #  ", "  #  ", "#####", "  #  ", "  #  ", "     "],
        ['\''] = ["  #  ", "  #  ", "     ", "     ", "     ", "     ", "     "],
        [' '] = ["     ", "     ", "     ", "     ", "     ", "     ", "     "],
    };

    /// <summary>Width of a text drawn at <paramref name="scale"/> pixels per dot.</summary>
    public static float Measure(string text, float scale) => text.Length == 0 ? 0 : ((text.Length * 6) - 1) * scale;

    /// <summary>Draws the text with its top-left corner at (x, y); a darker copy under it reads on any background.</summary>
    public static void Draw(SKCanvas canvas, string text, float x, float y, float scale, SKColor colour, SKColor? shadow = null)
    {
        // The shadow goes down first so that the real text covers it. The inner call passes no
        // shadow, which ends the recursion after one level.
        if (shadow is { } s)
        {
            // The offset is a share of a dot and so grows with the text: 1.8 pixels at scale 3.
            // Measure does not count it.
            Draw(canvas, text, x + scale * 0.6f, y + scale * 0.6f, scale, s);
        }
        // Without smoothing, neighbouring dots meet with hard edges and no faint seams, even at
        // fractional scales such as 2.5.
        using var paint = new SKPaint { Color = colour, IsAntialias = false };
        var cx = x;
        foreach (var raw in text)
        {
            // The invariant form keeps the result independent of the machine's culture; under
            // Turkish rules 'i' would become a dotted capital that the table lacks.
            var c = char.ToUpperInvariant(raw);
            if (!Glyphs.TryGetValue(c, out var rows))
            {
                // An unknown character, a line break included, shows as '?' and does not throw. It
                // still takes a full step, so Measure stays right.
                rows = Glyphs['?'];
            }
            for (var row = 0; row < rows.Length; row++)
            {
                for (var col = 0; col < rows[row].Length; col++)
                {
                    if (rows[row][col] == '#')
                    {
                        // The dot's side equals the grid step, so dots touch. At scale 3, column 4
                        // of row 6 lies 12 right of and 18 below the glyph's corner.
                        canvas.DrawRect(cx + (col * scale), y + (row * scale), scale, scale, paint);
                    }
                }
            }
            // Five dots of glyph and one of gap. Measure takes off the gap after the last
            // character: two letters at scale 2 are 11 dots, or 22 pixels.
            cx += 6 * scale;
        }
    }

    /// <summary>
    /// Only x is centred; y is still the top edge. "SD" at scale 2 starts 11 pixels left of
    /// centreX.
    /// </summary>
    public static void DrawCentred(SKCanvas canvas, string text, float centreX, float y, float scale, SKColor colour, SKColor? shadow = null) =>
        Draw(canvas, text, centreX - (Measure(text, scale) / 2), y, scale, colour, shadow);
}
