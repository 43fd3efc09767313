/*
 * Checks how the dial angle becomes a position with its factor and zero offset, and how the
 * voltage and current positions turn a table entry into a needle target. Entries in XYZV_ACV, XYZV
 * and XYZA hold a black terminal, a red terminal and a value; a match sets Zong_rotation to 360 −
 * 90·value/factor, while a reversed DC or current pair moves Fan_rotation instead. Most tests go
 * through the bench's dial, probes and steps, but a few call the meter's methods directly and must
 * then set the factor or the probe numbers themselves. What happens to the previous target when
 * nothing matches depends on the range, so the order of readings within a test matters.
 */
using System.Numerics;
using ElectricianSim.Circuit;

namespace ElectricianSim.Tests.Circuit;

public class MeterRangeTests
{
    private const float Tol = 1e-3f;

    /// <summary>
    /// The position is the angle divided by 15, with halves going to the even number. It does not
    /// wrap: 359.9 / 15 rounds to 24, not back to 0. The zeros expected at 24 are those of a fresh
    /// bench, since that position sets no factor of its own.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0f, 0f)]
    [InlineData(7.5f, 0, 0f, 0f)]              // 0.5 goes to the even 0
    [InlineData(7.6f, 1, 1000f, 0f)]
    [InlineData(22.5f, 2, 250f, 0f)]           // 1.5 → 2
    [InlineData(37.5f, 2, 250f, 0f)]           // 2.5 → 2
    [InlineData(45f, 3, 50f, 0f)]
    [InlineData(52.5f, 4, 10f, 0f)]            // 3.5 → 4
    [InlineData(75f, 5, 0f, 0f)]
    [InlineData(90f, 6, 0f, 0f)]
    [InlineData(105f, 7, 10000f, 1f)]
    [InlineData(120f, 8, 1000f, 4f)]
    [InlineData(135f, 9, 100f, 6f)]
    [InlineData(150f, 10, 10f, 2f)]
    [InlineData(165f, 11, 1f, 5f)]
    [InlineData(180f, 12, 0f, 0f)]             // the buzzer
    [InlineData(195f, 13, 0f, 0f)]
    [InlineData(210f, 14, 0f, 0f)]
    [InlineData(225f, 15, 500f, 0f)]
    [InlineData(240f, 16, 50f, 0f)]
    [InlineData(255f, 17, 2.5f, 0f)]
    [InlineData(270f, 18, 0.1f, 0f)]
    [InlineData(285f, 19, 2.5f, 0f)]
    [InlineData(300f, 20, 10f, 0f)]
    [InlineData(315f, 21, 50f, 0f)]
    [InlineData(330f, 22, 250f, 0f)]
    [InlineData(345f, 23, 1000f, 0f)]
    [InlineData(352.4f, 23, 1000f, 0f)]
    [InlineData(352.5f, 24, 0f, 0f)]           // 23.5 → 24: no range, nothing changes
    [InlineData(359.9f, 24, 0f, 0f)]
    public void Dial_angle_selects_the_position_and_its_factors(float angle, int position, float factor, float zeroOffset)
    {
        var bench = new MeterBench();
        // The angle is set directly rather than through SetPosition so that values between two
        // detents, such as 22.5, can be tried.
        bench.Dial.LocalAngleZ = angle;
        bench.Step();
        Assert.Equal(position, bench.Meter.DangWei);
        Assert.Equal(factor, bench.Meter.beishu);
        Assert.Equal(zeroOffset, bench.Meter.Tiaol0);
        bench.AssertNoErrors();
    }

    [Theory]
    [InlineData(352.5f)]
    [InlineData(358f)]
    public void Position_24_keeps_the_factor_and_the_target_of_the_last_range(float angle)
    {
        var bench = new MeterBench();
        bench.Meter.XYZV.Add(new Vector3(5, 6, 500));
        var t5 = bench.Point(5, 5);
        var t6 = bench.Point(6, 6);
        bench.SetPosition(23);
        bench.Probe(t5, t6);
        // 500 V on the 1000 V range is half scale: 360 − 90·500/1000 = 315.
        Assert.Equal(315f, bench.Meter.Zong_rotation, Tol);

        bench.Dial.LocalAngleZ = angle;
        // Lifting the probes would rest the needle on position 23. At 24 no range is evaluated, so
        // both the factor and the 315 survive.
        bench.Probe(null, null);
        Assert.Equal(24, bench.Meter.DangWei);
        Assert.Equal(1000f, bench.Meter.beishu);
        Assert.Equal(315f, bench.Meter.Zong_rotation, Tol);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(13)]
    [InlineData(14)]
    public void Off_positions_rest_the_needle_and_hide_the_buzzer(int position)
    {
        var bench = new MeterBench();
        bench.Meter.XYZV_ACV.Add(new Vector3(5, 6, 100));
        bench.SetPosition(1);
        bench.Probe(bench.Point(5, 5), bench.Point(6, 6));
        // A live reading, 360 − 90·100/1000 = 351, and an indicator switched on by hand give the
        // off position something to clear; on a fresh bench the asserts below could pass without
        // any reset.
        Assert.Equal(351f, bench.Meter.Zong_rotation, Tol);
        bench.Didi.SetActive(true);

        bench.SetPosition(position);
        bench.Step();
        Assert.Equal(MeterNeedleScale.Rest, bench.Meter.Zong_rotation);
        Assert.Equal(0.01f, bench.Meter.Fan_rotation);
        Assert.Equal(0f, bench.Meter.beishu);
        Assert.False(bench.Didi.ActiveSelf);
    }

    [Fact]
    public void The_range_evaluation_uses_the_probe_numbers_of_the_previous_frame()
    {
        var bench = new MeterBench();
        bench.Meter.XYZV_ACV.Add(new Vector3(5, 6, 100));
        bench.SetPosition(1);
        bench.Step();
        // Put places the probes without running a step, which Probe would hide. The first Step
        // still evaluates with the old numbers and only then takes up 5 and 6; the second one
        // reads the entry.
        MeterBench.Put(bench.Black, bench.Point(5, 5));
        MeterBench.Put(bench.Red, bench.Point(6, 6));
        bench.Step();
        Assert.Equal(MeterNeedleScale.Rest, bench.Meter.Zong_rotation);
        bench.Step();
        Assert.Equal(351f, bench.Meter.Zong_rotation, Tol);
    }

    /// <summary>
    /// The target is not limited to the scale: 220 V on 10 V gives 360 − 90·22 = −1620, and
    /// BreakBiao still stays false. On 250 V the deflection is 79.2, hence 280.8.
    /// </summary>
    [Theory]
    [InlineData(4, 4444, 7777, -1620f)]        // 220 V on 10 V: far off scale
    [InlineData(2, 7777, 5555, 280.8f)]        // 220 V on 250 V, probes either way
    [InlineData(1, 6666, 7777, 340.2f)]        // 220 V on 1000 V
    public void Phase_against_neutral_reads_220_volts(int position, int blackOn, int redOn, float target)
    {
        var bench = new MeterBench();
        bench.SetPosition(position);
        bench.Probe(bench.Point(blackOn, 12), bench.Point(redOn, 13));
        Assert.Equal(target, bench.Meter.Zong_rotation, Tol);
        Assert.Equal(220f, bench.Meter.CheLiangV_ACV(blackOn, redOn));
        Assert.False(bench.Meter.BreakBiao);
    }

    [Theory]
    [InlineData(4444, 7777, false, 0f)]        // the neutral does not reach the board
    [InlineData(4444, 5555, true, 0f)]         // two phases: no entry for them, nothing read
    [InlineData(4444, 4444, true, 0f)]         // one phase on both probes
    [InlineData(0, 7777, true, 0f)]            // a probe on nothing
    public void Other_pairs_read_nothing_without_a_table_entry(int black, int red, bool neutral, float expected)
    {
        var bench = new MeterBench();
        bench.NeutralOnBoard(neutral);
        // CheLiangV_ACV is called without a frame step, so no dial position has supplied a factor
        // and the test must give one.
        bench.Meter.beishu = 250;
        Assert.Equal(expected, bench.Meter.CheLiangV_ACV(black, red));
        Assert.Equal(MeterNeedleScale.Rest, bench.Meter.Zong_rotation);
        Assert.Equal(0.01f, bench.Meter.Fan_rotation);
    }

    [Theory]
    [InlineData(5, 6, 100f, 351f)]
    [InlineData(6, 5, 100f, 351f)]             // AC has no polarity
    [InlineData(5, 5, 0f, 359.9f)]             // one number on both probes: nothing
    public void AC_reads_the_table_in_either_order(int black, int red, float volts, float target)
    {
        var bench = new MeterBench();
        // 4.7 and 6.4 still name 5 and 6: a table number rounds half up to its terminal.
        bench.Meter.XYZV_ACV.Add(new Vector3(4.7f, 6.4f, 300));
        // Both entries match the pair 5 and 6, the first through rounding and this one in reverse
        // order. The last match wins, so the result is 100 V and 351; if the first one won, it
        // would be 300 V and 333. The order of the two Add calls is part of the test.
        bench.Meter.XYZV_ACV.Add(new Vector3(6, 5, 100));    // a later match overrides
        bench.Meter.beishu = 1000;
        Assert.Equal(volts, bench.Meter.CheLiangV_ACV(black, red));
        Assert.Equal(target, bench.Meter.Zong_rotation, Tol);
    }

    /// <summary>
    /// On 2.5 V an entry of 2 V deflects by 90·2/2.5 = 72. With black on 5 and red on 6 that comes
    /// off 360 and gives 288; swapped, Zong_rotation rests and Fan_rotation takes the 72.
    /// </summary>
    [Theory]
    [InlineData(19, 5, 6, 288f, 0.01f)]        // 2 V on 2.5 V
    [InlineData(19, 6, 5, 359.9f, 72f)]        // reversed: the needle rests, the deflection goes the other way
    [InlineData(18, 7, 8, 359.9f, 0.01f)]      // no entry on 0.1 V: rests first
    [InlineData(23, 0, 6, 359.9f, 0.01f)]      // a probe on nothing
    public void DC_follows_the_polarity_of_the_table(int position, int black, int red, float target, float fan)
    {
        var bench = new MeterBench();
        bench.Meter.XYZV.Add(new Vector3(5, 6, 2));
        bench.SetPosition(position);
        // Number 0 is sent as a cube named with zeros rather than as a null probe, and it too
        // counts as touching nothing.
        bench.Probe(bench.Point(black, black), bench.Point(red, red));
        Assert.Equal(target, bench.Meter.Zong_rotation, Tol);
        Assert.Equal(fan, bench.Meter.Fan_rotation, Tol);
    }

    [Theory]
    [InlineData(19, 270f)]      // keeps the 50 V reading of position 21
    [InlineData(18, 359.9f)]    // rests first
    public void A_DC_pair_without_an_entry_keeps_the_target_the_range_came_with(int position, float target)
    {
        var bench = new MeterBench();
        bench.Meter.XYZV.Add(new Vector3(5, 9, 50));
        bench.SetPosition(21);
        bench.Probe(bench.Point(5, 5), bench.Point(9, 9));
        Assert.Equal(270f, bench.Meter.Zong_rotation, Tol);
        // No entry names 7 and 8, so the 50 V reading stays on the needle. The move to 19 keeps it
        // as well, while 18 rests the needle before looking anything up.
        bench.Probe(bench.Point(7, 7), bench.Point(8, 8));
        Assert.Equal(270f, bench.Meter.Zong_rotation, Tol);
        bench.SetPosition(position);
        bench.Step();
        Assert.Equal(target, bench.Meter.Zong_rotation, Tol);
    }

    [Theory]
    [InlineData(16, 5, 6, 315f, 0.5f)]         // forward: Fan_rotation is left as it was
    [InlineData(16, 6, 5, 359.9f, 45f)]
    [InlineData(17, 7, 8, 359.9f, 0.5f)]       // 2.5: rests first
    [InlineData(15, 7, 8, 200f, 0.5f)]         // 500: keeps the target it had
    public void Current_follows_the_polarity_of_the_table(int position, int black, int red, float target, float fan)
    {
        var bench = new MeterBench();
        bench.Meter.XYZA.Add(new Vector3(5, 6, 25));
        bench.SetPosition(position);
        // This step lets the dial set the factor. It has to come before the marker values 200 and
        // 0.5, which it could otherwise overwrite.
        bench.Step();
        bench.Meter.Zong_rotation = 200f;
        bench.Meter.Fan_rotation = 0.5f;
        MeterBench.Put(bench.Black, bench.Point(black, black));
        MeterBench.Put(bench.Red, bench.Point(red, red));
        // Writing the numbers by hand and calling DW once skips the one-frame delay, so what the
        // asserts see is the effect of a single evaluation. For 25 on a factor of 50 the
        // deflection is 45: 315 forward, or 45 on Fan_rotation when reversed.
        bench.Meter.black_num = black;
        bench.Meter.red_num = red;
        bench.Meter.DW();
        Assert.Equal(target, bench.Meter.Zong_rotation, Tol);
        Assert.Equal(fan, bench.Meter.Fan_rotation, Tol);
    }
}
