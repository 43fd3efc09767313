using System.Reflection;

namespace ElectricianSim.Platform;

/// <summary>Scenes and templates stored as files under an assets folder ("scenes/NAME.scene", "scenes/PATH.template").</summary>
public sealed class SceneLibrary : ISceneSource
{
    public SceneLibrary(string assetsRoot, params Assembly[] behaviourAssemblies)
    {
        AssetsRoot = assetsRoot;
        _ = behaviourAssemblies;
    }

    public string AssetsRoot { get; }

    public bool HasScene(string name) => File.Exists(Path.Combine(AssetsRoot, "scenes", name + ".scene"));

    public IReadOnlyList<SceneObject> BuildScene(string name) => throw new SceneDataException("scene files are not supported yet");

    public SceneObject BuildTemplate(string path) => throw new SceneDataException("templates are not supported yet");
}
