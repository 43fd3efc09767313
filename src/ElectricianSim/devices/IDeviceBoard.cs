using ElectricianSim.Platform;

namespace ElectricianSim.Devices;

/// <summary>
/// What the board's devices read from, and tell, the lab whose controller they sit under: the
/// bare hand's picture the tool display shows while the screwdriver turns a screw, the phases
/// the last propagation found shorted to another, and whether a start was pressed last. The lab's
/// controller implements it; the devices know no lab.
/// </summary>
public interface IDeviceBoard
{
    /// <summary>The bare-hand tool picture.</summary>
    Picture? HandPicture { get; }

    /// <summary>Phases shorted to another behind them (bits 1 L1, 2 L2, 4 L3): their fuses blow.</summary>
    int ShortedPhases { get; }

    /// <summary>A push button was pressed: true for a start (normally open), false for a stop.</summary>
    bool StartPressed { set; }
}
