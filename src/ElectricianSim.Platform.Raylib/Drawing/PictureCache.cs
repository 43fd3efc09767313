using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace ElectricianSim.Platform.Raylib.Drawing;

/// <summary>
/// Textures of assets/pictures/NAME.png, each loaded on first use and kept; a missing one is
/// reported once. Decoding a file and averaging its mipmaps need no window, so the thread that
/// prepares the first scene may do that part beforehand (<see cref="Preloading"/>); the window's
/// thread then only puts the result on the graphics card.
/// </summary>
internal sealed class PictureCache : IDisposable
{
    private readonly string _folder;
    private readonly Log _log;
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Image?> _decoded = new(StringComparer.Ordinal);
    private readonly bool _offline;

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
        if (_textures.TryGetValue(picture.Name, out var known)) return known;
        if (!_decoded.Remove(picture.Name, out var image)) image = Decode(picture.Name);
        if (Preloading)
        {
            _decoded[picture.Name] = image;
            return null;
        }
        var texture = image is { } i ? Upload(i) : null;
        _textures[picture.Name] = texture;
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
        // Pictures are often drawn smaller than their files: mipmaps keep them smooth. Averaged
        // here, since a software renderer's own first mipmap generation is slow.
        RL.ImageMipmaps(ref image);
        return image;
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
