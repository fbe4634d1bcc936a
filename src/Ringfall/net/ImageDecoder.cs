using Ringfall.Engine;

using SkiaSharp;

namespace Ringfall;

/// <summary>Turns downloaded image bytes (PNG, JPEG, GIF's first frame, WebP, BMP) into a readable RGBA texture.</summary>
public static class ImageDecoder
{
    /// <summary>Largest image accepted from outside: bigger ones would take hundreds of megabytes once decoded.</summary>
    public const int MaxSide = 8192;
    public const long MaxPixels = 4096L * 4096L;

    /// <summary>Decodes the image, rows from the top, straight (not premultiplied) alpha. Throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static Texture2D Decode(byte[] bytes, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0) throw new InvalidDataException("The body is empty.");
        using SKData data = SKData.CreateCopy(bytes);
        using SKCodec? codec = SKCodec.Create(data) ?? throw new InvalidDataException("The body is not an image in a known format.");
        SKImageInfo source = codec.Info;
        if (source.Width <= 0 || source.Height <= 0) throw new InvalidDataException("The image has no pixels.");
        if (source.Width > MaxSide || source.Height > MaxSide || ((long)source.Width * source.Height) > MaxPixels)
        {
            throw new InvalidDataException($"The image is too large ({source.Width}x{source.Height}).");
        }
        SKImageInfo target = new(source.Width, source.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        byte[] pixels = new byte[target.BytesSize];
        SKCodecResult result = codec.GetPixels(target, pixels);
        if (result != SKCodecResult.Success) throw new InvalidDataException($"The image could not be decoded ({result}).");
        return new Texture2D(source.Width, source.Height, pixels) { Name = name };
    }
}
