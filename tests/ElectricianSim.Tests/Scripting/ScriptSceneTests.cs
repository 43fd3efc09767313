/*
 * Checks how scripts change scenes and name what is in them. The scene command goes through the
 * engine's scene library: the first two tests use the scenes the fixture already offers, and the
 * third puts a library over a temporary folder in its place. Each test then compares the script's
 * result with the engine's current scene.
 */
using ElectricianSim.Platform;
using ElectricianSim.Tests.Platform;

namespace ElectricianSim.Tests.Scripting;

public sealed class ScriptSceneTests
{
    [Fact]
    public void SceneSwitchesAtOnceAndLeavesTheNewSceneInPlace()
    {
        var f = new ScriptFixture();
        // No frame is stepped between the scene command and the first expectations, so the switch
        // cannot wait for the next frame. The new probe has counted just the one frame stepped
        // here.
        var (code, output) = f.Run("""
            scene Lab
            expect Bench Probe.DangWei == 9
            expect-exists Switch false
            step 1
            expect Bench Probe.Frames == 1
            """);

        Assert.True(code == 0, output);
        Assert.Equal("Lab", f.Engine.CurrentScene.Name);
    }

    [Fact]
    public void ASceneThatCannotBeBuiltLeavesTheOldOneRunning()
    {
        var f = new ScriptFixture();
        var (code, _) = f.Run("scene Broken");
        Assert.Equal(2, code);
        Assert.Equal("T", f.Engine.CurrentScene.Name);
        Assert.NotNull(f.Engine.Find("Switch"));
    }

    [Fact]
    public void AScenesFileIdsAndReferencesCanBeNamed()
    {
        using var assets = new TempAssets().Write("scenes/Demo.scene", """
            {
              "objects": [
                { "name": "ASS", "id": "meter", "components": { "Probe": { "DangWei": 4, "Target": "ASS/Red" } },
                  "children": [ { "name": "Red", "position": [1, 2], "components": { "TextLabel": { "Text": "红" } } } ] }
              ]
            }
            """);
        var f = new ScriptFixture();
        // The source must be replaced before the script runs, because its first line looks up Demo
        // there.
        f.Engine.Scenes.Source = new SceneLibrary(assets.Root, typeof(Probe).Assembly);

        var (code, output) = f.Run("""
            scene Demo
            expect @meter Probe.DangWei == 4
            expect ASS->Probe.Target TextLabel.Text == 红
            expect ASS Probe.Target == ASS/Red
            get @meter->Probe.Target SceneObject.Position
            set ASS/Red SceneObject.LocalAngleZ -30
            call ASS/Red SceneObject.SetActive false
            expect ASS/Red SceneObject.ActiveSelf == false
            """);

        Assert.True(code == 0, output);
        Assert.Equal(["@meter->Probe.Target SceneObject.Position = (1, 2, 0)", "4 passed, 0 failed"], ScriptFixture.Lines(output));
        // An angle of -30 is stored as 330, and the object is still found by path after the script
        // has made it inactive.
        Assert.Equal(330f, f.Engine.Find("ASS/Red")!.LocalAngleZ);
    }
}
