using System.Numerics;
using ElectricianSim.Platform.Raylib.Drawing;
using Raylib_cs;

namespace ElectricianSim.Platform.Raylib.Text;

/// <summary>
/// Lays out and draws text glyph by glyph, from a small atlas for ordinary sizes and a large one
/// for big text, so that neither is magnified much on the target. Characters new to an atlas
/// are rasterised before the text is laid out.
/// </summary>
internal sealed class TextPainter
{
    private readonly Painter _painter;
    private readonly FontFace _small;
    private readonly FontFace? _large;
    private readonly float _largeFrom;
    private readonly Log _log;
    private readonly TextLayout _layout = new();
    private readonly HashSet<int> _reported = new();

    public TextPainter(Painter painter, FontFace small, FontFace? large, Log log)
    {
        _painter = painter;
        painter.RegisterAtlas(small);
        if (large != null) painter.RegisterAtlas(large);
        _small = small;
        _large = large;
        _log = log;
        // Past a tenth above its own em size the small atlas would be magnified: the large one takes over.
        _largeFrom = small.Glyphs.EmAtBase * 1.1f;
    }

    /// <summary>
    /// Draws text in a text space with y downward, which the painter's transform maps to the
    /// target. The block of lines is centred vertically on centreY; each line starts at anchorX
    /// (left), is centred on it, or ends at it (right). A wrap width above 0 wraps the lines.
    /// </summary>
    public void Draw(string text, float em, TextAlign align, float anchorX, float centreY, float wrapWidth, Color color)
    {
        if (string.IsNullOrEmpty(text) || !(em > 0) || color.A == 0) return;
        var painter = _painter;
        var font = _large != null && em * painter.PixelScale > _largeFrom ? _large : _small;
        font.Prepare(text);
        var glyphs = font.Glyphs;
        _layout.Layout(glyphs, text, em, wrapWidth);
        var lines = _layout.Lines;

        float scale = em / glyphs.EmAtBase;

        for (int li = 0; li < lines.Length; li++)
        {
            var line = lines[li];
            float x = TextPlacement.LineLeft(align, anchorX, line.Width);
            float lineTop = TextPlacement.LineTop(glyphs, em, lines.Length, li, centreY);
            painter.BeginQuads(font);
            int i = line.Start;
            while (i < line.End)
            {
                i += TextLayout.Decode(text, i, out int cp);
                if (cp < 0x20) continue;
                ref readonly var g = ref glyphs.Get(cp, out bool found);
                if (!found) ReportMissing(font, cp);
                if (cp != ' ' && cp != 0x3000)
                {
                    float x0 = x + g.OffsetX * scale, y0 = lineTop + g.OffsetY * scale;
                    float x1 = x0 + g.Width * scale, y1 = y0 + g.Height * scale;
                    painter.Quad(new Vector2(x0, y0), new Vector2(x0, y1), new Vector2(x1, y1), new Vector2(x1, y0),
                        g.SourceX, g.SourceY, g.SourceX + g.Width, g.SourceY + g.Height, color);
                }
                x += g.Advance * scale;
            }
        }
    }

    private void ReportMissing(FontFace font, int codepoint)
    {
        if (!_reported.Add(codepoint)) return;
        _log.Error($"{font.Path}: no glyph for '{char.ConvertFromUtf32(codepoint)}' (U+{codepoint:X4}); run tools/font/make-font.py");
    }
}
