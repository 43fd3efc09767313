using System.Numerics;
using System.Text.Json;
using ElectricianSim.Platform;

namespace ElectricianSim.FaultRun;

/// <summary>
/// Where each element of a board stands on the circuit diagram's picture (pixels of the 1400 ×
/// 900 picture, y down), as tools/pictures/diagram_elements.py wrote it from the diagram's own
/// layout ("scenes/HF_XSJ2.diagram.json" for "HF_XSJ2"): a symbol's box, or a wire's drawn runs. The marking tool and the printed sheet read it.
/// </summary>
public static class DiagramElements
{
    /// <summary>The diagram's elements of a lab scene, in the assets folder.</summary>
    public static string PathOf(string labScene) => "scenes/" + labScene + ".diagram.json";

    /// <summary>The picture's size in its own pixels.</summary>
    public static readonly Vector2 PictureSize = new(1400, 900);

    /// <param name="Box">Left, top, right, bottom of a symbol; zero for a wire.</param>
    /// <param name="Runs">A wire's polylines; none for a symbol.</param>
    public sealed record Element(string Id, string Kind, string Name, Vector4 Box, Vector2[][] Runs);

    /// <summary>The current lab's elements, or none (with one line in the log) where the file is missing or cannot be read.</summary>
    public static IReadOnlyList<Element> Load(Engine engine)
    {
        string relative = PathOf(engine.CurrentScene.Name);
        if (engine.Scenes.Source is not SceneLibrary library) return Array.Empty<Element>();
        var path = Path.Combine(library.AssetsRoot, relative);
        if (!engine.Services.FileExists(path))
        {
            engine.Log.Error($"{relative}: not found; the fault range cannot be marked");
            return Array.Empty<Element>();
        }
        try
        {
            using var doc = JsonDocument.Parse(string.Join("\n", engine.Services.ReadLines(path)));
            var list = new List<Element>();
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                var box = Vector4.Zero;
                if (e.TryGetProperty("box", out var b))
                {
                    var v = b.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                    box = new Vector4(v[0], v[1], v[2], v[3]);
                }
                var runs = e.TryGetProperty("runs", out var r)
                    ? r.EnumerateArray().Select(run => run.EnumerateArray().Select(p => new Vector2(p[0].GetSingle(), p[1].GetSingle())).ToArray()).ToArray()
                    : Array.Empty<Vector2[]>();
                list.Add(new Element(e.GetProperty("id").GetString()!, e.GetProperty("kind").GetString()!,
                    e.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "", box, runs));
            }
            return list;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException or IOException or IndexOutOfRangeException or FormatException)
        {
            engine.Log.Error($"{relative}: cannot read the diagram's elements ({ex.Message}); the fault range cannot be marked");
            return Array.Empty<Element>();
        }
    }
}
