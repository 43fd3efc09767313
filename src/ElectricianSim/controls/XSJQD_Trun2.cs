using ElectricianSim.Platform;

namespace ElectricianSim.Controls;

/// <summary>
/// A scale knob reading 12 to 18: its reading is (360 − angle) ÷ 22.2 + 12, and it is held between
/// 226.4° (18.02) and 359° (12.05). Its turn rate is not used and does not decay.
/// </summary>
public sealed class XSJQD_Trun2 : Behaviour
{
    private const float DegreesPerUnit = 22.2f;
    private const float LowestReading = 12f;

    /// <summary>The angle at the top of the scale, set as the engine would take −133.6°.</summary>
    private const float TopAngle = -133.6f;

    private const float BottomAngle = 359f;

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

    /// <summary>The knob's reading.</summary>
    public float Number;

    protected override void PointerPressed() => KnobDrag.Press(ref axisX, ref axisY, ref init);

    protected override void PointerDragged() =>
        KnobDrag.Drag(Object, Rigid(), ref onDrag, ref speed1, ref axisX, ref axisY, ref GaisX, ref GaisY, ref ItisX, ref ItisY, init);

    /// <summary>
    /// Turned past the top the reading runs on above 18 and the knob is set back; turned past 360°
    /// its angle wraps to a small one and it is set back to the bottom.
    /// </summary>
    protected override void FrameStep()
    {
        Number = (360f - Object.LocalAngleZ) / DegreesPerUnit + LowestReading;
        if (Number > 18f && Number < 23f) Object.LocalAngleZ = TopAngle;
        if (Object.LocalAngleZ < 100f) Object.LocalAngleZ = BottomAngle;
    }

    private float Rigid() => speed;
}
