/*
 * Walks the meter's range table once at scene start, drawing a tick and, where there is one, a
 * clickable name at each position, while summing the positions of each range kind. A second pass
 * uses those sums to set one group name per kind further out, at the middle of its positions. Both
 * passes get their directions from the dial and its mark, so both objects must be set before the
 * scene starts. The dial's angles are saved first and restored at the end, even when drawing
 * throws.
 */
using System.Numerics;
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
    public SceneObject? Dial;
    public SceneObject? Mark;
    /// <summary>
    /// Distances are measured from the dial's position along the mark's direction: ticks run from 1
    /// to 1.12, range names stand at 1.4 and group names at 1.8, so the rows stay apart.
    /// </summary>
    public float Radius = 1.4f;
    public float TickFrom = 1f;
    public float TickTo = 1.12f;
    public float GroupRadius = 1.8f;
    public float FontSize = 0.15f;
    public int Order = 44;

    public Color4 AcColor = new(0.91f, 0.77f, 0.28f);
    public Color4 OhmColor = new(0.5f, 0.82f, 0.94f);
    public Color4 CurrentColor = new(0.94f, 0.54f, 0.54f);
    public Color4 DcColor = new(0.95f, 0.95f, 0.95f);
    public Color4 OffColor = new(0.6f, 0.63f, 0.66f);

    protected override void SceneStart()
    {
        var dial = Dial ?? throw new InvalidOperationException("BoardRangeDial.Dial is not set");
        var mark = Mark ?? throw new InvalidOperationException("BoardRangeDial.Mark is not set");
        // Passed to every direction lookup as the common starting angles, and written back in the
        // finally block.
        var saved = dial.LocalEulerAngles;
        // Sum is a float so that the mean can fall between two positions: 1 to 4 give 10 / 4 =
        // 2.5, where integer division would give 2. The mean is the middle of a group only while
        // its positions are adjacent.
        var groups = new Dictionary<MeterRangeKind, (float Sum, int Count)>();
        try
        {
            for (int p = 0; p < MeterRanges.Count; p++)
            {
                var range = MeterRanges.At(p);
                var dir = FaceMarks.DialDirection(dial, mark, saved, p * MeterRanges.DegreesPerPosition);
                var colour = ColourOf(range.Kind);
                FaceMarks.Line(Object, "Tick", [dial.Position + dir * TickFrom, dial.Position + dir * TickTo], 0.025f, colour, Order);
                var name = NameOf(range, p);
                // A position without a name keeps its tick but gets no text and no button.
                if (name.Length > 0)
                    RangeNameButton.Attach(FaceMarks.Text(Object, "DangWei" + p, dial.Position + dir * Radius, name, FontSize, colour, Order),
                        name, FontSize, dial, p, MeterRanges.DegreesPerPosition);
                // These kinds carry their own name at the position or none, so they get no group
                // name.
                if (range.Kind is MeterRangeKind.Off or MeterRangeKind.Buzzer) continue;
                // A kind met for the first time starts from (0, 0).
                var g = groups.GetValueOrDefault(range.Kind);
                groups[range.Kind] = (g.Sum + p, g.Count + 1);
            }
            foreach (var (kind, g) in groups)
            {
                var dir = FaceMarks.DialDirection(dial, mark, saved, g.Sum / g.Count * MeterRanges.DegreesPerPosition);
                FaceMarks.Text(Object, "DangWeiZu" + kind, dial.Position + dir * GroupRadius, GroupName(kind), FontSize, ColourOf(kind), Order);
            }
        }
        finally
        {
            dial.LocalEulerAngles = saved;
        }
    }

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
