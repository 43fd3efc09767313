using System.Numerics;
using ElectricianSim.Controls;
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

    protected override void SceneStart()
    {
        var meter = Meter ?? throw new InvalidOperationException("MeterFaceScales.Meter is not set");
        var carrier = meter.zhenOTO ?? throw new InvalidOperationException("the meter has no needle carrier");
        var needle = meter.zhen ?? throw new InvalidOperationException("the meter has no needle");
        var tip = NeedleTip ?? throw new InvalidOperationException("MeterFaceScales.NeedleTip is not set");

        var carrierAngles = carrier.LocalEulerAngles;
        var needleAngles = needle.LocalEulerAngles;
        try
        {
            MeterFaceDrawing.Draw(new Needle(carrier, needle, tip, meter.Canshu1), Face ?? Object, carrier, Style());
        }
        finally
        {
            carrier.LocalEulerAngles = carrierAngles;
            needle.LocalEulerAngles = needleAngles;
        }
    }

    /// <summary>Where the needle stands for a resistance of value × multiplier once the meter is ohm-zeroed.</summary>
    public static float OhmTarget(float value, float centre)
    {
        // Any range gives the same scale: its own offset is cancelled by zeroing on it.
        const float multiplier = 1f, offset = 0f;
        return OhmScale.Target(value * multiplier, multiplier, centre, offset, OhmScale.ZeroedAdjust(offset));
    }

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

    // The needle relative to rest, with the carrier at rest: the linear deflection of value v on
    // full scale F is v ÷ F × (−90), as the meter computes it.
    private sealed class Needle(SceneObject carrier, SceneObject needle, SceneObject tip, float centre) : IMeterNeedle
    {
        public float FaceAngle(float target)
        {
            carrier.LocalEulerAngles = new Vector3(0, 0, 120f);
            needle.LocalEulerAngles = new Vector3(0, 0, target + 105f);
            var d = tip.Position - carrier.Position;
            return MathF.Atan2(d.Y, d.X) * Angles.RadToDeg;
        }

        public float OhmTarget(float value) => MeterFaceScales.OhmTarget(value, centre);

        public float ZeroOhmTarget => OhmScale.Shorted(0, OhmScale.ZeroedAdjust(0));

        public float RestTarget => 0f;

        public float FullScaleTarget => -90f;

        public float LinearTarget(float share) => share * -90f;
    }
}
