using System.Runtime.CompilerServices;
using ElectricianSim.Platform;

namespace ElectricianSim.FaultRun;

/// <summary>
/// Whom a lab run is filed under, decided once per run (per lab scene) so that its statements, its
/// recorded result and the name on the lab's top bar agree: the learner an LMS launched the lab
/// for; in anonymous practice an account of the run's own; otherwise the trainee registered in the
/// menu (who confirmed it at the lab's start). Nobody is ever filed under a name shared by
/// everyone who did not register: a run started without a trainee (a scene given on the command
/// line) gets an account of its own too, with a log line.
/// </summary>
public static class RunTrainee
{
    /// <summary>The settings' names: anonymous practice, and whether each lab start asks who is at the machine.</summary>
    public const string AnonymousSetting = "anonymous";
    public const string AskEachRunSetting = "askTraineeEachRun";

    /// <summary>Set by an LMS launch: the learner's name and account as the LMS named them.</summary>
    public const string LaunchedNameSetting = "launch.name";
    public const string LaunchedAccountSetting = "launch.account";

    /// <summary>Whom an anonymous run's statements name, beside the run's own account.</summary>
    public const string AnonymousName = "匿名学员";
    public const string AnonymousPrefix = "anon-";

    private static readonly ConditionalWeakTable<Scene, TraineeIdentity> Runs = new();

    /// <summary>The trainee of the run in the engine's current scene.</summary>
    public static TraineeIdentity Of(Engine engine) => Runs.GetValue(engine.CurrentScene, _ => Decide(engine.Services, engine.Log));

    /// <summary>Whether the settings ask for practice without names.</summary>
    public static bool IsAnonymousPractice(AppServices services) => services.Settings.GetValueOrDefault(AnonymousSetting) == "true";

    /// <summary>Whether an LMS named the learner.</summary>
    public static bool IsLaunched(AppServices services) => services.Settings.ContainsKey(LaunchedAccountSetting);

    /// <summary>A new account for one run; the name says it is nobody's in particular.</summary>
    public static TraineeIdentity NewAnonymous() => new(AnonymousName, AnonymousPrefix + Guid.NewGuid().ToString("N"), "");

    public static bool IsAnonymous(TraineeIdentity trainee) => trainee.StudentNumber.StartsWith(AnonymousPrefix, StringComparison.Ordinal);

    private static TraineeIdentity Decide(AppServices services, Log log)
    {
        var settings = services.Settings;
        if (settings.TryGetValue(LaunchedAccountSetting, out var account))
            return new TraineeIdentity(settings.GetValueOrDefault(LaunchedNameSetting, account), account, "");
        if (IsAnonymousPractice(services)) return NewAnonymous();
        var trainee = TraineeIdentity.Load(services.DataFolder, out var problem);
        if (problem != null) log.Error(problem);
        if (trainee == null)
        {
            var own = NewAnonymous();
            log.Debug($"no trainee has given a name and student number; this run is filed under an account of its own, {own.StudentNumber}");
            return own;
        }
        var fixedClass = settings.GetValueOrDefault(TraineeIdentity.FixedClassSetting, "");
        return fixedClass.Length > 0 ? trainee with { ClassName = fixedClass } : trainee;
    }
}
