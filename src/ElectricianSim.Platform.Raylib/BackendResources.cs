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
    private BackendResources(FontFace normal, FontFace large, PictureCache pictures)
    {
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
        var normal = FontFace.Load(settings.FontPath, settings.FontBaseSize);
        try
        {
            var large = FontFace.Load(settings.FontPath, settings.LargeFontBaseSize);
            return new BackendResources(normal, large, new PictureCache(settings.AssetsRoot, log));
        }
        catch
        {
            normal.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        Normal.Dispose();
        Large.Dispose();
        Pictures.Dispose();
    }
}
