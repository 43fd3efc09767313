using ElectricianSim.FaultRun;
using ElectricianSim.Platform;

namespace ElectricianSim.Results;

/// <summary>Where a board lab keeps its judgement: the scoring on "Fen", whose result is fixed when the trainee ends the run; and the star-delta lab's scenes.</summary>
public static class StarDeltaRun
{
    public const string Scene = "HF_XSJ2";
    public const string SelectionScene = "HF_XSJ1";
    public const string ScoringObject = "Fen";

    /// <summary>The open scene's scoring, or null when it has none.</summary>
    public static XSJQD_Fen? Scoring(Engine engine) => engine.Find(ScoringObject)?.Get<XSJQD_Fen>();

    /// <summary>A run passes with every injected fault repaired and at least the pass score.</summary>
    public static bool Passed(RunResult run, int passScore) => run.Faults.All(f => f.Repaired) && run.Score >= passScore;
}
