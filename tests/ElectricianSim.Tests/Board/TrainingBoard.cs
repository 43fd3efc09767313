using System.Text.Json;

namespace ElectricianSim.Tests.Board;

/// <summary>
/// A shipped training board under test: its lab scene, the fault selection that opens it, and its
/// fault catalogue beside the scene. The board tests run over <see cref="All"/>, so a third board
/// is covered by adding it here.
/// </summary>
public sealed record TrainingBoard(string Scene, string Selection)
{
    public static readonly TrainingBoard StarDelta = new("HF_XSJ2", "HF_XSJ1");
    public static readonly TrainingBoard ForwardReverse = new("HF_ZFZ2", "HF_ZFZ1");
    public static readonly TrainingBoard[] All = [StarDelta, ForwardReverse];

    public static TrainingBoard Of(string scene) => All.Single(b => b.Scene == scene);

    public string CataloguePath => Path.Combine(RepoPaths.Assets, "scenes", Scene + ".faults.json");

    /// <summary>The catalogue's entries in order.</summary>
    public JsonElement[] Faults() =>
        JsonDocument.Parse(File.ReadAllText(CataloguePath)).RootElement.EnumerateArray().Select(e => e.Clone()).ToArray();

    /// <summary>Every board's scene, for a theory over the boards.</summary>
    public static TheoryData<string> Scenes() => new(All.Select(b => b.Scene));

    /// <summary>Every board's every fault, as (scene, entry), for a theory over both catalogues.</summary>
    public static TheoryData<string, int> Entries()
    {
        var data = new TheoryData<string, int>();
        foreach (var board in All)
            for (int i = 0; i < board.Faults().Length; i++) data.Add(board.Scene, i);
        return data;
    }

    public override string ToString() => Scene;
}
