using System.Text;
using ElectricianSim.Platform;

namespace ElectricianSim.Frontend;

/// <summary>
/// The first-run record "LiHe.txt" in the data folder: a line "NEW" in it hides the first-run panel
/// (and shows <see cref="pane_Open"/>) when the scene starts; <see cref="chuangjian"/> writes that line.
/// The record is read before anything is written, and only a regular file is opened: a link that
/// leads out of the data folder is not followed, and a pipe or device in its place is never read
/// (a pipe would hold the start). A record that cannot be read, is not UTF-8 text or is far larger
/// than a record can grow leaves the panels as the scene set them, with one line in the log. An
/// answer that cannot be written is kept until the program ends, with one line in the log.
/// </summary>
public sealed class UI_JiLu : Behaviour
{
    internal const string FileName = "LiHe.txt";
    internal const string Marker = "NEW";
    internal const string NotFoundError = "没有找到文件";

    /// <summary>Thousands of "NEW" lines; anything longer is not a record this app wrote.</summary>
    internal const long MaxRecordBytes = 64 * 1024;

    /// <summary>Under this name the app services keep an answer the record could not take.</summary>
    internal const string KeptAnswer = FileName + ": " + Marker;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public SceneObject? panel;
    public SceneObject? pane_Open;

    private string RecordPath => Engine.Services.DataFolder + "//" + FileName;

    protected override void SceneStart()
    {
        if (Engine.Services.KeptAnswers.Contains(KeptAnswer) || ReadMarker()) HidePanel();
    }

    private void HidePanel()
    {
        panel?.SetActive(false);
        pane_Open?.SetActive(true);
    }

    /// <summary>Whether the record holds the line; a record that is missing is created empty.</summary>
    private bool ReadMarker()
    {
        string text;
        try
        {
            var record = RecordFile.Find(Engine.Services.DataFolder, RecordPath);
            switch (record.Kind)
            {
                case RecordKind.Missing:
                    CreateEmpty(RecordPath);
                    return false;
                case RecordKind.Refused:
                    Log.Error($"{NotFoundError}: {FileName} {record.Problem}; it is not read");
                    return false;
            }
            if (record.Length == 0) return false; // also what a pipe or a device reports: never opened
            if (record.Length > MaxRecordBytes)
            {
                Log.Error($"{FileName}: {record.Length} bytes is more than a first-run record holds; it is not read");
                return false;
            }
            using var stream = new FileStream(record.Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var bytes = new byte[Math.Min(stream.Length, MaxRecordBytes)];
            stream.ReadExactly(bytes);
            text = StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            Log.Error($"{FileName}: not UTF-8 text; the first-run record is not read");
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error(NotFoundError);
            return false;
        }

        if (HasBinary(text))
        {
            Log.Error($"{FileName}: holds binary data; the first-run record is not read");
            return false;
        }
        return HasMarkerLine(text);
    }

    /// <summary>
    /// Appends the line "NEW". The panel stays until the scene starts again. A record that cannot
    /// take it (read-only, a full disk, not a regular file) leaves the answer kept for this run.
    /// </summary>
    public void chuangjian()
    {
        try
        {
            Append();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Engine.Services.KeptAnswers.Add(KeptAnswer);
            Log.Error($"{FileName}: cannot be written: {ex.Message}; the answer holds until the program ends");
        }
    }

    private void Append()
    {
        var record = RecordFile.Find(Engine.Services.DataFolder, RecordPath);
        if (record.Kind == RecordKind.Refused) throw new IOException($"{FileName} {record.Problem}");
        var line = Encoding.UTF8.GetBytes(Marker + Environment.NewLine);
        if (record.Kind == RecordKind.Missing)
        {
            Directory.CreateDirectory(Engine.Services.DataFolder);
            using var created = new FileStream(RecordPath, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            Write(created, line, Engine.Services.Disk);
            return;
        }
        // Read and write: opening a pipe so does not wait for its other end, and a pipe cannot seek.
        using var stream = new FileStream(record.Path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        if (!stream.CanSeek) throw new IOException($"{FileName} is not a regular file");
        // A record whose last line has no line end would swallow the marker into that line.
        if (stream.Length > 0)
        {
            stream.Seek(-1, SeekOrigin.End);
            int last = stream.ReadByte();
            if (last != '\n' && last != '\r') line = Encoding.UTF8.GetBytes(Environment.NewLine + Marker + Environment.NewLine);
        }
        stream.Seek(0, SeekOrigin.End);
        Write(stream, line, Engine.Services.Disk);
    }

    private static void Write(FileStream file, byte[] bytes, Func<Stream, Stream>? disk)
    {
        var stream = disk?.Invoke(file) ?? file;
        stream.Write(bytes);
        stream.Flush();
        file.Flush(flushToDisk: true);
    }

    /// <summary>Creates the record empty; one that appears meanwhile (another copy of the app) is left as it is.</summary>
    private static void CreateEmpty(string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        try
        {
            using (new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { }
        }
        catch (IOException) when (File.Exists(path)) { }
    }

    private static bool HasBinary(string text)
    {
        foreach (char c in text)
            if (c < ' ' && c != '\n' && c != '\r' && c != '\t') return true;
        return false;
    }

    /// <summary>Whether a line is exactly "NEW"; lines end with \n, \r\n or \r, and a leading byte-order mark is not text.</summary>
    private static bool HasMarkerLine(string text)
    {
        var rest = text.AsSpan();
        if (rest.Length > 0 && rest[0] == '\uFEFF') rest = rest[1..];
        while (!rest.IsEmpty)
        {
            int end = rest.IndexOfAny('\r', '\n');
            var line = end < 0 ? rest : rest[..end];
            if (line.SequenceEqual(Marker)) return true;
            if (end < 0) break;
            int skip = rest[end] == '\r' && end + 1 < rest.Length && rest[end + 1] == '\n' ? 2 : 1;
            rest = rest[(end + skip)..];
        }
        return false;
    }
}
