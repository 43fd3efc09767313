using ElectricianSim.Platform;

namespace ElectricianSim.Controls;

/// <summary>
/// Sits on the dial's collider and hands its press and release to the dial turner on "startGame";
/// the mouse wheel over it steps the dial a detent a notch.
/// </summary>
public sealed class WYB_clickcs : Behaviour
{
    private float _wheelPending;

    protected override void PointerPressed() => Turner().targetMouseDown();

    protected override void PointerReleased() => Turner().targetIsDown = false;

    protected override void PointerOver()
    {
        if (Input.Wheel.Y == 0) return;
        var t = Turner();
        DialTurning.Wheel(t.target, t.bitl, t.targetIsDown, Input.Wheel.Y, ref _wheelPending, t.Object);
    }

    private WYB_startGame Turner() => DialTurning.Turner(Engine).Require<WYB_startGame>();
}
