namespace ElectricianSim.Circuit;

/// <summary>
/// Where the star-delta meter's needle stands, as a local z angle in degrees: 360 (the same as 0)
/// is rest at the start of the scale, the needle deflects toward smaller angles and 270 is full
/// scale. The meter's readings and a drawn face both take their angles from here, so a mark on the
/// face is where the needle stops for that value.
/// </summary>
public static class MeterNeedleScale
{
    /// <summary>The target of a meter reading nothing.</summary>
    public const float Rest = 359.9f;

    /// <summary>Full-scale deflection.</summary>
    public const float FullScale = 270f;

    /// <summary>The needle never goes below this: far beyond full scale it rests pinned here.</summary>
    public const float Pinned = 265f;

    /// <summary>The needle never goes above this, just short of the start of the scale.</summary>
    public const float Stop = 359.99f;

    /// <summary>Smoothing time of the needle's movement, in seconds.</summary>
    public const float SmoothTime = 0.5f;

    /// <summary>The resistance the meter reads for an open circuit, in ohms.</summary>
    public const float OpenOhms = 10000000f;

    /// <summary>Extra angle of the resistance scale, in degrees.</summary>
    public const float OhmOffset = 3.2f;

    /// <summary>A value on a linear range of the given full-scale value.</summary>
    public static float Linear(float value, float fullScale) => 360f - 90f * value / fullScale;

    /// <summary>The reverse deflection of a value read with the probes the wrong way round.</summary>
    public static float Reversed(float value, float fullScale) => 90f * value / fullScale;

    /// <summary>
    /// A resistance on a resistance range: at multiplier × centre ohms the needle stands at
    /// mid-scale. Evaluated in single precision in this order.
    /// </summary>
    public static float Ohms(float ohms, float multiplier, float centre, float rangeOffset, float zeroAdjust) =>
        rangeOffset + (360f - 90f * centre / (centre + ohms / multiplier) - zeroAdjust) + OhmOffset;

    /// <summary>The target with the probe tips held together on a resistance range.</summary>
    public static float Shorted(float rangeOffset, float zeroAdjust) => 273f - zeroAdjust + rangeOffset;

    /// <summary>The zero adjustment that puts shorted probes exactly on full scale for a range offset.</summary>
    public static float ZeroedAdjust(float rangeOffset) => rangeOffset + 3f;

    /// <summary>
    /// Where the resistance scale of a face marks a value in multiples of the range's multiplier:
    /// the needle's angle for that resistance once the ohm zero knob has been set for the range.
    /// Every range gives the same angle, as its own offset cancels against the zeroing.
    /// </summary>
    public static float OhmMark(float multiples, float centre) => Ohms(multiples, 1f, centre, 0f, ZeroedAdjust(0f));

    /// <summary>Where the linear scale of a face marks a share of full scale (0 to 1).</summary>
    public static float LinearMark(float share) => Linear(share, 1f);

    /// <summary>The needle's angle held within its stops.</summary>
    public static float Clamp(float angle) => angle < Pinned ? Pinned : angle > Stop ? Stop : angle;

    /// <summary>
    /// A target a reading may hand to the needle. A range factor of 0 (the buzzer position) turns a
    /// deflection into an infinity: beyond full scale pins the needle, beyond rest sends it to its
    /// stop, and a result that is no number at all leaves the previous target. The needle's
    /// smoothing velocity is only finite while its target is.
    /// </summary>
    public static float Usable(float target, float previous)
    {
        if (float.IsFinite(target)) return target;
        if (float.IsNaN(target)) return previous;
        return target < 0 ? Pinned : Stop;
    }
}
