using ElectricianSim.Platform;

namespace ElectricianSim.Frontend;

/// <summary>Shows the title picture of the page a list has snapped to, or <see cref="Null"/> before any.</summary>
public sealed class UIBiaoti : Behaviour
{
    public ScrollPage? Scroll;
    public Picture[] imgae = [];
    public Picture? Null;
    public UiImage? Thisimage;

    protected override void SceneStart() => Scroll = Object.Require<ScrollPage>();

    protected override void PhysicsStep()
    {
        if (Scroll == null || Thisimage == null) return;
        int i = Scroll.currentPageIndex;
        Thisimage.Picture = i >= 0 && i < imgae.Length ? imgae[i] : Null;
    }
}
