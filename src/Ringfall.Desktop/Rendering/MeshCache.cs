using System.Numerics;

using Raylib_cs;

using EngineMesh = Ringfall.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Ringfall.Desktop.Rendering;

/// <summary>
/// GPU copies of engine meshes, uploaded once per <see cref="EngineMesh.Id"/> and reused every frame. Copies
/// whose mesh is gone or has not been drawn for a while are released.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    /// <summary>Frames a mesh may go undrawn before its GPU copy is released.</summary>
    public const int IdleFrames = 600;

    private sealed class Entry(WeakReference<EngineMesh> source)
    {
        public RlMesh Gpu;
        public bool Empty;
        public int LastUsed;
        public readonly WeakReference<EngineMesh> Source = source;
    }

    private readonly Dictionary<int, Entry> _entries = new();
    private readonly List<int> _stale = new();
    private int _frame;

    public int Count => _entries.Count;

    /// <summary>The uploaded copy of <paramref name="mesh"/>; false for a mesh with nothing to draw.</summary>
    public bool TryGet(EngineMesh mesh, out RlMesh gpu)
    {
        if (!_entries.TryGetValue(mesh.Id, out Entry? e))
        {
            e = new Entry(new WeakReference<EngineMesh>(mesh));
            Upload(mesh, e);
            _entries.Add(mesh.Id, e);
        }
        e.LastUsed = _frame;
        gpu = e.Gpu;
        return !e.Empty;
    }

    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        _stale.Clear();
        foreach (KeyValuePair<int, Entry> kv in _entries)
        {
            if (!kv.Value.Source.TryGetTarget(out _) || _frame - kv.Value.LastUsed > IdleFrames) _stale.Add(kv.Key);
        }
        foreach (int id in _stale)
        {
            Release(_entries[id]);
            _entries.Remove(id);
        }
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

    private static void Release(Entry e)
    {
        if (!e.Empty && e.Gpu.VaoId != 0) Raylib.UnloadMesh(e.Gpu);
        e.Empty = true;
    }

    public void Dispose()
    {
        foreach (Entry e in _entries.Values) Release(e);
        _entries.Clear();
    }
}
