using ElectricianSim.Platform;

namespace ElectricianSim.Controls;

/// <summary>Sits on the dial's collider and hands its press and release to the dial turner on "startGame".</summary>
public sealed class XSJQD_clickcs : Behaviour
{
    protected override void PointerPressed() => Turner().targetMouseDown();

    protected override void PointerReleased() => Turner().targetIsDown = false;

    private XSJQD_startGame Turner() =>
        (Find("startGame") ?? throw new InvalidOperationException("no scene object \"startGame\""))
        .Require<XSJQD_startGame>();
}
