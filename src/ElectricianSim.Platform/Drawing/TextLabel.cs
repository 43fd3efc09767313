namespace ElectricianSim.Platform;

/// <summary>
/// Text centred (or aligned) on its object. In the world its size is in world units; on an
/// interface element it is in design pixels and laid out in the element's rectangle.
/// </summary>
public sealed class TextLabel : Component
{
    public string Text = "";
    public float FontSize = 0.3f;
    public Color4 Color = Color4.White;
    public TextAlign Align = TextAlign.Center;
    public int Order = 10;

    /// <summary>On an interface element: one line only, cut with "…" where it does not fit the element's width.</summary>
    public bool OneLine;
}
