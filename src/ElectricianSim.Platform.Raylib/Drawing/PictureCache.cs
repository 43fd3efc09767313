using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace ElectricianSim.Platform.Raylib.Drawing;

/// <summary>Textures of assets/pictures/NAME.png, each loaded on first use and kept; a missing one is reported once.</summary>
internal sealed class PictureCache : IDisposable
{
    private readonly string _folder;
    private readonly Log _log;
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly bool _offline;

    public PictureCache(string assetsRoot, Log log)
    {
        _folder = Path.Combine(assetsRoot, "pictures");
        _log = log;
    }

    private PictureCache() : this("", new Log()) => _offline = true;

    /// <summary>A cache that loads nothing, for building frames that are never drawn (see <see cref="RaylibBackend.WarmUp"/>).</summary>
    public static PictureCache Offline() => new();

    /// <summary>The picture's texture, or null when its file is missing or unreadable.</summary>
    public Texture2D? Get(Picture picture)
    {
        if (_offline) return null;
        if (_textures.TryGetValue(picture.Name, out var known)) return known;
        var texture = Load(picture.Name);
        _textures[picture.Name] = texture;
        return texture;
    }

    private Texture2D? Load(string name)
    {
        var path = Path.Combine(_folder, name + ".png");
        if (!File.Exists(path))
        {
            _log.Error($"picture file not found: {path}");
            return null;
        }
        var texture = RL.LoadTexture(path);
        if (texture.Id == 0)
        {
            _log.Error($"picture file cannot be read: {path}");
            return null;
        }
        // Pictures are often drawn smaller than their files: mipmaps keep them smooth.
        RL.GenTextureMipmaps(ref texture);
        RL.SetTextureFilter(texture, TextureFilter.Trilinear);
        RL.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            if (t is { } texture) RL.UnloadTexture(texture);
        _textures.Clear();
    }
}
