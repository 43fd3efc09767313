namespace ElectricianSim.Platform.Scripting;

/// <summary>
/// Runs a scenario script against an engine and prints what it finds: the output of get, print
/// and call lines, a "FILE:LINE: ..." line for every failed expectation, and a closing
/// "N passed, N failed". The language is described in the README's "Scenario scripts" section.
/// </summary>
public static class ScriptRunner
{
    public const int AllHeld = 0;
    public const int SomeFailed = 1;
    public const int Broken = 2;

    /// <summary>
    /// 0 when every expectation held; 1 when one failed or the simulation threw; 2 for a missing
    /// file, a malformed line, or a name that does not exist, reported at once and run no further.
    /// </summary>
    public static int Run(Engine engine, string scriptPath, TextWriter output) => Run(engine, scriptPath, output, null);

    /// <summary>A recorded hour is a few megabytes; past this a file is not a script, and reading it would only fill the memory.</summary>
    public const long MaxScriptBytes = 64L * 1024 * 1024;

    /// <summary>
    /// Runs a script whose frames a host shows: <paramref name="afterFrame"/> is called after every
    /// frame with its length in seconds, and returns false to stop the script (a window closed).
    /// A stopped script prints "FILE:LINE: stopped before the end" before its summary and counts
    /// as failed.
    /// </summary>
    public static int Run(Engine engine, string scriptPath, TextWriter output, Func<float, bool>? afterFrame)
    {
        string[] lines;
        try
        {
            long size = new FileInfo(scriptPath).Length;
            if (size > MaxScriptBytes)
            {
                output.WriteLine($"{scriptPath}: {size} bytes is more than a script may hold ({MaxScriptBytes} bytes); it is not read");
                return Broken;
            }
            lines = File.ReadAllLines(scriptPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            output.WriteLine($"{scriptPath}: cannot read the script: {e.Message}");
            return Broken;
        }

        var session = new ScriptSession(engine, scriptPath, output, afterFrame);
        bool stopped = false;
        int lineNumber = 0;
        try
        {
            foreach (var line in ScriptParser.Parse(lines))
            {
                lineNumber = line.Number;
                session.Execute(line);
            }
        }
        catch (ScriptError e)
        {
            output.WriteLine($"{scriptPath}:{(e.Line != 0 ? e.Line : lineNumber)}: {e.Message}");
            return Broken;
        }
        catch (ScriptStopped)
        {
            output.WriteLine($"{scriptPath}:{lineNumber}: stopped before the end");
            stopped = true;
        }

        output.WriteLine($"{session.Passed} passed, {session.Failed} failed");
        return session.Failed > 0 || stopped ? SomeFailed : AllHeld;
    }
}
