using System.Globalization;
using System.Text;

namespace ElectricianSim.Tests.Assets;

/// <summary>
/// The string literals of a scene or template file (JSON with // and /* */ comments), decoded.
/// Reads the text the way tools/font/make-font.py does, so the two agree on what needs a glyph.
/// </summary>
internal static class SceneFileStrings
{
    public static List<string> Read(string text)
    {
        var found = new List<string>();
        int i = 0, n = text.Length;
        while (i < n)
        {
            char c = text[i];
            if (c == '/' && i + 1 < n && text[i + 1] == '/')
            {
                int end = text.IndexOf('\n', i);
                i = end < 0 ? n : end;
            }
            else if (c == '/' && i + 1 < n && text[i + 1] == '*')
            {
                int end = text.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? n : end + 2;
            }
            else if (c == '"')
            {
                var s = new StringBuilder();
                i++;
                while (i < n && text[i] != '"')
                {
                    if (text[i] == '\\' && i + 1 < n)
                    {
                        char e = text[i + 1];
                        if (e == 'u' && i + 6 <= n && int.TryParse(text.AsSpan(i + 2, 4), NumberStyles.HexNumber, null, out int code))
                        {
                            s.Append((char)code);
                            i += 6;
                            continue;
                        }
                        s.Append(e switch { 'n' => '\n', 't' => '\t', 'r' => '\r', 'b' => '\b', 'f' => '\f', _ => e });
                        i += 2;
                    }
                    else s.Append(text[i++]);
                }
                i++;
                found.Add(s.ToString());
            }
            else i++;
        }
        return found;
    }

    /// <summary>The characters of a string that are drawn (control characters are not).</summary>
    public static IEnumerable<int> DrawnCodepoints(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            int cp = char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])
                ? char.ConvertToUtf32(s[i], s[++i])
                : s[i];
            if (cp >= 0x20 && cp != 0x7F) yield return cp;
        }
    }
}
