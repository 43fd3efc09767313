using System.Numerics;

namespace ElectricianSim.Controls;

/// <summary>
/// A cubic Bézier curve in power form, for the probe leads of both labs. The start and end handles
/// are relative to their end points, so the inner control points are start + startHandle and
/// end + endHandle.
/// </summary>
internal static class BezierMath
{
    /// <summary>Points closer than this count as unchanged for the coefficient cache.</summary>
    public const float SamePointDistance = 0.00001f;

    public static bool Differs(Vector3 a, Vector3 b) =>
        Vector3.DistanceSquared(a, b) >= SamePointDistance * SamePointDistance;

    public static bool AnyDiffers(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3,
        Vector3 b0, Vector3 b1, Vector3 b2, Vector3 b3) =>
        Differs(p0, b0) || Differs(p1, b1) || Differs(p2, b2) || Differs(p3, b3);

    /// <summary>Cubic (a), square (b) and linear (c) coefficients.</summary>
    public static void Coefficients(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3,
        out Vector3 a, out Vector3 b, out Vector3 c)
    {
        var q1 = p0 + p1;
        var q2 = p3 + p2;
        c = 3f * (q1 - p0);
        b = 3f * (q2 - q1) - c;
        a = p3 - p0 - c - b;
    }

    public static Vector3 Point(Vector3 p0, Vector3 a, Vector3 b, Vector3 c, float t)
    {
        float t2 = t * t;
        float t3 = t2 * t;
        return p0 + ((a * t3 + b * t2) + c * t);
    }
}
