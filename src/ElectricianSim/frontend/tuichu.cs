using ElectricianSim.Platform;

namespace ElectricianSim.Frontend;

// The scenes name this class in lower case.
#pragma warning disable CS8981
/// <summary>Quits the app when the pointer is released from its element.</summary>
public sealed class tuichu : Behaviour
{
    protected override void PointerReleased() => Engine.Services.Quit();
}
#pragma warning restore CS8981
