namespace ElectricianSim.FaultRun;

/// <summary>
/// Opens a scene as the front end opens one, through its loading screen. The fault selection asks
/// it to open the lab; the front end's loader implements it, so the fault run knows no front end.
/// </summary>
public interface ISceneOpener
{
    void Open(string scene);
}

/// <summary>
/// A behaviour that stands aside while a lab's intro plays: the front end's Esc question, since
/// Esc during the intro is the intro's. The intro switches it off and on again.
/// </summary>
public interface IWaitsForIntro
{
    bool Enabled { get; set; }
}
