using ElectricianSim.Platform;

namespace ElectricianSim.Devices;

/// <summary>Shows the overload relay's drawn trip flag exactly while the relay shows its tripped picture.</summary>
public sealed class BoardTripFlag : Behaviour
{
    public XSJQD_FR_K34? Relay;
    public SceneObject? Flag;

    protected override void FrameStep()
    {
        var relay = Relay ?? throw new InvalidOperationException("BoardTripFlag.Relay is not set");
        var flag = Flag ?? throw new InvalidOperationException("BoardTripFlag.Flag is not set");
        var shown = relay.Object.Require<PictureRenderer>().Picture;
        bool tripped = shown != null && shown == relay.Sp[1];
        if (flag.ActiveSelf != tripped) flag.SetActive(tripped);
    }
}
