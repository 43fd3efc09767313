using ElectricianSim.Platform;

namespace ElectricianSim.Devices;

/// <summary>
/// A fuse that blows when it is live and holds the wrong cartridge: with S = 1 and the cartridge
/// Sps[0] fitted, its own terminal cube turns faulty once a supply phase reaches it. Any fuse also
/// blows when its phase is shorted to another one behind it. Only a replacement clears that.
/// </summary>
public sealed class XSJQD_FU_Chenge : Behaviour
{
    /// <summary>The two cartridge pictures; [0] blows in a fuse with S = 1.</summary>
    public Picture?[] Sps = new Picture?[2];

    /// <summary>Shows the picture of the cartridge now fitted.</summary>
    public SceneObject? SpPpP;

    /// <summary>1: blows with cartridge Sps[0]; anything else: never blows by itself.</summary>
    public int S;

    private IDeviceBoard? _lab;

    protected override void FrameStep()
    {
        var own = Object.Require<Circuit.XSJQD_DL_Lian>();
        // Any fuse blows when its phase is shorted to another behind it; only a replacement clears that.
        var lab = _lab ??= Find("ASS")?.Get<IDeviceBoard>();
        int phases = (own.BianLi_L1 ? 1 : 0) | (own.BianLi_L2 ? 2 : 0) | (own.BianLi_L3 ? 4 : 0);
        if (lab != null && (lab.ShortedPhases & phases) != 0 && !own.GuZhang)
        {
            own.GuZhang = true;
            own.DuanLu = false;
            Log.Debug($"fuse '{Object.Path}' blows: its phase is shorted to another");
        }
        if (S != 1) return;
        if (own.BoFang || !(own.BianLi_L1 || own.BianLi_L2 || own.BianLi_L3)) return;
        if (Cubes.ShownPicture(Cubes.Need(SpPpP, this, nameof(SpPpP))) == Sps[0]) own.GuZhang = true;
    }
}
