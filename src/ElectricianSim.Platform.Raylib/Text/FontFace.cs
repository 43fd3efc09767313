using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace ElectricianSim.Platform.Raylib.Text;

/// <summary>
/// A font rasterised once into a mipmapped atlas at a large size, with every character the file
/// maps, so that text stays crisp when scaled up and smooth when scaled down.
/// </summary>
public sealed class FontFace : IDisposable
{
    private Font _font;

    private FontFace(Font font, GlyphTable glyphs, string path)
    {
        _font = font;
        Glyphs = glyphs;
        Path = path;
    }

    public string Path { get; }

    internal GlyphTable Glyphs { get; }

    internal Texture2D Texture => _font.Texture;

    public int GlyphCount => Glyphs.Count;

    public int AtlasWidth => _font.Texture.Width;
    public int AtlasHeight => _font.Texture.Height;

    public bool HasGlyph(int codepoint) => Glyphs.Contains(codepoint);

    /// <summary>Loads and rasterises a font; needs an open window.</summary>
    /// <exception cref="InvalidDataException">The file is missing or is not a usable font.</exception>
    public static unsafe FontFace Load(string path, int baseSize)
    {
        if (!File.Exists(path)) throw new InvalidDataException($"font file not found: {path}");
        OpenTypeFont facts;
        try { facts = OpenTypeFont.Load(path); }
        catch (InvalidDataException ex) { throw new InvalidDataException($"{path}: {ex.Message}"); }

        var codepoints = facts.Codepoints.ToArray();
        var font = RL.LoadFontEx(path, baseSize, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.Glyphs == null)
            throw new InvalidDataException($"{path}: the font could not be rasterised");

        RL.GenTextureMipmaps(ref font.Texture);
        RL.SetTextureFilter(font.Texture, TextureFilter.Trilinear);

        float pad = font.GlyphPadding;
        var values = new int[font.GlyphCount];
        var glyphs = new Glyph[font.GlyphCount];
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            var rec = font.Recs[i];
            values[i] = info.Value;
            glyphs[i] = new Glyph(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad,
                info.OffsetX - pad, info.OffsetY - pad, info.AdvanceX != 0 ? info.AdvanceX : rec.Width);
        }

        // The rasteriser sizes by the hhea line box (ascender - descender), not by the em.
        float scale = baseSize / (float)Math.Max(1, facts.Ascender - facts.Descender);
        var table = new GlyphTable(values, glyphs,
            emAtBase: facts.UnitsPerEm * scale,
            ascentAtBase: facts.Ascender * scale,
            emCentreAboveBaselineAtBase: (facts.TypoAscender + facts.TypoDescender) * 0.5f * scale);
        return new FontFace(font, table, path);
    }

    public void Dispose()
    {
        if (_font.Texture.Id == 0) return;
        RL.UnloadFont(_font);
        _font = default;
    }
}
