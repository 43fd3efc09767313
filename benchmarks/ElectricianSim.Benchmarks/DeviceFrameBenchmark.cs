/*
 * Measures the frame cost of a small hand-built scene of star-delta devices, whose electrical
 * state is written into the cubes' names instead of being propagated. Setup builds and links the
 * cubes, hangs the motor, contactor, relay, overload, lamp and fuse on them, then steps the engine
 * to a steady state before anything is timed. Cube collects each node in _cubes, and MarkClearing
 * receives a copy of that list, so the copy has to be taken after the last Cube call.
 */
using BenchmarkDotNet.Attributes;
using ElectricianSim.Circuit;
using ElectricianSim.Controls;
using ElectricianSim.Devices;
using ElectricianSim.Platform;

namespace ElectricianSim.Benchmarks;

/// <summary>Clears the visited marks and runs the contactors each frame, as the lab controller does after its propagation.</summary>
public sealed class MarkClearing : Behaviour
{
    public XSJQD_DL_Lian[] Cubes = [];
    public XSJQD_KM[] KMS = [];

    protected override void FrameStep()
    {
        foreach (var c in Cubes)
            c.BianLi_570 = c.BianLi_580 = c.BianLi_590 = c.BianLi_10 = c.BianLi_17 = false;
        foreach (var km in KMS) km.KM_run();
    }
}

/// <summary>
/// Frame steps of the star-delta devices with the names held fixed: a motor running in star, in
/// delta or stalled, a contactor, the time relay past its delay (its contact alternating), the
/// overload relay, a lamp and a fuse. Steady state allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class DeviceFrameBenchmark
{
    private Engine _engine = null!;
    private readonly List<XSJQD_DL_Lian> _cubes = new();

    [Params("star", "delta", "stall")]
    public string Motor = "";

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        _engine.NewScene("Devices");
        var controller = new SceneObject("ASS");
        var clearing = controller.AddComponent<MarkClearing>();
        _engine.AddToScene(controller);

        // Two names per winding, its start and then its end. In star the three ends share 7777+9;
        // in delta each end bears the name of the next winding's start, so the first runs from
        // 4444+1 to 5555+2. The stall case is star with the third start changed from 6666+3 to
        // 27+27.
        string[] ends = Motor switch
        {
            "star" => ["4444+1", "7777+9", "5555+2", "7777+9", "6666+3", "7777+9"],
            "delta" => ["4444+1", "5555+2", "5555+2", "6666+3", "6666+3", "4444+1"],
            _ => ["4444+1", "7777+9", "5555+2", "7777+9", "27+27", "7777+9"],
        };
        var motorEnds = new SceneObject[6];
        var windings = new SceneObject[3];
        // Winding w takes ends 2w and 2w+1: w = 1 uses entries 2 and 3 and is named 31+31. The two
        // Link calls run in this order so that the winding's To lists its start first and its end
        // second.
        for (int w = 0; w < 3; w++)
        {
            motorEnds[2 * w] = Cube(ends[2 * w]);
            windings[w] = Cube($"{30 + w}+{30 + w}");
            windings[w].Require<XSJQD_DL_Lian>().YuanJian_1 = true;
            motorEnds[2 * w + 1] = Cube(ends[2 * w + 1]);
            Link(motorEnds[2 * w], windings[w]);
            Link(windings[w], motorEnds[2 * w + 1]);
        }
        Link(motorEnds[1], motorEnds[3]);
        Link(motorEnds[3], motorEnds[5]);
        var rotor = Add(new SceneObject("rotor"));
        rotor.AddComponent<AnimationPlayer>();
        var motor = Add(new SceneObject("DianJi")).AddComponent<XSJQD_DianJi_zhuan>();
        motor.DianJi_zhuanT = rotor;
        motor.U = [motorEnds[0], motorEnds[1]];
        motor.V = [motorEnds[2], motorEnds[3]];
        motor.W = [motorEnds[4], motorEnds[5]];
        (motor.W570, motor.W580, motor.W590) = (windings[0], windings[1], windings[2]);
        motor.Tu = Add(new SceneObject("Tu"));
        motor.Zhen = Add(new SceneObject("needle"));
        motor.FR_1 = Cube("40+40");
        motor.Dianliu10 = motorEnds[0];
        motor.Dianliu17 = motorEnds[2];

        // The parts before the plus, 2222 and 1111, are the codes that km.To_Name lists in the
        // same order as km.To, so changing one means changing the other.
        SceneObject a1 = Cube("2222+50"), a2 = Cube("1111+51"), delayed = Cube("52+52");
        var km = Add(new SceneObject("KT")).AddComponent<XSJQD_KM>();
        km.To = [a1, a2];
        km.To_Name = ["2222", "1111"];
        km.KG_YouDian = [Cube("53+53")];
        km.KG_MeiDian = [Cube("54+54")];
        km.Ky = Add(new SceneObject("Ky"));
        var dial = Add(new SceneObject("JDQ")).AddComponent<XSJQD_Trun1>();
        dial.Object.LocalAngleZ = 0.9f; // 0.1 s
        var relay = Add(new SceneObject("KT_30")).AddComponent<XSJQD_KT_30>();
        relay.cube = delayed;
        relay.KT = km.Object;
        relay.JDQ = dial.Object;
        relay.DengA = Add(new SceneObject("DengA"));
        relay.DengB = Add(new SceneObject("DengB"));
        (relay.Dian1, relay.Dian3, relay.Dian4, relay.Dian6, relay.Dian8) =
            (Add(new SceneObject("1")), Add(new SceneObject("3")), Add(new SceneObject("4")), Add(new SceneObject("6")), Cube("108+17"));
        var fr = Add(new SceneObject("FR"));
        fr.AddComponent<PictureRenderer>();
        var overload = fr.AddComponent<XSJQD_FR_K34>();
        overload.Sp = [new Picture("FR_rest"), new Picture("FR_tripped")];
        overload.Cube = [a1, a2, delayed, motor.FR_1];
        var lamp = Add(new SceneObject("HL")).AddComponent<XSJQD_DengSb12>();
        lamp.cubes = [a2, a1];
        lamp.lights = Add(new SceneObject("light"));
        // The fuse sits on the relay's delayed cube, which the overload also lists, so these three
        // devices act on one shared object.
        var fuse = delayed.AddComponent<XSJQD_FU_Chenge>();
        fuse.S = 1;
        fuse.Sps = [new Picture("BK02"), new Picture("BK05")];
        fuse.SpPpP = Add(new SceneObject("SpPpP"));
        fuse.SpPpP.AddComponent<PictureRenderer>().Picture = fuse.Sps[1];

        clearing.Cubes = _cubes.ToArray();
        clearing.KMS = [km];
        // At 1/60 s a frame this is 10 s of simulated time, a hundred times the relay's 0.1 s
        // delay, so the timed frames start with the delay long over.
        for (int i = 0; i < 600; i++) Frame();
        if (_engine.Log.ErrorCount > 0) throw new InvalidOperationException(_engine.Log.Lines[^1]);
    }

    /// <summary>
    /// The loop count has to equal OperationsPerInvoke, because the reported time and bytes are
    /// divided by it to give figures per frame.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 60)]
    public void SixtyFrameSteps()
    {
        for (int i = 0; i < 60; i++) Frame();
    }

    private void Frame()
    {
        _engine.Input.BeginFrame(default, false);
        _engine.Step(1f / 60);
    }

    private SceneObject Add(SceneObject o) => _engine.AddToScene(o);

    /// <summary>
    /// The name must contain a plus: "4444+1" gives the node the Name "4444", and a name without
    /// one makes the slice throw.
    /// </summary>
    private SceneObject Cube(string name)
    {
        var o = new SceneObject(name);
        var node = o.AddComponent<XSJQD_DL_Lian>();
        node.Name = name[..name.IndexOf('+')];
        _cubes.Add(node);
        return Add(o);
    }

    /// <summary>
    /// Adds the link to both sides, so a pair is linked once only. Each call appends, which makes
    /// the order of calls the order of To.
    /// </summary>
    private static void Link(SceneObject a, SceneObject b)
    {
        var na = a.Require<XSJQD_DL_Lian>();
        var nb = b.Require<XSJQD_DL_Lian>();
        na.To = [.. na.To, b];
        nb.To = [.. nb.To, a];
    }
}
