using ElectricianSim.Circuit;
using ElectricianSim.Platform;

namespace ElectricianSim.Devices;

/// <summary>On a measuring point at an end of a fuse: tells the ohm measurement whether that fuse is open.</summary>
public sealed class XSJQD_FU1000 : Behaviour, IFuseCap
{
    /// <summary>The fuse's own terminal cube.</summary>
    public SceneObject? FU;

    SceneObject? IFuseCap.Fuse => FU;

    /// <summary>The fuse is open: faulty or not conducting.</summary>
    public bool TU;

    protected override void FrameStep()
    {
        var fuse = Cubes.Node(FU, this, nameof(FU));
        TU = fuse.GuZhang || !fuse.LianTong;
    }
}
