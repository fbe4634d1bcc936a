using Raylib_cs;

using EngineTexture = Ringfall.Engine.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Ringfall.Desktop.Rendering;

/// <summary>
/// GPU copies of engine textures: uploaded once, updated when the texture's version changes, released when
/// the texture is gone or unused for a while. Row 0 of the engine's pixels is the top of the image.
/// </summary>
internal sealed unsafe class TextureCache : GpuCache<EngineTexture, TextureCache.Entry>
{
    internal sealed class Entry(EngineTexture source) : Slot(source)
    {
        public RlTexture Gpu;
        public int Version;
        public bool? Repeat;
    }

    /// <summary>
    /// The GPU texture for <paramref name="texture"/>, wrapping (3D tiling) or clamped (UI); a resident one is not
    /// released for being unused a while.
    /// </summary>
    public RlTexture Get(EngineTexture texture, bool repeat, bool resident = false)
    {
        Entry e = Use(texture.Id, texture);
        e.Resident |= resident;
        if (e.Version != texture.Version)
        {
            if (e.Gpu.Id != 0)
            {
                Raylib.UpdateTexture(e.Gpu, texture.Pixels);
                // A streaming texture (an animation frame) is drawn near its own size and changes every frame.
                if (!texture.Streaming)
                {
                    uint before = e.Gpu.Id;
                    TextureMips.Make(ref e.Gpu);
                    if (e.Gpu.Id != before)
                    {
                        // A new texture with its levels: the same filter as the one it replaces, its wrap set below.
                        Raylib.SetTextureFilter(e.Gpu, TextureFilter.Trilinear);
                        e.Repeat = null;
                    }
                }
            }
            e.Version = texture.Version;
        }
        if (e.Repeat != repeat && e.Gpu.Id != 0)
        {
            Raylib.SetTextureWrap(e.Gpu, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            e.Repeat = repeat;
        }
        return e.Gpu;
    }

    protected override Entry Create(EngineTexture source) => new(source) { Gpu = Upload(source), Version = source.Version };

    protected override void Release(Entry e)
    {
        if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
    }

    private static RlTexture Upload(EngineTexture texture)
    {
        uint id;
        fixed (byte* p = texture.Pixels)
        {
            id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        RlTexture t = new()
        {
            Id = id,
            Width = texture.Width,
            Height = texture.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        if (id == 0) return t;
        if (texture.Streaming)
        {
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            return t;
        }
        // Mipmaps keep tiled and shrunken textures from shimmering.
        TextureMips.Make(ref t);
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        return t;
    }
}
