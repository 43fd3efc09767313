namespace ElectricianSim.Platform.Raylib.Window;

/// <summary>A rectangle of the desktop in pixels.</summary>
public readonly record struct DesktopRect(int X, int Y, int Width, int Height);

/// <summary>
/// How large the window opens and how small it may be made, from the desktop's work area (the
/// screen less its task bars) and the system's display scale (1 at 96 dpi, 2 at 192 dpi). The
/// picture keeps the design screen's 16:9, so the window opens at the largest 16:9 size whose
/// frame fits the work area; it may be made no smaller than <see cref="MinimumDesign"/> at the
/// display's scale, where no text falls below <see cref="MinimumTextPixels"/>.
/// </summary>
public static class WindowSize
{
    /// <summary>The smallest window in pixels at a display scale of 1: the smallest screens of school PCs still hold it.</summary>
    public static readonly (int Width, int Height) MinimumDesign = (1280, 720);

    /// <summary>
    /// No text is drawn smaller than this many pixels of ink at a display scale of 1: the size a
    /// reader at arm's length still reads. Text that the window's size would make smaller is drawn
    /// at this size instead.
    /// </summary>
    public const float MinimumTextPixels = 12;

    /// <summary>
    /// The window's content size: the largest 16:9 that fits the work area once the frame the
    /// window system puts round it (<paramref name="frameWidth"/>, <paramref name="frameHeight"/>:
    /// borders and title bar) is taken off. On a screen too small for the minimum that is smaller
    /// than the minimum; its text still keeps the floor.
    /// </summary>
    public static (int Width, int Height) Opening(DesktopRect workArea, int frameWidth, int frameHeight)
    {
        int w = Math.Max(16, workArea.Width - frameWidth), h = Math.Max(9, workArea.Height - frameHeight);
        // 16:9 in whole steps of 16 × 9 pixels, so that the design screen maps onto it without a stray bar.
        int step = Math.Min(w / 16, h / 9);
        return (16 * step, 9 * step);
    }

    /// <summary>The smallest the window may be made at this display scale.</summary>
    public static (int Width, int Height) Minimum(float displayScale)
    {
        float s = Scale(displayScale);
        return ((int)MathF.Round(MinimumDesign.Width * s), (int)MathF.Round(MinimumDesign.Height * s));
    }

    /// <summary>A display scale as the system gives it, or 1 where it gives none that makes sense.</summary>
    public static float Scale(float displayScale) => displayScale is >= 0.5f and <= 8f ? displayScale : 1f;
}
