namespace ElectricianSim.Multimeter;

/// <summary>
/// Where the needle stands for a resistance, relative to rest (0 rest, −90 full scale). The meter
/// and its drawn ohm scale both use this, so a resistor reads on the mark for its value.
/// </summary>
public static class OhmScale
{
    /// <summary>
    /// At <paramref name="ohms"/> = multiplier × centre value the needle is at half deflection.
    /// Evaluated in single precision in this order; the result may be non-finite when the
    /// centre value is 0 or the denominator vanishes, which the caller must handle.
    /// </summary>
    public static float Target(float ohms, float multiplier, float centre, float rangeOffset, float zeroAdjust) =>
        rangeOffset + (-90f * centre / (ohms / multiplier + centre) - zeroAdjust) + 3.2f;

    /// <summary>The needle target with the probes shorted on a resistance position.</summary>
    public static float Shorted(float rangeOffset, float zeroAdjust) => -87f - zeroAdjust + rangeOffset;

    /// <summary>The zero adjustment that puts shorted probes on full scale (−90) for a range offset.</summary>
    public static float ZeroedAdjust(float rangeOffset) => rangeOffset + 3f;
}
