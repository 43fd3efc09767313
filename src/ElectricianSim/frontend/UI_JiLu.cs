using System.Text;
using ElectricianSim.Platform;

namespace ElectricianSim.Frontend;

/// <summary>
/// The first-run record "LiHe.txt" in the data folder: a line "NEW" in it hides the first-run panel
/// (and shows <see cref="pane_Open"/>) when the scene starts; <see cref="chuangjian"/> writes that line.
/// The record is read before anything is written, through <see cref="DataFile"/>: a link that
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
            var bytes = DataFile.ReadAll(RecordPath, MaxRecordBytes);
            if (bytes == null)
            {
                CreateEmpty(RecordPath);
                return false;
            }
            text = StrictUtf8.GetString(bytes);
        }
        catch (RefusedFileException ex)
        {
            Log.Error($"{NotFoundError}: {FileName}: {ex.Reason}");
            return false;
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
    /// take it (read-only, a full disk, a folder in its place) leaves the answer kept for this run;
    /// a pipe or a link out of the data folder in its place is moved aside and a new record begun.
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
        using var stream = DataFile.Claim(RecordPath, static p => DataFile.OpenAppend(p), out var notice)!;
        if (notice != null) Log.Error(notice);
        var line = Encoding.UTF8.GetBytes(Marker + Environment.NewLine);
        // A record whose last line has no line end would swallow the marker into that line.
        long length = RandomAccess.GetLength(stream.SafeFileHandle);
        if (length > 0)
        {
            Span<byte> last = stackalloc byte[1];
            if (RandomAccess.Read(stream.SafeFileHandle, last, length - 1) == 1 && last[0] != '\n' && last[0] != '\r')
                line = Encoding.UTF8.GetBytes(Environment.NewLine + Marker + Environment.NewLine);
        }
        var disk = Engine.Services.Disk;
        var target = disk?.Invoke(stream) ?? stream;
        target.Write(line);
        target.Flush();
        stream.Flush(flushToDisk: true);
    }

    /// <summary>Creates the record empty; one that appears meanwhile (another copy of the app) is left as it is.</summary>
    private static void CreateEmpty(string path)
    {
        try
        {
            using (DataFile.CreateNew(path)) { }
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
