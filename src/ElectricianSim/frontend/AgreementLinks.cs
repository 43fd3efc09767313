using ElectricianSim.Platform;

namespace ElectricianSim.Frontend;

/// <summary>Opens the user agreement when its element is pressed.</summary>
public sealed class LianJie : Behaviour
{
    protected override void PointerPressed() => WebPages.Open(Engine, WebPages.PublisherSite, WebPages.AgreementPath);
}

// The scenes name this class in lower case.
#pragma warning disable CS8981
/// <summary>Opens the user agreement when the pointer is released from its element.</summary>
public sealed class lianjie : Behaviour
{
    protected override void PointerReleased() => WebPages.Open(Engine, WebPages.PublisherSite, WebPages.AgreementPath);
}
#pragma warning restore CS8981
