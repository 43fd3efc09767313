using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace ElectricianSim.Platform.Raylib.Text;

/// <summary>
/// A font rasterised at a large size into a mipmapped atlas, so that text stays crisp when scaled
/// up and smooth when scaled down. Characters are rasterised when text first needs them, not all
/// at start-up: a scene uses a few hundred of the file's characters, and the atlas (a copy in
/// memory and one on the graphics card) grows from small only as far as they need. The mipmaps
/// are averaged here rather than by the graphics driver, which in a software renderer costs a
/// slow first call at start-up. A character the file lacks is drawn from a font of the system's
/// that has it (<see cref="FallbackFonts"/>), scaled to this font's em and set on its baseline, or
/// else as a box, so that a name is never shown as "????"; <see cref="Substituted"/> says which.
/// </summary>
public sealed unsafe class FontFace : IDisposable
{
    // Transparent pixels around each glyph keep its neighbours out of filtered and mipmapped samples.
    internal const int Padding = 4;
    private const int FirstAtlasSide = 512;
    private const int MaxAtlasSide = 4096;
    private const int BytesPerPixel = 2; // grey and alpha

    private readonly OpenTypeFont _facts;
    private readonly int _baseSize;
    private byte* _fileData;
    private readonly int _fileSize;
    private readonly ShelfPacker _packer = new(FirstAtlasSide, FirstAtlasSide);
    private readonly int[] _pending = new int[64];
    private byte[] _pixels; // the atlas and its mipmaps, each level after the one before
    private Texture2D _texture;
    private int _dirtyTop = int.MaxValue, _dirtyBottom;
    private bool _changed;
    private bool _full;
    private readonly FallbackFonts _fallbacks;
    private readonly List<(int Codepoint, string? Font)> _substituted = new();
    private Glyph? _box;

    private FontFace(string path, OpenTypeFont facts, byte[] file, int baseSize, GlyphTable glyphs, FallbackFonts fallbacks)
    {
        Path = path;
        _fallbacks = fallbacks;
        _facts = facts;
        _baseSize = baseSize;
        _fileSize = file.Length;
        _fileData = (byte*)NativeMemory.Alloc((nuint)file.Length);
        file.CopyTo(new Span<byte>(_fileData, file.Length));
        Glyphs = glyphs;
        _pixels = NewPixels(FirstAtlasSide, FirstAtlasSide);
    }

    public string Path { get; }

    internal GlyphTable Glyphs { get; }

    /// <summary>
    /// The atlas as last uploaded; <see cref="Upload"/> first when glyphs were added. Glyph
    /// sources are in its pixels, and it may grow, so drawing divides by its size only then.
    /// Each upload is a new texture.
    /// </summary>
    internal Texture2D Texture => _texture;

    /// <summary>Characters rasterised so far.</summary>
    public int GlyphCount => Glyphs.Count;

    /// <summary>Characters the file has.</summary>
    public int CharacterCount => _facts.Codepoints.Length;

    public int AtlasWidth => _packer.Width;
    public int AtlasHeight => _packer.Height;

    public bool HasGlyph(int codepoint) => _facts.HasGlyph(codepoint);

    /// <summary>Characters the file lacks that text has asked for, each with the system font it is drawn from, or null for a box.</summary>
    public IReadOnlyList<(int Codepoint, string? Font)> Substituted => _substituted;

    /// <summary>
    /// Reads a font's tables and rasterises its fallback '?'. Needs no window, so it may run on
    /// another thread while the window opens; the atlas reaches the graphics card at the first
    /// <see cref="Upload"/>, on the window's thread.
    /// </summary>
    /// <exception cref="InvalidDataException">The file is missing or is not a usable font.</exception>
    public static FontFace Load(string path, int baseSize, FallbackFonts? fallbacks = null)
    {
        if (!File.Exists(path)) throw new InvalidDataException($"font file not found: {path}");
        byte[] file;
        OpenTypeFont facts;
        try
        {
            file = File.ReadAllBytes(path);
            facts = OpenTypeFont.Read(file);
        }
        catch (InvalidDataException ex) { throw new InvalidDataException($"{path}: {ex.Message}"); }
        catch (IOException ex) { throw new InvalidDataException($"{path}: {ex.Message}"); }

        // The rasteriser sizes by the hhea line box (ascender - descender), not by the em.
        float scale = baseSize / (float)Math.Max(1, facts.Ascender - facts.Descender);
        var table = new GlyphTable([], [],
            emAtBase: facts.UnitsPerEm * scale,
            ascentAtBase: facts.Ascender * scale,
            emCentreAboveBaselineAtBase: (facts.TypoAscender + facts.TypoDescender) * 0.5f * scale);
        var face = new FontFace(path, facts, file, baseSize, table, fallbacks ?? FallbackFonts.None);
        if (!face.Rasterise(['?', ' ']) || face.Glyphs.Count == 0)
        {
            face.Dispose();
            throw new InvalidDataException($"{path}: the font could not be rasterised");
        }
        return face;
    }

    /// <summary>
    /// Rasterises the characters of a text that the atlas lacks and the file has. Allocates
    /// nothing when they are all there, which after a scene's first frames is every call.
    /// </summary>
    public void Prepare(string text)
    {
        if (_full) return; // what is missing now draws as '?'; trying again each frame would only cost
        int pending = 0;
        for (int i = 0; i < text.Length;)
        {
            i += TextLayout.Decode(text, i, out int cp);
            if (cp < 0x20 || Glyphs.Contains(cp)) continue;
            if (!_facts.HasGlyph(cp))
            {
                Substitute(cp);
                continue;
            }
            if (_pending.AsSpan(0, pending).Contains(cp)) continue;
            _pending[pending++] = cp;
            if (pending == _pending.Length)
            {
                Rasterise(_pending);
                pending = 0;
            }
        }
        if (pending > 0) Rasterise(_pending.AsSpan(0, pending));
    }

    private bool Rasterise(ReadOnlySpan<int> codepoints)
    {
        GlyphInfo* infos;
        fixed (int* cps = codepoints)
            infos = RL.LoadFontData(_fileData, _fileSize, _baseSize, cps, codepoints.Length, FontType.Default);
        if (infos == null) return false;
        try
        {
            for (int i = 0; i < codepoints.Length; i++) Place(infos[i], 0);
        }
        finally { RL.UnloadFontData(infos, codepoints.Length); }
        return true;
    }

    /// <summary>A character the file lacks: nothing for an invisible one, else a system font's glyph or a box.</summary>
    private void Substitute(int codepoint)
    {
        if (_full) return;
        if (IsInvisible(codepoint))
        {
            Glyphs.Add(codepoint, new Glyph(0, 0, 0, 0, 0, 0, 0));
            return;
        }
        if (_fallbacks.Find(codepoint) is { } font && RasteriseFrom(font, codepoint))
        {
            _substituted.Add((codepoint, font.Name));
            return;
        }
        _box ??= PlaceBox();
        if (_box is { } box) Glyphs.Add(codepoint, box);
        _substituted.Add((codepoint, null));
    }

    /// <summary>Joiners, direction marks and variation selectors take no room and show nothing.</summary>
    private static bool IsInvisible(int codepoint) =>
        codepoint is >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF ||
        System.Globalization.CharUnicodeInfo.GetUnicodeCategory(codepoint) == System.Globalization.UnicodeCategory.Format;

    /// <summary>Rasterises a character from another font at this font's em, its baseline on this font's; false when it gave no ink (a colour emoji).</summary>
    private bool RasteriseFrom(FallbackFont font, int codepoint)
    {
        var facts = font.Facts;
        float lineBox = Math.Max(1, facts.Ascender - facts.Descender);
        int size = Math.Max(1, (int)MathF.Round(Glyphs.EmAtBase * lineBox / Math.Max(1, facts.UnitsPerEm)));
        float ascent = facts.Ascender * size / lineBox;
        GlyphInfo* infos = RL.LoadFontData(font.Data, font.Size, size, &codepoint, 1, FontType.Default);
        if (infos == null) return false;
        try
        {
            if (infos[0].Image.Width <= 0 || infos[0].Image.Height <= 0 || infos[0].Image.Data == null) return false;
            Place(infos[0], Glyphs.AscentAtBase - ascent);
            return Glyphs.Contains(codepoint);
        }
        finally { RL.UnloadFontData(infos, 1); }
    }

    /// <summary>The outline of a box a little smaller than a hanzi, standing on the baseline: a character no font here has.</summary>
    private Glyph? PlaceBox()
    {
        float em = Glyphs.EmAtBase;
        int w = Math.Max(4, (int)(em * 0.56f)), h = Math.Max(6, (int)(em * 0.74f)), line = Math.Max(2, (int)(em * 0.06f));
        var pixels = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (x < line || x >= w - line || y < line || y >= h - line) pixels[y * w + x] = 255;
        int offsetY = (int)(Glyphs.AscentAtBase - h - em * 0.02f);
        fixed (byte* p = pixels)
            return PlaceBitmap(p, w, h, (int)(em * 0.12f), offsetY, (int)(em * 0.8f));
    }

    private void Place(in GlyphInfo info, float shiftDown)
    {
        var image = info.Image;
        var source = image.Format == PixelFormat.UncompressedGrayscale ? (byte*)image.Data : null;
        var glyph = PlaceBitmap(source, Math.Max(0, image.Width), Math.Max(0, image.Height),
            info.OffsetX, info.OffsetY + (int)MathF.Round(shiftDown), info.AdvanceX != 0 ? info.AdvanceX : image.Width);
        if (glyph is { } g) Glyphs.Add(info.Value, g);
    }

    /// <summary>Copies a grey bitmap into the atlas with padding around it; null when the largest atlas is full.</summary>
    private Glyph? PlaceBitmap(byte* source, int w, int h, int offsetX, int offsetY, int advance)
    {
        int cellW = w + 2 * Padding, cellH = h + 2 * Padding;
        int x, y;
        while (!_packer.TryPlace(cellW, cellH, out x, out y))
        {
            if (!GrowAtlas())
            {
                _full = true; // an atlas of the largest size is full: the character draws as '?'
                return null;
            }
        }

        if (source != null)
        {
            int stride = _packer.Width * BytesPerPixel;
            for (int row = 0; row < h; row++)
            {
                int at = (y + Padding + row) * stride + (x + Padding) * BytesPerPixel;
                for (int col = 0; col < w; col++) _pixels[at + col * BytesPerPixel + 1] = source[row * w + col];
            }
        }
        _dirtyTop = Math.Min(_dirtyTop, y);
        _dirtyBottom = Math.Max(_dirtyBottom, y + cellH);
        return new Glyph(x, y, cellW, cellH, offsetX - Padding, offsetY - Padding, advance);
    }

    private bool GrowAtlas()
    {
        int oldWidth = _packer.Width, oldHeight = _packer.Height;
        if (!_packer.Grow(MaxAtlasSide)) return false;
        var pixels = NewPixels(_packer.Width, _packer.Height);
        for (int row = 0; row < oldHeight; row++)
            Array.Copy(_pixels, row * oldWidth * BytesPerPixel, pixels, row * _packer.Width * BytesPerPixel, oldWidth * BytesPerPixel);
        _pixels = pixels;
        _dirtyTop = 0;
        _dirtyBottom = _packer.Height;
        return true;
    }

    private static byte[] NewPixels(int width, int height)
    {
        // White everywhere, transparent: filtering then never darkens a glyph's edge.
        var pixels = new byte[MipChainBytes(width, height)];
        for (int i = 0; i < pixels.Length; i += BytesPerPixel) pixels[i] = 255;
        return pixels;
    }

    private static int MipLevels(int width, int height) => 1 + (int)Math.Log2(Math.Max(width, height));

    private static int MipChainBytes(int width, int height)
    {
        int bytes = 0;
        for (int level = 0; level < MipLevels(width, height); level++)
            bytes += Math.Max(1, width >> level) * Math.Max(1, height >> level) * BytesPerPixel;
        return bytes;
    }

    /// <summary>Brings the mipmaps up to date with the glyphs added; needs no window.</summary>
    public void FinishMipmaps()
    {
        if (_dirtyTop >= _dirtyBottom) return;
        UpdateMipmaps(_dirtyTop, _dirtyBottom);
        _dirtyTop = int.MaxValue;
        _dirtyBottom = 0;
        _changed = true;
    }

    /// <summary>Averages each level's rows below the changed band from the level above, 2×2 pixels into one.</summary>
    private void UpdateMipmaps(int top, int bottom)
    {
        int w = _packer.Width, h = _packer.Height, at = 0;
        for (int level = 1; level < MipLevels(_packer.Width, _packer.Height); level++)
        {
            int nw = Math.Max(1, w >> 1), nh = Math.Max(1, h >> 1);
            int next = at + w * h * BytesPerPixel;
            top >>= 1;
            bottom = Math.Min(nh, (bottom + 1) >> 1);
            for (int y = top; y < bottom; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    int sum = _pixels[at + (y0 * w + x0) * BytesPerPixel + 1] + _pixels[at + (y0 * w + x1) * BytesPerPixel + 1] +
                              _pixels[at + (y1 * w + x0) * BytesPerPixel + 1] + _pixels[at + (y1 * w + x1) * BytesPerPixel + 1];
                    _pixels[next + (y * nw + x) * BytesPerPixel + 1] = (byte)((sum + 2) >> 2);
                }
            }
            at = next;
            w = nw;
            h = nh;
        }
    }

    /// <summary>
    /// Puts the atlas with the glyphs added since the last upload on the graphics card, mipmaps
    /// and all, once for however many were added; does nothing when none were.
    /// </summary>
    internal void Upload()
    {
        FinishMipmaps();
        if (!_changed) return;
        _changed = false;
        if (_texture.Id != 0) RL.UnloadTexture(_texture);
        fixed (byte* data = _pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = _packer.Width,
                Height = _packer.Height,
                Mipmaps = MipLevels(_packer.Width, _packer.Height),
                Format = PixelFormat.UncompressedGrayAlpha,
            };
            _texture = RL.LoadTextureFromImage(image);
        }
        if (_texture.Id == 0) return;
        RL.SetTextureFilter(_texture, TextureFilter.Trilinear);
    }

    public void Dispose()
    {
        if (_texture.Id != 0) RL.UnloadTexture(_texture);
        _texture = default;
        if (_fileData != null) NativeMemory.Free(_fileData);
        _fileData = null;
    }
}
