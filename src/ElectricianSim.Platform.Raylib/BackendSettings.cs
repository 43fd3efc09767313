namespace ElectricianSim.Platform.Raylib;

/// <summary>How the window opens and where its resources are.</summary>
public sealed record BackendSettings(string AssetsRoot)
{
    public const string DefaultFontFile = "fonts/NotoSansSC-Subset.otf";

    /// <summary>The program's name as the trainee sees it: the window's title.</summary>
    public const string DefaultTitle = "电工实训仿真";

    public string Title { get; init; } = DefaultTitle;
    public int Width { get; init; } = 1600;
    public int Height { get; init; } = 900;

    /// <summary>Whether the window keeps <see cref="Width"/> × <see cref="Height"/>; otherwise it opens as large as the screen lets a 16:9 picture be.</summary>
    public bool SizeGiven { get; init; }
    public string FontFile { get; init; } = DefaultFontFile;

    /// <summary>The window's icon, a PNG under the assets folder.</summary>
    public string IconFile { get; init; } = "pictures/app_icon.png";

    /// <summary>
    /// Pixel sizes (line box) of the two atlases the font is rasterised into as text needs its
    /// characters: ordinary text draws from the first, large text from the second, both mipmapped.
    /// </summary>
    public int FontBaseSize { get; init; } = 64;
    public int LargeFontBaseSize { get; init; } = 144;

    public bool Audio { get; init; } = true;

    /// <summary>
    /// At rest the window is still drawn again this often, in seconds, in case part of it was
    /// uncovered meanwhile (raylib reports no expose events). One frame drawn by a software
    /// renderer costs about as much as a second of frames that are only built.
    /// </summary>
    public double RefreshSeconds { get; init; } = 5;

    /// <summary>
    /// Called with the reason when the window system cannot start while the window opens (no
    /// display after all, a graphics driver without OpenGL 3.3). Raylib cannot go on from there,
    /// so this must end the process; by default the reason goes to standard error with exit code 2.
    /// </summary>
    public Action<string>? WindowSystemFailed { get; init; }

    public string FontPath => Path.Combine(AssetsRoot, FontFile);

    /// <summary>Fonts for the characters the app's font lacks; null: the system's CJK fonts (<see cref="Text.FallbackFonts.OfSystem"/>).</summary>
    public Text.FallbackFonts? FallbackFonts { get; init; }
}
