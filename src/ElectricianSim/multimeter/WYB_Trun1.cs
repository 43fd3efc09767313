using ElectricianSim.Controls;
using ElectricianSim.Platform;

namespace ElectricianSim.Multimeter;

/// <summary>The multimeter's mechanical zero screw: the turn rate shifts the needle carrier's offset, on every position.</summary>
public sealed class WYB_Trun1 : Behaviour
{
    /// <summary>The lab's controller carrying WYB_ASS.</summary>
    public SceneObject? Ass;

    /// <summary>The drag factor, the turn rate and the drag under way, under the names the scenes give them.</summary>
    [Part] public readonly KnobDrag Turning = new();

    protected override void PointerPressed() => Turning.Press();

    protected override void PointerDragged() => Turning.Drag(Object);

    protected override void FrameStep() =>
        (Ass ?? throw new InvalidOperationException("WYB_Trun1.Ass is not set")).Require<WYB_ASS>().Fan_rotation -= Turning.ZeroStep(Time.DeltaTime);
}
