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
    private bool _toldOfSubstitutes;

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
    /// (left), is centred on it, or ends at it (right). A wrap width above 0 wraps the lines, or
    /// with <paramref name="oneLine"/> cuts the text to one line of that width ending in "…".
    /// </summary>
    public void Draw(string text, float em, TextAlign align, float anchorX, float centreY, float wrapWidth, Color color, bool oneLine = false)
    {
        if (string.IsNullOrEmpty(text) || !(em > 0) || color.A == 0) return;
        var painter = _painter;
        var font = _large != null && em * painter.PixelScale > _largeFrom ? _large : _small;
        font.Prepare(text);
        if (!_toldOfSubstitutes && font.Substituted.Count > 0) TellOfSubstitutes(font);
        var glyphs = font.Glyphs;
        if (oneLine && wrapWidth > 0)
        {
            font.Prepare(EllipsisText);
            _layout.LayoutOneLine(glyphs, text, em, wrapWidth);
        }
        else _layout.Layout(glyphs, text, em, wrapWidth);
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
            if (_layout.Cut)
            {
                ref readonly var e = ref glyphs.Get(TextLayout.Ellipsis, out _);
                float x0 = x + e.OffsetX * scale, y0 = lineTop + e.OffsetY * scale;
                float x1 = x0 + e.Width * scale, y1 = y0 + e.Height * scale;
                painter.Quad(new Vector2(x0, y0), new Vector2(x0, y1), new Vector2(x1, y1), new Vector2(x1, y0),
                    e.SourceX, e.SourceY, e.SourceX + e.Width, e.SourceY + e.Height, color);
            }
        }
    }

    private static readonly string EllipsisText = TextLayout.Ellipsis.ToString();

    private void ReportMissing(FontFace font, int codepoint)
    {
        if (!_reported.Add(codepoint)) return;
        _log.Error($"{font.Path}: no room left for '{char.ConvertFromUtf32(codepoint)}' (U+{codepoint:X4}) in the font's atlas; it is drawn as '?'");
    }

    /// <summary>Once a run, in words for whoever reads the log: which characters the app's font lacks, and how they are shown instead.</summary>
    private void TellOfSubstitutes(FontFace font)
    {
        _toldOfSubstitutes = true;
        var chars = new System.Text.StringBuilder();
        var fonts = new SortedSet<string>(StringComparer.Ordinal);
        bool boxes = false;
        foreach (var (cp, from) in font.Substituted.Take(8))
        {
            chars.Append(chars.Length > 0 ? ", " : "").Append(char.ConvertFromUtf32(cp)).Append($" (U+{cp:X4})");
            if (from != null) fonts.Add(from);
            else boxes = true;
        }
        string how = (fonts.Count > 0, boxes) switch
        {
            (true, true) => $"they are drawn with the system's font {string.Join(", ", fonts)}, and as a box where no font here has them",
            (true, false) => $"they are drawn with the system's font {string.Join(", ", fonts)}",
            _ => "no font on this computer has them, so they are shown as a box; a Chinese font installed on the computer would draw them",
        };
        _log.Debug($"some characters are not in the app's own font: {chars}; {how} (this is said once a run)");
    }
}
