using ElectricianSim.Platform;

namespace ElectricianSim.Frontend;

// The scenes name this class in lower case.
#pragma warning disable CS8981
/// <summary>Switches usage analytics and performance reporting off. The platform has none; the switches are logged.</summary>
public sealed class jiagedaimaba : Behaviour
{
    protected override void Created() => Engine.Services.SetUsageReporting(analytics: false, performance: false);
}
#pragma warning restore CS8981
