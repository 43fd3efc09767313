namespace ElectricianSim.Platform.Scripting;

/// <summary>
/// A line that cannot be carried out: malformed, or naming a command, object, behaviour or member
/// that does not exist. It stops the script.
/// </summary>
internal sealed class ScriptError(string message) : Exception(message)
{
    /// <summary>The 1-based line, when the thrower knows it; otherwise the runner's current line.</summary>
    public int Line { get; init; }
}
