using System.Globalization;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace ElectricianSim.Platform;

/// <summary>
/// How far a journal has been delivered: the byte offset just past the last line the peer took,
/// and that line's id, so that a journal replaced behind the app's back is noticed. The file is
/// one fixed-width line rewritten in place: one small write per delivery instead of rewriting
/// a queue, so a backlog of thousands drains at the speed of the peer. It is forced to the disk
/// when the backlog is empty; a cursor lost with the machine's power only means lines sent again,
/// which the peer drops by their ids.
/// </summary>
public sealed class OutboxCursor : IDisposable
{
    private const int IdWidth = 64;
    private const int LineWidth = 20 + 1 + IdWidth + 1;
    private readonly FileStream _file;
    private readonly byte[] _line = new byte[LineWidth];

    private OutboxCursor(FileStream file, long offset, string lastId)
    {
        _file = file;
        Offset = offset;
        LastId = lastId;
    }

    public long Offset { get; private set; }
    public string LastId { get; private set; }

    /// <summary>Whether the cursor file existed before: a new one is placed by the caller.</summary>
    public bool IsNew { get; private init; }

    /// <summary>
    /// Opens the cursor file, or creates it at offset 0; an unreadable one reads as new. Something
    /// that is not a regular file at its name is moved aside (said in <paramref name="problem"/>)
    /// and the cursor begun anew: nothing delivered yet.
    /// </summary>
    public static OutboxCursor Open(string path, out string? problem)
    {
        var file = DataFile.Claim(path, static p => DataFile.OpenReadWrite(p, create: true), out problem)!;
        if (file.Length == 0) return new OutboxCursor(file, 0, "") { IsNew = true };
        var bytes = new byte[Math.Min(file.Length, 4 * LineWidth)];
        int n = RandomAccess.Read(file.SafeFileHandle, bytes, 0);
        var text = Encoding.ASCII.GetString(bytes, 0, n).Trim();
        int space = text.IndexOf(' ');
        string number = space < 0 ? text : text[..space];
        if (long.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out long offset))
            return new OutboxCursor(file, offset, space < 0 ? "" : text[(space + 1)..].Trim());
        problem = $"{path}: not a cursor (\"{Escape(text)}\"); the journal is delivered again from its start";
        return new OutboxCursor(file, 0, "") { IsNew = true };
    }

    /// <summary>Moves the cursor past a delivered line.</summary>
    public void MoveTo(long offset, string id)
    {
        Offset = offset;
        LastId = id;
        _line.AsSpan().Fill((byte)' ');
        offset.TryFormat(_line, out _, "D20", CultureInfo.InvariantCulture);
        Encoding.ASCII.GetBytes(id.AsSpan(0, Math.Min(id.Length, IdWidth)), _line.AsSpan(21));
        _line[^1] = (byte)'\n';
        Write(_file.SafeFileHandle, _line);
        if (_file.Length > LineWidth) _file.SetLength(LineWidth);
    }

    /// <summary>Forces the cursor to the disk.</summary>
    public void Sync() => _file.Flush(flushToDisk: true);

    private static void Write(SafeFileHandle handle, byte[] line) => RandomAccess.Write(handle, line, 0);

    private static string Escape(string text)
    {
        var sb = new StringBuilder();
        foreach (char c in text.Length > 40 ? text[..40] : text) sb.Append(c < ' ' || c > '~' ? '?' : c);
        return sb.ToString();
    }

    public void Dispose() => _file.Dispose();
}
