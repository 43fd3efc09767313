using System.Text.Json;
using System.Text.Json.Nodes;
using ElectricianSim.FaultRun;
using ElectricianSim.Platform;

namespace ElectricianSim.Results;

/// <summary>
/// One session of a lab an LMS launched (cmi5): its statements are about the learner the LMS
/// named, with the activity id it gave, the registration of the enrolment, and the context its
/// launch data sets (the session id, the publisher's id) under every statement. Each statement
/// is one the profile defines, in its order: "initialized" first, "passed" or "failed" once (on
/// the mastery score when the LMS gives one), "completed" once, "terminated" last; in Browse or
/// Review mode only the first and the last. A result carries only what the profile allows for its
/// verb, and those with success or completion carry the moveOn category.
/// </summary>
public sealed class LmsSession(LmsLaunchLink link, LmsLaunchData data, LabActivity lab)
{
    public const string Cmi5Category = "https://w3id.org/xapi/cmi5/context/categories/cmi5";
    public const string MoveOnCategory = "https://w3id.org/xapi/cmi5/context/categories/moveon";
    public const string MasteryScoreExtension = "https://w3id.org/xapi/cmi5/context/extensions/masteryscore";

    public LmsLaunchLink Link => link;
    public LmsLaunchData Data => data;

    /// <summary>The lab the LMS launched.</summary>
    public LabActivity Lab => lab;

    /// <summary>The enrolment's registration: every statement of the session carries it.</summary>
    public Guid Registration => link.Registration;

    /// <summary>Whether the session's judgement and completion are recorded (Normal mode).</summary>
    public bool Records => data.LaunchMode == "Normal";

    /// <summary>The learner in the names the menu and the lab's top bar use.</summary>
    public TraineeIdentity Learner => new(link.LearnerName, link.AccountName, "");

    /// <summary>
    /// Whether a star-delta run passes: every fault repaired, and the scaled score at least the LMS's
    /// mastery score where it gives one (else the school's pass score).
    /// </summary>
    public bool Passed(bool allRepaired, double scaled, bool passedByPassScore) =>
        data.MasteryScore is { } mastery ? allRepaired && scaled >= mastery : passedByPassScore;

    /// <summary>A statement of the session made from the one the lab would send without an LMS.</summary>
    public JsonObject Shape(JsonObject statement, Verb verb)
    {
        statement["actor"] = link.Actor.DeepClone();
        var activity = statement["object"]!.AsObject();
        activity["id"] = link.ActivityId;

        var own = statement["context"]?.AsObject() ?? new JsonObject();
        var context = data.ContextTemplate.DeepClone().AsObject();
        context["registration"] = link.Registration.ToString();
        foreach (var key in (string[])["platform", "language"])
            if (context[key] == null && own[key] != null) context[key] = own[key]!.DeepClone();
        var activities = context["contextActivities"] as JsonObject ?? new JsonObject();
        context["contextActivities"] = activities;
        if (own["contextActivities"] is JsonObject mine)
            foreach (var (list, items) in mine)
                foreach (var item in items!.AsArray()) Add(activities, list, item!.DeepClone().AsObject());

        var result = statement["result"] as JsonObject;
        if (result != null) ShapeResult(result, verb);
        Add(activities, "category", new JsonObject { ["id"] = Cmi5Category });
        if (result != null && (result["success"] != null || result["completion"] != null))
            Add(activities, "category", new JsonObject { ["id"] = MoveOnCategory });
        if ((verb == Verb.Passed || verb == Verb.Failed) && data.MasteryScore is { } mastery)
        {
            var extensions = context["extensions"] as JsonObject ?? new JsonObject();
            context["extensions"] = extensions;
            extensions[MasteryScoreExtension] ??= mastery;
        }
        statement["context"] = context;
        return statement;
    }

    /// <summary>Only what the profile lets each verb's result say: score and success on a judgement, completion on completed.</summary>
    private void ShapeResult(JsonObject result, Verb verb)
    {
        if (verb == Verb.Passed || verb == Verb.Failed)
        {
            result.Remove("completion");
            // A failed run's score must be below the mastery score; one that fails only for a fault left in goes without its score.
            if (verb == Verb.Failed && data.MasteryScore is { } mastery && Scaled(result) >= mastery) result.Remove("score");
        }
        else
        {
            result.Remove("score");
            result.Remove("success");
            if (verb != Verb.Completed) result.Remove("completion");
        }
    }

    private static double Scaled(JsonObject result) =>
        result["score"]?["scaled"] is { } scaled && scaled.GetValueKind() == JsonValueKind.Number ? scaled.GetValue<double>() : 0;

    /// <summary>Adds an activity to a context list unless one with its id is there.</summary>
    private static void Add(JsonObject activities, string list, JsonObject activity)
    {
        if (activities[list] is not JsonArray items)
        {
            // xAPI lets a context list be a single activity.
            items = activities[list] is JsonObject single ? [single.DeepClone()] : [];
            activities[list] = items;
        }
        var id = activity["id"]?.GetValue<string>();
        if (items.Any(i => i?["id"]?.GetValue<string>() == id)) return;
        items.Add(activity);
    }
}
