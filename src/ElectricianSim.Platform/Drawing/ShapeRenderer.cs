using System.Numerics;

namespace ElectricianSim.Platform;

/// <summary>A filled vector shape centred on its object, for devices drawn by code.</summary>
public sealed class ShapeRenderer : Component
{
    public ShapeKind Shape = ShapeKind.Rectangle;

    /// <summary>Width and height in world units before the object's scale (a circle uses the width).</summary>
    public Vector2 Size = Vector2.One;

    public Color4 Color = Color4.White;
    public Color4 OutlineColor = Color4.Clear;
    public float OutlineWidth;

    /// <summary>Corner radius of a rounded rectangle as a share of its shorter side (0..0.5).</summary>
    public float Roundness = 0.2f;

    /// <summary>Inner radius of a ring as a share of its outer radius.</summary>
    public float InnerRatio = 0.7f;

    /// <summary>Start and end angle in degrees of a ring sector; 0 and 360 draw the whole ring.</summary>
    public float StartAngle;
    public float EndAngle = 360f;

    public int Order;
}
