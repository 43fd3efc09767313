using System.Globalization;

namespace ElectricianSim.FaultRun;

/// <summary>
/// The exam's score sheet for fault finding: the time limit and each deduction, every number a
/// setting of settings.json under the names below, with the defaults of the electricians'
/// practical exam. The settings file is checked against <see cref="Numbers"/>, and the sheet is
/// read from the settings the program hands the engine, so both go by this one table.
/// </summary>
public sealed record ExamSheet
{
    /// <summary>The setting that chooses how a run is scored: "practice" (the default) or "exam".</summary>
    public const string ScoringSetting = "scoring";

    /// <summary>The setting that lets the trainee choose the scoring on the fault selection (true or false).</summary>
    public const string ChoiceSetting = "scoringChoice";

    public const string Practice = "practice";
    public const string Exam = "exam";

    public int Faults { get; init; } = 2;
    public int Minutes { get; init; } = 30;
    public int OverStepMinutes { get; init; } = 5;
    public int OverStep { get; init; } = 5;
    public int GraceMinutes { get; init; } = 15;
    public int RangeMissed { get; init; } = 15;
    public int RangeWide { get; init; } = 5;
    public int NotVerifiedDead { get; init; } = 5;
    public int MeterMisuse { get; init; } = 10;
    public int NotFound { get; init; } = 35;
    public int NotRepaired { get; init; } = 25;
    public int NewFaultLeft { get; init; } = 40;
    public int NewFaultMended { get; init; } = 20;
    public int SoundPart { get; init; } = 10;
    public int LivePart { get; init; } = 20;
    public int FullMarks { get; init; } = 100;

    /// <summary>Each number of the sheet: its setting's name, the largest value it may take, and how it is set.</summary>
    public static readonly (string Key, int Max, Func<ExamSheet, int> Get, Func<ExamSheet, int, ExamSheet> Set)[] Numbers =
    [
        ("examFaults", 10, s => s.Faults, (s, v) => s with { Faults = v }),
        ("examMinutes", 600, s => s.Minutes, (s, v) => s with { Minutes = v }),
        ("examOverStepMinutes", 60, s => s.OverStepMinutes, (s, v) => s with { OverStepMinutes = v }),
        ("examOverStep", 100, s => s.OverStep, (s, v) => s with { OverStep = v }),
        ("examGraceMinutes", 600, s => s.GraceMinutes, (s, v) => s with { GraceMinutes = v }),
        ("examRangeMissed", 100, s => s.RangeMissed, (s, v) => s with { RangeMissed = v }),
        ("examRangeWide", 100, s => s.RangeWide, (s, v) => s with { RangeWide = v }),
        ("examNotVerifiedDead", 100, s => s.NotVerifiedDead, (s, v) => s with { NotVerifiedDead = v }),
        ("examMeterMisuse", 100, s => s.MeterMisuse, (s, v) => s with { MeterMisuse = v }),
        ("examNotFound", 100, s => s.NotFound, (s, v) => s with { NotFound = v }),
        ("examNotRepaired", 100, s => s.NotRepaired, (s, v) => s with { NotRepaired = v }),
        ("examNewFaultLeft", 100, s => s.NewFaultLeft, (s, v) => s with { NewFaultLeft = v }),
        ("examNewFaultMended", 100, s => s.NewFaultMended, (s, v) => s with { NewFaultMended = v }),
        ("examSoundPart", 100, s => s.SoundPart, (s, v) => s with { SoundPart = v }),
        ("examLivePart", 100, s => s.LivePart, (s, v) => s with { LivePart = v }),
    ];

    /// <summary>The sheet the settings give; a number left out keeps its default. The settings file has checked them.</summary>
    public static ExamSheet From(IReadOnlyDictionary<string, string> settings)
    {
        var sheet = new ExamSheet();
        foreach (var (key, _, _, set) in Numbers)
            if (settings.TryGetValue(key, out var text) && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v))
                sheet = set(sheet, v);
        return sheet;
    }

    /// <summary>Whether the settings score runs as the exam does.</summary>
    public static bool ExamBySettings(IReadOnlyDictionary<string, string> settings) =>
        settings.GetValueOrDefault(ScoringSetting, Practice) == Exam;

    /// <summary>Whether the fault selection offers the trainee the choice of scoring.</summary>
    public static bool ChoiceOffered(IReadOnlyDictionary<string, string> settings) =>
        settings.GetValueOrDefault(ChoiceSetting, "false") == "true";

    /// <summary>The deduction for a run that took <paramref name="seconds"/>: each started step over the limit.</summary>
    public int OverTime(double seconds)
    {
        double over = seconds - Minutes * 60.0;
        if (over <= 0 || OverStepMinutes <= 0) return 0;
        return (int)Math.Ceiling(over / (OverStepMinutes * 60.0) - 1e-9) * OverStep;
    }

    /// <summary>When the run ends itself, in seconds after it began.</summary>
    public double EndsAfter => (Minutes + GraceMinutes) * 60.0;
}
