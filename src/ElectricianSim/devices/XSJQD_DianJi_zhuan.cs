using ElectricianSim.Platform;

namespace ElectricianSim.Devices;

/// <summary>The motor: turns when its windings see the phases, and reads back winding voltages to the meter.</summary>
public sealed class XSJQD_DianJi_zhuan : Behaviour
{
    /// <summary>Winding voltage the meter adds when phase code X reaches both ends of a winding.</summary>
    public float DianJiZX(int X, int Y) => 0;
}
