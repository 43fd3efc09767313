/*
 * Builds a uniquely named folder under the system temp path with scenes, pictures and sounds
 * subfolders. A test fills it through Write and WriteBytes, which return the same instance so
 * calls can be chained, and disposal deletes the whole tree.
 */
namespace ElectricianSim.Tests.Platform;

/// <summary>A throwaway assets folder with scene files written by a test.</summary>
public sealed class TempAssets : IDisposable
{
    public TempAssets()
    {
        Root = Path.Combine(Path.GetTempPath(), "es-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "pictures"));
        Directory.CreateDirectory(Path.Combine(Root, "sounds"));
    }

    public string Root { get; }

    public TempAssets Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        // File.WriteAllText does not create missing folders, so a deeper relative path needs them
        // made first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    public TempAssets WriteBytes(string relative, byte[] bytes)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return this;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
