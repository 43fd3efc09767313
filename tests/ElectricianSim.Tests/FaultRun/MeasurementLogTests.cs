using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.FaultRun;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.FaultRun;

/// <summary>The run's log of measurements: what the needle shows, when a reading is taken, and which one found a fault.</summary>
public class MeasurementLogTests
{
    private const float Centre = 16.5f;   // the board's Canshu1

    public static TheoryData<int, float, string> OhmCases() => new()
    {
        // Dial position, ohms across the probes, what the zeroed meter's needle shows on the ohm scale.
        { 10, 1200f, "1.2 kΩ" },        // KM's coil on ×10
        { 10, 165f, "165 Ω" },          // mid-scale on ×10
        { 11, 5.2f, "5.2 Ω" },          // a motor winding on ×1
        { 9, 2200f, "2.2 kΩ" },         // KT's coil on ×100
        { 7, 600f, "600 Ω" },           // a lamp on ×10k, far up the scale
        { 10, 0f, "0 Ω" },              // a wire
        { 10, 10000000f, "∞" },         // open: the needle rests at its stop, beyond the last mark
    };

    /// <summary>The needle put where the meter puts it for a resistance, read back off the scale as the face prints it.</summary>
    [Theory]
    [MemberData(nameof(OhmCases))]
    public void A_resistance_reads_back_as_the_value_the_needle_stands_for(int position, float ohms, string expected)
    {
        var range = MeterRanges.At(position);
        float angle = MeterNeedleScale.Clamp(MeterNeedleScale.Ohms(ohms, range.Factor, Centre, range.ZeroOffset, MeterNeedleScale.ZeroedAdjust(range.ZeroOffset)));
        Assert.Equal(expected, NeedleReading.Read(range, angle, Centre, false));
    }

    [Theory]
    [InlineData(1, 380f, "380 V")]                  // a line voltage on AC 1000 V
    [InlineData(2, 220f, "220 V")]                  // a phase voltage on AC 250 V
    [InlineData(4, 220f, "超量程（>10 V）")]        // pinned beyond full scale
    [InlineData(1, 0f, "0 V")]                      // at rest
    [InlineData(16, 42f, "42 mA")]
    public void A_linear_range_reads_the_value_off_its_scale(int position, float value, string expected)
    {
        var range = MeterRanges.At(position);
        float angle = MeterNeedleScale.Clamp(value == 0 ? MeterNeedleScale.Rest : MeterNeedleScale.Linear(value, range.Factor));
        Assert.Equal(expected, NeedleReading.Read(range, angle, Centre, false));
    }

    [Fact]
    public void A_meter_that_was_not_zeroed_reads_what_its_needle_shows_not_the_true_value()
    {
        var range = MeterRanges.At(10);
        float angle = MeterNeedleScale.Ohms(0f, range.Factor, Centre, range.ZeroOffset, 0f);
        Assert.Equal("9.7 Ω", NeedleReading.Read(range, angle, Centre, false));   // a wire, read on an unzeroed ×10
        Assert.Equal("响", NeedleReading.Read(MeterRanges.At(12), 270f, Centre, true));
    }

    /// <summary>
    /// On the board with the probes dragged by hand: a probe passing over terminals writes nothing;
    /// a reading is written once the needle rests and again when it settles elsewhere with the
    /// probes still (the contactor pulls in); the supply's state goes with it.
    /// </summary>
    [Fact]
    public void A_reading_is_taken_when_the_needle_rests_and_again_when_it_settles_elsewhere()
    {
        var run = new BoardRun(null);
        var log = run.Score.Object.Require<MeasurementLog>();
        run.Lab.MainSwitch();
        run.Dial(1);                                               // AC 1000 V
        run.DragProbe("probe_black", "KM.2", pauseOver: "KM.4");   // passes over KM:4 on the way
        run.DragProbe("probe_red", "KM.4");
        run.Lab.Seconds(3);
        Assert.Equal(["交流电压 1000 V | KM:2 — KM:4 | 通电 | 0 V"], log.Entries.Select(m => m.ToString()));

        run.Lab.Start(0.3f);                                       // KM pulls in: the line voltage behind it
        run.Lab.Seconds(3);
        Assert.Equal("交流电压 1000 V | KM:2 — KM:4 | 通电 | 380 V", log.Entries[^1].ToString());
        Assert.Equal([1, 2], log.Entries.Select(m => m.Number));
        Assert.True(log.Entries[1].Seconds > log.Entries[0].Seconds);
        Assert.Equal(0, run.Engine.Log.ErrorCount);
    }

    /// <summary>
    /// Measured across the fault and lifted before the needle came to rest: the fault counts as
    /// measured, so the placement is written down anyway, marked unsettled, and credited with it.
    /// </summary>
    [Fact]
    public void A_placement_that_measured_a_fault_is_written_down_even_when_lifted_early()
    {
        var run = new BoardRun(13);                                // SB1's contact
        var log = run.Score.Object.Require<MeasurementLog>();
        run.Measure("SB1.11", "SB1.12");                           // put there by the helper and lifted at once
        var m = Assert.Single(log.Entries);
        Assert.False(m.Settled);
        Assert.StartsWith("电阻 ×10 | SB1:11 — SB1:12 | 断电 | ", m.ToString());
        Assert.EndsWith("（未稳定）", m.ToString());
        run.EndRun();
        var fault = Assert.Single(run.Score.Result!.Faults);
        Assert.True(fault.Measured);
        Assert.Equal(1, fault.FoundBy);
    }
}
