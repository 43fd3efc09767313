namespace ElectricianSim.Platform.Raylib.Text;

/// <summary>The box the glyphs' ink fills, in the painter's text space (y downward).</summary>
public readonly record struct InkBox(float Left, float Top, float Right, float Bottom)
{
    public float Width => Right - Left;
    public float Height => Bottom - Top;
    public bool IsEmpty => !(Right > Left && Bottom > Top);
}

/// <summary>
/// Measures where a text's glyphs put ink when the painter draws it at the origin: laid out and
/// placed the painter's way, each glyph's cell less the atlas padding around its bitmap. For
/// checks of what a reader sees: how tall a label stands and what it covers.
/// </summary>
public sealed class TextInk
{
    private readonly FontFace _face;
    private readonly TextLayout _layout = new();

    public TextInk(FontFace face) => _face = face;

    public InkBox Measure(string text, float em, TextAlign align = TextAlign.Center, float wrapWidth = 0)
    {
        if (string.IsNullOrEmpty(text) || !(em > 0)) return default;
        _face.Prepare(text);
        var glyphs = _face.Glyphs;
        _layout.Layout(glyphs, text, em, wrapWidth);
        var lines = _layout.Lines;
        float scale = em / glyphs.EmAtBase, pad = FontFace.Padding * scale;
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        for (int li = 0; li < lines.Length; li++)
        {
            var line = lines[li];
            float x = TextPlacement.LineLeft(align, 0, line.Width);
            float lineTop = TextPlacement.LineTop(glyphs, em, lines.Length, li, 0);
            int i = line.Start;
            while (i < line.End)
            {
                i += TextLayout.Decode(text, i, out int cp);
                if (cp < 0x20) continue;
                ref readonly var g = ref glyphs.Get(cp, out _);
                if (cp != ' ' && cp != 0x3000 && g.Width > 2 * FontFace.Padding && g.Height > 2 * FontFace.Padding)
                {
                    float x0 = x + g.OffsetX * scale + pad, y0 = lineTop + g.OffsetY * scale + pad;
                    float x1 = x + (g.OffsetX + g.Width) * scale - pad, y1 = lineTop + (g.OffsetY + g.Height) * scale - pad;
                    left = Math.Min(left, x0); top = Math.Min(top, y0);
                    right = Math.Max(right, x1); bottom = Math.Max(bottom, y1);
                }
                x += g.Advance * scale;
            }
        }
        return left > right ? default : new InkBox(left, top, right, bottom);
    }
}
