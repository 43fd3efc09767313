using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Circuit;

/// <summary>
/// The star-delta lab's controller on "ASS". Its frame step is the lab's main loop: the meter, the
/// probes, the needle, then the propagation of the supplies through the terminal cubes. The
/// propagation, the resistance reduction, the meter and the fault table live in the other files of
/// this class.
/// </summary>
public sealed partial class XSJQD_ASS : Behaviour
{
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
}
