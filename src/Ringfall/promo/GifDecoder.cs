using System.Diagnostics;
using System.Runtime.InteropServices;

using SkiaSharp;

namespace Velmora;

/// <summary>The frames of one GIF, composited and scaled to the size they are drawn at, in RGBA rows from the top.</summary>
public sealed class DecodedGif
{
    public DecodedGif(int width, int height, byte[][] frames, int[] delaysMs)
    {
        Width = width;
        Height = height;
        Frames = frames;
        DelaysMs = delaysMs;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[][] Frames { get; }

    /// <summary>The delay the GIF asks for after each frame (the player keeps its own rate).</summary>
    public int[] DelaysMs { get; }

    /// <summary>Memory the decoded frames take.</summary>
    public long Bytes => (long)Width * Height * 4 * Frames.Length;
}

/// <summary>
/// Turns GIF bytes from outside into frames, on a worker thread. The bytes are checked before anything is
/// decoded (size, signature, screen size, decoded size against the budget left); every frame is composited the
/// way a browser shows it (<see cref="GifStream"/>: disposal, transparency, offsets, clipped to the screen) and
/// scaled down to the box it is drawn in by SkiaSharp. A GIF of any frame count is taken: one whose frames fit
/// <see cref="ResidentBytes"/> at the drawn size is decoded whole and kept, a longer one is played as a
/// stream (<see cref="GifFrameSet"/>). Nothing here throws for bad input: the answer names the problem.
/// </summary>
public static class GifDecoder
{
    public const int MaxBytes = 8 * 1024 * 1024;
    public const int MaxSide = 1024;

    /// <summary>Most decoded frames one GIF holds at the size it is drawn: all its frames when they fit, else a window of them.</summary>
    public const long ResidentBytes = 8L * 1024 * 1024;

    /// <summary>Longest a decode may take; a crafted file cannot keep a worker busy for longer.</summary>
    public static readonly TimeSpan MaxDecodeTime = TimeSpan.FromSeconds(10);

    /// <summary>Why these bytes are refused before decoding, or null when they may be decoded.</summary>
    public static string? CheckHeader(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0) return "the file is empty";
        if (bytes.Length > MaxBytes) return $"the file is {bytes.Length} bytes, over the {MaxBytes} byte limit";
        if (bytes.Length < 13 || !(bytes[..6].SequenceEqual("GIF87a"u8) || bytes[..6].SequenceEqual("GIF89a"u8))) return "the file is not a GIF";
        int w = bytes[6] | (bytes[7] << 8);
        int h = bytes[8] | (bytes[9] << 8);
        if (w == 0 || h == 0) return "the GIF has no pixels";
        if (w > MaxSide || h > MaxSide) return $"the GIF is {w}x{h}, over {MaxSide} px on a side";
        // A whole GIF ends with its trailer; a cut-off download would otherwise show only its first frames.
        if (bytes[^1] != 0x3B) return "the GIF is truncated (it has no trailer)";
        return null;
    }

    /// <summary>
    /// Decodes every frame of the GIF to fit a box of <paramref name="boxWidth"/> x <paramref name="boxHeight"/>
    /// pixels (never enlarged), refusing it when its frames would take more than <paramref name="budgetBytes"/>.
    /// </summary>
    public static DecodedGif? Decode(byte[] bytes, int boxWidth, int boxHeight, long budgetBytes, out string? problem)
    {
        try
        {
            GifStream? stream = OpenChecked(bytes, out problem);
            if (stream is null) return null;
            (int tw, int th) = Fit(stream.Width, stream.Height, boxWidth, boxHeight);
            long decoded = (long)tw * th * 4 * stream.FrameCount;
            if (decoded > budgetBytes)
            {
                problem = $"its {stream.FrameCount} frames would take {decoded / (1024 * 1024.0):F1} MB, over what the promotion cache has left ({Math.Max(0, budgetBytes) / (1024 * 1024.0):F1} MB)";
                return null;
            }
            return DecodeAll(stream, tw, th, out problem);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problem = $"the decoder failed ({e.GetType().Name}: {e.Message})";
            return null;
        }
    }

    /// <summary>
    /// Readies a GIF for playing at the size that fits the box: decoded whole when its frames fit
    /// <see cref="ResidentBytes"/>, else a stream that decodes a window of frames ahead of the one shown. Refused
    /// when even that would take more than <paramref name="budgetBytes"/>.
    /// </summary>
    public static GifFrameSet? Prepare(byte[] bytes, int boxWidth, int boxHeight, long budgetBytes, out string? problem)
    {
        try
        {
            GifStream? stream = OpenChecked(bytes, out problem);
            if (stream is null) return null;
            (int tw, int th) = Fit(stream.Width, stream.Height, boxWidth, boxHeight);
            long frameBytes = (long)tw * th * 4;
            long all = frameBytes * stream.FrameCount;
            if (all <= ResidentBytes)
            {
                if (all > budgetBytes) return OverBudget(out problem, stream.FrameCount, all, budgetBytes);
                DecodedGif? whole = DecodeAll(stream, tw, th, out problem);
                return whole is null ? null : new GifFrameSet(whole);
            }
            int window = GifFrameSet.WindowFor(frameBytes);
            long held = frameBytes * window;
            if (held > budgetBytes) return OverBudget(out problem, stream.FrameCount, held, budgetBytes);
            // The first frame is decoded here, on the worker, so a GIF that breaks at once is refused now.
            GifScaler scaler = new(stream.Width, stream.Height, tw, th);
            byte[] first = new byte[frameBytes];
            stream.DecodeNext();
            if (!scaler.Scale(stream.Screen, first))
            {
                problem = "frame 1 could not be scaled";
                return null;
            }
            stream.Reset();
            return new GifFrameSet(stream, scaler, window);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problem = $"the decoder failed ({e.GetType().Name}: {e.Message})";
            return null;
        }
    }

    private static GifFrameSet? OverBudget(out string? problem, int frames, long bytes, long budgetBytes)
    {
        problem = $"its {frames} frames would take {bytes / (1024 * 1024.0):F1} MB, over what the promotion cache has left ({Math.Max(0, budgetBytes) / (1024 * 1024.0):F1} MB)";
        return null;
    }

    private static GifStream? OpenChecked(byte[] bytes, out string? problem)
    {
        problem = CheckHeader(bytes);
        if (problem is not null) return null;
        return GifStream.Open(bytes, MaxSide, out problem);
    }

    private static DecodedGif? DecodeAll(GifStream stream, int tw, int th, out string? problem)
    {
        Stopwatch clock = Stopwatch.StartNew();
        GifScaler scaler = new(stream.Width, stream.Height, tw, th);
        int count = stream.FrameCount;
        byte[][] frames = new byte[count][];
        int[] delays = new int[count];
        for (int i = 0; i < count; i++)
        {
            if (clock.Elapsed > MaxDecodeTime)
            {
                problem = $"decoding took longer than {MaxDecodeTime.TotalSeconds:F0} s";
                return null;
            }
            stream.DecodeNext();
            byte[] frame = new byte[tw * th * 4];
            if (!scaler.Scale(stream.Screen, frame))
            {
                problem = $"frame {i + 1} of {count} could not be scaled";
                return null;
            }
            frames[i] = frame;
            delays[i] = stream.Frames[i].DelayMs;
        }
        problem = null;
        return new DecodedGif(tw, th, frames, delays);
    }

    /// <summary>The size of a w x h picture shrunk to fit the box, keeping its shape; never larger than it is.</summary>
    public static (int Width, int Height) Fit(int w, int h, int boxWidth, int boxHeight)
    {
        boxWidth = Math.Clamp(boxWidth, 1, MaxSide);
        boxHeight = Math.Clamp(boxHeight, 1, MaxSide);
        double s = Math.Min(1.0, Math.Min(boxWidth / (double)w, boxHeight / (double)h));
        return (Math.Max(1, (int)Math.Round(w * s)), Math.Max(1, (int)Math.Round(h * s)));
    }
}

/// <summary>Scales composited GIF screens (RGBA, transparent or opaque pixels) to the size they are drawn at.</summary>
public sealed class GifScaler(int width, int height, int targetWidth, int targetHeight)
{
    private static readonly SKSamplingOptions Sampling = new(SKFilterMode.Linear, SKMipmapMode.Linear);

    private readonly SKImageInfo _source = new(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
    private readonly SKImageInfo _target = new(targetWidth, targetHeight, SKColorType.Rgba8888, SKAlphaType.Unpremul);

    public int TargetWidth => targetWidth;
    public int TargetHeight => targetHeight;

    /// <summary>Writes <paramref name="screen"/> scaled into <paramref name="frame"/>; false when SkiaSharp could not.</summary>
    public bool Scale(byte[] screen, byte[] frame)
    {
        if (width == targetWidth && height == targetHeight)
        {
            screen.CopyTo(frame, 0);
            return true;
        }
        GCHandle sourcePin = GCHandle.Alloc(screen, GCHandleType.Pinned);
        GCHandle targetPin = GCHandle.Alloc(frame, GCHandleType.Pinned);
        try
        {
            using SKPixmap source = new(_source, sourcePin.AddrOfPinnedObject(), width * 4);
            using SKPixmap target = new(_target, targetPin.AddrOfPinnedObject(), targetWidth * 4);
            return source.ScalePixels(target, Sampling);
        }
        finally
        {
            targetPin.Free();
            sourcePin.Free();
        }
    }
}
