using ElectricianSim.Controls;
using ElectricianSim.Platform;

namespace ElectricianSim.Devices;

/// <summary>
/// The overload relay's setting knob, turned by dragging round it like the time relay's: its angle
/// from the lowest setting, over <see cref="DegreesPerAmp"/>, is the current the relay is set to,
/// between <see cref="LowAmps"/> and <see cref="HighAmps"/>.
/// </summary>
public sealed class RelaySettingKnob : Behaviour
{
    public float LowAmps = 1f;
    public float HighAmps = 11f;
    public float DegreesPerAmp = 27f;

    /// <summary>The setting the knob points at, A.</summary>
    public float Amps;

    /// <summary>The drag round the knob: the part every drag-turned knob holds (its speed, degrees per unit of drag).</summary>
    [Part] internal readonly KnobDrag Turning = new();

    private float LastAngle => (HighAmps - LowAmps) * DegreesPerAmp;

    protected override void SceneStart() => Read();

    protected override void PointerPressed() => Turning.Press();

    protected override void PointerDragged() => Turning.Drag(Object);

    protected override void FrameStep()
    {
        Read();
        Turning.Decay(Time.DeltaTime);
    }

    /// <summary>Turns the knob to a setting (an instructor's wrong one, say).</summary>
    public void SetAmps(float amps)
    {
        Object.LocalAngleZ = Math.Clamp((amps - LowAmps) * DegreesPerAmp, 0, LastAngle);
        Read();
    }

    // Turned below its lowest mark the angle wraps to just under 360°: it stops at the lowest.
    private void Read()
    {
        float z = Object.LocalAngleZ;
        if (z > LastAngle) Object.LocalAngleZ = z > (LastAngle + 360f) / 2 ? 0f : LastAngle;
        Amps = LowAmps + Object.LocalAngleZ / DegreesPerAmp;
    }
}
