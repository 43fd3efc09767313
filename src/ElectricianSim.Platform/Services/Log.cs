namespace ElectricianSim.Platform;

public enum LogLevel { Debug, Warning, Error }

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
    private readonly List<string> _secrets = new();

    public IReadOnlyList<string> Lines => _lines;
    public int ErrorCount { get; private set; }

    /// <summary>Keep at most this many lines in memory; older ones are dropped.</summary>
    public int MemoryLimit { get; set; } = 10_000;

    public void AddSink(Action<LogLevel, string> sink) => _sinks.Add(sink);

    public void Debug(string message) => Write(LogLevel.Debug, message);

    /// <summary>Something a teacher should put right, which does not stop anything.</summary>
    public void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Shorter secrets are not hidden in every line: they would turn the log's own words to stars.</summary>
    public const int MinHiddenLength = 8;

    /// <summary>
    /// A secret (a store's secret, a session's token) that no line may show: it is written as ***
    /// wherever it appears. This is the last net under the places that hide what they know to be
    /// secret (a receiver's answer, an address); a secret shorter than <see cref="MinHiddenLength"/>
    /// is left to those.
    /// </summary>
    public void Hide(string secret)
    {
        if (secret.Length < MinHiddenLength) return;
        lock (_gate) _secrets.Add(secret);
    }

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
        string line = (level switch { LogLevel.Error => "ERROR ", LogLevel.Warning => "WARN ", _ => "DEBUG " }) + message;
        lock (_gate)
        {
            if (_secrets.Count > 0) line = OutsideText.Hide(line, _secrets);
            if (level == LogLevel.Error) ErrorCount++;
            if (_lines.Count >= MemoryLimit) _lines.RemoveAt(0);
            _lines.Add(line);
            foreach (var sink in _sinks) sink(level, line);
        }
    }
}
