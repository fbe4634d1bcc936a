using System.Buffers.Binary;

using Ringfall.Desktop.Ui;

namespace Ringfall.Desktop.Tests;

/// <summary>
/// Character advances read straight from a TrueType file ('cmap' format 4, 'hhea', 'hmtx'), per pixel of line
/// height as raylib sizes a face: the widths the window draws text with, without opening a window.
/// </summary>
internal sealed class TrueTypeMetrics : IGlyphMetrics
{
    private readonly Dictionary<int, float> _advance = new();
    /// <summary>
    /// Advance of glyph 0, the font's missing-character glyph, used for code points not in the
    /// dictionary.
    /// </summary>
    private readonly float _fallback;

    private TrueTypeMetrics(float fallback) => _fallback = fallback;

    public float Advance(int codepoint) => _advance.TryGetValue(codepoint, out float a) ? a : _fallback;

    /// <summary>From the top of a line to the baseline, per pixel of line height.</summary>
    public float Ascent { get; private set; }

    /// <summary>From the top of a line to the top of the capitals and digits, per pixel of line height.</summary>
    public float CapTop { get; private set; }

    public static TrueTypeMetrics? Load(string path)
    {
        if (!File.Exists(path)) return null;
        byte[] ttf = File.ReadAllBytes(path);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4));
        int cmap = 0, hhea = 0, hmtx = 0, os2 = 0;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + (i * 16);
            string tag = System.Text.Encoding.ASCII.GetString(ttf, rec, 4);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(rec + 8));
            if (tag == "cmap") cmap = offset;
            else if (tag == "hhea") hhea = offset;
            else if (tag == "hmtx") hmtx = offset;
            else if (tag == "OS/2") os2 = offset;
        }
        if (cmap == 0 || hhea == 0 || hmtx == 0) return null;
        int ascender = BinaryPrimitives.ReadInt16BigEndian(ttf.AsSpan(hhea + 4));
        int descender = BinaryPrimitives.ReadInt16BigEndian(ttf.AsSpan(hhea + 6));
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(hhea + 34));
        float line = ascender - descender;
        int AdvanceOf(int glyph) => BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(hmtx + (4 * Math.Min(glyph, metrics - 1))));

        // Cap height from the OS/2 table (version 2 on); without it, the usual 0.7 of the em.
        int capHeight = os2 != 0 && BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(os2)) >= 2 ? BinaryPrimitives.ReadInt16BigEndian(ttf.AsSpan(os2 + 88)) : (int)(0.7f * ascender);
        TrueTypeMetrics m = new(AdvanceOf(0) / line) { Ascent = ascender / line, CapTop = (ascender - capHeight) / line };
        int subtables = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(cmap + 2));
        for (int s = 0; s < subtables; s++)
        {
            int platform = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(cmap + 4 + (s * 8)));
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(cmap + 6 + (s * 8)));
            int at = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(cmap + 8 + (s * 8)));
            if (platform != 3 || encoding != 1 || BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(at)) != 4) continue;
            int segments = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(at + 6)) / 2;
            int ends = at + 14, starts = ends + (2 * segments) + 2, deltas = starts + (2 * segments), ranges = deltas + (2 * segments);
            for (int k = 0; k < segments; k++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(ends + (2 * k)));
                int start = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(starts + (2 * k)));
                short delta = BinaryPrimitives.ReadInt16BigEndian(ttf.AsSpan(deltas + (2 * k)));
                int rangeAt = ranges + (2 * k);
                int range = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(rangeAt));
                // Latin and the few symbols the game shows are enough.
                for (int c = start; c <= Math.Min(end, 0x2FFF); c++)
                {
                    int glyph;
                    if (range == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        int g = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(rangeAt + range + (2 * (c - start))));
                        glyph = g == 0 ? 0 : (g + delta) & 0xFFFF;
                    }
                    m._advance[c] = AdvanceOf(glyph) / line;
                }
            }
            return m;
        }
        return null;
    }
}
