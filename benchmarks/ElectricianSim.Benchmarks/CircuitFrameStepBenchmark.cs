using System.Globalization;
using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using ElectricianSim.Circuit;
using ElectricianSim.Devices;
using ElectricianSim.FaultRun;
using ElectricianSim.Lab;
using ElectricianSim.Platform;

namespace ElectricianSim.Benchmarks;

/// <summary>
/// The star-delta controller's frame step on a board of 130 terminal cubes and 10 resistive
/// elements, against the reference flood fill over integer arrays of the same graph.
/// </summary>
[MemoryDiagnoser]
public class CircuitFrameStepBenchmark
{
    private CircuitGraph _graph = null!;
    private ReferenceFloodFill _reference = null!;
    private Engine _engine = null!;
    private Action _frameStep = null!;

    [GlobalSetup]
    public void Setup()
    {
        _graph = BoardGraph.Build();
        _reference = new ReferenceFloodFill(_graph);
        (_engine, var controller) = BoardScene.Build(_graph);
        _frameStep = (Action)Delegate.CreateDelegate(typeof(Action), controller,
            typeof(XSJQD_ASS).GetMethod("FrameStep", BindingFlags.Instance | BindingFlags.NonPublic)!);
        // Warm up to the steady state (components blocked, every name text cached).
        for (int i = 0; i < 10; i++)
        {
            _engine.Step(1f / 60);
            _reference.Step();
        }
        if (_engine.Log.ErrorCount > 0) throw new InvalidOperationException("the board logged: " + _engine.Log.Lines[^1]);
        BoardScene.CheckSameResult(controller, _reference);
        if (_engine.Log.ErrorCount > 0) throw new InvalidOperationException("the board logged: " + _engine.Log.Lines[^1]);
    }

    [Benchmark(Baseline = true)]
    public void ReferenceFloodFill() => _reference.Step();

    [Benchmark]
    public void ControllerFrameStep() => _frameStep();

    /// <summary>A whole engine frame of the board scene, for context: the frame step plus the engine's own work.</summary>
    [Benchmark]
    public void EngineFrame() => _engine.Step(1f / 60);
}

/// <summary>
/// A board shaped like the star-delta starter: three phase lines through fuses, the main switch
/// and contactor contacts, with loops where wires double back; the neutral; two control lines with
/// their fuses at indices 120 and 121 and lamps and coils between them; motor windings between the
/// phases. L3 ends at index 46 and L2 starts at index 47, so the control supply is on.
/// </summary>
internal static class BoardGraph
{
    public const int Size = 130;

    public static CircuitGraph Build()
    {
        var links = new List<int>[Size];
        for (int i = 0; i < Size; i++) links[i] = new List<int>();
        var g = new CircuitGraph
        {
            Links = new int[Size][],
            Conducts = Enumerable.Repeat(true, Size).ToArray(),
            Faulty = new bool[Size],
            Component = new bool[Size],
        };

        void Link(int a, int b)
        {
            links[a].Add(b);
            links[b].Add(a);
        }

        void Line(int first, int last)
        {
            for (int i = first; i < last; i++) Link(i, i + 1);
            for (int i = first + 4; i + 3 <= last; i += 5) Link(i, i + 3); // a wire that doubles back
        }

        Line(1, 22);     // L1
        Line(23, 46);    // L3, ending at 46
        Line(47, 70);    // L2, starting at 47
        Line(71, 80);    // the neutral
        Line(81, 97);    // first control line
        Line(98, 119);   // second control line
        Link(81, 120);   // the control fuses, in their lines
        Link(120, 82);
        Link(98, 121);
        Link(121, 99);

        // Open contactor contacts split each phase line, one terminal is broken.
        g.Conducts[12] = g.Conducts[35] = g.Conducts[58] = false;
        g.Faulty[18] = true;

        // Motor windings between the phases, lamps and coils between the control lines: components
        // whose first two links are their two sides.
        int next = 122;
        foreach (var (a, b) in new[] { (22, 70), (70, 23), (23, 22) })
            Component(next++, a, b);
        foreach (var (a, b) in new[] { (85, 102), (88, 106), (91, 110), (94, 114), (97, 119) })
            Component(next++, a, b);

        void Component(int c, int a, int b)
        {
            g.Component[c] = true;
            links[c].Add(a);
            links[c].Add(b);
            links[a].Add(c);
            links[b].Add(c);
        }

        // Node 0 is the scene's spare terminal.
        for (int i = 0; i < Size; i++) g.Links[i] = links[i].ToArray();
        g.Starts = [1, 47, 23, 71, 81, 98];
        return g;
    }
}

/// <summary>The same graph as a headless scene: the controller on "ASS" and a terminal cube per node.</summary>
internal static class BoardScene
{
    public static (Engine, XSJQD_ASS) Build(CircuitGraph g)
    {
        var engine = new Engine();
        engine.NewScene("Board");
        var canvas = new SceneObject("Canvas");
        canvas.AddChild(new SceneObject("Table")).AddChild(new SceneObject("Texture")).AddComponent<UiImage>();
        engine.AddToScene(canvas);

        var ass = new SceneObject("ASS");
        var c = ass.AddComponent<XSJQD_ASS>();
        c.StartAnim = ass.AddChild(new SceneObject("StartAnim"));
        c.red = Probe(ass, "red", new Vector3(-4, -3, -1), out c.redBox);
        c.black = Probe(ass, "black", new Vector3(-2, -4.5f, -1), out c.blackBox);
        // The dial at rest on its off position: this board has no motor for the voltage checks.
        c.Biao_ZhuanPan = ass.AddChild(new SceneObject("dial"));
        c.zhen = ass.AddChild(new SceneObject("needle") { LocalAngleZ = 359.9f });
        c.Didi = ass.AddChild(new SceneObject("buzzer"));
        c.YQJZZ = new float[10];
        c.ShowYQJ = new string[10];

        var board = new SceneObject("Board");
        var cubes = new SceneObject[g.Count];
        for (int i = 0; i < g.Count; i++)
        {
            string id = (CircuitGraph.IdentifierBase + i).ToString(CultureInfo.InvariantCulture);
            cubes[i] = board.AddChild(new SceneObject(id + "+"));
            var d = cubes[i].AddComponent<XSJQD_DL_Lian>();
            d.Name = id;
            d.LianTong = g.Conducts[i];
            d.GuZhang = g.Faulty[i];
            d.YuanJian = g.Component[i];
        }
        for (int i = 0; i < g.Count; i++)
        {
            var d = cubes[i].Require<XSJQD_DL_Lian>();
            d.To = g.Links[i].Select(j => j < 0 ? null : cubes[j]).ToArray();
            d.ToJZ = (SceneObject?[])d.To.Clone();
            d.ToJZ_Name = g.Links[i].Select(j => j < 0 ? "" : (CircuitGraph.IdentifierBase + j).ToString(CultureInfo.InvariantCulture)).ToArray();
        }
        c.Cube_All = cubes;
        c.Dz = Enumerable.Range(0, 10).Select(i => (SceneObject?)cubes[122 - 10 + i]).ToArray();
        c.L1 = cubes[g.Starts[0]];
        c.L2 = cubes[g.Starts[1]];
        c.L3 = cubes[g.Starts[2]];
        c.L15 = cubes[g.Starts[3]];
        c.LDEMO = cubes[g.Starts[4]];
        c.LDEMO1 = cubes[g.Starts[5]];
        // Four contactors at rest: their coils do not see the control lines' pair of codes, so the
        // open contacts stay open and the closed ones closed, as the reference has them.
        var contactors = new (int Open, int Closed)[] { (12, 5), (35, 28), (58, 52), (-1, 75) };
        c.KMS = contactors.Select((k, i) =>
        {
            var km = ass.AddChild(new SceneObject("KM" + i)).AddComponent<XSJQD_KM>();
            km.To = [cubes[100 + i], cubes[122 + i % 3]];
            km.To_Name = ["2222", "1111"];
            km.KG_YouDian = k.Open < 0 ? [] : [cubes[k.Open]];
            km.KG_MeiDian = [cubes[k.Closed]];
            return (SceneObject?)km.Object;
        }).ToArray();
        engine.AddToScene(ass);
        engine.AddToScene(board);
        return (engine, c);
    }

    private static SceneObject Probe(SceneObject ass, string name, Vector3 at, out SceneObject? box)
    {
        var probe = ass.AddChild(new SceneObject(name) { LocalPosition = at });
        var tuo = probe.AddComponent<XSJQD_Tuo>();
        box = probe.AddChild(new SceneObject(name + "Box"));
        tuo.colliderObj = box;
        tuo.Oo = box;
        tuo.Dian = probe.AddChild(new SceneObject("Dian"));
        return probe;
    }

    /// <summary>Both sides must have computed the same codes and groups, or the comparison means nothing.</summary>
    public static void CheckSameResult(XSJQD_ASS c, ReferenceFloodFill reference)
    {
        for (int i = 0; i < c.Cube_All.Length; i++)
        {
            string expected = reference.Left[i].ToString(CultureInfo.InvariantCulture) + "+" +
                              reference.Label[i].ToString(CultureInfo.InvariantCulture);
            string actual = c.Cube_All[i]!.Name;
            if (actual != expected)
                throw new InvalidOperationException($"cube {i}: the controller wrote {actual}, the reference {expected}");
        }
    }
}
