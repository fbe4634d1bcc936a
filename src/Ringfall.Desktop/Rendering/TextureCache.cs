using Raylib_cs;

using EngineTexture = Ringfall.Engine.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Ringfall.Desktop.Rendering;

/// <summary>
/// GPU copies of engine textures: uploaded once, updated when the texture's version changes, released when
/// the texture is gone or unused for a while. Row 0 of the engine's pixels is the top of the image.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    public const int IdleFrames = 600;

    private sealed class Entry(WeakReference<EngineTexture> source)
    {
        public RlTexture Gpu;
        public int Version;
        public int LastUsed;
        public bool? Repeat;
        public readonly WeakReference<EngineTexture> Source = source;
    }

    private readonly Dictionary<int, Entry> _entries = new();
    private readonly List<int> _stale = new();
    private int _frame;

    /// <summary>The GPU texture for <paramref name="texture"/>, wrapping (3D tiling) or clamped (UI).</summary>
    public RlTexture Get(EngineTexture texture, bool repeat)
    {
        if (!_entries.TryGetValue(texture.Id, out Entry? e))
        {
            e = new Entry(new WeakReference<EngineTexture>(texture));
            e.Gpu = Upload(texture);
            e.Version = texture.Version;
            _entries.Add(texture.Id, e);
        }
        else if (e.Version != texture.Version)
        {
            if (e.Gpu.Id != 0)
            {
                Raylib.UpdateTexture(e.Gpu, texture.Pixels);
                Raylib.GenTextureMipmaps(ref e.Gpu);
            }
            e.Version = texture.Version;
        }
        if (e.Repeat != repeat && e.Gpu.Id != 0)
        {
            Raylib.SetTextureWrap(e.Gpu, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            e.Repeat = repeat;
        }
        e.LastUsed = _frame;
        return e.Gpu;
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
        // Mipmaps keep tiled and shrunken textures from shimmering.
        Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        return t;
    }

    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        _stale.Clear();
        foreach (KeyValuePair<int, Entry> kv in _entries)
        {
            if (!kv.Value.Source.TryGetTarget(out _) || _frame - kv.Value.LastUsed > IdleFrames) _stale.Add(kv.Key);
        }
        foreach (int id in _stale)
        {
            if (_entries[id].Gpu.Id != 0) Raylib.UnloadTexture(_entries[id].Gpu);
            _entries.Remove(id);
        }
    }

    public void Dispose()
    {
        foreach (Entry e in _entries.Values)
        {
            if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
        }
        _entries.Clear();
    }
}
