namespace ElectricianSim.Platform.Scripting;

/// <summary>
/// One argument of a script line. A quoted argument is always plain text, so "null" in quotes is
/// the four letters and not the null reference.
/// </summary>
internal readonly record struct ScriptToken(string Text, bool Quoted)
{
    /// <summary>The argument as the author would write it, for messages.</summary>
    public string Display => Quoted ? "\"" + Text.Replace("\"", "\\\"") + "\"" : Text;

    public bool IsNull => !Quoted && Text == "null";
}
