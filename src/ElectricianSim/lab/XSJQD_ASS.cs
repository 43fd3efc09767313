using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.Devices;
using ElectricianSim.Platform;

namespace ElectricianSim.Lab;

/// <summary>
/// A board lab's controller on "ASS" (the star-delta and the forward-reverse board's). Its frame
/// step is the lab's main loop: the meter, the probes, the needle, then the propagation of the
/// supplies through the terminal cubes. The propagation, the resistance reduction, the meter and
/// the fault table live in the other files of this class. The circuit's network and the devices
/// see it only through what they own (IBoardCircuit, IDeviceBoard).
/// </summary>
public sealed partial class XSJQD_ASS : Behaviour, IBoardCircuit, IDeviceBoard
{
    // What the board's network is solved from (the circuit's own view of this controller).
    SceneObject?[] IBoardCircuit.Cubes => Cube_All;
    SceneObject?[] IBoardCircuit.Elements => Dz;
    SceneObject? IBoardCircuit.L1 => L1;
    SceneObject? IBoardCircuit.L2 => L2;
    SceneObject? IBoardCircuit.L3 => L3;
    SceneObject? IBoardCircuit.Neutral => L15;

    // What the devices read from and tell the lab (their own view of this controller).
    Picture? IDeviceBoard.HandPicture => Texture;
    int IDeviceBoard.ShortedPhases => XiangDuanLu;
    bool IDeviceBoard.StartPressed { set => QiDone = value; }

    /// <summary>The meter burnt in the lab's view (its smoke shown): the scoring counts it.</summary>
    public event Action? MeterBurnt;

    public List<Vector3> XYZO = new();

    /// <summary>Currents: (number, number, value).</summary>
    public List<Vector3> XYZA = new();

    /// <summary>AC voltages: (number, number, volts).</summary>
    public List<Vector3> XYZV_ACV = new();

    /// <summary>DC voltages: (number, number, volts).</summary>
    public List<Vector3> XYZV = new();

    public int DangWei;
    public float beishu;

    /// <summary>Centre-scale value of the resistance scale.</summary>
    public float Canshu1;

    public SceneObject? Biao_ZhuanPan;
    public int black_num;
    public int black_num_OM;
    public int red_num;
    public int red_num_OM;
    public SceneObject? red;
    public SceneObject? redBox;
    public SceneObject? black;
    public SceneObject? blackBox;

    /// <summary>The needle's target angle.</summary>
    public float Zong_rotation;

    public float Fan_rotation;
    public SceneObject? zhen;
    public SceneObject? zhenOTO;
    public SceneObject? DianJi;
    public SceneObject? SCXMLS;

    /// <summary>Zero-adjust offset of the resistance scale, turned by the ohm zero knob.</summary>
    public float Tiaoling;

    /// <summary>Zero offset of the current resistance range.</summary>
    public float Tiaol0;

    public SceneObject? Beee;
    public SceneObject? smokes;
    public bool QiDone;
    public SceneObject? L1;
    public SceneObject? L2;
    public SceneObject? L3;
    public SceneObject? L15;

    /// <summary>
    /// The motor's star point, if the board has one: the neutral's code is fed there as well, so
    /// that a motor running in star sees each winding between a phase and the neutral although no
    /// wire ties the star point to N. Only the propagation's codes come this way; nothing conducts
    /// through it and the meter never reads through it.
    /// </summary>
    public SceneObject? XingDian;

    /// <summary>
    /// The phases (1 L1, 2 L2, 4 L3) that the last propagation found shorted to another phase
    /// through conductors alone, as two contactors closed together do; their main fuses blow.
    /// </summary>
    public int XiangDuanLu;
    public SceneObject? LDEMO;
    public SceneObject? LDEMO1;
    public SceneObject? getjavascript;

    /// <summary>The contactors, updated after each propagation.</summary>
    public SceneObject?[] KMS = Array.Empty<SceneObject?>();

    /// <summary>Every terminal cube in a fixed order; some indices have fixed roles.</summary>
    public SceneObject?[] Cube_All = Array.Empty<SceneObject?>();

    /// <summary>The resistive elements, at most 10.</summary>
    public SceneObject?[] Dz = Array.Empty<SceneObject?>();

    /// <summary>The meter is burnt.</summary>
    public bool BreakBiao;

    public SceneObject? Button_ReBiao;
    public string QuanS = "";

    /// <summary>Element table: 10 rows of (end, end, resistance).</summary>
    public string[,] YQJ = new string[10, 3];

    public float[] YQJZZ = Array.Empty<float>();
    public string[] ShowYQJ = Array.Empty<string>();

    /// <summary>The measured resistance in ohms.</summary>
    public float XXX;

    public List<Vector3> CheLiangDian_Fen = new();
    public List<SceneObject?> GuZhang_Dian = new();
    public SceneObject? Didi;

    /// <summary>Period of the scoring's measurement check, in seconds.</summary>
    public float SendTime;

    public float speed = 2;
    public float speedTOT = 2;
    public float D_O;
    public int OIO = 1;
    public int BLNum;
    public float X3 = 10000;
    public float Y3 = 10000;
    public SceneObject? B1;
    public SceneObject? B2;
    public string XMLString = "";
    public string CDZXMLString = "";
    public int Bls;
    public int Rls;
    public bool CRL = true;
    public SceneObject? QBLDian;
    public SceneObject? Reset_KaiGuan;
    public SceneObject? Reset_FangDaJing;
    public SceneObject? Reset_UI;
    public SceneObject? Reset_K34;
    public SceneObject? Reset_AS3;
    public SceneObject? StartAnim;
    public int NumAdd;

    /// <summary>The bare-hand tool picture.</summary>
    public Picture? Texture;

    /// <summary>The image that shows which tool the trainee holds.</summary>
    private const string ToolIndicatorPath = "Canvas/Table/Texture";

    /// <summary>The group label of the measuring points at the two ends of a fuse.</summary>
    private const int FuseEndLabel = 1001;

    protected override void Created()
    {
        YQJ = new string[10, 3];
        for (int i = 0; i < 10; i++)
            for (int j = 0; j < 3; j++)
                YQJ[i, j] = "";
        speed = 2;
        speedTOT = 2;
        OIO = 1;
        X3 = 10000;
        Y3 = 10000;
        CRL = true;
        XMLString = "";
        CDZXMLString = "";
    }

    protected override void Loaded()
    {
        Need(StartAnim, nameof(StartAnim)).SetActive(true);
        ToolIndicator().Picture = Texture;
    }

    protected override void SceneStart() => QBLDian = L1;

    protected override void FrameStep()
    {
        // The range is evaluated with the probe numbers of the previous frame step.
        if (!BreakBiao) DW();

        var redProbe = Need(red, nameof(red)).Require<XSJQD_Tuo>();
        var blackProbe = Need(black, nameof(black)).Require<XSJQD_Tuo>();
        red_num = redProbe.cubeNum;
        red_num_OM = redProbe.cubeNum_OM;
        black_num = blackProbe.cubeNum;
        black_num_OM = blackProbe.cubeNum_OM;

        zhuanTo(Zong_rotation);

        BianLi();

        if (ProbesTouch()) redProbe.HongDian();
    }

    /// <summary>
    /// The two probe boxes count as touching when the product of their x and y distances is tiny:
    /// nearly equal x or nearly equal y is enough.
    /// </summary>
    private bool ProbesTouch()
    {
        var r = Need(redBox, nameof(redBox)).Position;
        var b = Need(blackBox, nameof(blackBox)).Position;
        return MathF.Abs((r.X - b.X) * (r.Y - b.Y)) * 10000f < 20f;
    }

    /// <summary>The bare-hand tool button.</summary>
    public void Button_Tushou()
    {
        Log.Debug("1");
        ToolIndicator().Picture = Texture;
        Log.Debug("2");
    }

    public void AssReset()
    {
    }

    private UiImage ToolIndicator() =>
        (Find(ToolIndicatorPath) ?? throw new InvalidOperationException("no tool indicator at " + ToolIndicatorPath))
        .Require<UiImage>();

    /// <summary>
    /// Splits a cube name at its first "+": 0 gives the left part (a name without "+" fails),
    /// 1 the group label (the whole text when there is no "+"), anything else the empty text.
    /// </summary>
    private static string StrChange(string S, int T)
    {
        int plus = S.IndexOf('+');
        switch (T)
        {
            case 0:
                if (plus < 0) throw NoPlus(S);
                return S.Substring(0, plus);
            case 1:
                return plus < 0 ? S : S.Substring(plus + 1);
            default:
                return "";
        }
    }

    /// <summary>
    /// Rewrites one part of a cube name: 0 replaces the left part by AD (a name without "+" fails),
    /// 1 replaces the group label by AD (a name without "+" becomes AD), anything else leaves it.
    /// </summary>
    private static string StrAdd(string S, string AD, int T)
    {
        int plus = S.IndexOf('+');
        switch (T)
        {
            case 0:
                if (plus < 0) throw NoPlus(S);
                return string.Concat(AD, S.AsSpan(plus));
            case 1:
                return plus < 0 ? AD : string.Concat(S.AsSpan(0, plus + 1), AD);
            default:
                return S;
        }
    }

    private static InvalidOperationException NoPlus(string name) =>
        new($"the cube name \"{name}\" has no \"+\" to split at");

    private static SceneObject Need(SceneObject? o, string field) =>
        o ?? throw new InvalidOperationException("XSJQD_ASS." + field + " is not set");
}
