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
/// decoded (size, signature, canvas size, frame count, decoded size against the budget left), every frame is
/// composited the way a browser shows it (disposal, transparency, frame offsets) by SkiaSharp's codec, and is
/// scaled down to the box it is drawn in. Nothing here throws for bad input: the answer names the problem.
/// </summary>
public static class GifDecoder
{
    public const int MaxBytes = 8 * 1024 * 1024;
    public const int MaxSide = 1024;
    public const int MaxFrames = 300;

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
    /// Decodes the GIF into frames that fit a box of <paramref name="boxWidth"/> x <paramref name="boxHeight"/>
    /// pixels (never enlarged), refusing it when its frames would take more than <paramref name="budgetBytes"/>.
    /// </summary>
    public static DecodedGif? Decode(byte[] bytes, int boxWidth, int boxHeight, long budgetBytes, out string? problem)
    {
        try
        {
            return DecodeChecked(bytes, boxWidth, boxHeight, budgetBytes, out problem);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problem = $"the decoder failed ({e.GetType().Name}: {e.Message})";
            return null;
        }
    }

    private static DecodedGif? DecodeChecked(byte[] bytes, int boxWidth, int boxHeight, long budgetBytes, out string? problem)
    {
        problem = CheckHeader(bytes);
        if (problem is not null) return null;
        Stopwatch clock = Stopwatch.StartNew();

        using SKData data = SKData.CreateCopy(bytes);
        using SKCodec? codec = SKCodec.Create(data);
        if (codec is null || codec.EncodedFormat != SKEncodedImageFormat.Gif)
        {
            problem = "the file is not a readable GIF";
            return null;
        }
        int w = codec.Info.Width, h = codec.Info.Height;
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide)
        {
            problem = $"the GIF is {w}x{h}, over {MaxSide} px on a side";
            return null;
        }
        int count = Math.Max(1, codec.FrameCount);
        if (count > MaxFrames)
        {
            problem = $"the GIF has {count} frames, over the {MaxFrames} frame limit";
            return null;
        }
        (int tw, int th) = Fit(w, h, boxWidth, boxHeight);
        long decoded = (long)tw * th * 4 * count;
        if (decoded > budgetBytes)
        {
            problem = $"its {count} frames would take {decoded / (1024 * 1024.0):F1} MB, over what the promotion cache has left ({Math.Max(0, budgetBytes) / (1024 * 1024.0):F1} MB)";
            return null;
        }

        SKCodecFrameInfo[] infos = codec.FrameCount > 0 ? codec.FrameInfo : [];
        SKImageInfo full = new(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        SKImageInfo scaled = new(tw, th, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        SKSamplingOptions sampling = new(SKFilterMode.Linear, SKMipmapMode.Linear);
        int rowBytes = w * 4;
        byte[] work = new byte[rowBytes * h];
        byte[]? kept = null;
        int workIndex = -1, keptIndex = -1;
        byte[][] frames = new byte[count][];
        int[] delays = new int[count];

        GCHandle workPin = GCHandle.Alloc(work, GCHandleType.Pinned);
        try
        {
            nint workPtr = workPin.AddrOfPinnedObject();
            using SKPixmap source = new(full, workPtr, rowBytes);
            for (int i = 0; i < count; i++)
            {
                if (clock.Elapsed > MaxDecodeTime)
                {
                    problem = $"decoding took longer than {MaxDecodeTime.TotalSeconds:F0} s";
                    return null;
                }
                if (i < infos.Length && !infos[i].FullyRecieved)
                {
                    problem = $"frame {i + 1} of {count} is truncated";
                    return null;
                }
                int required = i < infos.Length ? infos[i].RequiredFrame : -1;
                int prior = -1;
                if (required >= 0 && required == workIndex)
                {
                    prior = required;
                }
                else if (required >= 0 && required == keptIndex && kept is not null)
                {
                    kept.CopyTo(work, 0);
                    prior = required;
                }
                else
                {
                    // Independent frames start from transparent; an older base the codec rebuilds itself.
                    Array.Clear(work);
                }
                SKCodecResult result = codec.GetPixels(full, workPtr, rowBytes, new SKCodecOptions(i, prior));
                if (result != SKCodecResult.Success)
                {
                    problem = $"frame {i + 1} of {count} could not be decoded ({result})";
                    return null;
                }
                workIndex = i;
                // A frame followed by one that restores the previous picture is the base of the frames after.
                if (i + 1 < infos.Length && infos[i + 1].DisposalMethod == SKCodecAnimationDisposalMethod.RestorePrevious &&
                    infos[i].DisposalMethod != SKCodecAnimationDisposalMethod.RestorePrevious)
                {
                    kept ??= new byte[work.Length];
                    work.CopyTo(kept, 0);
                    keptIndex = i;
                }

                byte[] frame = new byte[tw * th * 4];
                GCHandle framePin = GCHandle.Alloc(frame, GCHandleType.Pinned);
                try
                {
                    using SKPixmap target = new(scaled, framePin.AddrOfPinnedObject(), tw * 4);
                    if (!source.ScalePixels(target, sampling))
                    {
                        problem = $"frame {i + 1} of {count} could not be scaled";
                        return null;
                    }
                }
                finally
                {
                    framePin.Free();
                }
                frames[i] = frame;
                delays[i] = i < infos.Length ? infos[i].Duration : 0;
            }
        }
        finally
        {
            workPin.Free();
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
