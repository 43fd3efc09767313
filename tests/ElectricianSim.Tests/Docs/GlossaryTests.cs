/*
 * Holds the glossary against the code in both directions. One test reflects over the assembly of
 * SystemBehaviours and looks each concrete Behaviour up among the names that Named collects; the
 * other takes the source paths out of the glossary text and looks for them on disk. Both read the
 * file afresh and share only its path.
 */
using System.Text.RegularExpressions;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Docs;

/// <summary>src/ElectricianSim/GLOSSARY.md keeps a line for every behaviour the scenes can name.</summary>
public class GlossaryTests
{
    private static readonly string GlossaryPath = Path.Combine(RepoPaths.Root, "src", "ElectricianSim", "GLOSSARY.md");

    // A glossary line starts with "- " and names one or more classes in backticks before its colon.
    private static HashSet<string> Named()
    {
        var named = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in File.ReadLines(GlossaryPath))
        {
            if (!line.StartsWith("- ", StringComparison.Ordinal)) continue;
            // Cutting at the colon keeps classes mentioned in a description from counting: "- `A`:
            // drives `B`" names A alone. Without ": " the whole line is searched.
            int colon = line.IndexOf(": ", StringComparison.Ordinal);
            var head = colon < 0 ? line : line[..colon];
            foreach (Match m in Regex.Matches(head, "`([A-Za-z_][A-Za-z0-9_]*)`")) named.Add(m.Groups[1].Value);
        }
        return named;
    }

    [Fact]
    public void Every_behaviour_class_has_its_line()
    {
        var named = Named();
        // Matching is by simple name, case-sensitive, so classes of the same name in different
        // namespaces share one line.
        var missing = SystemBehaviours.Assembly.GetTypes()
            .Where(t => t.IsClass && !t.IsAbstract && typeof(Behaviour).IsAssignableFrom(t))
            .Select(t => t.Name)
            .Where(n => !named.Contains(n))
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.True(missing.Count == 0,
            "src/ElectricianSim/GLOSSARY.md has no line for " + string.Join(", ", missing) +
            "; add \"- `Name` (folder/File.cs): what it is\" under its subsystem");
    }

    [Fact]
    public void Every_file_the_glossary_names_exists()
    {
        var src = Path.Combine(RepoPaths.Root, "src", "ElectricianSim");
        var missing = new List<string>();
        // The match ends at ".cs", so more text may follow before the closing bracket.
        foreach (Match m in Regex.Matches(File.ReadAllText(GlossaryPath), @"\(([a-z]+/[A-Za-z0-9_./*]+\.cs)"))
        {
            var pattern = m.Groups[1].Value;
            var folder = Path.Combine(src, Path.GetDirectoryName(pattern)!);
            // A * in the file name works as a wildcard needing at least one match. The folder is
            // tested first because GetFiles throws when it is absent.
            if (!Directory.Exists(folder) || Directory.GetFiles(folder, Path.GetFileName(pattern)).Length == 0) missing.Add(pattern);
        }
        Assert.Empty(missing);
    }
}
