using System.Globalization;
using ElectricianSim.Circuit;

namespace ElectricianSim.FaultRun;

/// <summary>
/// What the star-delta meter's needle shows, read off the printed scale as a trainee reads it: the
/// angle turned back into a value with the same formulas that put the needle and the face's marks
/// there. A resistance is read on the ohm scale as drawn for a zeroed meter, so a meter that was
/// not zeroed gives the wrong value the trainee saw too.
/// </summary>
public static class NeedleReading
{
    /// <summary>Beyond this many multiples of the range the ohm scale has no more marks: read as open.</summary>
    public const float OhmScaleEnd = 2000f;

    /// <summary>Below this share of full scale a linear range reads 0.</summary>
    public const float LinearRest = 0.005f;

    /// <summary>The range's name: "交流电压 1000 V", "电阻 ×10", "蜂鸣", "直流电流 50 mA".</summary>
    public static string RangeName(MeterRange range) => range.Kind switch
    {
        MeterRangeKind.AcVoltage => "交流电压 " + Number(range.Factor) + " V",
        MeterRangeKind.DcVoltage => "直流电压 " + Number(range.Factor) + " V",
        MeterRangeKind.Current => "直流电流 " + Number(range.Factor) + " mA",
        MeterRangeKind.Resistance => "电阻 ×" + (range.Factor >= 1000 ? Number(range.Factor / 1000) + "k" : Number(range.Factor)),
        MeterRangeKind.Buzzer => "蜂鸣",
        _ => "关",
    };

    /// <summary>The value the needle at <paramref name="angle"/> shows on the range.</summary>
    /// <param name="centre">The ohm scale's centre value (the controller's Canshu1).</param>
    /// <param name="beeping">The buzzer's indicator is on.</param>
    public static string Read(MeterRange range, float angle, float centre, bool beeping)
    {
        switch (range.Kind)
        {
            case MeterRangeKind.Buzzer:
                return beeping ? "响" : "不响";
            case MeterRangeKind.Resistance:
                return Ohms(range.Factor, angle, centre);
            case MeterRangeKind.AcVoltage:
            case MeterRangeKind.DcVoltage:
                return Linear(range.Factor, angle, " V");
            case MeterRangeKind.Current:
                return Linear(range.Factor, angle, " mA");
            default:
                return "—";
        }
    }

    private static string Linear(float fullScale, float angle, string unit)
    {
        // Share of full scale from the needle's deflection: rest is share 0, full scale share 1.
        float share = (MeterNeedleScale.LinearMark(0) - angle) / (MeterNeedleScale.LinearMark(0) - MeterNeedleScale.LinearMark(1));
        if (angle <= MeterNeedleScale.Pinned + 0.5f) return "超量程（>" + Number(fullScale) + unit + "）";
        if (share < LinearRest) return "0" + unit;
        // Read to the nearest fifth of a scale division (fifty divisions to full scale).
        float step = fullScale / 250f;
        return Significant(MathF.Round(share * fullScale / step) * step) + unit;
    }

    private static string Ohms(float multiplier, float angle, float centre)
    {
        // The ohm scale puts x multiples at OhmMark(x) = zero mark + span − span·c/(c + x).
        float zero = MeterNeedleScale.OhmMark(0, centre);
        float span = MeterNeedleScale.LinearMark(0) - MeterNeedleScale.LinearMark(1);
        float k = zero + span - angle;
        if (k >= span) return "0 Ω";
        if (k <= 0) return "∞";
        float multiples = centre * (span / k - 1f);
        if (multiples > OhmScaleEnd) return "∞";
        float ohms = multiples * multiplier;
        if (ohms >= 1_000_000f) return Significant(ohms / 1_000_000f) + " MΩ";
        if (ohms >= 1000f) return Significant(ohms / 1000f) + " kΩ";
        if (ohms < 0.05f) return "0 Ω";
        return Significant(ohms) + " Ω";
    }

    // As a trainee reads an analogue scale: whole units from 100, one decimal from 1, two below.
    private static string Significant(float v)
    {
        double a = Math.Abs(v);
        string format = a >= 100 ? "0" : a >= 1 ? "0.#" : "0.##";
        return v.ToString(format, CultureInfo.InvariantCulture);
    }

    private static string Number(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
