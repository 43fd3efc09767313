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

    internal bool onDrag;
    public float speed = 6;
    public float speed1;
    internal float axisX;
    internal float axisY;
    internal float GaisX;
    internal float GaisY;
    internal float ItisX;
    internal float ItisY;
    internal bool init;

    private float LastAngle => (HighAmps - LowAmps) * DegreesPerAmp;

    protected override void SceneStart() => Read();

    protected override void PointerPressed() => KnobDrag.Press(ref axisX, ref axisY, ref init);

    protected override void PointerDragged() =>
        KnobDrag.Drag(Object, speed, ref onDrag, ref speed1, ref axisX, ref axisY, ref GaisX, ref GaisY, ref ItisX, ref ItisY, init);

    protected override void FrameStep()
    {
        Read();
        speed1 = KnobDrag.Decay(speed1, Time.DeltaTime);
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
