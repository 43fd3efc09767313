using ElectricianSim.Circuit;
using ElectricianSim.Platform;

namespace ElectricianSim.FaultRun.Intro;

/// <summary>The meter-reset button: a press repairs the star-delta lab's burnt meter.</summary>
public sealed class NewBehaviourScript : Behaviour
{
    protected override void PointerPressed() =>
        (Find("ASS") ?? throw new InvalidOperationException("no lab controller \"ASS\"")).Require<XSJQD_ASS>().Button_reBiao();
}
