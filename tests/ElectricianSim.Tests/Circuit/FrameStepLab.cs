using ElectricianSim.Circuit;
using ElectricianSim.Lab;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Circuit;

/// <summary>A circuit fixture scene (assets/scenes/fixtures) loaded headless, stepped frame by frame, with its cubes at hand by identifier.</summary>
internal sealed class FrameStepLab
{
    public const float Frame = 1f / 60f;

    public readonly Engine Engine = new();

    public FrameStepLab(string fixture)
    {
        Engine.Seed(1);
        Engine.Scenes.Source = new SceneLibrary(RepoPaths.Assets, SystemBehaviours.Assembly);
        Engine.Scenes.LoadScene("fixtures/" + fixture);
        Engine.Step(Frame); // carries out the switch; the scene's first frame step comes with the next
        Assert.Equal("fixtures/" + fixture, Engine.CurrentScene.Name);
        Controller = Engine.Find("ASS")!.Require<XSJQD_ASS>();
    }

    public XSJQD_ASS Controller { get; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step(Frame);
    }

    /// <summary>The cube of Cube_All with this identifier.</summary>
    public SceneObject Cube(int identifier)
    {
        foreach (var c in Controller.Cube_All)
            if (c!.Require<XSJQD_DL_Lian>().Name == identifier.ToString(System.Globalization.CultureInfo.InvariantCulture)) return c;
        throw new InvalidOperationException($"no cube {identifier} in the fixture");
    }

    public XSJQD_DL_Lian Node(int identifier) => Cube(identifier).Require<XSJQD_DL_Lian>();

    public string NameOf(int identifier) => Cube(identifier).Name;
}
