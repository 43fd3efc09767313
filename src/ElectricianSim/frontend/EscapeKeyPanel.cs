using ElectricianSim.FaultRun;
using ElectricianSim.Platform;

namespace ElectricianSim.Frontend;

/// <summary>
/// The Esc key shows a confirmation panel, and hides it again when it is already shown. A dialog
/// that can be cancelled takes Esc first: while its cancel button is shown, Esc presses that. While
/// a loading screen covers the scene, Esc is the loading screen's.
/// </summary>
public sealed class EscapeKeyPanel : Behaviour, IWaitsForIntro
{
    public SceneObject? Panel;

    /// <summary>A dialog's cancel button, or none: while it is shown, Esc presses it instead of showing the panel.</summary>
    public UiButton? Cancel;

    /// <summary>More dialogs' cancel buttons, taken the same way, in order.</summary>
    public UiButton[] OtherCancels = [];

    protected override void FrameStep()
    {
        if (Panel == null || !Input.KeyPressed("Escape") || Load_Scene.Covers(Engine)) return;
        if (!Panel.ActiveSelf && Shown() is { } cancel) cancel.Click();
        else Panel.SetActive(!Panel.ActiveSelf);
    }

    private UiButton? Shown()
    {
        if (Cancel is { } cancel && cancel.Object.ActiveInHierarchy) return cancel;
        foreach (var other in OtherCancels)
            if (other.Object.ActiveInHierarchy) return other;
        return null;
    }
}
