using ElectricianSim.Platform;

namespace ElectricianSim.Devices;

/// <summary>
/// Names two measuring terminals of a contactor after its state, so that the probes and the
/// resistance measurement see its contacts joined only while it is energised.
/// </summary>
public sealed class XSJQD_KM_0_OM : Behaviour
{
    private const string Disconnected = "0+0";

    public SceneObject? Dian1;
    public SceneObject? Dian2;

    /// <summary>The name both terminals get while energised ("left part+group label").</summary>
    public string Name = "";

    protected override void FrameStep()
    {
        var km = Object.Require<XSJQD_KM>();
        string name = km.Dian ? Name : Disconnected;
        Cubes.Need(Dian1, this, nameof(Dian1)).Name = name;
        Cubes.Need(Dian2, this, nameof(Dian2)).Name = name;
    }
}
