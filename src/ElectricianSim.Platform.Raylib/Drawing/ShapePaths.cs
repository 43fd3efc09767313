using System.Numerics;

namespace ElectricianSim.Platform.Raylib.Drawing;

/// <summary>Outlines of shapes as point lists, fine enough for their size on the target.</summary>
internal static class ShapePaths
{
    public const int MaxArcSegments = 256;

    public const int MaxCornerSegments = 64;

    /// <summary>Room for the longest path here: a full arc, or a rounded rectangle.</summary>
    public const int MaxPoints = 4 * (MaxCornerSegments + 1) + MaxArcSegments + 8;

    /// <summary>Segments for an arc whose chords stay within a quarter pixel of the true curve.</summary>
    public static int Segments(float radiusPixels, float sweepRadians, int minimum = 2)
    {
        if (!(radiusPixels > 0.5f)) return minimum;
        float step = 2f * MathF.Acos(1f - MathF.Min(1f, 0.25f / radiusPixels));
        int n = (int)MathF.Ceiling(MathF.Abs(sweepRadians) / MathF.Max(step, 1e-3f));
        return Math.Clamp(n, minimum, MaxArcSegments);
    }

    /// <summary>Points along an arc from a0 to a1 (radians, counter-clockwise with y up): segments + 1 points.</summary>
    public static int Arc(Span<Vector2> dst, Vector2 centre, float radius, float a0, float a1, int segments)
    {
        for (int i = 0; i <= segments; i++)
        {
            float a = a0 + (a1 - a0) * i / segments;
            dst[i] = new Vector2(centre.X + MathF.Cos(a) * radius, centre.Y + MathF.Sin(a) * radius);
        }
        return segments + 1;
    }

    /// <summary>
    /// A rectangle centred on the origin with rounded corners, counter-clockwise from the right edge.
    /// The same corner segment count gives the same number of points for any size, so an outline
    /// can join an outer and an inner path point by point.
    /// </summary>
    public static int RoundedRect(Span<Vector2> dst, float halfWidth, float halfHeight, float radius, int cornerSegments)
    {
        radius = Math.Clamp(radius, 0, MathF.Max(0, MathF.Min(halfWidth, halfHeight)));
        cornerSegments = Math.Clamp(cornerSegments, 1, MaxCornerSegments);
        float ix = halfWidth - radius, iy = halfHeight - radius;
        int n = 0;
        n += Arc(dst[n..], new Vector2(ix, iy), radius, 0, MathF.PI / 2, cornerSegments);
        n += Arc(dst[n..], new Vector2(-ix, iy), radius, MathF.PI / 2, MathF.PI, cornerSegments);
        n += Arc(dst[n..], new Vector2(-ix, -iy), radius, MathF.PI, 1.5f * MathF.PI, cornerSegments);
        n += Arc(dst[n..], new Vector2(ix, -iy), radius, 1.5f * MathF.PI, 2 * MathF.PI, cornerSegments);
        return n;
    }

    /// <summary>The triangle a shape of this size draws: apex up, base down.</summary>
    public static void Triangle(Span<Vector2> dst, float halfWidth, float halfHeight)
    {
        dst[0] = new Vector2(0, halfHeight);
        dst[1] = new Vector2(-halfWidth, -halfHeight);
        dst[2] = new Vector2(halfWidth, -halfHeight);
    }

    /// <summary>The triangle moved inward by a distance on every side (shrunk about its incentre).</summary>
    public static void InsetTriangle(ReadOnlySpan<Vector2> t, Span<Vector2> dst, float inset)
    {
        float a = Vector2.Distance(t[1], t[2]), b = Vector2.Distance(t[0], t[2]), c = Vector2.Distance(t[0], t[1]);
        float perimeter = a + b + c;
        if (perimeter <= 0) { t.CopyTo(dst); return; }
        var incentre = (a * t[0] + b * t[1] + c * t[2]) / perimeter;
        float area = MathF.Abs((t[1].X - t[0].X) * (t[2].Y - t[0].Y) - (t[2].X - t[0].X) * (t[1].Y - t[0].Y)) / 2;
        float inradius = 2 * area / perimeter;
        float k = inradius > 0 ? MathF.Max(0, (inradius - inset) / inradius) : 0;
        for (int i = 0; i < 3; i++) dst[i] = incentre + (t[i] - incentre) * k;
    }
}
