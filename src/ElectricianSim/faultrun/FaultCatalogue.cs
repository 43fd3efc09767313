using System.Globalization;
using System.Text.Json;
using ElectricianSim.Platform;

namespace ElectricianSim.FaultRun;

/// <summary>
/// The Chinese names of a board lab's faults, read from the lab's fault catalogue beside its scene
/// ("scenes/HF_XSJ2.faults.json" for "HF_XSJ2"): a JSON array of { "entry": i, "name": "…", … }. A
/// catalogue that is missing or cannot be read gives "故障 i" for every fault, with one log line.
/// </summary>
public static class FaultCatalogue
{
    /// <summary>The star-delta catalogue's place in the assets folder.</summary>
    public static readonly string RelativePath = PathOf(XSJQD_GZ.StarDeltaLab);

    /// <summary>The star-delta board's faults 0 to 52: the 39 of the first catalogue, the shorts, welds and open poles after them, then the earth fault, the shorts behind the fuses, the loose joints, the swapped leads and the wrong setting.</summary>
    public const int FaultCount = 53;

    /// <summary>The catalogue of a lab scene, in the assets folder.</summary>
    public static string PathOf(string labScene) => "scenes/" + labScene + ".faults.json";

    public static string FallbackName(int entry) => "故障 " + entry.ToString(CultureInfo.InvariantCulture);

    /// <summary>Names of the star-delta board's faults 0 to <paramref name="count"/> − 1.</summary>
    public static string[] Names(Engine engine, int count = FaultCount) => Names(engine, XSJQD_GZ.StarDeltaLab, count);

    /// <summary>Names of faults 0 to <paramref name="count"/> − 1 of the lab scene's catalogue.</summary>
    public static string[] Names(Engine engine, string labScene, int count)
    {
        string relative = PathOf(labScene);
        var names = new string[count];
        for (int i = 0; i < count; i++) names[i] = FallbackName(i);
        if (engine.Scenes.Source is not SceneLibrary library)
        {
            engine.Log.Debug($"{relative}: no assets folder here; the faults are shown as \"故障 N\"");
            return names;
        }
        var path = Path.Combine(library.AssetsRoot, relative);
        var files = engine.Services;
        if (!files.FileExists(path))
        {
            engine.Log.Debug($"{relative}: not found; the faults are shown as \"故障 N\"");
            return names;
        }
        try
        {
            var text = string.Join("\n", files.ReadLines(path));
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new FormatException("the catalogue is not a JSON array");
            var read = new string?[count];
            foreach (var item in doc.RootElement.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object ||
                    !item.TryGetProperty("entry", out var e) || !e.TryGetInt32(out int entry) ||
                    !item.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String)
                    throw new FormatException("every entry needs a whole-number \"entry\" and a text \"name\"");
                var name = n.GetString()!;
                if (entry >= 0 && entry < count && name.Length > 0) read[entry] = name;
            }
            for (int i = 0; i < count; i++) names[i] = read[i] ?? names[i];
        }
        catch (Exception ex) when (ex is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            engine.Log.Error($"{relative}: cannot read the fault catalogue ({ex.Message}); the faults are shown as \"故障 N\"");
            for (int i = 0; i < count; i++) names[i] = FallbackName(i);
        }
        return names;
    }

    /// <summary>One entry's exam data: the elements it lies in, its smallest range, whether it is a short.</summary>
    public sealed record Entry(int Number, IReadOnlyList<string> Elements, IReadOnlyList<string> Range, bool Short);

    /// <summary>Each catalogue entry's exam data; none where the catalogue cannot be read (a line in the log).</summary>
    public static IReadOnlyList<Entry> Entries(Engine engine) => Entries(engine, XSJQD_GZ.StarDeltaLab);

    /// <summary>Each entry's exam data of the lab scene's catalogue.</summary>
    public static IReadOnlyList<Entry> Entries(Engine engine, string labScene)
    {
        string relative = PathOf(labScene);
        if (engine.Scenes.Source is not SceneLibrary library) return Array.Empty<Entry>();
        var path = Path.Combine(library.AssetsRoot, relative);
        if (!engine.Services.FileExists(path)) return Array.Empty<Entry>();
        try
        {
            using var doc = JsonDocument.Parse(string.Join("\n", engine.Services.ReadLines(path)));
            var list = new List<Entry>();
            foreach (var item in doc.RootElement.EnumerateArray())
            {
                static string[] Texts(JsonElement e, string name) =>
                    e.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray().Select(x => x.GetString() ?? "").ToArray() : Array.Empty<string>();
                list.Add(new Entry(item.GetProperty("entry").GetInt32(), Texts(item, "elements"), Texts(item, "range"),
                    item.TryGetProperty("short", out var sh) && sh.ValueKind == JsonValueKind.True));
            }
            return list;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or IOException or UnauthorizedAccessException)
        {
            engine.Log.Error($"{relative}: cannot read the fault ranges ({ex.Message}); the exam scores every range as missed");
            return Array.Empty<Entry>();
        }
    }
}
