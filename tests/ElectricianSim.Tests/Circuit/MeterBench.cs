using System.Globalization;
using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.Devices;
using ElectricianSim.FaultRun;
using ElectricianSim.Lab;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Circuit;

/// <summary>
/// The star-delta meter on a bench built in code: the controller with its dial, needle, buzzer
/// indicator, smoke, burn effects and reset button, two probes, the motor, the scoring object
/// "Fen", and the terminal cubes the readings look at. The circuit itself is not propagated: a test
/// names the cubes as the propagation would ("4444+12") and puts the probes on them. The
/// controller's own frame step is switched off; each frame the bench does what it does for the
/// meter: evaluate the range unless burnt, read the probes, move the needle.
/// </summary>
internal sealed class MeterBench
{
    public const float Frame = 1f / 60f;

    /// <summary>Index of the first of the three cubes that must carry the neutral for a 220 V reading.</summary>
    public const int NeutralCheck = 32;

    public readonly Engine Engine = new();
    public readonly XSJQD_ASS Meter;
    public readonly SceneObject Dial;
    public readonly SceneObject Needle;
    public readonly SceneObject Didi;
    public readonly SceneObject Smokes;
    public readonly SceneObject Beee;
    public readonly SceneObject ResetButton;
    public readonly XSJQD_Tuo Red;
    public readonly XSJQD_Tuo Black;
    public readonly XSJQD_Fen Score;

    private readonly List<SceneObject> _elements = new();
    private readonly SceneObject _board;

    /// <summary>The controller's frame step as far as the meter goes.</summary>
    private sealed class MeterFrame : Behaviour
    {
        public XSJQD_ASS Meter = null!;

        protected override void FrameStep()
        {
            var m = Meter;
            if (!m.BreakBiao) m.DW();
            var red = m.red!.Get<XSJQD_Tuo>()!;
            var black = m.black!.Get<XSJQD_Tuo>()!;
            m.red_num = red.cubeNum;
            m.red_num_OM = red.cubeNum_OM;
            m.black_num = black.cubeNum;
            m.black_num_OM = black.cubeNum_OM;
            m.zhuanTo(m.Zong_rotation);
        }
    }

    public MeterBench(float canshu1 = 10f)
    {
        Engine.NewScene("MeterBench");
        var ass = new SceneObject("ASS");
        Meter = ass.AddComponent<XSJQD_ASS>();
        Meter.Enabled = false;
        Meter.Canshu1 = canshu1;
        Meter.YQJZZ = new float[10];
        Meter.ShowYQJ = new string[10];

        Dial = ass.AddChild(new SceneObject("Biao_ZhuanPan"));
        Needle = ass.AddChild(new SceneObject("zhen") { LocalEulerAngles = new Vector3(0, 0, MeterNeedleScale.Rest) });
        Didi = ass.AddChild(new SceneObject("Didi"));
        Didi.SetActive(false);
        Smokes = ass.AddChild(new SceneObject("smokes"));
        Smokes.SetActive(false);
        Beee = ass.AddChild(new SceneObject("Beee"));
        ResetButton = ass.AddChild(new SceneObject("Button_ReBiao"));
        ResetButton.SetActive(false);
        // The motor only answers the AC reading from the names of its windings' ends; it does not run here.
        var motor = ass.AddChild(new SceneObject("DianJi"));
        var windings = motor.AddComponent<XSJQD_DianJi_zhuan>();
        windings.Enabled = false;
        windings.U = new[] { motor.AddChild(new SceneObject("571+0")), motor.AddChild(new SceneObject("572+0")) };
        windings.V = new[] { motor.AddChild(new SceneObject("581+0")), motor.AddChild(new SceneObject("582+0")) };
        windings.W = new[] { motor.AddChild(new SceneObject("591+0")), motor.AddChild(new SceneObject("592+0")) };
        windings.DianJi_zhuanT = motor.AddChild(new SceneObject("DianJi_zhuanT"));
        windings.DianJi_zhuanT.AddComponent<AnimationPlayer>();
        windings.Tu = motor.AddChild(new SceneObject("Tu"));

        Red = AddProbe(ass, "red", new Vector3(0, 0, -1));
        Black = AddProbe(ass, "black", new Vector3(1, 1, -1));
        Meter.Biao_ZhuanPan = Dial;
        Meter.zhen = Needle;
        Meter.Didi = Didi;
        Meter.smokes = Smokes;
        Meter.Beee = Beee;
        Meter.Button_ReBiao = ResetButton;
        Meter.DianJi = motor;
        Meter.red = Red.Object;
        Meter.redBox = Red.Object.Child("box");
        Meter.black = Black.Object;
        Meter.blackBox = Black.Object.Child("box");
        ass.AddComponent<MeterFrame>().Meter = Meter;

        _board = ass.AddChild(new SceneObject("Board"));
        var cubes = new SceneObject?[NeutralCheck + 3];
        for (int i = 0; i < cubes.Length; i++) cubes[i] = Cube(900 + i);
        Meter.Cube_All = cubes;
        NeutralOnBoard(true);

        // What the controller's load needs: the intro object and the tool indicator.
        ass.AddChild(new SceneObject("StartAnim")).SetActive(false);
        Meter.StartAnim = ass.Child("StartAnim");
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        var table = canvas.AddChild(new SceneObject("Table"));
        table.AddComponent<RectTransform>();
        var texture = table.AddChild(new SceneObject("Texture"));
        texture.AddComponent<RectTransform>();
        texture.AddComponent<UiImage>();
        Engine.AddToScene(canvas);

        // The scoring only receives the burnt flag here: its own checks of the run stay off.
        var fen = new SceneObject("Fen");
        Score = fen.AddComponent<XSJQD_Fen>();
        Score.Enabled = false;
        Engine.AddToScene(fen);
        Engine.AddToScene(ass);
        Step();
    }

    private static XSJQD_Tuo AddProbe(SceneObject parent, string name, Vector3 at)
    {
        var probe = parent.AddChild(new SceneObject(name) { LocalPosition = at });
        var tuo = probe.AddComponent<XSJQD_Tuo>();
        // Published numbers are set by the tests; the probe's own terminal search stays off.
        tuo.Enabled = false;
        probe.AddChild(new SceneObject("box"));
        return tuo;
    }

    /// <summary>Whether the three neutral check cubes carry the neutral's code.</summary>
    public void NeutralOnBoard(bool on)
    {
        for (int i = NeutralCheck; i < NeutralCheck + 3; i++)
            Meter.Cube_All[i]!.Name = (on ? "7777" : (900 + i).ToString(CultureInfo.InvariantCulture)) + "+" + (900 + i).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A terminal cube with a node record; named identifier "+" identifier until a test renames it.</summary>
    public SceneObject Cube(int identifier, float zuZhi = 0)
    {
        string id = identifier.ToString(CultureInfo.InvariantCulture);
        var cube = _board.AddChild(new SceneObject(id + "+" + id) { Tag = "Cube" });
        var node = cube.AddComponent<XSJQD_DL_Lian>();
        node.Name = id;
        node.ZuZhi = zuZhi;
        return cube;
    }

    /// <summary>
    /// A resistive element joining two nodes (group labels): an element cube with its two links,
    /// listed next in Dz.
    /// </summary>
    public XSJQD_DL_Lian Element(int identifier, float ohms, int nodeA, int nodeB)
    {
        var a = Cube(identifier * 10 + 1);
        a.Name = a.Get<XSJQD_DL_Lian>()!.Name + "+" + nodeA.ToString(CultureInfo.InvariantCulture);
        var b = Cube(identifier * 10 + 2);
        b.Name = b.Get<XSJQD_DL_Lian>()!.Name + "+" + nodeB.ToString(CultureInfo.InvariantCulture);
        var cube = Cube(identifier, ohms);
        var node = cube.Get<XSJQD_DL_Lian>()!;
        node.YuanJian = true;
        node.To = new SceneObject?[] { a, b };
        node.ToJZ = new SceneObject?[] { a, b };
        _elements.Add(cube);
        Meter.Dz = _elements.ToArray();
        return node;
    }

    /// <summary>Builds the elements of a network, in order, with identifiers from 101 on.</summary>
    public void Network(IReadOnlyList<NodalAnalysis.Resistor> network)
    {
        for (int i = 0; i < network.Count; i++) Element(101 + i, (float)network[i].Ohms, network[i].A, network[i].B);
    }

    /// <summary>Puts a probe on a cube: it publishes the cube's two numbers, as on its next physics step.</summary>
    public static void Put(XSJQD_Tuo probe, SceneObject? cube)
    {
        probe.Gam_D = cube;
        if (cube == null)
        {
            probe.cubeNum = probe.cubeNum_OM = 0;
            return;
        }
        int plus = cube.Name.IndexOf('+');
        probe.cubeNum = int.Parse(cube.Name[..plus], CultureInfo.InvariantCulture);
        probe.cubeNum_OM = int.Parse(cube.Name[(plus + 1)..], CultureInfo.InvariantCulture);
    }

    /// <summary>Probes onto cubes, then enough frames for the reading to follow.</summary>
    public void Probe(SceneObject? blackOn, SceneObject? redOn, int frames = 2)
    {
        Put(Black, blackOn);
        Put(Red, redOn);
        Step(frames);
    }

    /// <summary>A cube named for a probe to stand on: left part and group label.</summary>
    public SceneObject Point(int left, int label, float zuZhi = 0)
    {
        var cube = Cube(left, zuZhi);
        cube.Name = left.ToString(CultureInfo.InvariantCulture) + "+" + label.ToString(CultureInfo.InvariantCulture);
        return cube;
    }

    /// <summary>
    /// The two measuring points of a fuse: cubes with group label 1001, equal ZuZhi, each naming
    /// the fuse's cube. A blown fuse is faulty; another fuse gives the red end to a different fuse.
    /// </summary>
    public (SceneObject Black, SceneObject Red) FuseEnds(bool blown, bool anotherFuse = false, float redZuZhi = 3)
    {
        var fuse = Cube(1100);
        fuse.Get<XSJQD_DL_Lian>()!.GuZhang = blown;
        var other = Cube(1200);
        var black = Point(1001, 1001, 3);
        var red = Point(1001, 1001, redZuZhi);
        black.AddComponent<XSJQD_FU1000>().FU = fuse;
        red.AddComponent<XSJQD_FU1000>().FU = anotherFuse ? other : fuse;
        // The fuse ends learn their fuse's state on their frame step.
        Step();
        return (black, red);
    }

    /// <summary>Brings the probe boxes together, or apart in both x and y.</summary>
    public void TouchTips(bool touching) =>
        Meter.blackBox!.Position = touching ? Meter.redBox!.Position : Meter.redBox!.Position + new Vector3(1, 1, 0);

    public void SetPosition(int position) => Dial.LocalAngleZ = position * MeterRanges.DegreesPerPosition;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step(Frame);
    }

    public void Seconds(float seconds) => Step((int)MathF.Round(seconds / Frame));

    public float NeedleAngle => Needle.LocalAngleZ;

    /// <summary>No behaviour of the bench has logged an error.</summary>
    public void AssertNoErrors() =>
        Assert.True(Engine.Log.ErrorCount == 0, string.Join("\n", Engine.Log.Lines));
}
