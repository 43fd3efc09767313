namespace ElectricianSim.Results;

/// <summary>
/// A lab as the statements name it: the exercise the trainee does (the statement's object) and
/// the lab it belongs to (its parent), each under the base IRI with a Chinese and an English name.
/// </summary>
public sealed record LabActivity(string Scene, string Path, string LabZh, string LabEn, string TaskZh, string TaskEn)
{
    public static readonly LabActivity StarDelta = new(StarDeltaRun.Scene, "labs/star-delta",
        "星三角降压启动实训", "Star-delta starter lab", "星三角启动电路故障排查", "Star-delta starter fault finding");

    public static readonly LabActivity Multimeter = new("HF_WYB", "labs/multimeter",
        "万用表实训台", "Multimeter bench", "万用表测量练习", "Multimeter measuring practice");

    public static LabActivity? ForScene(string scene) =>
        scene == StarDelta.Scene ? StarDelta : scene == Multimeter.Scene ? Multimeter : null;

    public string TaskPath => Path + (this == StarDelta ? "/fault-finding" : "/measuring");
}
