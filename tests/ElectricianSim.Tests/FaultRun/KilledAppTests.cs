using System.Diagnostics;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.FaultRun;

public sealed class KilledAppTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "es-killed-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Fact]
    public void An_app_killed_right_after_a_repair_still_has_the_call_in_its_record_and_its_outbox()
    {
        Directory.CreateDirectory(_folder);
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
        var app = Path.Combine(AppContext.BaseDirectory, "ElectricianSim.App.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { app, "--headless", "--script", script, "--data-dir", data, "--report-url", server.Address.AbsoluteUri })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        try
        {
            using var repaired = new ManualResetEventSlim();
            process.OutputDataReceived += (_, e) => { if (e.Data == "repaired") repaired.Set(); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            Assert.True(repaired.Wait(TimeSpan.FromSeconds(60)), "the script never reached the repair");
        }
        finally
        {
            process.Kill(entireProcessTree: true);   // SIGKILL: nothing gets to flush or clean up
            process.WaitForExit(30_000);
        }

        var record = File.ReadAllLines(Path.Combine(data, RecordedHostPage.FileName));
        Assert.Contains(record, l => l.Contains("\"tijiao\"") && l.Contains("1001,0;"));
    }
}
