using System.Diagnostics;
using System.Text.Json;

namespace ElectricianSim.Tests.Board;

/// <summary>Each board's scene and fault catalogue are written by tools/board from the board's data.</summary>
public class BoardFilesTests
{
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

    /// <summary>
    /// The identifiers of the first 39 entries as fault strings stored before the catalogue grew
    /// know them: each entry keeps its place and its cube, so such a string still means what it meant.
    /// FU2's two fuses (entries 8 and 9) carry the prefix of their own cartridge's rating, 98, since
    /// FU1's main cartridge must not fit them.
    /// </summary>
    private static readonly string[] StoredEntries =
        "10,14,990,991,992,12,18,20,980,981,38,323,40,245,41,59,42,45,43,266,60,238,22,317,27,331,34,36,284,50,283,302,55,32,31,301,309,311,56".Split(',');

    [Fact]
    public void The_star_delta_catalogue_keeps_the_places_of_its_first_entries()
    {
        var entries = TrainingBoard.StarDelta.Faults();
        Assert.True(entries.Length > StoredEntries.Length, $"{entries.Length} entries");
        for (int i = 0; i < StoredEntries.Length; i++)
            Assert.Equal(StoredEntries[i], entries[i].GetProperty("id").GetString());
    }

    [Theory]
    [MemberData(nameof(TrainingBoard.Scenes), MemberType = typeof(TrainingBoard))]
    public void The_catalogue_has_an_entry_for_each_fault_naming_the_fault_string_identifier_and_two_terminals(string scene)
    {
        var entries = TrainingBoard.Of(scene).Faults();
        // At least thirty faults a board, each of its own cubes.
        Assert.True(entries.Length >= 30, $"{entries.Length} entries");
        Assert.Equal(entries.Length, entries.Select(e => e.GetProperty("id").GetString()).Distinct().Count());
        for (int i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            Assert.Equal(i, e.GetProperty("entry").GetInt32());
            Assert.True(int.TryParse(e.GetProperty("id").GetString(), out _), $"entry {i}: the id is an identifier");
            Assert.False(string.IsNullOrWhiteSpace(e.GetProperty("name").GetString()));
            Assert.False(string.IsNullOrWhiteSpace(e.GetProperty("symptom").GetString()));
            var measure = e.GetProperty("measure").EnumerateArray().Select(m => m.GetString()!).ToList();
            // A wrong setting is found on the device's dial, not between two terminals.
            if (e.TryGetProperty("setting", out var device))
            {
                Assert.Empty(measure);
                Assert.StartsWith("@", device.GetString());
                continue;
            }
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
