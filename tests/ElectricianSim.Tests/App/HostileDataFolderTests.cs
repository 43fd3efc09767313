using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using ElectricianSim.App;
using ElectricianSim.FaultRun;
using ElectricianSim.Platform;
using ElectricianSim.Tests.FaultRun;
using ElectricianSim.Tests.Results;

namespace ElectricianSim.Tests.App;

/// <summary>
/// A whole star-delta run (the trainee registered in the menu, the fault found and repaired, the
/// result handed in) on a data folder where something that is not the app's file stands at one of
/// its names: a pipe, a link to a device, a link out of the folder. The run must end, nothing
/// outside the folder may be read or written, the log must say once what was found, and the
/// run's statements must reach the real store once each, its calls the school's server once each,
/// under the trainee typed in.
/// </summary>
public sealed class HostileDataFolderTests : IDisposable
{
    private const string HomePage = "https://school.example.edu.cn/";
    private readonly string _folder = TestFolders.New("hostile");
    private readonly string _outside = TestFolders.New("outside");
    private string Data => Path.Combine(_folder, "data");
    private string OutsideFile => Path.Combine(_outside, "teacher.json");
    private const string OutsideText = """{"name":"王老师","studentNumber":"T0001","class":""}""";

    public HostileDataFolderTests()
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(_outside);
        File.WriteAllText(OutsideFile, OutsideText);
    }

    public void Dispose()
    {
        foreach (var d in new[] { _folder, _outside })
            try { Directory.Delete(d, true); } catch (IOException) { }
    }

    private static void MakePipe(string path)
    {
        using var p = Process.Start("mkfifo", [path])!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    public static TheoryData<string, string, string> Hostile() => new()
    {
        // the name in the data folder, what stands there, what the log says of it
        { "trainee.json", "a pipe", "trainee.json: is a pipe, not a file" },
        { "log.txt", "a pipe", "log.txt: is a pipe or a device, not a file; it was moved to log.txt.refused" },
        { "host-calls.jsonl", "a pipe", "host-calls.jsonl: is a pipe, not a file; it was moved to host-calls.jsonl.refused" },
        { "xapi-statements.jsonl", "a pipe", "xapi-statements.jsonl: is a pipe, not a file; it was moved to xapi-statements.jsonl.refused" },
        { "xapi-statements.cursor", "a pipe", "xapi-statements.cursor: is a pipe, not a file; it was moved to xapi-statements.cursor.refused" },
        { "host-calls.lock", "a pipe", "host-calls.lock: is a pipe, not a file; it was moved to host-calls.lock.refused" },
        { "trainee.json", "a link to /dev/zero", "trainee.json: links out of the data folder, to /dev/zero" },
        { "trainee.json", "a link out", "trainee.json: links out of the data folder" },
        { "trainee.json.tmp", "a link out", "" },
        { "log.txt", "a link out", "log.txt: links out of the data folder" },
        { "xapi-statements.jsonl", "a link out", "xapi-statements.jsonl: links out of the data folder" },
        { "host-calls.jsonl", "a link out", "host-calls.jsonl: links out of the data folder" },
    };

    [LrsTheory]
    [MemberData(nameof(Hostile))]
    public async Task A_run_on_a_data_folder_with_a_stranger_at_one_name_ends_reads_and_writes_nothing_outside_and_loses_nothing(
        string name, string what, string logged)
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = Path.Combine(Data, name);
        switch (what)
        {
            case "a pipe": MakePipe(path); break;
            case "a link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            default: File.CreateSymbolicLink(path, OutsideFile); break;
        }
        using var lrs = new TestLrs();
        using var server = new ReportServer();
        string number = "2024" + Math.Abs((name + what).GetHashCode() % 10000).ToString("0000");
        var script = Path.Combine(_folder, "run.script");
        // The run as the scenario plays it; the line the stranger is worth is an error line, which is all the log may say.
        File.WriteAllLines(script, [.. Registration("赵六", number),
            .. File.ReadAllLines(Path.Combine(RepoPaths.Scenarios, "run", "hand-in.script")).Where(l => l.Trim() != "expect-no-errors")]);

        // A pipe that held the run would hold this test too: it must end on its own.
        int exit = await Task.Run(() => AppRun.Run(new AppOptions { Headless = true, Script = script, DataDir = Data },
            RepoPaths.Assets, Settings(lrs, server))).WaitAsync(Patience.Guard);
        Assert.Equal(0, exit);
        Assert.Equal(OutsideText, File.ReadAllText(OutsideFile));

        var log = File.ReadAllText(Path.Combine(Data, LogSinks.FileName));
        // Each line of log.txt starts with its time ("2027-01-04 01:09:54.627 ").
        if (logged.Length > 0) Assert.Single(log.Split('\n'), l => l.Length > 24 && l[24..].StartsWith("ERROR") && l.Contains(logged));

        // What did not go out as the app closed goes on the next start, as it would.
        using (var next = new LrsDelivery(lrs.Account, Data, timing: ReportServer.Quick)) ReportServer.UntilDelivered(next.Outbox);
        using (var calls = new HostCallDelivery(server.Address, Data, timing: ReportServer.Quick)) ReportServer.UntilDelivered(calls.Outbox);

        var statements = lrs.WaitFor(2, HomePage, number);
        Assert.Equal(["initialized", "passed"], statements.Select(s => s.GetProperty("verb").GetProperty("id").GetString()!.Split('/')[^1]));
        Assert.All(statements, s => Assert.Equal("赵六", s.GetProperty("actor").GetProperty("name").GetString()));
        var bodies = server.Bodies.ToArray().Select(b => JsonDocument.Parse(b).RootElement).ToArray();
        // A call whose answer the app stopped waiting for as it closed (a loaded machine) comes again
        // at the next start: the same line with its id, which the server keeps once.
        Assert.All(bodies.GroupBy(b => b.GetProperty("id").GetString()), same => Assert.Single(same.Select(b => b.GetRawText()).Distinct()));
        Assert.Equal(["Form1", "chengji", "tijiao"], bodies.Select(b => b.GetProperty("function").GetString()).Distinct().Order());
        var result = bodies.Single(b => b.GetProperty("function").GetString() == "chengji");
        Assert.Contains("赵六", result.GetProperty("arguments")[0].GetString());
        Assert.Equal(new TraineeIdentity("赵六", number, ""), TraineeIdentity.Load(Data, out _));
    }

    [Fact]
    public async Task Settings_given_as_a_pipe_stop_the_start_with_one_line_and_never_wait()
    {
        if (!OperatingSystem.IsLinux()) return;
        var pipe = Path.Combine(_folder, "settings.json");
        MakePipe(pipe);
        int exit = 0;
        var errors = await Task.Run(() => ConsoleCapture.Errors(() =>
            exit = AppRun.Run(new AppOptions { Headless = true, Frames = 1, DataDir = Data }, RepoPaths.Assets, pipe))).WaitAsync(Patience.Guard);
        Assert.Equal(2, exit);
        Assert.Equal($"electriciansim: {pipe}: is a pipe, not a file", errors.Trim());
    }

    /// <summary>The menu's first start as the trainee goes through it: the first-run panel, then the details.</summary>
    private static string[] Registration(string name, string number) =>
    [
        "scene HF_MENU",
        "step 2",
        "click Canvas/ShouCi/ChuangKou/TongYi",
        "expect-active Canvas/DengJi/ZheZhao true",
        $"type \"{name}\"",
        "key Tab",
        $"type \"{number}\"",
        "key Enter",
        "expect-active Canvas/DengJi/ZheZhao false",
    ];

    private string Settings(TestLrs lrs, ReportServer server)
    {
        var path = Path.Combine(_folder, "settings.json");
        File.WriteAllText(path, new JsonObject
        {
            ["lrsEndpoint"] = lrs.Endpoint.AbsoluteUri,
            ["lrsKey"] = TestLrs.Key,
            ["lrsSecret"] = TestLrs.Secret,
            ["reportUrl"] = server.Address.AbsoluteUri,
            ["attachReplay"] = true,
            ["accountHomePage"] = HomePage,
        }.ToJsonString());
        return path;
    }
}
