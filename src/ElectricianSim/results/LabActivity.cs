namespace ElectricianSim.Results;

/// <summary>
/// A lab as the statements name it: the exercise the trainee does (the statement's object) and
/// the lab it belongs to (its parent), each under the base IRI with a Chinese and an English name.
/// A board lab has a fault selection before it, where its run's recording begins, and a scoring
/// whose result ends the run; the bench has neither.
/// </summary>
public sealed record LabActivity(string Scene, string Path, string LabZh, string LabEn, string TaskZh, string TaskEn, string? Selection = null)
{
    public static readonly LabActivity StarDelta = new(StarDeltaRun.Scene, "labs/star-delta",
        "星三角降压启动实训", "Star-delta starter lab", "星三角启动电路故障排查", "Star-delta starter fault finding", StarDeltaRun.SelectionScene);

    public static readonly LabActivity ForwardReverse = new("HF_ZFZ2", "labs/forward-reverse",
        "双重联锁正反转控制实训", "Forward-reverse control lab", "正反转控制电路故障排查", "Forward-reverse control fault finding", "HF_ZFZ1");

    public static readonly LabActivity Multimeter = new("HF_WYB", "labs/multimeter",
        "万用表实训台", "Multimeter bench", "万用表测量练习", "Multimeter measuring practice");

    private static readonly LabActivity[] All = [StarDelta, ForwardReverse, Multimeter];

    public static LabActivity? ForScene(string scene) => Array.Find(All, a => a.Scene == scene);

    /// <summary>The board lab whose fault selection this scene is, or null.</summary>
    public static LabActivity? ForSelection(string scene) => Array.Find(All, a => a.Selection == scene);

    /// <summary>A board lab: its run is judged by its scoring and ends when the trainee ends it.</summary>
    public bool Judged => Selection != null;

    public string TaskPath => Path + (Judged ? "/fault-finding" : "/measuring");
}
