using System.Globalization;
using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.Platform;

namespace ElectricianSim.Devices;

/// <summary>
/// Draws the star-delta meter's scales on its face when the scene starts. Every mark stands where
/// the needle stops for that value: the needle is set to the angle the meter computes for it and
/// the direction of its tip is read. The ohm scale is the meter's ohm formula with its centre
/// value, as read after ohm zeroing; the voltage scale is the linear deflection of each range.
/// </summary>
public sealed class BoardMeterFace : Behaviour
{
    public XSJQD_ASS? Meter;
    public SceneObject? NeedleTip;
    public SceneObject? Face;

    /// <summary>Ohm values in multiplier units with a long mark and, room permitting, a number.</summary>
    public List<float> OhmMarks = new() { 0, 1, 2, 5, 10, 20, 50, 100, 200, 500, 1000, 2000 };

    public List<float> OhmMinorMarks = new() { 0.5f, 1.5f, 3, 4, 6, 7, 8, 9, 15, 30, 40, 60, 70, 80, 90, 150, 300, 400 };
    public string InfinityLabel = "∞";
    public float OhmRadius = 3.1f;
    public float OhmLabelRadius = 3.38f;
    public Color4 OhmColor = new(0.1f, 0.1f, 0.1f);

    /// <summary>Full-scale values of the number rows under the voltage scale, outermost first.</summary>
    public List<float> LinearRows = new() { 1000, 250, 50, 10 };

    public int LinearDivisions = 50;
    public float LinearRadius = 2.62f;
    public float LinearLabelRadius = 2.4f;
    public float LinearRowStep = 0.22f;
    public Color4 LinearColor = new(0.55f, 0.1f, 0.1f);
    public float MirrorRadius = 1.4f;
    public float MirrorWidth = 0.12f;
    public Color4 MirrorColor = new(0.74f, 0.77f, 0.8f);
    public float LongTick = 0.18f;
    public float ShortTick = 0.1f;
    public float LineWidth = 0.022f;
    public float FontSize = 0.15f;

    /// <summary>Numbers closer than this (degrees) to the last one are left out.</summary>
    public float MinLabelGap = 3.4f;

    public int Order = 6;

    private SceneObject _face = null!;
    private SceneObject _carrier = null!;
    private SceneObject _needle = null!;
    private SceneObject _tip = null!;

    protected override void SceneStart()
    {
        var meter = Meter ?? throw new InvalidOperationException("BoardMeterFace.Meter is not set");
        _face = Face ?? Object;
        _carrier = meter.zhenOTO ?? throw new InvalidOperationException("the meter has no needle carrier");
        _needle = meter.zhen ?? throw new InvalidOperationException("the meter has no needle");
        _tip = NeedleTip ?? throw new InvalidOperationException("BoardMeterFace.NeedleTip is not set");
        var saved = _needle.LocalEulerAngles;
        try
        {
            DrawOhmScale(meter.Canshu1);
            DrawLinearScale();
            Arc("Mirror", MirrorRadius, MirrorWidth, MirrorColor, Order - 1);
        }
        finally
        {
            _needle.LocalEulerAngles = saved;
        }
    }

    /// <summary>The direction (degrees) in which the needle points for a target angle.</summary>
    public float FaceAngle(float target)
    {
        var e = _needle.LocalEulerAngles;
        _needle.LocalEulerAngles = new Vector3(e.X, e.Y, target);
        var d = _tip.Position - _carrier.Position;
        return MathF.Atan2(d.Y, d.X) * Angles.RadToDeg;
    }

    /// <summary>Where the needle stands for value × multiplier ohms once the range is ohm-zeroed (any range: its offset cancels).</summary>
    public static float OhmTarget(float value, float centre) =>
        MeterNeedleScale.Ohms(value, 1f, centre, 0f, MeterNeedleScale.ZeroedAdjust(0f));

    private void DrawOhmScale(float centre)
    {
        Arc("OhmArc", OhmRadius, LineWidth, OhmColor, Order);
        foreach (var v in OhmMinorMarks)
            Tick(FaceAngle(OhmTarget(v, centre)), OhmRadius, OhmRadius + ShortTick, OhmColor);
        float last = float.NaN;
        var labels = new List<(float Angle, string Text)>();
        foreach (var v in OhmMarks)
        {
            // Zero ohm is where shorted probes stand after zeroing.
            float target = v == 0 ? MeterNeedleScale.Shorted(0, MeterNeedleScale.ZeroedAdjust(0)) : OhmTarget(v, centre);
            float a = FaceAngle(target);
            Tick(a, OhmRadius, OhmRadius + LongTick, OhmColor);
            if (!float.IsNaN(last) && MathF.Abs(a - last) < MinLabelGap) continue;
            labels.Add((a, OhmText(v)));
            last = a;
        }
        float infinity = FaceAngle(MeterNeedleScale.Stop);
        Tick(infinity, OhmRadius, OhmRadius + LongTick, OhmColor);
        while (labels.Count > 0 && MathF.Abs(labels[^1].Angle - infinity) < MinLabelGap) labels.RemoveAt(labels.Count - 1);
        labels.Add((infinity, InfinityLabel));
        foreach (var (a, t) in labels) Label(t, a, OhmLabelRadius, OhmColor);
    }

    private void DrawLinearScale()
    {
        Arc("LinearArc", LinearRadius, LineWidth, LinearColor, Order);
        int n = Math.Max(1, LinearDivisions);
        for (int i = 0; i <= n; i++)
        {
            float share = i / (float)n;
            float a = FaceAngle(MeterNeedleScale.Linear(share, 1f));
            bool major = i % 5 == 0;
            Tick(a, LinearRadius, LinearRadius + (major ? LongTick : ShortTick), LinearColor);
            if (i % 10 != 0) continue;
            // The rows share their zero, printed once.
            for (int row = 0; row < LinearRows.Count; row++)
                if (i > 0 || row == 0)
                    Label(Number(share * LinearRows[row]), a, LinearLabelRadius - row * LinearRowStep, LinearColor);
        }
    }

    private static string OhmText(float v) => v >= 1000 && v % 1000 == 0 ? Number(v / 1000) + "k" : Number(v);

    private static string Number(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    private Vector3 PointAt(float angle, float radius)
    {
        float r = angle * Angles.DegToRad;
        var world = _carrier.Position + new Vector3(MathF.Cos(r), MathF.Sin(r), 0) * radius;
        return Flat(_face.InverseTransformPoint(world));
    }

    private void Tick(float angle, float from, float to, Color4 color)
    {
        var line = Child("Tick").AddComponent<LineDrawer>();
        line.WorldSpace = false;
        line.Width = LineWidth;
        line.Color = color;
        line.Order = Order;
        line.Positions = new[] { PointAt(angle, from), PointAt(angle, to) };
    }

    private void Arc(string name, float radius, float width, Color4 color, int order)
    {
        float a0 = FaceAngle(MeterNeedleScale.Stop), a1 = FaceAngle(MeterNeedleScale.FullScale);
        const int segments = 60;
        var points = new Vector3[segments + 1];
        for (int i = 0; i <= segments; i++) points[i] = PointAt(a0 + (a1 - a0) * i / segments, radius);
        var line = Child(name).AddComponent<LineDrawer>();
        line.WorldSpace = false;
        line.Width = width;
        line.Color = color;
        line.Order = order;
        line.Positions = points;
    }

    private void Label(string text, float angle, float radius, Color4 color)
    {
        var o = Child("Number");
        o.LocalPosition = PointAt(angle, radius);
        var label = o.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = FontSize;
        label.Color = color;
        label.Order = Order + 1;
    }

    private SceneObject Child(string name)
    {
        var o = new SceneObject(name);
        _face.AddChild(o);
        return o;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, v.Y, 0);
}
