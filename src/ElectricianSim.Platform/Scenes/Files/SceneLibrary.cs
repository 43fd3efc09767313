using System.Reflection;

namespace ElectricianSim.Platform;

/// <summary>Scenes and templates stored as files under an assets folder ("scenes/NAME.scene", "scenes/PATH.template").</summary>
public sealed class SceneLibrary : ISceneSource
{
    private readonly ComponentTypes _types;

    public SceneLibrary(string assetsRoot, params Assembly[] behaviourAssemblies)
    {
        AssetsRoot = assetsRoot;
        _types = new ComponentTypes(behaviourAssemblies);
    }

    public string AssetsRoot { get; }

    public bool HasScene(string name) => IsPlainName(name) && File.Exists(Path.Combine(AssetsRoot, SceneFileReader.ScenePath(name)));

    /// <summary>Names of every scene file present at the top of the scenes folder (the shipped scenes).</summary>
    public IEnumerable<string> SceneNames()
    {
        var folder = Path.Combine(AssetsRoot, "scenes");
        if (!Directory.Exists(folder)) yield break;
        foreach (var f in Directory.EnumerateFiles(folder, "*.scene").Order(StringComparer.Ordinal))
            yield return Path.GetFileNameWithoutExtension(f);
    }

    public IReadOnlyList<SceneObject> BuildScene(string name)
    {
        if (!IsPlainName(name)) throw new SceneDataException($"\"{name}\" is not a scene name");
        var file = SceneFileReader.ScenePath(name);
        if (!File.Exists(Path.Combine(AssetsRoot, file))) throw new SceneDataException($"{file}: no scene \"{name}\"");
        var reader = new SceneFileReader(AssetsRoot);
        var (roots, scope) = reader.ReadScene(file);
        var built = new SceneBuilder(_types, AssetsRoot).Build(roots, scope);
        lock (_hashes) _hashes[name] = reader.ContentHash();
        return built;
    }

    private readonly Dictionary<string, string> _hashes = new(StringComparer.Ordinal);

    /// <summary>The digest of the scene's file and templates as last built, or as they are now when it has not been built.</summary>
    public string? SceneHash(string name)
    {
        lock (_hashes)
            if (_hashes.TryGetValue(name, out var known)) return known;
        if (!HasScene(name)) return null;
        try
        {
            var reader = new SceneFileReader(AssetsRoot);
            reader.ReadScene(SceneFileReader.ScenePath(name));
            return reader.ContentHash();
        }
        catch (SceneDataException) { return null; }
    }

    public SceneObject BuildTemplate(string path)
    {
        var entry = new SceneFileReader(AssetsRoot).ReadTemplate(path);
        return new SceneBuilder(_types, AssetsRoot).Build(new[] { entry }, entry.Scope)[0];
    }

    /// <summary>A scene name, or a folder and a name ("fixtures/probe-s-cube") for scenes kept apart from the shipped ones.</summary>
    private static bool IsPlainName(string name) =>
        name.Length > 0 && name.IndexOf('\\') < 0 && !name.Contains("..") && name[0] != '/' && name[^1] != '/' && !name.Contains("//");
}
