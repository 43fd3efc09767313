using ElectricianSim.Circuit;
using ElectricianSim.Controls;
using ElectricianSim.Platform;

namespace ElectricianSim.Devices;

/// <summary>
/// Prints the star-delta meter's range names around its dial when the scene starts, from the
/// meter's own range table: each name stands where the dial's mark points on that position, so
/// the name the trainee reads is the range the meter measures, and a click on it turns the dial there.
/// </summary>
public sealed class BoardRangeDial : Behaviour
{
    /// <summary>The dial, its mark and the sizes of what is printed, under the names the scene gives them.</summary>
    [Part] public readonly DialLabels Printing = new() { Radius = 1.4f, TickFrom = 1f, TickTo = 1.12f, GroupRadius = 1.8f, FontSize = 0.15f, Order = 44 };

    public Color4 AcColor = new(0.91f, 0.77f, 0.28f);
    public Color4 OhmColor = new(0.5f, 0.82f, 0.94f);
    public Color4 CurrentColor = new(0.94f, 0.54f, 0.54f);
    public Color4 DcColor = new(0.95f, 0.95f, 0.95f);
    public Color4 OffColor = new(0.6f, 0.63f, 0.66f);

    protected override void SceneStart() => Printing.Print(this, print =>
    {
        var groups = new Dictionary<MeterRangeKind, (float Sum, int Count)>();
        for (int p = 0; p < MeterRanges.Count; p++)
        {
            var range = MeterRanges.At(p);
            var colour = ColourOf(range.Kind);
            print.Tick(p * MeterRanges.DegreesPerPosition, colour, 0.025f);
            var name = NameOf(range, p);
            if (name.Length > 0) print.Name(p, MeterRanges.DegreesPerPosition, name, colour);
            if (range.Kind is MeterRangeKind.Off or MeterRangeKind.Buzzer) continue;
            var g = groups.GetValueOrDefault(range.Kind);
            groups[range.Kind] = (g.Sum + p, g.Count + 1);
        }
        foreach (var (kind, g) in groups)
            print.Group("DangWeiZu" + kind, g.Sum / g.Count * MeterRanges.DegreesPerPosition, GroupName(kind), ColourOf(kind));
    });

    /// <summary>The name printed at a position: the full-scale value, the ohm multiplier, or the position's use.</summary>
    public static string NameOf(MeterRange range, int position) => range.Kind switch
    {
        MeterRangeKind.Off => position == 0 ? "OFF" : "",
        MeterRangeKind.Resistance => "×" + Multiplier(range.Factor),
        MeterRangeKind.Buzzer => "蜂鸣",
        MeterRangeKind.None => "",
        _ => FaceMarks.Number(range.Factor),
    };

    private static string GroupName(MeterRangeKind kind) => kind switch
    {
        MeterRangeKind.AcVoltage => "V~",
        MeterRangeKind.Resistance => "Ω",
        MeterRangeKind.Current => "mA",
        MeterRangeKind.DcVoltage => "V—",
        _ => "",
    };

    private Color4 ColourOf(MeterRangeKind kind) => kind switch
    {
        MeterRangeKind.AcVoltage => AcColor,
        MeterRangeKind.Resistance or MeterRangeKind.Buzzer => OhmColor,
        MeterRangeKind.Current => CurrentColor,
        MeterRangeKind.DcVoltage => DcColor,
        _ => OffColor,
    };

    /// <summary>
    /// From 1000 up the factor is shortened: 10000 becomes 10 followed by "k", while 100 stays as
    /// it is.
    /// </summary>
    private static string Multiplier(float f) => f >= 1000 ? FaceMarks.Number(f / 1000) + "k" : FaceMarks.Number(f);
}
