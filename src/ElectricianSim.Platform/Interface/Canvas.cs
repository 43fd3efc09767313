namespace ElectricianSim.Platform;

/// <summary>Marks a root of the screen interface; it covers the whole design screen.</summary>
public sealed class Canvas : Component
{
    /// <summary>Canvases draw in ascending order, after the world.</summary>
    public int Order;
}
