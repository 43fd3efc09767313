namespace ElectricianSim.Platform;

public enum LogLevel { Debug, Error }

/// <summary>
/// The one log: every line goes to the attached sinks (console, log file) and is kept in memory
/// so that scripts and tests can ask whether a line was written. Work that finishes on another
/// thread (a screenshot being saved) writes its line itself, so a line is written whole, one at a
/// time.
/// </summary>
public sealed class Log
{
    private readonly object _gate = new();
    private readonly List<string> _lines = new();
    private readonly List<Action<LogLevel, string>> _sinks = new();

    public IReadOnlyList<string> Lines => _lines;
    public int ErrorCount { get; private set; }

    /// <summary>Keep at most this many lines in memory; older ones are dropped.</summary>
    public int MemoryLimit { get; set; } = 10_000;

    public void AddSink(Action<LogLevel, string> sink) => _sinks.Add(sink);

    public void Debug(string message) => Write(LogLevel.Debug, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public bool Contains(string text)
    {
        lock (_gate)
        {
            foreach (var line in _lines)
                if (line.Contains(text, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    private void Write(LogLevel level, string message)
    {
        string line = (level == LogLevel.Error ? "ERROR " : "DEBUG ") + message;
        lock (_gate)
        {
            if (level == LogLevel.Error) ErrorCount++;
            if (_lines.Count >= MemoryLimit) _lines.RemoveAt(0);
            _lines.Add(line);
            foreach (var sink in _sinks) sink(level, line);
        }
    }
}
