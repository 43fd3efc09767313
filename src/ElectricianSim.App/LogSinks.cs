using ElectricianSim.Platform;
using System.Text;

namespace ElectricianSim.App;

/// <summary>Where the log's lines go: the console, and log.txt in the data folder (rewritten each run).</summary>
internal sealed class LogSinks : IDisposable
{
    public const string FileName = "log.txt";

    private readonly StreamWriter _file;

    private LogSinks(StreamWriter file) => _file = file;

    public string FilePath { get; private init; } = "";

    /// <summary>Attaches both sinks; debug lines reach the console only when asked (a script's output is its report).</summary>
    public static LogSinks Attach(Log log, string dataFolder, bool debugToConsole)
    {
        var path = Path.Combine(dataFolder, FileName);
        var file = new StreamWriter(path, append: false, new UTF8Encoding(false)) { AutoFlush = true };
        var sinks = new LogSinks(file) { FilePath = path };
        log.AddSink((level, line) =>
        {
            if (level == LogLevel.Error) Console.Error.WriteLine(line);
            else if (debugToConsole) Console.Out.WriteLine(line);
        });
        log.AddSink((_, line) => sinks.Write(line));
        return sinks;
    }

    private void Write(string line)
    {
        try { _file.WriteLine(line); }
        catch (IOException) { } // a full disk must not stop the program; the console still has the line
        catch (ObjectDisposedException) { }
    }

    public void Dispose() => _file.Dispose();
}
