using ElectricianSim.Platform;

namespace ElectricianSim.Frontend;

/// <summary>An interface button that opens a scene through the loading screen.</summary>
public sealed class DemoLoadButton : Behaviour
{
    public Test_LoadS? loader;
    public string sceneName = "";

    protected override void PointerPressed() =>
        (loader ?? Object.Require<Test_LoadS>()).Btn_OnClick(sceneName);
}
