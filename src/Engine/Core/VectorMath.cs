using System.Numerics;

namespace PlaySurface.Engine;

/// <summary>Vector and rotation helpers on System.Numerics types.</summary>
public static class VectorMath
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Mathf.Clamp01(t));
    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);
    public static Vector3 ToVector3(this Vector2 v, float z = 0) => new(v.X, v.Y, z);

    /// <summary>Rotation from Euler angles in degrees, applied z, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z)
        => Quaternion.CreateFromYawPitchRoll(y * Mathf.Deg2Rad, x * Mathf.Deg2Rad, z * Mathf.Deg2Rad);
    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles in degrees (0–360) of a rotation, inverse of <see cref="Euler(float,float,float)"/>.</summary>
    public static Vector3 EulerAngles(this Quaternion q)
    {
        // Pitch about x, yaw about y, roll about z for the YXZ order used above.
        float sinp = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch = MathF.Abs(sinp) >= 1 ? MathF.CopySign(MathF.PI / 2, sinp) : MathF.Asin(sinp);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        static float Wrap(float deg) { deg %= 360f; return deg < 0 ? deg + 360f : deg; }
        return new Vector3(Wrap(pitch * Mathf.Rad2Deg), Wrap(yaw * Mathf.Rad2Deg), Wrap(roll * Mathf.Rad2Deg));
    }
}
