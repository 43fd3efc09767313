namespace ElectricianSim.Circuit;

/// <summary>What a position of the star-delta meter's range dial measures.</summary>
public enum MeterRangeKind
{
    /// <summary>Not a position of the dial (24 and beyond): nothing is evaluated.</summary>
    None,
    Off,
    AcVoltage,
    Resistance,
    Buzzer,
    Current,
    DcVoltage,
}

/// <summary>One position of the range dial.</summary>
/// <param name="Factor">Full-scale value, or the ohm multiplier of a resistance range.</param>
/// <param name="ZeroOffset">The resistance range's own zero offset in degrees; 0 elsewhere.</param>
/// <param name="RestFirst">The target goes to rest before the reading, so a pair without a table entry rests.</param>
public readonly record struct MeterRange(MeterRangeKind Kind, float Factor, float ZeroOffset = 0f, bool RestFirst = false);

/// <summary>
/// The star-delta meter's range dial: 24 positions 15° apart. The meter evaluates the position the
/// dial stands on; a drawn dial can label its positions from the same table.
/// </summary>
public static class MeterRanges
{
    public const float DegreesPerPosition = 15f;

    /// <summary>The position printed "OFF", where the dial rests when the meter is put away.</summary>
    public const int OffPosition = 0;

    private static readonly MeterRange Off = new(MeterRangeKind.Off, 0f);
    private static readonly MeterRange NoRange = new(MeterRangeKind.None, 0f);

    private static readonly MeterRange[] Positions =
    {
        Off,                                            // 0
        new(MeterRangeKind.AcVoltage, 1000f),           // 1
        new(MeterRangeKind.AcVoltage, 250f),            // 2
        new(MeterRangeKind.AcVoltage, 50f),             // 3
        new(MeterRangeKind.AcVoltage, 10f),             // 4
        Off,                                            // 5
        Off,                                            // 6
        new(MeterRangeKind.Resistance, 10000f, 1f),     // 7  ×10k
        new(MeterRangeKind.Resistance, 1000f, 4f),      // 8  ×1k
        new(MeterRangeKind.Resistance, 100f, 6f),       // 9  ×100
        new(MeterRangeKind.Resistance, 10f, 2f),        // 10 ×10
        new(MeterRangeKind.Resistance, 1f, 5f),         // 11 ×1
        new(MeterRangeKind.Buzzer, 0f),                 // 12
        Off,                                            // 13
        Off,                                            // 14
        new(MeterRangeKind.Current, 500f),              // 15
        new(MeterRangeKind.Current, 50f),               // 16
        new(MeterRangeKind.Current, 2.5f, 0f, true),    // 17
        new(MeterRangeKind.DcVoltage, 0.1f, 0f, true),  // 18
        new(MeterRangeKind.DcVoltage, 2.5f),            // 19
        new(MeterRangeKind.DcVoltage, 10f),             // 20
        new(MeterRangeKind.DcVoltage, 50f),             // 21
        new(MeterRangeKind.DcVoltage, 250f),            // 22
        new(MeterRangeKind.DcVoltage, 1000f),           // 23
    };

    /// <summary>Number of dial positions that measure or switch off (0 to 23).</summary>
    public static int Count => Positions.Length;

    /// <summary>The position for a dial angle in [0, 360): angle ÷ 15, halves to the even neighbour.</summary>
    public static int Position(float dialAngle) =>
        (int)MathF.Round(dialAngle / DegreesPerPosition, MidpointRounding.ToEven);

    /// <summary>The range of a position; kind None for 24 and anything outside the dial.</summary>
    public static MeterRange At(int position) =>
        position >= 0 && position < Positions.Length ? Positions[position] : NoRange;
}
