using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Board;

/// <summary>
/// The healthy forward-reverse board run like a trainee would: switch on, forward, stop, reverse,
/// and straight from one way to the other through the buttons' interlock.
/// </summary>
public class ForwardReverseSequenceTests
{
    private static BoardLab Lab() => new(TrainingBoard.ForwardReverse.Scene);

    private static string Word(BoardLab lab) => lab.Obj("DianJi/ZhuanXiang/Zi").Require<TextLabel>().Text;

    [Fact]
    public void Forward_runs_the_motor_one_way_stop_drops_it_and_reverse_runs_it_the_other_way()
    {
        var lab = Lab();
        lab.MainSwitch();
        lab.Seconds(0.3f);
        Assert.False(lab.Contactor("KM1").Dian || lab.Contactor("KM2").Dian);
        Assert.True(lab.LampLit("HL1"));
        Assert.False(lab.Obj("DianJi/ZhuanXiang/JianTou").ActiveSelf);

        lab.Hold("SB2");
        lab.Seconds(1f);
        Assert.True(lab.Contactor("KM1").XiHe);
        Assert.False(lab.Contactor("KM2").XiHe);
        Assert.True(lab.Running);
        Assert.Equal(1, lab.Way);
        Assert.Equal("正转", Word(lab));
        Assert.True(lab.Obj("DianJi/ZhuanXiang/JianTou").ActiveSelf);
        Assert.True(lab.Obj("DianJi/ZhuanZi").LocalScale.X > 0);
        Assert.True(lab.LampLit("HL2") && !lab.LampLit("HL3"));

        lab.Stop();
        lab.Seconds(0.3f);
        Assert.False(lab.Contactor("KM1").XiHe || lab.Contactor("KM2").XiHe);
        Assert.False(lab.LampLit("HL2"));
        // The rotor runs down on its own, still forward, and the word goes once it stands.
        Assert.Equal("正转", Word(lab));
        for (int i = 0; i < 60 * 60 && lab.Motor.Speed != 0; i++) lab.Step();
        lab.Seconds(0.2f);
        Assert.Equal("", Word(lab));

        lab.Hold("SB3");
        lab.Seconds(1f);
        Assert.True(lab.Contactor("KM2").XiHe);
        Assert.False(lab.Contactor("KM1").XiHe);
        Assert.True(lab.Running);
        Assert.Equal(-1, lab.Way);
        Assert.Equal("反转", Word(lab));
        // The rotor turns the other way round, and its arrow is mirrored.
        Assert.True(lab.Obj("DianJi/ZhuanZi").Require<AnimationPlayer>().Speed < 0);
        Assert.True(lab.Obj("DianJi/ZhuanZi").LocalScale.X > 0);
        Assert.True(lab.Obj("DianJi/ZhuanXiang/JianTou").LocalScale.X < 0);
        Assert.True(lab.LampLit("HL3") && !lab.LampLit("HL2"));
        Assert.Equal(0, lab.Engine.Log.ErrorCount);
    }

    /// <summary>
    /// The button interlock: a press on the other way's button opens this way's coil branch, and its
    /// contactor's normally closed contact, made once its poles are open, lets the other pull in. The
    /// poles of KM1 and KM2 are never made together, and between them lies at least a frame. The
    /// motor is braked by the reversed field and runs up the other way within two seconds; each
    /// such reversal heats FR as a start does, so a third straight after two trips it: two here.
    /// </summary>
    [Fact]
    public void Either_button_reverses_a_running_motor_at_once_and_KM1_and_KM2_are_never_in_together()
    {
        var lab = Lab();
        int both = 0, gaps = 0, reversals = 0;
        bool wasKm1 = false, wasKm2 = false, gap = false;
        void Watch()
        {
            bool km1 = lab.Contactor("KM1").XiHe, km2 = lab.Contactor("KM2").XiHe;
            if (km1 && km2) both++;
            if ((wasKm1 || wasKm2) && !km1 && !km2) gap = true;
            if ((wasKm1 && km2 && !wasKm2) || (wasKm2 && km1 && !wasKm1)) reversals++;
            if (gap && (km1 || km2))
            {
                gaps++;
                gap = false;
            }
            wasKm1 = km1;
            wasKm2 = km2;
        }

        lab.MainSwitch(Watch);
        lab.Hold("SB2", 0.1f, Watch);
        lab.Seconds(2f, Watch);
        foreach (var (button, way) in new[] { ("SB3", -1), ("SB3", -1), ("SB2", 1) })
        {
            lab.Hold(button, 0.3f, Watch);
            lab.Seconds(2f, Watch);
            Assert.True(lab.Running, $"{button}: the motor does not run");
            Assert.Equal(way, lab.Way);
        }
        lab.Stop(Watch);
        lab.Seconds(1f, Watch);

        Assert.Equal(0, both);
        Assert.Equal(0, reversals);     // never straight from one to the other without a frame between
        Assert.Equal(2, gaps);          // two reversals; SB3 pressed while in reverse changes nothing
        Assert.False(lab.Tripped);
        foreach (var fuse in new[] { "FU1.L1", "FU1.L2", "FU1.L3" }) Assert.False(lab.Node(fuse).GuZhang);
        Assert.Equal(0, lab.Engine.Log.ErrorCount);
    }

    [Theory]
    [InlineData("SB2", 1)]
    [InlineData("SB3", -1)]
    public void A_lost_phase_stalls_the_motor_either_way_and_the_overload_trips_about_six_seconds_later(string button, int way)
    {
        var lab = Lab();
        var faults = TrainingBoard.ForwardReverse.Faults();
        int blown = Array.FindIndex(faults, f => f.GetProperty("name").GetString() == "主熔断器FU1的L1相熔断");
        lab.InjectAlone(blown);
        lab.MainSwitch();
        float since = -1, warned = -1, tripped = -1;
        void Watch()
        {
            if (since < 0 && lab.Contactor(way > 0 ? "KM1" : "KM2").XiHe) since = 0;
            else if (since >= 0) since += BoardLab.Frame;
            if (warned < 0 && lab.Warning) warned = since;
            if (tripped < 0 && lab.Tripped) tripped = since;
        }
        lab.Hold(button, 0.1f, Watch);
        lab.Seconds(8f, Watch);
        Assert.InRange(warned, 0.1f, 0.1f + 3 * BoardLab.Frame);
        // FR on its time-current curve: the locked rotor's current from cold.
        Assert.InRange(tripped - warned, 5.5f, 7f);
        Assert.False(lab.Contactor("KM1").XiHe || lab.Contactor("KM2").XiHe);

        // Repaired, the relay cooled and reset, the same button runs the motor its way.
        lab.ClearFaults();
        lab.Seconds(120f);
        lab.Click(lab.Id("FR"));
        lab.Seconds(0.3f);
        lab.Hold(button);
        lab.Seconds(1f);
        Assert.True(lab.Running);
        Assert.Equal(way, lab.Way);
    }
}
