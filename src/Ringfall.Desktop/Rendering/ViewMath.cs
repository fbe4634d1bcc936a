using System.Numerics;

namespace Ringfall.Desktop.Rendering;

/// <summary>
/// The one place where the engine's left-handed world (x right, y up, z forward, cameras looking along +Z)
/// becomes OpenGL's right-handed one. Every position and direction is mirrored in Z on its way to the GPU;
/// after that mirror the usual right-handed look-at puts the camera's local +X on the right of the screen.
/// Matrices here are System.Numerics row-vector matrices; <see cref="ToRaylib"/> gives raylib's layout.
/// </summary>
internal static class ViewMath
{
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>Object-to-GL-world matrix of an engine local-to-world matrix.</summary>
    public static Matrix4x4 Model(in Matrix4x4 localToWorld) => localToWorld * Mirror;

    /// <summary>Camera eye, target and up in GL space for an engine camera pose.</summary>
    public static (Vector3 Eye, Vector3 Target, Vector3 Up) CameraFrame(Vector3 position, Quaternion rotation)
    {
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rotation);
        Vector3 eye = ToGl(position);
        return (eye, eye + ToGl(forward), ToGl(up));
    }

    public static Matrix4x4 View(Vector3 eye, Vector3 target, Vector3 up) => Matrix4x4.CreateLookAt(eye, target, up);

    /// <summary>OpenGL perspective projection (depth −1..1) with a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(Math.Clamp(fovYDegrees, 1f, 179f) * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>OpenGL orthographic projection; <paramref name="halfHeight"/> is half the visible height.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        float h = MathF.Max(1e-4f, halfHeight);
        return new Matrix4x4(
            1f / (aspect * h), 0, 0, 0,
            0, 1f / h, 0, 0,
            0, 0, -2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }

    /// <summary>Sensible clip planes: near above zero, far beyond near.</summary>
    public static (float Near, float Far) ClipPlanes(float near, float far)
    {
        float n = MathF.Max(0.001f, near);
        return (n, MathF.Max(n * 1.01f, far));
    }

    /// <summary>raylib keeps column-vector matrices; a System.Numerics matrix is their transpose.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 rowMatrix) => Matrix4x4.Transpose(rowMatrix);

    /// <summary>
    /// Whether an engine transform turns the mesh inside out (a negative scale), which reverses which
    /// triangles face the camera.
    /// </summary>
    public static bool Flips(in Matrix4x4 localToWorld) => localToWorld.GetDeterminant() < 0;
}
