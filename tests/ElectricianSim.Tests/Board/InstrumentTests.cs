using System.Numerics;
using ElectricianSim.Devices;

namespace ElectricianSim.Tests.Board;

/// <summary>
/// The tool box's test pen and insulation tester, taken from the box and used with the pointer and
/// keys as a trainee does: the pen pressed onto terminals, the tester's clips dragged onto two and
/// its crank turned.
/// </summary>
public class InstrumentTests
{
    internal static TestPen Pen(BoardLab lab)
    {
        lab.PickTool("YanDianBi");
        lab.Click(lab.Obj("Canvas/Table/GongJuXiang/ShouQi"));
        var pen = lab.Obj("YanDianBi").Require<TestPen>();
        Assert.True(pen.Held);
        return pen;
    }

    /// <summary>What the pen's neon does pressed onto a terminal: the fault, QS, the terminal, lit.</summary>
    [Theory]
    [InlineData(-1, true, "L1", true)]           // a phase to earth
    [InlineData(-1, true, "N", false)]           // the neutral
    [InlineData(-1, true, "FU2.L2.2", true)]     // wire 0 stands on L2
    [InlineData(-1, true, "SB2.14", true)]       // wire 4 held on wire 0 by the coils
    [InlineData(-1, true, "U1", false)]          // the motor behind KM: a few volts of ghost
    [InlineData(-1, false, "QS.2", false)]       // dead behind the open switch
    [InlineData(-1, false, "L1", true)]          // the supply before it stays live
    [InlineData(13, true, "SB1.12", false)]      // wire 3 floating behind SB1's open contact
    public void The_pens_neon_lights_on_a_conductor_at_a_voltage_to_earth(int fault, bool qsOn, string terminal, bool lit)
    {
        var lab = new BoardLab();
        if (fault >= 0) lab.InjectAlone(fault);
        if (qsOn) lab.MainSwitch();
        var pen = Pen(lab);
        var touched = new List<(string Id, bool Lit)>();
        pen.Touched += (_, t, l) => touched.Add((t.Id!, l));
        lab.PointAtWorld(lab.Id(terminal).Position);
        lab.Hold(true);
        lab.Step(2);
        Assert.Same(lab.Id(terminal), pen.Touching);
        Assert.Equal(lit, pen.Lit);
        Assert.Equal(lit, lab.Obj("YanDianBi/Bi/NeiGuan/Liang").ActiveSelf);
        Assert.Equal([(terminal, lit)], touched);
        lab.Hold(false);
        Assert.False(pen.Lit);
        Assert.Null(pen.Touching);
    }

    /// <summary>Put away (the bare hand taken), the pen hides and touches nothing.</summary>
    [Fact]
    public void The_pen_shows_only_while_in_hand()
    {
        var lab = new BoardLab();
        var pen = Pen(lab);
        Assert.True(lab.Obj("YanDianBi/Bi").ActiveSelf);
        lab.PickTool("ShouZhang");
        lab.Step();
        Assert.False(pen.Held);
        Assert.False(lab.Obj("YanDianBi/Bi").ActiveSelf);
    }

    internal static InsulationTester Tester(BoardLab lab, string l, string e)
    {
        lab.PickTool("ZhaoOuBiao");
        lab.Click(lab.Obj("Canvas/Table/GongJuXiang/ShouQi"));
        var tester = lab.Id("tester").Require<InsulationTester>();
        Assert.True(tester.Held);
        // Each clip taken by its jaws and let go on its terminal.
        foreach (var (clip, at) in new[] { ("tester_l", l), ("tester_e", e) })
        {
            lab.DragWorld(lab.Id(clip).Position, lab.Id(at).Position);
            Assert.Same(lab.Id(at), lab.Id(clip).Require<TesterLead>().Holding);
        }
        return tester;
    }

    /// <summary>
    /// Cranked with the Y key held: the needle settles on the resistance between the clips, beyond
    /// 500 MΩ for sound insulation, at 0 for a winding touching the frame or a path through a part.
    /// </summary>
    [Theory]
    [InlineData(-1, "W1", "M.PE", false)]        // a sound winding to the frame
    [InlineData(46, "W1", "M.PE", true)]         // W touching the frame
    [InlineData(46, "W2", "M.PE", true)]         // from the winding's other end: its 5.2 Ω more
    [InlineData(46, "U1", "M.PE", false)]        // U, not joined to W at rest, is sound
    [InlineData(-1, "QS.2", "QS.4", false)]      // two lines, supply off, the motor disconnected by KM
    [InlineData(-1, "FU2.L3.2", "FU2.L2.2", true)] // wire 1 to wire 0: through HL1 and the coils
    public void Cranked_the_tester_settles_on_the_megohms_between_its_clips(int fault, string l, string e, bool low)
    {
        var lab = new BoardLab();
        if (fault >= 0) lab.InjectAlone(fault);
        lab.Seconds(0.2f);
        var tester = Tester(lab, l, e);
        float settled = float.NaN;
        tester.Settled += (_, megohms) => settled = megohms;
        lab.HeldKey = "Y";
        lab.Seconds(2.5f);
        Assert.True(tester.Rpm >= tester.RatedRpm, $"{tester.Rpm} rpm");
        Assert.True(tester.Steady);
        if (low) Assert.True(tester.Reading < 1, $"{l}-{e} reads {tester.Reading} MΩ");
        else Assert.True(tester.Reading > 500, $"{l}-{e} reads {tester.Reading} MΩ");
        Assert.Equal(tester.Megohms, settled);
        lab.HeldKey = null;
        lab.Seconds(3f);
        Assert.True(tester.Rpm < 5);
        Assert.Equal(0, lab.Engine.Log.ErrorCount);
    }

    /// <summary>Its handle dragged round its hub turns the crank as fast as the hand goes round.</summary>
    [Fact]
    public void Dragged_round_by_its_handle_the_crank_turns_at_the_hands_speed()
    {
        var lab = new BoardLab();
        var tester = Tester(lab, "W1", "M.PE");
        var hub = lab.Obj("ZhaoOuBiao/Ti/YaoBing").Position;
        lab.PointAtWorld(lab.Obj("ZhaoOuBiao/Ti/YaoBing/Shou").Position);
        lab.Hold(true);
        // Two and a half turns a second: 150 rpm.
        for (int i = 1; i <= 90; i++)
        {
            float a = MathF.PI / 2 - i * 2.5f * 2 * MathF.PI / 60;
            lab.PointAtWorld(hub + 0.45f * new Vector3(MathF.Cos(a), MathF.Sin(a), 0));
        }
        Assert.InRange(tester.Rpm, 140, 160);
        Assert.True(tester.Reading > 500);
        lab.Hold(false);
    }

    /// <summary>Cranked on a live circuit the tester is used wrongly: told once a cranking, the needle driven to 0.</summary>
    [Fact]
    public void Cranked_on_a_live_circuit_the_tester_tells_of_its_wrong_use()
    {
        var lab = new BoardLab();
        lab.MainSwitch();
        var tester = Tester(lab, "L1", "PE");
        int wrong = 0;
        tester.WrongUse += _ => wrong++;
        lab.HeldKey = "Y";
        lab.Seconds(2f);
        Assert.Equal(1, wrong);
        Assert.True(tester.Reading < 1);
        lab.HeldKey = null;
        lab.Seconds(3f);
        lab.HeldKey = "Y";
        lab.Seconds(1f);
        Assert.Equal(2, wrong);
        lab.HeldKey = null;
    }
}
