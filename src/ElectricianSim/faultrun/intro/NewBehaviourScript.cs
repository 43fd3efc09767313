using ElectricianSim.Circuit;
using ElectricianSim.Controls;
using ElectricianSim.Lab;
using ElectricianSim.Platform;

namespace ElectricianSim.FaultRun.Intro;

/// <summary>
/// The meter-reset button: a press repairs the star-delta lab's burnt meter and leaves its dial on
/// OFF, as a meter comes back from repair: with the probes still across a live pair, the range that
/// burnt it would burn it again on the next frame.
/// </summary>
public sealed class NewBehaviourScript : Behaviour
{
    protected override void PointerPressed()
    {
        var controller = (Find("ASS") ?? throw new InvalidOperationException("no lab controller \"ASS\"")).Require<XSJQD_ASS>();
        if (controller.Biao_ZhuanPan is { } dial) DialTurner.TurnTo(dial, MeterRanges.OffPosition * MeterRanges.DegreesPerPosition, Engine);
        controller.Button_reBiao();
    }
}
