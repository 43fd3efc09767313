using System.Numerics;

namespace ElectricianSim.Platform;

/// <summary>Draws a picture in the world, centred on its object, tinted by a colour with opacity.</summary>
public sealed class PictureRenderer : Component
{
    private Picture? _picture;
    private Color4 _color = Color4.White;
    private Vector2 _size = Vector2.One;
    private int _order;

    public Picture? Picture { get => _picture; set => SetShown(ref _picture, value); }
    public Color4 Color { get => _color; set => SetShown(ref _color, value); }

    /// <summary>Size in world units before the object's scale.</summary>
    public Vector2 Size { get => _size; set => SetShown(ref _size, value); }

    /// <summary>Among drawables at the same depth, higher orders draw later (on top).</summary>
    public int Order { get => _order; set => SetShown(ref _order, value); }
}
