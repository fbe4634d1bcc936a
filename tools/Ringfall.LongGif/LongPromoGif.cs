using Ringfall.TestGifs;

namespace Ringfall.LongGif;

/// <summary>
/// A GIF shaped like a screen recording of a game: a full first frame, then hundreds of small frames at moving
/// offsets, with every disposal mode in turn, some with transparent pixels and a few that hang over the screen's
/// edge. Frame i's rectangle is <see cref="Rect"/> and its centre pixel is <see cref="ColourOf"/>(i) once drawn,
/// so a test can tell which frame it sees.
/// </summary>
public static class LongPromoGif
{
    public const int Width = 640;
    public const int Height = 420;
    public const int DefaultFrames = 840;

    /// <summary>Palette: 0 black, 1 red, 2 green, 3 blue, 4 white, 5 yellow, 6 magenta, 7 cyan (0xRRGGBB).</summary>
    public static readonly uint[] Palette = [0x000000, 0xFF0000, 0x00FF00, 0x0000FF, 0xFFFFFF, 0xFFFF00, 0xFF00FF, 0x00FFFF];

    /// <summary>The background colour of the first frame.</summary>
    public const byte Background = 4;

    /// <summary>The disposal of frame i: none, keep, background and previous in turn (the first frame keeps).</summary>
    public static int DisposalOf(int i) => i == 0 ? 1 : i % 4;

    /// <summary>Palette index of frame i's pixels (its centre is always this colour).</summary>
    public static byte ColourOf(int i) => i == 0 ? Background : (byte)(1 + (i % 7));

    /// <summary>Whether frame i has transparent pixels (a checker away from its centre).</summary>
    public static bool HasTransparency(int i) => i > 0 && i % 5 == 0;

    /// <summary>Frame i's rectangle on the screen; every 97th frame hangs over the right and bottom edges.</summary>
    public static (int X, int Y, int Width, int Height) Rect(int i)
    {
        if (i == 0) return (0, 0, Width, Height);
        (int w, int h) = i % 3 == 0 ? (200, 120) : (96, 64);
        if (i % 97 == 0) return (Width - (w / 2), Height - (h / 2), w, h);
        int x = (i * 53) % (Width - w);
        int y = (i * 29) % (Height - h);
        return (x, y, w, h);
    }

    /// <summary>The GIF's bytes, <paramref name="frames"/> frames of 5/100 s each.</summary>
    public static byte[] Write(int frames = DefaultFrames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        List<GifFrame> list = new(frames);
        for (int i = 0; i < frames; i++)
        {
            (int x, int y, int w, int h) = Rect(i);
            byte[] indices = new byte[w * h];
            Array.Fill(indices, ColourOf(i));
            bool transparent = HasTransparency(i);
            if (transparent)
            {
                for (int py = 0; py < h; py++)
                {
                    for (int px = 0; px < w; px++)
                    {
                        bool centre = Math.Abs(px - (w / 2)) < 8 && Math.Abs(py - (h / 2)) < 8;
                        if (!centre && ((px / 8) + (py / 8)) % 2 == 0) indices[(py * w) + px] = 0;
                    }
                }
            }
            list.Add(new GifFrame(x, y, w, h, indices, DelayCs: 5, Disposal: DisposalOf(i), TransparentIndex: transparent ? 0 : -1));
        }
        return GifWriter.Write(Width, Height, Palette, list);
    }
}
