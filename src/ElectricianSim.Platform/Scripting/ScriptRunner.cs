namespace ElectricianSim.Platform.Scripting;

/// <summary>Runs a scenario script against an engine; see the README for the language.</summary>
public static class ScriptRunner
{
    /// <summary>0 when every expectation held, 1 when one failed, 2 for a malformed script.</summary>
    public static int Run(Engine engine, string scriptPath, TextWriter output)
    {
        output.WriteLine($"{scriptPath}: scripts are not supported yet");
        return 2;
    }
}
