using System.Numerics;

namespace Lumen;

/// <summary>Small math helpers over System.Numerics shared by the engine.</summary>
public static class MathEx
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation from Euler degrees, applied Z first, then X, then Y.</summary>
    public static Quaternion FromEulerDegrees(Vector3 euler) =>
        Quaternion.CreateFromYawPitchRoll(euler.Y * Deg2Rad, euler.X * Deg2Rad, euler.Z * Deg2Rad);

    /// <summary>
    /// Euler degrees (each in 0..360) of a rotation, in the order of <see cref="FromEulerDegrees"/>. At the poles
    /// (X at ±90°) yaw and roll turn about the same axis; the whole turn is then given to Y and Z is 0.
    /// </summary>
    public static Vector3 ToEulerDegrees(Quaternion q)
    {
        // Double precision keeps the angles accurate right up to the poles, where the float terms cancel.
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        var n = Math.Sqrt(x * x + y * y + z * z + w * w);
        if (n < 1e-12) return Vector3.Zero;
        x /= n; y /= n; z /= n; w /= n;
        // With R = Rz · Rx · Ry (row vectors): sin(pitch) = 2(wx − yz).
        var sinPitch = 2.0 * (w * x - y * z);
        double pitch, yaw, roll;
        if (Math.Abs(sinPitch) >= 1.0 - 1e-9)
        {
            pitch = Math.CopySign(Math.PI / 2.0, sinPitch);
            yaw = Math.Atan2(-2.0 * (x * z - w * y), 1.0 - 2.0 * (y * y + z * z));
            roll = 0.0;
        }
        else
        {
            var m13 = 2.0 * (x * z + w * y);
            var m33 = 1.0 - 2.0 * (x * x + y * y);
            // atan2 against cos(pitch) rather than asin: asin loses half its digits near the poles.
            pitch = Math.Atan2(sinPitch, Math.Sqrt(m13 * m13 + m33 * m33));
            yaw = Math.Atan2(m13, m33);
            roll = Math.Atan2(2.0 * (x * y + w * z), 1.0 - 2.0 * (x * x + z * z));
        }
        const double toDeg = 180.0 / Math.PI;
        return new Vector3(Wrap360((float)(pitch * toDeg)), Wrap360((float)(yaw * toDeg)), Wrap360((float)(roll * toDeg)));
    }

    public static float Wrap360(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0) d += 360f;
        return d >= 359.9995f ? 0f : d;
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Math.Clamp((v - a) / (b - a), 0f, 1f);

    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);
}
