using ElectricianSim.Circuit;
using ElectricianSim.Lab;
using ElectricianSim.Platform;

namespace ElectricianSim.FaultRun;

/// <summary>
/// The one rule for a fault found, which the measurement log, the practice score and the exam
/// sheet all go by: a settled reading finds a fault when what the needle shows differs from what
/// the board would show across the same two points with that fault put right and everything else
/// as it stands (the supply, the buttons held, the contactors in, the terminals opened). The
/// board can tell, since its live network solves the sound board beside the faulty one. A reading
/// that cannot show the fault (Ω across an open pole whose contactor is out: ∞ either way) finds
/// nothing, wherever the probes are.
/// </summary>
/// <remarks>
/// With two faults in the board each is compared with the board less that one fault, so a
/// reading that only shows the other fault does not find this one. Only the ranges the board's
/// network reads count: AC voltage, resistance and the buzzer.
/// </remarks>
public static class FaultFinding
{
    /// <summary>
    /// Two needle positions a trainee reads as different values: one division of the 50 on the
    /// scale. Closer than that, the sound board would have shown the same reading.
    /// </summary>
    public const float DifferDegrees = 90f / 50f;

    /// <summary>
    /// Whether the reading now on the meter, the probes on <paramref name="black"/> and
    /// <paramref name="red"/>, shows the fault whose cubes are <paramref name="fault"/>.
    /// </summary>
    public static bool Shows(XSJQD_ASS meter, BoardNetwork network, SceneObject black, SceneObject red, IReadOnlyList<SceneObject> fault)
    {
        if (fault.Count == 0) return false;
        var range = MeterRanges.At(meter.DangWei);
        switch (range.Kind)
        {
            case MeterRangeKind.AcVoltage:
            {
                // What the needle shows: the voltage the meter's input resistance takes, on both boards.
                float shown = VoltsAngle(network.MeterVolts(black, red, range.Factor), range.Factor);
                float sound = VoltsAngle(network.MeterVoltsIfSound(black, red, range.Factor, fault), range.Factor);
                return MathF.Abs(shown - sound) > DifferDegrees;
            }
            case MeterRangeKind.Resistance:
            {
                float ohms = network.OhmsIfSound(black, red, fault);
                if (float.IsNaN(ohms)) return false;
                float shown = OhmsAngle(meter, range, meter.XXX);
                float sound = OhmsAngle(meter, range, float.IsPositiveInfinity(ohms) ? MeterNeedleScale.OpenOhms : ohms);
                return MathF.Abs(shown - sound) > DifferDegrees;
            }
            case MeterRangeKind.Buzzer:
            {
                float ohms = network.OhmsIfSound(black, red, fault);
                if (float.IsNaN(ohms)) return false;
                bool beeps = meter.Didi != null && meter.Didi.ActiveInHierarchy;
                return beeps != (ohms == 0);
            }
            default:
                return false;
        }
    }

    private static float VoltsAngle(float volts, float fullScale) =>
        MeterNeedleScale.Clamp(volts > 0 ? MeterNeedleScale.Linear(volts, fullScale) : MeterNeedleScale.Rest);

    private static float OhmsAngle(XSJQD_ASS meter, MeterRange range, float ohms) =>
        MeterNeedleScale.Clamp(MeterNeedleScale.Ohms(ohms, range.Factor, meter.Canshu1, range.ZeroOffset, meter.Tiaoling));
}
