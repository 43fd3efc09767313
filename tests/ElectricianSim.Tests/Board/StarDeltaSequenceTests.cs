using ElectricianSim.Devices;

namespace ElectricianSim.Tests.Board;

/// <summary>The healthy board run like a trainee would: switch on, start, watch the changeover, stop.</summary>
public class StarDeltaSequenceTests
{
    [Fact]
    public void Start_runs_the_motor_in_star_then_in_delta_after_the_delay_and_stop_drops_everything()
    {
        var lab = new BoardLab();
        lab.MainSwitch();
        lab.Seconds(0.2f);
        Assert.False(lab.KM.Dian);

        lab.Start();
        lab.Seconds(0.5f);
        Assert.True(lab.KM.Dian && lab.KMY.Dian && lab.KT.Dian);
        Assert.False(lab.KMD.Dian);
        Assert.True(lab.Running);
        Assert.True(lab.LampLit("HL1") && lab.LampLit("HL2"));
        Assert.False(lab.LampLit("HL3"));

        lab.Seconds(3f);
        Assert.True(lab.KM.Dian && lab.KMD.Dian);
        Assert.False(lab.KMY.Dian);
        Assert.False(lab.KT.Dian);            // KM△'s normally closed contact cuts the relay off
        Assert.True(lab.Running);
        Assert.True(lab.LampLit("HL3"));
        Assert.False(lab.LampLit("HL2"));

        lab.Stop();
        lab.Seconds(0.3f);
        Assert.False(lab.KM.Dian || lab.KMY.Dian || lab.KMD.Dian || lab.KT.Dian);
        // Nothing feeds it: the rotor coasts down against its fan.
        float coasting = lab.Motor.SpeedShare;
        lab.Seconds(2f);
        Assert.False(lab.Running);
        Assert.InRange(lab.Motor.SpeedShare, 0.05f, coasting - 0.1f);

        // A restart goes through star again.
        lab.Start();
        lab.Seconds(0.5f);
        Assert.True(lab.KMY.Dian && !lab.KMD.Dian);
        lab.Seconds(3f);
        Assert.True(lab.KMD.Dian && !lab.KMY.Dian);
    }

    [Theory]
    [InlineData(0.5f)]      // in star
    [InlineData(2.9f)]      // just before the changeover
    [InlineData(5f)]        // in delta
    public void Opening_the_main_switch_at_any_point_stops_the_motor_and_it_stays_stopped(float after)
    {
        var lab = new BoardLab();
        lab.MainSwitch();
        lab.Start();
        lab.Seconds(after);
        Assert.True(lab.Running);

        lab.MainSwitch();
        Assert.False(lab.MainSwitchOn);
        lab.Seconds(0.3f);
        Assert.False(lab.KM.Dian || lab.KMY.Dian || lab.KMD.Dian || lab.KT.Dian);
        Assert.False(lab.Running);

        // Switching on again starts nothing until start is pressed.
        lab.MainSwitch();
        lab.Seconds(1f);
        Assert.False(lab.KM.Dian);
    }

    [Fact]
    public void A_stopped_motor_runs_down_to_rest_and_stays_there()
    {
        var lab = new BoardLab();
        lab.MainSwitch();
        lab.Start();
        lab.Seconds(5f);                        // in delta
        lab.Stop();
        // Against friction and its fan the rotor runs down in some 21 s; at rest friction holds
        // it still, where it once rocked about rest for good.
        lab.Seconds(25f);
        Assert.Equal(0f, lab.Motor.SpeedShare);
        lab.Seconds(5f);
        Assert.Equal(0f, lab.Motor.SpeedShare);
    }

    [Fact]
    public void KMY_and_KM_delta_are_never_energised_on_the_same_frame_step()
    {
        var lab = new BoardLab();
        int frames = 0, both = 0, starFrames = 0, deltaFrames = 0;
        void Watch()
        {
            frames++;
            if (lab.KMY.Dian && lab.KMD.Dian) both++;
            if (lab.KMY.Dian) starFrames++;
            if (lab.KMD.Dian) deltaFrames++;
        }

        lab.MainSwitch(Watch);
        lab.Start(0.1f, Watch);                 // first start
        lab.Seconds(5f, Watch);                 // through the delay into delta
        lab.Stop(Watch);
        lab.Seconds(1f, Watch);
        lab.Start(1.5f, Watch);                 // restart with start held past half the delay
        lab.Seconds(4f, Watch);
        lab.MainSwitch(Watch);                  // supply off in delta, then on and start again
        lab.Seconds(0.5f, Watch);
        lab.MainSwitch(Watch);
        lab.Start(0.1f, Watch);
        lab.Seconds(1f, Watch);
        lab.Stop(Watch);                        // stop in star
        lab.Seconds(0.5f, Watch);
        lab.Start(0.1f, Watch);
        lab.Seconds(4f, Watch);

        // Three star runs of the 3 s delay, one cut short by stop; two delta runs and a third begun.
        Assert.True(starFrames > 2 * 175 + 55 && deltaFrames > 3 * 55, $"star {starFrames}, delta {deltaFrames} frames");
        Assert.Equal(0, both);
        Assert.Equal(0, lab.Engine.Log.ErrorCount);
    }

    [Fact]
    public void A_lost_phase_stalls_the_motor_warns_after_a_tenth_and_trips_the_overload_on_its_curve_until_reset()
    {
        var lab = new BoardLab();
        lab.InjectAlone(2);                     // main fuse L1 blown
        lab.MainSwitch();
        // Timed from the frame on which KM pulls in: its poles feed the motor from the next one.
        var relay = lab.Id("FR").Require<XSJQD_FR_K34>();
        float since = -1, warned = -1, tripped = -1, level = 0;
        void Watch()
        {
            if (since < 0 && lab.KM.Dian) since = 0;
            else if (since >= 0) since += BoardLab.Frame;
            if (warned < 0 && lab.Warning) warned = since;
            if (tripped < 0 && lab.Tripped) (tripped, level) = (since, relay.Level);
        }
        lab.Start(0.1f, Watch);
        lab.Seconds(10f, Watch);
        Assert.InRange(warned, 0.1f, 0.1f + 3 * BoardLab.Frame);
        // Fed from L2 and L3 alone, the locked rotor draws 26 A through two heaters in star and
        // 50 A in delta: the relay's curve with its phase-loss differential trips it after about
        // 7 s, later than any fixed 5 s of stalling.
        Assert.InRange(tripped, 6f, 8f);
        Assert.InRange(level, relay.TripLevel, relay.TripLevel * 1.02f);
        Assert.False(lab.KM.Dian || lab.KMY.Dian || lab.KT.Dian);
        Assert.False(lab.Warning);

        // The relay stays tripped: start does nothing until it is reset.
        lab.Start();
        lab.Seconds(0.3f);
        Assert.False(lab.KM.Dian);
        lab.Click(lab.Id("FR"));
        Assert.False(lab.Tripped);

        // Mended and the relay cooled for half a minute, the board starts as before.
        lab.ClearFaults();
        lab.Seconds(30f);
        lab.Start();
        lab.Seconds(0.5f);
        Assert.True(lab.Running && lab.KMY.Dian);
        lab.Seconds(5f);
        Assert.True(lab.Running && lab.KMD.Dian && !lab.Tripped);
    }
}
