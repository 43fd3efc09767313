using System.Diagnostics;
using System.Text;
using System.Text.Json;
using ElectricianSim.FaultRun;
using ElectricianSim.Platform;
using ElectricianSim.Tests.Results;

namespace ElectricianSim.Tests.FaultRun;

/// <summary>The program killed with SIGKILL while it records and delivers: nothing lost, nothing taken twice.</summary>
public sealed class KilledAppTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "es-killed-" + Guid.NewGuid().ToString("N"));
    private readonly Xunit.Abstractions.ITestOutputHelper _output;

    public KilledAppTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        _output = output;
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private static string AppDll => Path.Combine(AppContext.BaseDirectory, "ElectricianSim.App.dll");

    /// <summary>Starts the program headless on a script; its output lines go to <paramref name="onLine"/>.</summary>
    private static Process Start(string script, string data, Action<string> onLine, params string[] more)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { AppDll, "--headless", "--script", script, "--data-dir", data }.Concat(more))
            start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) onLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static void Kill(Process process)
    {
        try { process.Kill(entireProcessTree: true); }   // SIGKILL: nothing gets to flush or clean up
        catch (InvalidOperationException) { }
        Assert.True(process.WaitForExit(Patience.Guard), "a killed program did not end");
        process.Dispose();
    }

    private static string IdOf(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.GetProperty("id").GetString()!;
    }

    [Fact]
    public void An_app_killed_right_after_a_repair_has_the_call_in_its_record_and_the_next_start_delivers_it()
    {
        var data = Path.Combine(_folder, "data");
        var script = Path.Combine(_folder, "repair.script");
        File.WriteAllText(script, """
            scene fixtures/faultrun-lab
            wait 0.1
            call getFromJavascript getFromJavascript.setInit "0,1,0"
            wait 0.2
            move YuanJianXiang/SB ASS/Ban/SB1
            call YuanJianXiang/SB XSJQD_Tuo2.Hit
            print repaired
            wait 100000
            """);
        using var server = new ReportServer();
        server.Hold.Reset();                      // the server takes the post and never answers
        using var repaired = new ManualResetEventSlim();
        var process = Start(script, data, l => { if (l == "repaired") repaired.Set(); }, "--report-url", server.Address.AbsoluteUri);
        try { Assert.True(repaired.Wait(Patience.Guard), "the script never reached the repair"); }
        finally { Kill(process); }

        var record = File.ReadAllLines(Path.Combine(data, RecordedHostPage.FileName));
        var call = Assert.Single(record, l => l.Contains("\"tijiao\"") && l.Contains("1001,0;"));
        server.Hold.Set();
        while (server.Bodies.TryTake(out _)) { }
        using var next = new HostCallDelivery(server.Address, data, timing: ReportServer.Quick);
        string body;
        do body = server.Next(); while (IdOf(body) != IdOf(call));
        Assert.Equal(call, body);
    }

    /// <summary>
    /// 50 kills at random moments of runs that make calls in bursts, five data folders at a time.
    /// Afterwards each folder's record, delivered once more as the next start does, has reached its
    /// server call by call in the record's order; a call the server had taken just before a kill
    /// may come again, and a receiver drops it by its id.
    /// </summary>
    [Fact]
    public void Fifty_kills_in_the_middle_of_bursts_of_calls_lose_nothing_and_keep_the_order()
    {
        const int lanes = 5, killsPerLane = 10, bursts = 80;
        var script = Path.Combine(_folder, "bursts.script");
        var text = new StringBuilder("scene fixtures/faultrun-lab\nprint started\n");
        for (int burst = 0; burst < bursts; burst++)
        {
            for (int i = 0; i < 5; i++) text.Append("call Fen XSJQD_Fen.GuanBi\n");
            text.Append("wait 0.05\nprint burst\n");
        }
        text.Append("wait 100000\n");
        File.WriteAllText(script, text.ToString());

        var results = new (string[] Recorded, List<string> Arrived, int Torn)[lanes];
        // Each kill comes as the run reports a burst picked at random, so that it lands among the
        // calls however fast or slow the machine runs the script.
        var random = new Random(17);
        var killAt = Enumerable.Range(0, lanes * killsPerLane).Select(_ => random.Next(0, bursts)).ToArray();
        Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
        {
            var data = Path.Combine(_folder, "lane" + lane);
            using var server = new ReportServer();
            for (int k = 0; k < killsPerLane; k++)
            {
                using var reached = new ManualResetEventSlim();
                int target = killAt[lane * killsPerLane + k], seen = 0;
                var process = Start(script, data, l =>
                {
                    if ((l == "started" && target == 0) || (l == "burst" && Interlocked.Increment(ref seen) >= target)) reached.Set();
                }, "--report-url", server.Address.AbsoluteUri);
                try { Assert.True(reached.Wait(Patience.Guard), $"the script did not reach burst {target}"); }
                finally { Kill(process); }
            }
            using (var next = new HostCallDelivery(server.Address, data, timing: ReportServer.Quick))
                ReportServer.UntilDelivered(next.Outbox);
            var arrived = new List<string>();
            while (server.Bodies.TryTake(out var body, TimeSpan.FromMilliseconds(200))) arrived.Add(IdOf(body));
            var torn = Path.Combine(data, RecordedHostPage.FileName + ".torn");
            results[lane] = (File.ReadAllLines(Path.Combine(data, RecordedHostPage.FileName)).Select(IdOf).ToArray(), arrived,
                File.Exists(torn) ? File.ReadAllLines(torn).Length : 0);
        });

        foreach (var (recorded, arrived, torn) in results)
        {
            _output.WriteLine($"{recorded.Length} calls recorded, {arrived.Count - arrived.Distinct().Count()} sent again after a kill, {torn} torn lines set aside");
            Assert.NotEmpty(recorded);
            Assert.Equal(recorded.Length, recorded.Distinct().Count());
            // What a receiver keeps: each id at its first arrival.
            Assert.Equal(recorded, arrived.Distinct().ToArray());
            Assert.True(arrived.Count - recorded.Length <= killsPerLane, "more repeats than kills");
        }
    }

    [LrsFact]
    public void The_store_away_in_the_middle_of_a_run_and_the_app_killed_after_it_still_get_each_statement_there_once_in_order()
    {
        using var lrs = new TestLrs();
        using var gate = new TestLrs.Gate(lrs.Port);
        var data = Path.Combine(_folder, "data");
        new ElectricianSim.FaultRun.TraineeIdentity("陈静", "20231108", "").Save(data);
        var settings = Path.Combine(_folder, "settings.json");
        File.WriteAllText(settings, $$"""
            { "lrsEndpoint": "{{gate.Endpoint}}", "lrsKey": "{{TestLrs.Key}}", "lrsSecret": "{{TestLrs.Secret}}",
              "accountHomePage": "https://school.example.edu.cn/" }
            """);
        // The hand-in run, and then no end.
        var handIn = File.ReadAllLines(Path.Combine(RepoPaths.Scenarios, "run", "hand-in.script")).ToList();
        handIn.Add("print handed-in");
        handIn.Add("wait 100000");
        var script = Path.Combine(_folder, "run.script");
        File.WriteAllLines(script, handIn);

        using var handedIn = new ManualResetEventSlim();
        gate.ShutAfter(1);                        // the store goes away once the run's start is there
        var process = Start(script, data, l => { if (l == "handed-in") handedIn.Set(); }, "--settings", settings);
        try
        {
            Assert.Single(lrs.WaitFor(1, "https://school.example.edu.cn/", "20231108"));
            Assert.True(handedIn.Wait(Patience.Guard), "the run was not handed in");
        }
        finally { Kill(process); }
        Assert.Single(lrs.Statements("https://school.example.edu.cn/", "20231108"));

        gate.Open();
        var lines = File.ReadAllLines(Path.Combine(data, LrsDelivery.FileName)).Select(IdOf).ToArray();
        Assert.Equal(2, lines.Length);
        using (var next = new LrsDelivery(new LrsAccount(gate.Endpoint, TestLrs.Key, TestLrs.Secret), data, timing: ReportServer.Quick))
        {
            ReportServer.UntilDelivered(next.Outbox);
            // Nothing given up on the way: a statement set aside never reaches the store.
            Assert.False(File.Exists(next.Outbox.RejectedPath), File.Exists(next.Outbox.RejectedPath) ? File.ReadAllText(next.Outbox.RejectedPath) : "");
        }
        var stored = lrs.Statements("https://school.example.edu.cn/", "20231108");
        Assert.Equal(lines, stored.Select(s => s.GetProperty("id").GetString()));
        Assert.Equal(["initialized", "passed"], stored.Select(s => s.GetProperty("verb").GetProperty("id").GetString()!.Split('/')[^1]));
    }
}
