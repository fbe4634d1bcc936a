/*
 * Checks the path from an engine-space point to normalized device coordinates, the matrix layout
 * handed to raylib and the limits on clip planes. Ndc builds the camera frame, the view and one of
 * two projections, then divides by W; the tests read the result as X to the right, Y up and Z
 * growing with depth.
 */
using System.Numerics;

using Ringfall.Desktop.Rendering;
using Ringfall.Engine;

namespace Ringfall.Desktop.Tests;

public class ViewMathTests
{
    private static Vector3 Ndc(Vector3 enginePoint, Vector3 camPos, Quaternion camRot, bool ortho = false)
    {
        (Vector3 eye, Vector3 target, Vector3 up) = ViewMath.CameraFrame(camPos, camRot);
        Matrix4x4 view = ViewMath.View(eye, target, up);
        Matrix4x4 proj = ortho ? ViewMath.Orthographic(5, 0.5625f, 0.1f, 200) : ViewMath.Perspective(60, 0.5625f, 0.1f, 200);
        // The point goes through ToGl because the view is built in that space. System.Numerics
        // multiplies row vectors, so view * proj applies the view first.
        Vector4 clip = Vector4.Transform(new Vector4(ViewMath.ToGl(enginePoint), 1), view * proj);
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    public static TheoryData<float, float, float, bool> Poses => new()
    {
        { 0, 0, 0, false },
        { 22, 0, 0, false },
        { 10, 90, 0, false },
        { 0, 180, 0, false },
        { -35, 250, 0, false },
        { 15, 40, 90, false },
        { 0, 0, 0, true },
        { 30, 120, 0, true },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_cameras_own_right_and_up_appear_right_and_up_on_screen(float pitch, float yaw, float roll, bool ortho)
    {
        Vector3 pos = new(1, 2, -3);
        Quaternion rot = MathX.FromEuler(pitch, yaw, roll);
        // The camera looks along its own +Z, so its axes are the rotated unit vectors.
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, rot), right = Vector3.Transform(Vector3.UnitX, rot), up = Vector3.Transform(Vector3.UnitY, rot);

        // A point straight ahead must land in the centre, and one unit along the camera's right or
        // up must move it on that axis alone. The pose with roll 90 would expose a frame that took
        // world up for camera up.
        Vector3 ahead = Ndc(pos + (fwd * 6), pos, rot, ortho);
        Vector3 toRight = Ndc(pos + (fwd * 6) + right, pos, rot, ortho);
        Vector3 above = Ndc(pos + (fwd * 6) + up, pos, rot, ortho);

        Assert.Equal(0, ahead.X, 3);
        Assert.Equal(0, ahead.Y, 3);
        Assert.True(toRight.X > 0.05f && MathF.Abs(toRight.Y) < 1e-3f, $"right went to {toRight}");
        Assert.True(above.Y > 0.05f && MathF.Abs(above.X) < 1e-3f, $"up went to {above}");
    }

    [Fact]
    public void A_default_camera_sees_world_x_to_the_right_y_up_and_z_away()
    {
        Vector3 cam = new(0, 0, -10);
        Assert.True(Ndc(new Vector3(2, 0, 0), cam, Quaternion.Identity).X > 0);
        Assert.True(Ndc(new Vector3(0, 2, 0), cam, Quaternion.Identity).Y > 0);
        // Farther along +Z means deeper in the depth buffer.
        Assert.True(Ndc(new Vector3(0, 0, 5), cam, Quaternion.Identity).Z > Ndc(new Vector3(0, 0, 0), cam, Quaternion.Identity).Z);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Near_and_far_planes_map_to_the_ends_of_the_depth_range(bool ortho)
    {
        Vector3 cam = new(0, 0, -10);
        // The distances 0.1 and 200 match the planes set in Ndc, and -1 to 1 is OpenGL's depth
        // range.
        Assert.Equal(-1, Ndc(cam + new Vector3(0, 0, 0.1f), cam, Quaternion.Identity, ortho).Z, 3);
        Assert.Equal(1, Ndc(cam + new Vector3(0, 0, 200), cam, Quaternion.Identity, ortho).Z, 3);
    }

    [Fact]
    public void Raylib_matrices_are_the_transpose_so_translation_sits_in_the_last_column()
    {
        // CreateTranslation stores the offset in M41, M42 and M43; transposing moves it to M14,
        // M24 and M34.
        Matrix4x4 m = ViewMath.ToRaylib(Matrix4x4.CreateTranslation(1, 2, 3));
        Assert.Equal(new Vector3(1, 2, 3), new Vector3(m.M14, m.M24, m.M34));
    }

    /// <summary>
    /// Near is raised to at least 0.001, and far must stay beyond it: -1 and -5 become 0.001 and
    /// 0.00101, so the depth range is not empty.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 200f, 0.1f, 200f)]
    [InlineData(0f, 50f, 0.001f, 50f)]
    [InlineData(-1f, -5f, 0.001f, 0.00101f)]
    public void Clip_planes_are_kept_usable(float near, float far, float wantNear, float wantFar)
    {
        (float n, float f) = ViewMath.ClipPlanes(near, far);
        Assert.Equal(wantNear, n, 5);
        Assert.Equal(wantFar, f, 5);
    }
}
