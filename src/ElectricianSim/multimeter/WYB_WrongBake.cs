/*
 * Hands each press to ShaoBiao_Re on the scene's WYB_ASS, keeping no state itself.
 */
using ElectricianSim.Platform;

namespace ElectricianSim.Multimeter;

/// <summary>The reset button of a burnt meter.</summary>
public sealed class WYB_WrongBake : Behaviour
{
    protected override void PointerPressed()
    {
        // Looked up by name at press time, so a renamed object fails only then.
        var controller = Find("ASS") ?? throw new InvalidOperationException("no scene object named \"ASS\"");
        controller.Require<WYB_ASS>().ShaoBiao_Re();
    }
}
