using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.Controls;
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

    protected override void SceneStart()
    {
        var meter = Meter ?? throw new InvalidOperationException("BoardMeterFace.Meter is not set");
        var carrier = meter.zhenOTO ?? throw new InvalidOperationException("the meter has no needle carrier");
        var needle = meter.zhen ?? throw new InvalidOperationException("the meter has no needle");
        var tip = NeedleTip ?? throw new InvalidOperationException("BoardMeterFace.NeedleTip is not set");
        var saved = needle.LocalEulerAngles;
        try
        {
            MeterFaceDrawing.Draw(new Needle(carrier, needle, tip, meter.Canshu1), Face ?? Object, carrier, Style());
        }
        finally
        {
            needle.LocalEulerAngles = saved;
        }
    }

    /// <summary>Where the needle stands for value × multiplier ohms once the range is ohm-zeroed (any range: its offset cancels).</summary>
    public static float OhmTarget(float value, float centre) =>
        MeterNeedleScale.Ohms(value, 1f, centre, 0f, MeterNeedleScale.ZeroedAdjust(0f));

    private MeterFaceStyle Style() => new()
    {
        OhmMarks = OhmMarks, OhmMinorMarks = OhmMinorMarks, InfinityLabel = InfinityLabel,
        OhmRadius = OhmRadius, OhmLabelRadius = OhmLabelRadius, OhmColor = OhmColor,
        LinearRows = LinearRows, LinearDivisions = LinearDivisions, LinearRadius = LinearRadius,
        LinearLabelRadius = LinearLabelRadius, LinearRowStep = LinearRowStep, LinearColor = LinearColor,
        MirrorRadius = MirrorRadius, MirrorWidth = MirrorWidth, MirrorColor = MirrorColor,
        LongTick = LongTick, ShortTick = ShortTick, LineWidth = LineWidth, FontSize = FontSize,
        MinLabelGap = MinLabelGap, Order = Order,
    };

    // The needle's own angle is the meter's target, from its stop at rest to full scale.
    private sealed class Needle(SceneObject carrier, SceneObject needle, SceneObject tip, float centre) : IMeterNeedle
    {
        public float FaceAngle(float target)
        {
            var e = needle.LocalEulerAngles;
            needle.LocalEulerAngles = new Vector3(e.X, e.Y, target);
            var d = tip.Position - carrier.Position;
            return MathF.Atan2(d.Y, d.X) * Angles.RadToDeg;
        }

        public float OhmTarget(float value) => BoardMeterFace.OhmTarget(value, centre);

        public float ZeroOhmTarget => MeterNeedleScale.Shorted(0, MeterNeedleScale.ZeroedAdjust(0));

        public float RestTarget => MeterNeedleScale.Stop;

        public float FullScaleTarget => MeterNeedleScale.FullScale;

        public float LinearTarget(float share) => MeterNeedleScale.Linear(share, 1f);
    }
}
