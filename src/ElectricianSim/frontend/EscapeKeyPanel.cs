using ElectricianSim.Platform;

namespace ElectricianSim.Frontend;

/// <summary>
/// The Esc key shows a confirmation panel, and hides it again when it is already shown. While a
/// loading screen covers the scene, Esc is the loading screen's.
/// </summary>
public sealed class EscapeKeyPanel : Behaviour
{
    public SceneObject? Panel;

    protected override void FrameStep()
    {
        if (Panel == null || !Input.KeyPressed("Escape") || Load_Scene.Covers(Engine)) return;
        Panel.SetActive(!Panel.ActiveSelf);
    }
}
