using ElectricianSim.Circuit;
using ElectricianSim.Tests.Circuit;
using Resistor = ElectricianSim.Tests.Circuit.NodalAnalysis.Resistor;

namespace ElectricianSim.Tests.Board;

/// <summary>What the meter reads on the shipped board: the supply's voltages, and resistances between terminals.</summary>
public class BoardMeterTests
{
    private const float AcV1000 = 1 * 15f;
    private const float OhmX10 = 10 * 15f;

    // Three phases of 220 V to N, 120° apart, stand √3 × 220 = 381 V apart: the nominal 380 V.
    private const float Line = 381.05f;

    [Theory]
    [InlineData("L1", "L2", Line)]
    [InlineData("L2", "L3", Line)]
    [InlineData("L1", "N", 220f)]               // phase against the neutral
    [InlineData("L3", "N", 220f)]
    [InlineData("FU2.L3.2", "FU2.L2.2", Line)]  // the control supply behind its fuses
    [InlineData("QS.2", "QS.4", Line)]          // behind the closed main switch
    [InlineData("FU2.L3.2", "N", 220f)]         // wire 1 against the neutral
    [InlineData("FR.95", "L2", Line)]           // wire 1 against another phase
    [InlineData("SB2.13", "SB2.14", Line)]      // across the open start button
    [InlineData("L1", "L1", 0f)]
    public void The_AC_1000_V_range_reads_the_supply(string black, string red, float volts)
    {
        var lab = new BoardLab();
        lab.MainSwitch();
        lab.Controller.Biao_ZhuanPan!.LocalAngleZ = AcV1000;
        FaultCatalogueTests.PutProbes(lab, black, red);
        var c = lab.Controller;
        Assert.Equal(volts, c.CheLiangV_ACV(c.black_num, c.red_num), 0.1f);
        lab.Seconds(3f);
        Assert.Equal(MeterNeedleScale.Linear(volts, 1000f), lab.Controller.zhen!.LocalAngleZ, 0.5f);
    }

    [Fact]
    public void In_star_each_winding_reads_220_V_and_in_delta_380_V()
    {
        var lab = new BoardLab();
        lab.MainSwitch();
        lab.Controller.Biao_ZhuanPan!.LocalAngleZ = AcV1000;
        lab.Start();
        lab.Seconds(0.5f);
        FaultCatalogueTests.PutProbes(lab, "U1", "U2");
        var c = lab.Controller;
        // The star point floats, and with three equal windings on a balanced supply it sits on N's
        // potential; the fuses and heaters take a little of it while the motor runs up.
        Assert.Equal(220f, c.CheLiangV_ACV(c.black_num, c.red_num), 0.6f);
        lab.Seconds(3f);
        Assert.True(lab.KMD.Dian);
        lab.Step(2);
        Assert.Equal(Line, c.CheLiangV_ACV(c.black_num, c.red_num), 0.5f);
    }

    /// <summary>
    /// The live network is solved again only when something conducts otherwise or a link changes:
    /// a steady star or delta, and probes moved from pair to pair, solve nothing; the changeover
    /// and the stop do.
    /// </summary>
    [Fact]
    public void The_network_is_solved_again_only_when_the_circuit_changes()
    {
        var lab = new BoardLab();
        var network = lab.Controller.Object.Require<BoardNetwork>();
        lab.MainSwitch();
        lab.Controller.Biao_ZhuanPan!.LocalAngleZ = AcV1000;
        FaultCatalogueTests.PutProbes(lab, "U1", "U2");
        lab.Start();
        lab.Seconds(0.5f);
        Assert.True(lab.KMY.Dian && lab.Running);
        int star = network.Solves;
        lab.Seconds(1f);
        FaultCatalogueTests.PutProbes(lab, "V1", "W1");
        FaultCatalogueTests.PutProbes(lab, "SB2.13", "SB2.14");
        Assert.Equal(star, network.Solves);

        lab.Seconds(3f);
        Assert.True(lab.KMD.Dian);
        int delta = network.Solves;
        Assert.True(delta > star, "the changeover was not solved");
        lab.Seconds(1f);
        Assert.Equal(delta, network.Solves);
        lab.Stop();
        lab.Step(3);
        Assert.True(network.Solves > delta, "the stop was not solved");
    }

    [Fact]
    public void The_coils_windings_and_lamps_read_their_resistance_with_the_supply_off()
    {
        var lab = new BoardLab();
        lab.Controller.Biao_ZhuanPan!.LocalAngleZ = OhmX10;
        foreach (var (a, b, ohms) in new[] { ("U1", "U2", 5.2f), ("V1", "V2", 5.2f), ("W1", "W2", 5.2f) })
        {
            FaultCatalogueTests.PutProbes(lab, a, b);
            Assert.Equal(ohms, lab.Controller.XXX, 3);
        }
        // KM's coil lies in parallel with KT's, KMY's and the star lamp through the closed contacts
        // between their A1 terminals; KM△'s branch is cut off by the relay's open contact.
        FaultCatalogueTests.PutProbes(lab, "KM.A1", "KM.A2");
        double parallel = 1 / (1 / 1200.0 + 1 / 2200.0 + 1 / 1500.0 + 1 / 600.0);
        Assert.Equal(parallel, lab.Controller.XXX, 1);
        FaultCatalogueTests.PutProbes(lab, "KMD.A1", "KMD.A2");
        Assert.Equal(1 / (1 / 1200.0 + 1 / 600.0), lab.Controller.XXX, 1);
    }

    [Fact]
    public void Tips_on_two_terminals_one_above_the_other_read_the_coil_and_tips_held_together_read_zero()
    {
        var lab = new BoardLab();
        var c = lab.Controller;
        c.Biao_ZhuanPan!.LocalAngleZ = OhmX10;
        lab.Step();
        c.Tiaoling = MeterNeedleScale.ZeroedAdjust(c.Tiaol0);
        FaultCatalogueTests.PutProbes(lab, "KMD.A1", "KMD.A2");      // same x
        Assert.Equal(MeterNeedleScale.Ohms(c.XXX, 10, c.Canshu1, c.Tiaol0, c.Tiaoling), c.Zong_rotation, 3);
        FaultCatalogueTests.PutProbes(lab, "KMD.A1", "KMD.13");      // same y
        Assert.Equal(MeterNeedleScale.Ohms(c.XXX, 10, c.Canshu1, c.Tiaol0, c.Tiaoling), c.Zong_rotation, 3);

        // Away from the terminals, the red tip put on the black one: the shorted probes read 0 Ω.
        var black = lab.Id("probe_black");
        black.Position = new System.Numerics.Vector3(2.6f, -4f, black.Position.Z);
        lab.Step(4);
        var red = lab.Id("probe_red");
        red.Position = new System.Numerics.Vector3(2.6f, -4f, red.Position.Z);
        lab.Step(4);
        Assert.Equal(MeterNeedleScale.FullScale, c.Zong_rotation, 3);
    }

    public static TheoryData<int, string> States()
    {
        var data = new TheoryData<int, string> { { -1, "" } };
        for (int i = 0; i < 39; i++) data.Add(i, "");
        // A contactor pushed in by hand with the supply off, as a trainee checks its contacts.
        foreach (var held in new[] { "KM", "KMY", "KMD", "KT/XianQuan" }) data.Add(-1, held);
        return data;
    }

    /// <summary>Between any two terminals, healthy (−1) and under each fault, the reduction reads what nodal analysis gives.</summary>
    [Theory]
    [MemberData(nameof(States))]
    public void Every_resistance_between_two_terminals_is_the_exact_one(int fault, string held)
    {
        var lab = new BoardLab();
        if (fault >= 0) lab.InjectAlone(fault);
        if (held.Length > 0) lab.Press(lab.Obj(held));
        lab.Seconds(0.1f);
        if (held.Length > 0) Assert.True(lab.Obj(held).Require<ElectricianSim.Devices.XSJQD_KM>().Dian);
        var c = lab.Controller;
        var network = new List<Resistor>();
        foreach (var e in c.Dz)
        {
            var n = e!.Require<XSJQD_DL_Lian>();
            if (n.GuZhang) continue;
            network.Add(new Resistor(Group(n.ToJZ[0]!), Group(n.ToJZ[1]!), n.ZuZhi));
        }
        var groups = lab.Engine.CurrentScene.AllObjects()
            .Where(o => o.Tag == "Cube" && o.Get<XSJQD_DL_Lian>() != null && c.Cube_All.Contains(o))
            .Select(Group).Distinct().Order().ToList();
        int pairs = 0;
        foreach (var x in groups)
            foreach (var y in groups)
            {
                if (x >= y) continue;
                c.CunChuYuanJian();
                c.Dianzujisuan(x, y);
                double exact = NodalAnalysis.Resistance(network, x, y);
                double read = c.XXX == 0 ? double.PositiveInfinity : c.XXX;
                if (double.IsPositiveInfinity(exact)) Assert.True(double.IsPositiveInfinity(read), $"{x}-{y}: {read} Ω, open exactly");
                else Assert.True(Math.Abs(read - exact) <= 1e-3 * exact, $"{x}-{y}: {read} Ω, exactly {exact}");
                pairs++;
            }
        Assert.True(pairs > 100, $"only {pairs} pairs of nodes");
    }

    private static int Group(ElectricianSim.Platform.SceneObject o) => int.Parse(o.Name[(o.Name.IndexOf('+') + 1)..]);
}
