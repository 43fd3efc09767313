/*
 * Checks what the meter reads on dial positions 7 to 12: the resistance ranges and, on 12, the
 * buzzer. A test builds its own MeterBench, loads a network or a pair of fuse ends, turns the
 * dial, places the probes, and then reads XXX for the ohms, Zong_rotation for the needle target
 * and Didi for the beep. Network and position come before Probe because the asserts often follow
 * it directly; a dial or knob change made afterwards needs a Step before it shows. Several tests
 * rely on state left by an earlier reading on the same bench.
 */
using ElectricianSim.Circuit;

namespace ElectricianSim.Tests.Circuit;

public class MeterOhmTests
{
    /// <summary>
    /// Passed as a float, this is an absolute tolerance on the angle. The int 3 in the XXX asserts
    /// picks another overload and means three decimal places.
    /// </summary>
    private const float Tol = 1e-3f;
    private const float Open = MeterNeedleScale.OpenOhms;

    /// <summary>
    /// Label 0 stands for a probe on nothing and becomes null. Real labels go on cubes with left
    /// parts 41 and 42, which makes the meter reduce the table afresh for the pair.
    /// </summary>
    private static MeterBench Measure(string network, int position, int blackLabel, int redLabel)
    {
        var bench = new MeterBench();
        bench.Network(ResistanceReductionTests.Parse(network));
        bench.SetPosition(position);
        // With the supply off every cube shows its own identifier, so the two left parts differ.
        bench.Probe(blackLabel == 0 ? null : bench.Point(41, blackLabel), redLabel == 0 ? null : bench.Point(42, redLabel));
        return bench;
    }

    [Theory]
    [InlineData("100 11 12; 200 12 13; 300 11 13", 10, 11, 13, 150f, 329.2f)]   // the worked example on ×10
    [InlineData("100 11 13", 10, 11, 13, 100f, 320.2f)]                         // centre value × 10: mid-scale
    [InlineData("100 11 13", 9, 13, 11, 100f, 287.3818f)]                       // ×100, probes the other way
    [InlineData("1000 11 13", 7, 11, 13, 1000f, 275.0911f)]                     // ×10k
    [InlineData("100 11 12; 200 13 14", 10, 11, 13, Open, 365.1991f)]           // no path: open
    [InlineData("100 11 13", 10, 11, 0, Open, 365.1991f)]                       // a probe on nothing
    [InlineData("0 11 13", 10, 11, 13, Open, 365.1991f)]                        // a 0 Ω element reads as no element at all
    public void Resistance_between_the_probed_groups(string network, int position, int black, int red, float ohms, float target)
    {
        var bench = Measure(network, position, black, red);
        Assert.Equal(ohms, bench.Meter.XXX, 3);
        // The expected targets follow 270 + 90·R / (R + 10·factor) + the range's zero offset +
        // 3.2. For 150 Ω on ×10, 90·150/250 is 54, so 270 + 54 + 2 + 3.2 = 329.2; an open circuit
        // uses up nearly the whole 90 and ends at 365.1991.
        Assert.Equal(target, bench.Meter.Zong_rotation, Tol);
        Assert.Equal(0.01f, bench.Meter.Fan_rotation);
        bench.AssertNoErrors();
    }

    [Fact]
    public void The_readable_copy_shows_the_reduced_table()
    {
        var bench = Measure("100 11 12; 200 12 13; 300 11 13", 10, 11, 13);
        // The 100 and 200 Ω elements in series (~) end up in parallel (^) with the 300 Ω one,
        // leaving a single row between 11 and 13: 300 against 300 gives 150 Ω. The two rows merged
        // into it are blanked, not removed.
        Assert.Equal(new[] { "101~102^103,11,13,", ",,,", ",,," }, bench.Meter.ShowYQJ[..3]);
    }

    [Fact]
    public void Probes_on_one_node_read_zero_even_when_the_table_holds_another_value()
    {
        var bench = Measure("100 11 12; 200 12 13; 300 11 13", 10, 11, 13);
        Assert.Equal(150f, bench.Meter.XXX, 3);
        // Both probes on cubes of group 12, fed by one supply: the table is not reduced again.
        bench.Probe(bench.Point(4444, 12), bench.Point(4444, 12));
        Assert.Equal(0f, bench.Meter.XXX);
        // At 0 Ω the resistance term drops out, leaving 270 plus the ×10 offset of 2 and the 3.2.
        // A shared node therefore reads zero, whereas a 0 Ω element between two nodes reads open.
        Assert.Equal(2f + 270f + 3.2f, bench.Meter.Zong_rotation, Tol);
    }

    [Fact]
    public void Cubes_fed_by_one_supply_keep_the_last_reduction()
    {
        var bench = Measure("100 11 12; 200 12 13; 300 11 13", 10, 11, 13);
        bench.Probe(bench.Point(4444, 11), bench.Point(4444, 13));
        // Dz[2] is the 300 Ω element. At 600 Ω the network would read 300·600/900 = 200, but two
        // cubes with the same left part start no new reduction, so 150 stays until the probes sit
        // on 41 and 42.
        bench.Meter.Dz[2]!.Get<XSJQD_DL_Lian>()!.ZuZhi = 600;
        bench.Step(2);
        Assert.Equal(150f, bench.Meter.XXX, 3);
        bench.Probe(bench.Point(41, 11), bench.Point(42, 13));
        Assert.Equal(200f, bench.Meter.XXX, 3);
    }

    /// <summary>
    /// Zero ohms needs three things at once: both ends on the same fuse, the fuse not blown, and
    /// equal ZuZhi on the two ends. Each of the other rows breaks just one of them and reads open.
    /// </summary>
    [Theory]
    [InlineData(false, false, 3f, 0f)]        // a closed fuse: 0 Ω
    [InlineData(true, false, 3f, Open)]       // blown: open
    [InlineData(false, true, 3f, Open)]       // the ends of two different fuses
    [InlineData(false, false, 4f, Open)]      // unequal ZuZhi: not the two ends of one fuse
    public void The_two_ends_of_a_fuse(bool blown, bool anotherFuse, float redZuZhi, float ohms)
    {
        var bench = new MeterBench();
        var (black, red) = bench.FuseEnds(blown, anotherFuse, redZuZhi);
        bench.SetPosition(11);
        bench.Probe(black, red);
        Assert.Equal(ohms, bench.Meter.XXX);
        Assert.False(bench.Meter.BreakBiao);
    }

    [Theory]
    [InlineData(11)] // Ω ×1
    [InlineData(12)] // buzzer
    public void Fuse_numbers_that_lag_the_probes_onto_plain_cubes_read_no_fuse_and_the_meter_goes_on(int position)
    {
        var bench = new MeterBench();
        var (black, red) = bench.FuseEnds(blown: false);
        bench.SetPosition(position);
        bench.Probe(black, red);
        // Both probes move on in one physics step: their numbers still say 1001 for a frame step.
        bench.Black.Gam_D = bench.Point(11, 11);
        bench.Red.Gam_D = bench.Point(13, 13);
        // This step runs with Gam_D already on the plain cubes but the fuse number still held, so
        // the fuse lookup meets cubes that carry no fuse. Calling Put before it would remove the
        // very state under test.
        bench.Step();
        MeterBench.Put(bench.Black, bench.Black.Gam_D);
        MeterBench.Put(bench.Red, bench.Red.Gam_D);
        bench.Step(2);
        Assert.Equal(0, bench.Engine.Log.ErrorCount);
        // An error count of zero could also come from a meter that stopped evaluating; the number
        // moving on to 11 shows that it kept running.
        Assert.Equal(11, bench.Meter.black_num_OM);
    }

    [Fact]
    public void Shorted_tips_read_full_scale_once_the_zero_knob_matches_the_range()
    {
        var bench = new MeterBench();
        bench.SetPosition(8);
        bench.TouchTips(true);
        bench.Step(2);
        // Position 8 has a zero offset of 4, so shorted tips start at 277. ZeroedAdjust(4) takes
        // off 7 and lands on full scale, 270; with the same knob ×10, whose offset is 2, gives
        // 268.
        Assert.Equal(273f + 4f, bench.Meter.Zong_rotation, Tol);
        bench.Meter.Tiaoling = MeterNeedleScale.ZeroedAdjust(4f);
        bench.Step();
        Assert.Equal(270f, bench.Meter.Zong_rotation, Tol);
        // Another range has its own offset: zeroed on ×1k, shorted tips on ×10 are off full scale.
        bench.SetPosition(10);
        bench.Step();
        Assert.Equal(273f - 7f + 2f, bench.Meter.Zong_rotation, Tol);
    }

    [Theory]
    [InlineData("one node", true, 270f)]
    [InlineData("through an element", false, 359.9f)]
    [InlineData("touching tips", true, 270f)]
    [InlineData("on nothing", false, 359.9f)]
    [InlineData("closed fuse", true, 270f)]
    [InlineData("blown fuse", false, 359.9f)]
    [InlineData("blown fuse, touching tips", true, 270f)]
    [InlineData("two fuses", false, 359.9f)]
    public void The_buzzer_beeps_for_one_node_a_closed_fuse_or_touching_tips(string between, bool beeps, float target)
    {
        var bench = new MeterBench();
        bench.Network(ResistanceReductionTests.Parse("100 11 13"));
        bench.SetPosition(12);
        // Starting the indicator in the opposite state makes the later assert prove that the meter
        // switched it, rather than that it was left alone.
        bench.Didi.SetActive(!beeps);
        switch (between)
        {
            case "one node": bench.Probe(bench.Point(41, 12), bench.Point(42, 12)); break;
            case "through an element": bench.Probe(bench.Point(41, 11), bench.Point(42, 13)); break;
            case "touching tips": bench.TouchTips(true); bench.Probe(null, null); break;
            case "on nothing": bench.Probe(null, null); break;
            case "closed fuse": Fuse(bench, blown: false, anotherFuse: false); break;
            case "blown fuse": Fuse(bench, blown: true, anotherFuse: false); break;
            case "blown fuse, touching tips": bench.TouchTips(true); Fuse(bench, blown: true, anotherFuse: false); break;
            case "two fuses": Fuse(bench, blown: false, anotherFuse: true); break;
        }
        Assert.Equal(beeps, bench.Didi.ActiveSelf);
        // The buzzer position has no zero offset and adds no 3.2, so the needle goes to exactly
        // 270 when it beeps and to 359.9 when it does not.
        Assert.Equal(target, bench.Meter.Zong_rotation, Tol);
        Assert.Equal(0.01f, bench.Meter.Fan_rotation);
    }

    private static void Fuse(MeterBench bench, bool blown, bool anotherFuse)
    {
        // Only the blown and anotherFuse flags vary here. Tips that should touch must be set
        // before the call, since the probes are placed at once and the asserts come next.
        var (black, red) = bench.FuseEnds(blown, anotherFuse);
        bench.Probe(black, red);
    }

    [Fact]
    public void Leaving_a_resistance_range_for_the_buzzer_hides_the_indicator_only_when_nothing_beeps()
    {
        var bench = new MeterBench();
        bench.SetPosition(12);
        bench.Probe(bench.Point(41, 12), bench.Point(42, 12));
        Assert.True(bench.Didi.ActiveSelf);
        // The probes stay on one node, which would still beep on 12, so the indicator going dark
        // is due to the dial alone.
        bench.SetPosition(10);
        bench.Step();
        Assert.False(bench.Didi.ActiveSelf);
    }
}
