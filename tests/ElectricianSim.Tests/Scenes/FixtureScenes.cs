using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Scenes;

/// <summary>
/// The shipped scenes, and the test fixtures under assets/scenes/fixtures as scenes of their own
/// name. A fixture is a template whose root "Fixture" only groups the scene's root objects, so the
/// app never offers it as a scene.
/// </summary>
public sealed class FixtureScenes : ISceneSource
{
    private readonly SceneLibrary _shipped = new(RepoPaths.Assets, SystemBehaviours.Assembly);

    public static string Folder => Path.Combine(RepoPaths.Assets, "scenes", "fixtures");

    public bool HasScene(string name) => _shipped.HasScene(name) || IsFixture(name);

    public IReadOnlyList<SceneObject> BuildScene(string name)
    {
        if (!IsFixture(name)) return _shipped.BuildScene(name);
        var holder = _shipped.BuildTemplate("fixtures/" + name);
        var roots = holder.Children.ToArray();
        foreach (var r in roots) r.SetParent(null);
        return roots;
    }

    public SceneObject BuildTemplate(string path) => _shipped.BuildTemplate(path);

    private static bool IsFixture(string name) =>
        name.Length > 0 && name.IndexOfAny(['/', '\\', '.']) < 0 && File.Exists(Path.Combine(Folder, name + ".template"));
}
