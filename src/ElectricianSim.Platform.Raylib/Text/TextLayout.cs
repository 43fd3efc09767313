using System.Runtime.InteropServices;

namespace ElectricianSim.Platform.Raylib.Text;

/// <summary>A line of laid-out text: a range of the string and its visible width.</summary>
internal readonly record struct TextLine(int Start, int End, float Width);

/// <summary>
/// Splits text into lines at line feeds and, given a width, wraps it: between Chinese characters
/// (never before closing punctuation) or after spaces, else inside a word that alone is too wide.
/// Reuses its line list, so laying out text each frame allocates nothing.
/// </summary>
internal sealed class TextLayout
{
    private readonly List<TextLine> _lines = new();

    public ReadOnlySpan<TextLine> Lines => CollectionsMarshal.AsSpan(_lines);

    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }

    /// <summary>The character drawn after a line cut to fit (<see cref="LayoutOneLine"/>).</summary>
    public const char Ellipsis = '…';

    /// <summary>Whether the one line was cut and ends in <see cref="Ellipsis"/>, which <see cref="Width"/> includes.</summary>
    public bool Cut { get; private set; }

    /// <summary>
    /// Lays out text on one line at most <paramref name="maxWidth"/> wide: text that does not fit
    /// (or runs on past a line feed) is cut after the last whole character that leaves room for
    /// <see cref="Ellipsis"/>. A character is never split: a pair of surrogates stays whole.
    /// </summary>
    public void LayoutOneLine(GlyphTable glyphs, string text, float em, float maxWidth)
    {
        _lines.Clear();
        Cut = false;
        float width = 0;
        int end = 0;
        bool more = false;
        for (int i = 0; i < text.Length;)
        {
            int len = Decode(text, i, out int cp);
            if (cp == '\n') { more = i + len < text.Length; break; }
            if (cp >= 0x20) width += glyphs.Advance(cp, em);
            i += len;
            end = i;
        }
        if (!more && width <= maxWidth)
        {
            Add(0, end, width);
            return;
        }
        // Cut: as many characters as leave room for the ellipsis.
        float room = maxWidth - glyphs.Advance(Ellipsis, em);
        float kept = 0;
        int cut = 0;
        for (int i = 0; i < end;)
        {
            int len = Decode(text, i, out int cp);
            float advance = cp >= 0x20 ? glyphs.Advance(cp, em) : 0;
            if (kept + advance > room) break;
            kept += advance;
            i += len;
            cut = i;
        }
        // Spaces before the ellipsis would only push it away from the text.
        while (cut > 0 && text[cut - 1] == ' ')
        {
            cut--;
            kept -= glyphs.Advance(' ', em);
        }
        Cut = true;
        _lines.Clear();
        Width = 0;
        Add(0, cut, kept + glyphs.Advance(Ellipsis, em));
    }

    /// <summary>Lays out text at an em size; a max width of 0 or less (or infinity) does not wrap.</summary>
    public void Layout(GlyphTable glyphs, string text, float em, float maxWidth = 0)
    {
        _lines.Clear();
        Width = 0;
        Cut = false;
        bool wrap = maxWidth > 0 && float.IsFinite(maxWidth);
        int lineStart = 0, breakAt = -1;
        float width = 0, trailing = 0, breakWidth = 0, widthAtBreak = 0;
        bool previousCjk = false;
        int i = 0;
        while (i < text.Length)
        {
            int len = Decode(text, i, out int cp);
            if (cp == '\n')
            {
                Add(lineStart, i, width - trailing);
                i += len;
                lineStart = i;
                width = trailing = 0;
                breakAt = -1;
                previousCjk = false;
                continue;
            }
            if (cp < 0x20) { i += len; continue; }

            bool cjk = IsCjk(cp), space = cp == ' ' || cp == 0x3000;
            float advance = glyphs.Advance(cp, em);
            if (space)
            {
                // Spaces may hang past the width; a break after them leaves them on the line before.
                width += advance;
                trailing += advance;
                if (wrap) { breakAt = i + len; breakWidth = width - trailing; widthAtBreak = width; }
                previousCjk = false;
                i += len;
                continue;
            }

            if (wrap && i > lineStart && (cjk || previousCjk) && !IsClosing(cp))
            {
                breakAt = i;
                breakWidth = width - trailing;
                widthAtBreak = width;
            }
            if (wrap && i > lineStart && width + advance > maxWidth)
            {
                if (breakAt > lineStart)
                {
                    Add(lineStart, breakAt, breakWidth);
                    lineStart = breakAt;
                    width -= widthAtBreak;
                }
                else
                {
                    Add(lineStart, i, width - trailing);
                    lineStart = i;
                    width = 0;
                }
                breakAt = -1;
            }
            width += advance;
            trailing = 0;
            previousCjk = cjk;
            i += len;
        }
        Add(lineStart, text.Length, width - trailing);
    }

    private void Add(int start, int end, float width)
    {
        _lines.Add(new TextLine(start, end, width));
        if (width > Width) Width = width;
    }

    /// <summary>Reads one character (a surrogate pair counts as one) and returns how many chars it took.</summary>
    public static int Decode(string text, int i, out int codepoint)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            codepoint = char.ConvertToUtf32(c, text[i + 1]);
            return 2;
        }
        codepoint = c;
        return 1;
    }

    private static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000;

    private static bool IsClosing(int cp) => cp switch
    {
        '，' or '。' or '、' or '；' or '：' or '？' or '！' or '）' or '】' or '》' or '」' or '』' or '〕' or '”' or '’' or
        ',' or '.' or ';' or ':' or '?' or '!' or ')' or ']' or '}' or '…' => true,
        _ => false,
    };
}
