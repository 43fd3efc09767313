using System.Numerics;
using System.Text.Json;
using ElectricianSim.Devices;
using ElectricianSim.FaultRun;
using ElectricianSim.Platform;
using ElectricianSim.Tests.Board;

namespace ElectricianSim.Tests.FaultRun;

/// <summary>
/// The exam's scoring on the shipped boards with the default sheet, driven as a trainee drives it:
/// the fault range marked on the diagram with the tool, readings taken, parts dragged out of the
/// box, the run ended. Each case is a row of the instructors' table with the number the sheet gives
/// (the star-delta board's every row, the forward-reverse board's rows on its own faults).
/// </summary>
public class ExamModeTests
{
    private static readonly Dictionary<string, string> Exam = new() { ["scoring"] = "exam" };

    private static readonly string StarDelta = TrainingBoard.StarDelta.Scene, ForwardReverse = TrainingBoard.ForwardReverse.Scene;

    private static readonly Dictionary<string, JsonElement[]> Catalogues =
        TrainingBoard.All.ToDictionary(b => b.Scene, b => b.Faults());

    private static JsonElement[] Catalogue => Catalogues[StarDelta];

    private static string[] Range(int entry) => Range(StarDelta, entry);

    private static string[] Range(string scene, int entry) => Catalogues[scene][entry].GetProperty("range").EnumerateArray().Select(e => e.GetString()!).ToArray();

    // An element outside every smallest range the rows mark, to mark a range too wide: wire 1 of each board.
    private static readonly Dictionary<string, string> Beyond = new() { [StarDelta] = "38", [ForwardReverse] = "37" };

    private static JsonDocument Diagram(string scene) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoPaths.Assets, "scenes", scene + ".diagram.json")));

    public static TheoryData<string, int[], string, int> Rows() => new()
    {
        // What the trainee does (marks the smallest range first unless "nomark"), the faults, the sheet's items, the score.
        { "", [19], "not-found", 65 },                                            // nothing done: the fault's whole share
        { "nomark", [19], "range-missed not-found", 50 },
        // A range marked elsewhere (wire 38 alone, outside KM's coil and its circuit): it misses the fault.
        { "elsewhere find repair", [19], "range-missed", 85 },
        { "repair", [19], "not-found", 65 },                                      // a guessed repair finds nothing
        { "sound sound sound repair", [19], "sound-part sound-part sound-part not-found", 35 },
        { "find sound sound sound repair", [19], "sound-part sound-part sound-part", 70 },
        { "find on repair sound sound off", [19], "live live sound-part live sound-part", 20 },
        { "burn burn find repair", [19], "meter meter", 80 },
        { "find", [19], "not-repaired", 75 },                                     // found, left in
        { "find repair", [13, 19], "not-found", 65 },                             // only 19 measured
        { "find13 repair", [13, 19], "not-found", 65 },                           // only 13 measured: the same
        { "wide find repair", [19], "range-wide", 95 },
        // QS on then off, and a part replaced before the supply side was shown dead: −5 once.
        { "on off sound sound find repair", [19], "not-verified-dead sound-part sound-part", 75 },
        // Shown dead first: a settled 0 V on AC 1000 V across QS's outgoing 2 and 4.
        { "on off dead sound find repair", [19], "sound-part", 90 },
        // 0 V across one fuse shows nothing: its two ends read 0 V with the supply on as well.
        { "on off acrossfuse sound find repair", [19], "not-verified-dead sound-part", 85 },
        // Shown dead by the test pen: its neon dark on QS's outgoing 2.
        { "on off pen sound find repair", [19], "sound-part", 90 },
        // The insulation tester cranked with its clips on L1 and PE while QS is on: a wrong use.
        { "on tester off dead find repair", [19], "meter", 90 },
        // A terminal opened and left open at the end is a new fault.
        { "open find repair", [19], "new-fault", 60 },
        // Fault 42, Ω across KMY 1-2 without KMY held: ∞ as across a sound pole, nothing found.
        { "pole42 repair", [42], "not-found", 65 },
    };

    // The rows, a board each, shared among three classes that run side by side.
    public abstract class Table
    {
        [Theory]
        [SharedMemberData(nameof(Rows), typeof(ExamModeTests))]
        public void A_row_of_the_table_scores_as_the_sheet_says(string actions, int[] faults, string items, int score) =>
            ExamModeTests.A_row_of_the_table_scores_as_the_sheet_says(StarDelta, actions, faults, items, score);
    }

    public sealed class Rows0 : Table;
    public sealed class Rows1 : Table;
    public sealed class Rows2 : Table;

    public static TheoryData<string, int[], string, int> ForwardReverseRows() => new()
    {
        { "", [19], "not-found", 65 },                                            // KM1's coil open, nothing done
        { "nomark find repair", [19], "range-missed", 85 },
        { "find repair", [19], "", 100 },
        { "wide find repair", [19], "range-wide", 95 },
        { "find sound repair", [19], "sound-part", 90 },
        // The shorted interlock KM1 21-22 and the welded SB3 break contact, found with the device held in.
        { "find repair", [42], "", 100 },
        { "find repair", [40], "", 100 },
        { "find12 repair", [12, 19], "not-found", 65 },                           // only SB1's contact measured
    };

    [Theory]
    [MemberData(nameof(ForwardReverseRows))]
    public void A_row_of_the_table_scores_as_the_sheet_says_on_the_forward_reverse_board(string actions, int[] faults, string items, int score) =>
        A_row_of_the_table_scores_as_the_sheet_says(ForwardReverse, actions, faults, items, score);

    private static void A_row_of_the_table_scores_as_the_sheet_says(string scene, string actions, int[] faults, string items, int score)
    {
        var run = new BoardRun(scene, faults[0], Exam, faults.Skip(1).ToArray());
        Assert.True(run.Score.KaoHe);
        var steps = actions.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        if (steps.Contains("elsewhere")) Mark(run, [Beyond[scene]]);
        else if (!steps.Contains("nomark")) Mark(run, faults.SelectMany(f => Range(scene, f)).Concat(steps.Contains("wide") ? [Beyond[scene]] : []).Distinct().ToArray());
        foreach (var step in steps)
        {
            switch (step)
            {
                case "find": Find(run, faults[^1]); break;
                case "find13": Find(run, 13); break;
                case "find12": Find(run, 12); break;
                case "burn":
                    run.Measure("L1", "L2");
                    Assert.True(run.Lab.Controller.BreakBiao);
                    run.Lab.Controller.Button_reBiao();
                    run.Lab.Step(2);
                    break;
                case "sound": run.Replace("SB", run.Lab.Id("SB2")); break;
                case "on": case "off": run.Lab.MainSwitch(); break;
                case "dead": ZeroVolts(run, "QS.2", "QS.4", "QS:2 — QS:4"); break;
                case "acrossfuse": ZeroVolts(run, "FU1.L1.1", "FU1.L1.2", "FU1(L1):1 — FU1(L1):2"); break;
                case "pen":
                    InstrumentTests.Pen(run.Lab);
                    run.Lab.PointAtWorld(run.Lab.Id("QS.2").Position);
                    run.Lab.Hold(true);
                    run.Lab.Step(2);
                    Assert.False(run.Lab.Obj("YanDianBi").Require<TestPen>().Lit);
                    run.Lab.Hold(false);
                    PutAway(run);
                    break;
                case "tester":
                    InstrumentTests.Tester(run.Lab, "L1", "PE");
                    run.Lab.HeldKey = "Y";
                    run.Lab.Seconds(2f);
                    run.Lab.HeldKey = null;
                    PutAway(run);
                    break;
                case "open": run.Screw("SB2.14"); break;
                case "pole42": run.Measure("KMY.1", "KMY.2"); break;
                case "repair":
                    foreach (int f in faults)
                    {
                        var id = Catalogues[scene][f].GetProperty("id").GetString()!;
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
        run.ClickUi("Fen/JieGuo/Ban/PingFen");
        Assert.Equal(score, run.Score.DeFen);
        Assert.Equal("得分：" + score + " / 100", run.Text("Fen/JieGuo/Ban/DeFen"));
        Assert.Equal(0, run.Engine.Log.ErrorCount);
    }

    /// <summary>The bare hand taken from the tool box again, and the box closed.</summary>
    private static void PutAway(BoardRun run)
    {
        run.Lab.PickTool("ShouZhang");
        run.Lab.Click(run.Lab.Obj("Canvas/Table/GongJuXiang/ShouQi"));
    }

    /// <summary>AC 1000 V, the probes dragged onto two points, left to settle: the log's last reading is 0 V across them.</summary>
    private static void ZeroVolts(BoardRun run, string black, string red, string points)
    {
        run.Dial(1);
        run.DragProbe("probe_black", black);
        run.DragProbe("probe_red", red);
        run.Lab.Seconds(1.5f);
        Assert.Equal("交流电压 1000 V | " + points + " | 断电 | 0 V", run.Score.Object.Require<MeasurementLog>().Entries[^1].ToString());
    }

    /// <summary>Finds the fault by the resistance method, the first reading that shows it, with a terminal opened and closed again where needed.</summary>
    private static void Find(BoardRun run, int entry)
    {
        string scene = run.Engine.CurrentScene.Name;
        var e = Catalogues[scene][entry];
        var pair = e.GetProperty("measure").EnumerateArray().Select(m => m.GetString()![1..]).ToArray();
        string? hold = e.TryGetProperty("hold", out var h) ? h.GetString() : null;
        var way = FaultFoundBothWaysTests.FindWay(scene, entry, pair, hold, volts: false)!;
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
        using var doc = Diagram(run.Engine.CurrentScene.Name);
        foreach (var id in elements)
        {
            var e = doc.RootElement.EnumerateArray().First(x => x.GetProperty("id").GetString() == id);
            var marks = run.Lab.Obj("Canvas/Table/DianLuTuBan").Require<FaultRangeMarks>();
            var at = ClickPoint(e, marks);
            var screen = new Vector2(picture.X + at.X / 1400f * picture.Width, picture.Y + (1 - at.Y / 900f) * picture.Height);
            // On a run shared with shorter wires, each click marks the next of them.
            for (int i = 0; i < 5 && !run.Score.Object.Require<ExamRun>().Marks.Contains(id); i++) Click(run, screen);
        }
        Assert.Equal(elements.Order(), run.Score.Object.Require<ExamRun>().Marks.Order());
        run.ClickUi("Canvas/Table/DianLuTuBan/GuanBi");
    }

    /// <summary>
    /// Where a trainee clicks an element: a symbol's middle, or along a wire's drawn runs the first
    /// point that the tool gives to this wire (a piece a shorter wire shares goes to that one).
    /// </summary>
    private static Vector2 ClickPoint(JsonElement e, FaultRangeMarks? marks = null)
    {
        if (e.TryGetProperty("box", out var b))
        {
            var v = b.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            return new Vector2((v[0] + v[2]) / 2, (v[1] + v[3]) / 2);
        }
        var id = e.GetProperty("id").GetString();
        var pieces = e.GetProperty("runs").EnumerateArray().SelectMany(r =>
        {
            var pts = r.EnumerateArray().Select(p => new Vector2(p[0].GetSingle(), p[1].GetSingle())).ToArray();
            return pts.Zip(pts.Skip(1));
        }).ToArray();
        foreach (var (a, z) in pieces)
            for (int k = 1; k < 20; k++)
            {
                var p = Vector2.Lerp(a, z, (k % 2 == 1 ? 10 + k / 2 : 10 - k / 2) / 20f);   // from the middle out
                if (marks == null || marks.ElementAt(p) == id) return p;
            }
        // No piece of its own: a point where it runs with the fewest others.
        return pieces.SelectMany(s => Enumerable.Range(1, 19).Select(k => Vector2.Lerp(s.First, s.Second, k / 20f)))
            .Where(p => marks!.ElementsAt(p).Contains(id!)).MinBy(p => marks!.ElementsAt(p).IndexOf(id!));
    }

    private static void Click(BoardRun run, Vector2 at)
    {
        foreach (bool held in new[] { false, true, false })
        {
            run.Engine.Input.BeginFrame(at, held);
            run.Engine.Step(BoardLab.Frame);
        }
    }

    /// <summary>A careless run's many deductions fit the result panel: those of a kind share a line.</summary>
    [Fact]
    public void A_careless_runs_deductions_share_lines_on_the_panel()
    {
        var run = new BoardRun(19, Exam);
        run.Lab.MainSwitch();
        for (int i = 0; i < 5; i++) run.Replace("SB", run.Lab.Id("SB2"));
        run.EndRun();
        Assert.Equal(12, run.Score.Result!.Exam!.Items.Count);    // five live, five sound, the range, not found
        var label = run.Lab.Obj("Fen/JieGuo/Ban/Label").Require<TextLabel>();
        Assert.Contains("− 100  带电更换元器件 ×5：SB2（", label.Text);
        Assert.Contains("− 50  更换未损坏元器件 ×5：SB2（", label.Text);
        Assert.Contains(label.FontSize, ExamPanelLines.FontSizes);
    }

    /// <summary>
    /// A run of many faults (a manual choice) lists them inside their box on the panel: smaller,
    /// and past what fits the sheet is named; in practice and in the exam, where the ranges' line follows.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Many_faults_are_listed_inside_their_box(bool exam)
    {
        int[] faults = [8, 13, 19, 31, 42, 45];
        var run = new BoardRun(faults[0], exam ? Exam : null, faults[1..]);
        run.EndRun();
        var o = run.Lab.Obj("Fen/JieGuo/Ban/GuZhangLieBiao");
        var label = o.Require<TextLabel>();
        var lines = label.Text.TrimEnd('\n').Split('\n');
        Assert.Contains(label.FontSize, XSJQD_Fen.FaultLineSizes);
        Assert.True(lines.Length * label.FontSize * PanelText.LineSpacing <= o.Require<RectTransform>().SizeDelta.Y, label.Text);
        Assert.Contains(Catalogue[8].GetProperty("name").GetString()!, lines[0]);
        Assert.EndsWith("见打印的评分表", lines[^1]);
    }

    /// <summary>Which two points a 0 V reading shows the board dead across, once QS is off.</summary>
    [Theory]
    [InlineData("QS:2", "QS:4", true)]              // two lines behind QS
    [InlineData("FU2(L3):2", "N排:N", true)]       // a line and the neutral
    [InlineData("FU1(L3):1", "FU2(L2):1", true)]
    [InlineData("FU1(L1):1", "FU1(L1):2", false)]   // across one fuse: 0 V live or dead
    [InlineData("QS:2", "FU1(L1):1", false)]        // the two ends of wire L11
    [InlineData("XT:L1", "XT:L2", false)]           // ahead of QS: live whatever QS does
    [InlineData("XT:N", "N排:N", false)]
    [InlineData("QS:2", "KM:A1", false)]
    public void A_dead_check_is_a_reading_across_two_lines_behind_the_switch(string black, string red, bool across) =>
        Assert.Equal(across, ExamRun.AcrossTheSupply(new Measurement(1, 0, "交流电压 1000 V", black, red, false, "0 V", true)));

    /// <summary>
    /// The exam's clock under "查看成绩" covers none of what a first-time trainee must press: the
    /// hint's "知道了" beside it, and on the open diagram "标故障范围" and "关闭".
    /// </summary>
    [Fact]
    public void The_exam_clock_stands_clear_of_the_first_time_hint_and_the_diagram_buttons()
    {
        var run = new BoardRun(19, Exam);
        ScreenRect At(string path) => run.Lab.Obj(path).Require<RectTransform>().ScreenRect;
        var clock = At("Fen/KaoHe");
        Assert.True(run.Lab.Obj("Fen/KaoHe").ActiveInHierarchy);
        foreach (var path in new[] { "Canvas/Table/TiShi", "Canvas/Table/TiShi/ZhiDaoLe", "Canvas/Table/DianLuTuBan/BiaoFanWei", "Canvas/Table/DianLuTuBan/GuanBi", "Fen/ChaKan" })
            Assert.False(Overlap(clock, At(path)), path + " lies under the exam's clock");
        Assert.False(Overlap(At("Canvas/Table/DianLuTuBan/BiaoFanWei"), At("Canvas/Table/DianLuTuBan/GuanBi")));
    }

    private static bool Overlap(ScreenRect a, ScreenRect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>Marking ends with the first replacement: a click on the diagram after it marks nothing and says why.</summary>
    [Fact]
    public void Marks_are_refused_once_a_part_has_been_replaced()
    {
        var run = new BoardRun(19, Exam);
        run.Replace("SB", run.Lab.Id("SB2"));
        var exam = run.Score.Object.Require<ExamRun>();
        Assert.True(exam.MarksClosed);
        run.ClickUi("Canvas/Table/Lan/DianLuTu");
        run.ClickUi("Canvas/Table/DianLuTuBan/BiaoFanWei");
        Assert.Equal("故障范围已锁定", run.Text("Canvas/Table/DianLuTuBan/BiaoFanWei/WenZi"));
        var picture = run.Lab.Obj("Canvas/Table/DianLuTuBan/TuPian").Require<RectTransform>().ScreenRect;
        Click(run, new Vector2(picture.X + 730f / 1400 * picture.Width, picture.Y + (1 - 730f / 900) * picture.Height));   // KM's coil
        Assert.Empty(exam.Marks);
        Assert.Contains("不能再标故障范围", run.Text("Fen/TongZhi/WenZi"));
    }

    /// <summary>
    /// The clock, stepped: six minutes over the 30 cost two started steps of five (−10); the board
    /// shows the time left and then the time over; at the limit and its 15 minutes' grace the run
    /// ends itself.
    /// </summary>
    [Fact]
    public void Six_minutes_over_the_limit_cost_two_steps_and_the_run_ends_itself_after_the_grace()
    {
        var run = new BoardRun(19, Exam);
        Mark(run, Range(19));
        Find(run, 19);
        var (part, device) = run.RepairFor(run.Faulty("266").ToList());
        run.Replace(part, device);
        Assert.StartsWith("考核模式 剩余 2", run.Text("Fen/KaoHe"));
        run.Lab.Seconds(36 * 60 - 20 - (float)run.Score.Object.Require<ExamRun>().Elapsed);
        Assert.StartsWith("考核模式 已超时 05:", run.Text("Fen/KaoHe"));
        run.Lab.Seconds(40);
        run.EndRun();
        var items = run.Score.Result!.Exam!.Items;
        Assert.Equal("overtime", Assert.Single(items).Kind);
        Assert.Equal(10, items[0].Points);
        Assert.Equal(90, run.Score.DeFen);
        // The panel's time and the sheet's agree to the second.
        var clock = ExamRun.Clock(run.Score.Result.Seconds);
        Assert.Contains("用时 " + clock, run.Text("Fen/JieGuo/Ban/Label"));
        Assert.StartsWith("用时 " + int.Parse(clock[..2]) + " 分 " + int.Parse(clock[3..]) + " 秒", run.Text("Fen/JieGuo/Ban/YongShi"));
    }

    /// <summary>Nothing done: at the limit and its 15 minutes' grace the run ends itself, and is recorded.</summary>
    public sealed class TimeUp
    {
        [Fact]
        public void At_the_limit_and_its_grace_the_run_ends_itself()
        {
            var run = new BoardRun(19, Exam);
            // The board opened about 9 s before: 20 s short of the 45 minutes, then 30 s on.
            run.Lab.Seconds(45 * 60 - 30);
            Assert.False(run.Score.isJieShu);
            Assert.StartsWith("考核模式 已超时 14:", run.Text("Fen/KaoHe"));
            run.Lab.Seconds(30);
            Assert.True(run.Score.isJieShu);
            Assert.Single(run.Calls("chengji"));
            Assert.Equal(0, run.Engine.Log.ErrorCount);
        }
    }

    /// <summary>
    /// Every element of the diagram can be marked by clicking it: a symbol's middle, or a point on
    /// a wire's run that reaches it (on the common return's bus, behind the shorter wires there).
    /// </summary>
    [Theory]
    [MemberData(nameof(TrainingBoard.Scenes), MemberType = typeof(TrainingBoard))]
    public void A_click_on_each_element_of_the_diagram_takes_that_element(string scene)
    {
        var run = new BoardRun(scene, null, Exam);
        run.ClickUi("Canvas/Table/Lan/DianLuTu");
        var marks = run.Lab.Obj("Canvas/Table/DianLuTuBan").Require<FaultRangeMarks>();
        using var doc = Diagram(scene);
        var wrong = doc.RootElement.EnumerateArray().Select(e => (Id: e.GetProperty("id").GetString()!, At: ClickPoint(e, marks)))
            .Where(x => !marks.ElementsAt(x.At).Contains(x.Id)).Select(x => x.Id + "→" + string.Join("/", marks.ElementsAt(x.At))).ToList();
        Assert.Empty(wrong);
    }

    /// <summary>Practice mode, fault 42: Ω across KMY 1-2 without KMY held reads ∞ as across a sound pole; repaired, it scores as repaired unmeasured.</summary>
    [Fact]
    public void In_practice_a_reading_that_cannot_show_the_fault_is_no_measurement()
    {
        var run = new BoardRun(42);
        Assert.False(run.Score.KaoHe);
        run.Measure("KMY.1", "KMY.2");
        Assert.Equal("电阻 ×10 | KMY:1 — KMY:2 | 断电 | ∞", run.Score.Object.Require<MeasurementLog>().Entries[^1].ToString());
        var (part, device) = run.RepairFor(run.Faulty("279").ToList());
        run.Replace(part, device);
        run.Lab.Seconds(1.2f);
        run.EndRun();
        run.ClickUi("Fen/JieGuo/Ban/PingFen");
        Assert.Equal("未测量故障元器件\n故障已排除\n", run.Text("Fen/JieGuo/Ban/Label"));
        Assert.Equal(80, run.Score.DeFen);
        // Practice writes its sheet when asked for, with the practice score's lines.
        Assert.Null(run.Score.SheetPath);
        run.ClickUi("Fen/JieGuo/Ban/DaYin");
        Assert.True(File.Exists(run.Score.SheetPath), run.Score.SheetPath);
        if (Tool("pdftotext") is { } pdftotext)
            Assert.Contains("未测量故障元器件", Run(pdftotext, "-layout " + Quote(run.Score.SheetPath!) + " -"));
    }

    /// <summary>
    /// "打印评分表" writes the sheet as a PDF in the data folder with the font embedded: the trainee,
    /// the fault, each deduction, the marks, the log and the signature line are in its text, and
    /// of the font only the glyphs it draws.
    /// </summary>
    [Fact]
    public void The_printed_sheet_is_a_pdf_in_the_data_folder_with_its_font_embedded()
    {
        var run = new BoardRun(19, Exam);
        Mark(run, Range(19).Append("45").ToArray());
        Find(run, 19);
        run.Replace("SB", run.Lab.Id("SB2"));
        run.EndRun();
        run.ClickUi("Fen/JieGuo/Ban/DaYin");
        var path = run.Score.SheetPath!;
        Assert.True(File.Exists(path), path);
        Assert.Equal(run.Engine.Services.DataFolder, Path.GetDirectoryName(path));
        Assert.StartsWith("%PDF", File.ReadAllText(path)[..4]);
        Assert.Contains("评分表已保存", run.Text("Fen/TongZhi/WenZi"));
        if (Tool("pdftotext") is { } pdftotext)
        {
            string text = Run(pdftotext, "-layout " + Quote(path) + " -");
            foreach (var part in new[] { "星三角启动电路故障排查评分表（考核）", ElectricianSim.FaultRun.RunTrainee.AnonymousName, "KM线圈断路（烧毁）", "更换未损坏元器件：SB2", "故障范围不是最小范围", "测量记录", "考评员签字" })
                Assert.Contains(part, text);
        }
        if (Tool("pdffonts") is { } pdffonts)
        {
            var fonts = Run(pdffonts, Quote(path)).Split('\n').Skip(2).Where(l => l.Trim().Length > 0).ToList();
            Assert.NotEmpty(fonts);
            // Embedded as the TrueType font it is, and as a subset: only the glyphs the sheet draws.
            Assert.All(fonts, l => Assert.Matches(@"CID TrueType\s+Identity-H\s+yes\s+yes\s+yes", l));
        }
        // The whole font is 2 MB; the sheet with its diagram's picture holds a few hundred glyphs of it.
        Assert.True(new FileInfo(path).Length < 512 * 1024, new FileInfo(path).Length + " bytes");
        // It names the trainee and their score: the user's alone, as every file of the data folder.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal(0, run.Engine.Log.ErrorCount);
    }

    /// <summary>
    /// The forward-reverse board's exam: its result panel shows the range on its own diagram, and
    /// its printed sheet carries its own title and fault.
    /// </summary>
    [Fact]
    public void The_forward_reverse_board_scores_its_exam_on_its_own_diagram_and_sheet()
    {
        var run = new BoardRun(ForwardReverse, 19, Exam);
        Mark(run, Range(ForwardReverse, 19));
        Find(run, 19);
        var (part, device) = run.RepairFor(run.Faulty("263").ToList());
        run.Replace(part, device);
        run.EndRun();
        Assert.Equal(100, run.Score.DeFen);
        Assert.True(run.Lab.Obj("Fen/JieGuo/Ban/FanWeiTu").ActiveInHierarchy);
        Assert.Equal("ZFZ_DianLuTu", run.Lab.Obj("Fen/JieGuo/Ban/FanWeiTu/TuPian").Require<UiImage>().Picture?.Name);
        Assert.Equal("ZFZ_DianLuTu", run.Lab.Obj("Canvas/Table/DianLuTuBan").Require<FaultRangeMarks>().PictureName);
        run.ClickUi("Fen/JieGuo/Ban/DaYin");
        var path = run.Score.SheetPath!;
        Assert.True(File.Exists(path), path);
        if (Tool("pdftotext") is { } pdftotext)
        {
            string text = Run(pdftotext, "-layout " + Quote(path) + " -");
            Assert.Contains("正反转控制电路故障排查评分表（考核）", text);
            Assert.Contains("KM1线圈断路（烧毁）", text);
        }
        Assert.Equal(0, run.Engine.Log.ErrorCount);
    }

    private static string Quote(string s) => "\"" + s + "\"";

    private static string? Tool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    private static string Run(string tool, string arguments)
    {
        var start = new System.Diagnostics.ProcessStartInfo(tool, arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = System.Diagnostics.Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    /// <summary>
    /// Where the settings let the trainee choose, the selection shows the choice; switched to the
    /// exam, a random draw takes the sheet's two faults and the lab scores as the exam, with its
    /// clock on the board. Without the setting the choice stays hidden.
    /// </summary>
    [Fact]
    public void The_selection_offers_the_exam_where_the_settings_allow_and_draws_its_faults()
    {
        var hidden = new SelectionScreen();
        Assert.False(hidden.Object("Canvas/XuanZe/KaoHe").ActiveSelf);
        Assert.Equal(["随机 1 个故障", "随机 2 个故障", "随机 3 个故障"], RandomButtons(hidden));

        // Where the school sets the exam, the random buttons say what a draw takes.
        Assert.Equal(["考核：随机 2 个故障"], RandomButtons(new SelectionScreen(settings: Exam)));

        var screen = new SelectionScreen(settings: new Dictionary<string, string> { ["scoringChoice"] = "true" });
        Assert.True(screen.Object("Canvas/XuanZe/KaoHe").ActiveSelf);
        Assert.Equal("考核模式：关（练习）", screen.Object("Canvas/XuanZe/KaoHe/WenZi").Require<TextLabel>().Text);
        screen.Click("Canvas/XuanZe/KaoHe");
        Assert.Equal("考核模式：开（随机 2 个故障）", screen.Object("Canvas/XuanZe/KaoHe/WenZi").Require<TextLabel>().Text);
        Assert.Equal(["考核：随机 2 个故障"], RandomButtons(screen));
        screen.Click("Canvas/XuanZe/KaoHe");
        Assert.Equal(["随机 1 个故障", "随机 2 个故障", "随机 3 个故障"], RandomButtons(screen));
        screen.Click("Canvas/XuanZe/KaoHe");
        screen.Click("Canvas/XuanZe/SuiJi1");
        Assert.Equal(2, SelectionScreen.Chosen(screen.FaultList!).Length);
        screen.RunUntilScene("HF_XSJ2");
        screen.Step(30);
        var score = screen.Engine.Find("Fen")!.Require<XSJQD_Fen>();
        Assert.True(score.KaoHe);
        Assert.True(screen.Engine.Find("Fen/KaoHe")!.ActiveSelf);
    }

    // The random-draw buttons shown on the selection, by what they say.
    private static string[] RandomButtons(SelectionScreen screen) =>
        new[] { "SuiJi1", "SuiJi2", "SuiJi3" }.Select(n => screen.Object("Canvas/XuanZe/" + n))
            .Where(b => b.ActiveInHierarchy).Select(b => b.Child("WenZi")!.Require<TextLabel>().Text).ToArray();
}
