/*
 * Plays lab scripts through the app and reads the resulting statements back from a real record
 * store, then drives the delivery by itself against a refused statement and a server that never
 * answers. In the script tests a trainee is saved in the data folder, Settings writes the file
 * that points the app at the store, RunScript runs the app and empties what is left in its outbox,
 * and WaitFor reads the statements. The data folder links these steps: it holds the trainee, the
 * journal, the log and the recordings. The last two tests write or trigger statements on an
 * LrsDelivery of their own.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using ElectricianSim.App;
using ElectricianSim.FaultRun;
using ElectricianSim.Platform;
using ElectricianSim.Results;
using ElectricianSim.Tests.FaultRun;

namespace ElectricianSim.Tests.Results;

/// <summary>The labs' runs as statements in a real learning record store.</summary>
public sealed class LrsResultsTests : IDisposable
{
    private const string HomePage = "https://school.example.edu.cn/";
    /// <summary>
    /// The tests build the expected lab, extension and attachment IRIs from this prefix, which
    /// reaches the app as the baseIri setting.
    /// </summary>
    private const string BaseIri = "https://school.example.edu.cn/xapi/electriciansim";
    /// <summary>
    /// The random name keeps test instances, which may run at the same time, out of each other's
    /// files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "es-lrs-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new();

    public LrsResultsTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private string Data => Path.Combine(_folder, "data");

    private static string HandIn => Path.Combine(RepoPaths.Scenarios, "run", "hand-in.script");

    private const string Course = "https://school.example/courses/electrical-2301";

    /// <summary>
    /// Writes the settings file for one run and returns its path, which AppRun takes. The name is
    /// fixed, so a second call in the same test replaces the first file.
    /// </summary>
    private string Settings(Uri endpoint, bool replay = true, int passScore = 60, string scoring = "practice")
    {
        var path = Path.Combine(_folder, "settings.json");
        File.WriteAllText(path, new JsonObject
        {
            ["courseIri"] = Course,
            ["lrsEndpoint"] = endpoint.AbsoluteUri,
            ["lrsKey"] = TestLrs.Key,
            ["lrsSecret"] = TestLrs.Secret,
            ["attachReplay"] = replay,
            ["passScore"] = passScore,
            ["baseIri"] = BaseIri,
            ["accountHomePage"] = HomePage,
            ["scoring"] = scoring,
        }.ToJsonString());
        return path;
    }

    [LrsFact]
    public void An_exam_runs_statement_carries_its_score_sheet_beside_its_replay()
    {
        using var lrs = new TestLrs();
        // Saved before the run, because a run with nobody registered is reported under an
        // anonymous number and the query by student number would find nothing.
        new TraineeIdentity("李明", "20231105", "电气2301").Save(Data);
        // The practice run's hand-in, scored as an exam scores it.
        var exam = Path.Combine(_folder, "exam.script");
        // Only the lines that mention XSJQD_Fen.DeFen are left out; the trainee's other steps are
        // played as they stand.
        File.WriteAllLines(exam, File.ReadAllLines(HandIn).Where(l => !l.Contains("XSJQD_Fen.DeFen", StringComparison.Ordinal)));
        Assert.Equal(0, RunScript(exam, Settings(lrs.Endpoint, scoring: "exam"), lrs));

        // Index 1 is the judgement; index 0 is the "initialized" that opens the run.
        var judged = lrs.WaitFor(2, HomePage, "20231105")[1];
        var attached = judged.GetProperty("attachments").EnumerateArray().ToArray();
        Assert.Equal(["text/plain", "application/pdf"], attached.Select(a => a.GetProperty("contentType").GetString()));
        Assert.Equal(BaseIri + "/attachments/score-sheet", attached[1].GetProperty("usageType").GetString());
        // The sheet the trainee prints stays in the data folder; its copy among the run's files is what went.
        var sheet = Assert.Single(Directory.GetFiles(Data, "score-sheet-*.pdf"));
        var bytes = File.ReadAllBytes(sheet);
        // One digest ties three places together: the printed file, the sha2 declared in the
        // statement and the key under which the store keeps the part.
        var sha2 = Convert.ToHexStringLower(SHA256.HashData(bytes));
        Assert.Equal(sha2, attached[1].GetProperty("sha2").GetString());
        // The test store keeps parts as text: a PDF's bytes come back changed, so only its hash is compared here.
        Assert.Contains(sha2, lrs.Attachments(judged.GetProperty("id").GetString()!).Keys);
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(Data, ResultReporter.ReplayFolder, Path.GetFileName(sheet))));
    }

    /// <summary>
    /// The settings must point at the same store as lrs, since the second delivery takes its
    /// account from lrs and not from the file. The exit code returned is the app's own, so a failed
    /// script still shows after the outbox is emptied.
    /// </summary>
    private int RunScript(string script, string settings, TestLrs lrs)
    {
        int exit = AppRun.Run(new AppOptions { Headless = true, Script = script, DataDir = Data }, RepoPaths.Assets, settings);
        // The app waits only briefly on its way out; on a loaded machine a statement may still be
        // waiting then, and goes out when the app next starts on the data folder, as here.
        using var next = new LrsDelivery(new LrsAccount(lrs.Endpoint, TestLrs.Key, TestLrs.Secret), Data, timing: ReportServer.Quick);
        // Blocks until nothing is pending, so a test that reads the store next does not race with
        // the sender.
        ReportServer.UntilDelivered(next.Outbox);
        return exit;
    }

    /// <summary>
    /// This method hides the Verb type inside the class, which is why the tests below write
    /// ElectricianSim.Results.Verb in full.
    /// </summary>
    private static string Verb(JsonElement s) => s.GetProperty("verb").GetProperty("id").GetString()!.Split('/')[^1];

    private static double Seconds(string duration)
    {
        // Hours and minutes are optional and count as 0, seconds are required: PT1M1.5S gives 60 +
        // 1.5 = 61.5, and PT1H2M3S gives 3600 + 120 + 3 = 3723. Any other form, such as one with
        // days, fails the test. The invariant culture keeps the point a decimal point on every
        // machine.
        var m = System.Text.RegularExpressions.Regex.Match(duration, @"^PT(?:(\d+)H)?(?:(\d+)M)?([\d.]+)S$");
        Assert.True(m.Success, duration);
        return (m.Groups[1].Success ? int.Parse(m.Groups[1].Value) * 3600 : 0) + (m.Groups[2].Success ? int.Parse(m.Groups[2].Value) * 60 : 0) +
               double.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    [LrsFact]
    public void A_headless_star_delta_run_reads_back_from_the_store_with_its_score_faults_and_replay()
    {
        using var lrs = new TestLrs();
        new TraineeIdentity("李明", "20231105", "电气2301").Save(Data);
        Assert.Equal(0, RunScript(HandIn, Settings(lrs.Endpoint), lrs));

        var statements = lrs.WaitFor(2, HomePage, "20231105");
        Assert.Equal(["initialized", "passed"], statements.Select(Verb));
        var registration = Guid.Parse(statements[0].GetProperty("context").GetProperty("registration").GetString()!);
        // Asking with the first statement's registration still finds both, so the two belong to
        // one run.
        Assert.Equal(2, lrs.Statements(HomePage, "20231105", registration).Count);

        var passed = statements[1];
        var actor = passed.GetProperty("actor");
        Assert.Equal("李明", actor.GetProperty("name").GetString());
        Assert.Equal(HomePage, actor.GetProperty("account").GetProperty("homePage").GetString());
        var result = passed.GetProperty("result");
        // The full 100 points become 1.0 on the scaled range and lie above the pass score of 60,
        // hence "passed".
        Assert.Equal(100, result.GetProperty("score").GetProperty("raw").GetInt32());
        Assert.Equal(1.0, result.GetProperty("score").GetProperty("scaled").GetDouble());
        Assert.True(result.GetProperty("success").GetBoolean());
        Assert.True(result.GetProperty("completion").GetBoolean());
        // The script spends about 19 s of simulated time in the lab before it ends the run.
        Assert.InRange(Seconds(result.GetProperty("duration").GetString()!), 17, 22);
        // The script deals with a single fault, and the statement tells both what it was and what
        // the trainee did about it: measured, then repaired.
        var fault = Assert.Single(result.GetProperty("extensions").GetProperty(BaseIri + "/extensions/faults").EnumerateArray());
        Assert.Equal(13, fault.GetProperty("entry").GetInt32());
        Assert.Equal("停止按钮SB1常闭触点接触不良", fault.GetProperty("name").GetString());
        Assert.True(fault.GetProperty("measured").GetBoolean());
        Assert.True(fault.GetProperty("repaired").GetBoolean());
        Assert.Equal(1, fault.GetProperty("foundBy").GetInt32());
        Assert.Empty(result.GetProperty("extensions").GetProperty(BaseIri + "/extensions/wrong-actions").EnumerateArray());
        // The measurement fits the fault: with the supply off, the resistance across SB1's contact
        // reads infinite, so the normally closed contact does not conduct.
        var measured = Assert.Single(result.GetProperty("extensions").GetProperty(BaseIri + "/extensions/measurements").EnumerateArray());
        Assert.Equal(("电阻 ×10", "SB1:11", "SB1:12", "∞", false),
            (measured.GetProperty("range").GetString(), measured.GetProperty("black").GetString(), measured.GetProperty("red").GetString(),
             measured.GetProperty("reading").GetString(), measured.GetProperty("supplyOn").GetBoolean()));
        var context = passed.GetProperty("context");
        Assert.Equal("zh-CN", context.GetProperty("language").GetString());
        Assert.Equal("电气2301", context.GetProperty("extensions").GetProperty(BaseIri + "/extensions/class").GetString());
        // The parent is the lab as a whole; the statement's object is the exercise within it.
        Assert.Equal(BaseIri + "/labs/star-delta", context.GetProperty("contextActivities").GetProperty("parent")[0].GetProperty("id").GetString());
        Assert.Equal("星三角启动电路故障排查", passed.GetProperty("object").GetProperty("definition").GetProperty("name").GetProperty("zh-CN").GetString());

        // The replay: the store serves the recording's bytes, and they play the run again to the same end.
        var recording = Assert.Single(Directory.GetFiles(Path.Combine(Data, ResultReporter.ReplayFolder)));
        var bytes = File.ReadAllBytes(recording);
        var sha2 = Convert.ToHexStringLower(SHA256.HashData(bytes));
        Assert.Equal(sha2, passed.GetProperty("attachments")[0].GetProperty("sha2").GetString());
        Assert.Equal(bytes, lrs.Attachments(passed.GetProperty("id").GetString()!)[sha2]);
        // The replay gets a data folder of its own, so its journal and result do not mix with the
        // first run's, and a settings path where no file exists, so it is not given the store's
        // address or key.
        var replayData = Path.Combine(_folder, "replay-data");
        Assert.Equal(0, AppRun.Run(new AppOptions { Headless = true, Script = recording, DataDir = replayData }, RepoPaths.Assets, Path.Combine(_folder, "none.json")));
        // The replayed run comes to the same result, measurement for measurement; it names whoever is
        // registered where it is replayed (nobody here), the trainee's own names the trainee.
        static JsonObject Result(string data) => JsonNode.Parse(File.ReadAllLines(Path.Combine(data, RecordedHostPage.FileName))
            .Select(l => JsonSerializer.Deserialize<RecordedHostPage.HostCall>(l)!)
            .Single(c => c.function == ElectricianSim.FaultRun.XSJQD_Fen.ResultCall).arguments[0])!.AsObject();
        // Result takes the one result call from each folder's host call journal and parses its
        // first argument; Single throws if a run handed in twice or not at all.
        var (own, replayed) = (Result(Data), Result(replayData));
        Assert.Equal("李明", own["trainee"]!["name"]!.GetValue<string>());
        Assert.StartsWith(RunTrainee.AnonymousPrefix, replayed["trainee"]!["studentNumber"]!.GetValue<string>());
        // The trainee is the one part that must differ, so it goes before the comparison. The rest
        // is compared as text, which makes the order of properties count too.
        own.Remove("trainee");
        replayed.Remove("trainee");
        Assert.Equal(own.ToJsonString(), replayed.ToJsonString());

        // The journal and the log are searched together, because both are written while the app
        // works with the store's credentials.
        var written = File.ReadAllText(Path.Combine(Data, LrsDelivery.FileName)) + File.ReadAllText(Path.Combine(Data, "log.txt"));
        Assert.DoesNotContain(TestLrs.Secret, written);
        Assert.DoesNotContain(TestLrs.Key, written);
    }

    [LrsFact]
    public void A_bench_run_is_initialized_then_completed_when_the_trainee_leaves_for_the_menu()
    {
        using var lrs = new TestLrs();
        new TraineeIdentity("王芳", "20231106", "").Save(Data);
        var script = Path.Combine(_folder, "bench.script");
        // The first wait is the time spent at the bench, and the duration checked below comes from
        // it. The last line makes the script fail, and so the exit code, if the menu never starts.
        File.WriteAllText(script, """
            scene HF_WYB
            wait 3
            key Escape
            click FanHuiCanvas/TanChuang/ChuangKou/FanHui
            wait 3
            expect-log "scene \"HF_MENU\" started"
            """);
        Assert.Equal(0, RunScript(script, Settings(lrs.Endpoint, replay: false), lrs));
        var statements = lrs.WaitFor(2, HomePage, "20231106");
        Assert.Equal(["initialized", "completed"], statements.Select(Verb));
        var completed = statements[1];
        Assert.Equal(BaseIri + "/labs/multimeter/measuring", completed.GetProperty("object").GetProperty("id").GetString());
        Assert.True(completed.GetProperty("result").GetProperty("completion").GetBoolean());
        // The 3 seconds before leaving plus a few frames; the 3 seconds waited in the menu
        // afterwards would give about 6 and must not be counted.
        Assert.InRange(Seconds(completed.GetProperty("result").GetProperty("duration").GetString()!), 2.9, 3.5);
        // Replays were switched off in the settings, and then the property is left out altogether,
        // not sent as an empty list.
        Assert.False(completed.TryGetProperty("attachments", out _));
        // The bench scores nothing: a simulation, not an assessment; described in both languages,
        // within the school's course, from this build.
        var definition = completed.GetProperty("object").GetProperty("definition");
        Assert.Equal("http://adlnet.gov/expapi/activities/simulation", definition.GetProperty("type").GetString());
        Assert.NotEmpty(definition.GetProperty("description").GetProperty("zh-CN").GetString()!);
        Assert.NotEmpty(definition.GetProperty("description").GetProperty("en-US").GetString()!);
        var context = completed.GetProperty("context");
        Assert.Equal(Course, context.GetProperty("contextActivities").GetProperty("grouping")[0].GetProperty("id").GetString());
        Assert.EndsWith(" " + ElectricianSim.Platform.BuildInfo.Version, context.GetProperty("platform").GetString());
    }

    [LrsFact]
    public void A_statement_the_store_refuses_lands_in_the_rejected_file_and_the_next_ones_still_arrive()
    {
        using var lrs = new TestLrs();
        using var delivery = new LrsDelivery(lrs.Account, Data, timing: ReportServer.Quick);
        var trainee = new TraineeIdentity("赵强", "20231107", "");
        var settings = new ResultSettings { BaseIri = BaseIri, AccountHomePage = HomePage };
        var registration = Guid.NewGuid();
        var bad = Statements.Build(settings, trainee, LabActivity.Multimeter, ElectricianSim.Results.Verb.Initialized, registration, DateTimeOffset.UtcNow);
        // Spoiled only after Build, so everything else in the statement is valid and the verb is
        // the reason for the refusal.
        bad["verb"]!["id"] = "not an IRI";
        // The bad statement goes in first: if a refusal blocked the queue, the good one behind it
        // would never arrive.
        delivery.Write(bad);
        var good = Statements.Build(settings, trainee, LabActivity.Multimeter, ElectricianSim.Results.Verb.Completed, registration, DateTimeOffset.UtcNow,
            Statements.PlainResult(true, TimeSpan.FromSeconds(61.5)));
        delivery.Write(good);

        var arrived = lrs.WaitFor(1, HomePage, "20231107");
        Assert.Equal([good["id"]!.GetValue<string>()], arrived.Select(s => s.GetProperty("id").GetString()));
        // 61.5 seconds are written as one minute and 1.5 seconds.
        Assert.Equal("PT1M1.5S", arrived[0].GetProperty("result").GetProperty("duration").GetString());
        ReportServer.UntilDelivered(delivery.Outbox);
        // The rejected file has one JSON object per line, with the store's answer beside the
        // untouched entry, so a refused statement can still be traced by its id.
        using var rejected = JsonDocument.Parse(Assert.Single(File.ReadAllLines(delivery.Outbox.RejectedPath)));
        Assert.StartsWith("HTTP 400", rejected.RootElement.GetProperty("answer").GetString());
        Assert.Equal(bad["id"]!.GetValue<string>(), rejected.RootElement.GetProperty("entry").GetProperty("id").GetString());
        // Reported only once the outbox is empty, so the refusal is certain to be known; it counts
        // as one error and the good statement adds none.
        delivery.Outbox.ReportTo(_log);
        Assert.Equal(1, _log.ErrorCount);
    }

    /// <summary>
    /// A plain Fact, since a bare TCP listener plays the store and no real one is needed.
    /// </summary>
    [Fact]
    public void A_store_that_takes_the_connection_and_never_answers_never_holds_up_the_frames()
    {
        // Port 0 lets the system choose a free port; the real number can be read from
        // LocalEndpoint only after Start.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        var accepted = new List<System.Net.Sockets.Socket>();
        // Accepts connections without reading or answering. The list keeps the sockets referenced
        // and open, so the sender sees a live but silent peer. Stopping the listener makes
        // AcceptSocket throw, which ends the loop.
        var acceptor = new Thread(() =>
        {
            try
            {
                while (true)
                {
                    var socket = silent.AcceptSocket();
                    lock (accepted) accepted.Add(socket);
                }
            }
            catch (Exception ex) when (ex is System.Net.Sockets.SocketException or ObjectDisposedException or InvalidOperationException) { }
        }) { IsBackground = true };
        acceptor.Start();
        var endpoint = new Uri($"http://127.0.0.1:{((System.Net.IPEndPoint)silent.LocalEndpoint).Port}/xAPI/");

        // The engine is put together by hand here instead of through AppRun, so that the test
        // itself decides when each frame is stepped.
        var engine = new Engine(_log, new AppServices(_log, Data, new HeadlessDevice(_log)));
        engine.Scenes.Source = new SceneLibrary(RepoPaths.Assets, SystemBehaviours.Assembly);
        // The ten minute timeout keeps the request hanging for the whole test, so the sender
        // cannot get free by timing out. The 300 ms grace limits how long Dispose waits for an
        // answer.
        var delivery = new LrsDelivery(new LrsAccount(endpoint, "k", "s"), Data, requestTimeout: TimeSpan.FromMinutes(10),
            timing: ReportServer.Quick with { AnswerGrace = TimeSpan.FromMilliseconds(300) });
        var reporter = new ResultReporter(engine, new ResultSettings(), delivery);
        engine.Scenes.LoadScene(LabActivity.Multimeter.Scene);
        for (int i = 0; i < 300; i++) engine.Step(1f / 60);
        // Without this wait the second batch of frames could run before the sender was stuck, and
        // the test would prove nothing about it.
        Patience.Until(() => { lock (accepted) return accepted.Count > 0; }, "the sender never connected to the store");
        engine.Scenes.LoadScene("HF_MENU");
        // The sender hangs on the first statement all along; the frames go on regardless.
        for (int i = 0; i < 300; i++) engine.Step(1f / 60);
        Assert.Equal(600, engine.Time.FrameCount);
        // Entering the bench and leaving it for the menu gave one statement each; neither was
        // answered, so both still count as pending.
        Assert.Equal(2, delivery.Outbox.Pending().Length);
        lock (accepted) Assert.NotEmpty(accepted);

        reporter.Dispose();
        // Dispose runs on a thread of its own, so that if it hangs, Join gives up after the guard
        // time and the test fails instead of hanging too. The reporter is disposed before it
        // because it writes to the delivery.
        var ending = new Thread(delivery.Dispose);
        ending.Start();
        Assert.True(ending.Join(Patience.Guard), "the program could not end while the store said nothing");
        Assert.Equal(2, delivery.Outbox.Pending().Length);   // both wait for the next start
        silent.Stop();
        lock (accepted) foreach (var s in accepted) s.Dispose();
    }
}
