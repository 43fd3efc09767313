namespace ElectricianSim.Platform.Raylib.Text;

/// <summary>One glyph of an atlas, in atlas pixels at the atlas's base size.</summary>
internal readonly record struct Glyph(float SourceX, float SourceY, float Width, float Height, float OffsetX, float OffsetY, float Advance);

/// <summary>
/// Managed copy of a rasterised font's glyphs and metrics, so that layout never calls native code.
/// Sizes given to it are em sizes in pixels; the atlas itself was rasterised by line height.
/// Glyphs may be added as they are rasterised; the first '?' added becomes the fallback.
/// </summary>
internal sealed class GlyphTable
{
    private readonly Dictionary<int, int> _index;
    private Glyph[] _glyphs;
    private int _count;
    private int _fallback;

    public GlyphTable(int[] codepoints, Glyph[] glyphs, float emAtBase, float ascentAtBase, float emCentreAboveBaselineAtBase)
    {
        _glyphs = glyphs.Length > 0 ? glyphs : new Glyph[16];
        _count = glyphs.Length;
        _index = new Dictionary<int, int>(codepoints.Length);
        for (int i = 0; i < codepoints.Length; i++) _index.TryAdd(codepoints[i], i);
        _fallback = _index.TryGetValue('?', out var q) ? q : 0;
        EmAtBase = emAtBase;
        AscentAtBase = ascentAtBase;
        EmCentreAboveBaselineAtBase = emCentreAboveBaselineAtBase;
    }

    /// <summary>Em size, in atlas pixels, of the font as rasterised.</summary>
    public float EmAtBase { get; }

    /// <summary>Distance from the top of the rasteriser's line box to the baseline, in atlas pixels.</summary>
    public float AscentAtBase { get; }

    /// <summary>Height of the em box's centre above the baseline, in atlas pixels: text is centred on it.</summary>
    public float EmCentreAboveBaselineAtBase { get; }

    /// <summary>Baseline-to-baseline distance as a share of the em size.</summary>
    public float LineSpacing { get; init; } = 1.3f;

    public int Count => _count;

    public bool Contains(int codepoint) => _index.ContainsKey(codepoint);

    /// <summary>Adds a glyph just rasterised; a character already there keeps its first glyph.</summary>
    public void Add(int codepoint, in Glyph glyph)
    {
        if (_index.ContainsKey(codepoint)) return;
        if (_count == _glyphs.Length) Array.Resize(ref _glyphs, 2 * _glyphs.Length);
        _glyphs[_count] = glyph;
        _index.Add(codepoint, _count);
        if (codepoint == '?') _fallback = _count;
        _count++;
    }

    /// <summary>The glyph for a character, or the fallback ('?') when the atlas lacks it.</summary>
    public ref readonly Glyph Get(int codepoint, out bool found)
    {
        found = _index.TryGetValue(codepoint, out var i);
        return ref _glyphs[found ? i : _fallback];
    }

    public float Advance(int codepoint, float em) => Get(codepoint, out _).Advance * em / EmAtBase;
}
