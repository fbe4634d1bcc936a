using System.Numerics;

using Raylib_cs;

using EngineMesh = Ringfall.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Ringfall.Desktop.Rendering;

/// <summary>
/// GPU copies of engine meshes, uploaded once per <see cref="EngineMesh.Id"/> and reused every frame. Copies
/// whose mesh is gone or has not been drawn for a while are released.
/// </summary>
internal sealed unsafe class MeshCache : GpuCache<EngineMesh, MeshCache.Entry>
{
    internal sealed class Entry(EngineMesh source) : Slot(source)
    {
        public RlMesh Gpu;
        public bool Empty;
    }

    /// <summary>The uploaded copy of <paramref name="mesh"/>; false for a mesh with nothing to draw.</summary>
    public bool TryGet(EngineMesh mesh, out RlMesh gpu)
    {
        Entry e = Use(mesh.Id, mesh);
        gpu = e.Gpu;
        return !e.Empty;
    }

    protected override Entry Create(EngineMesh source)
    {
        Entry e = new(source);
        Upload(source, e);
        return e;
    }

    private static void Upload(EngineMesh mesh, Entry e)
    {
        int n = mesh.Vertices.Length;
        int indexCount = mesh.Indices.Length - (mesh.Indices.Length % 3);
        if (n == 0 || indexCount == 0)
        {
            e.Empty = true;
            return;
        }
        // raylib frees these arrays in UnloadMesh, so they come from its allocator.
        RlMesh m = new()
        {
            VertexCount = n,
            TriangleCount = indexCount / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(indexCount * sizeof(ushort))),
        };
        mesh.Vertices.AsSpan().CopyTo(new Span<Vector3>(m.Vertices, n));
        mesh.Normals.AsSpan().CopyTo(new Span<Vector3>(m.Normals, n));
        mesh.Uvs.AsSpan().CopyTo(new Span<Vector2>(m.TexCoords, n));
        Winding.Orient(mesh.Vertices, mesh.Normals, mesh.Indices.AsSpan(0, indexCount), new Span<ushort>(m.Indices, indexCount));
        Raylib.UploadMesh(ref m, false);
        e.Gpu = m;
    }

    protected override void Release(Entry e)
    {
        if (!e.Empty && e.Gpu.VaoId != 0) Raylib.UnloadMesh(e.Gpu);
        e.Empty = true;
    }
}
