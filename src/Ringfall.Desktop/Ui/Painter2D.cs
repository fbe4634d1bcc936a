using System.Numerics;

using Raylib_cs;

using Ringfall.Engine;

using RlColor = Raylib_cs.Color;

namespace Ringfall.Desktop.Ui;

/// <summary>
/// Filled 2D primitives in screen pixels, fed straight into raylib's batch: polygons, outlines, capsules
/// (lines with round ends), discs and arcs. Angles are clock angles (0 up, clockwise).
/// <para>Every edge fades out over one pixel, so shapes are smooth whether or not the window got
/// multisampling. Everything goes in as quads (a triangle repeats its last corner): rlgl drops the texture
/// of a batch entry when the primitive kind changes, and text and images are quads too.</para>
/// </summary>
internal sealed class Painter2D
{
    /// <summary>Half the width of the fading rim, in pixels.</summary>
    public const float Feather = 0.5f;

    private readonly List<Vector2> _poly = new(256);
    private readonly List<Vector2> _clean = new(256);
    private readonly List<Vector2> _normals = new(256);
    private readonly List<Vector2> _a = new(256);
    private readonly List<Vector2> _b = new(256);
    private readonly List<Vector2> _c = new(256);
    private readonly List<Vector2> _d = new(256);
    private readonly List<Vector2> _e = new(256);
    private readonly List<Vector2> _f = new(256);
    private uint _whiteId;
    private uint _texture;
    private RectF _uvRect;

    /// <summary>Call once per frame before drawing (the default texture id is only known with a window).</summary>
    public void Begin() => _whiteId = Rlgl.GetTextureIdDefault();

    // ---- low level ----

    private void Open(int quads, uint textureId)
    {
        Rlgl.CheckRenderBatchLimit(quads * 4);
        // Mode first, then texture: see the class comment.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(textureId);
        _texture = textureId;
    }

    private void Close()
    {
        Rlgl.End();
        if (_texture != _whiteId) Rlgl.SetTexture(_whiteId);
        _texture = _whiteId;
    }

    private void V(Vector2 p, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        if (_texture != _whiteId) Rlgl.TexCoord2f((p.X - _uvRect.X) / _uvRect.Width, (p.Y - _uvRect.Y) / _uvRect.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static RlColor Clear(RlColor c) => new(c.R, c.G, c.B, (byte)0);

    /// <summary>Triangles from a hub to each edge of a closed outline.</summary>
    private void SolidFan(Vector2 hub, List<Vector2> loop, RlColor c)
    {
        int n = loop.Count;
        for (int i = 0; i < n; i++)
        {
            Vector2 p = loop[i], q = loop[(i + 1) % n];
            V(hub, c); V(p, c); V(q, c); V(q, c);
        }
    }

    /// <summary>Quads between two loops of equal length, each with its own colour (for fading rims).</summary>
    private void Strip(List<Vector2> a, RlColor ca, List<Vector2> b, RlColor cb, bool closed)
    {
        int n = Math.Min(a.Count, b.Count);
        int edges = closed ? n : n - 1;
        for (int i = 0; i < edges; i++)
        {
            int j = (i + 1) % n;
            V(a[i], ca); V(a[j], ca); V(b[j], cb); V(b[i], cb);
        }
    }

    /// <summary>Drops repeated points and reports the winding (true when clockwise on screen).</summary>
    private static bool Clean(List<Vector2> src, List<Vector2> into)
    {
        into.Clear();
        for (int i = 0; i < src.Count; i++)
        {
            if (into.Count == 0 || Vector2.DistanceSquared(into[^1], src[i]) > 1e-4f) into.Add(src[i]);
        }
        while (into.Count > 1 && Vector2.DistanceSquared(into[0], into[^1]) <= 1e-4f) into.RemoveAt(into.Count - 1);
        float area = 0;
        for (int i = 0; i < into.Count; i++)
        {
            Vector2 p = into[i], q = into[(i + 1) % into.Count];
            area += (p.X * q.Y) - (q.X * p.Y);
        }
        return area >= 0;
    }

    /// <summary>Outward offset directions (mitred, with a capped length) at each corner of a closed loop.</summary>
    private static void Normals(List<Vector2> loop, bool clockwise, List<Vector2> into)
    {
        into.Clear();
        int n = loop.Count;
        float s = clockwise ? 1 : -1;
        for (int i = 0; i < n; i++)
        {
            Vector2 prev = loop[(i + n - 1) % n], p = loop[i], next = loop[(i + 1) % n];
            Vector2 e0 = SafeNormalize(p - prev), e1 = SafeNormalize(next - p);
            Vector2 n0 = new Vector2(e0.Y, -e0.X) * s, n1 = new Vector2(e1.Y, -e1.X) * s;
            Vector2 m = n0 + n1;
            if (m.LengthSquared() < 1e-6f)
            {
                into.Add(n1);
                continue;
            }
            m = Vector2.Normalize(m);
            float cosHalf = Vector2.Dot(m, n1);
            into.Add(m / MathF.Max(cosHalf, 0.35f));
        }
    }

    private static Vector2 SafeNormalize(Vector2 v)
    {
        float l = v.Length();
        return l > 1e-6f ? v / l : Vector2.UnitX;
    }

    private static void Offset(List<Vector2> loop, List<Vector2> normals, float d, List<Vector2> into)
    {
        into.Clear();
        for (int i = 0; i < loop.Count; i++) into.Add(loop[i] + (normals[i] * d));
    }

    // ---- shapes ----

    /// <summary>
    /// Fills a closed polygon that every point of which can be seen from <paramref name="hub"/> (convex
    /// polygons, stars, wedges), with a soft rim. A textured fill maps <paramref name="uvRect"/> onto the texture.
    /// </summary>
    public void FillPolygon(List<Vector2> outline, Vector2 hub, RlColor color, uint textureId = 0, RectF uvRect = default)
    {
        bool cw = Clean(outline, _clean);
        if (_clean.Count < 3) return;
        Normals(_clean, cw, _normals);
        Offset(_clean, _normals, -Feather, _a);
        Offset(_clean, _normals, Feather, _b);
        bool textured = textureId != 0 && uvRect.Width > 0 && uvRect.Height > 0;
        _uvRect = uvRect;
        Open(_clean.Count * 2, textured ? textureId : _whiteId);
        SolidFan(hub, _a, color);
        Strip(_a, color, _b, Clear(color), closed: true);
        Close();
    }

    /// <summary>Fills a convex polygon from its centroid.</summary>
    public void FillConvex(List<Vector2> outline, RlColor color, uint textureId = 0, RectF uvRect = default)
    {
        Vector2 hub = Vector2.Zero;
        foreach (Vector2 p in outline) hub += p;
        if (outline.Count > 0) hub /= outline.Count;
        FillPolygon(outline, hub, color, textureId, uvRect);
    }

    /// <summary>A convex polygon given by its corners.</summary>
    public void Polygon(ReadOnlySpan<Vector2> points, RlColor color)
    {
        _poly.Clear();
        foreach (Vector2 p in points) _poly.Add(p);
        FillConvex(_poly, color);
    }

    /// <summary>A star-shaped polygon seen from <paramref name="hub"/>.</summary>
    public void Polygon(ReadOnlySpan<Vector2> points, Vector2 hub, RlColor color)
    {
        _poly.Clear();
        foreach (Vector2 p in points) _poly.Add(p);
        FillPolygon(_poly, hub, color);
    }

    /// <summary>
    /// The band between <paramref name="outer"/> and <paramref name="inner"/> (closed loops of equal length,
    /// the inner one inside the outer), soft on both edges.
    /// </summary>
    public void Ring(List<Vector2> outer, List<Vector2> inner, RlColor color)
    {
        int n = Math.Min(outer.Count, inner.Count);
        if (n < 3) return;
        _a.Clear(); _b.Clear(); _c.Clear(); _d.Clear();
        for (int i = 0; i < n; i++)
        {
            // The feather moves each edge along the line joining the paired points.
            Vector2 o = outer[i], q = inner[i];
            Vector2 dir = q - o;
            float len = dir.Length();
            Vector2 u = len > 1e-5f ? dir / len : Vector2.Zero;
            float f = MathF.Min(Feather, len / 2);
            _a.Add(o - (u * Feather));
            _b.Add(o + (u * f));
            _c.Add(q - (u * f));
            _d.Add(q + (u * Feather));
        }
        Open(n * 3, _whiteId);
        Strip(_a, Clear(color), _b, color, closed: true);
        Strip(_b, color, _c, color, closed: true);
        Strip(_c, color, _d, Clear(color), closed: true);
        Close();
    }

    /// <summary>A stroke along a closed loop (an outline drawn over the loop), soft on both sides.</summary>
    public void StrokeLoop(ReadOnlySpan<Vector2> loop, float width, RlColor color)
    {
        _poly.Clear();
        foreach (Vector2 p in loop) _poly.Add(p);
        bool cw = Clean(_poly, _clean);
        if (_clean.Count < 3) return;
        Normals(_clean, cw, _normals);
        Offset(_clean, _normals, width / 2, _e);
        Offset(_clean, _normals, -width / 2, _f);
        Ring(_e, _f, color);
    }

    public void Disc(Vector2 c, float radius, RlColor color)
    {
        if (radius <= 0) return;
        _poly.Clear();
        int n = ShapeGeometry.CircleSegments(radius);
        for (int i = 0; i < n; i++) _poly.Add(ShapeGeometry.OnCircle(c, radius, 360f * i / n));
        FillPolygon(_poly, c, color);
    }

    /// <summary>A straight stroke; with round ends it is a capsule.</summary>
    public void Line(Vector2 a, Vector2 b, float width, RlColor color, bool roundCaps = true)
    {
        float r = width / 2;
        Vector2 d = b - a;
        float len = d.Length();
        if (len < 1e-4f)
        {
            if (roundCaps) Disc(a, r, color);
            return;
        }
        Vector2 u = d / len, n = new(-u.Y, u.X);
        _poly.Clear();
        if (!roundCaps)
        {
            _poly.Add(a + (n * r)); _poly.Add(b + (n * r)); _poly.Add(b - (n * r)); _poly.Add(a - (n * r));
            FillConvex(_poly, color);
            return;
        }
        int half = Math.Max(4, ShapeGeometry.CircleSegments(r) / 2);
        float baseAngle = MathF.Atan2(n.Y, n.X);
        // Round end at b from +n to −n through +u, then at a from −n to +n through −u.
        for (int i = 0; i <= half; i++)
        {
            float t = baseAngle - (MathF.PI * i / half);
            _poly.Add(b + (new Vector2(MathF.Cos(t), MathF.Sin(t)) * r));
        }
        for (int i = 0; i <= half; i++)
        {
            float t = baseAngle + MathF.PI - (MathF.PI * i / half);
            _poly.Add(a + (new Vector2(MathF.Cos(t), MathF.Sin(t)) * r));
        }
        FillConvex(_poly, color);
    }

    /// <summary>A stroked arc of radius <paramref name="radius"/> and width <paramref name="width"/>, optionally with round ends.</summary>
    public void Arc(Vector2 c, float radius, float width, float fromDeg, float toDeg, RlColor color, bool roundCaps = true)
    {
        float ri = MathF.Max(0, radius - (width / 2)), ro = radius + (width / 2);
        float span = toDeg - fromDeg;
        bool full = MathF.Abs(span) >= 359.9f;
        int n = Math.Max(2, (int)MathF.Ceiling(ShapeGeometry.CircleSegments(ro) * MathF.Abs(span) / 360f));
        if (full)
        {
            _e.Clear();
            _f.Clear();
            for (int i = 0; i < n; i++)
            {
                float a = fromDeg + (span * i / n);
                _e.Add(ShapeGeometry.OnCircle(c, ro, a));
                _f.Add(ShapeGeometry.OnCircle(c, ri, a));
            }
            Ring(_e, _f, color);
            return;
        }
        // An open arc: soft along both curved sides; round ends are discs that hide the square ends.
        _a.Clear(); _b.Clear(); _c.Clear(); _d.Clear();
        float f = MathF.Min(Feather, (ro - ri) / 2);
        for (int i = 0; i <= n; i++)
        {
            float a = fromDeg + (span * i / n);
            _a.Add(ShapeGeometry.OnCircle(c, ro + Feather, a));
            _b.Add(ShapeGeometry.OnCircle(c, ro - f, a));
            _c.Add(ShapeGeometry.OnCircle(c, ri + f, a));
            _d.Add(ShapeGeometry.OnCircle(c, MathF.Max(0, ri - Feather), a));
        }
        Open(n * 3, _whiteId);
        Strip(_a, Clear(color), _b, color, closed: false);
        Strip(_b, color, _c, color, closed: false);
        Strip(_c, color, _d, Clear(color), closed: false);
        Close();
        if (roundCaps)
        {
            Disc(ShapeGeometry.OnCircle(c, radius, fromDeg), width / 2, color);
            Disc(ShapeGeometry.OnCircle(c, radius, toDeg), width / 2, color);
        }
    }

    /// <summary>A filled image shape (rectangle, rounded rectangle or ellipse) filling <paramref name="r"/>.</summary>
    public void Shape(ImageShape shape, RectF r, float radius, RlColor color)
    {
        ShapeGeometry.Outline(shape, r, radius, 0, _poly);
        FillConvex(_poly, color);
    }

    /// <summary>An image shape's outline of <paramref name="width"/> pixels, inside its edge.</summary>
    public void ShapeOutline(ImageShape shape, RectF r, float radius, float width, RlColor color)
    {
        ShapeGeometry.Outline(shape, r, radius, 0, _e);
        ShapeGeometry.Outline(shape, r, radius, MathF.Min(width, MathF.Min(r.Width, r.Height) / 2), _f);
        Ring(_e, _f, color);
    }

    public void RoundedRect(RectF r, float radius, RlColor color) => Shape(ImageShape.Rounded, r, radius, color);

    public void RoundedRectOutline(RectF r, float radius, float width, RlColor color) => ShapeOutline(ImageShape.Rounded, r, radius, width, color);
}
