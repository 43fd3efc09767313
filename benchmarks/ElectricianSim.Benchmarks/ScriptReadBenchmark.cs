using System.Text;
using BenchmarkDotNet.Attributes;
using ElectricianSim.Platform;
using ElectricianSim.Platform.Scripting;

namespace ElectricianSim.Benchmarks;

/// <summary>
/// Playing a script of N MiB of comment lines and a few frames: the script is read a line at a
/// time, so what it takes is the lines' garbage, never the whole file at once.
/// </summary>
[MemoryDiagnoser]
public class ScriptReadBenchmark
{
    private string _path = "";

    [Params(15, 60)]
    public int MiB;

    [GlobalSetup]
    public void Setup()
    {
        _path = Path.Combine(Path.GetTempPath(), $"es-script-bench-{MiB}.script");
        using var file = new StreamWriter(_path, false, new UTF8Encoding(false));
        var comment = "# " + new string('x', 77);
        for (long written = 0; written < MiB * 1024L * 1024; written += comment.Length + 1) file.WriteLine(comment);
        file.WriteLine("step 3");
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_path);

    [Benchmark]
    public int Play() => ScriptRunner.Run(new Engine(), _path, TextWriter.Null);
}
