using ElectricianSim.Platform;

namespace ElectricianSim.Controls;

/// <summary>The time relay's delay knob.</summary>
public sealed class XSJQD_Trun1 : Behaviour
{
    /// <summary>The set delay in seconds.</summary>
    public float Nun;
}
