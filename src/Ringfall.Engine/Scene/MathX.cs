using System.Numerics;

namespace Ringfall.Engine;

/// <summary>Small math helpers the engine types share.</summary>
public static class MathX
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation from angles in degrees: Z first, then X, then Y.</summary>
    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Angles in degrees (each in [0, 360)) that <see cref="FromEuler(Vector3)"/> turns back into <paramref name="q"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        float sinPitch = 2f * ((q.W * q.X) - (q.Y * q.Z));
        float yawSin = 2f * ((q.W * q.Y) + (q.X * q.Z)), yawCos = 1f - (2f * ((q.X * q.X) + (q.Y * q.Y)));
        // The cosine of the pitch from the other terms keeps steep pitches exact where an arcsine cannot.
        float cosPitchSq = (yawSin * yawSin) + (yawCos * yawCos);
        float pitch = MathF.Atan2(sinPitch, MathF.Sqrt(cosPitchSq));
        float yaw, roll;
        if (cosPitchSq < 1e-8f)
        {
            // Looking straight up or down, yaw and roll turn about the same axis: put it all in yaw.
            yaw = MathF.Atan2(2f * ((q.W * q.Y) - (q.X * q.Z)), 1f - (2f * ((q.Y * q.Y) + (q.Z * q.Z))));
            roll = 0f;
        }
        else
        {
            yaw = MathF.Atan2(yawSin, yawCos);
            roll = MathF.Atan2(2f * ((q.W * q.Z) + (q.X * q.Y)), 1f - (2f * ((q.X * q.X) + (q.Z * q.Z))));
        }
        return new Vector3(Wrap360(pitch * Rad2Deg), Wrap360(yaw * Rad2Deg), Wrap360(roll * Rad2Deg));
    }

    public static float Wrap360(float degrees)
    {
        float r = degrees % 360f;
        return r < 0 ? r + 360f : r;
    }

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

    public static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    /// <summary>Unclamped-to-[0,1] blend of two vectors, clamped the way a follow camera expects.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));

    /// <summary>Nearest integer, halves to even.</summary>
    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);
}
