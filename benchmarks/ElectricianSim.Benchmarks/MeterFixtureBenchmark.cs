using System.Numerics;
using BenchmarkDotNet.Attributes;
using ElectricianSim.Circuit;
using ElectricianSim.Lab;
using ElectricianSim.Platform;

namespace ElectricianSim.Benchmarks;

/// <summary>
/// Whole frame steps of the meter's fixture scenes with the lab controller running: propagation,
/// group labels, the probes' terminal search and the meter's reading with the probes resting on
/// two terminals — across the 150 Ω triangle on ×10, and across a fuse on ×1 and on the buzzer.
/// </summary>
[MemoryDiagnoser]
public class MeterFixtureBenchmark
{
    private Engine _engine = null!;

    [Params("triangle", "fuse", "fuse-buzzer")]
    public string Case = "";

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        _engine.Scenes.Source = new SceneLibrary(Path.Combine(RepoRoot(), "assets"), SystemBehaviours.Assembly);
        bool triangle = Case == "triangle";
        _engine.Scenes.LoadScene(triangle ? "fixtures/meter-reduction" : "fixtures/meter-fuse");
        _engine.Step(1f / 60);
        var meter = _engine.Find("ASS")!.Require<XSJQD_ASS>();
        Put(meter.black!, triangle ? "n11" : "a1");
        Put(meter.red!, triangle ? "n13" : "a2");
        if (Case == "fuse-buzzer") meter.Biao_ZhuanPan!.LocalAngleZ = 180;
        for (int i = 0; i < 240; i++) _engine.Step(1f / 60);
        float expected = triangle ? 150f : 0f;
        if (Math.Abs(meter.XXX - expected) > 0.01f || _engine.Log.ErrorCount > 0)
            throw new InvalidOperationException($"the fixture reads {meter.XXX} Ω with {_engine.Log.ErrorCount} errors");
    }

    [Benchmark(OperationsPerInvoke = 60)]
    public void SixtyFrameSteps()
    {
        for (int i = 0; i < 60; i++) _engine.Step(1f / 60);
    }

    private void Put(SceneObject probe, string terminalId)
    {
        var t = _engine.CurrentScene.FindById(terminalId)!.Position;
        probe.Position = new Vector3(t.X, t.Y, probe.Position.Z);
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ElectricianSim.slnx"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found");
    }
}
