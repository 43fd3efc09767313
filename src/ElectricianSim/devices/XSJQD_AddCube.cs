using ElectricianSim.Platform;

namespace ElectricianSim.Devices;

/// <summary>
/// The terminal cubes of one device (the list a replacement repairs). With Number = 1 the device's
/// own cube is interrupted whenever any of them is interrupted or faulty; it is not closed again
/// from here.
/// </summary>
public sealed class XSJQD_AddCube : Behaviour
{
    public SceneObject?[] cubes = Array.Empty<SceneObject?>();

    /// <summary>1: interrupt the own cube when one of cubes is interrupted or faulty.</summary>
    public int Number;

    protected override void FrameStep()
    {
        if (Number != 1) return;
        foreach (var c in cubes)
        {
            var node = Cubes.Node(c, this, nameof(cubes));
            if (!node.LianTong || node.GuZhang)
            {
                Object.Require<Circuit.XSJQD_DL_Lian>().LianTong = false;
                return;
            }
        }
    }
}
