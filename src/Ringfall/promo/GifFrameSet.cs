using Ringfall.Engine;

namespace Velmora;

/// <summary>
/// One decoded GIF as the player asks for it: frame after frame, wrapping at the end. All frames show through
/// one streaming texture whose pixels are replaced, so the renderer keeps a single copy per GIF.
/// </summary>
public sealed class GifFrameSet
{
    private readonly DecodedGif _gif;
    private Texture2D? _texture;
    private int _next;

    public GifFrameSet(DecodedGif gif)
    {
        ArgumentNullException.ThrowIfNull(gif);
        if (gif.Frames.Length == 0) throw new ArgumentException("A GIF has at least one frame.", nameof(gif));
        _gif = gif;
    }

    /// <summary>Decodes the bytes (see <see cref="GifDecoder"/>); none, with the reason, when they are refused.</summary>
    public static GifFrameSet? Load(byte[] bytes, int boxWidth, int boxHeight, long budgetBytes, out string? problem)
    {
        DecodedGif? gif = GifDecoder.Decode(bytes, boxWidth, boxHeight, budgetBytes, out problem);
        return gif is null ? null : new GifFrameSet(gif);
    }

    public int FrameCount => _gif.Frames.Length;
    public int Width => _gif.Width;
    public int Height => _gif.Height;

    /// <summary>Memory the decoded frames take.</summary>
    public long Bytes => _gif.Bytes;

    /// <summary>Index of the frame the next call of <see cref="NextFrame"/> shows.</summary>
    public int NextIndex => _next;

    /// <summary>The texture the frames show through (made on the first frame shown).</summary>
    public Texture2D? Texture => _texture;

    /// <summary>Shows the next frame in the texture and returns it with the frame's delay; wraps at the end.</summary>
    public Texture2D NextFrame(out float delaySeconds)
    {
        _texture ??= new Texture2D(_gif.Width, _gif.Height) { Streaming = true, Name = "gif" };
        int i = _next;
        _texture.SetPixels(_gif.Frames[i]);
        delaySeconds = _gif.DelaysMs[i] / 1000f;
        _next = (i + 1) % _gif.Frames.Length;
        return _texture;
    }

    /// <summary>Back to the first frame.</summary>
    public void Restart() => _next = 0;
}
