using System.Buffers.Binary;

namespace Velmora;

/// <summary>How a GIF frame's area is left before the next frame is drawn.</summary>
public enum GifDisposal
{
    /// <summary>Nothing said: left as drawn.</summary>
    None = 0,

    /// <summary>Left as drawn.</summary>
    Keep = 1,

    /// <summary>Cleared to transparent.</summary>
    Background = 2,

    /// <summary>Put back as it was before the frame was drawn.</summary>
    Previous = 3,
}

/// <summary>Where one frame of a GIF lies in its bytes and how it is drawn.</summary>
public readonly record struct GifFrameInfo(int Left, int Top, int Width, int Height, bool Interlaced, int PaletteOffset, int PaletteSize,
    int Transparent, GifDisposal Disposal, int DelayMs, int MinCodeSize, int DataOffset);

/// <summary>
/// A GIF read frame after frame: the file's structure is checked once (<see cref="Open"/>), then each call of
/// <see cref="DecodeNext"/> composites the next frame onto the logical screen the way a browser shows it
/// (frame offsets, transparency, the three disposal modes, interlaced rows; whatever reaches outside the screen
/// is clipped) and wraps to the first frame after the last. Only the screen and, for frames that restore the
/// previous picture, one copy of it are held, whatever the frame count. Not thread-safe: one reader at a time.
/// </summary>
public sealed class GifStream
{
    private const int MaxCodes = 4096;

    private readonly byte[] _bytes;
    private readonly GifFrameInfo[] _frames;
    private readonly int _globalPalette;
    private readonly int _globalSize;
    private readonly uint[] _palette = new uint[256];
    private readonly short[] _prefix = new short[MaxCodes];
    private readonly byte[] _suffix = new byte[MaxCodes];
    private readonly byte[] _stack = new byte[MaxCodes + 1];
    private byte[]? _saved;
    private byte[]? _indices;
    private int _next;

    private GifStream(byte[] bytes, int width, int height, GifFrameInfo[] frames, int globalPalette, int globalSize)
    {
        _bytes = bytes;
        Width = width;
        Height = height;
        _frames = frames;
        _globalPalette = globalPalette;
        _globalSize = globalSize;
        Screen = new byte[width * height * 4];
    }

    /// <summary>The logical screen's size.</summary>
    public int Width { get; }
    public int Height { get; }

    public int FrameCount => _frames.Length;

    public IReadOnlyList<GifFrameInfo> Frames => _frames;

    /// <summary>The frame the next <see cref="DecodeNext"/> draws.</summary>
    public int NextIndex => _next;

    /// <summary>The composited picture of the last frame drawn, in RGBA rows from the top (transparent where nothing is drawn).</summary>
    public byte[] Screen { get; }

    /// <summary>
    /// Reads the structure of a GIF: none, with the reason, when it is no GIF, its screen is larger than
    /// <paramref name="maxSide"/> on a side, it has no frame, or a frame or the file is cut short.
    /// </summary>
    public static GifStream? Open(byte[] bytes, int maxSide, out string? problem)
    {
        problem = null;
        ReadOnlySpan<byte> b = bytes;
        if (b.Length < 13 || !(b[..6].SequenceEqual("GIF87a"u8) || b[..6].SequenceEqual("GIF89a"u8))) return Fail(out problem, "the file is not a GIF");
        int w = BinaryPrimitives.ReadUInt16LittleEndian(b[6..]);
        int h = BinaryPrimitives.ReadUInt16LittleEndian(b[8..]);
        if (w == 0 || h == 0) return Fail(out problem, "the GIF has no pixels");
        if (w > maxSide || h > maxSide) return Fail(out problem, $"the GIF is {w}x{h}, over {maxSide} px on a side");
        int packed = b[10];
        int pos = 13;
        int globalPalette = -1, globalSize = 0;
        if ((packed & 0x80) != 0)
        {
            globalSize = 1 << ((packed & 7) + 1);
            globalPalette = pos;
            pos += globalSize * 3;
        }
        List<GifFrameInfo> frames = new();
        GifDisposal disposal = GifDisposal.None;
        int transparent = -1, delay = 0;
        while (true)
        {
            if (pos >= b.Length) return Fail(out problem, frames.Count == 0 ? "the GIF is truncated" : "the GIF is truncated (it has no trailer)");
            byte block = b[pos++];
            if (block == 0x3B) break;
            if (block == 0x21)
            {
                if (pos >= b.Length) return Fail(out problem, "the GIF is truncated");
                byte label = b[pos++];
                if (label == 0xF9 && pos + 5 < b.Length && b[pos] >= 4)
                {
                    int p = b[pos + 1];
                    disposal = (GifDisposal)Math.Min(3, (p >> 2) & 7);
                    delay = BinaryPrimitives.ReadUInt16LittleEndian(b[(pos + 2)..]) * 10;
                    transparent = (p & 1) != 0 ? b[pos + 4] : -1;
                }
                if (!SkipSubBlocks(b, ref pos)) return Fail(out problem, "the GIF is truncated");
                continue;
            }
            if (block != 0x2C) return Fail(out problem, $"the GIF has an unknown block (0x{block:X2}) after {frames.Count} frames");
            if (pos + 9 > b.Length) return Fail(out problem, $"frame {frames.Count + 1} is truncated");
            int left = BinaryPrimitives.ReadUInt16LittleEndian(b[pos..]);
            int top = BinaryPrimitives.ReadUInt16LittleEndian(b[(pos + 2)..]);
            int fw = BinaryPrimitives.ReadUInt16LittleEndian(b[(pos + 4)..]);
            int fh = BinaryPrimitives.ReadUInt16LittleEndian(b[(pos + 6)..]);
            int fp = b[pos + 8];
            pos += 9;
            int paletteOffset = globalPalette, paletteSize = globalSize;
            if ((fp & 0x80) != 0)
            {
                paletteSize = 1 << ((fp & 7) + 1);
                paletteOffset = pos;
                pos += paletteSize * 3;
            }
            if (pos >= b.Length) return Fail(out problem, $"frame {frames.Count + 1} is truncated");
            int minCode = b[pos++];
            if (minCode is < 1 or > 11) return Fail(out problem, $"frame {frames.Count + 1} has a code size of {minCode}");
            int data = pos;
            if (!SkipSubBlocks(b, ref pos)) return Fail(out problem, $"frame {frames.Count + 1} is truncated");
            frames.Add(new GifFrameInfo(left, top, fw, fh, (fp & 0x40) != 0, paletteOffset, paletteSize, transparent, disposal, delay, minCode, data));
            disposal = GifDisposal.None;
            transparent = -1;
            delay = 0;
        }
        if (frames.Count == 0) return Fail(out problem, "the GIF has no frame");
        return new GifStream(bytes, w, h, [.. frames], globalPalette, globalSize);
    }

    private static GifStream? Fail(out string? problem, string why)
    {
        problem = why;
        return null;
    }

    private static bool SkipSubBlocks(ReadOnlySpan<byte> b, ref int pos)
    {
        while (true)
        {
            if (pos >= b.Length) return false;
            int size = b[pos++];
            if (size == 0) return true;
            pos += size;
        }
    }

    /// <summary>Back to the first frame: the next draw starts from a transparent screen.</summary>
    public void Reset() => _next = 0;

    /// <summary>Draws the next frame onto <see cref="Screen"/> and moves on (wrapping); returns the index drawn.</summary>
    public int DecodeNext()
    {
        int i = _next;
        if (i == 0)
        {
            Array.Clear(Screen);
        }
        else
        {
            Dispose(_frames[i - 1]);
        }
        GifFrameInfo f = _frames[i];
        if (f.Disposal == GifDisposal.Previous)
        {
            _saved ??= new byte[Screen.Length];
            Screen.CopyTo(_saved, 0);
        }
        Draw(f);
        _next = (i + 1) % _frames.Length;
        return i;
    }

    private void Dispose(GifFrameInfo prev)
    {
        switch (prev.Disposal)
        {
            case GifDisposal.Background:
                (int x0, int y0, int x1, int y1) = Clip(prev);
                for (int y = y0; y < y1; y++) Screen.AsSpan(((y * Width) + x0) * 4, (x1 - x0) * 4).Clear();
                break;
            case GifDisposal.Previous when _saved is not null:
                _saved.CopyTo(Screen, 0);
                break;
        }
    }

    /// <summary>The part of a frame's rectangle on the screen, as [x0, x1) x [y0, y1).</summary>
    private (int X0, int Y0, int X1, int Y1) Clip(GifFrameInfo f) =>
        (Math.Min(f.Left, Width), Math.Min(f.Top, Height), Math.Min(f.Left + f.Width, Width), Math.Min(f.Top + f.Height, Height));

    private void Draw(GifFrameInfo f)
    {
        int pixels = f.Width * f.Height;
        if (pixels == 0) return;
        (int x0, int y0, int x1, int y1) = Clip(f);
        if (x0 >= x1 || y0 >= y1) return;
        if (_indices is null || _indices.Length < pixels) _indices = new byte[Math.Max(pixels, _indices?.Length ?? 0)];
        int got = Decompress(f, _indices.AsSpan(0, pixels));
        ReadOnlySpan<byte> pal = f.PaletteOffset >= 0 ? _bytes.AsSpan(f.PaletteOffset, Math.Min(f.PaletteSize * 3, _bytes.Length - f.PaletteOffset)) : [];
        int colours = pal.Length / 3;
        for (int c = 0; c < colours; c++) _palette[c] = (uint)(pal[c * 3] | (pal[(c * 3) + 1] << 8) | (pal[(c * 3) + 2] << 16) | (0xFF << 24));
        Span<uint> screen = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(Screen.AsSpan());
        int transparent = f.Transparent;
        for (int row = 0; row < f.Height; row++)
        {
            int y = f.Top + RowAt(row, f.Height, f.Interlaced);
            if (y < y0 || y >= y1) continue;
            int start = row * f.Width;
            if (start >= got) continue; // rows the data never reached stay as they were
            int line = y * Width;
            int end = Math.Min(f.Width, Math.Min(x1 - f.Left, got - start));
            for (int col = x0 - f.Left; col < end; col++)
            {
                int index = _indices[start + col];
                if (index == transparent || index >= colours) continue;
                screen[line + f.Left + col] = _palette[index];
            }
        }
    }

    /// <summary>The screen row (from the frame's top) of the n-th row in the data: interlaced rows come in four passes.</summary>
    private static int RowAt(int n, int height, bool interlaced)
    {
        if (!interlaced) return n;
        int pass1 = (height + 7) / 8, pass2 = (height + 3) / 8, pass3 = (height + 1) / 4;
        if (n < pass1) return n * 8;
        n -= pass1;
        if (n < pass2) return 4 + (n * 8);
        n -= pass2;
        if (n < pass3) return 2 + (n * 4);
        n -= pass3;
        return 1 + (n * 2);
    }

    /// <summary>Unpacks a frame's LZW data into palette indices; returns how many arrived (a broken stream stops early).</summary>
    private int Decompress(GifFrameInfo f, Span<byte> output)
    {
        byte[] b = _bytes;
        int pos = f.DataOffset;
        int blockLeft = 0;
        int clear = 1 << f.MinCodeSize, end = clear + 1;
        int codeSize = f.MinCodeSize + 1, codeMask = (1 << codeSize) - 1;
        int available = clear + 2, old = -1, first = 0;
        int bits = 0, datum = 0, written = 0;
        for (int c = 0; c < clear; c++)
        {
            _prefix[c] = -1;
            _suffix[c] = (byte)c;
        }
        while (written < output.Length)
        {
            while (bits < codeSize)
            {
                if (blockLeft == 0)
                {
                    if (pos >= b.Length) return written;
                    blockLeft = b[pos++];
                    if (blockLeft == 0) return written;
                }
                if (pos >= b.Length) return written;
                datum |= b[pos++] << bits;
                bits += 8;
                blockLeft--;
            }
            int code = datum & codeMask;
            datum >>= codeSize;
            bits -= codeSize;
            if (code == clear)
            {
                codeSize = f.MinCodeSize + 1;
                codeMask = (1 << codeSize) - 1;
                available = clear + 2;
                old = -1;
                continue;
            }
            if (code == end) return written;
            if (old == -1)
            {
                if (code >= clear) return written;
                output[written++] = _suffix[code];
                old = code;
                first = code;
                continue;
            }
            int inCode = code, top = 0;
            if (code >= available)
            {
                if (code > available) return written; // a code from nowhere: the data is broken
                _stack[top++] = (byte)first;
                code = old;
            }
            while (code >= clear)
            {
                if (top >= _stack.Length) return written;
                _stack[top++] = _suffix[code];
                code = _prefix[code];
            }
            first = _suffix[code];
            _stack[top++] = (byte)first;
            if (available < MaxCodes)
            {
                _prefix[available] = (short)old;
                _suffix[available] = (byte)first;
                available++;
                if ((available & codeMask) == 0 && available < MaxCodes)
                {
                    codeSize++;
                    codeMask = (1 << codeSize) - 1;
                }
            }
            old = inCode;
            while (top > 0 && written < output.Length) output[written++] = _stack[--top];
        }
        return written;
    }
}
