using ElectricianSim.Platform;

namespace ElectricianSim.Frontend;

/// <summary>
/// Shows <see cref="tip"/> while the pointer rests on its interface element and hides it when the
/// pointer leaves or presses: the whole text of a label cut short to fit (the trainee's badge).
/// </summary>
public sealed class HoverTip : Behaviour
{
    public SceneObject? tip;

    protected override void SceneStart() => tip?.SetActive(false);

    protected override void PointerEntered() => tip?.SetActive(true);

    protected override void PointerLeft() => tip?.SetActive(false);

    protected override void PointerPressed() => tip?.SetActive(false);
}
