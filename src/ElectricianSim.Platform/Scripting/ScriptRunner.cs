namespace ElectricianSim.Platform.Scripting;

/// <summary>
/// Runs a scenario script against an engine and prints what it finds: the output of get, print
/// and call lines, a "FILE:LINE: ..." line for every failed expectation, and a closing
/// "N passed, N failed". The language is described in docs/scripting.md.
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

    /// <summary>A recorded hour is a few megabytes; past this a file is not a script, and playing it would take all day.</summary>
    public const long MaxScriptBytes = 64L * 1024 * 1024;

    /// <summary>The longest line a script may have: a command and its arguments, a typed text.</summary>
    public const int MaxLineChars = 64 * 1024;

    /// <summary>
    /// Runs a script whose frames a host shows: <paramref name="afterFrame"/> is called after every
    /// frame with its length in seconds, and returns false to stop the script (a window closed).
    /// A stopped script prints "FILE:LINE: stopped before the end" before its summary and counts
    /// as failed. The script is read a line at a time, twice (checked whole, then run), so the
    /// memory it takes does not grow with its length.
    /// </summary>
    public static int Run(Engine engine, string scriptPath, TextWriter output, Func<float, bool>? afterFrame)
    {
        FileStream? file;
        try
        {
            file = DataFile.OpenGiven(scriptPath);
            if (file == null)
            {
                output.WriteLine($"{scriptPath}: cannot read the script: no such file");
                return Broken;
            }
        }
        catch (RefusedFileException e)
        {
            output.WriteLine($"{scriptPath}: cannot read the script: {e.Reason}");
            return Broken;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            output.WriteLine($"{scriptPath}: cannot read the script: {e.Message}");
            return Broken;
        }

        using (file)
        {
            long size = file.Length;
            if (size > MaxScriptBytes)
            {
                output.WriteLine($"{scriptPath}: {size} bytes is more than a script may hold ({MaxScriptBytes} bytes); it is not read");
                return Broken;
            }
            // The first reading checks every line and keeps none.
            try
            {
                foreach (var _ in Commands(file)) { }
            }
            catch (ScriptError e)
            {
                output.WriteLine($"{scriptPath}:{e.Line}: {e.Message}");
                return Broken;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                output.WriteLine($"{scriptPath}: cannot read the script: {e.Message}");
                return Broken;
            }

            var session = new ScriptSession(engine, scriptPath, output, afterFrame);
            bool stopped = false;
            int lineNumber = 0;
            try
            {
                file.Position = 0;
                foreach (var line in Commands(file))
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
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                output.WriteLine($"{scriptPath}:{lineNumber}: cannot read the rest of the script: {e.Message}");
                return Broken;
            }

            output.WriteLine($"{session.Passed} passed, {session.Failed} failed");
            return session.Failed > 0 || stopped ? SomeFailed : AllHeld;
        }
    }

    /// <summary>The commands of the file from where it stands, a line at a time; lines end at \n, \r\n or \r.</summary>
    private static IEnumerable<ScriptLine> Commands(FileStream file)
    {
        using var reader = new StreamReader(file, new System.Text.UTF8Encoding(false), detectEncodingFromByteOrderMarks: true, bufferSize: 64 * 1024, leaveOpen: true);
        var text = new System.Text.StringBuilder();
        int number = 0;
        while (true)
        {
            text.Clear();
            int c;
            bool comment = false, blank = true;
            while ((c = reader.Read()) >= 0 && c != '\n' && c != '\r')
            {
                // A line that is only a comment is passed over without being kept: a recording's
                // notes, or a file of nothing else, cost no memory.
                if (comment) continue;
                if (blank && c == '#') { comment = true; continue; }
                if (text.Length == MaxLineChars) throw new ScriptError($"the line is longer than {MaxLineChars} characters") { Line = number + 1 };
                blank &= c is ' ' or '\t';
                text.Append((char)c);
            }
            if (c < 0 && text.Length == 0 && !comment) yield break;
            if (c == '\r' && reader.Peek() == '\n') reader.Read();
            number++;
            if (!comment && !blank && ScriptParser.Parse(number, text.ToString()) is { } line) yield return line;
            if (c < 0) yield break;
        }
    }
}
