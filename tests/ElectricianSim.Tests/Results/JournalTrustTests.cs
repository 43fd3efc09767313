using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using ElectricianSim.FaultRun;
using ElectricianSim.Platform;
using ElectricianSim.Results;
using ElectricianSim.Tests.FaultRun;

namespace ElectricianSim.Tests.Results;

/// <summary>
/// The journals, their cursors and their lines are files anyone at the machine can edit: a cursor
/// is held to the line it names, a missing cursor means nothing was delivered, and a line's
/// attachment must be a recording of the data folder. Whatever they say, every statement reaches
/// the real store once, and nothing else leaves the machine.
/// </summary>
public sealed class JournalTrustTests : IDisposable
{
    private const string HomePage = "https://school.example.edu.cn/";
    private readonly string _data = TestFolders.New("journal-trust");
    private readonly Log _log = new();

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private static JsonObject Statement(string number, Verb verb) =>
        Statements.Build(new ResultSettings { AccountHomePage = HomePage }, new TraineeIdentity("孙七", number, ""),
            LabActivity.Multimeter, verb, Guid.NewGuid(), DateTimeOffset.UtcNow,
            verb == Verb.Completed ? Statements.PlainResult(true, TimeSpan.FromSeconds(5)) : null);

    private static string Line(JsonObject statement, string? attachment = null)
    {
        var line = new JsonObject { ["id"] = statement["id"]!.GetValue<string>(), ["statement"] = statement.DeepClone() };
        if (attachment != null) line["attachment"] = attachment;
        return line.ToJsonString();
    }

    private static string Ids(IEnumerable<JsonElement> statements) => string.Join(" ", statements.Select(s => s.GetProperty("id").GetString()));

    public static TheoryData<string, string, string, bool> Cursors() => new()
    {
        // where the cursor's offset is, whose id it names, which of the statements a, b, c the store
        // then holds, and whether the log says the cursor was not believed
        { "in the middle of b", "a", "b c", true },            // b's tail would have gone to .torn, b lost
        { "in the middle of b", "unknown", "a b c", true },     // nobody knows what was delivered: all again, kept once
        { "after a", "b", "c", true },                          // the journal moved under the cursor: its id wins
        { "after a", "a", "b c", false },                       // what it says is true
        { "after a", "", "b c", false },                        // an earlier version's cursor, at a line end
        { "in the middle of b", "", "a b c", true },            // ... and one that is not
        { "past the end", "c", "a b c", true },
    };

    [LrsTheory]
    [MemberData(nameof(Cursors))]
    public void A_cursor_is_held_to_the_line_it_names_and_every_statement_arrives_once(string offset, string names, string expected, bool doubted)
    {
        using var lrs = new TestLrs();
        string number = "2025" + Math.Abs((offset + names).GetHashCode() % 10000).ToString("0000");
        var statements = new[] { Statement(number, Verb.Initialized), Statement(number, Verb.Completed), Statement(number, Verb.Initialized) };
        var id = statements.ToDictionary(s => ((char)('a' + Array.IndexOf(statements, s))).ToString(), s => s["id"]!.GetValue<string>());
        var lines = statements.Select(s => Line(s)).ToArray();
        Directory.CreateDirectory(_data);
        var journal = Path.Combine(_data, LrsDelivery.FileName);
        File.WriteAllText(journal, string.Join("\n", lines) + "\n");
        long afterA = Encoding.UTF8.GetByteCount(lines[0]) + 1;
        long at = offset switch
        {
            "in the middle of b" => afterA + 40,
            "after a" => afterA,
            _ => new FileInfo(journal).Length + 100,
        };
        string cursorId = names switch { "" => "", "unknown" => Guid.NewGuid().ToString(), _ => id[names] };
        File.WriteAllText(Path.Combine(_data, "xapi-statements.cursor"), $"{at:D20} {cursorId}".PadRight(85) + "\n");

        using (var delivery = new LrsDelivery(lrs.Account, _data, timing: ReportServer.Quick))
        {
            ReportServer.UntilDelivered(delivery.Outbox);
            delivery.Outbox.ReportTo(_log);
        }
        var wanted = string.Join(" ", expected.Split(' ').Select(k => id[k]));
        Assert.Equal(wanted, Ids(lrs.WaitFor(expected.Split(' ').Length, HomePage, number)));
        Assert.False(File.Exists(journal + ".torn"), "no whole line may be taken for a torn one");
        Assert.Equal(doubted ? 1 : 0, _log.ErrorCount);
    }

    [Fact]
    public void Host_calls_waiting_when_the_cursor_is_deleted_are_all_delivered()
    {
        using var server = new ReportServer();
        var ids = new List<string>();
        // Two calls delivered, then three waiting while the server is away, then the cursor gone.
        using (var delivery = new HostCallDelivery(server.Address, _data, timing: ReportServer.Quick))
        {
            var host = new RecordedHostPage(_log, _data, delivery);
            host.Call("tijiao", "1001,0;");
            host.Call("tijiao", "1002,0;");
            ReportServer.UntilDelivered(delivery.Outbox);
        }
        var offline = new RecordedHostPage(_log, _data);
        foreach (var n in new[] { "1003,0;", "1004,0;", "1005,0;" }) offline.Call("tijiao", n);
        File.Delete(Path.Combine(_data, "host-calls.cursor"));

        using (var delivery = new HostCallDelivery(server.Address, _data, timing: ReportServer.Quick))
        {
            ReportServer.UntilDelivered(delivery.Outbox);
            delivery.Outbox.ReportTo(_log);
        }
        var arrived = server.Bodies.ToArray().Select(b => JsonDocument.Parse(b).RootElement.GetProperty("arguments")[0].GetString()!).ToArray();
        // Every call arrives, the two delivered before once more, which the server drops by their ids.
        Assert.Equal(["1001,0;", "1002,0;", "1001,0;", "1002,0;", "1003,0;", "1004,0;", "1005,0;"], arrived);
        Assert.True(_log.Contains("host-calls.cursor: none yet"));
        Assert.Equal(0, _log.ErrorCount);
    }

    public static TheoryData<string, string?> Attachments() => new()
    {
        // what a line names as its attachment, and why it is set aside (null: it goes, with the file)
        { "replays/run.script", null },
        { "../../../etc/hostname", "is not a recording in replays/" },
        { "/etc/hostname", "is not a recording in replays/" },
        { "replays/../../../etc/hostname", "is not a recording in replays/" },
        { "log.txt", "is not a recording in replays/" },
        { "replays/out.script", "links out of the data folder" },
        { "replays/pipe.script", "is a pipe, not a file" },
        { "replays/gone.script", "is missing" },
    };

    [LrsTheory]
    [MemberData(nameof(Attachments))]
    public void A_line_may_carry_a_recording_of_the_data_folder_and_nothing_else(string attachment, string? refused)
    {
        using var lrs = new TestLrs();
        var replays = Path.Combine(_data, "replays");
        Directory.CreateDirectory(replays);
        // A recording starts with its comment (the test store lost the first byte of a part that began "seed").
        File.WriteAllText(Path.Combine(replays, "run.script"), "# a run\nseed 1\nscene HF_WYB\n");
        File.WriteAllText(Path.Combine(_data, "log.txt"), "DEBUG a line of the log\n");
        File.CreateSymbolicLink(Path.Combine(replays, "out.script"), "/etc/hostname");
        if (OperatingSystem.IsLinux())
            using (var p = System.Diagnostics.Process.Start("mkfifo", [Path.Combine(replays, "pipe.script")])!) p.WaitForExit();

        string number = "2026" + Math.Abs(attachment.GetHashCode() % 10000).ToString("0000");
        // The line describes the very file it names, with its true digest, as a forger would write it.
        var bytes = attachment switch
        {
            "replays/run.script" or "log.txt" => File.ReadAllBytes(Path.Combine(_data, attachment)),
            _ when attachment.EndsWith("hostname") || attachment == "replays/out.script" => File.ReadAllBytes("/etc/hostname"),
            _ => "x"u8.ToArray(),
        };
        var carrying = Statement(number, Verb.Completed);
        carrying["attachments"] = new JsonArray(new JsonObject
        {
            ["usageType"] = "https://school.example.edu.cn/xapi/attachments/replay",
            ["display"] = new JsonObject { ["en-US"] = "replay" },
            ["contentType"] = "text/plain",
            ["length"] = bytes.Length,
            ["sha2"] = Convert.ToHexStringLower(SHA256.HashData(bytes)),
        });
        var after = Statement(number, Verb.Initialized);
        File.WriteAllText(Path.Combine(_data, LrsDelivery.FileName), Line(carrying, attachment) + "\n" + Line(after) + "\n");

        using (var delivery = new LrsDelivery(lrs.Account, _data, timing: ReportServer.Quick))
        {
            ReportServer.UntilDelivered(delivery.Outbox);
            delivery.Outbox.ReportTo(_log);
            if (refused == null)
            {
                Assert.Equal(Ids([.. new[] { carrying, after }.Select(s => JsonDocument.Parse(s.ToJsonString()).RootElement)]),
                    Ids(lrs.WaitFor(2, HomePage, number)));
                Assert.Equal(bytes, lrs.Attachments(carrying["id"]!.GetValue<string>()).Values.Single());
                Assert.False(File.Exists(delivery.Outbox.RejectedPath));
                return;
            }
            // The next statement goes on; the one that named a stranger is kept aside, never sent.
            Assert.Equal(after["id"]!.GetValue<string>(), Ids(lrs.WaitFor(1, HomePage, number)));
            using var rejected = JsonDocument.Parse(Assert.Single(File.ReadAllLines(delivery.Outbox.RejectedPath)));
            Assert.Contains(refused, rejected.RootElement.GetProperty("answer").GetString());
            Assert.Single(_log.Lines, l => l.StartsWith("ERROR") && l.Contains(refused));
        }
    }
}
