using System.Text.Json;

namespace ElectricianSim.Platform;

/// <summary>Receives calls meant for a page that hosts the app.</summary>
public interface IHostPage
{
    void Call(string function, params string[] arguments);
}

/// <summary>
/// Where no page hosts the app: every call becomes one JSON line (time, function, arguments) in
/// host-calls.jsonl in the data folder, and a log line.
/// </summary>
public sealed class RecordedHostPage(Log log, string dataFolder) : IHostPage
{
    public const string FileName = "host-calls.jsonl";

    public string FilePath => Path.Combine(dataFolder, FileName);

    public void Call(string function, params string[] arguments)
    {
        var line = JsonSerializer.Serialize(new HostCall(DateTimeOffset.UtcNow.ToString("O"), function, arguments));
        log.Debug($"host page call {function}({string.Join(", ", arguments)})");
        try
        {
            Directory.CreateDirectory(dataFolder);
            File.AppendAllText(FilePath, line + "\n");
        }
        catch (IOException ex)
        {
            log.Error($"{FilePath}: cannot record host page call: {ex.Message}");
        }
    }

    private sealed record HostCall(string time, string function, string[] arguments);
}
