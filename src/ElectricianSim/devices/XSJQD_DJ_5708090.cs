using ElectricianSim.Circuit;
using ElectricianSim.Platform;

namespace ElectricianSim.Devices;

/// <summary>
/// A motor terminal that can turn a neighbouring cube (Cube5) from a component cube into a plain,
/// conducting one while the terminal is opened, and back. Duankai is called by name from the scene.
/// </summary>
public sealed class XSJQD_DJ_5708090 : Behaviour
{
    public SceneObject? Cube5;
    public bool FangBo = true;

    protected override void FrameStep() => Object.Require<XSJQD_DL_Lian>();

    private void Duankai()
    {
        var target = Cubes.Node(Cube5, this, nameof(Cube5));
        if (Object.Require<XSJQD_DL_Lian>().BoFang)
        {
            target.YuanJian = false;
            target.LianTong = true;
        }
        else target.YuanJian = true;
        Log.Debug($"'{Object.Path}': {nameof(Cube5)} is {(target.YuanJian ? "a component cube" : "a plain cube")}");
    }
}
