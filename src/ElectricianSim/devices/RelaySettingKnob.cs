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

    /// <summary>Degrees the knob turns for a unit of the drag's movement round it.</summary>
    public float DragFactor = 6;

    // What the shared drag keeps between a press and the moves after it.
    private struct Grip
    {
        public bool Dragging, Armed;
        public float Turn, MoveX, MoveY, CentreX, CentreY, PointerX, PointerY;
    }

    private Grip _grip;

    private float LastAngle => (HighAmps - LowAmps) * DegreesPerAmp;

    protected override void SceneStart() => Read();

    protected override void PointerPressed() => KnobDrag.Press(ref _grip.MoveX, ref _grip.MoveY, ref _grip.Armed);

    protected override void PointerDragged() =>
        KnobDrag.Drag(Object, DragFactor, ref _grip.Dragging, ref _grip.Turn, ref _grip.MoveX, ref _grip.MoveY,
            ref _grip.CentreX, ref _grip.CentreY, ref _grip.PointerX, ref _grip.PointerY, _grip.Armed);

    protected override void FrameStep()
    {
        Read();
        _grip.Turn = KnobDrag.Decay(_grip.Turn, Time.DeltaTime);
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
