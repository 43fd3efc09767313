using System.Text;
using BenchmarkDotNet.Attributes;
using ElectricianSim.Platform;

namespace ElectricianSim.Benchmarks;

/// <summary>A behaviour that points at another object of its scene, as most of the labs' behaviours do.</summary>
public sealed class LoadedPeer : Behaviour
{
    public SceneObject? Peer;
}

/// <summary>
/// Loading a generated scene of N root objects, each with a collider, a text and a behaviour
/// whose reference names the object before it by path, up to its first frame: the time per
/// object stays the same as N doubles.
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBenchmark
{
    private string _assets = "";

    [Params(10_000, 20_000, 40_000, 80_000)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        _assets = Path.Combine(Path.GetTempPath(), "es-load-bench-" + Objects);
        Directory.CreateDirectory(Path.Combine(_assets, "scenes"));
        var text = new StringBuilder("{ \"objects\": [\n");
        for (int i = 0; i < Objects; i++)
        {
            if (i > 0) text.Append(",\n");
            text.Append($"{{ \"name\": \"o{i}\", \"position\": [{i % 97}, {i % 89}, 0], \"components\": {{ ");
            text.Append("\"BoxCollider\": { \"Size\": [1, 1, 0.2] }, ");
            text.Append($"\"TextLabel\": {{ \"Text\": \"{i}\" }}, ");
            text.Append($"\"LoadedPeer\": {{ \"Peer\": \"o{Math.Max(0, i - 1)}\" }} }} }}");
        }
        text.Append("\n] }\n");
        File.WriteAllText(Path.Combine(_assets, "scenes", "Big.scene"), text.ToString());
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_assets, true);

    [Benchmark]
    public int LoadAndStart()
    {
        var engine = new Engine();
        engine.Scenes.Source = new SceneLibrary(_assets, typeof(LoadedPeer).Assembly);
        engine.Scenes.LoadScene("Big");
        engine.Step(1f / 60);
        if (engine.CurrentScene.Name != "Big") throw new InvalidOperationException(engine.Log.Lines[^1]);
        return engine.CurrentScene.RootObjects.Count;
    }
}
