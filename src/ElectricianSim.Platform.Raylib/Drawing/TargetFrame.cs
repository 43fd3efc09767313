using System.Numerics;

namespace ElectricianSim.Platform.Raylib.Drawing;

/// <summary>
/// Where the design screen lands on a render target: scaled uniformly to fit, centred, with bars
/// on the sides that do not fit. Design coordinates have y upward; target pixels have y downward.
/// </summary>
public readonly record struct TargetFrame(Vector2 Design, int TargetWidth, int TargetHeight, float Scale, Vector2 Offset)
{
    public static TargetFrame Fit(Vector2 design, int targetWidth, int targetHeight)
    {
        float scale = MathF.Min(targetWidth / design.X, targetHeight / design.Y);
        if (!(scale > 0) || !float.IsFinite(scale)) scale = 1e-6f;
        var offset = new Vector2((targetWidth - design.X * scale) * 0.5f, (targetHeight - design.Y * scale) * 0.5f);
        return new TargetFrame(design, targetWidth, targetHeight, scale, offset);
    }

    /// <summary>Design point to target pixel.</summary>
    public Vector2 ToTarget(Vector2 design) =>
        new(design.X * Scale + Offset.X, (Design.Y - design.Y) * Scale + Offset.Y);

    /// <summary>Target pixel (for example the mouse) to design point.</summary>
    public Vector2 ToDesign(Vector2 target) =>
        new((target.X - Offset.X) / Scale, Design.Y - (target.Y - Offset.Y) / Scale);

    /// <summary>The map from design coordinates to target pixels.</summary>
    public Affine2 DesignToTarget => new(Scale, 0, 0, -Scale, Offset.X, Design.Y * Scale + Offset.Y);

    /// <summary>A design rectangle as a target rectangle (x, y of its top-left corner, width, height).</summary>
    public PixelRect ToTarget(ScreenRect r) =>
        new(r.X * Scale + Offset.X, (Design.Y - r.Y - r.Height) * Scale + Offset.Y, r.Width * Scale, r.Height * Scale);

    /// <summary>The part of the target that shows the design screen.</summary>
    public PixelRect Content => new(Offset.X, Offset.Y, Design.X * Scale, Design.Y * Scale);
}

/// <summary>A rectangle in target pixels, y downward from the top-left corner.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;

    public PixelRect Intersect(PixelRect o)
    {
        float x = MathF.Max(X, o.X), y = MathF.Max(Y, o.Y);
        float r = MathF.Min(Right, o.Right), b = MathF.Min(Bottom, o.Bottom);
        return new PixelRect(x, y, MathF.Max(0, r - x), MathF.Max(0, b - y));
    }
}
