using ElectricianSim.Platform;

namespace ElectricianSim.FaultRun.Intro;

/// <summary>A magnifier on a device: its close-up camera is on while the pointer rests on the device, and a frame longer.</summary>
public sealed class XSJQD_OnBig : Behaviour
{
    // The magnifier is on.
    private bool over;

    /// <summary>The close-up camera, off at rest.</summary>
    public Camera? cam;

    public bool IsOn => over;

    // Written once: the pointer leaves a device every few seconds while a trainee works.
    private string? _leftLine;

    protected override void PointerOver()
    {
        if (over) return;
        Camera().Enabled = true;
        over = true;
    }

    protected override void PointerLeft()
    {
        Log.Debug(_leftLine ??= $"'{Object.Path}': pointer left the magnified device");
        if (over) StartSequence(SwitchOff());
    }

    private IEnumerator<Wait> SwitchOff()
    {
        yield return Wait.Seconds(0);
        Camera().Enabled = false;
        over = !over;
    }

    private Camera Camera() => cam ?? throw new InvalidOperationException("XSJQD_OnBig.cam is not set");
}
