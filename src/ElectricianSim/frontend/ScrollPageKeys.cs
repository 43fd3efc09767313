using ElectricianSim.Platform;

namespace ElectricianSim.Frontend;

/// <summary>
/// Turns the pages of a visible <see cref="ScrollPage"/> with the arrow keys and the mouse wheel:
/// one page per key press or wheel notch, snapping as a release would.
/// </summary>
public sealed class ScrollPageKeys : Behaviour
{
    public ScrollPage? list;

    protected override void FrameStep()
    {
        if (list == null || list.pages.Count == 0 || list.isDrag) return;
        int step = 0;
        if (Input.KeyPressed("Right")) step++;
        if (Input.KeyPressed("Left")) step--;
        // Wheel down or to the right shows the next page.
        var wheel = Input.Wheel;
        float notches = MathF.Abs(wheel.X) > MathF.Abs(wheel.Y) ? wheel.X : -wheel.Y;
        if (notches > 0) step++;
        else if (notches < 0) step--;
        if (step == 0) return;
        int from = list.currentPageIndex < 0 ? 0 : list.currentPageIndex;
        list.ShowPage(from + step);
    }
}
