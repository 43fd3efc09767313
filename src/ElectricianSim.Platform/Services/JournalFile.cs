using System.Text;
using System.Text.Json;

namespace ElectricianSim.Platform;

/// <summary>
/// An append-only file of JSON lines, each an object with a text "id" made when the line is
/// written. It is at once the record of what happened and the queue of what is to be sent: an
/// <see cref="Outbox"/> reads it from a cursor, so no second write can fall apart from the first.
/// A line reaches the disk before <see cref="Append"/> returns. A last line cut off by a crash
/// is set aside in a ".torn" file beside it, and the next line always starts on a line of its own.
/// Every file of the journal is opened through <see cref="DataFile"/>: something that is not a
/// regular file of the data folder at one of its names (a pipe, a link out) is moved aside and a
/// new file begun, so that the run's lines are still recorded, with one line in the log.
/// </summary>
public sealed class JournalFile
{
    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>
    /// The longest line read as an entry: a run's final statement with its measurements is a few
    /// hundred KiB; a longer line is no entry of this app's and is set aside unread.
    /// </summary>
    public const int MaxLineBytes = 16 * 1024 * 1024;

    /// <summary>How far a cursor's id is compared: the cursor keeps this much of it.</summary>
    public const int CursorIdWidth = 64;
    private readonly object _gate = new();
    private bool _checked;

    public JournalFile(string path) => Path = path;

    public string Path { get; }

    /// <summary>Where the journal's notices go (a file moved aside); the outbox that delivers it sets this to its log lines.</summary>
    public Action<string>? Notice { get; set; }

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
    /// Something that is not a regular file at the journal's name is moved aside first (a notice).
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
    /// <exception cref="IOException">The lock file cannot be made (a folder at its name, a permission).</exception>
    public FileStream? TryLock()
    {
        return Claimed(LockPath, static p => DataFile.TryLock(p));
    }

    /// <summary>Opens one of the journal's files, moving aside what is not a regular file at its name, with a notice.</summary>
    private FileStream? Claimed(string path, Func<string, FileStream?> open)
    {
        if (System.IO.Path.GetDirectoryName(path) is { Length: > 0 } folder) DataFile.CreateFolder(folder);
        var stream = DataFile.Claim(path, open, out var notice);
        if (notice != null) Notice?.Invoke(notice);
        return stream;
    }

    /// <summary>Appends one line; it is on disk when this returns.</summary>
    /// <exception cref="IOException">The disk refused the write.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or file may not be written.</exception>
    public void Append(string line)
    {
        var bytes = Utf8.GetBytes(line + "\n");
        lock (_gate)
        {
            using var stream = Claimed(Path, static p => DataFile.OpenAppend(p))!;
            // Another process may have died halfway through its line: ours must not be glued to it.
            // The end is read after opening, through the same handle, so it is this file's end.
            long length = RandomAccess.GetLength(stream.SafeFileHandle);
            if (length > 0 && LastByte(stream.SafeFileHandle, length) != '\n') bytes = [(byte)'\n', .. bytes];
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
    }

    private static int LastByte(Microsoft.Win32.SafeHandles.SafeFileHandle handle, long length)
    {
        Span<byte> one = stackalloc byte[1];
        return RandomAccess.Read(handle, one, length - 1) == 1 ? one[0] : '\n';
    }

    /// <summary>Moves the text after the last line end into the torn file and cuts it from the journal.</summary>
    private string? SetAsideTornTail()
    {
        FileStream? opened;
        try { opened = DataFile.OpenReadWrite(Path, create: false); }
        catch (RefusedFileException ex) when (!Directory.Exists(Path) || new FileInfo(Path).LinkTarget != null)
        {
            var aside = DataFile.SetAside(Path);
            return $"{ex.Message}; it was moved to {System.IO.Path.GetFileName(aside)} and a new journal begun";
        }
        if (opened == null) return null;
        using var stream = opened;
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
        KeepTorn(tail);
        stream.SetLength(cut);
        stream.Flush(flushToDisk: true);
        return $"{Path}: its last line was cut off ({tail.Length} bytes); it is kept in {TornPath}";
    }

    /// <summary>Adds a line to the torn file, on disk before this returns.</summary>
    internal void KeepTorn(ReadOnlySpan<byte> line)
    {
        using var torn = Claimed(TornPath, static p => DataFile.OpenAppend(p))!;
        torn.Write(line);
        torn.Write("\n"u8);
        torn.Flush(flushToDisk: true);
    }

    /// <summary>Adds a line to another file of the journal's (the refused lines), on disk before this returns.</summary>
    internal void AppendBeside(string path, ReadOnlySpan<byte> line)
    {
        using var file = Claimed(path, static p => DataFile.OpenAppend(p))!;
        file.Write(line);
        file.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Whether a line ends just before <paramref name="offset"/> and, when <paramref name="id"/> is
    /// given, is the line of that id: what a cursor says must be true of the journal before it is
    /// trusted. A cursor of an earlier version that kept no id is held to the line end only.
    /// </summary>
    public bool LineEndsAt(long offset, string id)
    {
        using var stream = DataFile.OpenRead(Path);
        if (stream == null || offset > stream.Length) return false;
        var line = LineBefore(stream.SafeFileHandle, offset);
        if (line == null) return false;
        if (id.Length == 0) return true;
        return IdOf(line) is { } found && Clip(found) == Clip(id);
    }

    /// <summary>The id of the line that ends just before <paramref name="offset"/>, or null.</summary>
    public string? IdOfLineEndingAt(long offset)
    {
        using var stream = DataFile.OpenRead(Path);
        return stream == null || offset > stream.Length || LineBefore(stream.SafeFileHandle, offset) is not { } line ? null : IdOf(line);
    }

    /// <summary>The offset just past the first line with this id (as far as a cursor keeps it), or -1.</summary>
    public long EndOfLine(string id)
    {
        using var stream = DataFile.OpenRead(Path);
        if (stream == null) return -1;
        var wanted = Clip(id);
        long found = -1;
        ForEachLine(stream, (start, line) =>
        {
            if (IdOf(line) is { } lineId && Clip(lineId) == wanted) found = start + line.Length + 1;
            return found < 0;
        });
        return found;
    }

    private static string Clip(string id) => id.Length > CursorIdWidth ? id[..CursorIdWidth] : id;

    /// <summary>The line ending with the line feed at offset - 1 (without it), or null when there is none or it is too long.</summary>
    private static byte[]? LineBefore(Microsoft.Win32.SafeHandles.SafeFileHandle handle, long offset)
    {
        if (offset <= 0 || LastByte(handle, offset) != '\n') return null;
        var block = new byte[4096];
        long end = offset - 1, start = 0;
        for (long at = end; at > 0;)
        {
            int n = (int)Math.Min(block.Length, at);
            RandomAccess.Read(handle, block.AsSpan(0, n), at - n);
            int nl = block.AsSpan(0, n).LastIndexOf((byte)'\n');
            if (nl >= 0) { start = at - n + nl + 1; break; }
            at -= n;
            if (end - at > MaxLineBytes) return null;
        }
        var line = new byte[end - start];
        RandomAccess.Read(handle, line, start);
        return line;
    }

    /// <summary>Reads the journal's complete lines from its start with a bounded buffer, each with its offset; stops when <paramref name="next"/> says so.</summary>
    public void ForEachLine(Func<long, ReadOnlyMemory<byte>, bool> next)
    {
        using var stream = DataFile.OpenRead(Path);
        if (stream != null) ForEachLine(stream, next);
    }

    private static void ForEachLine(FileStream stream, Func<long, ReadOnlyMemory<byte>, bool> next)
    {
        var buffer = new byte[64 * 1024];
        long bufferStart = 0;
        int filled = 0, from = 0;
        while (true)
        {
            int nl = buffer.AsSpan(from, filled - from).IndexOf((byte)'\n');
            if (nl >= 0)
            {
                if (!next(bufferStart + from, buffer.AsMemory(from, nl))) return;
                from += nl + 1;
                continue;
            }
            // Keep the start of the unfinished line; grow only for a line longer than the buffer.
            if (from > 0)
            {
                Array.Copy(buffer, from, buffer, 0, filled - from);
                bufferStart += from;
                filled -= from;
                from = 0;
            }
            if (filled == buffer.Length)
            {
                if (buffer.Length >= MaxLineBytes) return;
                Array.Resize(ref buffer, Math.Min(buffer.Length * 2, MaxLineBytes));
            }
            int n = RandomAccess.Read(stream.SafeFileHandle, buffer.AsSpan(filled), bufferStart + filled);
            if (n == 0) return;
            filled += n;
        }
    }

    /// <summary>
    /// Copies the line that starts at <paramref name="at"/> into the torn file a block at a time and
    /// returns the offset past its line end, or -1 while it has no line end yet.
    /// </summary>
    internal long SetAsideLongLine(long at)
    {
        using var stream = DataFile.OpenRead(Path);
        if (stream == null) return -1;
        var block = new byte[64 * 1024];
        long end = -1;
        for (long scan = at; end < 0;)
        {
            int n = RandomAccess.Read(stream.SafeFileHandle, block, scan);
            if (n == 0) return -1;
            int nl = block.AsSpan(0, n).IndexOf((byte)'\n');
            if (nl >= 0) end = scan + nl;
            scan += n;
        }
        using var torn = Claimed(TornPath, static p => DataFile.OpenAppend(p))!;
        for (long copy = at; copy < end;)
        {
            int n = RandomAccess.Read(stream.SafeFileHandle, block.AsSpan(0, (int)Math.Min(block.Length, end - copy)), copy);
            torn.Write(block, 0, n);
            copy += n;
        }
        torn.Write("\n"u8);
        torn.Flush(flushToDisk: true);
        return end + 1;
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
