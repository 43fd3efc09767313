using System.Numerics;
using ElectricianSim.Multimeter;
using ElectricianSim.Platform;
using ElectricianSim.Platform.Scripting;

namespace ElectricianSim.Tests.Multimeter;

/// <summary>The shipped multimeter lab scene and its scenario scripts.</summary>
public class LabSceneTests
{
    private static Engine Open()
    {
        var engine = new Engine();
        engine.Scenes.Source = new SceneLibrary(RepoPaths.Assets, SystemBehaviours.Assembly);
        engine.Scenes.LoadScene("HF_WYB");
        engine.Step(1f / 60);
        Assert.Equal("HF_WYB", engine.CurrentScene.Name);
        return engine;
    }

    [Fact]
    public void The_scene_runs_for_seconds_without_an_error()
    {
        var engine = Open();
        for (int i = 0; i < 300; i++) engine.Step(1f / 60);
        Assert.True(engine.Log.ErrorCount == 0, string.Join("\n", engine.Log.Lines));
        var meter = engine.Find("ASS")!.Require<WYB_ASS>();
        Assert.Equal(0, meter.DangWei);
        Assert.Equal(122f, meter.zhenOTO!.LocalAngleZ, 0.05f);
    }

    public static TheoryData<string> Scripts()
    {
        var data = new TheoryData<string>();
        var folder = Path.Combine(RepoPaths.Scenarios, "HF_WYB");
        foreach (var f in Directory.EnumerateFiles(folder, "*.script").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Scenario_holds(string script)
    {
        var engine = new Engine();
        engine.Scenes.Source = new SceneLibrary(RepoPaths.Assets, SystemBehaviours.Assembly);
        var output = new StringWriter();
        int code = ScriptRunner.Run(engine, Path.Combine(RepoPaths.Scenarios, "HF_WYB", script), output);
        Assert.True(code == ScriptRunner.AllHeld, output.ToString());
    }
}
