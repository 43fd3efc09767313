using ElectricianSim.Platform;

namespace ElectricianSim.Multimeter;

/// <summary>The magnifier: a press switches its camera on; the next press switches it off a frame later.</summary>
public sealed class WYB_OnBig : Behaviour
{
    /// <summary>The magnifier is on.</summary>
    internal bool over;

    /// <summary>The magnifier's camera.</summary>
    public Camera? cam;

    protected override void PointerPressed()
    {
        if (!over)
        {
            Camera().Enabled = true;
            over = true;
        }
        else StartSequence(SwitchOff());
    }

    private IEnumerator<Wait> SwitchOff()
    {
        yield return Wait.Seconds(0);
        Camera().Enabled = false;
        over = !over;
    }

    private Camera Camera() => cam ?? throw new InvalidOperationException("WYB_OnBig.cam is not set");
}
