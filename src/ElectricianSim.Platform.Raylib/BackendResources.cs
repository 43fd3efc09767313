using ElectricianSim.Platform.Raylib.Drawing;
using ElectricianSim.Platform.Raylib.Text;

namespace ElectricianSim.Platform.Raylib;

/// <summary>
/// What the window draws with: the two font faces (ordinary sizes from the first, large text
/// from the second) and the pictures. Loading the fonts, rasterising a scene's texts and decoding
/// its pictures need no window, so the program does them on another thread while the window opens.
/// </summary>
public sealed class BackendResources : IDisposable
{
    private readonly FallbackFonts _fallbacks;

    private BackendResources(FontFace normal, FontFace large, PictureCache pictures, FallbackFonts fallbacks)
    {
        _fallbacks = fallbacks;
        Normal = normal;
        Large = large;
        Pictures = pictures;
    }

    public FontFace Normal { get; }
    public FontFace Large { get; }
    internal PictureCache Pictures { get; }

    /// <exception cref="InvalidDataException">The font file is missing or is not a usable font.</exception>
    public static BackendResources Load(BackendSettings settings, Log log)
    {
        // The system's fonts are looked for only when a character first needs one.
        var fallbacks = settings.FallbackFonts ?? FallbackFonts.OfSystem();
        var normal = FontFace.Load(settings.FontPath, settings.FontBaseSize, fallbacks);
        try
        {
            var large = FontFace.Load(settings.FontPath, settings.LargeFontBaseSize, fallbacks);
            return new BackendResources(normal, large, new PictureCache(settings.AssetsRoot, log), fallbacks);
        }
        catch
        {
            normal.Dispose();
            fallbacks.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        Normal.Dispose();
        Large.Dispose();
        Pictures.Dispose();
        _fallbacks.Dispose();
    }
}
