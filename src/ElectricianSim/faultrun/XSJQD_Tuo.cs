using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.FaultRun;

/// <summary>
/// A meter probe of the star-delta lab: dragged with the pointer, it publishes on every physics
/// step the two numbers of the terminal cube under its tip.
/// </summary>
public sealed class XSJQD_Tuo : Behaviour
{
    internal Vector3 _vec3TargetScreenSpace;
    internal Vector3 _vec3TargetWorldSpace;
    internal Vector3 _vec3MouseScreenSpace;
    internal Vector3 _vec3Offset;

    /// <summary>The probe's tip: where the terminal search ray starts.</summary>
    public SceneObject? colliderObj;

    /// <summary>Left part of the touched terminal's name, 0 when none.</summary>
    public int cubeNum;

    /// <summary>Group label of the touched terminal's name, 0 when none.</summary>
    public int cubeNum_OM;

    /// <summary>The touched terminal cube.</summary>
    public SceneObject? Gam_D;

    /// <summary>The contact marker.</summary>
    public SceneObject? Dian;

    /// <summary>Where the contact marker is placed.</summary>
    public SceneObject? Oo;

    /// <summary>Shows the contact marker at the tip.</summary>
    public void HongDian()
    {
        if (Dian is null || Oo is null) return;
        Dian.SetActive(true);
        Dian.Position = Oo.Position;
    }
}
