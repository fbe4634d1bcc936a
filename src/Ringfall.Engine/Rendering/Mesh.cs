using System.Numerics;

namespace Ringfall.Engine;

/// <summary>Triangle mesh data. Meshes are built once and shared; the backend uploads each one once.</summary>
public sealed class Mesh
{
    private static int _nextId;

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, ushort[] indices)
    {
        if (vertices.Length != normals.Length || vertices.Length != uvs.Length) throw new ArgumentException("Vertex arrays differ in length.");
        if (vertices.Length > ushort.MaxValue) throw new ArgumentException("Too many vertices for 16-bit indices.");
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Id = Interlocked.Increment(ref _nextId);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Vector3 v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        BoundsMin = vertices.Length > 0 ? min : Vector3.Zero;
        BoundsMax = vertices.Length > 0 ? max : Vector3.Zero;
    }

    public int Id { get; }
    public string Name { get; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public ushort[] Indices { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    public int TriangleCount => Indices.Length / 3;
}

/// <summary>
/// A 2D image in RGBA bytes; bump <see cref="Version"/> after changing pixels so the backend re-uploads. A
/// <see cref="Streaming"/> texture (a GIF or video frame that changes every frame) keeps one copy in the
/// renderer, whose pixels are replaced in place.
/// </summary>
public sealed class Texture2D
{
    private static int _nextId;

    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.");
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Id { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }
    public string Name { get; set; } = "";

    /// <summary>
    /// The pixels change often (every frame of an animation): the renderer updates its one copy in place and
    /// makes no mipmaps for it, instead of treating each change as a new image.
    /// </summary>
    public bool Streaming { get; init; }

    /// <summary>Replaces the pixels (same size) and marks the texture changed.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != Pixels.Length) throw new ArgumentException("Pixel buffer does not match the size.");
        rgba.CopyTo(Pixels);
        Version++;
    }

    public void MarkChanged() => Version++;
}
