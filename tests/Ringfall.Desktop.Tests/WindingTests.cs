/*
 * Checks triangle winding in two stages. Winding.Orient must order each triangle so that its cross
 * product points against its vertex normals; the meshes are then projected to the screen, where
 * the side ViewMath.Flips says to cull must be the one facing away. Make builds the meshes by
 * name, and Oriented writes into a separate array so that the source indices stay available for
 * comparison.
 */
using System.Numerics;

using Ringfall.Desktop.Rendering;
using Ringfall.Engine;

namespace Ringfall.Desktop.Tests;

public class WindingTests
{
    public static TheoryData<string> Meshes => new() { "ring", "ring-bevel", "cylinder", "cone", "sphere", "box", "lathe" };

    /// <summary>
    /// A name without its own arm builds the lathe, so a new mesh needs both an arm here and an
    /// entry in the test data.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "ring" => MeshFactory.RingSector(0.6f, 2.2f, 0, 36, 0.3f, 6),
        "ring-bevel" => MeshFactory.RingSector(0.6f, 2.2f, 72, 108, 0.3f, 6, 0.06f),
        "cylinder" => MeshFactory.Cylinder(0.6f, 1f),
        "cone" => MeshFactory.Cone(1f, 0.3f, 1.5f),
        "sphere" => MeshFactory.Sphere(0.5f),
        "box" => MeshFactory.Box(new Vector3(1, 2, 3)),
        _ => MeshFactory.Lathe([new Vector2(0.05f, -1), new Vector2(0.8f, -0.5f), new Vector2(1, 0.3f), new Vector2(0.05f, 1)]),
    };

    private static ushort[] Oriented(Mesh m)
    {
        ushort[] idx = new ushort[m.Indices.Length];
        Winding.Orient(m.Vertices, m.Normals, m.Indices, idx);
        return idx;
    }

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Every_triangle_ends_up_wound_against_its_normals(string name)
    {
        Mesh m = Make(name);
        ushort[] idx = Oriented(m);
        Assert.Equal(m.Indices.Length, idx.Length);
        for (int i = 0; i < idx.Length; i += 3)
        {
            Vector3 a = m.Vertices[idx[i]], b = m.Vertices[idx[i + 1]], c = m.Vertices[idx[i + 2]];
            // The corners (0,0,0), (1,0,0), (0,1,0) give +Z; with normals also along +Z the dot
            // product is positive, so Orient has to swap two corners.
            Vector3 face = Vector3.Cross(b - a, c - a);
            // A collapsed triangle has no direction to compare.
            if (face.LengthSquared() < 1e-10f) continue;
            // Only the sign of the dot product matters, so the sum is not normalized.
            Vector3 n = m.Normals[idx[i]] + m.Normals[idx[i + 1]] + m.Normals[idx[i + 2]];
            Assert.True(Vector3.Dot(face, n) <= 0, $"{name}: triangle {i / 3} still faces the other way");
            // Same corners, only the order may change.
            Assert.Equal(new[] { m.Indices[i], m.Indices[i + 1], m.Indices[i + 2] }.Order(), new[] { idx[i], idx[i + 1], idx[i + 2] }.Order());
        }
    }

    [Fact]
    public void Broken_indices_collapse_instead_of_reading_past_the_vertices()
    {
        Vector3[] v = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        Vector3[] n = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ];
        ushort[] into = new ushort[3];
        // Index 7 is past the three vertices, so the whole triangle becomes 0, 0, 0: it covers no
        // area and the index count stays the same.
        Winding.Orient(v, n, [0, 1, 7], into);
        Assert.Equal(new ushort[] { 0, 0, 0 }, into);
    }

    public static TheoryData<string, bool> MeshesAndMirror()
    {
        TheoryData<string, bool> d = new();
        foreach (string name in new[] { "ring-bevel", "cylinder", "sphere", "box", "lathe" })
        {
            d.Add(name, false);
            d.Add(name, true);
        }
        return d;
    }

    /// <summary>
    /// After the full path (orientation, model with the Z mirror, view, projection), the triangles that face the
    /// camera are exactly the ones that survive the face culling the renderer picks for the transform.
    /// </summary>
    [Theory]
    [MemberData(nameof(MeshesAndMirror))]
    public void Faces_toward_the_camera_survive_culling(string name, bool mirrored)
    {
        Mesh m = Make(name);
        ushort[] idx = Oriented(m);
        // Row vectors apply the scale first, then the rotation, then the translation. A negative X
        // scale mirrors the mesh, which reverses its winding on screen.
        Matrix4x4 world = Matrix4x4.CreateScale(mirrored ? -1.2f : 1.2f, 1, 1)
            * Matrix4x4.CreateFromQuaternion(MathX.FromEuler(20, 35, 10))
            * Matrix4x4.CreateTranslation(0.5f, -0.3f, 2);
        Vector3 camPos = new(0, 1.5f, -6);
        Quaternion camRot = MathX.FromEuler(12, 0, 0);
        (Vector3 eye, Vector3 target, Vector3 up) = ViewMath.CameraFrame(camPos, camRot);
        Matrix4x4 mvp = ViewMath.Model(world) * ViewMath.View(eye, target, up) * ViewMath.Perspective(60, 0.75f, 0.1f, 100);
        Matrix4x4.Invert(world, out Matrix4x4 inv);
        // The scale stretches X alone, so normals need the inverse transpose; the world matrix
        // itself would tilt them off their surfaces.
        Matrix4x4 normalMatrix = Matrix4x4.Transpose(inv);
        bool cullFront = ViewMath.Flips(world);
        Assert.Equal(mirrored, cullFront);

        int checkedCount = 0;
        for (int i = 0; i < idx.Length; i += 3)
        {
            Vector3 wa = Vector3.Transform(m.Vertices[idx[i]], world);
            Vector3 faceNormal = Vector3.Normalize(Vector3.TransformNormal(m.Normals[idx[i]] + m.Normals[idx[i + 1]] + m.Normals[idx[i + 2]], normalMatrix));
            // Cosine of the angle between the normal and the direction to the camera: 1 is
            // head-on, below 0 faces away.
            float facing = Vector3.Dot(faceNormal, Vector3.Normalize(camPos - wa));
            if (MathF.Abs(facing) < 0.2f) continue; // near the silhouette the averaged normal is not decisive
            Vector2 a = Screen(m.Vertices[idx[i]], mvp), b = Screen(m.Vertices[idx[i + 1]], mvp), c = Screen(m.Vertices[idx[i + 2]], mvp);
            // Twice the signed area on screen. Y points up here, so a positive value is
            // counter-clockwise, the reverse of the rule for y down.
            float area = ((b.X - a.X) * (c.Y - a.Y)) - ((c.X - a.X) * (b.Y - a.Y));
            // A triangle seen edge-on has no dependable winding.
            if (MathF.Abs(area) < 1e-7f) continue;
            bool counterClockwise = area > 0;
            // Culling front faces leaves the clockwise triangles, and culling back faces leaves
            // the counter-clockwise ones.
            bool survives = cullFront ? !counterClockwise : counterClockwise;
            Assert.True(survives == (facing > 0), $"{name} triangle {i / 3}: facing {facing:F2}, ccw {counterClockwise}");
            checkedCount++;
        }
        // Without this the test would pass even if the two skips above dropped every triangle.
        Assert.True(checkedCount > 4);
    }

    private static Vector2 Screen(Vector3 local, Matrix4x4 mvp)
    {
        // Dividing by W keeps the winding only for points in front of the camera, where W is
        // positive; these meshes sit around z 2 with the camera at z -6.
        Vector4 c = Vector4.Transform(new Vector4(local, 1), mvp);
        return new Vector2(c.X / c.W, c.Y / c.W);
    }
}
