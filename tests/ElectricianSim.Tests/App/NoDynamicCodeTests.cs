using System.Diagnostics;
using System.Text.Json.Nodes;
using ElectricianSim.Tests.FaultRun;
using ElectricianSim.Tests.Results;

namespace ElectricianSim.Tests.App;

/// <summary>
/// The program as built makes no code at run time, receivers set or not. Under Wine with
/// write-xor-execute on, the first piece of code made at run time to be collected (a reflection
/// stub that System.Net's event sources emitted once a receiver was set) took the Windows build
/// down a few seconds after its start; the runtime's list of the methods it compiled shows any
/// such piece on Linux as well.
/// </summary>
public sealed class NoDynamicCodeTests : IDisposable
{
    private readonly string _folder = TestFolders.New("no-dynamic-code");

    public NoDynamicCodeTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [LrsFact]
    public void A_run_that_delivers_to_a_store_and_a_report_server_compiles_no_method_made_at_run_time()
    {
        using var lrs = new TestLrs();
        using var server = new ReportServer();
        var settings = Path.Combine(_folder, "settings.json");
        File.WriteAllText(settings, new JsonObject
        {
            ["lrsEndpoint"] = lrs.Endpoint.AbsoluteUri,
            ["lrsKey"] = TestLrs.Key,
            ["lrsSecret"] = TestLrs.Secret,
            ["reportUrl"] = server.Address.AbsoluteUri,
            ["anonymous"] = true,
        }.ToJsonString());
        var compiled = Path.Combine(_folder, "compiled.txt");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            Environment = { ["DOTNET_JitStdOutFile"] = compiled, ["DOTNET_JitDisasmSummary"] = "1" },
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "ElectricianSim.App.dll"), "--headless", "--settings", settings,
                     "--script", Path.Combine(RepoPaths.Scenarios, "run", "hand-in.script"), "--data-dir", Path.Combine(_folder, "data") })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(Patience.Guard), "the program did not end");
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {errors.Result}{output.Result}");

        // The run reached both receivers while it went on (the repair's call, the lab's first
        // statement), so every sending path ran in the program itself.
        Assert.NotEmpty(server.Bodies);
        Assert.NotEmpty(lrs.WaitFor(1, "https://www.example.com/", AnonymousAccount(_folder)));
        // IL stubs for calls into native code are the runtime's own and never collected.
        var made = File.ReadAllLines(compiled).Where(l => l.Contains("(dynamicClass)", StringComparison.Ordinal) && !l.Contains("IL_STUB", StringComparison.Ordinal));
        Assert.Empty(made);
    }

    /// <summary>The run's own account, as its statements in the journal name it.</summary>
    private static string AnonymousAccount(string folder)
    {
        var line = File.ReadLines(Path.Combine(folder, "data", ElectricianSim.Platform.LrsDelivery.FileName)).First();
        return JsonNode.Parse(line)!["statement"]!["actor"]!["account"]!["name"]!.GetValue<string>();
    }
}
