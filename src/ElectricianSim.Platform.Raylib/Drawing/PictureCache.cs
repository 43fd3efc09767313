using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace ElectricianSim.Platform.Raylib.Drawing;

/// <summary>
/// Textures of assets/pictures/NAME.png, each loaded on first use; a missing one is reported once.
/// Small ones are kept; a large one (the circuit diagram, the intro's flipbook pictures) is let go
/// once it has not been drawn for <see cref="LargeKeptFrames"/> frames, so the diagram takes its
/// memory while it is open and the intro's sixty pictures are never all held at once. Decoding a
/// file and averaging its mipmaps need no window, so the thread that prepares the first scene may
/// do that part beforehand (<see cref="Preloading"/>); the window's thread then only puts the
/// result on the graphics card.
/// </summary>
internal sealed class PictureCache : IDisposable
{
    private readonly string _folder;
    private readonly Log _log;
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Image?> _decoded = new(StringComparer.Ordinal);
    private readonly HashSet<string> _opaque = new(StringComparer.Ordinal);
    private readonly bool _offline;
    private readonly Dictionary<string, int> _largeUsed = new(StringComparer.Ordinal);
    private readonly List<string> _letGo = new();
    private int _frame;

    /// <summary>A texture of at least this many pixels is let go when unused (half a MiB of colour, more with its mipmaps): a flipbook picture of 640 × 360 is one.</summary>
    public const int LargePixels = 128 * 1024;

    /// <summary>Frames a large texture is kept after it was last drawn: half a second.</summary>
    public const int LargeKeptFrames = 30;

    public PictureCache(string assetsRoot, Log log)
    {
        _folder = Path.Combine(assetsRoot, "pictures");
        _log = log;
    }

    private PictureCache() : this("", new Log()) => _offline = true;

    /// <summary>A cache that loads nothing, for building frames that are never drawn.</summary>
    public static PictureCache Offline() => new();

    /// <summary>While set, <see cref="Get"/> only decodes (off the window's thread) and gives no texture.</summary>
    public bool Preloading { get; set; }

    /// <summary>The picture's texture, or null when its file is missing or unreadable.</summary>
    public Texture2D? Get(Picture picture)
    {
        if (_offline) return null;
        if (_textures.TryGetValue(picture.Name, out var known))
        {
            if (known is { } t && t.Width * t.Height >= LargePixels) _largeUsed[picture.Name] = _frame;
            return known;
        }
        if (!_decoded.Remove(picture.Name, out var image)) image = Decode(picture.Name);
        if (Preloading)
        {
            _decoded[picture.Name] = image;
            return null;
        }
        var texture = image is { } i ? Upload(i) : null;
        _textures[picture.Name] = texture;
        if (texture is { } large && large.Width * large.Height >= LargePixels) _largeUsed[picture.Name] = _frame;
        return texture;
    }

    private Image? Decode(string name)
    {
        var path = Path.Combine(_folder, name + ".png");
        if (!File.Exists(path))
        {
            _log.Error($"picture file not found: {path}");
            return null;
        }
        var image = RL.LoadImage(path);
        if (image.Width <= 0 || image.Height <= 0)
        {
            RL.UnloadImage(image);
            _log.Error($"picture file cannot be read: {path}");
            return null;
        }
        if (Opaque(image)) _opaque.Add(name);
        else _opaque.Remove(name);
        // Pictures are often drawn smaller than their files: mipmaps keep them smooth. Averaged
        // here, since a software renderer's own first mipmap generation is slow.
        RL.ImageMipmaps(ref image);
        return image;
    }

    /// <summary>Whether the picture, as last decoded, has no pixel that lets anything under it show through.</summary>
    public bool IsOpaque(Picture picture) => !_offline && _opaque.Contains(picture.Name);

    private static unsafe bool Opaque(Image image)
    {
        int pixels = image.Width * image.Height, step;
        switch (image.Format)
        {
            case PixelFormat.UncompressedGrayscale:
            case PixelFormat.UncompressedR8G8B8:
            case PixelFormat.UncompressedR5G6B5:
                return true;
            case PixelFormat.UncompressedGrayAlpha: step = 2; break;
            case PixelFormat.UncompressedR8G8B8A8: step = 4; break;
            default: return false;
        }
        var data = new ReadOnlySpan<byte>(image.Data, pixels * step);
        for (int i = step - 1; i < data.Length; i += step)
            if (data[i] != 255) return false;
        return true;
    }

    private static Texture2D? Upload(Image image)
    {
        var texture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        if (texture.Id == 0) return null;
        RL.SetTextureFilter(texture, TextureFilter.Trilinear);
        RL.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>Counts a frame drawn, and lets go of the large textures not drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_largeUsed.Count == 0 || _frame % 10 != 0) return;
        _letGo.Clear();
        foreach (var (name, used) in _largeUsed)
            if (_frame - used > LargeKeptFrames) _letGo.Add(name);
        foreach (var name in _letGo)
        {
            _largeUsed.Remove(name);
            if (_textures.Remove(name, out var t) && t is { } texture) RL.UnloadTexture(texture);
        }
    }

    /// <summary>Large textures held now, for tests and the log.</summary>
    public int LargeHeld => _largeUsed.Count;

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            if (t is { } texture) RL.UnloadTexture(texture);
        _textures.Clear();
        foreach (var i in _decoded.Values)
            if (i is { } image) RL.UnloadImage(image);
        _decoded.Clear();
    }
}
