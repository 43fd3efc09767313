namespace ElectricianSim.Results;

/// <summary>
/// A lab as the statements name it: the exercise the trainee does (the statement's object) and
/// the lab it belongs to (its parent), each under the base IRI with a Chinese and an English name
/// and description. A board lab's run (star-delta, forward-reverse) is judged and scored, an
/// assessment, and has a fault selection before it, where its run's recording begins; the bench
/// judges nothing, a simulation like the labs themselves.
/// </summary>
public sealed record LabActivity(
    string Scene, string Path, string LabZh, string LabEn, string LabAboutZh, string LabAboutEn,
    string TaskPath, string TaskZh, string TaskEn, string TaskAboutZh, string TaskAboutEn, string TaskType,
    string? Selection = null)
{
    public const string SimulationType = "http://adlnet.gov/expapi/activities/simulation";
    public const string AssessmentType = "http://adlnet.gov/expapi/activities/assessment";

    public static readonly LabActivity StarDelta = new(StarDeltaRun.Scene, "labs/star-delta",
        "星三角降压启动实训", "Star-delta starter lab",
        "三相异步电动机星形—三角形降压起动控制线路实训板：用螺丝刀、指针式万用表和备件查找并修复注入的故障。",
        "A training board of a three-phase motor's star-delta reduced-voltage starter: injected faults are found with a screwdriver and an analogue multimeter and repaired with spare parts.",
        "labs/star-delta/fault-finding", "星三角启动电路故障排查", "Star-delta starter fault finding",
        "按所选故障排查星三角启动电路：测量、定位并更换损坏的元器件；按操作评分，错误操作扣分。",
        "Finding the chosen faults of the star-delta starter circuit: measure, locate and replace the faulty parts; scored, with deductions for wrong actions.",
        AssessmentType, StarDeltaRun.SelectionScene);

    public static readonly LabActivity ForwardReverse = new("HF_ZFZ2", "labs/forward-reverse",
        "双重联锁正反转控制实训", "Forward-reverse control lab",
        "三相异步电动机按钮、接触器双重联锁正反转控制线路实训板：用螺丝刀、指针式万用表和备件查找并修复注入的故障。",
        "A training board of a three-phase motor's forward-reverse control with button and contactor interlock: injected faults are found with a screwdriver and an analogue multimeter and repaired with spare parts.",
        "labs/forward-reverse/fault-finding", "正反转控制电路故障排查", "Forward-reverse control fault finding",
        "按所选故障排查正反转控制电路：测量、定位并更换损坏的元器件；按操作评分，错误操作扣分。",
        "Finding the chosen faults of the forward-reverse control circuit: measure, locate and replace the faulty parts; scored, with deductions for wrong actions.",
        AssessmentType, "HF_ZFZ1");

    public static readonly LabActivity Multimeter = new("HF_WYB", "labs/multimeter",
        "万用表实训台", "Multimeter bench",
        "指针式万用表实训台：电阻、电容、晶体管、灯泡电路、电压源与电流源。",
        "An analogue multimeter bench: resistors, a capacitor, a transistor, a lamp circuit, voltage and current sources.",
        "labs/multimeter/measuring", "万用表测量练习", "Multimeter measuring practice",
        "选择量程、调零、放置表笔并读出指针示数的练习，不评分。",
        "Practice in choosing a range, zeroing the meter, placing the probes and reading the needle; not scored.",
        SimulationType);

    private static readonly LabActivity[] All = [StarDelta, ForwardReverse, Multimeter];

    public static LabActivity? ForScene(string scene) => Array.Find(All, a => a.Scene == scene);

    /// <summary>The board lab whose fault selection this scene is, or null.</summary>
    public static LabActivity? ForSelection(string scene) => Array.Find(All, a => a.Selection == scene);

    /// <summary>A board lab: its run is judged by its scoring and ends when the trainee ends it.</summary>
    public bool Judged => Selection != null;

    /// <summary>The lab's name in an LMS's launch link (electriciansim://launch/star-delta): its path's last part.</summary>
    public string LaunchName => Path[(Path.LastIndexOf('/') + 1)..];

    /// <summary>The labs' names in launch links.</summary>
    public static IEnumerable<string> LaunchNames => All.Select(l => l.LaunchName);

    /// <summary>The lab a launch link names, or null.</summary>
    public static LabActivity? ForLaunch(string name) => All.FirstOrDefault(l => l.LaunchName == name);

    /// <summary>The scene a run of the lab starts in: a board lab's run at its fault selection.</summary>
    public string FirstScene => Selection ?? Scene;
}
