using ElectricianSim.Platform;
using ElectricianSim.Platform.Raylib;
using ElectricianSim.Platform.Raylib.Drawing;
using ElectricianSim.Platform.Raylib.Text;

namespace ElectricianSim.Tests.Platform.Raylib;

/// <summary>
/// Characters the shipped font lacks (a rare hanzi in a name, an emoji) are drawn from a font of
/// the system's that has them, on the same baseline at the same em, or as a visible box where no
/// font has them, never as "????"; the log says so once a run, in words for a user.
/// </summary>
public sealed class GlyphFallbackTests
{
    private static readonly BackendSettings Settings = new(RepoPaths.Assets);
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string NotoCjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";

    public static TheoryData<string> Strangers() => new() { "𠮷", "🙂", "龘", "𪚥", "\u2603" };

    [Theory]
    [MemberData(nameof(Strangers))]
    public void Without_a_font_that_has_it_a_character_is_a_box_as_wide_as_a_letter(string stranger)
    {
        using var face = FontFace.Load(Settings.FontPath, Settings.FontBaseSize, FallbackFonts.None);
        int cp = char.ConvertToUtf32(stranger, 0);
        Assert.False(face.HasGlyph(cp));
        face.Prepare("电" + stranger + "电" + stranger);
        ref readonly var glyph = ref face.Glyphs.Get(cp, out bool found);
        Assert.True(found);
        Assert.NotEqual(face.Glyphs.Get('?', out _), glyph);
        Assert.InRange(glyph.Advance, 0.6f * face.Glyphs.EmAtBase, face.Glyphs.EmAtBase);
        Assert.True(glyph.Width > 2 * FontFace.Padding && glyph.Height > 2 * FontFace.Padding, "the box leaves ink");
        Assert.Equal([(cp, (string?)null)], face.Substituted);

        var ink = new TextInk(face).Measure(stranger, 22);
        var hanzi = new TextInk(face).Measure("电", 22);
        // It stands on the line as a hanzi does: within the hanzi's height, not above or below it.
        Assert.InRange(ink.Bottom, hanzi.Bottom - 3, hanzi.Bottom + 1);
        Assert.InRange(ink.Top, hanzi.Top - 1, hanzi.Bottom - 8);
    }

    [Fact]
    public void A_system_font_that_has_the_character_draws_it_at_the_app_s_em_on_its_baseline()
    {
        if (!File.Exists(DejaVu)) Assert.Fail($"{DejaVu} is the system font this test reads; .ci/run installs fonts-dejavu-core");
        using var fonts = new FallbackFonts([Path.Combine(Path.GetTempPath(), "no-such-font.ttf"), DejaVu]);
        using var face = FontFace.Load(Settings.FontPath, Settings.FontBaseSize, fonts);
        face.Prepare("电\u2603");
        ref readonly var snowman = ref face.Glyphs.Get('\u2603', out bool found);
        Assert.True(found);
        Assert.Equal([(0x2603, (string?)"DejaVuSans.ttf")], face.Substituted);
        var ink = new TextInk(face).Measure("\u2603", 22);
        var hanzi = new TextInk(face).Measure("电", 22);
        Assert.InRange(ink.Height, hanzi.Height * 0.6f, hanzi.Height * 1.4f);
        Assert.InRange(ink.Bottom, hanzi.Bottom - 4, hanzi.Bottom + 4);

        // A joiner or a variation selector of an emoji takes no room and is no stranger to tell of.
        face.Prepare("a\u200Db\uFE0F");
        Assert.Equal(0, face.Glyphs.Get(0x200D, out _).Advance);
        Assert.Single(face.Substituted);
    }

    [Fact]
    public void A_font_collection_of_the_system_gives_its_simplified_chinese_font()
    {
        if (!File.Exists(NotoCjk)) return; // a system without Noto CJK: the box test above covers it
        using var fonts = new FallbackFonts([NotoCjk]);
        using var face = FontFace.Load(Settings.FontPath, Settings.FontBaseSize, fonts);
        face.Prepare("𠮷龘");
        Assert.Equal([(0x20BB7, (string?)"NotoSansCJK-Regular.ttc"), (0x9F98, "NotoSansCJK-Regular.ttc")], face.Substituted);
        var ink = new TextInk(face).Measure("龘", 22);
        var hanzi = new TextInk(face).Measure("电", 22);
        Assert.InRange(ink.Height, hanzi.Height * 0.9f, hanzi.Height * 1.15f);
    }

    [Fact]
    public void The_log_tells_of_strangers_once_a_run_whatever_draws_them()
    {
        var log = new Log();
        using var face = FontFace.Load(Settings.FontPath, Settings.FontBaseSize, FallbackFonts.None);
        var painter = new Painter();
        var text = new TextPainter(painter, face, null, log);
        for (int frame = 0; frame < 3; frame++)
        {
            painter.Begin(400, 100);
            text.Draw("学员：𠮷田🙂", 22, TextAlign.Left, 0, 50, 0, new Raylib_cs.Color(255, 255, 255, 255));
            text.Draw("𪚥", 22, TextAlign.Left, 0, 80, 0, new Raylib_cs.Color(255, 255, 255, 255));
            painter.End();
        }
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("DEBUG some characters are not in the app's own font: 𠮷 (U+20BB7), 🙂 (U+1F642)", line);
        Assert.Contains("no font on this computer has them, so they are shown as a box", line);
        Assert.Equal(0, log.ErrorCount);
    }
}
