using System.Text.Json.Nodes;

namespace ElectricianSim.Platform;

/// <summary>Takes xAPI statements for a learning record store; each is on disk when Write returns.</summary>
public interface IStatementSink
{
    /// <summary>
    /// Writes a statement that already has its id, with files in the data folder as its attachments
    /// (each one the statement describes by its SHA-2: a replay, a score sheet, …).
    /// </summary>
    /// <exception cref="IOException">The statement could not be written.</exception>
    void Write(JsonObject statement, IReadOnlyList<string>? attachments = null);
}
