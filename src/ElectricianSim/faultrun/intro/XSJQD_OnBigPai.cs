using ElectricianSim.Platform;

namespace ElectricianSim.FaultRun.Intro;

/// <summary>A nameplate that shows its enlarged plate while the pointer is on it.</summary>
public sealed class XSJQD_OnBigPai : Behaviour
{
    public SceneObject? Pai;

    protected override void SceneStart() => Plate().SetActive(false);

    protected override void PointerEntered() => Plate().SetActive(true);

    protected override void PointerLeft() => Plate().SetActive(false);

    private SceneObject Plate() => Pai ?? throw new InvalidOperationException("XSJQD_OnBigPai.Pai is not set");
}
