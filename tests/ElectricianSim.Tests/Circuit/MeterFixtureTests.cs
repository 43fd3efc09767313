using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.Lab;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Circuit;

/// <summary>
/// The meter's fixture scenes, run whole: the controller's frame step propagates the circuit and
/// labels the groups, the probes find the terminals under their tips, and the meter reads.
/// </summary>
public class MeterFixtureTests
{
    private sealed class Fixture
    {
        public readonly Engine Engine = new();
        public readonly XSJQD_ASS Meter;

        public Fixture(string name)
        {
            Engine.Scenes.Source = new SceneLibrary(RepoPaths.Assets, SystemBehaviours.Assembly);
            Engine.Scenes.LoadScene("fixtures/" + name);
            Engine.Step(MeterBench.Frame);
            Meter = Engine.Find("ASS")!.Require<XSJQD_ASS>();
            Step(2);
        }

        public SceneObject Id(string id) => Engine.CurrentScene.FindById(id)!;

        public void Step(int frames)
        {
            for (int i = 0; i < frames; i++) Engine.Step(MeterBench.Frame);
        }

        /// <summary>Puts the probes' tips over two terminals and lets the reading follow.</summary>
        public void Probe(string blackOn, string redOn)
        {
            Put(Meter.black!, Id(blackOn));
            Put(Meter.red!, Id(redOn));
            Step(4);
        }

        private static void Put(SceneObject probe, SceneObject terminal) =>
            probe.Position = new Vector3(terminal.Position.X, terminal.Position.Y, probe.Position.Z);
    }

    [Fact]
    public void The_triangle_reads_150_ohms_on_the_x10_range()
    {
        var f = new Fixture("meter-reduction");
        Assert.Equal("11+11", f.Id("n11").Name);
        Assert.Equal("14+11", f.Id("n14").Name);   // wired to 11: one node

        f.Probe("n11", "n13");
        Assert.Equal(10, f.Meter.DangWei);
        Assert.Equal(11, f.Meter.black_num_OM);
        Assert.Equal(13, f.Meter.red_num_OM);
        Assert.Equal(150f, f.Meter.XXX, 3);
        Assert.Equal("101~102^103,11,13,", f.Meter.ShowYQJ[0]);
        Assert.Equal(2f + (360f - 90f * 10f / (10f + 15f)) + 3.2f, f.Meter.Zong_rotation, 3);
        f.Step(240);
        Assert.Equal(329.2f, f.Meter.zhen!.LocalAngleZ, 1);

        // Terminal 14 is the same node as 11: 0 Ω, whatever the table held.
        f.Probe("n14", "n11");
        Assert.Equal(0f, f.Meter.XXX);
        Assert.True(f.Engine.Log.ErrorCount == 0, string.Join("\n", f.Engine.Log.Lines));
    }

    [Fact]
    public void Every_pair_of_nodes_reads_what_nodal_analysis_gives()
    {
        var f = new Fixture("meter-reduction");
        var network = NodalAnalysis.FromBoard(f.Meter);
        string[] terminals = { "n11", "n12", "n13", "n14" };
        foreach (var a in terminals)
            foreach (var b in terminals)
            {
                if (a == b) continue;
                f.Probe(a, b);
                double exact = NodalAnalysis.Resistance(network, f.Meter.black_num_OM, f.Meter.red_num_OM);
                Assert.Equal(exact == 0 ? 0f : (float)exact, f.Meter.XXX, 2);
            }
        Assert.Empty(NodalAnalysis.CheckBoard(f.Meter));
    }

    [Theory]
    [InlineData("a1", "a2", false, 0f)]                           // across closed FU1
    [InlineData("a2", "a1", true, MeterNeedleScale.OpenOhms)]     // across blown FU1, the probes the other way
    [InlineData("a1", "b2", false, MeterNeedleScale.OpenOhms)]    // one end of each fuse
    [InlineData("b1", "b2", false, 0f)]
    public void Fuse_ends_read_by_their_fuse(string blackOn, string redOn, bool blown, float ohms)
    {
        var f = new Fixture("meter-fuse");
        f.Id("fu1").Require<XSJQD_DL_Lian>().GuZhang = blown;
        f.Probe(blackOn, redOn);
        Assert.Equal(1001, f.Meter.black_num_OM);
        Assert.Equal(1001, f.Meter.red_num_OM);
        Assert.Equal(ohms, f.Meter.XXX);
        Assert.False(f.Meter.BreakBiao);

        f.Meter.Biao_ZhuanPan!.LocalAngleZ = 180;   // the buzzer
        f.Step(2);
        Assert.Equal(ohms == 0, f.Meter.Didi!.ActiveSelf);
        Assert.Equal(0, f.Engine.Log.ErrorCount);
    }
}
