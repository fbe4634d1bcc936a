/*
 * Generates vertex, normal, UV and index data for simple solids and returns each as a new Mesh.
 * Each public method fills its own Builder, by adding vertices and joining the returned indices
 * into triangles, and ends with Build, so no state is shared between calls. The round shapes other
 * than the sphere get their directions from Dir, in degrees. Corners are duplicated wherever two
 * surfaces need different normals or UVs, because a vertex carries just one of each.
 */
using System.Numerics;

namespace Ringfall.Engine;

/// <summary>Builds the primitive meshes the game is made of.</summary>
public static class MeshFactory
{
    /// <summary>
    /// Collects one mesh. V, N and U grow together in Add and must stay equal in length, or the
    /// Mesh constructor throws.
    /// </summary>
    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> U = new();
        public readonly List<ushort> I = new();

        public ushort Add(Vector3 v, Vector3 n, Vector2 uv)
        {
            V.Add(v); N.Add(n); U.Add(uv);
            // The cast would wrap from index 65536 on, but Mesh refuses more than 65535 vertices,
            // so Build throws before a wrapped index can get out.
            return (ushort)(V.Count - 1);
        }

        /// <summary>
        /// Splits the quad along the a-c diagonal into a,b,c and a,c,d. The corners must follow the
        /// outline in order; swapping two neighbours gives crossed triangles.
        /// </summary>
        public void Quad(ushort a, ushort b, ushort c, ushort d)
        {
            I.Add(a); I.Add(b); I.Add(c);
            I.Add(a); I.Add(c); I.Add(d);
        }

        public void Tri(ushort a, ushort b, ushort c) { I.Add(a); I.Add(b); I.Add(c); }

        public Mesh Build(string name) => new(name, V.ToArray(), N.ToArray(), U.ToArray(), I.ToArray());
    }

    /// <summary>
    /// Unit vector in the horizontal plane: 0 degrees is +Z and 90 degrees is +X.
    /// </summary>
    private static Vector3 Dir(float degrees) => new(MathF.Sin(degrees * MathX.Deg2Rad), 0, MathF.Cos(degrees * MathX.Deg2Rad));

    /// <summary>
    /// A slice of a thick ring around the Y axis, angles in degrees from +Z toward +X, centred on y 0.
    /// <paramref name="bevel"/> rounds the top outer edge a little so slices catch the light.
    /// </summary>
    public static Mesh RingSector(float inner, float outer, float startDeg, float endDeg, float height, int steps = 8, float bevel = 0f)
    {
        // Each step adds four quads, or five with a bevel, and the two caps follow once. With 8
        // steps and no bevel that is 8 * 16 + 8 = 136 vertices and 68 triangles.
        Builder b = new();
        float h = height / 2;
        float top = h;
        float outerTop = outer - bevel;
        for (int s = 0; s < steps; s++)
        {
            // From 0 to 90 degrees in 8 steps, step 2 spans 22.5 to 33.75. The end of a step and
            // the start of the next come from the same expression, so their edges meet without a
            // gap.
            float a0 = startDeg + ((endDeg - startDeg) * s / steps);
            float a1 = startDeg + ((endDeg - startDeg) * (s + 1) / steps);
            Vector3 d0 = Dir(a0), d1 = Dir(a1);
            float u0 = (float)s / steps, u1 = (float)(s + 1) / steps;
            // top
            b.Quad(b.Add((d0 * inner) + new Vector3(0, top, 0), Vector3.UnitY, new(u0, 0)),
                   b.Add((d1 * inner) + new Vector3(0, top, 0), Vector3.UnitY, new(u1, 0)),
                   b.Add((d1 * outerTop) + new Vector3(0, top, 0), Vector3.UnitY, new(u1, 1)),
                   b.Add((d0 * outerTop) + new Vector3(0, top, 0), Vector3.UnitY, new(u0, 1)));
            // bottom
            b.Quad(b.Add((d0 * outer) + new Vector3(0, -h, 0), -Vector3.UnitY, new(u0, 1)),
                   b.Add((d1 * outer) + new Vector3(0, -h, 0), -Vector3.UnitY, new(u1, 1)),
                   b.Add((d1 * inner) + new Vector3(0, -h, 0), -Vector3.UnitY, new(u1, 0)),
                   b.Add((d0 * inner) + new Vector3(0, -h, 0), -Vector3.UnitY, new(u0, 0)));
            // The bevel slopes at 45 degrees from the shortened top down to the outer wall. With
            // outer 2, height 0.4 and bevel 0.1 it runs from radius 1.9 at y 0.2 to radius 2 at y
            // 0.1, and its normals lie halfway between up and outward.
            if (bevel > 0)
            {
                Vector3 n0 = Vector3.Normalize(d0 + Vector3.UnitY), n1 = Vector3.Normalize(d1 + Vector3.UnitY);
                b.Quad(b.Add((d0 * outerTop) + new Vector3(0, top, 0), n0, new(u0, 1)),
                       b.Add((d1 * outerTop) + new Vector3(0, top, 0), n1, new(u1, 1)),
                       b.Add((d1 * outer) + new Vector3(0, top - bevel, 0), n1, new(u1, 1)),
                       b.Add((d0 * outer) + new Vector3(0, top - bevel, 0), n0, new(u0, 1)));
            }
            // The wall has to begin where the bevel ends, or the two would overlap.
            float outerWallTop = bevel > 0 ? top - bevel : top;
            // outer wall
            b.Quad(b.Add((d0 * outer) + new Vector3(0, outerWallTop, 0), d0, new(u0, 0)),
                   b.Add((d1 * outer) + new Vector3(0, outerWallTop, 0), d1, new(u1, 0)),
                   b.Add((d1 * outer) + new Vector3(0, -h, 0), d1, new(u1, 1)),
                   b.Add((d0 * outer) + new Vector3(0, -h, 0), d0, new(u0, 1)));
            // inner wall
            b.Quad(b.Add((d1 * inner) + new Vector3(0, top, 0), -d1, new(u1, 0)),
                   b.Add((d0 * inner) + new Vector3(0, top, 0), -d0, new(u0, 0)),
                   b.Add((d0 * inner) + new Vector3(0, -h, 0), -d0, new(u0, 1)),
                   b.Add((d1 * inner) + new Vector3(0, -h, 0), -d1, new(u1, 1)));
        }
        // end caps
        Vector3 ds = Dir(startDeg), de = Dir(endDeg);
        Vector3 ns = Vector3.Cross(Vector3.UnitY, ds), ne = -Vector3.Cross(Vector3.UnitY, de);
        b.Quad(b.Add((ds * outer) + new Vector3(0, -h, 0), ns, new(0, 1)),
               b.Add((ds * inner) + new Vector3(0, -h, 0), ns, new(0, 0)),
               b.Add((ds * inner) + new Vector3(0, top, 0), ns, new(1, 0)),
               b.Add((ds * outer) + new Vector3(0, top, 0), ns, new(1, 1)));
        b.Quad(b.Add((de * inner) + new Vector3(0, -h, 0), ne, new(0, 0)),
               b.Add((de * outer) + new Vector3(0, -h, 0), ne, new(0, 1)),
               b.Add((de * outer) + new Vector3(0, top, 0), ne, new(1, 1)),
               b.Add((de * inner) + new Vector3(0, top, 0), ne, new(1, 0)));
        // The name leaves out height, steps and bevel, so different slices can share it; Mesh.Id
        // tells them apart.
        return b.Build($"ring-sector {inner}-{outer} {startDeg}-{endDeg}");
    }

    /// <summary>A capped cylinder around the Y axis from y −height/2 to +height/2; UV v runs 0..1 up its side.</summary>
    public static Mesh Cylinder(float radius, float height, int sides = 24)
    {
        Builder b = new();
        float h = height / 2;
        for (int s = 0; s < sides; s++)
        {
            float a0 = 360f * s / sides, a1 = 360f * (s + 1) / sides;
            Vector3 d0 = Dir(a0), d1 = Dir(a1);
            float u0 = (float)s / sides, u1 = (float)(s + 1) / sides;
            // Each side vertex takes its own radial normal, so neighbouring sides agree at their
            // common edge and the wall shades as round.
            b.Quad(b.Add((d0 * radius) + new Vector3(0, h, 0), d0, new(u0, 1)),
                   b.Add((d1 * radius) + new Vector3(0, h, 0), d1, new(u1, 1)),
                   b.Add((d1 * radius) + new Vector3(0, -h, 0), d1, new(u1, 0)),
                   b.Add((d0 * radius) + new Vector3(0, -h, 0), d0, new(u0, 0)));
            // The caps use vertices of their own with vertical normals, which keeps the rim a hard
            // edge. With its two cap triangles a side costs 10 vertices, so the default 24 sides
            // make 240.
            ushort c = b.Add(new Vector3(0, h, 0), Vector3.UnitY, new(0.5f, 0.5f));
            b.Tri(c, b.Add((d1 * radius) + new Vector3(0, h, 0), Vector3.UnitY, new(u1, 1)), b.Add((d0 * radius) + new Vector3(0, h, 0), Vector3.UnitY, new(u0, 1)));
            ushort c2 = b.Add(new Vector3(0, -h, 0), -Vector3.UnitY, new(0.5f, 0.5f));
            b.Tri(c2, b.Add((d0 * radius) + new Vector3(0, -h, 0), -Vector3.UnitY, new(u0, 0)), b.Add((d1 * radius) + new Vector3(0, -h, 0), -Vector3.UnitY, new(u1, 0)));
        }
        return b.Build($"cylinder {radius}x{height}");
    }

    /// <summary>A cone (or frustum when <paramref name="topRadius"/> &gt; 0) around Y.</summary>
    public static Mesh Cone(float bottomRadius, float topRadius, float height, int sides = 20)
    {
        Builder b = new();
        float h = height / 2;
        for (int s = 0; s < sides; s++)
        {
            float a0 = 360f * s / sides, a1 = 360f * (s + 1) / sides;
            Vector3 d0 = Dir(a0), d1 = Dir(a1);
            // Upward part of the normal that makes it perpendicular to the slanted side. Radii 1
            // and 0 with height 2 give 0.5, and (1, 0.5) is at right angles to the side's
            // direction (-1, 2). Equal radii give 0, as on a cylinder; height must not be 0, as it
            // is the divisor.
            float slope = (bottomRadius - topRadius) / height;
            Vector3 n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0)), n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
            // With topRadius 0 the two upper corners coincide at the tip and the first triangle
            // has no area; they stay separate vertices because their normals differ. U runs 0..1
            // on each side, so a texture repeats per side instead of wrapping once around.
            b.Quad(b.Add((d0 * topRadius) + new Vector3(0, h, 0), n0, new(0, 1)),
                   b.Add((d1 * topRadius) + new Vector3(0, h, 0), n1, new(1, 1)),
                   b.Add((d1 * bottomRadius) + new Vector3(0, -h, 0), n1, new(1, 0)),
                   b.Add((d0 * bottomRadius) + new Vector3(0, -h, 0), n0, new(0, 0)));
            ushort c2 = b.Add(new Vector3(0, -h, 0), -Vector3.UnitY, new(0.5f, 0.5f));
            b.Tri(c2, b.Add((d0 * bottomRadius) + new Vector3(0, -h, 0), -Vector3.UnitY, new(0, 0)), b.Add((d1 * bottomRadius) + new Vector3(0, -h, 0), -Vector3.UnitY, new(1, 0)));
            // A full cone ends in a point and needs no top cap.
            if (topRadius > 0)
            {
                ushort c = b.Add(new Vector3(0, h, 0), Vector3.UnitY, new(0.5f, 0.5f));
                b.Tri(c, b.Add((d1 * topRadius) + new Vector3(0, h, 0), Vector3.UnitY, new(1, 1)), b.Add((d0 * topRadius) + new Vector3(0, h, 0), Vector3.UnitY, new(0, 1)));
            }
        }
        return b.Build($"cone {bottomRadius}-{topRadius}x{height}");
    }

    /// <summary>A UV sphere; UVs wrap once around (u) and pole to pole (v).</summary>
    public static Mesh Sphere(float radius, int rings = 12, int sectors = 20)
    {
        Builder b = new();
        // Both loops include their upper bound: the last column repeats the first position with u
        // 1 instead of 0, so the texture doesn't run backwards across the seam. The defaults give
        // 13 * 21 = 273 vertices. Rings and sectors must be positive, since zero leads to 0 / 0.
        for (int r = 0; r <= rings; r++)
        {
            float v = (float)r / rings;
            float phi = MathF.PI * v;
            for (int s = 0; s <= sectors; s++)
            {
                float u = (float)s / sectors;
                float th = 2 * MathF.PI * u;
                // Phi runs from the +Y pole down to the -Y pole. The vector has unit length, so it
                // serves as the normal and, scaled by radius, as the position.
                Vector3 n = new(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                b.Add(n * radius, n, new(u, v));
            }
        }
        int row = sectors + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < sectors; s++)
            {
                // Index a lies on ring r and c directly below it on the next ring. With 20
                // sectors, r 1 and s 2 give a = 23 and c = 44, so the quad is 23, 44, 45, 24.
                ushort a = (ushort)((r * row) + s), c = (ushort)(((r + 1) * row) + s);
                b.Quad(a, (ushort)(c), (ushort)(c + 1), (ushort)(a + 1));
            }
        }
        return b.Build($"sphere {radius}");
    }

    /// <summary>An axis-aligned box centred on the origin.</summary>
    public static Mesh Box(Vector3 size)
    {
        Builder b = new();
        Vector3 h = size / 2;
        // Builds the face with normal n, where u and v are the axes along its edges. For size (2,
        // 4, 6) the +X face has its centre at (1, 0, 0) and corners at y ±2 and z ±3.
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            Vector3 center = new(n.X * h.X, n.Y * h.Y, n.Z * h.Z);
            Vector3 du = new(u.X * h.X, u.Y * h.Y, u.Z * h.Z), dv = new(v.X * h.X, v.Y * h.Y, v.Z * h.Z);
            b.Quad(b.Add(center - du - dv, n, new(0, 0)), b.Add(center - du + dv, n, new(0, 1)),
                   b.Add(center + du + dv, n, new(1, 1)), b.Add(center + du - dv, n, new(1, 0)));
        }
        // In each of the six calls the cross product of v and u equals n. Keep that when changing
        // the axes, or the face's winding turns over.
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, -Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        return b.Build($"box {size}");
    }

    /// <summary>A ring of revolution traced by a profile of (radius, height) points, e.g. a ball or a blade.</summary>
    public static Mesh Lathe(IReadOnlyList<Vector2> profile, int sides = 20, string name = "lathe")
    {
        // Places a copy of the profile at each angle and joins neighbouring copies. The profile
        // needs at least two points: with one, the tangent has no length and the UV divides by
        // zero.
        Builder b = new();
        // Runs to sides inclusive, so the seam has a second copy of the profile with u 1.
        for (int s = 0; s <= sides; s++)
        {
            float a = 360f * s / sides;
            Vector3 d = Dir(a);
            for (int i = 0; i < profile.Count; i++)
            {
                Vector2 p = profile[i];
                // The tangent runs from the previous point to the next, and at the two ends from
                // or to the point itself. Those two points must differ, or normalizing yields NaN.
                Vector2 prev = profile[Math.Max(0, i - 1)], next = profile[Math.Min(profile.Count - 1, i + 1)];
                Vector2 tangent = Vector2.Normalize(next - prev);
                // The tangent turned by a right angle. A profile going straight up, tangent (0,
                // 1), gives the outward direction d, while one going down gives the inward one, so
                // the order of the points decides which way the surface faces.
                Vector3 n = Vector3.Normalize((d * tangent.Y) - new Vector3(0, tangent.X, 0));
                b.Add((d * p.X) + new Vector3(0, p.Y, 0), n, new((float)s / sides, (float)i / (profile.Count - 1)));
            }
        }
        int row = profile.Count;
        for (int s = 0; s < sides; s++)
        {
            for (int i = 0; i < row - 1; i++)
            {
                // Vertices are stored profile by profile. With 5 points, s 2 and i 1 give a = 11
                // and c = 16, so the quad is 11, 12, 17, 16. The last point isn't joined to the
                // first; a closed outline must repeat its first point.
                ushort a = (ushort)((s * row) + i), c = (ushort)(((s + 1) * row) + i);
                b.Quad(a, (ushort)(a + 1), (ushort)(c + 1), c);
            }
        }
        return b.Build(name);
    }
}
