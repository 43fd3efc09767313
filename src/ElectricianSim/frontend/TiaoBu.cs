using ElectricianSim.Platform;

namespace ElectricianSim.Frontend;

/// <summary>An interface element that opens its scene at once when pressed, without a loading screen.</summary>
public sealed class TiaoBu : Behaviour
{
    public string name_string = "";

    protected override void PointerPressed() => Engine.Scenes.LoadScene(name_string);
}
