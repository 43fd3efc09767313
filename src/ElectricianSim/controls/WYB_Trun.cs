using ElectricianSim.Multimeter;
using ElectricianSim.Platform;

namespace ElectricianSim.Controls;

/// <summary>
/// The multimeter's ohm zero knob. Its angle means nothing; what the trainee turned keeps feeding
/// the zero adjustment while the turn rate dies away, so the needle drifts on a moment and settles.
/// </summary>
public sealed class WYB_Trun : Behaviour
{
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

    /// <summary>The lab's controller carrying WYB_ASS.</summary>
    public SceneObject? Ass;

    protected override void PointerPressed() => KnobDrag.Press(ref axisX, ref axisY, ref init);

    protected override void PointerDragged() =>
        KnobDrag.Drag(Object, Rigid(), ref onDrag, ref speed1, ref axisX, ref axisY, ref GaisX, ref GaisY, ref ItisX, ref ItisY, init);

    protected override void FrameStep()
    {
        speed1 = KnobDrag.Decay(speed1, Time.DeltaTime);
        var meter = (Ass ?? throw new InvalidOperationException("WYB_Trun.Ass is not set")).Require<WYB_ASS>();
        KnobDrag.FeedOhmZero(ref meter.Tiaoling, speed1, meter.DangWei, 2, 8, meter.red_num, meter.black_num);
    }

    private float Rigid() => speed;
}
