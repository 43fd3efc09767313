using ElectricianSim.Platform;

namespace ElectricianSim.FaultRun;

/// <summary>
/// One toggle of the manual fault panel. Its look tells whether the fault is chosen; the fault
/// number it stands for is the argument its button binding passes to <see cref="button"/>.
/// </summary>
public sealed class UIXSJ_GuZhang : Behaviour
{
    /// <summary>The look while the fault is not chosen.</summary>
    public Picture? sp1;

    /// <summary>The look while the fault is chosen.</summary>
    public Picture? sp2;

    public XSJQD_GZ? guzhang;

    /// <summary>A mark shown while the fault is chosen.</summary>
    public SceneObject? sprterend;

    protected override void Created()
    {
        Image().Picture = sp1;
        sprterend?.SetActive(false);
    }

    public void button(int count)
    {
        var image = Image();
        bool chosen = image.Picture == sp1;
        image.Picture = chosen ? sp2 : sp1;
        sprterend?.SetActive(chosen);
        (guzhang ?? throw new InvalidOperationException("UIXSJ_GuZhang.guzhang is not set")).Xuanze_OnButton(count, chosen);
    }

    private UiImage Image() => Object.Require<UiImage>();
}
