using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Controls;

/// <summary>
/// The time relay's delay knob: its angle ÷ 9 is the delay in seconds, and it is held between 0°
/// and 270° (0 to 30 s).
/// </summary>
public sealed class XSJQD_Trun1 : Behaviour
{
    /// <summary>
    /// Turned below 0° the angle wraps to just under 360°, which reads above 35 s: the knob is set
    /// to 0°. Past 270° it is set back to 270°.
    /// </summary>
    private static readonly KnobScale Delay = new(ZeroAngle: 0f, DegreesPerUnit: 9f, Lowest: 0f,
        WhenReading: new(Above: 35f, Below: float.PositiveInfinity, SetAngle: 0f),
        WhenAngle: new(Above: 270f, Below: float.PositiveInfinity, SetAngle: 270f));

    /// <summary>The drag factor, the turn rate and the drag under way, under the names the scenes give them.</summary>
    [Part] public readonly KnobDrag Turning = new();

    /// <summary>The delay in seconds, read by the time relay.</summary>
    public float Nun;

    internal Vector3 Start_pos;

    protected override void SceneStart() => Start_pos = Object.LocalEulerAngles;

    protected override void PointerPressed() => Turning.Press();

    protected override void PointerDragged() => Turning.Drag(Object);

    protected override void FrameStep()
    {
        Nun = Delay.Read(Object);
        Turning.Decay(Time.DeltaTime);
    }

    /// <summary>Back to the angle the knob had when the scene started, for a reset control.</summary>
    public void RePos() => Object.LocalEulerAngles = Start_pos;
}
