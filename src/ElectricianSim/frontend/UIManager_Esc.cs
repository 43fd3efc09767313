using ElectricianSim.Platform;

namespace ElectricianSim.Frontend;

/// <summary>A confirmation panel, hidden when the scene starts, shown and hidden by its buttons.</summary>
public sealed class UIManager_Esc : Behaviour
{
    public SceneObject? Panel;

    protected override void SceneStart() => Panel?.SetActive(false);

    public void Onbutton() => Panel?.SetActive(true);

    public void Esc() => Panel?.SetActive(false);
}
