using ElectricianSim.Platform;

namespace ElectricianSim.Controls;

/// <summary>
/// What a setting knob reads off its angle, and where it is held: reading = (angle − ZeroAngle) ÷
/// DegreesPerUnit + Lowest. Then, in this order, a reading strictly inside <see cref="WhenReading"/>
/// sets the knob to its angle, and the angle read again strictly inside <see cref="WhenAngle"/>
/// sets it to that one. The reading returned is the one before the knob was set back, as the knob
/// shows it in the frame it passes a limit.
/// </summary>
public sealed record KnobScale(float ZeroAngle, float DegreesPerUnit, float Lowest, KnobLimit WhenReading, KnobLimit WhenAngle)
{
    public float Read(SceneObject knob)
    {
        float reading = (knob.LocalAngleZ - ZeroAngle) / DegreesPerUnit + Lowest;
        if (WhenReading.Holds(reading)) knob.LocalAngleZ = WhenReading.SetAngle;
        if (WhenAngle.Holds(knob.LocalAngleZ)) knob.LocalAngleZ = WhenAngle.SetAngle;
        return reading;
    }
}

/// <summary>A value strictly between Above and Below sets the knob's angle to SetAngle.</summary>
public readonly record struct KnobLimit(float Above, float Below, float SetAngle)
{
    public bool Holds(float value) => value > Above && value < Below;
}
