using System.Text;

namespace ElectricianSim.Platform.Scripting;

/// <summary>
/// Splits a line into arguments at spaces. Double quotes group text with spaces (\" and \\ inside
/// them stand for a quote and a backslash); a '#' that begins an argument starts a comment.
/// </summary>
internal static class ScriptTokenizer
{
    public static List<ScriptToken> Split(string line)
    {
        var tokens = new List<ScriptToken>();
        var text = new StringBuilder();
        bool inToken = false, quoted = false, inQuotes = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (inQuotes)
            {
                if (c == '\\' && i + 1 < line.Length && line[i + 1] is '"' or '\\') text.Append(line[++i]);
                else if (c == '"') inQuotes = false;
                else text.Append(c);
                continue;
            }
            if (char.IsWhiteSpace(c))
            {
                if (inToken) tokens.Add(new ScriptToken(text.ToString(), quoted));
                text.Clear();
                inToken = quoted = false;
                continue;
            }
            // Names and paths may contain '#'; only a word that starts with it is a comment.
            if (c == '#' && !inToken) break;
            inToken = true;
            if (c == '"') inQuotes = quoted = true;
            else text.Append(c);
        }
        if (inQuotes) throw new ScriptError("a quoted text is not closed");
        if (inToken) tokens.Add(new ScriptToken(text.ToString(), quoted));
        return tokens;
    }
}
