/*
 * Loads each shipped scene and builds each template straight from the assets folder, so a newly
 * added file becomes a test case without a change here. The case lists and the tests each make
 * their own library, and nothing is shared between cases.
 */
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Scenes;

public class ShippedSceneTests
{
    private static SceneLibrary Library() => new(RepoPaths.Assets, SystemBehaviours.Assembly);

    public static TheoryData<string> SceneNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in Library().SceneNames()) data.Add(name);
        return data;
    }

    public static TheoryData<string> TemplatePaths()
    {
        var data = new TheoryData<string>();
        var scenes = Path.Combine(RepoPaths.Assets, "scenes");
        // The slice cuts the extension: scenes/fixtures/X.template becomes "fixtures/X", the form
        // BuildTemplate takes.
        foreach (var f in Directory.EnumerateFiles(scenes, "*.template", SearchOption.AllDirectories).Order())
            data.Add(Path.GetRelativePath(scenes, f)[..^".template".Length].Replace('\\', '/'));
        return data;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Every_scene_loads_and_runs_ten_simulated_seconds_without_an_error_line(string name)
    {
        var engine = new Engine();
        engine.Seed(1);
        engine.Scenes.Source = Library();
        engine.Scenes.LoadScene(name);
        // The name is checked only after one frame has run on the loaded scene.
        engine.Step(1f / 60);
        Assert.Equal(name, engine.CurrentScene.Name);
        // 600 frames of 1/60 s make the ten seconds, with the pointer still and the button up.
        for (int i = 0; i < 600; i++)
        {
            engine.Input.BeginFrame(new System.Numerics.Vector2(960, 540), false);
            engine.Step(1f / 60);
        }
        Assert.Equal(0, engine.Log.ErrorCount);
        Assert.Equal(name, engine.CurrentScene.Name);
    }

    [Theory]
    [MemberData(nameof(TemplatePaths))]
    public void Every_template_builds(string path)
    {
        var root = Library().BuildTemplate(path);
        Assert.NotNull(root);
    }
}
