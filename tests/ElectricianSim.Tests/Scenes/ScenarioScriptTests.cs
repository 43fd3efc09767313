/*
 * Plays each .script file below the scenarios folder to its end as one theory case, on an engine
 * of its own with a fixed seed and the shipped scene library. Scripts lists the files, the
 * abstract EveryScript turns them into cases, and the four empty Share classes inherit its theory,
 * since xUnit by default runs separate test classes in parallel.
 */
using ElectricianSim.Platform;
using ElectricianSim.Platform.Scripting;

namespace ElectricianSim.Tests.Scenes;

/// <summary>Runs every scenario script under tests/scenarios against the shipped scenes.</summary>
public class ScenarioScriptTests
{
    public static TheoryData<string> Scripts()
    {
        var data = new TheoryData<string>();
        // Ordinal order does not depend on the machine's culture, and forward slashes give a case
        // the same name on every platform.
        foreach (var f in Directory.EnumerateFiles(RepoPaths.Scenarios, "*.script", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(RepoPaths.Scenarios, f).Replace('\\', '/'));
        return data;
    }

    private static void Scenario_holds(string script)
    {
        var dataDir = TestFolders.New("scenario");
        var log = new Log();
        var engine = new Engine(log, new AppServices(log, dataDir, new HeadlessDevice(log)));
        engine.Seed(1);
        engine.Scenes.Source = new SceneLibrary(RepoPaths.Assets, SystemBehaviours.Assembly);
        var output = new StringWriter();
        int code = ScriptRunner.Run(engine, Path.Combine(RepoPaths.Scenarios, script), output);
        // The message carries the script's own output and the log's ERROR lines.
        Assert.True(code == 0, $"{script} exited {code}:\n{output}\n{string.Join('\n', log.Lines.Where(l => l.StartsWith("ERROR")))}");
    }

    // The scripts, a scene or two each, shared among four classes that run side by side.
    public abstract class EveryScript
    {
        [Theory]
        [SharedMemberData(nameof(Scripts), typeof(ScenarioScriptTests))]
        public void Scenario_holds(string script) => ScenarioScriptTests.Scenario_holds(script);
    }

    public sealed class Share0 : EveryScript;
    public sealed class Share1 : EveryScript;
    public sealed class Share2 : EveryScript;
    public sealed class Share3 : EveryScript;
}
