using System.Buffers.Binary;
using System.Numerics;

using Raylib_cs;

using Ringfall.Engine;

using RlColor = Raylib_cs.Color;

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
    private FontFace? _fallback;

    public FontSet(Log log)
    {
        _log = log;
        _regularPath = File.Exists(RegularPath) ? RegularPath : null;
        _boldPath = File.Exists(BoldPath) ? BoldPath : _regularPath;
        if (_regularPath is null) log.Warn($"Font '{RegularPath}' not found; using raylib's built-in font.");
        _regularEmToLine = EmToLineOf(_regularPath);
        _boldEmToLine = EmToLineOf(_boldPath);
    }

    /// <summary>Line height (ascent + descent) per unit of font size, as raylib sizes the face.</summary>
    public float EmToLine(bool bold) => bold ? _boldEmToLine : _regularEmToLine;

    private static float EmToLineOf(string? path)
    {
        if (path is null) return 1f;
        try
        {
            return FontFace.ReadEmToLine(File.ReadAllBytes(path)) ?? DejaVuEmToLine;
        }
        catch (IOException)
        {
            return DejaVuEmToLine;
        }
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
    /// Rasterises every size of both faces now, so no text size seen for the first time stalls a frame
    /// (a large size takes tens of milliseconds).
    /// </summary>
    public void Preload()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (int tier in Tiers)
        {
            Get(false, tier);
            Get(true, tier);
        }
        _log.Info($"Fonts ready in {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds:F0} ms.");
    }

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
        HashSet<FontFace> seen = new();
        foreach (FontFace? f in _regular.Concat(_bold).Append(_fallback))
        {
            if (f is not null && seen.Add(f)) f.Dispose();
        }
    }
}

/// <summary>One rasterised font: glyph lookup, advances and drawing.</summary>
internal sealed unsafe class FontFace : IDisposable, IGlyphMetrics
{
    private readonly Font _font;
    private readonly Dictionary<int, int> _index;
    private readonly int _fallbackIndex;
    private readonly bool _owned;

    private FontFace(Font font, bool owned)
    {
        _font = font;
        _owned = owned;
        _index = new Dictionary<int, int>(font.GlyphCount);
        for (int i = 0; i < font.GlyphCount; i++) _index.TryAdd(font.Glyphs[i].Value, i);
        _fallbackIndex = _index.TryGetValue(0xFFFD, out int r) ? r : _index.TryGetValue('?', out int q) ? q : 0;
    }

    public static FontFace? Load(string path, int linePixels, int[] codepoints)
    {
        Font font = Raylib.LoadFontEx(path, linePixels, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id) return null;
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return new FontFace(font, owned: true);
    }

    public static FontFace Default() => new(Raylib.GetFontDefault(), owned: false);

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

    private int IndexOf(int codepoint) => _index.TryGetValue(codepoint, out int i) ? i : _fallbackIndex;

    /// <summary>Advance of a character at a line height of one pixel.</summary>
    public float Advance(int codepoint)
    {
        int i = IndexOf(codepoint);
        int adv = _font.Glyphs[i].AdvanceX;
        float a = adv != 0 ? adv : _font.Recs[i].Width;
        return a / _font.BaseSize;
    }

    /// <summary>Draws one character with its line box's top-left at <paramref name="pos"/>.</summary>
    public void DrawGlyph(int codepoint, Vector2 pos, float linePixels, RlColor tint)
    {
        int i = IndexOf(codepoint);
        Rectangle rec = _font.Recs[i];
        if (rec.Width <= 0 || rec.Height <= 0) return;
        GlyphInfo g = _font.Glyphs[i];
        float scale = linePixels / _font.BaseSize;
        float pad = _font.GlyphPadding;
        Rectangle src = new(rec.X - pad, rec.Y - pad, rec.Width + (2 * pad), rec.Height + (2 * pad));
        Rectangle dst = new(pos.X + ((g.OffsetX - pad) * scale), pos.Y + ((g.OffsetY - pad) * scale), src.Width * scale, src.Height * scale);
        Raylib.DrawTexturePro(_font.Texture, src, dst, Vector2.Zero, 0, tint);
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(_font);
    }
}
