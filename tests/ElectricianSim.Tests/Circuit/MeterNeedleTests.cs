/*
 * Follows the needle from a target angle to where it settles. Evaluating a range writes the target
 * into Zong_rotation, and once a frame zhuanTo moves the needle toward it, keeping the velocity in
 * speed between calls. A larger deflection is a smaller angle: rest lies just below 360 and the
 * far stop is 265. Some tests set dial and probes and let the reading produce the target; others
 * write the target or call zhuanTo themselves.
 */
using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Circuit;

public class MeterNeedleTests
{
    [Fact]
    public void The_needle_takes_one_damped_step_toward_the_target()
    {
        var bench = new MeterBench();
        bench.Needle.LocalAngleZ = 340f;
        bench.Meter.speed = 2f;
        bench.Meter.zhuanTo(300f);
        // SmoothDamp changes the velocity it is given, so a local copy starting at the same 2
        // predicts both the new angle and the new speed.
        float velocity = 2f;
        float expected = Damping.SmoothDamp(340f, 300f, ref velocity, 0.5f, MeterBench.Frame);
        Assert.Equal(expected, bench.NeedleAngle, 4);
        Assert.Equal(velocity, bench.Meter.speed, 4);
        Assert.Equal(Vector3.Zero, bench.Needle.LocalEulerAngles with { Z = 0 });
    }

    [Fact]
    public void The_needle_settles_on_the_reading_without_overshoot()
    {
        var bench = new MeterBench();
        bench.Meter.XYZV_ACV.Add(new Vector3(5, 6, 60));
        bench.SetPosition(2);
        // A single frame only copies the probe numbers, so the starting angle is taken before the
        // reading moves the needle. The target is then 338.4, which is 21.6 degrees below 360.
        bench.Probe(bench.Point(5, 5), bench.Point(6, 6), frames: 1);
        float last = bench.NeedleAngle;
        for (int i = 0; i < 240; i++)
        {
            bench.Step();
            Assert.True(bench.NeedleAngle <= last + 1e-4f, $"frame {i}: {bench.NeedleAngle} after {last}");
            Assert.True(bench.NeedleAngle >= 338.4f - 1e-3f, $"frame {i}: passed the target, {bench.NeedleAngle}");
            last = bench.NeedleAngle;
        }
        Assert.Equal(338.4f, bench.NeedleAngle, 2);
    }

    /// <summary>
    /// The first target is what 220 V gives on a 10 V range: 360 − 220 / 10 × 90 = −1620.
    /// </summary>
    [Theory]
    [InlineData(-1620f, 265f)]       // far beyond full scale: pinned
    [InlineData(100f, 265f)]
    [InlineData(400f, 359.99f)]      // beyond rest: held at the stop
    [InlineData(359.9f, 359.9f)]     // approached from below, never wrapped past 360
    [InlineData(float.NegativeInfinity, 265f)]
    [InlineData(float.PositiveInfinity, 359.99f)]
    public void The_needle_stays_within_its_stops(float target, float settled)
    {
        var bench = new MeterBench();
        bench.Needle.LocalAngleZ = 300f;
        bench.Dial.LocalAngleZ = 355f;   // position 24, no range: nothing rewrites the target
        bench.Meter.Zong_rotation = target;
        for (int i = 0; i < 300; i++)
        {
            bench.Step();
            Assert.InRange(bench.NeedleAngle, 265f, 359.99f);
            // The speed feeds the next step, so one infinite or NaN value would spoil the frames
            // after it.
            Assert.True(float.IsFinite(bench.Meter.speed));
        }
        Assert.Equal(settled, bench.NeedleAngle, 2);
    }

    [Fact]
    public void Reversed_DC_rests_the_needle_at_359_9()
    {
        var bench = new MeterBench();
        // Starting away from rest makes the needle travel back up, so settling at 359.9 is a
        // result and not its initial state.
        bench.Needle.LocalAngleZ = 300f;
        bench.Meter.XYZV.Add(new Vector3(5, 6, 8));
        bench.SetPosition(20);
        // The table entry runs from 5 to 6, while black stands on 6 and red on 5, so the pair is
        // found reversed.
        bench.Probe(bench.Point(6, 6), bench.Point(5, 5));
        bench.Seconds(4);
        Assert.Equal(359.9f, bench.NeedleAngle, 3);
        Assert.Equal(72f, bench.Meter.Fan_rotation, 3);
    }

    [Fact]
    public void Phase_against_neutral_on_10_volts_pins_the_needle_without_burning()
    {
        var bench = new MeterBench();
        bench.SetPosition(4);
        bench.Probe(bench.Point(4444, 12), bench.Point(7777, 13));
        bench.Seconds(3);
        Assert.Equal(265f, bench.NeedleAngle);
        Assert.False(bench.Meter.BreakBiao);
        Assert.False(bench.Smokes.ActiveSelf);
    }

    [Fact]
    public void A_burn_on_the_buzzer_pins_the_needle_and_it_moves_normally_after_the_reset()
    {
        // The buzzer's factor is 0: the 220 V deflection divides by it as the meter burns.
        var bench = new MeterBench();
        bench.SetPosition(12);
        bench.Probe(bench.Point(5555, 12), bench.Point(7777, 13));
        Assert.True(bench.Meter.BreakBiao);
        // The burn stops the range evaluation, so the target written in the burning frame keeps
        // driving the needle throughout this loop.
        for (int i = 0; i < 180; i++)
        {
            bench.Step();
            Assert.True(float.IsFinite(bench.Meter.Zong_rotation));
            Assert.True(float.IsFinite(bench.Meter.speed));
            Assert.InRange(bench.NeedleAngle, 265f, 359.99f);
        }
        Assert.Equal(265f, bench.NeedleAngle, 0.01f);

        // The probes come off before the reset; left on the mains they would burn the meter again
        // on the next frame.
        bench.Probe(null, null);
        bench.Meter.Button_reBiao();
        bench.Step();
        Assert.False(bench.Meter.BreakBiao);
        Assert.Equal(MeterNeedleScale.Rest, bench.Meter.Zong_rotation);
        float last = bench.NeedleAngle;
        bench.Step(10);
        // Ten frames suffice only if no large velocity toward the pin has built up while the
        // needle was held there.
        Assert.True(bench.NeedleAngle > last, "the needle leaves the pin");
        bench.Seconds(4);
        Assert.Equal(MeterNeedleScale.Rest, bench.NeedleAngle, 2);
    }

    [Theory]
    [InlineData(7, 1000f)]
    [InlineData(8, 15f)]
    [InlineData(10, 150f)]
    [InlineData(11, 0.5f)]
    public void A_face_mark_is_where_the_zeroed_meter_points(int position, float multiples)
    {
        // Zeroed for its range, every range points at the same mark for the same multiple of its multiplier.
        var range = MeterRanges.At(position);
        var bench = new MeterBench();
        bench.Network(ResistanceReductionTests.Parse("1 11 13"));
        // Replaces the parsed resistance with a multiple of the range's factor; at position 10
        // that is 150 × 10 = 1500 ohms.
        bench.Meter.Dz[0]!.Get<XSJQD_DL_Lian>()!.ZuZhi = multiples * range.Factor;
        bench.Meter.Tiaoling = MeterNeedleScale.ZeroedAdjust(range.ZeroOffset);
        bench.SetPosition(position);
        bench.Probe(bench.Point(41, 11), bench.Point(42, 13));
        Assert.Equal(MeterNeedleScale.OhmMark(multiples, bench.Meter.Canshu1), bench.Meter.Zong_rotation, 3);
        // Equal to Canshu1, the multiple gives half deflection: 360 − 90 × 10 / (10 + 10) = 315,
        // and the zeroed ohm scale sits 0.2 above the linear mark.
        Assert.Equal(315.2f, MeterNeedleScale.OhmMark(bench.Meter.Canshu1, bench.Meter.Canshu1), 3);
        Assert.Equal(315f, MeterNeedleScale.LinearMark(0.5f), 3);
    }
}
