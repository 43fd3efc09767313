using System.Numerics;
using System.Text.Json;
using ElectricianSim.FaultRun;
using ElectricianSim.Platform;
using ElectricianSim.Tests.Board;

namespace ElectricianSim.Tests.FaultRun;

/// <summary>
/// The exam's scoring on the shipped board with the default sheet, driven as a trainee drives it:
/// the fault range marked on the diagram with the tool, readings taken, parts dragged out of the
/// box, the run ended. Each case is a row of the instructors' table with the number the sheet gives.
/// </summary>
public class ExamModeTests
{
    private static readonly Dictionary<string, string> Exam = new() { ["scoring"] = "exam" };

    private static readonly JsonElement[] Catalogue =
        JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoPaths.Assets, "scenes", "HF_XSJ2.faults.json"))).RootElement.EnumerateArray().ToArray();

    private static string[] Range(int entry) => Catalogue[entry].GetProperty("range").EnumerateArray().Select(e => e.GetString()!).ToArray();

    public static TheoryData<string, int[], string, int> Rows() => new()
    {
        // What the trainee does (marks the smallest range first unless "nomark"), the faults, the sheet's items, the score.
        { "", [19], "not-found", 65 },                                            // nothing done: the fault's whole share
        { "nomark", [19], "range-missed not-found", 50 },
        { "repair", [19], "not-found", 65 },                                      // a guessed repair finds nothing
        { "sound sound sound repair", [19], "sound-part sound-part sound-part not-found", 35 },
        { "find sound sound sound repair", [19], "sound-part sound-part sound-part", 70 },
        { "find on repair sound sound off", [19], "live live sound-part live sound-part", 20 },
        { "burn burn find repair", [19], "meter meter", 80 },
        { "find", [19], "not-repaired", 75 },                                     // found, left in
        { "find repair", [13, 19], "not-found", 65 },                             // only 19 measured
        { "find13 repair", [13, 19], "not-found", 65 },                           // only 13 measured: the same
        { "wide find repair", [19], "range-wide", 95 },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_row_of_the_table_scores_as_the_sheet_says(string actions, int[] faults, string items, int score)
    {
        var run = new BoardRun(faults[0], Exam, faults.Skip(1).ToArray());
        Assert.True(run.Score.KaoHe);
        var steps = actions.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        if (!steps.Contains("nomark")) Mark(run, faults.SelectMany(Range).Concat(steps.Contains("wide") ? ["38"] : []).Distinct().ToArray());
        foreach (var step in steps)
        {
            switch (step)
            {
                case "find": Find(run, faults[^1]); break;
                case "find13": Find(run, 13); break;
                case "burn":
                    run.Measure("L1", "L2");
                    Assert.True(run.Lab.Controller.BreakBiao);
                    run.Lab.Controller.Button_reBiao();
                    run.Lab.Step(2);
                    break;
                case "sound": run.Replace("SB", run.Lab.Id("SB2")); break;
                case "on": case "off": run.Lab.MainSwitch(); break;
                case "repair":
                    foreach (int f in faults)
                    {
                        var id = Catalogue[f].GetProperty("id").GetString()!;
                        var cubes = run.Faulty(id).ToList();
                        if (cubes.Count == 0) continue;
                        var (part, device) = run.RepairFor(cubes);
                        run.Replace(part, device);
                    }
                    break;
            }
        }
        run.EndRun();
        var exam = run.Score.Result!.Exam!;
        Assert.Equal(items, string.Join(" ", exam.Items.Select(i => i.Kind)));
        Assert.Equal(score, run.Score.DeFen);
        Assert.Equal(score, run.Score.Result.Score);
        Assert.Contains("考核评分", run.Text("Fen/JieGuo/Ban/Label"));
        Assert.Equal(0, run.Engine.Log.ErrorCount);
    }

    /// <summary>Finds the fault by the resistance method, the first reading that shows it, with a terminal opened and closed again where needed.</summary>
    private static void Find(BoardRun run, int entry)
    {
        var e = Catalogue[entry];
        var pair = e.GetProperty("measure").EnumerateArray().Select(m => m.GetString()![1..]).ToArray();
        string? hold = e.TryGetProperty("hold", out var h) ? h.GetString() : null;
        var way = FaultFoundBothWaysTests.FindWay(entry, pair, hold, volts: false)!;
        if (way.Opened != null) run.Screw(way.Opened);
        run.Measure(way.Black, way.Red, hold);
        if (way.Opened != null) run.Screw(way.Opened);
    }

    /// <summary>Opens the diagram, turns on "标故障范围" and clicks each element where the diagram draws it.</summary>
    internal static void Mark(BoardRun run, string[] elements)
    {
        run.ClickUi("Canvas/Table/Lan/DianLuTu");
        run.ClickUi("Canvas/Table/DianLuTuBan/BiaoFanWei");
        var picture = run.Lab.Obj("Canvas/Table/DianLuTuBan/TuPian").Require<RectTransform>().ScreenRect;
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoPaths.Assets, "scenes", "HF_XSJ2.diagram.json")));
        foreach (var id in elements)
        {
            var e = doc.RootElement.EnumerateArray().First(x => x.GetProperty("id").GetString() == id);
            Vector2 at;
            if (e.TryGetProperty("box", out var b))
            {
                var v = b.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                at = new Vector2((v[0] + v[2]) / 2, (v[1] + v[3]) / 2);
            }
            else
            {
                // The middle of the wire's longest drawn piece: pieces a shorter wire shares go to that wire.
                var pts = e.GetProperty("runs")[0].EnumerateArray().Select(p => new Vector2(p[0].GetSingle(), p[1].GetSingle())).ToArray();
                var (a, z) = pts.Zip(pts.Skip(1)).MaxBy(s => Vector2.Distance(s.First, s.Second));
                at = (a + z) / 2;
            }
            var screen = new Vector2(picture.X + at.X / 1400f * picture.Width, picture.Y + (1 - at.Y / 900f) * picture.Height);
            Click(run, screen);
        }
        Assert.Equal(elements.Order(), run.Score.Object.Require<ExamRun>().Marks.Order());
        run.ClickUi("Canvas/Table/DianLuTuBan/GuanBi");
    }

    private static void Click(BoardRun run, Vector2 at)
    {
        foreach (bool held in new[] { false, true, false })
        {
            run.Engine.Input.BeginFrame(at, held);
            run.Engine.Step(BoardLab.Frame);
        }
    }
}
