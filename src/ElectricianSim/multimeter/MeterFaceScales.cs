using System.Globalization;
using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Multimeter;

/// <summary>
/// Draws the meter's scales on its face when the scene starts. Every mark stands where the needle
/// itself would stand for that value: the helper sets the carrier and the needle to the angles the
/// meter model would give them and reads the direction of the needle's tip. The ohm scale is the
/// meter's own ohm formula with its centre value, as read after ohm zeroing; the linear scale is the
/// voltage and current deflection value ÷ full scale × 90°.
/// </summary>
public sealed class MeterFaceScales : Behaviour
{
    /// <summary>The meter model whose formula, carrier and needle the scales follow.</summary>
    public WYB_ASS? Meter;

    /// <summary>A point on the needle; its direction from the carrier's pivot is the needle's.</summary>
    public SceneObject? NeedleTip;

    /// <summary>The marks become children of this object (the face), so they move with it.</summary>
    public SceneObject? Face;

    /// <summary>Ohm values in multiplier units that get a long mark and, room permitting, a number.</summary>
    public List<float> OhmMarks = new() { 0, 1, 2, 5, 10, 20, 50, 100, 200, 500, 1000, 2000 };

    /// <summary>Ohm values with a short mark only.</summary>
    public List<float> OhmMinorMarks = new() { 0.5f, 1.5f, 3, 4, 6, 7, 8, 9, 15, 30, 40, 60, 70, 80, 90, 150, 300, 400 };

    public string InfinityLabel = "∞";
    public float OhmRadius = 4.1f;
    public float OhmLabelRadius = 4.4f;
    public Color4 OhmColor = new(0.1f, 0.1f, 0.1f);

    /// <summary>Full-scale values of the number rows under the linear scale, outermost first.</summary>
    public List<float> LinearRows = new() { 250, 50, 10 };

    /// <summary>Small divisions of the linear scale; every fifth is long and numbered.</summary>
    public int LinearDivisions = 50;

    public float LinearRadius = 3.55f;
    public float LinearLabelRadius = 3.3f;
    public float LinearRowStep = 0.3f;
    public Color4 LinearColor = new(0.1f, 0.1f, 0.1f);

    public float MirrorRadius = 2.35f;
    public float MirrorWidth = 0.16f;
    public Color4 MirrorColor = new(0.74f, 0.77f, 0.8f);

    public float LongTick = 0.22f;
    public float ShortTick = 0.12f;
    public float LineWidth = 0.025f;
    public float FontSize = 0.2f;

    /// <summary>Numbers closer than this (degrees) to the last one are left out.</summary>
    public float MinLabelGap = 3.2f;

    public int Order = 6;

    private SceneObject _face = null!;
    private SceneObject _carrier = null!;
    private SceneObject _needle = null!;

    protected override void SceneStart()
    {
        var meter = Meter ?? throw new InvalidOperationException("MeterFaceScales.Meter is not set");
        _face = Face ?? Object;
        _carrier = meter.zhenOTO ?? throw new InvalidOperationException("the meter has no needle carrier");
        _needle = meter.zhen ?? throw new InvalidOperationException("the meter has no needle");
        var tip = NeedleTip ?? throw new InvalidOperationException("MeterFaceScales.NeedleTip is not set");

        var carrierAngles = _carrier.LocalEulerAngles;
        var needleAngles = _needle.LocalEulerAngles;
        try
        {
            DrawOhmScale(meter, tip);
            DrawLinearScale(tip);
            Arc("Mirror", MirrorRadius, MirrorWidth, MirrorColor, tip, Order - 1);
        }
        finally
        {
            _carrier.LocalEulerAngles = carrierAngles;
            _needle.LocalEulerAngles = needleAngles;
        }
    }

    /// <summary>The direction (degrees) of the needle for a target relative to rest, with the carrier at rest.</summary>
    public float FaceAngle(float target, SceneObject tip)
    {
        _carrier.LocalEulerAngles = new Vector3(0, 0, 120f);
        _needle.LocalEulerAngles = new Vector3(0, 0, target + 105f);
        var d = tip.Position - _carrier.Position;
        return MathF.Atan2(d.Y, d.X) * Angles.RadToDeg;
    }

    /// <summary>Where the needle stands for a resistance of value × multiplier once the meter is ohm-zeroed.</summary>
    public static float OhmTarget(float value, float centre)
    {
        // Any range gives the same scale: its own offset is cancelled by zeroing on it.
        const float multiplier = 1f, offset = 0f;
        return OhmScale.Target(value * multiplier, multiplier, centre, offset, OhmScale.ZeroedAdjust(offset));
    }

    private void DrawOhmScale(WYB_ASS meter, SceneObject tip)
    {
        Arc("OhmArc", OhmRadius, LineWidth, OhmColor, tip, Order);
        foreach (var v in OhmMinorMarks)
            Tick(FaceAngle(OhmTarget(v, meter.Canshu1), tip), OhmRadius, OhmRadius + ShortTick, OhmColor);

        float lastLabel = float.NaN;
        var labels = new List<(float Angle, string Text)>();
        foreach (var v in OhmMarks)
        {
            // Zero ohm is where shorted probes stand after zeroing: full scale.
            float target = v == 0 ? OhmScale.Shorted(0, OhmScale.ZeroedAdjust(0)) : OhmTarget(v, meter.Canshu1);
            float a = FaceAngle(target, tip);
            Tick(a, OhmRadius, OhmRadius + LongTick, OhmColor);
            if (!float.IsNaN(lastLabel) && MathF.Abs(a - lastLabel) < MinLabelGap) continue;
            labels.Add((a, OhmText(v)));
            lastLabel = a;
        }
        float infinity = FaceAngle(0, tip);
        Tick(infinity, OhmRadius, OhmRadius + LongTick, OhmColor);
        while (labels.Count > 0 && MathF.Abs(labels[^1].Angle - infinity) < MinLabelGap) labels.RemoveAt(labels.Count - 1);
        labels.Add((infinity, InfinityLabel));
        foreach (var (a, text) in labels) Label(text, a, OhmLabelRadius, OhmColor);
    }

    private void DrawLinearScale(SceneObject tip)
    {
        Arc("LinearArc", LinearRadius, LineWidth, LinearColor, tip, Order);
        int n = Math.Max(1, LinearDivisions);
        for (int i = 0; i <= n; i++)
        {
            float share = i / (float)n;
            // The deflection of value v on full scale F is v ÷ F × (−90), as the meter computes it.
            float a = FaceAngle(share * -90f, tip);
            bool major = i % 5 == 0;
            Tick(a, LinearRadius, LinearRadius + (major ? LongTick : ShortTick), LinearColor);
            if (i % 10 != 0) continue;
            // The rows share their zero, printed once, as on a real face: three stacked zeros would
            // sit right under the needle at rest.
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
        return _face.InverseTransformPoint(world);
    }

    private void Tick(float angle, float from, float to, Color4 color)
    {
        var o = Child("Tick");
        var line = o.AddComponent<LineDrawer>();
        line.WorldSpace = false;
        line.Width = LineWidth;
        line.Color = color;
        line.Order = Order;
        line.Positions = new[] { Flat(PointAt(angle, from)), Flat(PointAt(angle, to)) };
    }

    private void Arc(string name, float radius, float width, Color4 color, SceneObject tip, int order)
    {
        float a0 = FaceAngle(0, tip), a1 = FaceAngle(-90, tip);
        const int segments = 60;
        var points = new Vector3[segments + 1];
        for (int i = 0; i <= segments; i++) points[i] = Flat(PointAt(a0 + (a1 - a0) * i / segments, radius));
        var o = Child(name);
        var line = o.AddComponent<LineDrawer>();
        line.WorldSpace = false;
        line.Width = width;
        line.Color = color;
        line.Order = order;
        line.Positions = points;
    }

    private void Label(string text, float angle, float radius, Color4 color)
    {
        var o = Child("Number");
        o.LocalPosition = Flat(PointAt(angle, radius));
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
