using ElectricianSim.Circuit;
using ElectricianSim.Platform;

namespace ElectricianSim.Devices;

/// <summary>
/// The main switch at "ASS/Kuang/KG/KG_G": each press toggles it; its contact cubes conduct
/// exactly while it is on.
/// </summary>
public sealed class XSJQD_KaiGuan_1 : Behaviour
{
    public SceneObject? ASS;
    public SceneObject? Stops_To;

    /// <summary>The switch is on.</summary>
    public bool KG;

    /// <summary>The switch drawn on (0) and off (1).</summary>
    public Picture?[] Sp = new Picture?[2];

    /// <summary>The switch's contact terminal cubes.</summary>
    public SceneObject?[] Cube = Array.Empty<SceneObject?>();

    /// <summary>
    /// The board always starts switched off. KG is left as the scene gives it, so a switch that
    /// comes on from the scene is switched off by its first press.
    /// </summary>
    protected override void SceneStart()
    {
        Show(Sp[1]);
        Conduct(false);
    }

    protected override void PointerPressed()
    {
        if (KG)
        {
            Guan();
            return;
        }
        KG = true;
        Show(Sp[0]);
        Conduct(true);
    }

    /// <summary>Switches off from any state.</summary>
    public void Guan()
    {
        KG = false;
        Show(Sp[1]);
        Conduct(false);
    }

    private void Show(Picture? picture) => Object.Require<PictureRenderer>().Picture = picture;

    private void Conduct(bool on)
    {
        foreach (var cube in Cube)
            if (cube != null) cube.Require<XSJQD_DL_Lian>().LianTong = on;
    }
}
