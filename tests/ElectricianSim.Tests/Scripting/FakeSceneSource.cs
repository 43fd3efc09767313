/*
 * Gives script tests scenes without any files on disk. Broken passes HasScene and throws only when
 * built, so a test can tell a failed build from an unknown name.
 */
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Scripting;

/// <summary>"Lab" builds one object; "Broken" exists but cannot be built.</summary>
public sealed class FakeSceneSource : ISceneSource
{
    public bool HasScene(string name) => name is "Lab" or "Broken";

    public IReadOnlyList<SceneObject> BuildScene(string name)
    {
        if (name == "Broken") throw new SceneDataException("Broken.scene:3: 'KG' has no behaviour 'Nope'");
        var bench = new SceneObject("Bench");
        // Differs from Probe's default of 2.
        bench.AddComponent<Probe>().DangWei = 9;
        return [bench];
    }

    public SceneObject BuildTemplate(string path) => throw new SceneDataException("no templates");
}
