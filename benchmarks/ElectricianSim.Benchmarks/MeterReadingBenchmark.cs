using System.Numerics;
using BenchmarkDotNet.Attributes;
using ElectricianSim.Circuit;
using ElectricianSim.Devices;
using ElectricianSim.FaultRun;
using ElectricianSim.Lab;
using ElectricianSim.Platform;

namespace ElectricianSim.Benchmarks;

/// <summary>
/// Frame steps of the star-delta meter alone, the probes resting on two terminals: the range
/// evaluation and the needle, on a resistance range with ten elements to reduce, on the buzzer,
/// on AC and on DC. The bytes allocated per frame step are the figure that matters.
/// </summary>
[MemoryDiagnoser]
public class MeterReadingBenchmark
{
    /// <summary>Drives the meter as the controller's frame step does: range, probes, needle.</summary>
    public sealed class MeterFrame : Behaviour
    {
        public XSJQD_ASS Meter = null!;

        protected override void FrameStep()
        {
            if (!Meter.BreakBiao) Meter.DW();
            Meter.zhuanTo(Meter.Zong_rotation);
        }
    }

    private Engine _engine = null!;

    [Params(9, 12, 4, 20)]
    public int Position;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        _engine.NewScene("MeterBench");
        var ass = new SceneObject("ASS");
        var meter = ass.AddComponent<XSJQD_ASS>();
        meter.Enabled = false;
        meter.Canshu1 = 10;
        meter.YQJZZ = new float[10];
        meter.ShowYQJ = new string[10];
        meter.Biao_ZhuanPan = ass.AddChild(new SceneObject("Biao_ZhuanPan") { LocalEulerAngles = new Vector3(0, 0, Position * 15f) });
        meter.zhen = ass.AddChild(new SceneObject("zhen") { LocalEulerAngles = new Vector3(0, 0, 359.9f) });
        meter.Didi = ass.AddChild(new SceneObject("Didi"));
        meter.DianJi = ass.AddChild(new SceneObject("DianJi"));
        var motor = meter.DianJi.AddComponent<XSJQD_DianJi_zhuan>();
        motor.Enabled = false;
        motor.U = new[] { ass.AddChild(new SceneObject("571+0")), ass.AddChild(new SceneObject("572+0")) };
        motor.V = new[] { ass.AddChild(new SceneObject("581+0")), ass.AddChild(new SceneObject("582+0")) };
        motor.W = new[] { ass.AddChild(new SceneObject("591+0")), ass.AddChild(new SceneObject("592+0")) };
        meter.red = ass.AddChild(new SceneObject("red"));
        meter.red.AddComponent<XSJQD_Tuo>().Enabled = false;
        meter.redBox = meter.red.AddChild(new SceneObject("box") { LocalPosition = new Vector3(0, 0, 0) });
        meter.black = ass.AddChild(new SceneObject("black"));
        meter.black.AddComponent<XSJQD_Tuo>().Enabled = false;
        meter.blackBox = meter.black.AddChild(new SceneObject("box") { LocalPosition = new Vector3(1, 1, 0) });
        // An AC entry between the probes would burn the meter on the resistance and buzzer ranges.
        if (Position == 4) meter.XYZV_ACV.Add(new Vector3(41, 42, 3));
        meter.XYZV.Add(new Vector3(41, 42, 3));

        // Ten elements between nodes 11 to 18, series-parallel all through.
        var network = new (int A, int B, float Ohms)[]
        {
            (11, 12, 100), (12, 13, 200), (11, 13, 300), (13, 14, 50), (14, 15, 60),
            (15, 11, 70), (12, 16, 80), (16, 17, 90), (17, 13, 10), (11, 18, 20),
        };
        var dz = new SceneObject?[network.Length];
        for (int i = 0; i < network.Length; i++)
        {
            var a = new SceneObject((1000 + 2 * i) + "+" + network[i].A);
            var b = new SceneObject((1001 + 2 * i) + "+" + network[i].B);
            var element = new SceneObject((101 + i) + "+" + (101 + i));
            var node = element.AddComponent<XSJQD_DL_Lian>();
            node.Name = (101 + i).ToString();
            node.ZuZhi = network[i].Ohms;
            node.YuanJian = true;
            node.To = new SceneObject?[] { a, b };
            node.ToJZ = new SceneObject?[] { a, b };
            ass.AddChild(a);
            ass.AddChild(b);
            ass.AddChild(element);
            dz[i] = element;
        }
        meter.Dz = dz;
        meter.Cube_All = new SceneObject?[35];
        for (int i = 0; i < 35; i++) meter.Cube_All[i] = ass.AddChild(new SceneObject("7777+" + (900 + i)));
        // Supply off: two cubes' own identifiers, the black probe on node 11, the red on node 13.
        meter.black_num = 41;
        meter.black_num_OM = 11;
        meter.red_num = 42;
        meter.red_num_OM = 13;
        ass.AddComponent<MeterFrame>().Meter = meter;
        _engine.AddToScene(ass);
        for (int i = 0; i < 240; i++) _engine.Step(1f / 60);
        if (meter.BreakBiao) throw new InvalidOperationException("the meter burnt");
    }

    [Benchmark(OperationsPerInvoke = 60)]
    public void SixtyFrameSteps()
    {
        for (int i = 0; i < 60; i++) _engine.Step(1f / 60);
    }
}
