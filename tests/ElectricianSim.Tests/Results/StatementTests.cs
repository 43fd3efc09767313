using ElectricianSim.FaultRun;
using ElectricianSim.Results;

namespace ElectricianSim.Tests.Results;

public class StatementTests
{
    [Theory]
    [InlineData(0, "PT0S")]
    [InlineData(12.5, "PT12.5S")]
    [InlineData(59.999, "PT1M0S")]            // rounded before it is split: never "60S" beside a minute
    [InlineData(61.504, "PT1M1.5S")]
    [InlineData(3600, "PT1H0M0S")]
    [InlineData(3 * 3600 + 125.25, "PT3H2M5.25S")]
    [InlineData(-1, "PT0S")]
    public void Durations_are_iso_8601_to_the_hundredth(double seconds, string text) =>
        Assert.Equal(text, Statements.Duration(TimeSpan.FromSeconds(seconds)));

    [Theory]
    [InlineData(true, 60, 60, true)]          // the pass score itself passes
    [InlineData(true, 59, 60, false)]
    [InlineData(false, 100, 60, false)]       // a fault left in fails whatever the score
    [InlineData(true, 100, 100, true)]
    public void A_run_passes_with_every_fault_repaired_and_the_pass_score(bool repaired, int score, int passScore, bool passed)
    {
        var run = new RunResult(score, 100, 30, [], [new RunFault(13, "停止按钮SB1常闭触点接触不良", "245", true, repaired, 1)], []);
        Assert.Equal(passed, StarDeltaRun.Passed(run, passScore));
    }
}
