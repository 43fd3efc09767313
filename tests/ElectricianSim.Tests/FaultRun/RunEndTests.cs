using System.Numerics;
using System.Text;
using ElectricianSim.FaultRun;
using ElectricianSim.Platform;
using ElectricianSim.Platform.Raylib;
using ElectricianSim.Platform.Raylib.Text;

namespace ElectricianSim.Tests.FaultRun;

/// <summary>What the trainee is told on the board, and the run's end: the result fixed, recorded and shown.</summary>
public class RunEndTests
{
    private static readonly OpenTypeFont Font = OpenTypeFont.Load(Path.Combine(RepoPaths.Assets, BackendSettings.DefaultFontFile));

    private static string Notice(BoardRun run) => run.Text("Fen/TongZhi/WenZi");

    public static TheoryData<string, string, string, bool, string> Replacements() => new()
    {
        // Fault, part, where it is let go, supply on, the notice. Fault 13 is SB1's contact, 2 FU1's L1 fuse.
        { "13", "SB", "SB1", false, "已更换 SB1" },
        { "13", "SB", "SB2", false, "SB2 没有损坏：更换了未损坏的元件，扣 10 分" },
        { "13", "SB", "SB1", true, "已更换 SB1；带电更换元件，扣 30 分，请先断开电源开关 QS" },
        { "13", "KT", "SB1", false, "配件与SB1不符，未更换" },
        { "2", "BK02", "FU1.L1", false, "配件与FU1（L1）不符，未更换" },      // a 2 A cartridge in a 10 A fuse
        { "2", "BK05", "FU1.L1", false, "已更换 FU1（L1）" },
        { "2", "BK05", "FU1.L1", true, "已更换 FU1（L1）；带电更换元件，扣 30 分，请先断开电源开关 QS" },   // blown: no phase beyond it
        { "13", "BK05", "FU1.L1", true, "FU1（L1） 没有损坏：更换了未损坏的元件，扣 10 分；带电更换元件，扣 30 分，请先断开电源开关 QS" },   // sound and live: fitted, both penalties
        { "13", "SB", "plate", false, "没有放到元件上：把配件拖到要更换的元件上再松开" },
    };

    /// <summary>
    /// Every replacement says what happened, in glyphs the font has: fitted; an undamaged part and
    /// its penalty; with the supply on and its penalty, a live fuse as any other part; the wrong part
    /// or rating, which changes nothing; let go over nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Replacements))]
    public void Every_replacement_says_what_happened(string fault, string part, string at, bool live, string notice)
    {
        var run = new BoardRun(int.Parse(fault));
        if (live) run.Lab.MainSwitch();
        var faulty = run.Lab.Controller.GuZhang_Dian[0]!;
        if (at == "plate") run.Replace(part, new Vector3(-1.6f, -4.6f, 0));     // the plate beside the motor
        else run.Replace(part, at.StartsWith("FU", StringComparison.Ordinal) ? run.Lab.Id(at).Position : run.Spot(run.Lab.Id(at))!.Value);
        Assert.True(run.Lab.Obj("Fen/TongZhi").ActiveSelf);
        Assert.Equal(notice, Notice(run));
        bool repaired = notice.StartsWith("已更换", StringComparison.Ordinal);
        Assert.Equal(!repaired, faulty.Require<ElectricianSim.Circuit.XSJQD_DL_Lian>().GuZhang);
        Assert.All(notice.EnumerateRunes(), r => Assert.True(Font.HasGlyph(r.Value), $"no glyph for {r}"));
        run.Lab.Seconds(3.1f);
        Assert.False(run.Lab.Obj("Fen/TongZhi").ActiveSelf);
    }

    /// <summary>
    /// The end is recorded once, before anything is shown, with everything the panel shows; a
    /// reader of the record gets back the same result, and the program hears of the end once.
    /// </summary>
    [Fact]
    public void The_end_records_the_result_once_with_its_measurements()
    {
        var run = new BoardRun(13);
        int ended = 0;
        run.Score.Ended += _ => ended++;
        run.Dial(10);
        run.DragProbe("probe_black", "SB1.11");
        run.DragProbe("probe_red", "SB1.12");
        run.Lab.Seconds(3);
        run.Replace("SB", run.Lab.Id("SB1"));
        run.EndRun();
        run.ClickUi("Fen/JieGuo/Ban/GuanBi");
        run.ClickUi("Fen/ChaKan");                       // the button again: the result, without asking, no second end
        Assert.False(run.Lab.Obj("Fen/QueRen").ActiveSelf);
        Assert.True(run.Lab.Obj("Fen/JieGuo").ActiveSelf);

        Assert.Equal(1, ended);
        var calls = run.Calls(XSJQD_Fen.ResultCall);
        var recorded = RunResult.FromJson(Assert.Single(calls)[0]);
        var result = run.Score.Result!;
        Assert.Equal(100, recorded.Score);
        Assert.Empty(recorded.WrongActions);
        Assert.Equal(result.Measurements, recorded.Measurements);
        Assert.Equal(result.Faults, recorded.Faults);
        var m = Assert.Single(recorded.Measurements);
        Assert.Equal("电阻 ×10 | SB1:11 — SB1:12 | 断电 | ∞", m.ToString());
        Assert.Equal(new RunFault(13, "停止按钮SB1常闭触点接触不良", "245", true, true, 1), Assert.Single(recorded.Faults));
        Assert.True(recorded.Seconds > 8 && recorded.Seconds < 30, recorded.Seconds.ToString());
        // Every text the panel shows has its glyphs.
        foreach (var label in run.Lab.Obj("Fen").SelfAndDescendants().Select(o => o.Get<TextLabel>()).OfType<TextLabel>())
            Assert.All(label.Text.EnumerateRunes().Where(r => !Rune.IsControl(r)), r => Assert.True(Font.HasGlyph(r.Value), $"no glyph for {r} in \"{label.Text}\""));
    }

    /// <summary>
    /// The guide's last step tells the way the run really ends: the result button, then the
    /// question's end button, whose names it takes as the board shows them; never that closing the
    /// result submits it.
    /// </summary>
    [Fact]
    public void The_guides_last_step_ends_the_run_by_the_boards_own_buttons()
    {
        var run = new BoardRun(null);
        string step = run.Text("Canvas/Table/ShuoMingBan/BuZhou8/NeiRong");
        Assert.Contains("“" + run.Text("Fen/ChaKan/WenZi") + "”→“" + run.Text("Fen/QueRen/ChuangKou/JieShu/WenZi") + "”", step);
        Assert.Contains("记录", step);
        Assert.DoesNotContain("关闭成绩单", step);
    }

    /// <summary>A long log scrolls: the wheel over the list, dragging it, and its page buttons, within its ends.</summary>
    [Fact]
    public void The_panel_scrolls_through_a_long_log()
    {
        var run = new BoardRun(null);
        var list = run.Lab.Obj("Fen/JieGuo/Ban/CeLiang/LieBiao").Require<MeasurementList>();
        run.EndRun();
        var entries = Enumerable.Range(1, 25).Select(i => new Measurement(i, i, "电阻 ×10", "KM:A1", "KM:A2", false, i + " Ω", true)).ToList();
        list.Show(entries, Enumerable.Repeat("", entries.Count).ToArray());
        string Row(int r, int c) => run.Text($"Fen/JieGuo/Ban/CeLiang/LieBiao/Hang{r}/Lie{c}");
        Assert.Equal("1", Row(0, 0));
        Assert.Equal("1–9 / 25", run.Text("Fen/JieGuo/Ban/CeLiang/WeiZhi"));

        run.ClickUi("Fen/JieGuo/Ban/CeLiang/Xia");
        Assert.Equal("10", Row(0, 0));
        run.ClickUi("Fen/JieGuo/Ban/CeLiang/Xia");        // the page after, never one entry twice
        Assert.Equal("19–25 / 25", run.Text("Fen/JieGuo/Ban/CeLiang/WeiZhi"));
        Assert.Equal("25", Row(6, 0));
        Assert.Equal("", Row(7, 0));
        run.ClickUi("Fen/JieGuo/Ban/CeLiang/Xia");        // past the end: the last page stays
        Assert.Equal(18, list.First);

        var centre = run.Lab.Obj("Fen/JieGuo/Ban/CeLiang/LieBiao").Require<RectTransform>().ScreenRect.Center;
        run.Engine.Input.BeginFrame(centre, false);
        run.Engine.Input.TurnWheel(new Vector2(0, -1));     // wheel down on the last page: it stays
        run.Engine.Step(ElectricianSim.Tests.Board.BoardLab.Frame);
        Assert.Equal(18, list.First);
        run.Engine.Input.BeginFrame(centre, false);
        run.Engine.Input.TurnWheel(new Vector2(0, 1));      // wheel up: earlier entries
        run.Engine.Step(ElectricianSim.Tests.Board.BoardLab.Frame);
        Assert.Equal(15, list.First);

        // Pulled down by two rows: two entries earlier.
        float row = list.RowHeight;
        run.Engine.Input.BeginFrame(centre, true);
        run.Engine.Step(ElectricianSim.Tests.Board.BoardLab.Frame);
        run.Engine.Input.BeginFrame(centre - new Vector2(0, 2 * row), true);
        run.Engine.Step(ElectricianSim.Tests.Board.BoardLab.Frame);
        run.Engine.Input.BeginFrame(centre - new Vector2(0, 2 * row), false);
        run.Engine.Step(ElectricianSim.Tests.Board.BoardLab.Frame);
        Assert.Equal(13, list.First);

        run.ClickUi("Fen/JieGuo/Ban/CeLiang/Shang");
        run.ClickUi("Fen/JieGuo/Ban/CeLiang/Shang");
        Assert.Equal(0, list.First);
    }
}
