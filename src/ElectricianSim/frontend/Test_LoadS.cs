using ElectricianSim.Platform;

namespace ElectricianSim.Frontend;

/// <summary>Opens a scene through the loading screen stored as a template.</summary>
public sealed class Test_LoadS : Behaviour
{
    public string PrefabsName = "p_Load_Bg1";

    public void Btn_OnClick(string namescene)
    {
        // A missing template is already reported by the scene manager.
        var screen = Engine.Scenes.Instantiate("Prefabs/" + PrefabsName);
        if (screen == null) return;
        var loader = screen.Require<Load_Scene>();
        loader.loadScene_Name = namescene;
        loader.start_Load = false;
    }
}
