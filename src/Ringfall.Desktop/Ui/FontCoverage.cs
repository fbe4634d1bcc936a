using System.Buffers.Binary;
using System.Globalization;

namespace Ringfall.Desktop.Ui;

/// <summary>
/// Which characters a TrueType font can draw, read from its 'cmap' table (the Unicode subtables of format 4 and
/// 12). Lookups read the table in place, so nothing is built per character.
/// </summary>
internal sealed class FontCoverage
{
    private readonly byte[] _ttf;
    private readonly int _format4 = -1;
    private readonly int _format12 = -1;

    private FontCoverage(byte[] ttf, int format4, int format12)
    {
        _ttf = ttf;
        _format4 = format4;
        _format12 = format12;
    }

    /// <summary>A coverage that has nothing (no font file, or a table this reader does not know).</summary>
    public static readonly FontCoverage None = new([], -1, -1);

    /// <summary>Reads the coverage of a font file's bytes; <see cref="None"/> when the bytes hold no usable table.</summary>
    public static FontCoverage Read(byte[] ttf)
    {
        try
        {
            int cmap = TableOffset(ttf, "cmap"u8);
            if (cmap < 0 || cmap + 4 > ttf.Length) return None;
            int count = U16(ttf, cmap + 2);
            int f4 = -1, f12 = -1;
            for (int i = 0; i < count; i++)
            {
                int rec = cmap + 4 + (i * 8);
                if (rec + 8 > ttf.Length) break;
                int platform = U16(ttf, rec), encoding = U16(ttf, rec + 2);
                int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(rec + 4));
                if (sub < 0 || sub + 4 > ttf.Length) continue;
                bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
                if (!unicode) continue;
                int format = U16(ttf, sub);
                if (format == 4 && f4 < 0) f4 = sub;
                if (format == 12 && f12 < 0) f12 = sub;
            }
            return f4 < 0 && f12 < 0 ? None : new FontCoverage(ttf, f4, f12);
        }
        catch (ArgumentOutOfRangeException)
        {
            return None;
        }
    }

    /// <summary>Whether the font has a glyph of its own for the character.</summary>
    public bool Has(int codepoint)
    {
        try
        {
            if (_format12 >= 0) return Has12(codepoint);
            return codepoint <= 0xFFFF && _format4 >= 0 && Has4(codepoint);
        }
        catch (ArgumentOutOfRangeException)
        {
            return false;
        }
    }

    /// <summary>
    /// Characters drawn as nothing when the font lacks them: joiners, direction marks, variation selectors and
    /// combining marks take no room of their own, so a box for them would be wrong.
    /// </summary>
    public static bool IsZeroWidth(int codepoint)
    {
        if (codepoint is >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF) return true;
        if (codepoint > 0x10FFFF || codepoint is >= 0xD800 and <= 0xDFFF) return false;
        UnicodeCategory c = CharUnicodeInfo.GetUnicodeCategory(codepoint);
        return c is UnicodeCategory.Format or UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;
    }

    private bool Has4(int c)
    {
        int segX2 = U16(_ttf, _format4 + 6);
        int ends = _format4 + 14;
        int starts = ends + segX2 + 2;
        int deltas = starts + segX2;
        int ranges = deltas + segX2;
        int lo = 0, hi = (segX2 / 2) - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            int end = U16(_ttf, ends + (mid * 2));
            if (end < c)
            {
                lo = mid + 1;
                continue;
            }
            int start = U16(_ttf, starts + (mid * 2));
            if (start > c)
            {
                hi = mid - 1;
                continue;
            }
            int delta = (short)U16(_ttf, deltas + (mid * 2));
            int rangeAt = ranges + (mid * 2);
            int range = U16(_ttf, rangeAt);
            if (range == 0) return ((c + delta) & 0xFFFF) != 0;
            int glyph = U16(_ttf, rangeAt + range + ((c - start) * 2));
            return glyph != 0;
        }
        return false;
    }

    private bool Has12(int c)
    {
        int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(_ttf.AsSpan(_format12 + 12));
        int first = _format12 + 16;
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            int mid = lo + ((hi - lo) / 2);
            int g = first + (mid * 12);
            long start = BinaryPrimitives.ReadUInt32BigEndian(_ttf.AsSpan(g));
            long end = BinaryPrimitives.ReadUInt32BigEndian(_ttf.AsSpan(g + 4));
            if (end < c) lo = mid + 1;
            else if (start > c) hi = mid - 1;
            else return BinaryPrimitives.ReadUInt32BigEndian(_ttf.AsSpan(g + 8)) + (c - start) != 0;
        }
        return false;
    }

    private static int TableOffset(byte[] ttf, ReadOnlySpan<byte> name)
    {
        if (ttf.Length < 12) return -1;
        int tables = U16(ttf, 4);
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + (i * 16);
            if (rec + 16 > ttf.Length) return -1;
            if (ttf.AsSpan(rec, 4).SequenceEqual(name)) return (int)BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(rec + 8));
        }
        return -1;
    }

    private static int U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at, 2));
}
