using System.Globalization;
using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.Platform;

namespace ElectricianSim.Devices;

/// <summary>
/// Prints the star-delta meter's range names around its dial when the scene starts, from the
/// meter's own range table: each name stands where the dial's mark points on that position, so
/// the name the trainee reads is the range the meter measures.
/// </summary>
public sealed class BoardRangeDial : Behaviour
{
    public SceneObject? Dial;
    public SceneObject? Mark;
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
        var saved = dial.LocalEulerAngles;
        var groups = new Dictionary<MeterRangeKind, (float Sum, int Count)>();
        try
        {
            for (int p = 0; p < MeterRanges.Count; p++)
            {
                var range = MeterRanges.At(p);
                var dir = DirectionAt(dial, mark, saved, p);
                var colour = ColourOf(range.Kind);
                Tick(dial.Position + dir * TickFrom, dial.Position + dir * TickTo, colour);
                var name = NameOf(range, p);
                if (name.Length > 0) Add("DangWei" + p, name, dial.Position + dir * Radius, colour);
                if (range.Kind is MeterRangeKind.Off or MeterRangeKind.Buzzer) continue;
                var g = groups.GetValueOrDefault(range.Kind);
                groups[range.Kind] = (g.Sum + p, g.Count + 1);
            }
            foreach (var (kind, g) in groups)
            {
                var dir = DirectionAt(dial, mark, saved, g.Sum / g.Count);
                Add("DangWeiZu" + kind, GroupName(kind), dial.Position + dir * GroupRadius, ColourOf(kind));
            }
        }
        finally
        {
            dial.LocalEulerAngles = saved;
        }
    }

    private static Vector3 DirectionAt(SceneObject dial, SceneObject mark, Vector3 saved, float position)
    {
        dial.LocalEulerAngles = new Vector3(saved.X, saved.Y, position * MeterRanges.DegreesPerPosition);
        var d = mark.Position - dial.Position;
        return Vector3.Normalize(new Vector3(d.X, d.Y, 0));
    }

    /// <summary>The name printed at a position: the full-scale value, the ohm multiplier, or the position's use.</summary>
    public static string NameOf(MeterRange range, int position) => range.Kind switch
    {
        MeterRangeKind.Off => position == 0 ? "OFF" : "",
        MeterRangeKind.Resistance => "×" + Multiplier(range.Factor),
        MeterRangeKind.Buzzer => "蜂鸣",
        MeterRangeKind.None => "",
        _ => Number(range.Factor),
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

    private static string Multiplier(float f) => f >= 1000 ? Number(f / 1000) + "k" : Number(f);

    private static string Number(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    private void Add(string name, string text, Vector3 world, Color4 colour)
    {
        var o = new SceneObject(name);
        Object.AddChild(o);
        o.LocalPosition = Flat(Object.InverseTransformPoint(world));
        var label = o.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = FontSize;
        label.Color = colour;
        label.Order = Order;
    }

    private void Tick(Vector3 from, Vector3 to, Color4 colour)
    {
        var o = new SceneObject("Tick");
        Object.AddChild(o);
        var line = o.AddComponent<LineDrawer>();
        line.WorldSpace = false;
        line.Width = 0.025f;
        line.Color = colour;
        line.Order = Order;
        line.Positions = new[] { Flat(Object.InverseTransformPoint(from)), Flat(Object.InverseTransformPoint(to)) };
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, v.Y, 0);
}
