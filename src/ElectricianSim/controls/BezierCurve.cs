using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Controls;

/// <summary>
/// A probe lead's cubic Bézier curve in power form, the one implementation behind both labs' curve
/// classes. The handles are relative to their end points, so the inner control points are
/// p0 + p1 and p3 + p2. The coefficients are kept for the points they were computed for, so the
/// hundred points of one lead cost one computation.
/// </summary>
public sealed class BezierCurve
{
    /// <summary>Points closer than this count as unchanged for the coefficient cache.</summary>
    public const float SamePointDistance = 0.00001f;

    public Vector3 p0;
    public Vector3 p1;
    public Vector3 p2;
    public Vector3 p3;

    /// <summary>The points the coefficients were last computed for; all zero when the curve is made.</summary>
    public Vector3 b0;
    public Vector3 b1;
    public Vector3 b2;
    public Vector3 b3;

    /// <summary>Cubic coefficients.</summary>
    public float Ax;
    public float Ay;
    public float Az;

    /// <summary>Square coefficients.</summary>
    public float Bx;
    public float By;
    public float Bz;

    /// <summary>Linear coefficients.</summary>
    public float Cx;
    public float Cy;
    public float Cz;

    /// <summary>Starts over as if newly made from start point, start handle, end handle and end point.</summary>
    public void Remake(Vector3 v0, Vector3 v1, Vector3 v2, Vector3 v3)
    {
        b0 = b1 = b2 = b3 = Vector3.Zero;
        p0 = v0;
        p1 = v1;
        p2 = v2;
        p3 = v3;
    }

    /// <summary>The point at t: the start point at 0, the end point at 1.</summary>
    public Vector3 GetPointAtTime(float t)
    {
        CheckConstant();
        float t2 = t * t;
        float t3 = t2 * t;
        return p0 + ((new Vector3(Ax, Ay, Az) * t3 + new Vector3(Bx, By, Bz) * t2) + new Vector3(Cx, Cy, Cz) * t);
    }

    /// <summary>
    /// Puts the curve into the first vertices of a line drawer, one per step of 0.01 in t: the
    /// first one step in from the start, the hundredth on the end itself.
    /// </summary>
    public void Trace(LineDrawer line, int vertices)
    {
        for (int i = 1; i <= vertices; i++)
            line.SetPosition(i - 1, GetPointAtTime(i * 0.01f));
    }

    private void CheckConstant()
    {
        if (!Differs(p0, b0) && !Differs(p1, b1) && !Differs(p2, b2) && !Differs(p3, b3)) return;
        SetConstant();
        b0 = p0;
        b1 = p1;
        b2 = p2;
        b3 = p3;
    }

    private void SetConstant()
    {
        var q1 = p0 + p1;
        var q2 = p3 + p2;
        var c = 3f * (q1 - p0);
        var b = 3f * (q2 - q1) - c;
        var a = p3 - p0 - c - b;
        (Ax, Ay, Az) = (a.X, a.Y, a.Z);
        (Bx, By, Bz) = (b.X, b.Y, b.Z);
        (Cx, Cy, Cz) = (c.X, c.Y, c.Z);
    }

    private static bool Differs(Vector3 a, Vector3 b) =>
        Vector3.DistanceSquared(a, b) >= SamePointDistance * SamePointDistance;
}

// The two labs' names for the curve, as their lead behaviours name it.

/// <summary>A probe lead's curve of the multimeter bench: start point, start handle, end handle, end point.</summary>
public sealed class WYB_Bezier : ILeadCurve<WYB_Bezier>
{
    /// <summary>The points, the coefficients and their cache.</summary>
    public BezierCurve Curve { get; } = new();

    public WYB_Bezier(Vector3 v0, Vector3 v1, Vector3 v2, Vector3 v3) => Curve.Remake(v0, v1, v2, v3);

    public Vector3 GetPointAtTime(float t) => Curve.GetPointAtTime(t);

    static WYB_Bezier ILeadCurve<WYB_Bezier>.Make(Vector3 v0, Vector3 v1, Vector3 v2, Vector3 v3) => new(v0, v1, v2, v3);
}

/// <summary>A probe lead's curve of the star-delta board's meter: start point, start handle, end handle, end point.</summary>
public sealed class XSJQD_Bezier : ILeadCurve<XSJQD_Bezier>
{
    /// <summary>The points, the coefficients and their cache.</summary>
    public BezierCurve Curve { get; } = new();

    public XSJQD_Bezier(Vector3 v0, Vector3 v1, Vector3 v2, Vector3 v3) => Curve.Remake(v0, v1, v2, v3);

    public Vector3 GetPointAtTime(float t) => Curve.GetPointAtTime(t);

    static XSJQD_Bezier ILeadCurve<XSJQD_Bezier>.Make(Vector3 v0, Vector3 v1, Vector3 v2, Vector3 v3) => new(v0, v1, v2, v3);
}
