using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Controls;

/// <summary>
/// The time relay's delay knob: its angle ÷ 9 is the delay in seconds, and it is held between 0°
/// and 270° (0 to 30 s).
/// </summary>
public sealed class XSJQD_Trun1 : Behaviour
{
    private const float DegreesPerSecond = 9f;
    private const float LastAngle = 270f;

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

    /// <summary>The delay in seconds, read by the time relay.</summary>
    public float Nun;

    internal Vector3 Start_pos;

    protected override void SceneStart() => Start_pos = Object.LocalEulerAngles;

    protected override void PointerPressed() => KnobDrag.Press(ref axisX, ref axisY, ref init);

    protected override void PointerDragged() =>
        KnobDrag.Drag(Object, Rigid(), ref onDrag, ref speed1, ref axisX, ref axisY, ref GaisX, ref GaisY, ref ItisX, ref ItisY, init);

    /// <summary>
    /// The delay is read before the clamps, so in the frame the knob passes a limit it still shows
    /// the unclamped angle. Turned below 0° the angle wraps to just under 360°, which reads above 35 s.
    /// </summary>
    protected override void FrameStep()
    {
        float z = Object.LocalAngleZ;
        Nun = z / DegreesPerSecond;
        if (z / DegreesPerSecond > 35f) Object.LocalAngleZ = 0f;
        if (Object.LocalAngleZ > LastAngle) Object.LocalAngleZ = LastAngle;
        speed1 = KnobDrag.Decay(speed1, Time.DeltaTime);
    }

    /// <summary>Back to the angle the knob had when the scene started, for a reset control.</summary>
    public void RePos() => Object.LocalEulerAngles = Start_pos;

    private float Rigid() => speed;
}
