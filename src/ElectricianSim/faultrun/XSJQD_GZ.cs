using ElectricianSim.Platform;

namespace ElectricianSim.FaultRun;

/// <summary>The fault list on "GuZhang", carried from the fault selection into the lab.</summary>
public sealed class XSJQD_GZ : Behaviour
{
    /// <summary>Entry i is "1" when fault i is to be injected.</summary>
    public string[] GuZhang = Array.Empty<string>();
}
