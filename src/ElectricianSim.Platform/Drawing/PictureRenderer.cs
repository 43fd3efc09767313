using System.Numerics;

namespace ElectricianSim.Platform;

/// <summary>Draws a picture in the world, centred on its object, tinted by a colour with opacity.</summary>
public sealed class PictureRenderer : Component
{
    public Picture? Picture;
    public Color4 Color = Color4.White;

    /// <summary>Size in world units before the object's scale.</summary>
    public Vector2 Size = Vector2.One;

    /// <summary>Among drawables at the same depth, higher orders draw later (on top).</summary>
    public int Order;
}
