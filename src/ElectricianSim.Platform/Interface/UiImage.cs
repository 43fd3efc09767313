namespace ElectricianSim.Platform;

/// <summary>An image filling its interface element: a picture, or a plain or rounded panel.</summary>
public sealed class UiImage : Component
{
    private Picture? _picture;
    private Color4 _color = Color4.White, _outlineColor = Color4.Clear;
    private float _cornerRadius, _outlineWidth;

    public Picture? Picture { get => _picture; set => SetShown(ref _picture, value); }
    public Color4 Color { get => _color; set => SetShown(ref _color, value); }

    /// <summary>Corner radius in design pixels for plain panels.</summary>
    public float CornerRadius { get => _cornerRadius; set => SetShown(ref _cornerRadius, value); }

    public Color4 OutlineColor { get => _outlineColor; set => SetShown(ref _outlineColor, value); }
    public float OutlineWidth { get => _outlineWidth; set => SetShown(ref _outlineWidth, value); }
}
