using ElectricianSim.Platform;

namespace ElectricianSim.Devices;

/// <summary>
/// Draws a push button's highlight as a ring: the button makes its highlight picture opaque while
/// held, and the ring takes that opacity, so the highlight stays sharp at any window size.
/// </summary>
public sealed class BoardHighlight : Behaviour
{
    public PictureRenderer? Source;
    public ShapeRenderer? Ring;

    protected override void FrameStep()
    {
        var source = Source ?? throw new InvalidOperationException("BoardHighlight.Source is not set");
        var ring = Ring ?? throw new InvalidOperationException("BoardHighlight.Ring is not set");
        float a = source.Color.A;
        if (ring.Color.A != a) ring.Color = ring.Color.WithAlpha(a);
    }
}
