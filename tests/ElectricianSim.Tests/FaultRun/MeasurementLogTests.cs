using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.FaultRun;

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

    public static TheoryData<float, string> RestCases() => new()
    {
        // Seconds the red tip rests on L2 (the black on L1, QS on, AC 1000 V), what the log holds after.
        { 0.2f, "" },                                                          // too brief: nothing
        { 0.8f, "交流电压 1000 V | XT:L1 — XT:L2 | 通电 | * V（未稳定）" },        // lifted while the needle still swings
        { 3f, "交流电压 1000 V | XT:L1 — XT:L2 | 通电 | 380 V" },               // settled: within 1 % for half a second
    };

    /// <summary>
    /// The log holds what the needle showed: tips resting 0.8 s leave the value the needle stood
    /// at when they were lifted, marked unsettled; resting on until it settles, the value it came
    /// to rest at; lifted at once, nothing. The probes go by hand, the clock by frames.
    /// </summary>
    [Theory]
    [MemberData(nameof(RestCases))]
    public void Tips_lifted_after_resting_leave_what_the_needle_showed(float seconds, string expected)
    {
        var run = new BoardRun(null);
        var log = run.Score.Object.Require<MeasurementLog>();
        var controller = run.Lab.Controller;
        run.Lab.MainSwitch();
        run.Dial(1);
        run.DragProbe("probe_black", "L1");
        var away = run.Lab.Id("probe_red").Position;
        run.DragProbe("probe_red", "L2");
        run.Lab.Seconds(seconds - 3 / 60f);
        run.DragProbeTo("probe_red", away);
        if (expected.Length == 0)
        {
            Assert.Empty(log.Entries);
            return;
        }
        var m = Assert.Single(log.Entries);
        var parts = expected.Split('*');
        Assert.StartsWith(parts[0], m.ToString());
        Assert.EndsWith(parts[^1], m.ToString());
        if (!m.Settled)
        {
            // The needle on its way up to 380 V: what it showed as the tip left.
            float volts = float.Parse(m.Reading.Replace(" V", ""), System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(volts, 200f, 376f);
        }
        Assert.Equal(0, run.Engine.Log.ErrorCount);
    }

    /// <summary>
    /// A tip that crosses the fault's terminal in the hand, even pausing there a whole second,
    /// leaves no reading and finds nothing; let go there, the first settled reading finds it and
    /// is the one marked.
    /// </summary>
    [Fact]
    public void A_tip_passing_over_a_terminal_in_the_hand_is_no_reading_and_finds_nothing()
    {
        var run = new BoardRun(13);                                // SB1's contact, open
        var log = run.Score.Object.Require<MeasurementLog>();
        run.Dial(10);                                              // Ω ×10, QS off
        run.DragProbe("probe_black", "SB1.11");
        run.DragProbe("probe_red", "KM.14", pauseOver: "SB1.12", pauseFrames: 60);
        run.Lab.Seconds(3);
        // Wire 4 reads the same through the coils and HL1 with or without SB1's contact.
        var only = Assert.Single(log.Entries);
        Assert.StartsWith("电阻 ×10 | SB1:11 — KM:14 | 断电 | ", only.ToString());
        Assert.Equal(0, run.Lab.Controller.CheLiangDian_Fen[0].Z);

        run.DragProbe("probe_red", "SB1.12");
        run.Lab.Seconds(3);
        Assert.Equal("电阻 ×10 | SB1:11 — SB1:12 | 断电 | ∞", log.Entries[^1].ToString());
        run.EndRun();
        var fault = Assert.Single(run.Score.Result!.Faults);
        Assert.True(fault.Measured);
        Assert.Equal(2, fault.FoundBy);
    }

    /// <summary>
    /// Only a settled reading finds: across the open contact, lifted after 0.4 s the reading is
    /// written down unsettled and the fault stays unfound.
    /// </summary>
    [Fact]
    public void An_unsettled_reading_across_the_fault_finds_nothing()
    {
        var run = new BoardRun(13);
        var log = run.Score.Object.Require<MeasurementLog>();
        run.Dial(10);
        run.DragProbe("probe_black", "SB1.11");
        var away = run.Lab.Id("probe_red").Position;
        // A sound contact would read 0 Ω: the needle swings the whole scale, settling takes over a second.
        run.DragProbe("probe_red", "SB2.14");
        run.Lab.Seconds(3);
        run.DragProbe("probe_red", "SB1.12");
        run.Lab.Seconds(0.4f);
        run.DragProbeTo("probe_red", away);
        Assert.False(log.Entries[^1].Settled);
        run.EndRun();
        Assert.False(Assert.Single(run.Score.Result!.Faults).Measured);
    }
}
