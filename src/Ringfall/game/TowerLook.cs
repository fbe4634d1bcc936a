/*
 * Turns a platform type into a Prefab whose factory builds a ring of equal segments, each with a
 * mesh and a matching collider. Shape supplies the dimensions to both, so what is drawn and what
 * is hit stay aligned. Meshes are cached by look and segment count and shared between platforms,
 * so changing one in place would alter the others.
 */
using System.Numerics;
using Ringfall.Engine;

namespace Ringfall;

/// <summary>Sizes of the tower and the platform templates built from a platform type.</summary>
public static class TowerLook
{
    public const float PillarRadius = 0.42f;
    /// <summary>
    /// Smaller than PillarRadius by 0.06, so the inner edge is hidden inside the pillar.
    /// </summary>
    public const float RingInner = 0.36f;
    public const float RingOuter = 1.85f;
    public const float RingThickness = 0.22f;

    private static readonly Dictionary<(string Look, int Segments), Mesh> Meshes = new();

    /// <summary>The template of platforms of a type: one segment object per element, each with its collider.</summary>
    public static Prefab PlatformTemplate(LevelPlatformType type)
    {
        // Zero or negative counts become one segment, which keeps 360f / n finite.
        int n = Math.Max(1, type.elementsAmount);
        string look = type.look;
        return new Prefab($"Platform {type.name}", host =>
        {
            GameObject root = new("Platform", host);
            // Stays inactive until the colliders have their sizes and the Platform has its parts.
            root.SetActive(false);
            GameObject[] parts = new GameObject[n];
            float span = 360f / n;
            (float inner, float outer, float height, float gap) = Shape(look);
            Mesh mesh = SegmentMesh(look, n);
            for (int i = 0; i < n; i++)
            {
                GameObject seg = new(PartName(i), host);
                seg.Transform.SetParent(root.Transform);
                seg.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * span * MathX.Deg2Rad);
                MeshRenderer r = seg.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                RingSectorCollider c = seg.AddComponent<RingSectorCollider>();
                c.InnerRadius = inner;
                c.OuterRadius = outer;
                // Angles are local to the segment, whose rotation places it. With 8 "Gapped"
                // segments the span is 45, so each covers 2.2 to 42.8 degrees, leaving 4.4 between
                // neighbours.
                c.StartAngle = gap;
                c.EndAngle = span - gap;
                c.Height = height;
                parts[i] = seg;
            }
            Platform p = new() { platformParts = parts };
            root.AddComponent(p);
            root.SetActive(true);
            return root;
        });
    }

    private static readonly string[] PartNames = Enumerable.Range(0, 32).Select(static i => "Part" + NumberText.Of(i)).ToArray();

    private static string PartName(int i) => i < PartNames.Length ? PartNames[i] : "Part" + NumberText.Of(i);

    private static (float Inner, float Outer, float Height, float Gap) Shape(string look) => look switch
    {
        "Gapped" => (RingInner, RingOuter, RingThickness, 2.2f),
        "Beveled" => (RingInner, RingOuter - 0.05f, RingThickness + 0.04f, 0.6f),
        _ => (RingInner, RingOuter, RingThickness, 0f),
    };

    private static Mesh SegmentMesh(string look, int n)
    {
        // Held while building too, so concurrent callers cannot build the same mesh twice.
        lock (Meshes)
        {
            if (Meshes.TryGetValue((look, n), out Mesh? m)) return m;
            float span = 360f / n;
            (float inner, float outer, float height, float gap) = Shape(look);
            float bevel = look switch { "Beveled" => 0.1f, "Gapped" => 0.03f, _ => 0.05f };
            // One step per 6 degrees, rounded up, but at least 3: a 45 degree span gives 8, a 12
            // degree span 3.
            int steps = Math.Max(3, (int)MathF.Ceiling(span / 6f));
            m = MeshFactory.RingSector(inner, outer, gap, span - gap, height, steps, bevel);
            Meshes[(look, n)] = m;
            return m;
        }
    }
}
