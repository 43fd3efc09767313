using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;

namespace ElectricianSim.FaultRun;

/// <summary>
/// One reading the trainee took on the star-delta board: where both probe tips rested, on which
/// range, with the supply on or off, and what the needle showed once it had come to rest.
/// </summary>
/// <param name="Number">1 for the run's first measurement.</param>
/// <param name="Seconds">Time since the lab opened.</param>
/// <param name="Range">The range as the dial names it, e.g. "电阻 ×10".</param>
/// <param name="Black">The black probe's point, device and terminal mark: "KM:A1".</param>
/// <param name="Red">The red probe's point.</param>
/// <param name="SupplyOn">The main switch QS was on.</param>
/// <param name="Reading">What the needle showed, as a trainee reads the scale: "1.2 kΩ", "380 V", "∞", "响".</param>
/// <param name="Settled">False when the probes were lifted before the needle came to rest.</param>
public sealed record Measurement(int Number, double Seconds, string Range, string Black, string Red, bool SupplyOn, string Reading, bool Settled)
{
    /// <summary>The two points as a teacher reads them: "KM:A1 — KM:A2".</summary>
    public string Points => Black + " — " + Red;

    /// <summary>"电阻 ×10 | SB1:11 — SB1:12 | 断电 | ∞": range, points, supply and reading, as a log or a script reads it.</summary>
    public override string ToString() =>
        Range + " | " + Points + " | " + (SupplyOn ? "通电" : "断电") + " | " + Reading + (Settled ? "" : "（未稳定）");
}

/// <summary>A wrong action of the run and what it cost.</summary>
/// <param name="Kind">A stable key for a program reading the result: "meter", "sound-part", "live", "not-measured", "left-in".</param>
/// <param name="Text">The result panel's line for it.</param>
public sealed record WrongAction(string Kind, string Text, int Penalty);

/// <summary>One injected fault and how the run dealt with it.</summary>
/// <param name="Entry">Its position in the fault string (reported to the host as 1000 + entry).</param>
/// <param name="Name">Its name from the fault catalogue.</param>
/// <param name="Id">The identifier of the cubes it breaks.</param>
/// <param name="FoundBy">The number of the measurement that measured across it, 0 when none did.</param>
public sealed record RunFault(int Entry, string Name, string Id, bool Measured, bool Repaired, int FoundBy);

/// <summary>
/// The result of a star-delta fault run, fixed when the trainee ends the run. Plain data, so that
/// the result panel, the host record and anything that reports the run read the same values.
/// </summary>
/// <param name="Exam">In exam mode, the exam's sheet: its deductions with their reasons and times, the marked and the smallest ranges; the score is its score.</param>
/// <param name="Trainee">Whose run it was (<see cref="RunTrainee"/>): as registered in the menu, or the run's own account when nobody was; first in the record, so that a reader sees at once whose result a line is.</param>
public sealed record RunResult(
    int Score,
    int FullMarks,
    double Seconds,
    IReadOnlyList<WrongAction> WrongActions,
    IReadOnlyList<RunFault> Faults,
    IReadOnlyList<Measurement> Measurements,
    [property: JsonPropertyOrder(-1)] TraineeIdentity? Trainee = null,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] ExamResult? Exam = null)
{
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        // The names are Chinese: kept readable in the record rather than escaped.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    /// <summary>The result as one line of JSON, as the host record carries it.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>Reads a result written by <see cref="ToJson"/>.</summary>
    public static RunResult FromJson(string json) =>
        JsonSerializer.Deserialize<RunResult>(json, Json) ?? throw new JsonException("the result is null");
}
