using System.Text;
using System.Text.Json;

namespace ElectricianSim.Platform;

/// <summary>
/// An append-only file of JSON lines, each an object with a text "id" made when the line is
/// written. It is at once the record of what happened and the queue of what is to be sent: an
/// <see cref="Outbox"/> reads it from a cursor, so no second write can fall apart from the first.
/// A line reaches the disk before <see cref="Append"/> returns. A last line cut off by a crash
/// is set aside in a ".torn" file beside it, and the next line always starts on a line of its own.
/// </summary>
public sealed class JournalFile
{
    private static readonly UTF8Encoding Utf8 = new(false);
    private readonly object _gate = new();
    private bool _checked;

    public JournalFile(string path) => Path = path;

    public string Path { get; }

    /// <summary>Where cut-off lines are kept: the journal's name with ".torn".</summary>
    public string TornPath => Path + ".torn";

    /// <summary>Where the outbox's lock, cursor and refused lines live: the journal's name without ".jsonl".</summary>
    public string Stem => Path.EndsWith(".jsonl", StringComparison.Ordinal) ? Path[..^6] : Path;

    /// <summary>The lock file that makes one process at a time the journal's deliverer.</summary>
    public string LockPath => Stem + ".lock";

    /// <summary>
    /// Sets aside a cut-off last line, once per process, the first time the journal is touched;
    /// returns the log line, or null. Only the holder of the lock cuts the journal (another
    /// process may be writing to it); without the lock a torn line just stays on a line of its own.
    /// </summary>
    public string? CheckTail(bool lockHeld)
    {
        lock (_gate)
        {
            if (_checked) return null;
            _checked = true;
            if (lockHeld) return SetAsideTornTail();
            using var held = TryLock();
            return held != null ? SetAsideTornTail() : null;
        }
    }

    /// <summary>Takes the lock file, or null while another holder has it.</summary>
    public FileStream? TryLock()
    {
        var folder = System.IO.Path.GetDirectoryName(LockPath);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // An exclusive open is an advisory lock on Unix; the system lets go of it when the process dies.
        try { return new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
        catch (IOException) { return null; }
    }

    /// <summary>Appends one line; it is on disk when this returns.</summary>
    /// <exception cref="IOException">The disk refused the write.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or file may not be written.</exception>
    public void Append(string line)
    {
        var bytes = Utf8.GetBytes(line + "\n");
        lock (_gate)
        {
            var folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // Another process may have died halfway through its line: ours must not be glued to it.
            if (EndsMidLine(Path)) bytes = [(byte)'\n', .. bytes];
            using var stream = DataFile.OpenAppend(Path);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
    }

    private static bool EndsMidLine(string path)
    {
        if (!File.Exists(path)) return false;
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        long length = RandomAccess.GetLength(handle);
        return length > 0 && LastByte(handle, length) != '\n';
    }

    private static int LastByte(Microsoft.Win32.SafeHandles.SafeFileHandle handle, long length)
    {
        Span<byte> one = stackalloc byte[1];
        return RandomAccess.Read(handle, one, length - 1) == 1 ? one[0] : '\n';
    }

    /// <summary>Moves the text after the last line end into the torn file and cuts it from the journal.</summary>
    private string? SetAsideTornTail()
    {
        if (!File.Exists(Path)) return null;
        using var stream = new FileStream(Path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        long length = stream.Length;
        if (length == 0 || LastByte(stream.SafeFileHandle, length) == '\n') return null;
        // Look back for the last complete line's end, a block at a time.
        var block = new byte[4096];
        long end = length;
        long cut = 0;
        while (end > 0)
        {
            int n = (int)Math.Min(block.Length, end);
            RandomAccess.Read(stream.SafeFileHandle, block.AsSpan(0, n), end - n);
            int at = block.AsSpan(0, n).LastIndexOf((byte)'\n');
            if (at >= 0) { cut = end - n + at + 1; break; }
            end -= n;
        }
        var tail = new byte[length - cut];
        RandomAccess.Read(stream.SafeFileHandle, tail, cut);
        using (var torn = new FileStream(TornPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
        {
            torn.Write(tail);
            torn.Write("\n"u8);
            torn.Flush(flushToDisk: true);
        }
        stream.SetLength(cut);
        stream.Flush(flushToDisk: true);
        return $"{Path}: its last line was cut off ({tail.Length} bytes); it is kept in {TornPath}";
    }

    /// <summary>The id of a journal line, or null when the line is not one this journal writes.</summary>
    public static string? IdOf(ReadOnlyMemory<byte> line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.ValueKind == JsonValueKind.Object &&
                   doc.RootElement.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String &&
                   id.GetString() is { Length: > 0 } text ? text : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
