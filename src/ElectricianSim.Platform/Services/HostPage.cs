using System.Text;
using System.Text.Json;

namespace ElectricianSim.Platform;

/// <summary>Receives calls meant for a page that hosts the app.</summary>
public interface IHostPage
{
    void Call(string function, params string[] arguments);
}

/// <summary>
/// Where no page hosts the app: every call becomes one JSON line (id, time, function, arguments) in
/// host-calls.jsonl in the data folder, and a log line. The line is on disk before the call returns,
/// so a crash right after a repair loses nothing. With a delivery attached, the same line is also
/// queued for a school's server.
/// </summary>
public sealed class RecordedHostPage(Log log, string dataFolder, HostCallDelivery? delivery = null) : IHostPage
{
    public const string FileName = "host-calls.jsonl";

    public string FilePath => Path.Combine(dataFolder, FileName);

    public HostCallDelivery? Delivery => delivery;

    public void Call(string function, params string[] arguments)
    {
        var call = new HostCall(Guid.NewGuid().ToString("N"), DateTimeOffset.UtcNow.ToString("O"), function, arguments);
        var line = JsonSerializer.Serialize(call);
        log.Debug($"host page call {function}({string.Join(", ", arguments)})");
        try
        {
            Directory.CreateDirectory(dataFolder);
            DurableFile.AppendLine(FilePath, line);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"{FilePath}: cannot record host page call: {ex.Message}");
        }
        if (delivery == null) return;
        delivery.Enqueue(line);
        delivery.ReportTo(log);
    }

    /// <summary>One call as it is recorded and posted; the id lets a server drop a repeat.</summary>
    public sealed record HostCall(string id, string time, string function, string[] arguments);
}

/// <summary>Appends that reach the disk before they return.</summary>
public static class DurableFile
{
    private static readonly UTF8Encoding Utf8 = new(false);

    public static void AppendLine(string path, string line)
    {
        var bytes = Utf8.GetBytes(line + "\n");
        using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>Replaces a file's content in one step: a crash leaves the old or the new content, never a mix.</summary>
    public static void Replace(string path, string content)
    {
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(Utf8.GetBytes(content));
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
