using System.Numerics;

using Ringfall.Engine;

namespace Ringfall.Desktop.Ui;

/// <summary>
/// Outlines of the UI's image shapes as convex polygons in screen pixels (y down), listed clockwise on
/// screen, plus the cuts that partial fills make of them. Pure geometry, so it is tested without a window.
/// </summary>
internal static class ShapeGeometry
{
    /// <summary>Clock angle in degrees of <paramref name="p"/> about <paramref name="c"/>: 0 straight up, growing clockwise.</summary>
    public static float ClockAngle(Vector2 c, Vector2 p)
    {
        float a = MathF.Atan2(p.X - c.X, -(p.Y - c.Y)) * MathX.Rad2Deg;
        return a < 0 ? a + 360f : a;
    }

    /// <summary>The point at clock angle <paramref name="degrees"/> on a circle.</summary>
    public static Vector2 OnCircle(Vector2 c, float radius, float degrees)
    {
        float a = degrees * MathX.Deg2Rad;
        return new Vector2(c.X + (MathF.Sin(a) * radius), c.Y - (MathF.Cos(a) * radius));
    }

    /// <summary>Segments that keep a curve of this radius smooth to a fraction of a pixel.</summary>
    public static int CircleSegments(float radius) => Math.Clamp((int)MathF.Ceiling(MathF.PI * MathF.Sqrt(2 * MathF.Max(radius, 0))), 16, 160);

    /// <summary>
    /// The outline of a shape filling <paramref name="r"/>, moved inward by <paramref name="inset"/>. Shapes
    /// of the same kind and size always give the same number of points, so an outer and an inset outline pair
    /// up point by point for outlines.
    /// </summary>
    public static void Outline(ImageShape shape, RectF r, float cornerRadius, float inset, List<Vector2> into)
    {
        into.Clear();
        float x0 = r.X + inset, y0 = r.Y + inset, x1 = r.Right - inset, y1 = r.Bottom - inset;
        if (x1 < x0) x0 = x1 = (r.X + r.Right) / 2;
        if (y1 < y0) y0 = y1 = (r.Y + r.Bottom) / 2;
        switch (shape)
        {
            case ImageShape.Circle:
                {
                    Vector2 c = new((r.X + r.Right) / 2, (r.Y + r.Bottom) / 2);
                    float rx = (x1 - x0) / 2, ry = (y1 - y0) / 2;
                    int n = CircleSegments(MathF.Max(r.Width, r.Height) / 2);
                    for (int i = 0; i < n; i++)
                    {
                        float a = 360f * i / n * MathX.Deg2Rad;
                        into.Add(new Vector2(c.X + (MathF.Sin(a) * rx), c.Y - (MathF.Cos(a) * ry)));
                    }
                    break;
                }
            case ImageShape.Rounded:
                {
                    float full = MathF.Min(MathF.Max(0, cornerRadius), MathF.Min(r.Width, r.Height) / 2);
                    float rad = MathF.Max(0, full - inset);
                    int n = Math.Clamp((int)MathF.Ceiling(full / 2.5f), 3, 18);
                    // Corners in clockwise order: top-right, bottom-right, bottom-left, top-left.
                    Corner(into, new Vector2(x1 - rad, y0 + rad), rad, 0, n);
                    Corner(into, new Vector2(x1 - rad, y1 - rad), rad, 90, n);
                    Corner(into, new Vector2(x0 + rad, y1 - rad), rad, 180, n);
                    Corner(into, new Vector2(x0 + rad, y0 + rad), rad, 270, n);
                    break;
                }
            default:
                into.Add(new Vector2(x0, y0));
                into.Add(new Vector2(x1, y0));
                into.Add(new Vector2(x1, y1));
                into.Add(new Vector2(x0, y1));
                break;
        }
    }

    private static void Corner(List<Vector2> into, Vector2 c, float rad, float startDeg, int n)
    {
        for (int i = 0; i <= n; i++) into.Add(OnCircle(c, rad, startDeg + (90f * i / n)));
    }

    /// <summary>
    /// Keeps the part of a convex polygon on one side of a vertical (<paramref name="vertical"/> false: x = limit)
    /// or horizontal (y = limit) line: where the coordinate is below the limit when <paramref name="keepBelow"/>.
    /// </summary>
    public static void ClipHalfPlane(List<Vector2> poly, bool vertical, float limit, bool keepBelow, List<Vector2> into)
    {
        into.Clear();
        int n = poly.Count;
        for (int i = 0; i < n; i++)
        {
            Vector2 a = poly[i], b = poly[(i + 1) % n];
            float da = Side(a), db = Side(b);
            if (da >= 0) into.Add(a);
            if ((da >= 0) != (db >= 0))
            {
                float t = da / (da - db);
                into.Add(Vector2.Lerp(a, b, t));
            }
        }

        float Side(Vector2 p)
        {
            float v = vertical ? p.Y : p.X;
            return keepBelow ? limit - v : v - limit;
        }
    }

    /// <summary>
    /// The wedge of a convex polygon swept clockwise from straight up through <paramref name="sweepDegrees"/>
    /// about <paramref name="c"/> (which must lie inside): the centre first, then the rim from the start to the end.
    /// </summary>
    public static void Wedge(List<Vector2> poly, Vector2 c, float sweepDegrees, List<Vector2> into)
    {
        into.Clear();
        int n = poly.Count;
        if (n < 3 || sweepDegrees <= 0) return;
        float sweep = MathF.Min(sweepDegrees, 360f);
        into.Add(c);
        into.Add(RayHit(poly, c, 0));
        int first = 0;
        float best = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            float a = ClockAngle(c, poly[i]);
            if (a < best) { best = a; first = i; }
        }
        for (int k = 0; k < n; k++)
        {
            Vector2 p = poly[(first + k) % n];
            float a = ClockAngle(c, p);
            if (a > 0.0001f && a < sweep) into.Add(p);
        }
        into.Add(RayHit(poly, c, sweep));
    }

    /// <summary>Where the ray from <paramref name="c"/> at a clock angle leaves the convex polygon.</summary>
    public static Vector2 RayHit(List<Vector2> poly, Vector2 c, float degrees)
    {
        float a = degrees * MathX.Deg2Rad;
        Vector2 d = new(MathF.Sin(a), -MathF.Cos(a));
        float bestT = float.MaxValue;
        int n = poly.Count;
        for (int i = 0; i < n; i++)
        {
            Vector2 p = poly[i], q = poly[(i + 1) % n];
            Vector2 e = q - p;
            float denom = Cross(d, e);
            if (MathF.Abs(denom) < 1e-9f) continue;
            Vector2 w = p - c;
            float t = Cross(w, e) / denom;
            float u = Cross(w, d) / denom;
            if (t >= 0 && u >= -1e-5f && u <= 1 + 1e-5f && t < bestT) bestT = t;
        }
        return bestT == float.MaxValue ? c : c + (d * bestT);
    }

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    /// <summary>The largest rectangle of the given aspect (width / height) centred inside <paramref name="r"/>.</summary>
    public static RectF Fit(RectF r, float aspect)
    {
        if (aspect <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float w = r.Width, h = w / aspect;
        if (h > r.Height) { h = r.Height; w = h * aspect; }
        return new RectF(r.X + ((r.Width - w) / 2), r.Y + ((r.Height - h) / 2), w, h);
    }
}

/// <summary>A rectangle in screen pixels, origin top-left.</summary>
internal readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + (Width / 2), Y + (Height / 2));

    public RectF ScaledAbout(Vector2 pivot, float s) =>
        new(pivot.X + ((X - pivot.X) * s), pivot.Y + ((Y - pivot.Y) * s), Width * s, Height * s);

    public static RectF FromUi(UiRect r, float scale) => new(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);

    public RectF Intersect(RectF o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(Right, o.Right), y1 = MathF.Min(Bottom, o.Bottom);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
