using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.Controls;
using ElectricianSim.Platform;

namespace ElectricianSim.Lab;

/// <summary>
/// Draws the star-delta meter's scales on its face when the scene starts. Every mark stands where
/// the needle stops for that value: the needle is set to the angle the meter computes for it and
/// the direction of its tip is read. The ohm scale is the meter's ohm formula with its centre
/// value, as read after ohm zeroing; the voltage scale is the linear deflection, with a row of
/// numbers for each of the meter's AC ranges.
/// </summary>
public sealed class BoardMeterFace : Behaviour
{
    /// <summary>The meter, the needle's tip, the face and the look of the scales, sized for the board meter's smaller face.</summary>
    [Part] public readonly MeterFace<XSJQD_ASS> Scales = new()
    {
        OhmRadius = 3.1f, OhmLabelRadius = 3.38f,
        LinearRows = AcRanges(), LinearColor = new(0.55f, 0.1f, 0.1f),
        LinearRadius = 2.62f, LinearLabelRadius = 2.4f, LinearRowStep = 0.22f,
        MirrorRadius = 1.4f, MirrorWidth = 0.12f,
        LongTick = 0.18f, ShortTick = 0.1f, LineWidth = 0.022f, FontSize = 0.15f, MinLabelGap = 3.4f,
    };

    protected override void SceneStart() =>
        Scales.Draw(this, m => m.zhenOTO, m => m.zhen, (m, carrier, needle, tip) => new Needle(carrier, needle, tip, m.Canshu1));

    /// <summary>Where the needle stands for value × multiplier ohms once the range is ohm-zeroed (any range: its offset cancels).</summary>
    public static float OhmTarget(float value, float centre) =>
        MeterNeedleScale.Ohms(value, 1f, centre, 0f, MeterNeedleScale.ZeroedAdjust(0f));

    /// <summary>The full-scale values of the meter's AC voltage ranges, in the dial's order: the rows of numbers its voltage scale needs.</summary>
    private static List<float> AcRanges()
    {
        var rows = new List<float>();
        for (int p = 0; p < MeterRanges.Count; p++)
            if (MeterRanges.At(p).Kind == MeterRangeKind.AcVoltage) rows.Add(MeterRanges.At(p).Factor);
        return rows;
    }

    // The needle's own angle is the meter's target, from its stop at rest to full scale.
    private sealed class Needle(SceneObject carrier, SceneObject needle, SceneObject tip, float centre) : IMeterNeedle
    {
        public float FaceAngle(float target)
        {
            var e = needle.LocalEulerAngles;
            needle.LocalEulerAngles = new Vector3(e.X, e.Y, target);
            return NeedlePointing.Of(carrier, tip);
        }

        public float OhmTarget(float value) => BoardMeterFace.OhmTarget(value, centre);

        public float ZeroOhmTarget => MeterNeedleScale.Shorted(0, MeterNeedleScale.ZeroedAdjust(0));

        public float RestTarget => MeterNeedleScale.Stop;

        public float FullScaleTarget => MeterNeedleScale.FullScale;

        public float LinearTarget(float share) => MeterNeedleScale.Linear(share, 1f);
    }
}
