namespace ElectricianSim.Platform.Scripting;

/// <summary>One command of a script with its 1-based line number.</summary>
internal sealed record ScriptLine(int Number, string Command, IReadOnlyList<ScriptToken> Args);
