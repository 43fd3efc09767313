using ElectricianSim.Platform;

namespace ElectricianSim.Devices;

/// <summary>Shows which of its cubes the control supply reached in the latest propagation.</summary>
public sealed class XSJQD_ZZZZZZ : Behaviour
{
    public SceneObject?[] Cubes = Array.Empty<SceneObject?>();

    /// <summary>CS[i]: Cubes[i] was reached by "2222" or "1111".</summary>
    public bool[] CS = Array.Empty<bool>();

    protected override void FrameStep()
    {
        for (int i = 0; i < Cubes.Length; i++)
        {
            var node = Devices.Cubes.Node(Cubes[i], this, nameof(Cubes));
            CS[i] = node.BianLi_18 || node.BianLi_19;
        }
    }
}
