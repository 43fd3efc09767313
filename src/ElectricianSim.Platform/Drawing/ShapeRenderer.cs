using System.Numerics;

namespace ElectricianSim.Platform;

/// <summary>A filled vector shape centred on its object, for devices drawn by code.</summary>
public sealed class ShapeRenderer : Component
{
    private ShapeKind _shape = ShapeKind.Rectangle;
    private Vector2 _size = Vector2.One;
    private Color4 _color = Color4.White, _outlineColor = Color4.Clear;
    private float _outlineWidth, _roundness = 0.2f, _innerRatio = 0.7f, _startAngle, _endAngle = 360f;
    private int _order;

    public ShapeKind Shape { get => _shape; set => SetShown(ref _shape, value); }

    /// <summary>Width and height in world units before the object's scale (a circle uses the width).</summary>
    public Vector2 Size { get => _size; set => SetShown(ref _size, value); }

    public Color4 Color { get => _color; set => SetShown(ref _color, value); }
    public Color4 OutlineColor { get => _outlineColor; set => SetShown(ref _outlineColor, value); }
    public float OutlineWidth { get => _outlineWidth; set => SetShown(ref _outlineWidth, value); }

    /// <summary>Corner radius of a rounded rectangle as a share of its shorter side (0..0.5).</summary>
    public float Roundness { get => _roundness; set => SetShown(ref _roundness, value); }

    /// <summary>Inner radius of a ring as a share of its outer radius.</summary>
    public float InnerRatio { get => _innerRatio; set => SetShown(ref _innerRatio, value); }

    /// <summary>Start and end angle in degrees of a ring sector; 0 and 360 draw the whole ring.</summary>
    public float StartAngle { get => _startAngle; set => SetShown(ref _startAngle, value); }
    public float EndAngle { get => _endAngle; set => SetShown(ref _endAngle, value); }

    public int Order { get => _order; set => SetShown(ref _order, value); }
}
