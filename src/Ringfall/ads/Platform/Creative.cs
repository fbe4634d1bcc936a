using System.Text.Json;

using Ringfall.Engine;

using SkiaSharp;

namespace Ringfall;

/// <summary>One ad the maker's server filled: what to draw, where a click goes, and its seconds.</summary>
public sealed record Creative(string Id, AdNetwork Network, AdKind Kind, string ImageUrl, string ClickUrl, int Seconds)
{
    /// <summary>Bounds of the seconds per kind: a banner's refresh, an interstitial's wait before closing, a video's length.</summary>
    public static (int Min, int Max) SecondsRange(AdKind kind) => kind switch
    {
        AdKind.Banner => (10, 600),
        AdKind.Interstitial => (0, 30),
        _ => (1, 120),
    };

    /// <summary>
    /// Reads a creatives-endpoint reply for the network and kind that were asked for. A reply of another shape,
    /// network or kind, an image address that is not http(s), or a click address that is neither empty nor
    /// http(s) gives none, with the reason. Seconds outside the kind's bounds are brought inside them.
    /// </summary>
    public static Creative? Parse(string text, AdNetwork network, AdKind kind, out string? problem)
    {
        problem = null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("the reply is not a JSON object", out problem);
            if (!Str(root, "id", out string id) || id.Length is 0 or > 128) return Fail("\"id\" is missing or not a short text", out problem);
            if (!Str(root, "network", out string net) || net != network.ToString()) return Fail($"\"network\" is not {network}", out problem);
            if (!Str(root, "kind", out string k) || k != AdNames.KindPath(kind)) return Fail($"\"kind\" is not {AdNames.KindPath(kind)}", out problem);
            if (!Str(root, "imageUrl", out string image) || image.Length > 2048 || !NetClient.TryParseHttpUrl(image, out _)) return Fail("\"imageUrl\" is not an http(s) address", out problem);
            if (!Str(root, "clickUrl", out string click) || click.Length > 2048 || (click.Length > 0 && !NetClient.TryParseHttpUrl(click, out _))) return Fail("\"clickUrl\" is neither empty nor an http(s) address", out problem);
            if (!root.TryGetProperty("seconds", out JsonElement s) || s.ValueKind != JsonValueKind.Number || !s.TryGetInt32(out int seconds)) return Fail("\"seconds\" is not a whole number", out problem);
            (int min, int max) = SecondsRange(kind);
            return new Creative(id, network, kind, image, click, Math.Clamp(seconds, min, max));
        }
        catch (JsonException e)
        {
            return Fail("the reply is not JSON (" + e.Message + ")", out problem);
        }
    }

    private static bool Str(JsonElement root, string name, out string value)
    {
        value = "";
        if (!root.TryGetProperty(name, out JsonElement e) || e.ValueKind != JsonValueKind.String) return false;
        value = e.GetString() ?? "";
        return true;
    }

    private static Creative? Fail(string why, out string? problem)
    {
        problem = why;
        return null;
    }
}

/// <summary>
/// Receives a creative's image and decodes it on the transfer thread: at most <see cref="MaxBytes"/> bytes and
/// <see cref="MaxSide"/> pixels a side, checked from the image header before any pixel is decoded.
/// </summary>
public sealed class CreativeImageHandler(string name) : CappedBuffer(MaxImageBytes)
{
    public const int MaxImageBytes = 4 * 1024 * 1024;
    public const int MaxSide = 2048;

    /// <summary>The decoded image; none until a success status brought a readable one of the allowed size.</summary>
    public Texture2D? Texture { get; private set; }

    protected override void ProcessBody() => Texture = Decode(Data, name);

    /// <summary>Decodes bytes into a texture; throws <see cref="InvalidDataException"/> for anything that is not a small enough image.</summary>
    public static Texture2D Decode(byte[] bytes, string name)
    {
        if (bytes.Length == 0) throw new InvalidDataException("The image is empty.");
        if (bytes.Length > MaxImageBytes) throw new InvalidDataException($"The image is over {MaxImageBytes} bytes.");
        using SKData data = SKData.CreateCopy(bytes);
        using SKCodec codec = SKCodec.Create(data) ?? throw new InvalidDataException("The body is not an image.");
        SKImageInfo info = codec.Info;
        if (info.Width <= 0 || info.Height <= 0) throw new InvalidDataException("The image has no pixels.");
        if (info.Width > MaxSide || info.Height > MaxSide) throw new InvalidDataException($"The image is {info.Width}x{info.Height}, over {MaxSide} pixels a side.");
        SKImageInfo target = new(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        byte[] pixels = new byte[target.BytesSize];
        SKCodecResult result = codec.GetPixels(target, pixels);
        if (result != SKCodecResult.Success) throw new InvalidDataException($"The image could not be decoded ({result}).");
        return new Texture2D(info.Width, info.Height, pixels) { Name = name };
    }
}
