using System.Text;
using ElectricianSim.Platform;

namespace ElectricianSim.App;

/// <summary>
/// Where the log's lines go: the console (errors to stderr), and log.txt in the data folder,
/// rewritten each run. The console can be held back while the first scene is built, so that a
/// scene that cannot be built is reported as one start-up error line instead. A log file that
/// cannot be written (a full disk, a folder in its place) is said once on stderr; the program and
/// the console go on. log.txt is opened through <see cref="DataFile"/>: a pipe or a link out of the
/// data folder at its name is moved aside, with one log line, and a new log begun.
/// </summary>
internal sealed class LogSinks : IDisposable
{
    public const string FileName = "log.txt";

    private readonly StreamWriter? _file;
    private readonly bool _debugToConsole;
    private bool _fileFailed;
    private readonly List<(LogLevel Level, string Line)> _held = new();
    private bool _holding;

    private LogSinks(StreamWriter? file, bool debugToConsole)
    {
        _file = file;
        _fileFailed = file == null;
        _debugToConsole = debugToConsole;
    }

    /// <summary>
    /// Attaches both sinks; debug lines reach the console only when asked (a script's output is
    /// its report). <paramref name="disk"/> puts a stream between the writer and the file (tests
    /// put a disk that fills up there).
    /// </summary>
    public static LogSinks Attach(Log log, string dataFolder, bool debugToConsole, Func<Stream, Stream>? disk = null)
    {
        StreamWriter? file = null;
        string? notice = null;
        try
        {
            var stream = DataFile.Claim(Path.Combine(dataFolder, FileName), static p => DataFile.Rewrite(p), out notice)!;
            file = new StreamWriter(disk?.Invoke(stream) ?? stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{CommandLine.ProgramName}: cannot write {FileName}: {ex.Message}; the log goes on on the console only");
        }
        var sinks = new LogSinks(file, debugToConsole);
        log.AddSink(sinks.Write);
        if (notice != null) log.Error(notice);
        return sinks;
    }

    /// <summary>Keeps console lines back until <see cref="Release"/> or <see cref="Discard"/>; the file still gets them.</summary>
    public void Hold() => _holding = true;

    /// <summary>Prints the lines held back and goes on printing.</summary>
    public void Release()
    {
        _holding = false;
        foreach (var (level, line) in _held) ToConsole(level, line);
        _held.Clear();
    }

    /// <summary>Drops the lines held back and returns the message of the last error among them.</summary>
    public string? Discard()
    {
        _holding = false;
        string? last = null;
        foreach (var (level, line) in _held)
            if (level == LogLevel.Error) last = line.StartsWith("ERROR ", StringComparison.Ordinal) ? line[6..] : line;
        _held.Clear();
        return last;
    }

    private void Write(LogLevel level, string line)
    {
        if (!_fileFailed)
        {
            try { _file!.WriteLine(line); }
            catch (IOException ex) { FileFailed(ex); } // a full disk must not stop the program; the console still has the line
            catch (ObjectDisposedException) { }
        }
        if (_holding) _held.Add((level, line));
        else ToConsole(level, line);
    }

    private void ToConsole(LogLevel level, string line)
    {
        if (level == LogLevel.Error) Console.Error.WriteLine(line);
        else if (_debugToConsole) Console.Out.WriteLine(line);
    }

    private void FileFailed(IOException ex)
    {
        _fileFailed = true;
        Console.Error.WriteLine($"{CommandLine.ProgramName}: cannot write {FileName}: {ex.Message}; the log goes on on the console only");
    }

    /// <summary>Closes the file; the last lines that cannot reach a full disk are said once, never thrown at the program's end.</summary>
    public void Dispose()
    {
        try { _file?.Dispose(); }
        catch (IOException ex) { if (!_fileFailed) FileFailed(ex); }
    }
}
