/*
 * Checks which probe pairs burn the meter and what stays locked until it is reset. A test turns
 * the dial of a MeterBench, then puts the black and red probes on cubes whose left number is a
 * mains code. The bench evaluates the range before it copies the probe numbers, so a new pair
 * counts only from the second frame, which is why Probe steps two by default. While BreakBiao is
 * set that evaluation is skipped, until Button_reBiao clears it.
 */
namespace ElectricianSim.Tests.Circuit;

public class MeterBurnTests
{
    [Theory]
    [InlineData(9)]     // resistance ×100
    [InlineData(11)]    // resistance ×1
    [InlineData(12)]    // the buzzer
    public void Phase_and_neutral_on_a_resistance_or_buzzer_range_burn_the_meter(int position)
    {
        var bench = new MeterBench();
        // The bench starts with this off, so it is switched on here for the burn to be seen
        // turning it off.
        bench.Didi.SetActive(true);
        bench.SetPosition(position);
        bench.Probe(bench.Point(4444, 12), bench.Point(7777, 13));

        Assert.True(bench.Meter.BreakBiao);
        Assert.True(bench.Smokes.ActiveSelf);
        Assert.False(bench.Didi.ActiveSelf);
        Assert.True(bench.Score.isBiaoBreak);
        Assert.True(bench.Engine.Log.Contains("the meter burns"));
        Assert.False(bench.ResetButton.ActiveSelf);
        // 57 frames here and 6 more below: the button has to appear between the two, about one
        // second after the burn.
        bench.Seconds(0.95f);
        Assert.False(bench.ResetButton.ActiveSelf);
        bench.Seconds(0.1f);
        Assert.True(bench.ResetButton.ActiveSelf);
        bench.AssertNoErrors();
    }

    [Theory]
    [InlineData(4444, 4444, true)]     // one phase on both probes
    [InlineData(4444, 5555, true)]     // two phases: no table entry, so nothing is read
    [InlineData(4444, 7777, false)]    // the neutral does not reach the board
    public void Other_pairs_do_not_burn_it(int black, int red, bool neutralOnBoard)
    {
        var bench = new MeterBench();
        bench.NeutralOnBoard(neutralOnBoard);
        bench.SetPosition(10);
        bench.Probe(bench.Point(black, 12), bench.Point(red, 13));
        Assert.False(bench.Meter.BreakBiao);
        Assert.False(bench.Smokes.ActiveSelf);
    }

    [Fact]
    public void A_burnt_meter_ignores_the_dial_and_the_probes_until_the_reset()
    {
        var bench = new MeterBench();
        bench.SetPosition(10);
        bench.Probe(bench.Point(6666, 12), bench.Point(7777, 13));
        bench.Seconds(1.5f);
        Assert.True(bench.Meter.BreakBiao);
        Assert.Equal(10, bench.Meter.DangWei);

        bench.SetPosition(1);
        // The lifted probes' zeros are still copied, but no range is evaluated, so DangWei keeps
        // 10 although the dial is at 1.
        bench.Probe(null, null);
        Assert.Equal(10, bench.Meter.DangWei);
        Assert.True(bench.Meter.BreakBiao);

        bench.Meter.Button_reBiao();
        Assert.False(bench.Meter.BreakBiao);
        Assert.False(bench.Smokes.ActiveSelf);
        Assert.False(bench.ResetButton.ActiveSelf);
        Assert.True(bench.Score.isBiaoBreak);   // the penalty stays
        bench.Step();
        Assert.Equal(1, bench.Meter.DangWei);
    }

    [Fact]
    public void Reset_with_the_probes_still_on_the_mains_burns_it_again()
    {
        var bench = new MeterBench();
        bench.SetPosition(11);
        bench.Probe(bench.Point(6666, 12), bench.Point(7777, 13));
        bench.Seconds(1.5f);
        bench.Meter.Button_reBiao();
        // One frame is enough, because the controller already holds the probe numbers it went on
        // copying while burnt.
        bench.Step();
        Assert.True(bench.Meter.BreakBiao);
        Assert.True(bench.Smokes.ActiveSelf);
    }

    [Fact]
    public void Without_the_burn_effects_the_meter_is_just_dead()
    {
        var bench = new MeterBench();
        // With this object inactive the burn still sets BreakBiao, but smoke, reset button and
        // score flag stay untouched.
        bench.Beee.SetActive(false);
        bench.SetPosition(10);
        bench.Probe(bench.Point(4444, 12), bench.Point(7777, 13));
        bench.Seconds(1.5f);
        Assert.True(bench.Meter.BreakBiao);
        Assert.False(bench.Smokes.ActiveSelf);
        Assert.False(bench.ResetButton.ActiveSelf);
        Assert.False(bench.Score.isBiaoBreak);
    }
}
