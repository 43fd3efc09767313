using ElectricianSim.FaultRun;

namespace ElectricianSim.Tests.FaultRun;

public class ScoringTests
{
    /// <summary>Fault i of the lab's fault string on, the others off.</summary>
    private static string[] Faults(params int[] on)
    {
        var list = Enumerable.Repeat("0", FaultRunLab.Identifiers.Length).ToArray();
        foreach (int i in on) list[i] = "1";
        return list;
    }

    private static string Text(FaultRunLab lab) => lab.Score.Label!.Require<ElectricianSim.Platform.TextLabel>().Text;

    [Theory]
    [InlineData("meter", "仪表损坏\n", 20)]
    [InlineData("sound part", "更换未损坏元器件\n", 10)]
    [InlineData("live", "带电更换元器件\n", 20)]
    public void Each_wrong_action_adds_its_line_and_its_deduction(string action, string line, int deduction)
    {
        var lab = new FaultRunLab(Faults());
        switch (action)
        {
            case "meter": lab.Score.isBiaoBreak = true; break;
            case "sound part": lab.DropOn("SB", lab.PushButton); break;             // nothing was faulty there
            case "live": lab.Supply.KG = true; lab.DropOn("SB", lab.PushButton); lab.Score.isChangeWrong = false; break;
        }
        lab.Score.XianShiPingFen();
        lab.Score.Pingfen();
        Assert.Equal(line + "故障已排除\n", Text(lab));
        Assert.Equal(100 - deduction, lab.Score.DeFen);
        Assert.True(lab.Score.Sprites!.ActiveSelf);
    }

    [Theory]
    [InlineData(true, "未测量故障元器件\n故障已排除\n", 80)]          // repaired unmeasured: the line stays with its deduction
    [InlineData(false, "未测量故障元器件\n未排除故障\n", 30)]          // one of its two cubes left: not measured, left in
    public void A_repair_without_measuring_keeps_the_measuring_line_and_its_penalty(bool both, string text, int score)
    {
        var lab = new FaultRunLab(Faults(3, 4));   // the push button's two cubes
        lab.Wait(0.6f);                            // recorded at 0.1 s, checked at 0.5 s
        Assert.Equal(lab.Cube["1004"], lab.Controller.GuZhang_Dian[0]);
        Assert.False(lab.Score.isCeLiang);
        if (both) lab.DropOn("SB", lab.PushButton);
        else lab.Node("1004").GuZhang = false;
        lab.Step();
        lab.Score.XianShiPingFen();
        lab.Score.Pingfen();
        Assert.Equal(text, Text(lab));
        Assert.Equal(score, lab.Score.DeFen);
    }

    [Theory]
    [InlineData(new[] { 1 }, true)]    // the later fault point measured: the flag follows it
    [InlineData(new[] { 0 }, false)]   // only the first: the last recorded one decides
    [InlineData(new[] { 0, 1 }, true)]
    public void The_measured_flag_follows_the_last_recorded_fault_point(int[] measured, bool expected)
    {
        var lab = new FaultRunLab(Faults(0, 6));
        lab.Wait(0.2f);
        foreach (int k in measured) lab.Measure(lab.Controller.GuZhang_Dian[k]!);
        lab.Wait(0.6f);                              // one more check at the SendTime period
        Assert.Equal(expected, lab.Score.isCeLiang);
    }

    [Fact]
    public void A_measured_and_repaired_fault_gives_full_marks_and_closing_tells_the_host_page()
    {
        var lab = new FaultRunLab(Faults(4));         // 1005, a push button cube
        lab.Wait(0.2f);
        lab.Measure(lab.Cube["1005"]);
        lab.Wait(0.6f);
        Assert.True(lab.Score.isCeLiang);
        Assert.False(lab.Score.IsInvoking("CheLiangDian"));   // measured across: the check stopped for good
        lab.DropOn("SB", lab.PushButton);
        lab.Step();
        lab.Score.XianShiPingFen();
        lab.Score.Pingfen();
        Assert.Equal("故障已排除\n", Text(lab));
        Assert.Equal(100, lab.Score.DeFen);
        Assert.Equal("得分：100 / 100", lab.Score.ScoreLabel!.Require<ElectricianSim.Platform.TextLabel>().Text);
        Assert.Equal("故障 4：已测量，已排除\n", lab.Score.FaultLines!.Require<ElectricianSim.Platform.TextLabel>().Text);
        // Every examined cube is reported: 1004 (position 3) and the repaired 1005 (position 4).
        Assert.Equal(["1003,0;1004,0;"], lab.Reports());

        lab.Score.ESC();
        Assert.False(lab.Score.Sprites!.ActiveSelf);
        Assert.Empty(lab.Calls("Form1"));
        lab.Score.XianShiPingFen();
        lab.Score.GuanBi();
        Assert.Equal(["jiaohuunity|"], lab.Calls("Form1"));
        Assert.False(lab.Score.Sprites!.ActiveSelf);
        Assert.True(lab.Engine.Log.ErrorCount == 0, string.Join("\n", lab.Engine.Log.Lines.Where(l => l.StartsWith("ERROR"))));
    }

    [Fact]
    public void A_fault_left_unrepaired_shows_not_eliminated_and_the_list_says_which()
    {
        var lab = new FaultRunLab(Faults(1, 5));
        lab.Wait(0.2f);
        lab.Measure(lab.Cube["1002"]);
        lab.Step();
        lab.Score.XianShiPingFen();
        Assert.EndsWith("未排除故障\n", Text(lab));
        Assert.Equal("故障 1：已测量，未排除\n故障 5：未测量，未排除\n", lab.Score.FaultLines!.Require<ElectricianSim.Platform.TextLabel>().Text);
    }

    [Fact]
    public void A_run_without_faults_is_repaired_from_the_start_and_keeps_a_burnt_meter_after_its_reset()
    {
        var lab = new FaultRunLab(Faults());
        lab.Wait(1f);
        Assert.True(lab.Score.IsInvoking("CheLiangDian"));   // nothing to measure: the check keeps running
        lab.Score.isBiaoBreak = true;                 // burnt, then reset: the flag stays
        lab.Controller.BreakBiao = false;
        lab.Score.XianShiPingFen();
        lab.Score.Pingfen();
        Assert.Equal("仪表损坏\n故障已排除\n", Text(lab));
        Assert.Equal(80, lab.Score.DeFen);
        Assert.Equal("本次实训未设置故障\n", lab.Score.FaultLines!.Require<ElectricianSim.Platform.TextLabel>().Text);
        Assert.False(lab.Score.IsInvoking("CheLiangDian"));  // the run has ended: nothing is checked any more
    }
}
