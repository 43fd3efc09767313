using System.Globalization;
using System.Text.Json.Nodes;
using ElectricianSim.FaultRun;
using ElectricianSim.Platform;
using ElectricianSim.Platform.Scripting;

namespace ElectricianSim.Results;

/// <summary>
/// Turns the labs' runs into xAPI statements about the trainee. Opening a lab is "initialized"
/// with a new registration; on a board lab (star-delta, forward-reverse) the run ends when the trainee ends it and its
/// result is fixed: "passed" when every fault is repaired and the score reaches the pass score,
/// otherwise "failed". The bench has no judgement: leaving it (or
/// ending the program in it) is "completed". A board lab left before its result is handed
/// in is "terminated". With replays on, each run is recorded from its first scene (the fault
/// selection for a board lab) and the recording rides on the run's last statement.
/// </summary>
public sealed class ResultReporter : IDisposable
{
    public const string ReplayFolder = "replays";
    public const string UnregisteredName = TraineeIdentity.UnregisteredName;
    public const string UnregisteredNumber = TraineeIdentity.UnregisteredNumber;

    private readonly Engine _engine;
    private readonly ResultSettings _settings;
    private readonly IStatementSink _sink;
    private XSJQD_Fen? _scoring;
    private RunRecording? _recording;
    private LabActivity? _lab;
    private Guid _registration;
    private double _started;
    private TraineeIdentity _trainee = new(UnregisteredName, UnregisteredNumber, "");

    /// <summary>Watches the engine's scenes and the board labs' runs' ends.</summary>
    public ResultReporter(Engine engine, ResultSettings settings, IStatementSink sink)
    {
        _engine = engine;
        _settings = settings;
        _sink = sink;
        engine.SceneChanged += OnScene;
    }

    /// <summary>The open run's registration, or null between runs.</summary>
    public Guid? Registration => _lab != null ? _registration : null;

    private void OnScene(Scene scene)
    {
        if (_lab != null && scene.Name != _lab.Scene) EndOpenRun();
        // A board run's recording begins at its fault selection, which the lab cannot replay without.
        bool recordsHere = LabActivity.ForSelection(scene.Name) != null || LabActivity.ForScene(scene.Name) != null;
        if (_recording != null && !recordsHere && _lab == null) DropRecording();
        if (_settings.AttachReplay && recordsHere && (_recording == null || LabActivity.ForSelection(scene.Name) != null))
            StartRecording(scene.Name);
        var lab = LabActivity.ForScene(scene.Name);
        if (lab != null) Begin(lab);
        if (lab is { Judged: true }) Watch(StarDeltaRun.Scoring(_engine));
    }

    private void Watch(XSJQD_Fen? scoring)
    {
        Unwatch();
        _scoring = scoring;
        if (scoring != null) scoring.Ended += OnRunEnded;
        else _engine.Log.Error($"the lab {_lab?.Scene} has no scoring on \"{StarDeltaRun.ScoringObject}\"; its run's result cannot be sent");
    }

    private void Unwatch()
    {
        if (_scoring != null) _scoring.Ended -= OnRunEnded;
        _scoring = null;
    }

    private void Begin(LabActivity lab)
    {
        _lab = lab;
        _registration = Guid.NewGuid();
        _started = _engine.Time.Now;
        _trainee = Trainee();
        Write(Verb.Initialized, null, null);
    }

    private void OnRunEnded(XSJQD_Fen scoring)
    {
        if (_lab is not { Judged: true } || scoring.Result is not { } run) return;
        bool passed = StarDeltaRun.Passed(run, _settings.PassScore);
        Finish(passed ? Verb.Passed : Verb.Failed, Statements.StarDeltaResult(_settings, run, passed));
    }

    private void EndOpenRun()
    {
        Unwatch();
        if (_lab == LabActivity.Multimeter) Finish(Verb.Completed, Statements.PlainResult(true, Elapsed()));
        else Finish(Verb.Terminated, Statements.PlainResult(false, Elapsed()));
    }

    private void Finish(Verb verb, JsonObject result)
    {
        ReplayAttachment? replay = null;
        if (_recording != null)
        {
            var recording = _recording;
            _recording = null;
            if (recording.Finish() is { } done) replay = new ReplayAttachment(recording.Path, done.Length, done.Sha2);
        }
        Write(verb, result, replay);
        _lab = null;
    }

    private void Write(Verb verb, JsonObject? result, ReplayAttachment? replay)
    {
        var statement = Statements.Build(_settings, _trainee, _lab!, verb, _registration, DateTimeOffset.UtcNow, result, replay);
        try
        {
            _sink.Write(statement, replay?.Path);
            _engine.Log.Debug($"xAPI statement {verb.En} {_lab!.TaskEn} recorded for {_trainee.StudentNumber}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Error($"the {verb.En} statement of the run could not be written: {ex.Message}");
        }
    }

    private TimeSpan Elapsed() => TimeSpan.FromSeconds(_engine.Time.Now - _started);

    private TraineeIdentity Trainee() => TraineeIdentity.ForResults(_engine.Services.DataFolder, _settings.FixedClass, _engine.Log);

    private void StartRecording(string scene)
    {
        DropRecording();
        var name = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8] + ".script";
        var path = Path.Combine(_engine.Services.DataFolder, ReplayFolder, name);
        try { _recording = RunRecording.Start(_engine, path, scene); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Error($"{path}: the run cannot be recorded for its replay: {ex.Message}");
        }
    }

    private void DropRecording()
    {
        _recording?.Discard();
        _recording = null;
    }

    /// <summary>The program ends: an open run ends with it.</summary>
    public void Dispose()
    {
        _engine.SceneChanged -= OnScene;
        if (_lab != null) EndOpenRun();
        DropRecording();
    }
}
