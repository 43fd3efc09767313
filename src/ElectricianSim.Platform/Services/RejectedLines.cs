using System.Text;
using System.Text.Json;

namespace ElectricianSim.Platform;

/// <summary>
/// Puts the lines a receiver refused (each journal's ".rejected.jsonl", one refusal with its answer
/// a line) back at the end of their journal, for a teacher who has mended the cause: the outbox sends
/// them again from there. Each keeps its id, so a receiver that did take one after all keeps it once.
/// </summary>
public static class RejectedLines
{
    /// <summary>More refused lines than a school's year makes; a larger file is not read.</summary>
    public const long MaxBytes = 256L * 1024 * 1024;

    /// <summary>The journals whose refused lines go back: the host page's record and the statements.</summary>
    public static readonly string[] Journals = [RecordedHostPage.FileName, LrsDelivery.FileName];

    /// <summary>Moves every refused line of the data folder's journals back into its queue; one line per journal says what was done.</summary>
    /// <exception cref="IOException">A file could not be read or written; what was moved stays moved.</exception>
    public static List<string> Resend(string dataFolder)
    {
        var said = new List<string>();
        foreach (var name in Journals)
        {
            var journal = new JournalFile(Path.Combine(dataFolder, name));
            var rejected = journal.Stem + ".rejected.jsonl";
            var bytes = DataFile.ReadAll(rejected, MaxBytes);
            if (bytes == null) continue;
            int moved = 0, unreadable = 0;
            foreach (var line in Encoding.UTF8.GetString(bytes).Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                if (Entry(line) is { } entry)
                {
                    journal.Append(entry);
                    moved++;
                }
                else unreadable++;
            }
            // The refused lines are in the queue now; a copy of the refusals stays beside it.
            File.Move(rejected, journal.Stem + ".resent.jsonl", overwrite: true);
            said.Add($"{rejected}: {moved} refused lines put back into {journal.Path}; they go out at the next start" +
                     (unreadable > 0 ? $" ({unreadable} lines that were no refusal were left out)" : ""));
        }
        return said;
    }

    /// <summary>The journal line a refusal holds, or null.</summary>
    private static string? Entry(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("entry", out var entry) &&
                   JournalFile.IdOf(Encoding.UTF8.GetBytes(entry.GetRawText())) != null
                ? entry.GetRawText()
                : null;
        }
        catch (JsonException) { return null; }
    }
}
