using System.Text.RegularExpressions;

namespace ElectricianSim.Tests.Docs;

/// <summary>The manual for trainees and teachers is where the README says, and its pictures are there.</summary>
public class ManualTests
{
    private static readonly string Docs = Path.Combine(RepoPaths.Root, "docs");

    [Fact]
    public void The_README_links_the_manual_and_every_picture_the_manual_shows_exists()
    {
        Assert.Contains("(docs/manual.md)", File.ReadAllText(Path.Combine(RepoPaths.Root, "README.md")));
        var manual = File.ReadAllText(Path.Combine(Docs, "manual.md"));
        var pictures = Regex.Matches(manual, @"!\[[^\]]*\]\(([^)]+)\)").Select(m => m.Groups[1].Value).ToList();
        Assert.NotEmpty(pictures);
        Assert.All(pictures, p => Assert.True(File.Exists(Path.Combine(Docs, p)), $"docs/manual.md shows {p}, which is not in docs/"));
    }
}
