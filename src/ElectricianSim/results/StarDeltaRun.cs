using ElectricianSim.Circuit;
using ElectricianSim.FaultRun;
using ElectricianSim.Platform;

namespace ElectricianSim.Results;

/// <summary>
/// Reads a star-delta run's result off the lab: the scoring on "Fen" (score and wrong actions),
/// the fault string on "getFromJavascript" (which faults were injected) and the controller on
/// "ASS" (which were measured across and repaired). The one place that knows where the lab
/// keeps its judgement.
/// </summary>
public static class StarDeltaRun
{
    public const string Scene = "HF_XSJ2";
    public const string SelectionScene = "HF_XSJ1";

    /// <summary>The run's result, or null when the scene is not a star-delta lab with its scoring.</summary>
    public static RunResult? Read(Engine engine)
    {
        var fen = engine.Find("Fen")?.Get<XSJQD_Fen>();
        var controller = engine.Find(XSJQD_Fen.ControllerObject)?.Get<XSJQD_ASS>();
        if (fen == null || controller == null) return null;

        var wrong = new List<WrongAction>();
        if (fen.isBiaoBreak) wrong.Add(new("meter-burnt", "仪表损坏", fen.BiaoBreak));
        if (fen.isChangeWrong) wrong.Add(new("sound-part-replaced", "更换未损坏元器件", fen.ChangeWrong));
        if (fen.isChangeDuanDian) wrong.Add(new("replaced-while-live", "带电更换元器件", fen.ChangeDuanDian));
        if (!fen.isCeLiang) wrong.Add(new("fault-not-measured", "未测量故障元器件", fen.CeLiang));

        var faults = new List<FaultOutcome>();
        if (engine.Find(XSJQD_Fen.FaultStringObject)?.Get<getFromJavascript>() is { } injected)
        {
            var names = FaultCatalogue.Names(engine);
            string applied = injected.zzz;
            for (int i = 0; 2 * i < applied.Length && i < injected.WrStrs.Length; i++)
            {
                if (applied[2 * i] != '1') continue;
                string id = injected.WrStrs[i];
                string name = i < names.Length ? names[i] : FaultCatalogue.FallbackName(i);
                faults.Add(new(i, name, XSJQD_Fen.Measured(controller, id), XSJQD_Fen.Repaired(controller, id)));
            }
        }
        return new RunResult(Math.Max(0, fen.Score()), fen.ZongFen, faults, wrong);
    }
}
