using ElectricianSim.Platform;

namespace ElectricianSim.Devices;

/// <summary>
/// Turns the main switch's drawn handle to the position the switch shows: upright while it shows
/// its "on" picture, across otherwise. The handle follows the picture rather than the switch's
/// flag, so that what the trainee sees is what the switch itself shows.
/// </summary>
public sealed class BoardSwitchHandle : Behaviour
{
    public XSJQD_KaiGuan_1? Switch;
    public SceneObject? Handle;
    public float OnAngle;
    public float OffAngle = 90f;

    protected override void FrameStep()
    {
        var sw = Switch ?? throw new InvalidOperationException("BoardSwitchHandle.Switch is not set");
        var handle = Handle ?? throw new InvalidOperationException("BoardSwitchHandle.Handle is not set");
        var shown = sw.Object.Require<PictureRenderer>().Picture;
        float angle = shown != null && shown == sw.Sp[0] ? OnAngle : OffAngle;
        if (handle.LocalAngleZ != angle) handle.LocalAngleZ = angle;
    }
}
