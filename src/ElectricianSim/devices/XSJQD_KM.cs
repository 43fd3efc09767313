using ElectricianSim.Platform;

namespace ElectricianSim.Devices;

/// <summary>
/// A contactor (or the time relay's coil): energised when the two phase codes of To_Name reach its
/// coil terminals; it then switches its normally open and normally closed contact cubes.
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

    internal bool anixia;
    public bool Test;

    /// <summary>Decides the coil from the names the propagation just wrote, then switches.</summary>
    public void KM_run()
    {
    }

    /// <summary>Applies Dian to the contacts and Ky.</summary>
    public void Tongdian()
    {
    }
}
