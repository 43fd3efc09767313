using ElectricianSim.Circuit;
using ElectricianSim.Devices;
using ElectricianSim.Lab;
using ElectricianSim.Platform;

namespace ElectricianSim.FaultRun;

/// <summary>
/// A wrong setting mended on the device itself, the overload relay's knob turned back: found by
/// reading its dial, so the fault point counts as measured, and reported to the hosting page as a
/// spare part's repair is ("tijiao" with the fault's token).
/// </summary>
public sealed class SettingRepairReport : Behaviour
{
    /// <summary>The relay whose setting is watched; its own object when not set.</summary>
    public SceneObject? Relay;

    private XSJQD_FR_K34? _relay;

    protected override void SceneStart()
    {
        _relay = (Relay ?? Object).Require<XSJQD_FR_K34>();
        _relay.SettingMended += Mended;
    }

    protected override void Destroyed()
    {
        if (_relay != null) _relay.SettingMended -= Mended;
    }

    private void Mended(XSJQD_FR_K34 relay)
    {
        var point = relay.SettingFault ?? throw new InvalidOperationException("XSJQD_FR_K34.SettingFault is not set");
        (Find(XSJQD_Fen.ControllerObject) ?? throw new InvalidOperationException("no lab controller \"ASS\"")).Require<XSJQD_ASS>().MarkMeasured(point);
        var faults = Find(XSJQD_Fen.FaultStringObject) ?? throw new InvalidOperationException($"no scene object \"{XSJQD_Fen.FaultStringObject}\"");
        Engine.HostPage.Call("tijiao", faults.Require<getFromJavascript>().ReportToken(point.Require<XSJQD_DL_Lian>().Name));
    }
}
