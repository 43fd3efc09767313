using System.Text;

namespace ElectricianSim.Platform;

/// <summary>
/// Text that came from outside (a receiver's answer, an exception about a connection, an argument)
/// made fit for a log line, standard error or a file: every secret the app holds and anything that
/// looks like an Authorization value is replaced by ***, each control character is written as an
/// escape (so one line stays one line and no terminal escape reaches a terminal), and it is cut to
/// a length a reader can take in.
/// </summary>
public static class OutsideText
{
    /// <summary>What stands for a secret.</summary>
    public const string Hidden = "***";

    /// <summary>The answer's text shown in a log line: enough to see what the receiver said.</summary>
    public const int DefaultLength = 300;

    public static string ForLog(string text, IEnumerable<string>? secrets = null, int max = DefaultLength) =>
        Cut(Escape(HideCredentials(Hide(text, secrets))), max);

    /// <summary>Replaces every occurrence of each secret (the longer first, so that one inside another goes whole).</summary>
    public static string Hide(string text, IEnumerable<string>? secrets)
    {
        if (secrets == null) return text;
        foreach (var secret in secrets.Where(s => s.Length > 0).OrderByDescending(s => s.Length))
            if (text.Contains(secret, StringComparison.Ordinal)) text = text.Replace(secret, Hidden, StringComparison.Ordinal);
        return text;
    }

    /// <summary>
    /// The word after "Basic" or "Bearer" (an Authorization value echoed back, whoever's it is)
    /// becomes ***, as does a password in an address (https://user:password@host).
    /// </summary>
    public static string HideCredentials(string text)
    {
        var b = new StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            int scheme = SchemeAt(text, i);
            if (scheme > 0)
            {
                int start = i + scheme;
                while (start < text.Length && text[start] == ' ') start++;
                int end = start;
                while (end < text.Length && IsTokenChar(text[end])) end++;
                if (end > start)
                {
                    b.Append(text, i, start - i).Append(Hidden);
                    i = end;
                    continue;
                }
            }
            if (text[i] == '@' && PasswordBefore(text, i) is int colon)
            {
                b.Length -= i - colon - 1;
                b.Append(Hidden).Append('@');
                i++;
                continue;
            }
            b.Append(text[i]);
            i++;
        }
        return b.ToString();
    }

    private static int SchemeAt(string text, int i)
    {
        if (i > 0 && char.IsAsciiLetterOrDigit(text[i - 1])) return 0;
        foreach (var word in (ReadOnlySpan<string>)["Basic ", "Bearer "])
            if (string.Compare(text, i, word, 0, word.Length, StringComparison.OrdinalIgnoreCase) == 0) return word.Length;
        return 0;
    }

    private static bool IsTokenChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '+' or '/' or '=' or '-' or '_' or '.' or '~';

    /// <summary>In "scheme://user:password@", the index of the colon before the password.</summary>
    private static int? PasswordBefore(string text, int at)
    {
        int slashes = text.LastIndexOf("//", at, StringComparison.Ordinal);
        if (slashes < 0) return null;
        int colon = text.IndexOf(':', slashes + 2, at - slashes - 2);
        if (colon < 0) return null;
        for (int k = slashes + 2; k < at; k++)
            if (text[k] is '/' or ' ' or '?' or '#') return null;
        return colon;
    }

    /// <summary>The text with each control character as \n, \r, \t or \uXXXX.</summary>
    public static string Escape(string text)
    {
        if (!text.Any(char.IsControl)) return text;
        var b = new StringBuilder(text.Length + 8);
        foreach (char c in text)
            b.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ when char.IsControl(c) => $"\\u{(int)c:X4}",
                _ => c.ToString(),
            });
        return b.ToString();
    }

    /// <summary>At most <paramref name="max"/> characters, saying how many more there were.</summary>
    public static string Cut(string text, int max)
    {
        if (text.Length <= max) return text;
        int keep = max;
        if (char.IsHighSurrogate(text[keep - 1])) keep--;
        return text[..keep] + $"… ({text.Length - keep} more characters)";
    }
}
