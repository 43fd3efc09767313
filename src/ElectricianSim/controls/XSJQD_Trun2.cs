using ElectricianSim.Platform;

namespace ElectricianSim.Controls;

/// <summary>
/// A scale knob reading 12 to 18: its reading is (360 − angle) ÷ 22.2 + 12, and it is held between
/// 226.4° (18.02) and 359° (12.05). Its turn rate is not used and does not decay.
/// </summary>
public sealed class XSJQD_Trun2 : Behaviour
{
    /// <summary>
    /// Turned past the top the reading runs on above 18 and the knob is set back, as the engine
    /// would take −133.6°; turned past 360° its angle wraps to a small one and it is set back to the bottom.
    /// </summary>
    private static readonly KnobScale Scale = new(ZeroAngle: 360f, DegreesPerUnit: -22.2f, Lowest: 12f,
        WhenReading: new(Above: 18f, Below: 23f, SetAngle: -133.6f),
        WhenAngle: new(Above: float.NegativeInfinity, Below: 100f, SetAngle: 359f));

    /// <summary>The knob's reading.</summary>
    public float Number;

    /// <summary>The drag factor, the turn rate and the drag under way, under the names the scenes give them.</summary>
    [Part] public readonly KnobDrag Turning = new();

    protected override void PointerPressed() => Turning.Press();

    protected override void PointerDragged() => Turning.Drag(Object);

    protected override void FrameStep() => Number = Scale.Read(Object);
}
