/*
 * Converts between Euler angles in degrees and quaternions. ToEuler undoes the multiplication
 * order of FromEuler, so the two must change together, and it passes its results through
 * Normalize: -30 comes back as 330.
 */
using System.Numerics;

namespace ElectricianSim.Platform;

/// <summary>Degree helpers. Euler angles apply z first, then x, then y.</summary>
public static class Angles
{
    public const float DegToRad = MathF.PI / 180f;
    public const float RadToDeg = 180f / MathF.PI;

    /// <summary>Brings an angle into [0, 360).</summary>
    public static float Normalize(float degrees)
    {
        if (degrees >= 0f && degrees < 360f) return degrees;
        // The remainder keeps the sign of the dividend: -30 stays -30 and needs the added turn,
        // while 725 gives 5.
        float r = degrees % 360f;
        if (r < 0f) r += 360f;
        // -1e-6 % 360 + 360 rounds to 360 in single precision.
        return r >= 360f ? 0f : r;
    }

    public static Quaternion FromEuler(Vector3 euler)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, euler.X * DegToRad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, euler.Y * DegToRad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, euler.Z * DegToRad);
        // The rightmost factor acts first, hence z, x, y.
        return qy * qx * qz;
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        // Near x = ±90 the y and z turns share one axis, so y takes the whole turn and z is 0.
        // This also keeps Asin within its domain when rounding pushes sinX past 1.
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(90f, sinX);
            y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * RadToDeg;
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX) * RadToDeg;
            y = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y)) * RadToDeg;
            z = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z)) * RadToDeg;
        }
        return new Vector3(Normalize(x), Normalize(y), Normalize(z));
    }
}
