/*
 * Lays out short texts with a made-up glyph table and checks line ranges, widths and character
 * decoding. Lines turns a layout into "text:width" parts joined by bars, so that each case fits in
 * one string.
 */
using ElectricianSim.Platform.Raylib.Text;

namespace ElectricianSim.Tests.Platform.Raylib;

public class TextLayoutTests
{
    // Every glyph advances by one em, so widths count characters.
    private static readonly GlyphTable Glyphs = MonospaceGlyphs("abcdefghijklmnopqrstuvwxyz ?电压流，。1V");

    private static GlyphTable MonospaceGlyphs(string chars)
    {
        var cps = chars.Select(c => (int)c).ToArray();
        var glyphs = cps.Select(_ => new Glyph(0, 0, 8, 10, 1, 0, 10)).ToArray();
        return new GlyphTable(cps, glyphs, emAtBase: 10, ascentAtBase: 9, emCentreAboveBaselineAtBase: 4);
    }

    private static string Lines(string text, float maxWidth)
    {
        var layout = new TextLayout();
        layout.Layout(Glyphs, text, em: 1, maxWidth);
        // A line's range keeps its trailing spaces but its width does not count them, and the line
        // feed belongs to neither line. A maxWidth of 0 means no wrapping.
        return string.Join("|", layout.Lines.ToArray().Select(l => $"{text[l.Start..l.End]}:{l.Width}"));
    }

    /// <summary>
    /// In the case "电压，电流" two characters would fit, but the comma may not begin a line, so 压 moves
    /// down with it.
    /// </summary>
    [Theory]
    [InlineData("ab", 0, "ab:2")]
    [InlineData("ab  ", 0, "ab  :2")]
    [InlineData("a\nbc", 0, "a:1|bc:2")]
    [InlineData("\n", 0, ":0|:0")]
    [InlineData("", 0, ":0")]
    [InlineData("ab cd", 3.5f, "ab :2|cd:2")]
    [InlineData("ab cd ef", 5, "ab cd :5|ef:2")]
    [InlineData("abcdefgh", 3, "abc:3|def:3|gh:2")]
    [InlineData("电压电流", 2.5f, "电压:2|电流:2")]
    [InlineData("电压，电流", 2.5f, "电:1|压，:2|电流:2")]
    [InlineData("电压1V", 3, "电压:2|1V:2")]
    [InlineData("a\n电压电流", 3, "a:1|电压电:3|流:1")]
    public void Lines_break_at_line_feeds_and_wrap_where_text_allows(string text, float maxWidth, string expected) =>
        Assert.Equal(expected, Lines(text, maxWidth));

    [Fact]
    public void A_character_the_font_lacks_takes_the_fallback_advance()
    {
        var layout = new TextLayout();
        layout.Layout(Glyphs, "a欧b", em: 2);
        // Three characters at em 2 make 6, so the missing one also counts as a full em.
        Assert.Equal(6, layout.Width);
        Assert.False(Glyphs.Contains('欧'));
    }

    [Fact]
    public void Surrogate_pairs_count_as_one_character()
    {
        // The return value is the number of UTF-16 units read, which tells where the next
        // character starts.
        Assert.Equal(2, TextLayout.Decode("😀", 0, out int cp));
        Assert.Equal(0x1F600, cp);
        Assert.Equal(1, TextLayout.Decode("\uD83D", 0, out cp)); // a lone half is taken as it is
    }
}
