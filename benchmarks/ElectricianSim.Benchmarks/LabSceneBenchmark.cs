/*
 * Times whole engine frames of one shipped scene per parameter value. Setup loads the scene from
 * the repository's assets and warms it up, and the benchmark goes on with the same engine and
 * _frame count, so the pointer's path continues instead of restarting.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using ElectricianSim.Platform;

namespace ElectricianSim.Benchmarks;

/// <summary>Frame steps of the shipped scenes, headless, with the pointer sweeping the screen.</summary>
[MemoryDiagnoser]
public class LabSceneBenchmark
{
    private Engine _engine = null!;
    private int _frame;

    [Params("HF_MENU", "HF_DEMO", "HF_WYB", "HF_XSJ1")]
    public string Scene = "";

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        _engine.Seed(1);
        _engine.Scenes.Source = new SceneLibrary(Path.Combine(RepoRoot(), "assets"), SystemBehaviours.Assembly);
        _engine.Scenes.LoadScene(Scene);
        Frame();
        // The menu with its electrician's list open, so that the paged list is managed every frame.
        _engine.Find("Canvas/CeLan/Cao0/Button_Dianzi")?.Require<ElectricianSim.Frontend.UILeadButton>().Button_clink();
        for (int i = 0; i < 240; i++) Frame();
        // Checked after the warm-up, so it also catches a scene that loaded and then moved on to
        // another.
        if (_engine.CurrentScene.Name != Scene) throw new InvalidOperationException($"scene {Scene} did not load");
    }

    [Benchmark(OperationsPerInvoke = 60)]
    public void SixtyFrameSteps()
    {
        for (int i = 0; i < 60; i++) Frame();
    }

    private void Frame()
    {
        _frame++;
        // The pointer stays within x 260 to 1660 and y 140 to 940; the factor 1.3 keeps the two
        // axes out of step, so it sweeps an area and not a single ellipse.
        float t = _frame * 0.01f;
        _engine.Input.BeginFrame(new Vector2(960 + 700 * MathF.Cos(t), 540 + 400 * MathF.Sin(t * 1.3f)), false);
        _engine.Step(1f / 60);
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ElectricianSim.slnx"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found");
    }
}
