namespace ElectricianSim.Platform;

public enum AnimatedProperty
{
    /// <summary>Local position (x, y, z).</summary>
    Position,
    /// <summary>Local Euler angles (x, y, z) in degrees.</summary>
    Rotation,
    /// <summary>Local scale (x, y, z).</summary>
    Scale,
    /// <summary>Colour (r, g, b, a) of the object's picture, shape, image or text.</summary>
    Color,
    /// <summary>Active flag: a value above 0.5 is active. Steps, never blends.</summary>
    Active,
    /// <summary>Anchored position (x, y) of an interface element.</summary>
    AnchoredPosition,
}
