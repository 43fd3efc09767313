namespace ElectricianSim.Platform;

/// <summary>Marks a root of the screen interface; it covers the whole design screen.</summary>
public sealed class Canvas : Component
{
    private int _order;

    /// <summary>Canvases draw in ascending order, after the world.</summary>
    public int Order { get => _order; set => SetShown(ref _order, value); }
}
