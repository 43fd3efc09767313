using ElectricianSim.Circuit;
using ElectricianSim.Platform;

namespace ElectricianSim.Controls;

/// <summary>
/// The star-delta meter's ohm zero knob: like the multimeter's, its angle means nothing and the
/// turn rate keeps feeding the zero adjustment while it dies away.
/// </summary>
public sealed class XSJQD_Trun : Behaviour
{
    /// <summary>The star-delta meter's resistance positions.</summary>
    private const int FirstOhmPosition = 7;
    private const int LastOhmPosition = 11;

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

    protected override void PointerPressed() => KnobDrag.Press(ref axisX, ref axisY, ref init);

    protected override void PointerDragged() =>
        KnobDrag.Drag(Object, Rigid(), ref onDrag, ref speed1, ref axisX, ref axisY, ref GaisX, ref GaisY, ref ItisX, ref ItisY, init);

    protected override void FrameStep()
    {
        speed1 = KnobDrag.Decay(speed1, Time.DeltaTime);
        var lab = (Find("ASS") ?? throw new InvalidOperationException("no scene object \"ASS\" for the ohm zero knob")).Require<XSJQD_ASS>();
        KnobDrag.FeedOhmZero(ref lab.Tiaoling, speed1, lab.DangWei, FirstOhmPosition, LastOhmPosition, lab.red_num, lab.black_num);
    }

    private float Rigid() => speed;
}
