using System.Numerics;
using ElectricianSim.Controls;
using ElectricianSim.Platform;

namespace ElectricianSim.Multimeter;

/// <summary>
/// Draws the meter's scales on its face when the scene starts. Every mark stands where the needle
/// itself would stand for that value: the carrier and the needle are set to the angles the meter
/// model would give them and the direction of the needle's tip is read. The ohm scale is the
/// meter's own ohm formula with its centre value, as read after ohm zeroing; the linear scale is the
/// voltage and current deflection value ÷ full scale × 90°.
/// </summary>
public sealed class MeterFaceScales : Behaviour
{
    /// <summary>The meter, the needle's tip, the face and the look of the scales (the bench's is the default look).</summary>
    [Part] public readonly MeterFace<WYB_ASS> Scales = new();

    protected override void SceneStart() =>
        Scales.Draw(this, m => m.zhenOTO, m => m.zhen, (m, carrier, needle, tip) => new Needle(carrier, needle, tip, m.Canshu1));

    /// <summary>Where the needle stands for a resistance of value × multiplier once the meter is ohm-zeroed.</summary>
    public static float OhmTarget(float value, float centre)
    {
        // Any range gives the same scale: its own offset is cancelled by zeroing on it.
        const float multiplier = 1f, offset = 0f;
        return OhmScale.Target(value * multiplier, multiplier, centre, offset, OhmScale.ZeroedAdjust(offset));
    }

    // The needle relative to rest, with the carrier at rest: the linear deflection of value v on
    // full scale F is v ÷ F × (−90), as the meter computes it.
    private sealed class Needle(SceneObject carrier, SceneObject needle, SceneObject tip, float centre) : IMeterNeedle
    {
        public float FaceAngle(float target)
        {
            carrier.LocalEulerAngles = new Vector3(0, 0, 120f);
            needle.LocalEulerAngles = new Vector3(0, 0, target + 105f);
            return NeedlePointing.Of(carrier, tip);
        }

        public float OhmTarget(float value) => MeterFaceScales.OhmTarget(value, centre);

        public float ZeroOhmTarget => OhmScale.Shorted(0, OhmScale.ZeroedAdjust(0));

        public float RestTarget => 0f;

        public float FullScaleTarget => -90f;

        public float LinearTarget(float share) => share * -90f;
    }
}
