using System.Numerics;

using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// Mesh shapes the skin models need beyond the engine's primitives: flat slabs cut from an outline (blades),
/// tubes swept along a path (threads, handles, spiral ridges) and rings. Built once per model and shared.
/// </summary>
public static class ModelMeshes
{
    private sealed class Soup
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> U = new();
        public readonly List<ushort> I = new();

        /// <summary>A triangle with its own face normal (hard edges: blades and slabs read as cut metal).</summary>
        public void FlatTri(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc)
        {
            Vector3 n = Vector3.Cross(b - a, c - a);
            float len = n.Length();
            if (len < 1e-12f) return;
            n /= len;
            Add(a, n, ua);
            Add(b, n, ub);
            Add(c, n, uc);
        }

        public ushort Add(Vector3 v, Vector3 n, Vector2 uv)
        {
            V.Add(v);
            N.Add(n);
            U.Add(uv);
            I.Add((ushort)(V.Count - 1));
            return (ushort)(V.Count - 1);
        }

        public Mesh Build(string name) => new(name, V.ToArray(), N.ToArray(), U.ToArray(), I.ToArray());
    }

    /// <summary>
    /// A slab cut from a simple outline in the XY plane, centred on z 0, <paramref name="halfDepth"/> thick on each
    /// side at each outline point (a blade tapers toward its edge). Faces are flat; UVs are the outline's bounds.
    /// </summary>
    public static Mesh Extrude(IReadOnlyList<Vector2> outline, Func<Vector2, float> halfDepth, string name = "slab")
    {
        List<Vector2> pts = new(outline);
        if (SignedArea(pts) < 0) pts.Reverse();
        (Vector2 min, Vector2 max) = Bounds(pts);
        Vector2 span = Vector2.Max(max - min, new Vector2(1e-6f));
        Vector2 Uv(Vector2 p) => (p - min) / span;
        Vector3 Front(Vector2 p) => new(p.X, p.Y, -halfDepth(p));
        Vector3 Back(Vector2 p) => new(p.X, p.Y, halfDepth(p));

        Soup s = new();
        foreach ((int a, int b, int c) in Triangulate(pts))
        {
            // Counter-clockwise seen from -Z (the front) faces -Z.
            s.FlatTri(Front(pts[a]), Front(pts[c]), Front(pts[b]), Uv(pts[a]), Uv(pts[c]), Uv(pts[b]));
            s.FlatTri(Back(pts[a]), Back(pts[b]), Back(pts[c]), Uv(pts[a]), Uv(pts[b]), Uv(pts[c]));
        }
        for (int i = 0; i < pts.Count; i++)
        {
            Vector2 p = pts[i], q = pts[(i + 1) % pts.Count];
            Vector3 f0 = Front(p), f1 = Front(q), b0 = Back(p), b1 = Back(q);
            s.FlatTri(f0, f1, b1, Uv(p), Uv(q), Uv(q));
            s.FlatTri(f0, b1, b0, Uv(p), Uv(q), Uv(p));
        }
        return s.Build(name);
    }

    /// <summary>As <see cref="Extrude(IReadOnlyList{Vector2}, Func{Vector2, float}, string)"/> with one thickness.</summary>
    public static Mesh Extrude(IReadOnlyList<Vector2> outline, float halfDepth, string name = "slab") =>
        Extrude(outline, _ => halfDepth, name);

    /// <summary>A round tube of <paramref name="radius"/> swept along a path of points, open or closed.</summary>
    public static Mesh Tube(IReadOnlyList<Vector3> path, float radius, int sides = 10, bool closed = false, string name = "tube")
    {
        int n = path.Count;
        List<Vector3> v = new(), nn = new();
        List<Vector2> uv = new();
        List<ushort> idx = new();
        Vector3 Tangent(int i)
        {
            Vector3 prev = closed ? path[(i - 1 + n) % n] : path[Math.Max(0, i - 1)];
            Vector3 next = closed ? path[(i + 1) % n] : path[Math.Min(n - 1, i + 1)];
            Vector3 t = next - prev;
            return t.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(t);
        }

        // Parallel transport keeps the ring frames from twisting along the path.
        Vector3 t0 = Tangent(0);
        Vector3 normal = Vector3.Cross(t0, MathF.Abs(t0.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        normal = Vector3.Normalize(normal);
        int rings = closed ? n + 1 : n;
        float along = 0;
        for (int r = 0; r < rings; r++)
        {
            int i = r % n;
            Vector3 t = Tangent(i);
            normal = Vector3.Normalize(normal - (Vector3.Dot(normal, t) * t));
            Vector3 binormal = Vector3.Cross(t, normal);
            if (r > 0) along += Vector3.Distance(path[(r - 1) % n], path[i]);
            for (int s = 0; s <= sides; s++)
            {
                float a = 2 * MathF.PI * s / sides;
                Vector3 d = (normal * MathF.Cos(a)) + (binormal * MathF.Sin(a));
                v.Add(path[i] + (d * radius));
                nn.Add(d);
                uv.Add(new Vector2((float)s / sides, along));
            }
        }
        int row = sides + 1;
        for (int r = 0; r < rings - 1; r++)
        {
            for (int s = 0; s < sides; s++)
            {
                ushort a = (ushort)((r * row) + s), b = (ushort)(((r + 1) * row) + s);
                // Wound so the face normal points out of the tube.
                idx.Add(a); idx.Add((ushort)(b + 1)); idx.Add(b);
                idx.Add(a); idx.Add((ushort)(a + 1)); idx.Add((ushort)(b + 1));
            }
        }
        if (!closed)
        {
            Cap(0, -Tangent(0), flip: true);
            Cap(rings - 1, Tangent(n - 1), flip: false);
        }
        return new Mesh(name, v.ToArray(), nn.ToArray(), uv.ToArray(), idx.ToArray());

        void Cap(int ring, Vector3 outward, bool flip)
        {
            ushort centre = (ushort)v.Count;
            v.Add(path[ring % n]);
            nn.Add(outward);
            uv.Add(new Vector2(0.5f, 0.5f));
            int start = v.Count;
            for (int s = 0; s <= sides; s++)
            {
                v.Add(v[(ring * row) + s]);
                nn.Add(outward);
                uv.Add(new Vector2(0.5f, 0.5f));
            }
            for (int s = 0; s < sides; s++)
            {
                idx.Add(centre);
                idx.Add((ushort)(start + (flip ? s + 1 : s)));
                idx.Add((ushort)(start + (flip ? s : s + 1)));
            }
        }
    }

    /// <summary>A ring around the Y axis: a tube of radius <paramref name="minor"/> on a circle of radius <paramref name="major"/>.</summary>
    public static Mesh Torus(float major, float minor, int segments = 24, int sides = 10)
    {
        List<Vector3> circle = new(segments);
        for (int i = 0; i < segments; i++)
        {
            float a = 2 * MathF.PI * i / segments;
            circle.Add(new Vector3(MathF.Cos(a) * major, 0, MathF.Sin(a) * major));
        }
        return Tube(circle, minor, sides, closed: true, name: $"torus {major}/{minor}");
    }

    /// <summary>A circle of points in the XY plane (for outlines).</summary>
    public static IEnumerable<Vector2> Arc(Vector2 centre, float radius, float fromDeg, float toDeg, int steps)
    {
        for (int i = 0; i <= steps; i++)
        {
            float a = (fromDeg + ((toDeg - fromDeg) * i / steps)) * MathX.Deg2Rad;
            yield return centre + new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
        }
    }

    private static float SignedArea(IReadOnlyList<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Count; i++)
        {
            Vector2 u = p[i], w = p[(i + 1) % p.Count];
            a += (u.X * w.Y) - (w.X * u.Y);
        }
        return a / 2;
    }

    private static (Vector2 Min, Vector2 Max) Bounds(IReadOnlyList<Vector2> p)
    {
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Vector2 q in p)
        {
            min = Vector2.Min(min, q);
            max = Vector2.Max(max, q);
        }
        return (min, max);
    }

    /// <summary>Ear clipping of a simple counter-clockwise polygon.</summary>
    internal static List<(int A, int B, int C)> Triangulate(IReadOnlyList<Vector2> p)
    {
        List<int> left = Enumerable.Range(0, p.Count).ToList();
        List<(int, int, int)> tris = new();
        int guard = p.Count * p.Count;
        while (left.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int k = 0; k < left.Count; k++)
            {
                int ia = left[(k - 1 + left.Count) % left.Count], ib = left[k], ic = left[(k + 1) % left.Count];
                Vector2 a = p[ia], b = p[ib], c = p[ic];
                if (Cross(b - a, c - b) <= 0) continue;
                bool inside = false;
                foreach (int j in left)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(p[j], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                tris.Add((ia, ib, ic));
                left.RemoveAt(k);
                clipped = true;
                break;
            }
            if (!clipped) break;
        }
        if (left.Count == 3) tris.Add((left[0], left[1], left[2]));
        return tris;
    }

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;
}
