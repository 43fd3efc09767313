using System.Numerics;

namespace ElectricianSim.Platform.Raylib.Drawing;

/// <summary>A 2D affine map: x' = A·x + C·y + Tx, y' = B·x + D·y + Ty.</summary>
public readonly record struct Affine2(float A, float B, float C, float D, float Tx, float Ty)
{
    public static readonly Affine2 Identity = new(1, 0, 0, 1, 0, 0);

    public Vector2 Apply(Vector2 p) => new(A * p.X + C * p.Y + Tx, B * p.X + D * p.Y + Ty);

    public Vector2 ApplyVector(Vector2 v) => new(A * v.X + C * v.Y, B * v.X + D * v.Y);

    /// <summary>This map after another: (this ∘ first)(p) = this(first(p)).</summary>
    public Affine2 After(in Affine2 first) => new(
        A * first.A + C * first.B,
        B * first.A + D * first.B,
        A * first.C + C * first.D,
        B * first.C + D * first.D,
        A * first.Tx + C * first.Ty + Tx,
        B * first.Tx + D * first.Ty + Ty);

    /// <summary>The geometric mean of the axis scales: how many output units one input unit is, on average.</summary>
    public float Scale => MathF.Sqrt(MathF.Abs(A * D - B * C));

    public static Affine2 Translation(float x, float y) => new(1, 0, 0, 1, x, y);

    public static Affine2 Scaling(float sx, float sy) => new(sx, 0, 0, sy, 0, 0);

    /// <summary>The x–y part of a world matrix (row-vector convention of System.Numerics).</summary>
    public static Affine2 FromWorld(in Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);

    /// <summary>The affine map through three images: of the origin, of (1, 0) and of (0, 1).</summary>
    public static Affine2 FromBasis(Vector2 origin, Vector2 unitX, Vector2 unitY) =>
        new(unitX.X - origin.X, unitX.Y - origin.Y, unitY.X - origin.X, unitY.Y - origin.Y, origin.X, origin.Y);
}
