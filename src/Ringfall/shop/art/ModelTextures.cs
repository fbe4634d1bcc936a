using System.Numerics;

using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// The patterns painted on the skin models, made in code: wood grain, and the basketball, football and zebra
/// ball covers. Ball covers are painted per point of the sphere, in the UV layout of the engine's sphere
/// (u once around from +Z toward +X, v from the top pole down), so the seams sit where a real ball has them.
/// </summary>
public static class ModelTextures
{
    public const int BallWidth = 256;
    public const int BallHeight = 128;

    public static readonly Lazy<Texture2D> Wood = new(static () => Paint(64, 128, "wood", static (u, v) =>
    {
        // Long grain along v: a few wavy rings around u, with fine streaks.
        float ring = MathF.Sin((u * 38f) + (MathF.Sin(v * 9f) * 1.6f) + (Noise(u * 9, v * 2) * 2.2f));
        float streak = Noise(u * 60, v * 6) * 0.5f;
        float k = 0.82f + (0.1f * ring) + (0.08f * streak);
        return new Color(k, k * 0.97f, k * 0.93f);
    }));

    public static readonly Lazy<Texture2D> Basketball = new(static () => PaintBall("basketball", static n =>
    {
        Color leather = new(0.93f, 0.45f, 0.13f);
        Color line = new(0.13f, 0.06f, 0.03f);
        const float w = 0.028f;
        bool seam = MathF.Abs(n.X) < w || MathF.Abs(n.Y) < w || MathF.Abs(MathF.Abs(n.X) - (0.70f - (0.38f * n.Y * n.Y))) < w;
        if (seam) return line;
        // Pebbled grip: small dark dimples.
        float pebble = Noise((n.X * 90) + (n.Z * 37), (n.Y * 90) - (n.Z * 53));
        float k = 0.93f + (0.07f * pebble);
        return new Color(leather.R * k, leather.G * k, leather.B * k);
    }));

    public static readonly Lazy<Texture2D> Football = new(static () =>
    {
        Vector3[] pentagons = IcosahedronVertices();
        Vector3[] hexagons = IcosahedronFaceCentres(pentagons);
        return PaintBall("football", n =>
        {
            // Cells of a truncated icosahedron: pentagons round the 12 vertices, hexagons round the 20 faces.
            // Distances are scaled by each cell's size so the pentagons come out the right size.
            float best = float.MaxValue, second = float.MaxValue;
            bool bestIsPentagon = false;
            foreach (Vector3 p in pentagons) Consider(MathF.Acos(Math.Clamp(Vector3.Dot(n, p), -1, 1)) / 0.44f, true);
            foreach (Vector3 h in hexagons) Consider(MathF.Acos(Math.Clamp(Vector3.Dot(n, h), -1, 1)) / 0.56f, false);
            if (second - best < 0.045f) return new Color(0.36f, 0.36f, 0.4f);
            return bestIsPentagon ? new Color(0.08f, 0.08f, 0.1f) : new Color(0.97f, 0.97f, 0.97f);

            void Consider(float d, bool pentagon)
            {
                if (d < best)
                {
                    second = best;
                    best = d;
                    bestIsPentagon = pentagon;
                }
                else if (d < second)
                {
                    second = d;
                }
            }
        });
    });

    public static readonly Lazy<Texture2D> Zebra = new(static () => PaintBall("zebra", static n =>
    {
        // Bold wavy bands that wrap the ball at a slant.
        float band = MathF.Sin((n.Y * 8.5f) + (n.X * 2.2f) + (1.4f * MathF.Sin((n.X * 3.1f) + (n.Z * 2.3f))));
        return band > 0.15f ? new Color(0.07f, 0.07f, 0.08f) : new Color(0.97f, 0.97f, 0.96f);
    }));

    /// <summary>Paints a ball cover: <paramref name="at"/> gets the unit direction of each texel.</summary>
    private static Texture2D PaintBall(string name, Func<Vector3, Color> at) => Paint(BallWidth, BallHeight, name, (u, v) =>
    {
        float th = 2 * MathF.PI * u, phi = MathF.PI * v;
        Vector3 n = new(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
        return at(n);
    });

    private static Texture2D Paint(int w, int h, string name, Func<float, float, Color> at)
    {
        byte[] px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                Color c = at((x + 0.5f) / w, (y + 0.5f) / h);
                int i = ((y * w) + x) * 4;
                px[i] = ToByte(c.R);
                px[i + 1] = ToByte(c.G);
                px[i + 2] = ToByte(c.B);
                px[i + 3] = ToByte(c.A);
            }
        }
        return new Texture2D(w, h, px) { Name = "skin-" + name };
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255), 0, 255);

    /// <summary>Smooth value noise in [-1, 1].</summary>
    internal static float Noise(float x, float y)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float sx = fx * fx * (3 - (2 * fx)), sy = fy * fy * (3 - (2 * fy));
        float a = Hash(x0, y0), b = Hash(x0 + 1, y0), c = Hash(x0, y0 + 1), d = Hash(x0 + 1, y0 + 1);
        float top = a + ((b - a) * sx), bottom = c + ((d - c) * sx);
        return (top + ((bottom - top) * sy)) * 2 - 1;
    }

    private static float Hash(int x, int y)
    {
        unchecked
        {
            uint h = (uint)((x * 374761393) + (y * 668265263));
            h = (h ^ (h >> 13)) * 1274126177u;
            return (h ^ (h >> 16)) / (float)uint.MaxValue;
        }
    }

    internal static Vector3[] IcosahedronVertices()
    {
        float g = (1 + MathF.Sqrt(5)) / 2;
        Vector3[] v =
        [
            new(-1, g, 0), new(1, g, 0), new(-1, -g, 0), new(1, -g, 0),
            new(0, -1, g), new(0, 1, g), new(0, -1, -g), new(0, 1, -g),
            new(g, 0, -1), new(g, 0, 1), new(-g, 0, -1), new(-g, 0, 1),
        ];
        for (int i = 0; i < v.Length; i++) v[i] = Vector3.Normalize(v[i]);
        return v;
    }

    /// <summary>The centres of the icosahedron's 20 faces: every triple of mutually nearest vertices.</summary>
    internal static Vector3[] IcosahedronFaceCentres(Vector3[] v)
    {
        float edge = float.MaxValue;
        for (int i = 1; i < v.Length; i++) edge = MathF.Min(edge, Vector3.Distance(v[0], v[i]));
        List<Vector3> centres = new();
        for (int a = 0; a < v.Length; a++)
        {
            for (int b = a + 1; b < v.Length; b++)
            {
                if (Vector3.Distance(v[a], v[b]) > edge * 1.01f) continue;
                for (int c = b + 1; c < v.Length; c++)
                {
                    if (Vector3.Distance(v[a], v[c]) > edge * 1.01f || Vector3.Distance(v[b], v[c]) > edge * 1.01f) continue;
                    centres.Add(Vector3.Normalize(v[a] + v[b] + v[c]));
                }
            }
        }
        return [.. centres];
    }
}
