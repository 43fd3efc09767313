/*
 * Drives the engine headlessly through whole lab visits and checks the xAPI statements that come
 * out. The constructor joins an engine on the shipped scenes, a saved trainee identity and a
 * reporter whose sink is an in-memory list. Each test loads a scene, advances time and the pointer
 * frame by frame through the helpers, then reads the list in the order written. A visit yields an
 * opening and a closing statement, and the closing one depends on how the visit ended.
 */
using System.Text.Json.Nodes;
using ElectricianSim.FaultRun;
using ElectricianSim.Lab;
using ElectricianSim.Platform;
using ElectricianSim.Results;

namespace ElectricianSim.Tests.Results;

/// <summary>Which statements a lab visit makes, on the shipped scenes, without a store: the statements are kept as written.</summary>
public sealed class ResultReporterTests : IDisposable
{
    /// <summary>
    /// Keeps the statement objects themselves in the order of the writes, so tests can index them:
    /// 0 opens the first visit, 1 closes it. Attachments are dropped, so nothing here can check
    /// them.
    /// </summary>
    private sealed class Kept : IStatementSink
    {
        public readonly List<JsonObject> Statements = new();
        public void Write(JsonObject statement, IReadOnlyList<string>? attachments = null) => Statements.Add(statement);
    }

    /// <summary>
    /// A fresh GUID gives each test instance its own folder, so saved identities do not mix between
    /// tests.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "es-reporter-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new();
    private readonly Engine _engine;
    private readonly Kept _kept = new();
    private readonly ResultReporter _reporter;

    public ResultReporterTests()
    {
        _engine = new Engine(_log, new AppServices(_log, _data, new HeadlessDevice(_log)));
        _engine.Scenes.Source = new SceneLibrary(RepoPaths.Assets, SystemBehaviours.Assembly);
        // The number saved here is the one the last test expects as the account name of each
        // statement's actor.
        new TraineeIdentity("周杰", "20231109", "").Save(_data);
        _reporter = new ResultReporter(_engine, new ResultSettings(), _kept);
    }

    public void Dispose()
    {
        // The reporter goes before its folder: disposing it during a visit still writes that
        // visit's closing statement.
        _reporter.Dispose();
        // A folder that is missing or still in use raises an IOException, which must not fail a
        // test that has passed.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Simulated time, not wall time: the seconds are rounded up to whole frames of 1/60 s, so 9
    /// gives 540 steps. The pointer stays where it was, released.
    /// </summary>
    private void Seconds(double s)
    {
        for (int i = 0; i < (int)Math.Ceiling(s * 60); i++) Step(_engine.Input.PointerPosition, false);
    }

    private void Step(System.Numerics.Vector2 pointer, bool held)
    {
        _engine.Input.BeginFrame(pointer, held);
        _engine.Step(1f / 60);
    }

    /// <summary>
    /// Hover, press and release take a frame each, since a press shows only as a change between
    /// frames. The centre is read once, before the first of them.
    /// </summary>
    private void Click(string path)
    {
        var at = _engine.Find(path)!.Require<RectTransform>().ScreenRect.Center;
        Step(at, false);
        Step(at, true);
        Step(at, false);
    }

    /// <summary>
    /// The last segment of each verb's IRI, in the order written.
    /// </summary>
    private string[] Verbs => _kept.Statements.Select(s => s["verb"]!["id"]!.GetValue<string>().Split('/')[^1]).ToArray();

    [Fact]
    public void A_star_delta_run_ended_with_its_fault_left_in_fails_and_says_what_cost_the_points()
    {
        _engine.Scenes.LoadScene("HF_XSJ2");
        Seconds(0.2);
        _engine.Find("getFromJavascript")!.Require<ElectricianSim.FaultRun.getFromJavascript>()
            .setInit("0,0,0,0,0,0,0,0,0,0,0,0,0,1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0");
        Seconds(9);
        Click("Fen/ChaKan");
        Click("Fen/QueRen/ChuangKou/JieShu");
        Assert.Equal(["initialized", "failed"], Verbs);
        var result = _kept.Statements[1]["result"]!;
        Assert.False(result["success"]!.GetValue<bool>());
        // Two separate costs, in this order: the fault was never measured across, and it was still
        // there at the end.
        Assert.Equal(["not-measured", "left-in"], result["extensions"]![new ResultSettings().Iri("extensions/wrong-actions")]!.AsArray()
            .Select(w => w!["kind"]!.GetValue<string>()));
        Assert.Equal(_kept.Statements[0]["context"]!["registration"]!.GetValue<string>(), _kept.Statements[1]["context"]!["registration"]!.GetValue<string>());

        // Leaving after the end sends nothing more; the next visit is a new run.
        _engine.Scenes.LoadScene("HF_MENU");
        Seconds(0.1);
        // Still two, so leaving an already ended run adds no "terminated".
        Assert.Equal(2, _kept.Statements.Count);
    }

    /// <summary>
    /// The forward-reverse board's run is judged and reported as the star-delta board's: its own
    /// activity, a fault repaired by its spare part and the run ended by the trainee passes.
    /// </summary>
    [Fact]
    public void A_forward_reverse_run_with_its_fault_repaired_passes_under_its_own_activity()
    {
        _engine.Scenes.LoadScene("HF_ZFZ2");
        Seconds(0.2);
        var js = _engine.Find("getFromJavascript")!.Require<ElectricianSim.FaultRun.getFromJavascript>();
        // Sized from the board's own list, so the joined string has one entry for each of its
        // elements.
        var faults = Enumerable.Repeat("0", js.WrStrs.Length).ToArray();
        faults[12] = "1";                                         // SB1's contact open
        js.setInit(string.Join(",", faults));
        Seconds(9);
        var ass = _engine.Find("ASS")!.Require<ElectricianSim.Lab.XSJQD_ASS>();
        // Proves the fault is really in place before the repair; without it a pass could come from
        // a board that had no fault.
        Assert.NotNull(ass.GuZhang_Dian[0]);
        // The repair by its spare part, dragged from the component box onto SB1 with the supply off.
        Click("Canvas/Table/Lan/YuanJian");
        var camera = _engine.MainCamera!;
        var from = camera.WorldToScreen(_engine.Find("YuanJianXiang/SB")!.Position);
        var to = camera.WorldToScreen(_engine.CurrentScene.FindById("SB1")!.Position);
        Step(new(from.X, from.Y), false);
        // The held pointer moves in five frames, at 0, 0.25, 0.5, 0.75 and 1 of the way; the first
        // is the press on the spare part. The float divisor matters, as integer division would
        // give 0 until the last frame.
        for (int i = 0; i <= 4; i++) Step(System.Numerics.Vector2.Lerp(new(from.X, from.Y), new(to.X, to.Y), i / 4f), true);
        for (int i = 0; i < 3; i++) Step(new(to.X, to.Y), true);
        Step(new(to.X, to.Y), false);
        Seconds(1.2);
        Click("Fen/ChaKan");
        Click("Fen/QueRen/ChuangKou/JieShu");
        Assert.Equal(["initialized", "passed"], Verbs);           // repaired, never measured across: 80, over the pass score
        var settings = new ResultSettings();
        Assert.All(_kept.Statements, st => Assert.Equal(settings.Iri(LabActivity.ForwardReverse.TaskPath), st["object"]!["id"]!.GetValue<string>()));
        var result = _kept.Statements[1]["result"]!;
        // No "left-in" here, unlike the star-delta run: the repair counted, and only the missing
        // measurement is listed.
        Assert.Equal(["not-measured"], result["extensions"]![settings.Iri("extensions/wrong-actions")]!.AsArray()
            .Select(w => w!["kind"]!.GetValue<string>()));
    }

    [Fact]
    public void A_star_delta_lab_left_before_its_run_is_ended_is_terminated_and_each_visit_has_its_own_registration()
    {
        _engine.Scenes.LoadScene("HF_XSJ2");
        Seconds(2);
        _engine.Scenes.LoadScene("HF_MENU");
        Seconds(0.1);
        _engine.Scenes.LoadScene("HF_WYB");
        Seconds(1);
        // Ends the bench visit without a scene change. The test's own clean-up disposes the
        // reporter again, so a second call has to be harmless.
        _reporter.Dispose();                      // the program ends in the bench
        // Leaving the star-delta lab early gives "terminated", while the bench visit closes as
        // "completed".
        Assert.Equal(["initialized", "terminated", "initialized", "completed"], Verbs);
        Assert.False(_kept.Statements[1]["result"]!["completion"]!.GetValue<bool>());
        var registrations = _kept.Statements.Select(s => s["context"]!["registration"]!.GetValue<string>()).ToArray();
        Assert.Equal(registrations[0], registrations[1]);
        Assert.Equal(registrations[2], registrations[3]);
        Assert.NotEqual(registrations[0], registrations[2]);
        Assert.All(_kept.Statements, s => Assert.Equal("20231109", s["actor"]!["account"]!["name"]!.GetValue<string>()));
    }
}
