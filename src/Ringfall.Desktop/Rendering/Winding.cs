using System.Numerics;

namespace Ringfall.Desktop.Rendering;

/// <summary>
/// Puts every triangle of a mesh in one winding order, decided by its vertex normals, so back faces can be
/// culled whatever order the mesh was built in.
/// </summary>
internal static class Winding
{
    /// <summary>
    /// Writes the indices into <paramref name="into"/> so that, for every triangle, the cross product of its
    /// edges points against its normals in engine space. After the Z mirror to OpenGL that is counter-clockwise
    /// seen from the outside, OpenGL's front face. Triangles without a clear normal keep their order.
    /// </summary>
    public static int Orient(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<ushort> indices, Span<ushort> into)
    {
        int count = indices.Length - (indices.Length % 3);
        int swapped = 0;
        for (int i = 0; i < count; i += 3)
        {
            ushort a = indices[i], b = indices[i + 1], c = indices[i + 2];
            into[i] = a;
            if (a >= vertices.Length || b >= vertices.Length || c >= vertices.Length)
            {
                // A broken triangle collapses to a point rather than reading past the vertex data.
                into[i + 1] = a;
                into[i + 2] = a;
                continue;
            }
            Vector3 face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            Vector3 n = normals[a] + normals[b] + normals[c];
            if (Vector3.Dot(face, n) > 0)
            {
                into[i + 1] = c;
                into[i + 2] = b;
                swapped++;
            }
            else
            {
                into[i + 1] = b;
                into[i + 2] = c;
            }
        }
        return swapped;
    }
}
