namespace ElectricianSim.Platform.Raylib.Text;

/// <summary>
/// Where a laid-out block of text goes, in a text space with y downward: each line's left end
/// from its alignment and width, each line's top from the block's vertical centre. The painter
/// draws by it and <see cref="TextInk"/> measures by it, so what is measured is what is drawn.
/// </summary>
internal static class TextPlacement
{
    public static float LineLeft(TextAlign align, float anchorX, float lineWidth) => align switch
    {
        TextAlign.Left => anchorX,
        TextAlign.Right => anchorX - lineWidth,
        _ => anchorX - lineWidth * 0.5f,
    };

    /// <summary>Top of line <paramref name="line"/> of <paramref name="lines"/>, the block centred on centreY.</summary>
    public static float LineTop(GlyphTable glyphs, float em, int lines, int line, float centreY)
    {
        float scale = em / glyphs.EmAtBase;
        float step = em * glyphs.LineSpacing;
        float firstCentre = centreY - (lines - 1) * step * 0.5f;
        return firstCentre + line * step + glyphs.EmCentreAboveBaselineAtBase * scale - glyphs.AscentAtBase * scale;
    }
}
