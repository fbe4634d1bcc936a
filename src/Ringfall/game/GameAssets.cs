using System.Numerics;
using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// Data that lives for the whole run: both level databases, the tuning, shared materials and templates. Made once
/// by the start-up scene and kept in the host's resources, so no scene load creates materials or meshes again.
/// </summary>
public sealed class GameAssets
{
    public const string ResourcePath = "Game/Assets";

    public required LevelDatabase MainLevels { get; init; }
    public required LevelDatabase ClipLevels { get; init; }
    public required ProjectData Tuning { get; init; }
    public required Material DefaultPlatform { get; init; }
    public required Material ObstaclePlatform { get; init; }
    public required Material Pillar { get; init; }
    public required Material PillarCap { get; init; }
    public required Material Ball { get; init; }
    public required Material Shard { get; init; }

    /// <summary>The assets made for this host, or null before they are made (the start-up scene makes them).</summary>
    public static GameAssets? Of(Host host) => host.Resources.Registered<GameAssets>(ResourcePath);

    /// <summary>Loads the shipped data and makes the shared looks.</summary>
    public static GameAssets Create(Host host)
    {
        LevelDatabase main = LevelDatabase.LoadFromResources(host, "Levels/MainLevels", TowerLook.PlatformTemplate);
        LevelDatabase clips = LevelDatabase.LoadFromResources(host, "Levels/ClipLevels", TowerLook.PlatformTemplate);
        return Create(host, main, clips);
    }

    /// <summary>Makes the shared looks around the given databases (tests bring small ones of their own).</summary>
    public static GameAssets Create(Host host, LevelDatabase main, LevelDatabase clips)
    {
        GameAssets assets = new()
        {
            MainLevels = main,
            ClipLevels = clips,
            Tuning = ProjectData.CreateShipped(),
            DefaultPlatform = new Material("Platform") { Color = Color.White, Gloss = 0.45f },
            ObstaclePlatform = new Material("Obstacle") { Color = new Color(0.07f, 0.07f, 0.09f), Gloss = 0.8f },
            Pillar = new Material("Pillar") { Color = new Color(0.82f, 0.8f, 0.86f), Texture = StripeTexture(), Gloss = 0.2f },
            PillarCap = new Material("PillarCap") { Color = new Color(0.82f, 0.8f, 0.86f), Gloss = 0.2f },
            Ball = new Material("Ball") { Color = new Color(1f, 0.32f, 0.42f), Gloss = 0.9f, Emission = 0.08f },
            Shard = new Material("Shard") { Color = new Color(1f, 0.32f, 0.42f), Gloss = 0.6f },
        };
        host.Resources.Register(ResourcePath, assets);
        return assets;
    }

    /// <summary>Soft horizontal bands, one per row once the pillar tiles it along its height.</summary>
    private static Texture2D StripeTexture()
    {
        const int w = 4, h = 32;
        byte[] px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            float band = 0.86f + (0.14f * MathF.Pow(MathF.Sin(y / (float)h * MathF.PI), 2));
            byte v = (byte)(255 * band);
            for (int x = 0; x < w; x++)
            {
                int i = ((y * w) + x) * 4;
                px[i] = v;
                px[i + 1] = v;
                px[i + 2] = v;
                px[i + 3] = 255;
            }
        }
        return new Texture2D(w, h, px) { Name = "pillar-stripes" };
    }

    /// <summary>The pillar mesh: a cylinder whose height spans 0.4 per unit of its vertical scale.</summary>
    public static readonly Lazy<Mesh> PillarMesh = new(() => Offset(MeshFactory.Cylinder(TowerLook.PillarRadius, 0.4f, 28), new Vector3(0, -0.8f, 0)));

    public static readonly Lazy<Mesh> PillarCapMesh = new(() => Offset(MeshFactory.Cylinder(TowerLook.PillarRadius, 0.75f, 28), new Vector3(0, 0.375f, 0)));

    private static Mesh Offset(Mesh m, Vector3 d)
    {
        Vector3[] v = new Vector3[m.Vertices.Length];
        for (int i = 0; i < v.Length; i++) v[i] = m.Vertices[i] + d;
        return new Mesh(m.Name + " offset", v, m.Normals, m.Uvs, m.Indices);
    }
}
