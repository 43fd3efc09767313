/*
 * Checks the shipped fonts against the text they must draw: scene strings go through
 * SceneFileStrings, which decodes literals and drops control characters, and each remaining code
 * point is looked up in the font. The last test pins down that reader, on which the coverage
 * results depend. Failures of coverage name the script that rebuilds the font.
 */
using ElectricianSim.Platform.Raylib;
using ElectricianSim.Platform.Raylib.Text;

namespace ElectricianSim.Tests.Assets;

public class FontCoverageTests
{
    /// <summary>
    /// Loaded once and shared by the tests of this class, which only read it.
    /// </summary>
    private static readonly OpenTypeFont Font =
        OpenTypeFont.Load(Path.Combine(RepoPaths.Assets, BackendSettings.DefaultFontFile));

    [Fact]
    public void Every_string_of_every_scene_and_template_has_glyphs()
    {
        var scenes = Path.Combine(RepoPaths.Assets, "scenes");
        var problems = new List<string>();
        // Ordered ordinally so that the list of problems comes out the same on every machine.
        var files = Directory.EnumerateFiles(scenes, "*.*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".scene", StringComparison.Ordinal) || f.EndsWith(".template", StringComparison.Ordinal)
                || f.EndsWith(".faults.json", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);
        foreach (var file in files)
        {
            // Property names count as well as values, because the reader returns every literal.
            // Problems are gathered per file, so one run reports all of them.
            var missing = SceneFileStrings.Read(File.ReadAllText(file))
                .SelectMany(SceneFileStrings.DrawnCodepoints)
                .Where(cp => !Font.HasGlyph(cp))
                .Distinct()
                .Select(cp => char.ConvertFromUtf32(cp))
                .ToList();
            if (missing.Count > 0)
                problems.Add($"{Path.GetRelativePath(RepoPaths.Root, file)}: no glyph for {string.Join(" ", missing)}");
        }
        Assert.True(problems.Count == 0,
            "the font lacks characters the scenes use; run tools/font/make-font.py\n" + string.Join("\n", problems));
    }

    [Fact]
    public void The_subset_holds_printable_ascii_and_the_listed_extra_characters()
    {
        // Lines starting with '#' are notes; every drawn character of the other lines is required.
        var extra = File.ReadAllLines(Path.Combine(RepoPaths.Root, "tools", "font", "extra-chars.txt"))
            .Where(line => !line.StartsWith('#'))
            .SelectMany(SceneFileStrings.DrawnCodepoints);
        // The second argument is a count: 0x5F (95) values from 0x20 end at 0x7E, the last
        // printable ASCII character.
        var missing = Enumerable.Range(0x20, 0x5F).Concat(extra)
            .Where(cp => !Font.HasGlyph(cp))
            .Distinct()
            .Select(cp => char.ConvertFromUtf32(cp))
            .ToList();
        Assert.True(missing.Count == 0, "the font subset is older than tools/font/extra-chars.txt; run tools/font/make-font.py; missing: " + string.Join(" ", missing));
    }

    [Fact]
    public void The_font_ships_small_and_with_its_licence()
    {
        var fonts = Path.Combine(RepoPaths.Assets, "fonts");
        Assert.True(new FileInfo(Path.Combine(fonts, "NotoSansSC-Subset.otf")).Length < 2 * 1024 * 1024);
        Assert.True(new FileInfo(Path.Combine(RepoPaths.Assets, ElectricianSim.FaultRun.XSJQD_Fen.SheetFontFile)).Length < 3 * 1024 * 1024);
        Assert.Contains("SIL OPEN FONT LICENSE Version 1.1", File.ReadAllText(Path.Combine(fonts, "OFL.txt")));
    }

    /// <summary>The score sheet's TrueType twin of the font draws every character the window's does, and no other.</summary>
    [Fact]
    public void The_sheet_font_holds_the_same_characters_as_the_window_font()
    {
        var sheet = OpenTypeFont.Load(Path.Combine(RepoPaths.Assets, ElectricianSim.FaultRun.XSJQD_Fen.SheetFontFile));
        // Compares order as well as content, so both fonts must list their code points in the same
        // sequence.
        Assert.True(Font.Codepoints.SequenceEqual(sheet.Codepoints),
            "assets/fonts/NotoSansSC-Subset.ttf is not made from the .otf beside it; run tools/font/make-font.py");
        Assert.Equal(Font.UnitsPerEm, sheet.UnitsPerEm);
    }

    [Fact]
    public void Scene_strings_are_read_past_comments_and_escapes()
    {
        const string text = """
            // "not a string: 注释"
            { "name": "ASS", /* "也不是" */ "Text": "电压\n\"380V\" \u03A9", "url": "http://x/y" }
            """;
        Assert.Equal(new[] { "name", "ASS", "Text", "电压\n\"380V\" Ω", "url", "http://x/y" }, SceneFileStrings.Read(text));
        // Here the compiler has already turned \n and \t into control characters, which are
        // dropped: five characters in, three out.
        Assert.Equal(new[] { (int)'电', (int)'压', (int)'V' }, SceneFileStrings.DrawnCodepoints("电\n压\tV"));
    }
}
