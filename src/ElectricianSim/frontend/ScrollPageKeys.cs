using ElectricianSim.Platform;

namespace ElectricianSim.Frontend;

/// <summary>
/// Turns the pages of a visible <see cref="ScrollPage"/> with the arrow keys and the mouse wheel:
/// one page per key press or wheel movement, snapping as a release would.
/// </summary>
public sealed class ScrollPageKeys : Behaviour
{
    public ScrollPage? list;

    protected override void FrameStep()
    {
        if (list == null || list.pages.Count == 0 || list.isDrag) return;
        int step = 0;
        bool arrows = Input.KeyPressed("Right") || Input.KeyPressed("Left");
        // The arrows of someone typing in a field are theirs, not the list's behind it.
        if (arrows && !TextField.HasKeyboard(Engine))
        {
            if (Input.KeyPressed("Right")) step++;
            if (Input.KeyPressed("Left")) step--;
        }
        // Wheel down or to the right shows the next page.
        var wheel = Input.Wheel;
        float notches = MathF.Abs(wheel.X) > MathF.Abs(wheel.Y) ? wheel.X : -wheel.Y;
        if (notches > 0) step++;
        else if (notches < 0) step--;
        if (step != 0) Turn(step);
    }

    /// <summary>The next page; bound to the list's arrow button.</summary>
    public void Next() => Turn(1);

    public void Previous() => Turn(-1);

    private void Turn(int step)
    {
        if (list == null || list.pages.Count == 0) return;
        int from = list.currentPageIndex < 0 ? 0 : list.currentPageIndex;
        list.ShowPage(from + step);
    }
}
