using System.Numerics;
using BenchmarkDotNet.Attributes;
using ElectricianSim.Platform;

namespace ElectricianSim.Benchmarks;

/// <summary>A typical small behaviour: damps its angle toward a target; probes cast a ray below themselves.</summary>
public sealed class SpinningProbe : Behaviour
{
    public float Target = 90f;
    public float Velocity;
    public bool Probe;

    protected override void FrameStep()
    {
        var o = Object;
        o.LocalAngleZ = Damping.SmoothDampAngle(o.LocalAngleZ, Target, ref Velocity, 0.5f, Time.DeltaTime);
        if (Velocity == 0f) Target = -Target;
    }

    protected override void PhysicsStep()
    {
        if (Probe) Engine.RayCastAlongZ(Object.Position - new Vector3(0, 0, 1), out _);
    }
}

/// <summary>Frame steps of a headless scene of 500 objects, each with a behaviour and a collider; ten of them cast rays.</summary>
[MemoryDiagnoser]
public class FrameStepBenchmark
{
    private Engine _engine = null!;

    [Params(500)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        _engine.NewScene("Bench");
        var cam = new SceneObject("Camera") { LocalPosition = new Vector3(0, 0, -10) };
        cam.AddComponent<Camera>();
        _engine.AddToScene(cam);
        for (int i = 0; i < Objects; i++)
        {
            var o = new SceneObject("o" + i) { LocalPosition = new Vector3(i % 25, i / 25, 1) };
            var b = o.AddComponent<SpinningProbe>();
            b.Target = 30 + i % 90;
            b.Probe = i % 50 == 0; // a lab has a few probes among many parts
            o.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.1f);
            _engine.AddToScene(o);
        }
        // Warm up to the steady state.
        for (int i = 0; i < 120; i++) Frame();
    }

    [Benchmark(OperationsPerInvoke = 60)]
    public void SixtyFrameSteps()
    {
        for (int i = 0; i < 60; i++) Frame();
    }

    private void Frame()
    {
        _engine.Input.BeginFrame(new Vector2(960, 540), false);
        _engine.Step(1f / 60);
    }
}
