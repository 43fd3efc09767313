using ElectricianSim.Circuit;
using ElectricianSim.Controls;
using ElectricianSim.Platform;

namespace ElectricianSim.Lab;

/// <summary>
/// The star-delta meter's ohm zero knob: like the multimeter's, its angle means nothing and the
/// turn rate keeps feeding the zero adjustment while it dies away, on the meter's resistance ranges.
/// </summary>
public sealed class XSJQD_Trun : Behaviour
{
    /// <summary>The drag factor, the turn rate and the drag under way, under the names the scenes give them.</summary>
    [Part] public readonly KnobDrag Turning = new();

    protected override void PointerPressed() => Turning.Press();

    protected override void PointerDragged() => Turning.Drag(Object);

    /// <summary>The resistance ranges are those of the meter's own range table, whichever board it is on.</summary>
    protected override void FrameStep()
    {
        var lab = (Find("ASS") ?? throw new InvalidOperationException("no scene object \"ASS\" for the ohm zero knob")).Require<XSJQD_ASS>();
        bool ohms = MeterRanges.At(lab.DangWei).Kind == MeterRangeKind.Resistance;
        Turning.OhmZeroStep(Time.DeltaTime, ref lab.Tiaoling, ohms, lab.red_num, lab.black_num);
    }
}
