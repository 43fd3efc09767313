/*
 * Holds a cubic curve by its points and works out the coefficients only when a position is asked
 * for. Remake just stores points; GetPointAtTime first refreshes the coefficients if a point has
 * moved, then evaluates the polynomial.
 */
using System.Numerics;

namespace ElectricianSim.Controls;

/// <summary>A probe lead's curve: start point, start handle, end handle, end point.</summary>
public sealed class XSJQD_Bezier : ILeadCurve<XSJQD_Bezier>
{
    public Vector3 p0;
    /// <summary>
    /// Relative to p0, as p2 is to p3.
    /// </summary>
    public Vector3 p1;
    public Vector3 p2;
    public Vector3 p3;

    /// <summary>
    /// The points the coefficients were last computed from, compared with p0 to p3 to detect a
    /// change.
    /// </summary>
    public Vector3 b0;
    public Vector3 b1;
    public Vector3 b2;
    public Vector3 b3;

    public float Ax;
    public float Ay;
    public float Az;

    public float Bx;
    public float By;
    public float Bz;

    public float Cx;
    public float Cy;
    public float Cz;

    public XSJQD_Bezier(Vector3 v0, Vector3 v1, Vector3 v2, Vector3 v3) => Remake(v0, v1, v2, v3);

    /// <summary>
    /// t runs from 0 at p0 to 1 at p3 and is not clamped.
    /// </summary>
    public Vector3 GetPointAtTime(float t)
    {
        CheckConstant();
        return BezierMath.Point(p0, new Vector3(Ax, Ay, Az), new Vector3(Bx, By, Bz), new Vector3(Cx, Cy, Cz), t);
    }

    /// <summary>Starts over as if newly made from these points; lets the lead drawer keep one curve.</summary>
    internal void Remake(Vector3 v0, Vector3 v1, Vector3 v2, Vector3 v3)
    {
        b0 = b1 = b2 = b3 = Vector3.Zero;
        p0 = v0;
        p1 = v1;
        p2 = v2;
        p3 = v3;
    }

    static XSJQD_Bezier ILeadCurve<XSJQD_Bezier>.Make(Vector3 v0, Vector3 v1, Vector3 v2, Vector3 v3) => new(v0, v1, v2, v3);

    void ILeadCurve<XSJQD_Bezier>.Remake(Vector3 v0, Vector3 v1, Vector3 v2, Vector3 v3) => Remake(v0, v1, v2, v3);

    private void CheckConstant()
    {
        if (!BezierMath.AnyDiffers(p0, p1, p2, p3, b0, b1, b2, b3)) return;
        SetConstant();
        // Copied only after computing, so further calls with unmoved points skip the work.
        b0 = p0;
        b1 = p1;
        b2 = p2;
        b3 = p3;
    }

    private void SetConstant()
    {
        // For x values 0, 1, 1, 4 the inner points are 1 and 5, giving c = 3, b = 9, a = −8; at t
        // = 1 they sum to 4, the end.
        BezierMath.Coefficients(p0, p1, p2, p3, out var a, out var b, out var c);
        (Ax, Ay, Az) = (a.X, a.Y, a.Z);
        (Bx, By, Bz) = (b.X, b.Y, b.Z);
        (Cx, Cy, Cz) = (c.X, c.Y, c.Z);
    }
}
