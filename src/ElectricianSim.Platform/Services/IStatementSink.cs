using System.Text.Json.Nodes;

namespace ElectricianSim.Platform;

/// <summary>Takes xAPI statements for a learning record store; each is on disk when Write returns.</summary>
public interface IStatementSink
{
    /// <summary>Writes a statement that already has its id, with an optional file in the data folder as its attachment.</summary>
    /// <exception cref="IOException">The statement could not be written.</exception>
    void Write(JsonObject statement, string? attachment = null);
}
