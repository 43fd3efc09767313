using System.Text.Json;

namespace ElectricianSim.Platform;

/// <summary>Receives calls meant for a page that hosts the app.</summary>
public interface IHostPage
{
    void Call(string function, params string[] arguments);
}

/// <summary>
/// Where no page hosts the app: every call becomes one JSON line (id, time, function, arguments) in
/// the record host-calls.jsonl in the data folder, and a log line. The line is on disk before the
/// call returns, so a crash right after a repair loses nothing. With a delivery attached, that
/// same line is what is posted to a school's server: the delivery reads the record from a cursor.
/// </summary>
public sealed class RecordedHostPage(Log log, string dataFolder, HostCallDelivery? delivery = null) : IHostPage
{
    public const string FileName = "host-calls.jsonl";

    private readonly JournalFile _journal = delivery?.Outbox.Journal ?? new JournalFile(Path.Combine(dataFolder, FileName));

    public string FilePath => _journal.Path;

    public HostCallDelivery? Delivery => delivery;

    public void Call(string function, params string[] arguments)
    {
        var call = new HostCall(Guid.NewGuid().ToString("N"), DateTimeOffset.UtcNow.ToString("O"), function, arguments);
        var line = JsonSerializer.Serialize(call, HostCallJson.Default.HostCall);
        log.Debug($"host page call {function}({string.Join(", ", arguments)})");
        try
        {
            if (_journal.CheckTail(delivery?.Outbox.OwnsDelivery == true) is { } torn) log.Error(torn);
            _journal.Append(line);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"{FilePath}: cannot record host page call: {ex.Message}");
        }
        if (delivery == null) return;
        delivery.Outbox.Wake();
        delivery.Outbox.ReportTo(log);
    }

    /// <summary>One call as it is recorded and posted; the id lets a server drop a repeat.</summary>
    public sealed record HostCall(string id, string time, string function, string[] arguments);
}

/// <summary>The record's line written by code made when the program is built, not by reflection at run time.</summary>
[System.Text.Json.Serialization.JsonSerializable(typeof(RecordedHostPage.HostCall))]
internal sealed partial class HostCallJson : System.Text.Json.Serialization.JsonSerializerContext;
