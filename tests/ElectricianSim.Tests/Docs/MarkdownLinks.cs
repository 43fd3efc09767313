using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace ElectricianSim.Tests.Docs;

/// <summary>
/// The links of a Markdown page and where they lead: a relative link must name a file or folder
/// that is there, and an #anchor a heading of the page it names, as GitHub makes a heading's
/// anchor. Links inside fenced code and code spans are text, not links; addresses with a scheme
/// (https:, mailto:) are the reader's browser's business.
/// </summary>
internal static partial class MarkdownLinks
{
    /// <summary>Every link of the page that leads nowhere, as "page:line: target: why".</summary>
    public static List<string> Broken(string root, string page)
    {
        var broken = new List<string>();
        string path = Path.Combine(root, page);
        string folder = Path.GetDirectoryName(path)!;
        var lines = File.ReadAllLines(path);
        bool fenced = false;
        for (int i = 0; i < lines.Length; i++)
        {
            if (Fence().IsMatch(lines[i])) { fenced = !fenced; continue; }
            if (fenced) continue;
            foreach (Match m in Link().Matches(CodeSpan().Replace(lines[i], "code")))
            {
                string target = m.Groups[1].Value;
                if (Scheme().IsMatch(target)) continue;
                if (Why(root, path, folder, target) is { } why) broken.Add($"{page}:{i + 1}: {target}: {why}");
            }
        }
        return broken;
    }

    private static string? Why(string root, string page, string folder, string target)
    {
        int hash = target.IndexOf('#');
        string file = Uri.UnescapeDataString(hash < 0 ? target : target[..hash]);
        string? anchor = hash < 0 ? null : Uri.UnescapeDataString(target[(hash + 1)..]);
        string resolved = file.Length == 0 ? page : Path.GetFullPath(Path.Combine(folder, file));
        if (!resolved.StartsWith(Path.GetFullPath(root), StringComparison.Ordinal)) return "leads out of the repository";
        if (!File.Exists(resolved) && !Directory.Exists(resolved)) return "no such file";
        if (anchor == null) return null;
        if (!resolved.EndsWith(".md", StringComparison.Ordinal)) return "an anchor into a file that is not a page";
        return Anchors(resolved).Contains(anchor) ? null : $"no heading of {Path.GetFileName(resolved)} has the anchor #{anchor}";
    }

    /// <summary>The anchors of a page's headings (those outside fenced code), a repeated one numbered as GitHub numbers it.</summary>
    public static HashSet<string> Anchors(string page)
    {
        var anchors = new HashSet<string>(StringComparer.Ordinal);
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        bool fenced = false;
        foreach (var line in File.ReadLines(page))
        {
            if (Fence().IsMatch(line)) { fenced = !fenced; continue; }
            if (fenced || Heading().Match(line) is not { Success: true } h) continue;
            string slug = Slug(h.Groups[1].Value);
            int n = seen.GetValueOrDefault(slug);
            seen[slug] = n + 1;
            anchors.Add(n == 0 ? slug : $"{slug}-{n}");
        }
        return anchors;
    }

    /// <summary>
    /// A heading's anchor as GitHub makes it from the text shown: lower case, spaces to hyphens,
    /// letters, marks, digits, hyphens and underscores kept, every other sign dropped.
    /// </summary>
    public static string Slug(string heading)
    {
        string shown = LinkText().Replace(heading.Trim(), "$1").Replace("`", "").Replace("*", "");
        var slug = new StringBuilder();
        foreach (char c in shown.ToLowerInvariant())
        {
            if (c == ' ') slug.Append('-');
            else if (c is '-' or '_' || char.IsLetterOrDigit(c) || Kept(char.GetUnicodeCategory(c))) slug.Append(c);
        }
        return slug.ToString();
    }

    private static bool Kept(UnicodeCategory category) => category is UnicodeCategory.NonSpacingMark
        or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark
        or UnicodeCategory.LetterNumber or UnicodeCategory.OtherNumber;

    [GeneratedRegex(@"^\s{0,3}(```|~~~)")]
    private static partial Regex Fence();

    [GeneratedRegex(@"`[^`]*`")]
    private static partial Regex CodeSpan();

    // [text](target) and ![alt](target), with an optional "title".
    [GeneratedRegex(@"!?\[[^\]]*\]\(\s*<?([^)\s>]+)>?(?:\s+""[^""]*"")?\s*\)")]
    private static partial Regex Link();

    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9+.-]*:")]
    private static partial Regex Scheme();

    [GeneratedRegex(@"^#{1,6}\s+(.+?)\s*#*\s*$")]
    private static partial Regex Heading();

    [GeneratedRegex(@"!?\[([^\]]*)\]\([^)]*\)")]
    private static partial Regex LinkText();
}
