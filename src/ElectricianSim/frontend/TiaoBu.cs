using ElectricianSim.Platform;

namespace ElectricianSim.Frontend;

/// <summary>
/// An interface element that opens its scene at once when pressed, without a loading screen. A
/// scene that cannot be built brings up the loading screen only to say so; going back from it
/// leaves the trainee where the button was.
/// </summary>
public sealed class TiaoBu : Behaviour
{
    public string name_string = "";

    protected override void PointerPressed()
    {
        var scene = name_string;
        Engine.Scenes.LoadScene(scene, why => Load_Scene.ShowRefusal(Engine, scene, why));
    }
}
