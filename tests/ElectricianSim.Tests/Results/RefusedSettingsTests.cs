using System.Text.Json.Nodes;
using ElectricianSim.App;
using ElectricianSim.FaultRun;
using ElectricianSim.Platform;
using ElectricianSim.Results;
using ElectricianSim.Tests.FaultRun;

namespace ElectricianSim.Tests.Results;

/// <summary>
/// A store that refuses because a setting is wrong keeps the statements waiting, and they arrive
/// once the setting is mended; a store that refuses the statements themselves has them set aside
/// until a teacher who mended the cause puts them back with --resend-rejected. Against the real
/// store, with keys it checks.
/// </summary>
public sealed class RefusedSettingsTests : IDisposable
{
    private const string HomePage = "https://school.example.edu.cn/";
    private const string Number = "20231105";
    private const string RightSecret = "the-right-secret-of-the-school";
    private readonly string _folder = TestFolders.New("refused-settings");

    public RefusedSettingsTests()
    {
        Directory.CreateDirectory(_folder);
        new TraineeIdentity("李明", Number, "").Save(Data);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private string Data => Path.Combine(_folder, "data");
    private string SettingsPath => Path.Combine(_folder, "settings.json");
    private string Journal => Path.Combine(Data, LrsDelivery.FileName);
    private string Rejected => Path.Combine(Data, "xapi-statements.rejected.jsonl");
    private static string HandIn => Path.Combine(RepoPaths.Scenarios, "run", "hand-in.script");

    private void Settings(Uri endpoint, string secret, bool attachReplay = false)
    {
        File.WriteAllText(SettingsPath, new JsonObject
        {
            ["lrsEndpoint"] = endpoint.AbsoluteUri,
            ["lrsKey"] = TestLrs.Key,
            ["lrsSecret"] = secret,
            ["accountHomePage"] = HomePage,
            ["attachReplay"] = attachReplay,
        }.ToJsonString());
        // Saved later than before, as a teacher's editor saves it.
        File.SetLastWriteTimeUtc(SettingsPath, DateTime.UtcNow.AddSeconds(File.Exists(Journal) ? 5 : 0));
    }

    private int Run(AppOptions options) => AppRun.Run(options with { DataDir = Data }, RepoPaths.Assets, SettingsPath);

    private string[] JournalIds() => File.ReadAllLines(Journal).Select(l => JsonNode.Parse(l)!["id"]!.GetValue<string>()).ToArray();

    private string LogText => File.ReadAllText(Path.Combine(Data, LogSinks.FileName));

    [LrsFact]
    public void A_wrong_path_then_a_wrong_key_keep_the_run_waiting_and_the_mended_settings_deliver_it_once()
    {
        using var auth = new TestAuth();
        using var lrs = new TestLrs(auth);
        auth.Allow(TestLrs.Basic(TestLrs.Key, RightSecret));

        // A path the store does not serve (404): the run's statements wait, the setting is named.
        Settings(new Uri(lrs.Endpoint, "../wrong/xAPI/"), RightSecret);
        Assert.Equal(0, Run(new AppOptions { Headless = true, Script = HandIn }));
        Assert.Equal(2, JournalIds().Length);
        Refused("\"lrsEndpoint\"");

        // The right path with a key the store does not know (401): still waiting, the key named.
        Settings(lrs.Endpoint, "a-wrong-secret");
        Assert.Equal(0, Run(new AppOptions { Headless = true, Frames = 60 }));
        Assert.DoesNotContain("a-wrong-secret", LogText);
        Assert.Empty(lrs.Statements(HomePage, Number));

        // The teacher mends the key while the program runs: the waiting statements go at once.
        var settingsNow = Load();
        var log = new Log();
        using (var store = new LrsDelivery(settingsNow.Lrs(_ => null)!, Data, timing: ReportServer.Quick))
        using (var watch = new SettingsWatch(null, SettingsPath, settingsNow, log, null, store))
        {
            Patience.Until(() => store.Outbox.WaitingOnSetting != null, "the store never refused the wrong key");
            Assert.Equal("\"lrsKey\" and \"lrsSecret\"", store.Outbox.WaitingOnSetting);
            Settings(lrs.Endpoint, RightSecret);
            watch.Look();
            ReportServer.UntilDelivered(store.Outbox);
            store.Outbox.ReportTo(log);
        }
        Assert.Contains(log.Lines, l => l.Contains("check the setting \"lrsKey\" and \"lrsSecret\""));
        Assert.DoesNotContain(log.Lines, l => l.Contains("a-wrong-secret") || l.Contains(RightSecret));
        Assert.False(File.Exists(Rejected));
        var stored = lrs.Statements(HomePage, Number);
        Assert.Equal(JournalIds(), stored.Select(s => s.GetProperty("id").GetString()!));
        Assert.Equal(["initialized", "passed"], stored.Select(s => s.GetProperty("verb").GetProperty("id").GetString()!.Split('/')[^1]));
    }

    /// <summary>
    /// The store refuses the waiting statements for a setting, as the next start of the program
    /// finds: the line names it, and nothing is set aside.
    /// </summary>
    private void Refused(string setting)
    {
        var log = new Log();
        using (var store = new LrsDelivery(Load().Lrs(_ => null)!, Data, timing: ReportServer.Quick))
        {
            Patience.Until(() => store.Outbox.WaitingOnSetting != null, () => "the store never refused the statements waiting");
            Assert.Equal(setting, store.Outbox.WaitingOnSetting);
            store.Outbox.ReportTo(log);
        }
        Assert.Contains(log.Lines, l => l.StartsWith("ERROR ", StringComparison.Ordinal) && l.Contains($"check the setting {setting}"));
        Assert.False(File.Exists(Rejected));
    }

    private AppSettings Load()
    {
        Assert.True(AppSettings.TryLoad(SettingsPath, out var settings, out var error), error);
        return settings;
    }

    [LrsFact]
    public void A_statement_the_store_refused_goes_out_once_after_resend_rejected_once_the_cause_is_mended()
    {
        // The school's proxy in front of its store takes no body over 4 KB: the run's last statement,
        // which carries its replay, is refused (413), the first goes through.
        using var lrs = new TestLrs();
        using var proxy = new TestLrs.Gate(lrs.Port) { MaxBody = 4000 };
        Settings(proxy.Endpoint, TestLrs.Secret, attachReplay: true);
        Assert.Equal(0, Run(new AppOptions { Headless = true, Script = HandIn }));
        using (var next = new LrsDelivery(Load().Lrs(_ => null)!, Data, timing: ReportServer.Quick))
            ReportServer.UntilDelivered(next.Outbox);
        var ids = JournalIds();
        Assert.Contains("HTTP 413", Assert.Single(File.ReadAllLines(Rejected)));
        Assert.Equal([ids[0]], lrs.Statements(HomePage, Number).Select(s => s.GetProperty("id").GetString()!));

        // The limit is raised; the teacher puts the refused line back, and it goes at the next start.
        proxy.MaxBody = null;
        var said = ConsoleCapture.Output(() => Assert.Equal(0, Run(new AppOptions { ResendRejected = true })));
        Assert.Contains("1 refused lines put back", said);
        Assert.False(File.Exists(Rejected));
        Assert.Equal(0, Run(new AppOptions { Headless = true, Frames = 1 }));
        using (var next = new LrsDelivery(Load().Lrs(_ => null)!, Data, timing: ReportServer.Quick))
            ReportServer.UntilDelivered(next.Outbox);
        var stored = lrs.Statements(HomePage, Number);
        Assert.Equal(ids, stored.Select(s => s.GetProperty("id").GetString()!));
        Assert.Single(lrs.Attachments(ids[1]));
        Assert.False(File.Exists(Rejected));
        // A second resend finds nothing to do.
        Assert.Contains("no refused lines", ConsoleCapture.Output(() => Assert.Equal(0, Run(new AppOptions { ResendRejected = true }))));
    }
}
