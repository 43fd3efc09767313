/*
 * Turns each .script file in the demo scenario folder into one theory case. Each case gets a new
 * engine reading the shipped assets, so no script sees what another left behind.
 */
using ElectricianSim.Platform;
using ElectricianSim.Platform.Scripting;

namespace ElectricianSim.Tests.Frontend;

/// <summary>Runs the demo's scenario scripts against the shipped scene files.</summary>
public class DemoScenarioTests
{
    private static string Folder => Path.Combine(RepoPaths.Scenarios, "demo");

    public static TheoryData<string> Scripts()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.EnumerateFiles(Folder, "*.script").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Every_expectation_holds(string script)
    {
        var engine = new Engine();
        engine.Scenes.Source = new SceneLibrary(RepoPaths.Assets, SystemBehaviours.Assembly);
        var output = new StringWriter();

        int code = ScriptRunner.Run(engine, Path.Combine(Folder, script), output);

        // The runner's own output serves as the failure message, so a failed case shows what the
        // script reported.
        Assert.True(code == ScriptRunner.AllHeld, output.ToString());
    }
}
