using System.Buffers.Binary;
using System.Numerics;

using Raylib_cs;

using Ringfall.Desktop.Rendering;
using Ringfall.Engine;

using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;

namespace Ringfall.Desktop.Ui;

/// <summary>
/// The game's fonts: DejaVu Sans regular and bold when installed, else raylib's built-in font. Each face is
/// rasterised at a ladder of sizes and text is drawn from the nearest size at or above the one asked for,
/// with mipmapped bilinear filtering, so it stays sharp from small labels to big titles; one large size
/// scaled down blurs small text.
/// </summary>
internal sealed class FontSet : IDisposable
{
    public const string RegularPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string BoldPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    /// <summary>Rasterised line heights in pixels; each is 1.5 times the one before.</summary>
    internal static readonly int[] Tiers = [16, 24, 36, 54, 81, 122, 182];

    private readonly Log _log;
    private readonly string? _regularPath;
    private readonly string? _boldPath;
    private readonly FontFace?[] _regular = new FontFace?[Tiers.Length];
    private readonly FontFace?[] _bold = new FontFace?[Tiers.Length];
    private readonly int[] _codepoints = Codepoints();
    private readonly float _regularEmToLine;
    private readonly float _boldEmToLine;
    private readonly byte[]? _regularFile;
    private readonly byte[]? _boldFile;
    private readonly FontCoverage _regularCoverage;
    private readonly FontCoverage _boldCoverage;
    private readonly List<int> _missing = new(8);
    private FontFace? _fallback;

    public FontSet(Log log)
    {
        _log = log;
        _regularPath = File.Exists(RegularPath) ? RegularPath : null;
        _boldPath = File.Exists(BoldPath) ? BoldPath : _regularPath;
        if (_regularPath is null) log.Warn($"Font '{RegularPath}' not found; using raylib's built-in font.");
        _regularFile = ReadFont(_regularPath);
        _boldFile = _boldPath == _regularPath ? _regularFile : ReadFont(_boldPath);
        _regularEmToLine = EmToLineOf(_regularFile);
        _boldEmToLine = EmToLineOf(_boldFile);
        _regularCoverage = _regularFile is null ? FontCoverage.None : FontCoverage.Read(_regularFile);
        _boldCoverage = _boldFile is null ? FontCoverage.None : FontCoverage.Read(_boldFile);
    }

    private byte[]? ReadFont(string? path)
    {
        if (path is null) return null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (IOException e)
        {
            _log.Warn($"Font '{path}' cannot be read ({e.Message}); only its first glyphs are drawn.");
            return null;
        }
    }

    /// <summary>Line height (ascent + descent) per unit of font size, as raylib sizes the face.</summary>
    public float EmToLine(bool bold) => bold ? _boldEmToLine : _regularEmToLine;

    private static float EmToLineOf(byte[]? file) => file is null ? 1f : FontFace.ReadEmToLine(file) ?? DejaVuEmToLine;

    /// <summary>
    /// Makes sure the face can draw every character of <paramref name="text"/> that the font file has: the
    /// glyphs the game did not load at start (a typed name in another script, a name from the server) are
    /// rasterised into the face now. Characters the font lacks stay drawn as the replacement glyph.
    /// </summary>
    public void Prepare(FontFace face, bool bold, string text)
    {
        if (!face.CanAddGlyphs) return;
        FontCoverage coverage = bold ? _boldCoverage : _regularCoverage;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = TextLayout.CodepointAt(text, i, out int units);
            i += units - 1;
            if (cp < 0x20 || face.Has(cp) || face.Refused(cp) || _missing.Contains(cp)) continue;
            if (coverage.Has(cp)) _missing.Add(cp);
        }
        if (_missing.Count == 0) return;
        face.AddGlyphs(bold ? _boldFile : _regularFile, _missing, _log);
        _missing.Clear();
    }

    private const float DejaVuEmToLine = 1.164f;

    /// <summary>Every character the game shows: ASCII, Latin-1 and a few symbols.</summary>
    internal static int[] Codepoints()
    {
        List<int> cps = new();
        for (int c = 32; c <= 126; c++) cps.Add(c);
        for (int c = 160; c <= 255; c++) cps.Add(c);
        cps.AddRange([
            0x2026, 0x00D7, 0x2605, 0x2606, 0x2190, 0x2192, 0x2191, 0x2193, 0x2713, 0x2714, 0x2715, 0x2212,
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x20AC, 0x2122, 0x2264, 0x2265, 0x2665, 0x266A,
            0xFFFD,
        ]);
        return cps.Distinct().ToArray();
    }

    /// <summary>The face to draw text whose line height is <paramref name="linePixels"/>.</summary>
    public FontFace Get(bool bold, float linePixels)
    {
        string? path = bold ? _boldPath : _regularPath;
        if (path is null) return _fallback ??= FontFace.Default();
        int tier = TierFor(linePixels);
        FontFace?[] faces = bold ? _bold : _regular;
        if (faces[tier] is { } f) return f;
        FontFace? loaded = FontFace.Load(path, Tiers[tier], _codepoints);
        if (loaded is null)
        {
            _log.Warn($"Could not load font '{path}' at {Tiers[tier]} px; using raylib's built-in font.");
            loaded = _fallback ??= FontFace.Default();
        }
        faces[tier] = loaded;
        return loaded;
    }

    /// <summary>
    /// Readies the sizes not made yet, a little each frame after the first one: a worker rasterises them (smallest
    /// first, regular then bold) with their mipmaps, and each call uploads at most one of them. So the first frame
    /// waits only for the sizes it shows, and no later frame waits for a size it shows for the first time or
    /// rasterises one. False once every size is there.
    /// </summary>
    public bool PreloadNext()
    {
        if (_preloaded) return false;
        if (_worker is null) return StartWorker();
        if (_made.TryDequeue(out FontAtlas? atlas))
        {
            _pendingFaces--;
            FontFace?[] faces = atlas.Bold ? _bold : _regular;
            // A size the game asked for meanwhile was made on the spot; this copy is not needed.
            if (faces[atlas.Tier] is null) faces[atlas.Tier] = atlas.Upload();
            else atlas.Free();
        }
        if (_pendingFaces == 0) _preloaded = true;
        return !_preloaded;
    }

    // Apart from PreloadNext, which runs every frame: the closure made here would be made at each call there.
    private bool StartWorker()
    {
        List<(bool Bold, int Tier)> todo = new();
        for (int tier = 0; tier < Tiers.Length; tier++)
        {
            if (_regularFile is not null && _regular[tier] is null) todo.Add((false, tier));
            if (_boldFile is not null && _bold[tier] is null) todo.Add((true, tier));
        }
        if (todo.Count == 0)
        {
            _preloaded = true;
            return false;
        }
        _pendingFaces = todo.Count;
        _worker = new Thread(() => Rasterise(todo)) { IsBackground = true, Name = "Font sizes" };
        _worker.Start();
        return true;
    }

    private void Rasterise(List<(bool Bold, int Tier)> todo)
    {
        foreach ((bool bold, int tier) in todo)
        {
            byte[]? file = bold ? _boldFile : _regularFile;
            FontAtlas? atlas = _disposed || file is null ? null : FontAtlas.Rasterise(file, Tiers[tier], _codepoints, bold, tier);
            lock (_made)
            {
                if (atlas is null || _disposed)
                {
                    atlas?.Free();
                    // An unreadable size is made on the main thread when it is asked for, as before.
                    _made.Enqueue(FontAtlas.Failed(bold, tier));
                    continue;
                }
                _made.Enqueue(atlas);
            }
        }
    }

    private readonly System.Collections.Concurrent.ConcurrentQueue<FontAtlas> _made = new();
    private Thread? _worker;
    private int _pendingFaces;
    private bool _preloaded;
    private volatile bool _disposed;

    internal static int TierFor(float linePixels)
    {
        for (int i = 0; i < Tiers.Length; i++)
        {
            if (Tiers[i] >= linePixels * 0.97f) return i;
        }
        return Tiers.Length - 1;
    }

    public void Dispose()
    {
        lock (_made)
        {
            _disposed = true;
            while (_made.TryDequeue(out FontAtlas? left)) left.Free();
        }
        HashSet<FontFace> seen = new();
        foreach (FontFace? f in _regular.Concat(_bold).Append(_fallback))
        {
            if (f is not null && seen.Add(f)) f.Dispose();
        }
    }
}

/// <summary>
/// The CPU half of a font size, made on a worker: glyphs and their atlas image with its mipmaps, in raylib's own
/// memory. <see cref="Upload"/> (main thread) turns it into a face; <see cref="Free"/> drops it.
/// </summary>
internal sealed unsafe class FontAtlas
{
    private const int Padding = 4;

    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private RlImage _image;
    private readonly int _count;
    private readonly int _linePixels;

    private FontAtlas(bool bold, int tier, GlyphInfo* glyphs, Rectangle* recs, RlImage image, int count, int linePixels)
    {
        Bold = bold;
        Tier = tier;
        _glyphs = glyphs;
        _recs = recs;
        _image = image;
        _count = count;
        _linePixels = linePixels;
    }

    public bool Bold { get; }
    public int Tier { get; }

    /// <summary>A size that could not be made here (the main thread makes it when asked for).</summary>
    public static FontAtlas Failed(bool bold, int tier) => new(bold, tier, null, null, default, 0, 0);

    /// <summary>What raylib's font loading does before it touches the GPU, plus the mipmaps; null when it fails.</summary>
    public static FontAtlas? Rasterise(byte[] file, int linePixels, int[] codepoints, bool bold, int tier)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, file.Length, linePixels, cps, codepoints.Length, FontType.Default);
        }
        if (glyphs is null) return null;
        Rectangle* recs = null;
        RlImage image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, linePixels, Padding, 0);
        if (image.Data is null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            if (recs is not null) Raylib.MemFree(recs);
            return null;
        }
        Raylib.ImageMipmaps(&image);
        return new FontAtlas(bold, tier, glyphs, recs, image, codepoints.Length, linePixels);
    }

    /// <summary>Uploads the atlas and makes the face (main thread); null for a failed size.</summary>
    public FontFace? Upload()
    {
        if (_glyphs is null) return null;
        Raylib_cs.Texture2D texture = Raylib.LoadTextureFromImage(_image);
        Raylib.UnloadImage(_image);
        _image = default;
        if (texture.Id == 0)
        {
            Free();
            return null;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Font font = new()
        {
            BaseSize = _linePixels,
            GlyphCount = _count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = _recs,
            Glyphs = _glyphs,
        };
        _glyphs = null;
        _recs = null;
        return FontFace.FromFont(font, _linePixels);
    }

    public void Free()
    {
        if (_image.Data is not null) Raylib.UnloadImage(_image);
        _image = default;
        if (_glyphs is not null) Raylib.UnloadFontData(_glyphs, _count);
        _glyphs = null;
        if (_recs is not null) Raylib.MemFree(_recs);
        _recs = null;
    }
}

/// <summary>One rasterised font: glyph lookup, advances and drawing.</summary>
internal sealed unsafe class FontFace : IDisposable, IGlyphMetrics
{
    /// <summary>Most glyphs a face takes on after start; past it, new characters draw as the replacement glyph.</summary>
    public const int MaxAddedGlyphs = 1024;

    private readonly Font _font;
    private readonly Dictionary<int, int> _index;
    private readonly int _fallbackIndex;
    private readonly bool _owned;
    private readonly int _linePixels;
    private readonly List<int> _added = new();
    private readonly HashSet<int> _refused = new();
    private readonly Dictionary<int, int> _addedIndex = new();
    private Font _addedFont;
    private bool _hasAdded;

    private FontFace(Font font, bool owned, int linePixels)
    {
        _font = font;
        _owned = owned;
        _linePixels = linePixels;
        _index = new Dictionary<int, int>(font.GlyphCount);
        for (int i = 0; i < font.GlyphCount; i++) _index.TryAdd(font.Glyphs[i].Value, i);
        _fallbackIndex = _index.TryGetValue(0xFFFD, out int r) ? r : _index.TryGetValue('?', out int q) ? q : 0;
    }

    /// <summary>Whether the face has a glyph for the character (loaded at start or added since).</summary>
    public bool Has(int codepoint) => _index.ContainsKey(codepoint) || _addedIndex.ContainsKey(codepoint);

    /// <summary>Whether the face can take on more glyphs (it was loaded from a file and is not full).</summary>
    public bool CanAddGlyphs => _owned && _added.Count < MaxAddedGlyphs;

    /// <summary>Whether adding this character failed before (it is not tried again).</summary>
    public bool Refused(int codepoint) => _refused.Contains(codepoint);

    /// <summary>Rasterises the characters into a second atlas of this face, with the ones added before.</summary>
    public void AddGlyphs(byte[]? file, List<int> codepoints, Log log)
    {
        if (file is null || !CanAddGlyphs)
        {
            foreach (int cp in codepoints) _refused.Add(cp);
            return;
        }
        int before = _added.Count;
        foreach (int cp in codepoints)
        {
            if (_added.Count >= MaxAddedGlyphs) _refused.Add(cp);
            else if (!Has(cp) && !_added.Contains(cp)) _added.Add(cp);
        }
        if (_added.Count == before) return;
        int[] all = [.. _added];
        Font font = Raylib.LoadFontFromMemory(".ttf", file, _linePixels, all, all.Length);
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            log.Warn($"Could not add {all.Length - before} glyphs at {_linePixels} px; they are drawn as the replacement glyph.");
            for (int i = before; i < all.Length; i++) _refused.Add(all[i]);
            _added.RemoveRange(before, _added.Count - before);
            return;
        }
        TextureMips.Make(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        if (_hasAdded) Raylib.UnloadFont(_addedFont);
        _addedFont = font;
        _hasAdded = true;
        _addedIndex.Clear();
        for (int i = 0; i < font.GlyphCount; i++) _addedIndex.TryAdd(font.Glyphs[i].Value, i);
    }

    public static FontFace? Load(string path, int linePixels, int[] codepoints)
    {
        Font font = Raylib.LoadFontEx(path, linePixels, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id) return null;
        TextureMips.Make(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return new FontFace(font, owned: true, linePixels);
    }

    public static FontFace Default() => new(Raylib.GetFontDefault(), owned: false, 0);

    /// <summary>A face of a font put together from a worker's atlas (see <see cref="FontAtlas"/>).</summary>
    internal static FontFace FromFont(Font font, int linePixels) => new(font, owned: true, linePixels);

    /// <summary>(ascender − descender) / unitsPerEm from a TrueType file's 'hhea' and 'head' tables, as raylib sizes fonts.</summary>
    internal static float? ReadEmToLine(ReadOnlySpan<byte> ttf)
    {
        if (ttf.Length < 12) return null;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(ttf[4..]);
        int unitsPerEm = 0, ascender = 0, descender = 0;
        bool hhea = false;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + (i * 16);
            if (rec + 16 > ttf.Length) return null;
            ReadOnlySpan<byte> tag = ttf.Slice(rec, 4);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(ttf[(rec + 8)..]);
            if (tag.SequenceEqual("head"u8) && offset + 20 <= ttf.Length) unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(ttf[(offset + 18)..]);
            if (tag.SequenceEqual("hhea"u8) && offset + 8 <= ttf.Length)
            {
                ascender = BinaryPrimitives.ReadInt16BigEndian(ttf[(offset + 4)..]);
                descender = BinaryPrimitives.ReadInt16BigEndian(ttf[(offset + 6)..]);
                hhea = true;
            }
        }
        if (unitsPerEm <= 0 || !hhea || ascender - descender <= 0) return null;
        return (ascender - descender) / (float)unitsPerEm;
    }

    /// <summary>
    /// The atlas and glyph of a character: its own glyph, else nothing for a joiner or mark the font lacks
    /// (false), else the replacement glyph, so a missing letter shows and keeps its room.
    /// </summary>
    private bool Find(int codepoint, out Font font, out int index)
    {
        if (_index.TryGetValue(codepoint, out index))
        {
            font = _font;
            return true;
        }
        if (_hasAdded && _addedIndex.TryGetValue(codepoint, out index))
        {
            font = _addedFont;
            return true;
        }
        font = _font;
        index = _fallbackIndex;
        return !FontCoverage.IsZeroWidth(codepoint);
    }

    /// <summary>Advance of a character at a line height of one pixel.</summary>
    public float Advance(int codepoint)
    {
        if (!Find(codepoint, out Font font, out int i)) return 0;
        int adv = font.Glyphs[i].AdvanceX;
        float a = adv != 0 ? adv : font.Recs[i].Width;
        return a / font.BaseSize;
    }

    /// <summary>Draws one character with its line box's top-left at <paramref name="pos"/>.</summary>
    public void DrawGlyph(int codepoint, Vector2 pos, float linePixels, RlColor tint)
    {
        if (!Find(codepoint, out Font font, out int i)) return;
        Rectangle rec = font.Recs[i];
        if (rec.Width <= 0 || rec.Height <= 0) return;
        GlyphInfo g = font.Glyphs[i];
        float scale = linePixels / font.BaseSize;
        float pad = font.GlyphPadding;
        Rectangle src = new(rec.X - pad, rec.Y - pad, rec.Width + (2 * pad), rec.Height + (2 * pad));
        Rectangle dst = new(pos.X + ((g.OffsetX - pad) * scale), pos.Y + ((g.OffsetY - pad) * scale), src.Width * scale, src.Height * scale);
        Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0, tint);
    }

    public void Dispose()
    {
        if (_hasAdded) Raylib.UnloadFont(_addedFont);
        _hasAdded = false;
        if (_owned) Raylib.UnloadFont(_font);
    }
}
