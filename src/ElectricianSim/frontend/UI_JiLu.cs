using System.Text;
using ElectricianSim.Platform;

namespace ElectricianSim.Frontend;

/// <summary>
/// The first-run record "LiHe.txt" in the data folder: a line "NEW" in it hides the first-run panel
/// (and shows <see cref="pane_Open"/>) when the scene starts; <see cref="chuangjian"/> writes that line.
/// A record that cannot be read, is not UTF-8 text or is far larger than a record can grow leaves
/// the panels as the scene set them, with one line in the log.
/// </summary>
public sealed class UI_JiLu : Behaviour
{
    internal const string FileName = "LiHe.txt";
    internal const string Marker = "NEW";
    internal const string NotFoundError = "没有找到文件";

    /// <summary>Thousands of "NEW" lines; anything longer is not a record this app wrote.</summary>
    internal const long MaxRecordBytes = 64 * 1024;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public SceneObject? panel;
    public SceneObject? pane_Open;

    private string RecordPath => Engine.Services.DataFolder + "//" + FileName;

    protected override void SceneStart()
    {
        string path = RecordPath;
        string text;
        try
        {
            EnsureExists(path);
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (stream.Length > MaxRecordBytes)
            {
                Log.Error($"{FileName}: {stream.Length} bytes is more than a first-run record holds; it is not read");
                return;
            }
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            text = StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            Log.Error($"{FileName}: not UTF-8 text; the first-run record is not read");
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error(NotFoundError);
            return;
        }

        if (HasBinary(text))
        {
            Log.Error($"{FileName}: holds binary data; the first-run record is not read");
            return;
        }
        if (!HasMarkerLine(text)) return;
        panel?.SetActive(false);
        pane_Open?.SetActive(true);
    }

    /// <summary>Appends the line "NEW". The panel stays until the scene starts again.</summary>
    public void chuangjian()
    {
        string path = RecordPath;
        try
        {
            EnsureExists(path);
            // A record whose last line has no line end would swallow the marker into that line.
            if (EndsMidLine(path)) Engine.Services.AppendLine(path, "");
            Engine.Services.AppendLine(path, Marker);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"{FileName}: cannot be written: {ex.Message}");
        }
    }

    /// <summary>Creates the record empty when it is missing, and otherwise leaves it as it is.</summary>
    private static void EnsureExists(string path)
    {
        // One open that creates or keeps: another copy of the app starting at the same moment cannot make it fail.
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        using (new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { }
    }

    private static bool EndsMidLine(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (stream.Length == 0) return false;
        stream.Seek(-1, SeekOrigin.End);
        int last = stream.ReadByte();
        return last != '\n' && last != '\r';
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
