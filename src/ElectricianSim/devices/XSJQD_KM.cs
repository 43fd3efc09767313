using ElectricianSim.Platform;

namespace ElectricianSim.Devices;

/// <summary>
/// A contactor (or the time relay's coil): energised when the two phase codes of To_Name reach its
/// coil terminals; it then switches its normally open and normally closed contact cubes. The
/// trainee can hold its armature down by hand. The controller runs it after each propagation.
/// </summary>
public sealed class XSJQD_KM : Behaviour
{
    /// <summary>The coil's two terminal cubes.</summary>
    public SceneObject?[] To = new SceneObject?[2];

    /// <summary>The two phase codes that energise the coil, in either order.</summary>
    public string[] To_Name = new string[2];

    /// <summary>The coil is energised.</summary>
    public bool Dian;

    /// <summary>Normally open contacts.</summary>
    public SceneObject?[] KG_YouDian = Array.Empty<SceneObject?>();

    /// <summary>Normally closed contacts; entry 0's fault flag is the contactor's.</summary>
    public SceneObject?[] KG_MeiDian = Array.Empty<SceneObject?>();

    /// <summary>Shown while energised.</summary>
    public SceneObject? Ky;

    /// <summary>The pointer holds the armature down.</summary>
    internal bool anixia;

    public bool Test;

    protected override void SceneStart()
    {
        Dian = false;
        Ky?.SetActive(false);
    }

    /// <summary>Decides the coil from the names the propagation just wrote, then switches.</summary>
    public void KM_run()
    {
        if (KG_MeiDian.Length == 0) throw new InvalidOperationException("XSJQD_KM.KG_MeiDian is empty: entry 0 carries the fault flag");
        if (!Cubes.Node(KG_MeiDian[0], this, "KG_MeiDian[0]").GuZhang)
        {
            if (!anixia) CoilCheck();
            Tongdian();
            return;
        }
        // A faulty contactor never picks up by itself; by hand it switches over for the hold.
        Switch(anixia);
    }

    /// <summary>Applies Dian to the contacts and Ky.</summary>
    public void Tongdian() => Switch(Dian);

    private void CoilCheck()
    {
        var a = CubeNames.LeftPart(Cubes.Need(To[0], this, "To[0]").Name);
        var b = CubeNames.LeftPart(Cubes.Need(To[1], this, "To[1]").Name);
        Dian = (a.SequenceEqual(To_Name[0]) && b.SequenceEqual(To_Name[1])) ||
               (b.SequenceEqual(To_Name[0]) && a.SequenceEqual(To_Name[1]));
        Ky?.SetActive(Dian);
    }

    private void Switch(bool pickedUp)
    {
        foreach (var c in KG_YouDian)
            if (c != null) Cubes.Node(c, this, nameof(KG_YouDian)).LianTong = pickedUp;
        foreach (var c in KG_MeiDian)
            if (c != null) Cubes.Node(c, this, nameof(KG_MeiDian)).LianTong = !pickedUp;
        Ky?.SetActive(pickedUp);
    }

    protected override void PointerPressed()
    {
        Dian = true;
        anixia = true;
    }

    protected override void PointerReleased() => anixia = false;

    protected override void PointerLeft() => anixia = false;
}
