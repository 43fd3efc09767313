namespace ElectricianSim.Platform;

/// <summary>An image filling its interface element: a picture, or a plain or rounded panel.</summary>
public sealed class UiImage : Component
{
    public Picture? Picture;
    public Color4 Color = Color4.White;

    /// <summary>Corner radius in design pixels for plain panels.</summary>
    public float CornerRadius;

    public Color4 OutlineColor = Color4.Clear;
    public float OutlineWidth;
}
