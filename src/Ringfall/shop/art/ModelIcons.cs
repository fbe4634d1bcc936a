using System.Numerics;

using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// The shop icons, rendered from the models themselves: each model's pieces are drawn face on (turned by its
/// icon view) into RGBA pixels with a depth buffer, soft light, its textures and a dark outline that keeps it
/// readable on any card. Made once and shared.
/// </summary>
public static class ModelIcons
{
    public const int Size = 128;
    private const int Supersample = 2;
    private const float Margin = 0.08f;

    private static readonly Vector3 LightDir = Vector3.Normalize(new Vector3(-0.45f, 0.75f, -0.6f));
    private static readonly Vector3 ViewDir = new(0, 0, -1);
    private static readonly Color OutlineColor = new(0.06f, 0.05f, 0.11f);

    private static readonly Lazy<Texture2D?[]> All = new(static () =>
    {
        Texture2D?[] table = new Texture2D?[(int)PlayerName.Null + 1];
        foreach (PlayerName id in ModelTemplates.Models)
        {
            if (ModelShapes.Get(id) is ModelShape shape) table[(int)id] = Render(shape);
        }
        return table;
    });

    /// <summary>Icons by the model's enumeration value (no icon for <see cref="PlayerName.Null"/>).</summary>
    public static Texture2D?[] Table => All.Value;

    /// <summary>
    /// Starts drawing the icons on a worker, so the shop has them ready when it first opens. The drawing touches
    /// only its own data (shapes, meshes, pixels); a caller that needs them sooner waits for it.
    /// </summary>
    public static void Prewarm()
    {
        if (All.IsValueCreated) return;
        _ = Task.Run(static () => _ = All.Value);
    }

    public static Texture2D? Get(PlayerName id)
    {
        int i = (int)id;
        Texture2D?[] t = Table;
        return i >= 0 && i < t.Length ? t[i] : null;
    }

    private readonly record struct Tri(Vector3 A, Vector3 B, Vector3 C, Vector3 NA, Vector3 NB, Vector3 NC, Vector2 UA, Vector2 UB, Vector2 UC, Material M);

    /// <summary>Draws a model's icon of <paramref name="size"/> pixels square.</summary>
    public static Texture2D Render(ModelShape shape, int size = Size)
    {
        Matrix4x4 view = Matrix4x4.CreateFromQuaternion(MathX.FromEuler(shape.IconEuler));
        List<Tri> tris = new();
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach ((ModelPart part, Matrix4x4 local) in shape.Placed())
        {
            Matrix4x4 m = local * view;
            Matrix4x4.Invert(m, out Matrix4x4 inv);
            Matrix4x4 nm = Matrix4x4.Transpose(inv);
            Mesh mesh = part.Mesh;
            Vector3[] pos = new Vector3[mesh.Vertices.Length];
            Vector3[] nor = new Vector3[mesh.Vertices.Length];
            for (int i = 0; i < pos.Length; i++)
            {
                pos[i] = Vector3.Transform(mesh.Vertices[i], m);
                Vector3 n = Vector3.TransformNormal(mesh.Normals[i], nm);
                nor[i] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitZ;
                min = Vector3.Min(min, pos[i]);
                max = Vector3.Max(max, pos[i]);
            }
            ushort[] idx = mesh.Indices;
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                int a = idx[i], b = idx[i + 1], c = idx[i + 2];
                // Faces turned clearly away are behind the model's front anyway.
                if (Vector3.Dot(nor[a] + nor[b] + nor[c], ViewDir) < -0.6f) continue;
                tris.Add(new Tri(pos[a], pos[b], pos[c], nor[a], nor[b], nor[c], mesh.Uvs[a], mesh.Uvs[b], mesh.Uvs[c], part.Material));
            }
        }

        int px = size * Supersample;
        float extent = MathF.Max(max.X - min.X, max.Y - min.Y);
        float scale = px * (1 - (2 * Margin)) / MathF.Max(extent, 1e-4f);
        Vector2 centre = new((min.X + max.X) / 2, (min.Y + max.Y) / 2);
        Vector3[] color = new Vector3[px * px];
        float[] depth = new float[px * px];
        bool[] covered = new bool[px * px];
        Array.Fill(depth, float.MaxValue);

        foreach (Tri t in tris) Raster(t, px, scale, centre, color, depth, covered);

        byte[] rgba = new byte[size * size * 4];
        float[] alpha = new float[size * size];
        Vector3[] rgb = new Vector3[size * size];
        const int samples = Supersample * Supersample;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                Vector3 sum = Vector3.Zero;
                int hits = 0;
                for (int sy = 0; sy < Supersample; sy++)
                {
                    for (int sx = 0; sx < Supersample; sx++)
                    {
                        int k = (((y * Supersample) + sy) * px) + (x * Supersample) + sx;
                        if (!covered[k]) continue;
                        sum += color[k];
                        hits++;
                    }
                }
                int o = (y * size) + x;
                alpha[o] = hits / (float)samples;
                rgb[o] = hits > 0 ? sum / hits : Vector3.Zero;
            }
        }

        // A dark rim drawn under the model, wide enough to stay a pixel wide where the shop shows the icon at a
        // third of its size (a 360×640 window), so even a white part of a model ends on dark.
        const int rim = 4;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int o = (y * size) + x;
                float near = 0;
                for (int dy = -rim; dy <= rim; dy++)
                {
                    for (int dx = -rim; dx <= rim; dx++)
                    {
                        int xx = x + dx, yy = y + dy;
                        if (xx < 0 || yy < 0 || xx >= size || yy >= size || (dx * dx) + (dy * dy) > (rim * rim) + 1) continue;
                        near = MathF.Max(near, alpha[(yy * size) + xx]);
                    }
                }
                float a = alpha[o];
                float under = near * (1 - a);
                float outA = a + under;
                Vector3 c = outA > 0 ? ((rgb[o] * a) + (new Vector3(OutlineColor.R, OutlineColor.G, OutlineColor.B) * under)) / outA : Vector3.Zero;
                int i = o * 4;
                rgba[i] = ToByte(c.X);
                rgba[i + 1] = ToByte(c.Y);
                rgba[i + 2] = ToByte(c.Z);
                rgba[i + 3] = ToByte(outA);
            }
        }
        return new Texture2D(size, size, rgba) { Name = "icon-" + shape.Id };
    }

    private static void Raster(in Tri t, int px, float scale, Vector2 centre, Vector3[] color, float[] depth, bool[] covered)
    {
        // Screen: x to the right, y down; depth grows away from the viewer (+Z).
        Vector2 a = Screen(t.A), b = Screen(t.B), c = Screen(t.C);
        float area = Edge(a, b, c);
        if (MathF.Abs(area) < 1e-9f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(px - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(px - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                Vector2 p = new(x + 0.5f, y + 0.5f);
                float w0 = Edge(b, c, p) / area, w1 = Edge(c, a, p) / area, w2 = Edge(a, b, p) / area;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                float z = (w0 * t.A.Z) + (w1 * t.B.Z) + (w2 * t.C.Z);
                int k = (y * px) + x;
                if (z >= depth[k]) continue;
                depth[k] = z;
                covered[k] = true;
                Vector3 n = Vector3.Normalize((w0 * t.NA) + (w1 * t.NB) + (w2 * t.NC));
                Vector2 uv = (w0 * t.UA) + (w1 * t.UB) + (w2 * t.UC);
                color[k] = Shade(t.M, n, uv);
            }
        }

        Vector2 Screen(Vector3 v) => new(((v.X - centre.X) * scale) + (px / 2f), (px / 2f) - ((v.Y - centre.Y) * scale));
    }

    private static float Edge(Vector2 a, Vector2 b, Vector2 p) => ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));

    private static Vector3 Shade(Material m, Vector3 n, Vector2 uv)
    {
        // Two-sided: an inside face seen through an open end is lit like the outside.
        if (Vector3.Dot(n, ViewDir) < 0) n = -n;
        Vector3 albedo = new(m.Color.R, m.Color.G, m.Color.B);
        if (m.Texture is Texture2D tex) albedo *= Sample(tex, uv * m.TextureScale);
        float diffuse = MathF.Max(0, Vector3.Dot(n, LightDir));
        Vector3 half = Vector3.Normalize(LightDir + ViewDir);
        float specular = m.Gloss * MathF.Pow(MathF.Max(0, Vector3.Dot(n, half)), 8 + (40 * m.Gloss)) * 0.55f;
        float rimLight = MathF.Pow(1 - MathF.Max(0, Vector3.Dot(n, ViewDir)), 3) * 0.18f;
        Vector3 lit = (albedo * (0.42f + (0.7f * diffuse) + m.Emission)) + new Vector3(specular + rimLight);
        return Vector3.Clamp(lit, Vector3.Zero, Vector3.One);
    }

    private static Vector3 Sample(Texture2D tex, Vector2 uv)
    {
        float u = uv.X - MathF.Floor(uv.X), v = uv.Y - MathF.Floor(uv.Y);
        int x = Math.Clamp((int)(u * tex.Width), 0, tex.Width - 1);
        int y = Math.Clamp((int)(v * tex.Height), 0, tex.Height - 1);
        int i = ((y * tex.Width) + x) * 4;
        byte[] p = tex.Pixels;
        return new Vector3(p[i], p[i + 1], p[i + 2]) / 255f;
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255), 0, 255);
}
