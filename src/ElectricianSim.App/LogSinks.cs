using System.Globalization;
using System.Text;
using ElectricianSim.Platform;

namespace ElectricianSim.App;

/// <summary>
/// Where the log's lines go: the console (errors and warnings to stderr), and log.txt in the data
/// folder, each line there with its time. The run before this one is kept as log.1.txt; each file
/// holds at most <see cref="MaxFileBytes"/>, and no line is longer than <see cref="MaxLineLength"/>
/// characters. The console can be held back while the first scene is built, so that a scene that
/// cannot be built is reported as one start-up error line instead. A log file that cannot be
/// written (a full disk, a folder in its place) is said once on stderr; the program and the console
/// go on. log.txt is opened through <see cref="DataFile"/>: a pipe or a link out of the data folder
/// at its name is moved aside, with one log line, and a new log begun.
/// </summary>
internal sealed class LogSinks : IDisposable
{
    public const string FileName = "log.txt";
    public const string PreviousFileName = "log.1.txt";

    /// <summary>A day of a busy room's log fits in far less; a file that grows past this is a loop gone wrong.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    /// <summary>A line longer than this says all it has to say in its start.</summary>
    public const int MaxLineLength = 4000;

    private readonly StreamWriter? _file;
    private readonly bool _debugToConsole;
    private bool _fileFailed;
    private bool _fileFull;
    private long _fileBytes;
    private readonly List<(LogLevel Level, string Line)> _held = new();
    private bool _holding;

    private LogSinks(StreamWriter? file, bool debugToConsole)
    {
        _file = file;
        _fileFailed = file == null;
        _debugToConsole = debugToConsole;
    }

    /// <summary>
    /// Keeps the last run's log as log.1.txt and attaches both sinks; debug lines reach the console
    /// only when asked (a script's output is its report). <paramref name="disk"/> puts a stream
    /// between the writer and the file (tests put a disk that fills up there).
    /// </summary>
    public static LogSinks Attach(Log log, string dataFolder, bool debugToConsole, Func<Stream, Stream>? disk = null)
    {
        var path = Path.Combine(dataFolder, FileName);
        string? kept = KeepLast(path, Path.Combine(dataFolder, PreviousFileName));
        StreamWriter? file = null;
        string? notice = null;
        try
        {
            var stream = DataFile.Claim(path, static p => DataFile.Rewrite(p), out notice)!;
            file = new StreamWriter(disk?.Invoke(stream) ?? stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{CommandLine.ProgramName}: cannot write {FileName}: {ex.Message}; the log goes on on the console only");
        }
        var sinks = new LogSinks(file, debugToConsole);
        log.AddSink(sinks.Write);
        if (notice != null) log.Error(notice);
        if (kept != null) log.Error(kept);
        return sinks;
    }

    /// <summary>Moves the last run's log (a file of the folder, nothing else that stands there) to its second name; a problem is a line for the new log.</summary>
    private static string? KeepLast(string path, string previous)
    {
        try
        {
            using (var last = DataFile.OpenRead(path))
                if (last == null) return null;
            File.Move(path, previous, overwrite: true);
            return null;
        }
        catch (RefusedFileException) { return null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"{path}: the last run's log could not be kept as {PreviousFileName}: {ex.Message}";
        }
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
        line = OutsideText.Cut(line, MaxLineLength);
        if (!_fileFailed && !_fileFull)
        {
            var stamped = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture) + line;
            _fileBytes += Encoding.UTF8.GetByteCount(stamped) + 1;
            if (_fileBytes > MaxFileBytes)
            {
                _fileFull = true;
                stamped = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture) +
                          $"ERROR {FileName} has reached {MaxFileBytes / (1024 * 1024)} MiB; the lines after this one go to the console only";
            }
            try { _file!.WriteLine(stamped); }
            catch (IOException ex) { FileFailed(ex); } // a full disk must not stop the program; the console still has the line
            catch (ObjectDisposedException) { }
        }
        if (_holding) _held.Add((level, line));
        else ToConsole(level, line);
    }

    private void ToConsole(LogLevel level, string line)
    {
        if (level != LogLevel.Debug) Console.Error.WriteLine(line);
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
