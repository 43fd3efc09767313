using ElectricianSim.Platform.Raylib;
using ElectricianSim.Platform.Raylib.Text;

namespace ElectricianSim.Tests.Platform.Raylib;

/// <summary>The shipped font, rasterised as text needs it (no window is needed for that).</summary>
public sealed class FontFaceTests : IDisposable
{
    private readonly BackendSettings _settings = new(RepoPaths.Assets);
    private readonly FontFace _face;

    public FontFaceTests() => _face = FontFace.Load(_settings.FontPath, _settings.FontBaseSize);

    public void Dispose() => _face.Dispose();

    [Fact]
    public void A_face_starts_with_its_fallback_and_a_small_atlas_and_rasterises_only_what_text_asks_for()
    {
        Assert.Equal(2, _face.GlyphCount); // '?' and the space
        Assert.True(_face.CharacterCount > 500);
        Assert.Equal((512, 512), (_face.AtlasWidth, _face.AtlasHeight));

        _face.Prepare("电压 电压 220V");
        Assert.Equal(2 + 5, _face.GlyphCount); // 电 压 2 0 V, each once
        Assert.True(_face.Glyphs.Contains('压'));

        // A character the file lacks is not rasterised from it: with no system font given, it is a box (GlyphFallbackTests).
        Assert.False(_face.HasGlyph('\u2603'));
        _face.Prepare("\u2603");
        ref readonly var snowman = ref _face.Glyphs.Get('\u2603', out bool found);
        Assert.True(found);
        Assert.NotEqual(_face.Glyphs.Get('?', out _), snowman);
    }

    [Fact]
    public void Thousands_of_characters_fit_as_the_atlas_grows_and_glyphs_keep_their_places()
    {
        // The file holds GB2312's hanzi for trainees' names: more than one atlas takes at this
        // size, and far more than a session shows (the scenes use some hundreds, a class's names
        // some hundreds more).
        const int Shown = 2500;
        var all = new System.Text.StringBuilder();
        var facts = OpenTypeFont.Load(_settings.FontPath);
        foreach (int cp in facts.Codepoints.ToArray().Where(c => c >= 0x20).Take(Shown))
            all.Append(char.ConvertFromUtf32(cp));
        _face.Prepare("电");
        var first = _face.Glyphs.Get('电', out _);
        _face.Prepare(all.ToString());
        Assert.Equal(Shown + (all.ToString().Contains('电') ? 0 : 1), _face.GlyphCount);
        Assert.True(_face.AtlasWidth * _face.AtlasHeight > 512 * 512);
        Assert.Equal(first, _face.Glyphs.Get('电', out _));
        _face.FinishMipmaps(); // the mip chain of the grown atlas is averaged without a window
    }
}
