using ElectricianSim.Platform;

namespace ElectricianSim.Devices;

/// <summary>
/// A contactor (or the time relay's coil): energised when the two phase codes of To_Name reach its
/// coil terminals; it then switches its normally open and normally closed contact cubes. The
/// trainee can hold its armature down by hand. The controller runs it after each propagation.
/// The armature picks up at once; with a release time it lets go only that long after the coil
/// has lost its supply, so the contacts stay as they were meanwhile (the arc across the opening
/// poles, then the normally closed contacts closing last).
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

    /// <summary>Shown while the armature is in.</summary>
    public SceneObject? Ky;

    /// <summary>Seconds from the coil losing its supply until the poles are open and the normally closed contacts made; 0: at once.</summary>
    public float ShiFang;

    /// <summary>The armature is in: the normally open contacts are made, the normally closed ones open.</summary>
    public bool XiHe;

    // Seconds the coil has been without supply while the armature is still in.
    private float _dropping;

    /// <summary>The pointer holds the armature down.</summary>
    internal bool anixia;

    public bool Test;

    protected override void SceneStart()
    {
        Dian = false;
        XiHe = false;
        _dropping = 0;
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

    /// <summary>Applies Dian to the contacts and Ky, once the release time has passed for a drop.</summary>
    public void Tongdian() => Switch(Dian);

    private void CoilCheck()
    {
        var a = CubeNames.LeftPart(Cubes.Need(To[0], this, "To[0]").Name);
        var b = CubeNames.LeftPart(Cubes.Need(To[1], this, "To[1]").Name);
        Dian = (a.SequenceEqual(To_Name[0]) && b.SequenceEqual(To_Name[1])) ||
               (b.SequenceEqual(To_Name[0]) && a.SequenceEqual(To_Name[1]));
    }

    private void Switch(bool pickedUp)
    {
        if (!pickedUp && XiHe && _dropping + Time.DeltaTime < ShiFang - 1e-6f)
        {
            _dropping += Time.DeltaTime;
            return;
        }
        _dropping = 0;
        XiHe = pickedUp;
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
