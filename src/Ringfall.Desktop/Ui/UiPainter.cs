using System.Numerics;

using Raylib_cs;

using Ringfall.Desktop.Rendering;
using Ringfall.Engine;

using Color = Ringfall.Engine.Color;
using Image = Ringfall.Engine.Image;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using Transform = Ringfall.Engine.Transform;

namespace Ringfall.Desktop.Ui;

/// <summary>
/// Draws the UI the engine lists each frame: images (shapes, outlines, textures, partial fills, icons) and
/// texts, in canvas order, clipped by scroll views, with held buttons shrunk a little about their centre.
/// </summary>
internal sealed partial class UiPainter : IDisposable
{
    /// <summary>Scale of a held button (and everything on it).</summary>
    public const float PressedScale = 0.94f;

    /// <summary>
    /// Handed in by the caller and only borrowed: Dispose leaves it alone.
    /// </summary>
    private readonly TextureCache _textures;
    /// <summary>
    /// One instance, shared with the icon painter and the icon layers through the constructor.
    /// </summary>
    private readonly Painter2D _painter = new();
    private readonly IconPainter _icons;
    private readonly IconLayers _layers;
    private readonly FontSet _fonts;
    /// <summary>
    /// Positions in this list identify elements: the probe's mask target and _drawing are both
    /// indices into it, so it must not change between collecting and EndFrame.
    /// </summary>
    private readonly List<UiDrawItem> _items = new(256);
    /// <summary>
    /// Scratch: DrawImage writes the uncut outline here just before FillShape reads it.
    /// </summary>
    private readonly List<Vector2> _outline = new(256);
    /// <summary>
    /// Result of a partial-fill cut. It must be a different list from _outline, because the cutting
    /// methods clear their target before they read the source.
    /// </summary>
    private readonly List<Vector2> _cut = new(256);
    /// <summary>
    /// Lines of the text being drawn. DrawText fills it and DrawLines reads it, so the next text
    /// overwrites it.
    /// </summary>
    private readonly List<TextLine> _lines = new(16);
    /// <summary>
    /// The clip in force now, in pixels, or null for none. SetClip compares against it, so a
    /// scissor changed elsewhere would leave it out of step.
    /// </summary>
    private RectF? _scissor;

    public UiPainter(Log log, TextureCache textures)
    {
        _textures = textures;
        _icons = new IconPainter(_painter);
        _layers = new IconLayers(_icons, _painter);
        // Sizes are made as the first frame asks for them, the rest one a frame after it (see PreloadNext).
        _fonts = new FontSet(log);
    }

    public void Draw(Host host)
    {
        host.Ui.Collect(_items);
        if (_items.Count == 0) return;

        // See-through icons need their layer drawn before anything is clipped.
        for (int i = 0; i < _items.Count; i++)
        {
            if (_items[i].Graphic is Image { Icon: not UiIcon.None } img && !_layers.Has(img.Icon) && EffectiveAlpha(img.Color, _items[i].Alpha) < 0.999f)
            {
                _layers.Prepare(img.Icon);
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        _painter.Begin();
        DrawItems();
        DrawFocus(host.Ui.KeyFocus.Focused);
        if (Probe is { } probe && probe.IsDue(host.Time.FrameCount)) probe.Measure(this, host);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawItems()
    {
        _scissor = null;
        for (int i = 0; i < _items.Count; i++)
        {
            UiDrawItem item = _items[i];
            float scale = item.Canvas.ScaleFactor;
            SetClip(item.Clip is UiRect c ? RectF.FromUi(c, scale) : null);
            RectF rect = RectF.FromUi(item.Rect, scale);
            float pressScale = PressScale(item.Graphic, scale, ref rect);
            _drawing = i;
            switch (item.Graphic)
            {
                case Image img: DrawImage(img, rect, item.Alpha, scale * pressScale); break;
                case Text text: DrawText(text, rect, item.Alpha, scale * pressScale * ElementScale(text, item.Rect)); break;
            }
        }
        SetClip(null);
    }

    /// <summary>
    /// Call once after Draw: until then the probe and the painter still need the items.
    /// </summary>
    public void EndFrame()
    {
        _items.Clear();
        _fonts.PreloadNext();
    }

    /// <summary>Colour of the ring around the button that the keyboard or gamepad focus is on.</summary>
    private static readonly RlColor FocusColor = new(255, 182, 39, 255);

    /// <summary>A ring just outside the focused button, in the button's own shape, over everything.</summary>
    private void DrawFocus(Button? focused)
    {
        if (focused is null || !focused.GameObject.ActiveInHierarchy) return;
        if (focused.GameObject.GetComponent<RectTransform>() is not RectTransform rt || focused.GameObject.GetComponent<Image>() is not Image img) return;
        Canvas? canvas = null;
        // Climbs from the button itself to the nearest canvas, whose scale turns UI units into
        // pixels.
        for (Transform? t = focused.Transform; t is not null && canvas is null; t = t.Parent) canvas = t.GameObject.GetComponent<Canvas>();
        if (canvas is null) return;
        float scale = canvas.ScaleFactor;
        RectF r = RectF.FromUi(rt.GetDrawRect(), scale);
        // Minimums keep the ring visible in small windows: at scale 1 the gap is 4 and the width
        // 3, at scale 0.5 they stop at 3 and 2 instead of falling to 2 and 1.5.
        float gap = MathF.Max(3f, 4f * scale), width = MathF.Max(2f, 3f * scale);
        RectF ring = new(r.X - gap, r.Y - gap, r.Width + (2 * gap), r.Height + (2 * gap));
        ImageShape shape = img.Shape == ImageShape.Rectangle ? ImageShape.Rounded : img.Shape;
        // Adding the gap to the radius keeps the ring's corners parallel to the button's. A plain
        // rectangle at scale 1 gets 6 + 4 = 10.
        float radius = (img.Shape == ImageShape.Rectangle ? 6f * scale : img.CornerRadius * scale) + gap;
        _painter.ShapeOutline(shape, ring, radius, width, FocusColor);
    }

    private static float EffectiveAlpha(Color c, float alpha) => c.A * alpha;

    /// <summary>
    /// How much the element and its parents are scaled (a window popping in): its letters grow and shrink with
    /// its box, so a card that is still small never holds text drawn at full size over its neighbours.
    /// </summary>
    internal static float ElementScale(Graphic g, UiRect drawn)
    {
        UiRect laid = g.Rect.GetRect();
        return laid.Height > 0.001f ? drawn.Height / laid.Height : 1f;
    }

    /// <summary>
    /// Replaces the current clip, since clips do not nest here. A caller that narrows it must
    /// intersect with the old one itself and put that back afterwards.
    /// </summary>
    private void SetClip(RectF? clip)
    {
        // RectF compares by value, so neighbouring items under the same scroll view share one
        // scissor.
        if (clip == _scissor) return;
        if (_scissor is not null) Raylib.EndScissorMode();
        _scissor = clip;
        if (clip is RectF r)
        {
            // Rounds outward so partly covered edge pixels stay: a span from 10.4 to 20.2 becomes
            // 10 to 21, 11 pixels wide.
            int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
            int x1 = (int)MathF.Ceiling(r.Right), y1 = (int)MathF.Ceiling(r.Bottom);
            Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    /// <summary>Shrinks the rectangle about the centre of a held button it belongs to; returns the scale used.</summary>
    private static float PressScale(Graphic g, float canvasScale, ref RectF rect)
    {
        // Looks from the graphic upward and stops at the first held button that qualifies, so
        // nested held buttons shrink it only once. The canvas ends the search.
        for (Transform? t = g.Transform; t is not null; t = t.Parent)
        {
            GameObject go = t.GameObject;
            if (go.GetComponent<Canvas>() is not null) break;
            Button? b = go.GetComponent<Button>();
            if (b is null || !b.IsPressed || !b.PressEffect || !b.Interactable) continue;
            RectTransform? rt = go.GetComponent<RectTransform>();
            if (rt is null) continue;
            // The pivot is the button's centre, not the graphic's, so a label keeps its place on
            // the face: one whose centre is 100 pixels from the pivot moves to 94.
            Vector2 pivot = RectF.FromUi(rt.GetDrawRect(), canvasScale).Center;
            rect = rect.ScaledAbout(pivot, PressedScale);
            return PressedScale;
        }
        return 1f;
    }

    // ---- images ----

    private void DrawImage(Image img, RectF rect, float alpha, float scale)
    {
        float a = EffectiveAlpha(img.Color, alpha);
        if (rect.Width <= 0 || rect.Height <= 0) return;

        if (img.Icon != UiIcon.None)
        {
            if (a <= 0.002f) return;
            // Drawn first so the icon covers the inner part of the widened copies.
            if (img.Outline.A * alpha > 0.002f && img.OutlineWidth > 0) DrawIconOutline(img, rect, alpha, scale);
            DrawIcon(img, rect, a);
            return;
        }

        RlTexture? tex = null;
        RectF shapeRect = rect;
        // In a mask picture only the measured element keeps its texture: everything else is a flat shape.
        if (img.Texture is { } t && (_mask is null || MaskTarget))
        {
            RlTexture gpu = _textures.Get(t, repeat: false);
            // Id 0 means there is no usable texture: tex stays null and the shape is filled with
            // its plain colour over the whole rectangle.
            if (gpu.Id != 0)
            {
                tex = gpu;
                // A square texture in a 200 by 100 rectangle gives a centred 100 by 100 shape, and
                // the outline below follows that smaller shape.
                if (img.PreserveAspect) shapeRect = ShapeGeometry.Fit(rect, t.Width / (float)t.Height);
            }
        }

        float radius = img.CornerRadius * scale;
        bool outline = img.Outline.A * alpha > 0.002f && img.OutlineWidth > 0;
        if (a > 0.002f)
        {
            ShapeGeometry.Outline(img.Shape, shapeRect, radius, 0, _outline);
            // In a mask picture the measured image is made opaque, while the others take the
            // backdrop's colour and vanish into it.
            RlColor color = MaskTarget ? RlConvert.ToRl(img.Color with { A = 1 }) : Masked(RlConvert.ToRl(img.Color, alpha));
            FillShape(img, shapeRect, color, tex);
        }
        if (outline)
        {
            float w = MathF.Min(img.OutlineWidth * scale, MathF.Min(shapeRect.Width, shapeRect.Height) / 2);
            _painter.ShapeOutline(img.Shape, shapeRect, radius, w, Backdrop(RlConvert.ToRl(img.Outline, alpha)));
        }
    }

    /// <summary>Fills the outline in <see cref="_outline"/>, cut down to the image's fill amount.</summary>
    private void FillShape(Image img, RectF r, RlColor color, RlTexture? tex)
    {
        // An amount of 1 or more matches none of the cases below, so the whole outline is filled.
        float amount = MathX.Clamp01(img.FillAmount);
        List<Vector2> poly = _outline;
        Vector2 hub = r.Center;
        switch (img.Fill)
        {
            case FillMethod.Horizontal when amount < 1:
                if (amount <= 0) return;
                // With the left edge at 100, width 200 and amount 0.25, the part left of x = 150
                // is kept.
                ShapeGeometry.ClipHalfPlane(_outline, vertical: false, r.X + (r.Width * amount), keepBelow: true, _cut);
                poly = _cut;
                // The rectangle's centre may lie outside what is left, but the mean of a convex
                // polygon's corners lies within it.
                hub = Centroid(_cut);
                break;
            case FillMethod.Vertical when amount < 1:
                // Fills from the bottom up.
                if (amount <= 0) return;
                // y grows downward, so the lower part is the one above the limit: bottom 300,
                // height 100 and amount 0.25 keep y from 275 to 300.
                ShapeGeometry.ClipHalfPlane(_outline, vertical: true, r.Bottom - (r.Height * amount), keepBelow: false, _cut);
                poly = _cut;
                hub = Centroid(_cut);
                break;
            case FillMethod.Radial360 when amount < 1:
                // Fills clockwise from twelve o'clock, like a clock hand.
                if (amount <= 0) return;
                // The hub stays at the rectangle's centre, which is also the wedge's first point.
                // Past half a turn the wedge is no longer convex, yet its whole rim can still be
                // reached in a straight line from there.
                ShapeGeometry.Wedge(_outline, hub, 360f * amount, _cut);
                poly = _cut;
                break;
        }
        if (poly.Count < 3) return;
        // r is the whole rectangle even when the polygon has been cut, and id 0 stands for no
        // texture.
        _painter.FillPolygon(poly, hub, color, tex?.Id ?? 0, r);
    }

    /// <summary>
    /// The plain average of the corners, not the centre of area. An empty list gives zero, and
    /// FillShape then returns before using it.
    /// </summary>
    private static Vector2 Centroid(List<Vector2> pts)
    {
        Vector2 sum = Vector2.Zero;
        foreach (Vector2 p in pts) sum += p;
        return pts.Count > 0 ? sum / pts.Count : sum;
    }

    private void DrawIcon(Image img, RectF rect, float a)
    {
        RectF square = IconPainter.Square(rect);
        // A horizontal or vertical partial fill of an icon is made by narrowing the scissor, not
        // by cutting a polygon.
        bool clipFill = img.Fill is FillMethod.Horizontal or FillMethod.Vertical && img.FillAmount < 1;
        RectF? before = _scissor;
        if (clipFill)
        {
            float f = MathX.Clamp01(img.FillAmount);
            RectF part = img.Fill == FillMethod.Horizontal
                ? new RectF(square.X, square.Y, square.Width * f, square.Height)
                : new RectF(square.X, square.Bottom - (square.Height * f), square.Width, square.Height * f);
            // Intersected with the scroll view's clip, because SetClip would otherwise replace it
            // and let the icon show outside the view.
            SetClip(before is RectF b ? b.Intersect(part) : part);
        }
        if (a >= 0.999f)
        {
            _icons.Draw(img.Icon, square, Masked(RlConvert.ToRl(img.Color with { A = 1 })));
        }
        else
        {
            // The measured element keeps its way of drawing (the layer), only made opaque.
            _layers.Draw(img.Icon, square, Masked(RlConvert.ToRl(img.Color with { A = MaskTarget ? 1 : a })));
        }
        if (clipFill) SetClip(before);
    }

    /// <summary>The icon's strokes widened all round in the outline colour: copies at points on a circle.</summary>
    private void DrawIconOutline(Image img, RectF rect, float alpha, float scale)
    {
        RectF square = IconPainter.Square(rect);
        float width = MathF.Max(MinOutline, img.OutlineWidth * scale);
        RlColor color = Backdrop(RlConvert.ToRl(img.Outline with { A = 1 }));
        float a = img.Outline.A * alpha;
        // About three copies per pixel of width, held between 8 and 24: width 2 gives 8, width 5
        // gives 15.
        int steps = OutlineSteps(width);
        for (int k = 0; k < steps; k++)
        {
            float t = MathF.Tau * k / steps;
            RectF at = new(square.X + (MathF.Cos(t) * width), square.Y + (MathF.Sin(t) * width), square.Width, square.Height);
            if (a >= 0.999f) _icons.Draw(img.Icon, at, color);
            else
            {
                if (!_layers.Has(img.Icon)) continue;
                _layers.Draw(img.Icon, at, color with { A = (byte)MathF.Round(a * 255) });
            }
        }
    }

    /// <summary>Outlines are never thinner than this many pixels (a thinner one does not show in a small window).</summary>
    public const float MinOutline = 2f;

    /// <summary>Nor, on text, wider than this: a big title keeps a firm line instead of a blob.</summary>
    public const float MaxTextOutline = 5f;

    /// <summary>Copies around a circle that close an outline of this width without gaps.</summary>
    private static int OutlineSteps(float width) => Math.Clamp((int)MathF.Ceiling(width * 3f), 8, 24);

    // ---- text ----

    private void DrawText(Text text, RectF rect, float alpha, float scale)
    {
        string s = text.PlainContent;
        if (string.IsNullOrEmpty(s)) return;
        IReadOnlyList<ColorSpan> spans = text.ColorSpans;
        float a = EffectiveAlpha(text.Color, alpha);
        float shadowA = text.Shadow.A * alpha;
        if (a <= 0.002f && shadowA <= 0.002f) return;

        float em = text.FontSize * scale;
        if (em < 1f) return;
        // Glyph advances are stored for a line one pixel high, so this height is the factor that
        // turns them into pixels everywhere below.
        float line = em * _fonts.EmToLine(text.Bold);
        FontFace face = _fonts.Get(text.Bold, line);
        _fonts.Prepare(face, text.Bold, s);

        TextLayout.Lay(s, face, line, rect.Width, text.Wrap, _lines);
        bool ellipsis = false;
        if (text.Ellipsis && !text.Wrap && _lines.Count == 1)
        {
            TextLine fitted = TextLayout.FitWithEllipsis(s, _lines[0], face, line, rect.Width, out ellipsis);
            // The width now includes the ellipsis, so centring and right alignment place text and
            // dots as one: 80 kept plus 10 for the dots is 90.
            if (ellipsis) _lines[0] = fitted with { Width = fitted.Width + (face.Advance(TextLayout.Ellipsis) * line) };
        }

        // A field's text wider than its box scrolls so the caret stays in view, and is clipped to the box.
        int caret = text.CaretIndex;
        float caretX = 0;
        float shift = 0;
        RectF? before = _scissor;
        bool clip = false;
        if (caret >= 0 && caret <= s.Length && _lines.Count > 0)
        {
            TextLine first = _lines[0];
            // Measured with spaces, unlike the line's Width, so the caret moves when a trailing
            // space is typed. An index past the first line is held at that line's end.
            caretX = TextLayout.Advance(s, first.Start, Math.Min(caret, first.Start + first.Length), face, line);
            float caretW = MathF.Max(1.5f, em * 0.07f);
            if (first.Width > rect.Width)
            {
                // Scrolls left only as far as needed to show the caret: in a 100 pixel box a caret
                // 2 wide at 130 gives -32, while one at 50 gives 0.
                shift = MathF.Min(0, rect.Width - caretX - caretW);
                clip = true;
                SetClip(before is RectF b ? b.Intersect(rect) : rect);
            }
        }
        float blockH = _lines.Count * line;
        // Three lines of 20 in a box 100 high, aligned to the middle, start 20 below its top.
        float y = Vertical(text.Alignment) switch
        {
            0 => rect.Y,
            1 => rect.Y + ((rect.Height - blockH) / 2),
            _ => rect.Bottom - blockH,
        };
        int h = Horizontal(text.Alignment);
        RlColor color = MaskTarget ? RlConvert.ToRl(text.Color with { A = 1 }) : Masked(RlConvert.ToRl(text.Color, alpha));
        // Coloured runs are dropped for the unmeasured texts of a mask picture, as their own
        // colours would show against the backdrop.
        IReadOnlyList<ColorSpan>? runs = spans.Count > 0 && (_mask is null || MaskTarget) ? spans : null;
        float runAlpha = MaskTarget ? 1f : alpha * text.Color.A;

        if (shadowA > 0.002f)
        {
            // A soft shadow: one offset copy and a faint ring of copies around it.
            float o = MathF.Max(1f, em * 0.06f);
            RlColor strong = Backdrop(RlConvert.ToRl(text.Shadow, alpha * 0.55f));
            RlColor faint = Backdrop(RlConvert.ToRl(text.Shadow, alpha * 0.22f));
            float spread = MathF.Max(0.75f, o * 0.6f);
            // Copies go to the lower right, either side of that, and below it. At em 40 the offset
            // is 2.4 and the spread 1.44. The shadow comes before the outline and the outline
            // before the letters, so each covers the last.
            DrawLines(s, face, line, rect, y, h, new Vector2(o, o), strong, null, 0, shift, ellipsis);
            DrawLines(s, face, line, rect, y, h, new Vector2(o - spread, o), faint, null, 0, shift, ellipsis);
            DrawLines(s, face, line, rect, y, h, new Vector2(o + spread, o), faint, null, 0, shift, ellipsis);
            DrawLines(s, face, line, rect, y, h, new Vector2(o, o + spread), faint, null, 0, shift, ellipsis);
        }
        float outlineA = text.Outline.A * alpha;
        // The outline width is a share of the em, kept within 2 to 5 pixels: 0.1 at em 10 would be
        // 1 and becomes 2, at em 100 it would be 10 and becomes 5.
        if (outlineA > 0.002f && text.OutlineWidth > 0)
        {
            // Copies around a circle; they overlap, so a see-through outline colour shows darker seams.
            float width = Math.Clamp(text.OutlineWidth * em, MinOutline, MaxTextOutline);
            RlColor oc = Backdrop(RlConvert.ToRl(text.Outline with { A = outlineA }));
            int steps = OutlineSteps(width);
            for (int k = 0; k < steps; k++)
            {
                float t = MathF.Tau * k / steps;
                DrawLines(s, face, line, rect, y, h, new Vector2(MathF.Cos(t) * width, MathF.Sin(t) * width), oc, null, 0, shift, ellipsis);
            }
        }
        if (a > 0.002f) DrawLines(s, face, line, rect, y, h, Vector2.Zero, color, runs, runAlpha, shift, ellipsis);
        if (caret >= 0 && caret <= s.Length && a > 0.002f)
        {
            // A thin bar at the caret's place on the first line, as tall as the letters.
            float lineX = LineX(rect, _lines.Count > 0 ? _lines[0].Width : 0, h, shift);
            float caretW = MathF.Max(1.5f, em * 0.07f);
            float x = MathF.Round(lineX + caretX);
            // caretX counts from the line's start, and LineX has already added the scroll. For a
            // 20 pixel line the bar starts 2.4 below the top, before rounding, and is 15.2 tall.
            _painter.Shape(ImageShape.Rectangle, new RectF(x, MathF.Round(y + (line * 0.12f)), caretW, line * 0.76f), 0, color);
        }
        // Puts the scroll view's clip back, so the field's box does not cut the next item.
        if (clip) SetClip(before);
    }

    private static float LineX(RectF rect, float width, int horizontal, float shift)
    {
        if (shift != 0 || width > rect.Width) return rect.X + shift;
        return horizontal switch
        {
            0 => rect.X,
            1 => rect.X + ((rect.Width - width) / 2),
            _ => rect.Right - width,
        };
    }

    // Shadows pass no spans: a shadow keeps its own colour under coloured runs.
    private void DrawLines(string s, FontFace face, float line, RectF rect, float top, int horizontal, Vector2 offset, RlColor color, IReadOnlyList<ColorSpan>? spans, float spanAlpha, float shift, bool ellipsis)
    {
        // Reads the lines DrawText left in _lines. One text may pass here many times, with only
        // the offset and colour changing.
        for (int li = 0; li < _lines.Count; li++)
        {
            TextLine tl = _lines[li];
            float x = shift != 0 ? rect.X + shift : horizontal switch
            {
                0 => rect.X,
                1 => rect.X + ((rect.Width - tl.Width) / 2),
                _ => rect.Right - tl.Width,
            };
            // Whole-pixel line origins keep glyph edges from smearing across two pixels.
            Vector2 pen = new(MathF.Round(x) + offset.X, MathF.Round(top + (li * line)) + offset.Y);
            int end = tl.Start + tl.Length;
            for (int i = tl.Start; i < end; i++)
            {
                int cp = TextLayout.CodepointAt(s, i, out int units);
                // Together with the loop's own step this moves past a whole surrogate pair, so the
                // span lookup below uses the index of the pair's last unit.
                i += units - 1;
                // Spaces and tabs draw nothing, but the pen still moves on by their advance below.
                if (cp != ' ' && cp != '\t')
                {
                    RlColor c = spans is not null && TextMarkup.ColorAt(spans, i) is Color marked ? RlConvert.ToRl(marked, spanAlpha) : color;
                    face.DrawGlyph(cp, pen, line, c);
                }
                pen.X += face.Advance(cp) * line;
            }
            // The pen now stands just after the last kept character, so the dots follow it
            // directly. They take the base colour, not a run's.
            if (ellipsis && li == 0) face.DrawGlyph(TextLayout.Ellipsis, pen, line, color);
        }
    }

    /// <summary>The anchor's row: 0 top, 1 middle, 2 bottom.</summary>
    internal static int Vertical(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0,
        TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => 1,
        _ => 2,
    };

    /// <summary>The anchor's column: 0 left, 1 centre, 2 right.</summary>
    internal static int Horizontal(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0,
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 1,
        _ => 2,
    };

    /// <summary>
    /// Releases what the constructor created here. The texture cache belongs to the caller.
    /// </summary>
    public void Dispose()
    {
        _layers.Dispose();
        _fonts.Dispose();
    }
}
