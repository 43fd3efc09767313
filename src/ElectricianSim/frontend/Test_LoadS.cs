using ElectricianSim.FaultRun;
using ElectricianSim.Platform;

namespace ElectricianSim.Frontend;

/// <summary>Opens a scene through the loading screen stored as a template.</summary>
public sealed class Test_LoadS : Behaviour, ISceneOpener
{
    /// <summary>The loading screen's template under "Prefabs/".</summary>
    internal const string DefaultScreen = "p_Load_Bg1";

    public string PrefabsName = DefaultScreen;

    void ISceneOpener.Open(string scene) => Btn_OnClick(scene);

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
