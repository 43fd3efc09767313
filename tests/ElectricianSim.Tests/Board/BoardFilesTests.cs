using System.Diagnostics;
using System.Text.Json;

namespace ElectricianSim.Tests.Board;

/// <summary>The star-delta board's scene and fault catalogue are written by tools/board from the board's data.</summary>
public class BoardFilesTests
{
    private static string Catalogue => Path.Combine(RepoPaths.Assets, "scenes", "HF_XSJ2.faults.json");

    [Fact]
    public void The_committed_scene_and_catalogue_are_what_the_generator_writes()
    {
        var python = FindPython();
        if (python == null) return;     // the generator's own check runs wherever python3 is
        var start = new ProcessStartInfo(python, "tools/board/make-board.py --check")
        {
            WorkingDirectory = RepoPaths.Root,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        using var p = Process.Start(start)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
    }

    [Fact]
    public void The_catalogue_has_an_entry_for_each_fault_naming_the_fault_string_identifier_and_two_terminals()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Catalogue));
        var entries = doc.RootElement.EnumerateArray().ToList();
        Assert.Equal(39, entries.Count);
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            Assert.Equal(i, e.GetProperty("entry").GetInt32());
            Assert.True(int.TryParse(e.GetProperty("id").GetString(), out _), $"entry {i}: the id is an identifier");
            Assert.False(string.IsNullOrWhiteSpace(e.GetProperty("name").GetString()));
            Assert.False(string.IsNullOrWhiteSpace(e.GetProperty("symptom").GetString()));
            var measure = e.GetProperty("measure").EnumerateArray().Select(m => m.GetString()!).ToList();
            Assert.Equal(2, measure.Count);
            Assert.All(measure, m => Assert.StartsWith("@", m));
            Assert.NotEqual(measure[0], measure[1]);
        }
    }

    private static string? FindPython()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, "python3");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
