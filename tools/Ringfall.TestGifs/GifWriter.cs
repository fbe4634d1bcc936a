/*
 * Encodes indexed-colour frames into a GIF held in memory. Write emits the header, global palette
 * and loop block, then for each frame a control block, an image descriptor, an optional local
 * palette and the compressed indices. PaletteBits sets the table size, and the flag bytes, the
 * padding in WritePalette and the LZW code size must all agree with it. Nothing is kept between
 * calls.
 */
namespace Ringfall.TestGifs;

/// <summary>One frame of a GIF to write: palette indices of its rectangle on the canvas.</summary>
public sealed record GifFrame(int X, int Y, int Width, int Height, byte[] Indices, int DelayCs = 5, int Disposal = 1, int TransparentIndex = -1, uint[]? LocalPalette = null);

/// <summary>
/// Writes animated GIF89a files (LZW-coded, looping), every frame exactly as given: its rectangle, disposal,
/// transparency and palette, which a general encoder would optimise away and the decoder's tests need as
/// written. Also the sample promotion GIFs. Palette entries are 0xRRGGBB.
/// </summary>
public static class GifWriter
{
    public static byte[] Write(int width, int height, uint[] palette, IReadOnlyList<GifFrame> frames)
    {
        using MemoryStream s = new();
        s.Write("GIF89a"u8);
        WriteShort(s, width);
        WriteShort(s, height);
        int globalBits = PaletteBits(palette.Length);
        // The high bit announces a global palette and the low three bits hold n for a table of
        // 2^(n+1) entries: 216 colours need 8 bits, so n is 7 and 256 entries follow.
        s.WriteByte((byte)(0x80 | ((globalBits - 1) << 4) | (globalBits - 1)));
        s.WriteByte(0); // background colour index
        s.WriteByte(0); // pixel aspect
        WritePalette(s, palette, globalBits);
        // Loop for ever.
        s.Write([0x21, 0xFF, 0x0B, .. "NETSCAPE2.0"u8, 0x03, 0x01, 0x00, 0x00, 0x00]);
        foreach (GifFrame f in frames)
        {
            bool transparent = f.TransparentIndex >= 0;
            // Disposal sits in bits 2 to 4, and bit 0 turns the transparent index on; a negative
            // TransparentIndex leaves it off.
            s.Write([0x21, 0xF9, 0x04, (byte)(((f.Disposal & 7) << 2) | (transparent ? 1 : 0))]);
            WriteShort(s, f.DelayCs);
            s.WriteByte((byte)(transparent ? f.TransparentIndex : 0));
            s.WriteByte(0);
            s.WriteByte(0x2C);
            WriteShort(s, f.X);
            WriteShort(s, f.Y);
            WriteShort(s, f.Width);
            WriteShort(s, f.Height);
            int bits = globalBits;
            if (f.LocalPalette is uint[] local)
            {
                bits = PaletteBits(local.Length);
                s.WriteByte((byte)(0x80 | (bits - 1)));
                WritePalette(s, local, bits);
            }
            else
            {
                s.WriteByte(0);
            }
            // GIF allows no LZW code size below 2, so a two-colour palette of 1 bit is still coded
            // at 2.
            WriteImageData(s, f.Indices, Math.Max(2, bits));
        }
        s.WriteByte(0x3B);
        return s.ToArray();
    }

    /// <summary>
    /// Smallest width from 1 to 8 bits that holds the palette: 5 colours need 3. Above 256 colours
    /// it stays at 8, and WritePalette leaves out the rest.
    /// </summary>
    private static int PaletteBits(int colours)
    {
        int bits = 1;
        while ((1 << bits) < colours && bits < 8) bits++;
        return bits;
    }

    /// <summary>
    /// Pads a short palette with black, since a reader expects exactly 2^bits entries.
    /// </summary>
    private static void WritePalette(Stream s, uint[] palette, int bits)
    {
        for (int i = 0; i < (1 << bits); i++)
        {
            uint c = i < palette.Length ? palette[i] : 0;
            s.WriteByte((byte)(c >> 16));
            s.WriteByte((byte)(c >> 8));
            s.WriteByte((byte)c);
        }
    }

    /// <summary>
    /// Low byte first, as GIF stores numbers; only the low 16 bits are written.
    /// </summary>
    private static void WriteShort(Stream s, int v)
    {
        s.WriteByte((byte)v);
        s.WriteByte((byte)(v >> 8));
    }

    /// <summary>The LZW code stream of the indices, in sub-blocks of at most 255 bytes.</summary>
    private static void WriteImageData(Stream s, byte[] indices, int minCodeSize)
    {
        s.WriteByte((byte)minCodeSize);
        int clear = 1 << minCodeSize, end = clear + 1;
        Dictionary<int, int> codes = new();
        int codeSize = minCodeSize + 1, maxCode = end;
        List<byte> packed = new();
        int bitBuffer = 0, bitCount = 0;

        // Packs codes from the lowest bit up. At most 7 bits wait between calls, so a 12-bit code
        // fits the int.
        void Emit(int code)
        {
            bitBuffer |= code << bitCount;
            bitCount += codeSize;
            while (bitCount >= 8)
            {
                packed.Add((byte)bitBuffer);
                bitBuffer >>= 8;
                bitCount -= 8;
            }
        }

        Emit(clear);
        int current = -1;
        foreach (byte b in indices)
        {
            int value = b & (clear - 1);
            if (current < 0)
            {
                current = value;
                continue;
            }
            // A code has at most 12 bits and an index at most 8, so each pair gets its own key.
            int key = (current << 8) | value;
            if (codes.TryGetValue(key, out int known))
            {
                current = known;
                continue;
            }
            Emit(current);
            codes[key] = ++maxCode;
            // The decoder adds each entry one code later than this loop, so the width grows only
            // once entry 2^codeSize exists: with minCodeSize 2, it goes from 3 to 4 bits after
            // entry 8.
            if (maxCode >= (1 << codeSize)) codeSize++;
            // Codes stop at 12 bits. The clear code goes out at the old width, because the decoder
            // resets only after reading it.
            if (maxCode == 4095)
            {
                Emit(clear);
                codes.Clear();
                codeSize = minCodeSize + 1;
                maxCode = end;
            }
            current = value;
        }
        if (current >= 0) Emit(current);
        Emit(end);
        if (bitCount > 0) packed.Add((byte)bitBuffer);

        for (int i = 0; i < packed.Count; i += 255)
        {
            int n = Math.Min(255, packed.Count - i);
            s.WriteByte((byte)n);
            for (int j = 0; j < n; j++) s.WriteByte(packed[i + j]);
        }
        s.WriteByte(0);
    }
}
