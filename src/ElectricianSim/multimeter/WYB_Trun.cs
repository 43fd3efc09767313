using ElectricianSim.Controls;
using ElectricianSim.Platform;

namespace ElectricianSim.Multimeter;

/// <summary>
/// The multimeter's ohm zero knob: its angle means nothing; the turn rate keeps feeding the zero
/// adjustment while it dies away, on the bench's resistance positions.
/// </summary>
public sealed class WYB_Trun : Behaviour
{
    /// <summary>The bench meter's resistance positions.</summary>
    private const int FirstOhmPosition = 2;
    private const int LastOhmPosition = 8;

    /// <summary>The lab's controller carrying WYB_ASS.</summary>
    public SceneObject? Ass;

    /// <summary>The drag factor, the turn rate and the drag under way, under the names the scenes give them.</summary>
    [Part] public readonly KnobDrag Turning = new();

    protected override void PointerPressed() => Turning.Press();

    protected override void PointerDragged() => Turning.Drag(Object);

    protected override void FrameStep()
    {
        var meter = (Ass ?? throw new InvalidOperationException("WYB_Trun.Ass is not set")).Require<WYB_ASS>();
        bool ohms = meter.DangWei is >= FirstOhmPosition and <= LastOhmPosition;
        Turning.OhmZeroStep(Time.DeltaTime, ref meter.Tiaoling, ohms, meter.red_num, meter.black_num);
    }
}
