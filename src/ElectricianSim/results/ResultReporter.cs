using System.Globalization;
using System.Text.Json.Nodes;
using ElectricianSim.FaultRun;
using ElectricianSim.Platform;
using ElectricianSim.Platform.Scripting;

namespace ElectricianSim.Results;

/// <summary>
/// Turns the labs' runs into xAPI statements about the trainee (<see cref="RunTrainee"/>).
/// Opening a lab is "initialized" with a new registration; on a board lab (star-delta,
/// forward-reverse) the run ends when the trainee ends it and its result is fixed: "passed" when
/// every fault is repaired and the score reaches the pass score, otherwise "failed". The bench has
/// no judgement: leaving it (or ending the program in it) is "completed". A board lab left before
/// its result is handed in is "terminated". With replays on, each run is recorded from its first
/// scene (the fault selection for a board lab) and the recording rides on the run's last statement.
/// In a session an LMS launched (<see cref="LmsSession"/>) the session is the run: "initialized"
/// when its lab's first scene opens, the judgement and "completed" as the run ends, "terminated"
/// when the lab is left or the program ends, after which <see cref="SessionEnded"/> is raised.
/// </summary>
public sealed class ResultReporter : IDisposable
{
    public const string ReplayFolder = LrsDelivery.AttachmentFolder;

    private readonly Engine _engine;
    private readonly ResultSettings _settings;
    private readonly IStatementSink _sink;
    private readonly LmsSession? _session;
    private XSJQD_Fen? _scoring;
    private RunRecording? _recording;
    private LabActivity? _lab;
    private Guid _registration;
    private double _started;
    private TraineeIdentity? _trainee;
    private bool _judged;
    private bool _sessionOver;

    /// <summary>Watches the engine's scenes and the board labs' runs' ends; with a session, files them under it.</summary>
    public ResultReporter(Engine engine, ResultSettings settings, IStatementSink sink, LmsSession? session = null)
    {
        _engine = engine;
        _settings = settings;
        _sink = sink;
        _session = session;
        engine.SceneChanged += OnScene;
    }

    /// <summary>The open run's registration, or null between runs.</summary>
    public Guid? Registration => _lab != null ? _registration : null;

    /// <summary>An LMS session has sent its last statement ("terminated"); raised on the frame thread.</summary>
    public event Action<LmsSession>? SessionEnded;

    private void OnScene(Scene scene)
    {
        if (_session != null)
        {
            OnSessionScene(scene, _session);
            return;
        }
        if (_lab != null && scene.Name != _lab.Scene) EndOpenRun();
        // A board run's recording begins at its fault selection, which the lab cannot replay without.
        bool recordsHere = LabActivity.ForSelection(scene.Name) != null || LabActivity.ForScene(scene.Name) != null;
        if (_recording != null && !recordsHere && _lab == null) DropRecording();
        if (_settings.AttachReplay && recordsHere && (_recording == null || LabActivity.ForSelection(scene.Name) != null))
            StartRecording(scene.Name);
        var lab = LabActivity.ForScene(scene.Name);
        if (lab != null) Begin(lab, Guid.NewGuid());
        if (lab is { Judged: true }) Watch(StarDeltaRun.Scoring(_engine));
    }

    private void OnSessionScene(Scene scene, LmsSession session)
    {
        if (_sessionOver) return;
        var lab = session.Lab;
        if (scene.Name != lab.FirstScene && scene.Name != lab.Scene)
        {
            if (_lab != null) EndSession(session);
            return;
        }
        if (_settings.AttachReplay && _recording == null && !_judged) StartRecording(scene.Name);
        if (_lab == null) Begin(lab, session.Registration);
        if (lab.Judged && scene.Name == lab.Scene) Watch(StarDeltaRun.Scoring(_engine));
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

    private void Begin(LabActivity lab, Guid registration)
    {
        _lab = lab;
        _registration = registration;
        _started = _engine.Time.Now;
        _trainee = _session?.Learner ?? RunTrainee.Of(_engine);
        Write(Verb.Initialized, null, null);
    }

    private void OnRunEnded(XSJQD_Fen scoring)
    {
        if (_lab is not { Judged: true } || scoring.Result is not { } run) return;
        bool passed = StarDeltaRun.Passed(run, _settings.PassScore);
        if (_session == null)
        {
            Write(passed ? Verb.Passed : Verb.Failed, Statements.StarDeltaResult(_settings, run, passed), Attachments(scoring));
            _lab = null;
            return;
        }
        if (_judged)
        {
            _engine.Log.Debug("the LMS's session files one run; this further run of it is not sent");
            return;
        }
        _judged = true;
        if (!_session.Records) return;
        var result = Statements.StarDeltaResult(_settings, run, passed);
        double scaled = result["score"]!["scaled"]!.GetValue<double>();
        passed = _session.Passed(run.Faults.All(f => f.Repaired), scaled, passed);
        result["success"] = passed;
        Write(passed ? Verb.Passed : Verb.Failed, result, Attachments(scoring));
        Write(Verb.Completed, Statements.PlainResult(true, TimeSpan.FromSeconds(run.Seconds)), null);
    }

    private void EndOpenRun()
    {
        Unwatch();
        if (_lab == LabActivity.Multimeter) Finish(Verb.Completed, Statements.PlainResult(true, Elapsed()));
        else Finish(Verb.Terminated, Statements.PlainResult(false, Elapsed()));
    }

    private void EndSession(LmsSession session)
    {
        Unwatch();
        if (_lab == LabActivity.Multimeter && session.Records) Write(Verb.Completed, Statements.PlainResult(true, Elapsed()), TakeRecording());
        Write(Verb.Terminated, Statements.PlainResult(false, Elapsed()), TakeRecording());
        _lab = null;
        _sessionOver = true;
        SessionEnded?.Invoke(session);
    }

    private void Finish(Verb verb, JsonObject result)
    {
        Write(verb, result, TakeRecording());
        _lab = null;
    }

    /// <summary>What a judged run's statement carries: its recording, and an exam's score sheet.</summary>
    private IReadOnlyList<StatementAttachment>? Attachments(XSJQD_Fen scoring)
    {
        var files = new List<StatementAttachment>(TakeRecording() ?? []);
        if (scoring.SheetPath is { } sheet && SheetCopy(sheet) is { } copy) files.Add(copy);
        return files.Count > 0 ? files : null;
    }

    /// <summary>
    /// The exam's sheet copied among the run's files in replays/, the only place a statement's
    /// attachment may come from; the sheet itself stays where the trainee printed it.
    /// </summary>
    private StatementAttachment? SheetCopy(string sheet)
    {
        var copy = Path.Combine(_engine.Services.DataFolder, ReplayFolder, Path.GetFileName(sheet));
        try
        {
            var bytes = DataFile.ReadAll(sheet, ScriptRunner.MaxScriptBytes, _engine.Services.DataFolder);
            if (bytes == null) return null;
            DataFile.CreateFolder(Path.GetDirectoryName(copy)!);
            using (var file = AtomicFile.Create(copy, _engine.Services.Disk))
            {
                file.Stream.Write(bytes);
                file.Commit();
            }
            return StatementAttachment.ScoreSheet(_settings, copy, bytes.Length, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Error($"{sheet}: the score sheet cannot be attached to the run's statement: {ex.Message}");
            return null;
        }
    }

    /// <summary>The run's recording as the attachment of the statement written now, once it is complete.</summary>
    private IReadOnlyList<StatementAttachment>? TakeRecording()
    {
        if (_recording == null) return null;
        var recording = _recording;
        _recording = null;
        return recording.Finish() is { } done ? [StatementAttachment.Replay(_settings, recording.Path, done.Length, done.Sha2)] : null;
    }

    private void Write(Verb verb, JsonObject? result, IReadOnlyList<StatementAttachment>? attachments)
    {
        var statement = Statements.Build(_settings, _trainee!, _lab!, verb, _registration, DateTimeOffset.UtcNow, result, attachments);
        if (_session != null) statement = _session.Shape(statement, verb);
        try
        {
            _sink.Write(statement, attachments?.Select(a => a.Path).ToArray());
            _engine.Log.Debug($"xAPI statement {verb.En} {_lab!.TaskEn} recorded for {_trainee!.StudentNumber}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Error($"the {verb.En} statement of the run could not be written: {ex.Message}");
        }
    }

    private TimeSpan Elapsed() => TimeSpan.FromSeconds(_engine.Time.Now - _started);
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
        if (_lab != null)
        {
            if (_session != null) EndSession(_session);
            else EndOpenRun();
        }
        DropRecording();
    }
}
