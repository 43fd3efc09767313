using System.Globalization;
using System.Text.Json.Nodes;
using ElectricianSim.FaultRun;
using ElectricianSim.Platform;

namespace ElectricianSim.Results;

/// <summary>An xAPI verb: its ADL IRI and its names.</summary>
public sealed record Verb(string Id, string Zh, string En)
{
    private const string Adl = "http://adlnet.gov/expapi/verbs/";
    public static readonly Verb Initialized = new(Adl + "initialized", "开始", "initialized");
    public static readonly Verb Passed = new(Adl + "passed", "通过", "passed");
    public static readonly Verb Failed = new(Adl + "failed", "未通过", "failed");
    public static readonly Verb Completed = new(Adl + "completed", "完成", "completed");
    public static readonly Verb Terminated = new(Adl + "terminated", "中途退出", "terminated");
}

/// <summary>
/// A file a statement carries as an xAPI attachment (a run's replay, an exam's score sheet): where
/// it is, what the store is told it is, its length and its SHA-256 in hex.
/// </summary>
public sealed record StatementAttachment(string Path, string UsageType, string DisplayZh, string DisplayEn, string ContentType, long Length, string Sha2)
{
    /// <summary>A run's recording, which plays the run again with --script.</summary>
    public static StatementAttachment Replay(ResultSettings settings, string path, long length, string sha2) =>
        new(path, settings.Iri("attachments/replay"), "实训回放（用 --script 播放）", "Run replay (play with --script)", "text/plain", length, sha2);

    /// <summary>An exam's score sheet, as printed.</summary>
    public static StatementAttachment ScoreSheet(ResultSettings settings, string path, long length, string sha2) =>
        new(path, settings.Iri("attachments/score-sheet"), "考核评分表（PDF）", "Exam score sheet (PDF)", "application/pdf", length, sha2);
}

/// <summary>
/// Builds the xAPI 1.0.3 statements of a lab run: the trainee as an account (the school's home
/// page and the student number) with the name, the verb, the lab's exercise with the lab as its
/// parent and the school's course as its grouping, the result, and the run's registration. Each
/// statement gets its id here, before it is written anywhere, so that however often it is sent the
/// store keeps it once.
/// </summary>
public static class Statements
{
    public const string Language = "zh-CN";

    /// <summary>The program and the build that made the statement.</summary>
    public static string Platform => "ElectricianSim 电工实训仿真 " + BuildInfo.Version;

    public static JsonObject Build(ResultSettings settings, TraineeIdentity trainee, LabActivity lab, Verb verb,
        Guid registration, DateTimeOffset timestamp, JsonObject? result = null, IReadOnlyList<StatementAttachment>? attachments = null)
    {
        var activities = new JsonObject
        {
            ["parent"] = new JsonArray(Activity(settings.Iri(lab.Path), lab.LabZh, lab.LabEn, lab.LabAboutZh, lab.LabAboutEn, LabActivity.SimulationType)),
        };
        if (settings.CourseIri.Length > 0)
            activities["grouping"] = new JsonArray(new JsonObject
            {
                ["objectType"] = "Activity",
                ["id"] = settings.CourseIri,
                ["definition"] = new JsonObject { ["type"] = "http://adlnet.gov/expapi/activities/course" },
            });
        var context = new JsonObject
        {
            ["registration"] = registration.ToString(),
            ["platform"] = Platform,
            ["language"] = Language,
            ["contextActivities"] = activities,
        };
        if (trainee.ClassName.Length > 0)
            context["extensions"] = new JsonObject { [settings.Iri("extensions/class")] = trainee.ClassName };

        var statement = new JsonObject
        {
            ["id"] = Guid.NewGuid().ToString(),
            ["actor"] = new JsonObject
            {
                ["objectType"] = "Agent",
                ["name"] = trainee.Name,
                ["account"] = new JsonObject { ["homePage"] = settings.AccountHomePage, ["name"] = trainee.StudentNumber },
            },
            ["verb"] = new JsonObject { ["id"] = verb.Id, ["display"] = Names(verb.Zh, verb.En) },
            ["object"] = Activity(settings.Iri(lab.TaskPath), lab.TaskZh, lab.TaskEn, lab.TaskAboutZh, lab.TaskAboutEn, lab.TaskType),
            ["context"] = context,
            ["timestamp"] = timestamp.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
        };
        if (result != null) statement["result"] = result;
        if (attachments is { Count: > 0 })
        {
            var list = new JsonArray();
            foreach (var a in attachments)
                list.Add(new JsonObject
                {
                    ["usageType"] = a.UsageType,
                    ["display"] = Names(a.DisplayZh, a.DisplayEn),
                    ["contentType"] = a.ContentType,
                    ["length"] = a.Length,
                    ["sha2"] = a.Sha2,
                });
            statement["attachments"] = list;
        }
        return statement;
    }

    /// <summary>
    /// A star-delta run's result: the score out of its full marks, success, the time spent, and
    /// under the base IRI the run's faults (how each was found), its wrong actions and every
    /// measurement the trainee took.
    /// </summary>
    public static JsonObject StarDeltaResult(ResultSettings settings, RunResult run, bool passed)
    {
        var faults = new JsonArray();
        foreach (var f in run.Faults)
            faults.Add(new JsonObject
            {
                ["entry"] = f.Entry, ["name"] = f.Name, ["measured"] = f.Measured, ["repaired"] = f.Repaired, ["foundBy"] = f.FoundBy,
            });
        var wrong = new JsonArray();
        foreach (var w in run.WrongActions)
            wrong.Add(new JsonObject { ["kind"] = w.Kind, ["text"] = w.Text, ["penalty"] = w.Penalty });
        var measurements = new JsonArray();
        foreach (var m in run.Measurements)
            measurements.Add(new JsonObject
            {
                ["number"] = m.Number, ["seconds"] = Math.Round(m.Seconds, 2), ["range"] = m.Range, ["black"] = m.Black, ["red"] = m.Red,
                ["supplyOn"] = m.SupplyOn, ["reading"] = m.Reading, ["settled"] = m.Settled,
            });
        int max = Math.Max(1, run.FullMarks);
        int raw = Math.Clamp(run.Score, 0, max);
        return new JsonObject
        {
            ["score"] = new JsonObject { ["raw"] = raw, ["min"] = 0, ["max"] = max, ["scaled"] = Math.Round((double)raw / max, 4) },
            ["success"] = passed,
            ["completion"] = true,
            ["duration"] = Duration(TimeSpan.FromSeconds(run.Seconds)),
            ["extensions"] = new JsonObject
            {
                [settings.Iri("extensions/faults")] = faults,
                [settings.Iri("extensions/wrong-actions")] = wrong,
                [settings.Iri("extensions/measurements")] = measurements,
                [settings.Iri("extensions/pass-score")] = settings.PassScore,
            },
        };
    }

    /// <summary>The result of a run that has no judgement: whether it was finished, and how long it took.</summary>
    public static JsonObject PlainResult(bool completion, TimeSpan duration) =>
        new() { ["completion"] = completion, ["duration"] = Duration(duration) };

    /// <summary>ISO 8601 duration with hundredths of a second: "PT1H2M3.45S", "PT12.5S".</summary>
    public static string Duration(TimeSpan t)
    {
        // Rounded first, so that 59.999 s is "PT1M0S" and never "PT60S" beside a minute.
        double total = Math.Max(0, Math.Round(t.TotalSeconds, 2));
        long hours = (long)(total / 3600);
        long minutes = (long)((total - hours * 3600) / 60);
        double seconds = Math.Round(total - hours * 3600 - minutes * 60, 2);
        var s = new System.Text.StringBuilder("PT");
        if (hours > 0) s.Append(hours.ToString(CultureInfo.InvariantCulture)).Append('H');
        if (hours > 0 || minutes > 0) s.Append(minutes.ToString(CultureInfo.InvariantCulture)).Append('M');
        s.Append(seconds.ToString("0.##", CultureInfo.InvariantCulture)).Append('S');
        return s.ToString();
    }

    /// <summary>An activity with its names and description in Chinese and English.</summary>
    public static JsonObject Activity(string id, string zh, string en, string aboutZh, string aboutEn, string type) => new()
    {
        ["objectType"] = "Activity",
        ["id"] = id,
        ["definition"] = new JsonObject { ["name"] = Names(zh, en), ["description"] = Names(aboutZh, aboutEn), ["type"] = type },
    };

    public static JsonObject Names(string zh, string en) => new() { ["zh-CN"] = zh, ["en-US"] = en };
}
