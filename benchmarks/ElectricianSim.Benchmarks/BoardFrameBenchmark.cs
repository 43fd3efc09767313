using System.Numerics;
using BenchmarkDotNet.Attributes;
using ElectricianSim.Circuit;
using ElectricianSim.Lab;
using ElectricianSim.Platform;

namespace ElectricianSim.Benchmarks;

/// <summary>
/// Frame steps of a training board, headless. The star-delta board "HF_XSJ2": at rest with the
/// supply off, running in star with the meter on AC 1000 V across the U winding (U1, U2), running in
/// delta with the meter on AC 1000 V across U1 and V1, and supply off with the meter on Ω ×10 across
/// KM's coil, where the element table is stored and reduced on every frame. The forward-reverse
/// board "HF_ZFZ2": at rest, running forward and reversed through the button interlock with the meter
/// on AC 1000 V across U1 and V1, and on Ω ×10 across KM1's coil.
/// </summary>
[MemoryDiagnoser]
public class BoardFrameBenchmark
{
    private Engine _engine = null!;
    private Devices.XSJQD_KT_30? _relay;

    [Params("HF_XSJ2 idle", "HF_XSJ2 star", "HF_XSJ2 delta", "HF_XSJ2 ohms",
            "HF_ZFZ2 idle", "HF_ZFZ2 forward", "HF_ZFZ2 reverse", "HF_ZFZ2 ohms")]
    public string Case = "";

    private string Board => Case.Split(' ')[0];
    private string State => Case.Split(' ')[1];

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        _engine.Seed(1);
        _engine.Scenes.Source = new SceneLibrary(Path.Combine(RepoRoot(), "assets"), SystemBehaviours.Assembly);
        _engine.Scenes.LoadScene(Board);
        Frames(30);
        // The board takes no clicks while its intro plays: skipped as a trainee skips it.
        _engine.Input.BeginFrame(new Vector2(1900, 20), false);
        _engine.Input.PressKey("Space");
        _engine.Step(1f / 60);
        var scene = _engine.CurrentScene;
        var meter = _engine.Find("ASS")!.Require<XSJQD_ASS>();
        if (State == "star")
        {
            Click(_engine.Find("ASS/Kuang/KG/KG_G")!);
            Click(scene.FindById("SB2")!);
            meter.Biao_ZhuanPan!.LocalAngleZ = 15;
            Probes(scene, "U1", "U2");
            _relay = scene.FindById("KT")!.Require<Devices.XSJQD_KT_30>();
            if (!scene.FindById("KMY")!.Require<Devices.XSJQD_KM>().Dian) throw new InvalidOperationException("not in star");
        }
        else if (State == "delta")
        {
            Click(_engine.Find("ASS/Kuang/KG/KG_G")!);
            Click(scene.FindById("SB2")!);
            meter.Biao_ZhuanPan!.LocalAngleZ = 15;
            Probes(scene, "U1", "V1");
            Frames(300);
            if (!scene.FindById("KMD")!.Require<Devices.XSJQD_KM>().Dian) throw new InvalidOperationException("not in delta");
        }
        else if (State is "forward" or "reverse")
        {
            Click(_engine.Find("ASS/Kuang/KG/KG_G")!);
            Click(scene.FindById("SB2")!);
            if (State == "reverse") Click(scene.FindById("SB3")!);
            meter.Biao_ZhuanPan!.LocalAngleZ = 15;
            Probes(scene, "U1", "V1");
            var way = scene.FindById("M")!.Child("ZhuanXiang")!.Require<Devices.MotorDirection>().Way;
            if (way != (State == "forward" ? 1 : -1)) throw new InvalidOperationException("not running " + State);
        }
        else if (State == "ohms")
        {
            meter.Biao_ZhuanPan!.LocalAngleZ = 150;
            var coil = Board == "HF_XSJ2" ? "KM" : "KM1";
            Probes(scene, coil + ".A1", coil + ".A2");
            if (meter.XXX <= 0 || meter.XXX > 1000) throw new InvalidOperationException("no coil reading");
        }
        if (_relay != null) _relay.times = 0;
        Frames(120);
        if (State == "star" && meter.Object.Require<BoardNetwork>().LastVolts < 200) throw new InvalidOperationException("no winding voltage");
    }

    [Benchmark(OperationsPerInvoke = 60)]
    public void SixtyFrameSteps()
    {
        // Star lasts as long as the relay's delay: its time goes back to the start of it, so that
        // however long the benchmark runs the board never changes to delta.
        if (_relay != null) _relay.times = 0;
        Frames(60);
    }

    private void Frames(int n, Vector2? pointer = null, bool held = false)
    {
        for (int i = 0; i < n; i++)
        {
            _engine.Input.BeginFrame(pointer ?? new Vector2(1900, 20), held);
            _engine.Step(1f / 60);
        }
    }

    private void Click(SceneObject o)
    {
        var box = o.Require<BoxCollider>();
        var s = _engine.MainCamera!.WorldToScreen(o.TransformPoint(box.Center));
        var p = new Vector2(s.X, s.Y);
        Frames(1, p);
        Frames(1, p, true);
        Frames(1, p);
        Frames(20);
    }

    private void Probes(Scene scene, string black, string red)
    {
        foreach (var (probe, at) in new[] { ("probe_black", black), ("probe_red", red) })
        {
            var p = scene.FindById(probe)!;
            var t = scene.FindById(at)!.Position;
            p.Position = new Vector3(t.X, t.Y, p.Position.Z);
            Frames(4);
        }
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ElectricianSim.slnx"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found");
    }
}
