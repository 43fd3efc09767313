using ElectricianSim.Platform.Raylib.Window;

namespace ElectricianSim.Tests.Platform.Raylib;

/// <summary>The window opens as large as the desktop lets a 16:9 picture be, at any display scale, and no smaller than text stays legible at.</summary>
public sealed class WindowSizeTests
{
    [Theory]
    // work area, frame (borders, title bar at the display's scale) -> the window's content
    [InlineData(1600, 900, 0, 0, 1600, 900)]       // a 1600 × 900 screen without a window manager: all of it (it opened 1440 × 810)
    [InlineData(1600, 860, 16, 40, 1456, 819)]    // the same with a task bar and a framed window
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(1366, 768, 0, 0, 1360, 765)]      // 1366 is no multiple of 16: the 16:9 below it
    [InlineData(1366, 728, 16, 40, 1216, 684)]    // a small laptop's work area, under the minimum: what fits
    [InlineData(3840, 2160, 0, 0, 3840, 2160)]    // 4K at 192 dpi: the whole screen, not 1600 × 900 in a corner
    [InlineData(3840, 2100, 32, 80, 3584, 2016)]
    public void The_window_opens_at_the_largest_16_by_9_that_fits_the_work_area(int w, int h, int fw, int fh, int ew, int eh)
    {
        var (width, height) = WindowSize.Opening(new DesktopRect(0, 0, w, h), fw, fh);
        Assert.Equal((ew, eh), (width, height));
        Assert.Equal(width * 9, height * 16);
    }

    [Theory]
    [InlineData(1f, 1280, 720)]
    [InlineData(1.25f, 1600, 900)]
    [InlineData(2f, 2560, 1440)]
    [InlineData(0f, 1280, 720)]     // a scale the system does not give counts as 1
    [InlineData(float.NaN, 1280, 720)]
    public void The_smallest_window_follows_the_display_scale(float scale, int w, int h) =>
        Assert.Equal((w, h), WindowSize.Minimum(scale));
}
