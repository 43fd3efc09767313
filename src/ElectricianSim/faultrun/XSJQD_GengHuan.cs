using ElectricianSim.Circuit;
using ElectricianSim.Platform;

namespace ElectricianSim.FaultRun;

/// <summary>Sets or clears the fault flag of a fixed set of terminal cubes at once.</summary>
public sealed class XSJQD_GengHuan : Behaviour
{
    public SceneObject?[] GZ_Cube = Array.Empty<SceneObject?>();

    public void ReGuzhang(bool N)
    {
        foreach (var cube in GZ_Cube)
            (cube ?? throw new InvalidOperationException("XSJQD_GengHuan.GZ_Cube has an empty entry")).Require<XSJQD_DL_Lian>().GuZhang = N;
    }
}
