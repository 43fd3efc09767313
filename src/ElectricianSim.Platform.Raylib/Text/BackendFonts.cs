namespace ElectricianSim.Platform.Raylib.Text;

/// <summary>
/// The two faces text is drawn with: ordinary sizes from the first, large text from the second.
/// Loading them and rasterising a scene's texts needs no window, so the program does both on
/// another thread while the window opens.
/// </summary>
public sealed class BackendFonts : IDisposable
{
    private BackendFonts(FontFace normal, FontFace large)
    {
        Normal = normal;
        Large = large;
    }

    public FontFace Normal { get; }
    public FontFace Large { get; }

    /// <exception cref="InvalidDataException">The font file is missing or is not a usable font.</exception>
    public static BackendFonts Load(BackendSettings settings)
    {
        var normal = FontFace.Load(settings.FontPath, settings.FontBaseSize);
        try { return new BackendFonts(normal, FontFace.Load(settings.FontPath, settings.LargeFontBaseSize)); }
        catch
        {
            normal.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Rasterises the characters of every text in the scene, shown or not yet, in the ordinary
    /// face, so that the first frames draw without rasterising. Large text is left to its first use.
    /// </summary>
    public void Prepare(Scene scene)
    {
        foreach (var root in scene.RootObjects)
            foreach (var o in root.SelfAndDescendants())
                foreach (var c in o.Components)
                    if (c is TextLabel { Text: { Length: > 0 } text }) Normal.Prepare(text);
        Normal.FinishMipmaps();
    }

    public void Dispose()
    {
        Normal.Dispose();
        Large.Dispose();
    }
}
