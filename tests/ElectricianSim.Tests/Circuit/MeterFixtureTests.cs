using ElectricianSim.Circuit;
using ElectricianSim.Platform;
using ElectricianSim.Tests.Platform;

namespace ElectricianSim.Tests.Circuit;

/// <summary>The meter's fixture scenes under assets/scenes/fixtures, loaded and read as the lab reads them.</summary>
public class MeterFixtureTests
{
    /// <summary>Loads a fixture scene; the controller's own frame step is switched off, the test drives the meter.</summary>
    private static (Engine Engine, XSJQD_ASS Meter) Load(string name)
    {
        using var assets = new TempAssets();
        assets.Write("scenes/" + name + ".scene", File.ReadAllText(Path.Combine(RepoPaths.Assets, "scenes", "fixtures", name + ".scene")));
        var engine = new Engine();
        engine.Scenes.Source = new SceneLibrary(assets.Root, SystemBehaviours.Assembly);
        engine.Scenes.LoadScene(name);
        engine.Step(MeterBench.Frame);
        Assert.Equal(name, engine.CurrentScene.Name);
        var meter = engine.Find("ASS")!.Require<XSJQD_ASS>();
        meter.Enabled = false;
        return (engine, meter);
    }

    [Fact]
    public void The_triangle_reads_150_ohms_on_the_x10_range()
    {
        var (engine, meter) = Load("meter-reduction");
        meter.DW();
        Assert.Equal(10, meter.DangWei);
        Assert.Equal(150f, meter.XXX, 3);
        Assert.Equal("101~102^103,11,13,", meter.ShowYQJ[0]);
        Assert.Equal(2f + (360f - 90f * 10f / (10f + 15f)) + 3.2f, meter.Zong_rotation, 3);

        var network = NodalAnalysis.FromBoard(meter);
        Assert.Equal(150.0, NodalAnalysis.Resistance(network, 11, 13), 4);
        // Every other pair of nodes too: 100 ∥ 500 and 200 ∥ 400.
        foreach (var (x, y, exact) in new[] { (11, 12, 83.3333), (12, 13, 133.3333) })
        {
            meter.CunChuYuanJian();
            meter.Dianzujisuan(x, y);
            Assert.Equal(exact, meter.XXX, 3);
            Assert.Equal(exact, NodalAnalysis.Resistance(network, x, y), 3);
        }
        Assert.Equal(0, engine.Log.ErrorCount);
    }

    [Theory]
    [InlineData("a1", "a2", false, 0f)]                           // across closed FU1
    [InlineData("a2", "a1", true, MeterNeedleScale.OpenOhms)]     // across blown FU1, probes the other way
    [InlineData("a1", "b2", false, MeterNeedleScale.OpenOhms)]    // one end of each fuse
    [InlineData("b1", "b2", false, 0f)]
    public void Fuse_ends_read_by_their_fuse(string blackOn, string redOn, bool blown, float ohms)
    {
        var (engine, meter) = Load("meter-fuse");
        var scene = engine.CurrentScene;
        foreach (var (end, fuse) in new[] { ("a1", "fu1"), ("a2", "fu1"), ("b1", "fu2"), ("b2", "fu2") })
        {
            var fuseEnd = scene.FindById(end)!.AddComponent<MeterBench.XSJQD_FU1000>();
            fuseEnd.FU = scene.FindById(fuse);
            fuseEnd.TU = blown;
        }
        meter.black!.Require<ElectricianSim.FaultRun.XSJQD_Tuo>().Gam_D = scene.FindById(blackOn);
        meter.red!.Require<ElectricianSim.FaultRun.XSJQD_Tuo>().Gam_D = scene.FindById(redOn);
        meter.DW();
        Assert.Equal(11, meter.DangWei);
        Assert.Equal(ohms, meter.XXX);
        Assert.False(meter.BreakBiao);

        meter.Biao_ZhuanPan!.LocalAngleZ = 180;   // the buzzer
        meter.DW();
        Assert.Equal(ohms == 0, meter.Didi!.ActiveSelf);
    }
}
