/*
 * Steps a time relay frame by frame and checks its lamps, its delayed contact and the names it
 * writes on its terminals. The nested bench builds the relay with its coil contactor and dial;
 * most tests then switch the coil with Energise, step the board and compare the names through
 * AssertRest and AssertSwitched. Frames last 1/60 s, so a delay turns into a count of steps, and
 * several delays are set between two frames to keep float rounding from moving the timeout. The
 * last test feeds the coil through a wired circuit instead and checks how the relay breaks another
 * contactor's latch.
 */
using ElectricianSim.Controls;
using ElectricianSim.Devices;
using ElectricianSim.Platform;
using static ElectricianSim.Tests.Devices.MotorBoard;

namespace ElectricianSim.Tests.Devices;

public class TimeRelayTests
{
    /// <summary>The relay with its coil contactor, dial, lamps and contact terminals; coil names by hand.</summary>
    private sealed class Bench
    {
        public readonly MotorBoard Board;
        /// <summary>
        /// A1 and A2 are the coil's two ends. Contact is the terminal the relay opens at the
        /// timeout. DengA is lit for as long as the coil is energised, DengB only from the timeout
        /// until the coil drops.
        /// </summary>
        public readonly SceneObject A1, A2, Contact, DengA, DengB, Dian1, Dian3, Dian4, Dian6, Dian8;
        public readonly XSJQD_KM Coil;
        public readonly XSJQD_KT_30 Relay;
        public readonly XSJQD_Trun1 Dial;

        public Bench(float delay, MotorBoard? board = null)
        {
            // A test that passes its own board feeds the coil through that board's circuit and
            // does not call Energise.
            Board = board ?? new MotorBoard(flood: false);
            A1 = Board.Cube(61);
            A2 = Board.Cube(62);
            Contact = Board.Cube(63);
            Coil = Board.Contactor("KT", A1, A2, [], [Board.Cube(64)]);
            // The dial publishes its angle ÷ 9 as the delay on each of its frame steps.
            Dial = Board.Add(Board.Device<XSJQD_Trun1>("JDQ", d => d.Object.LocalAngleZ = delay * 9));
            DengA = Board.Thing("DengA");
            DengB = Board.Thing("DengB");
            // The starting names of terminals 1, 3, 4 and 6 fit neither the rest nor the switched
            // pattern, so an assertion on them passes only once they have been rewritten. Terminal
            // 8 keeps its name: its label 17 is what terminal 6 takes over when the relay
            // switches.
            Dian1 = Board.Thing("1+1");
            Dian3 = Board.Thing("3+3");
            Dian4 = Board.Thing("4+4");
            Dian6 = Board.Thing("6+6");
            Dian8 = Board.Thing("108+17");
            Relay = Board.Add(Board.Device<XSJQD_KT_30>("KT_30", r =>
            {
                r.cube = Contact;
                r.KT = Coil.Object;
                r.JDQ = Dial.Object;
                r.DengA = DengA;
                r.DengB = DengB;
                r.Dian1 = Dian1;
                r.Dian3 = Dian3;
                r.Dian4 = Dian4;
                r.Dian6 = Dian6;
                r.Dian8 = Dian8;
            }));
        }

        /// <summary>
        /// The coil counts as energised with 2222 on one end and 1111 on the other. Switching off
        /// puts back the two cubes' own numbers, 61 and 62.
        /// </summary>
        public void Energise(bool on)
        {
            SetCode(A1, on ? "2222" : "61");
            SetCode(A2, on ? "1111" : "62");
        }

        public bool Closed => Node(Contact).LianTong;

        /// <summary>
        /// The part after the "+" is a group label, and terminals with the same label are joined.
        /// At rest 4 carries 101, the label of 1, while 3 and 6 stand alone under their own
        /// numbers.
        /// </summary>
        public void AssertRest()
        {
            Assert.Equal("101+101", Dian1.Name);
            Assert.Equal("103+103", Dian3.Name);
            Assert.Equal("104+101", Dian4.Name);
            Assert.Equal("106+106", Dian6.Name);
        }

        /// <summary>
        /// After the timeout 1 is joined to 3 instead of 4, and 6 takes the label of 8. With no "+"
        /// in the name of 8, IndexOf gives -1 and the slice starts at 0, so the whole name is the
        /// label.
        /// </summary>
        public void AssertSwitched()
        {
            Assert.Equal("101+101", Dian1.Name);
            Assert.Equal("103+101", Dian3.Name);
            Assert.Equal("104+104", Dian4.Name);
            Assert.Equal("106+" + Dian8.Name[(Dian8.Name.IndexOf('+') + 1)..], Dian6.Name);
        }
    }

    [Fact]
    public void Idle_relay_shows_no_lamps_and_the_rest_names()
    {
        var b = new Bench(delay: 1);
        // Both lamps are lit by hand first, so finding them dark shows that the idle relay puts
        // them out.
        b.DengA.SetActive(true);
        b.DengB.SetActive(true);
        b.Board.Step(3);
        Assert.False(b.DengA.ActiveSelf);
        Assert.False(b.DengB.ActiveSelf);
        Assert.True(b.Closed);
        Assert.Equal(0f, b.Relay.times);
        b.AssertRest();
        Assert.Equal("108+17", b.Dian8.Name);
    }

    [Fact]
    public void Times_the_set_delay_then_opens_its_contact_and_lights_DengB()
    {
        var b = new Bench(delay: 0.99f);
        // One idle frame lets the rest names be written before timing begins; the check after 59
        // frames relies on it.
        b.Board.Step();
        b.Energise(true);
        b.Board.Step(59);  // 0.983 s
        Assert.True(b.Closed);
        Assert.True(b.DengA.ActiveSelf);
        Assert.False(b.DengB.ActiveSelf);
        Assert.Equal(59f / 60, b.Relay.times, 1e-4f);
        b.AssertRest();   // written while idle; timing leaves the names alone

        b.Board.Step();    // 1 s
        Assert.False(b.Closed);
        Assert.True(b.DengA.ActiveSelf);
        Assert.True(b.DengB.ActiveSelf);
        b.AssertSwitched();
        Assert.Equal("106+17", b.Dian6.Name);
    }

    /// <summary>
    /// With no delay the relay is switched from the first frame. Renaming terminal 8 afterwards
    /// shows that its label is read again while the relay holds, not just once at the timeout.
    /// </summary>
    [Fact]
    public void Terminal_6_switched_follows_terminal_8s_group_label()
    {
        var b = new Bench(delay: 0);
        b.Energise(true);
        b.Board.Step();
        Assert.Equal("106+17", b.Dian6.Name);
        b.Dian8.Name = "108+5";
        b.Board.Step();
        Assert.Equal("106+5", b.Dian6.Name);
        b.Dian8.Name = "8";  // no "+": the whole name is its label
        b.Board.Step();
        Assert.Equal("106+8", b.Dian6.Name);
    }

    [Fact]
    public void A_coil_that_drops_out_before_the_delay_starts_the_full_delay_again()
    {
        var b = new Bench(delay: 0.49f);
        b.Energise(true);
        // 20 frames make 0.333 s, short of the 0.49 s delay. Had that time been kept, the second
        // run would open the contact after 10 more frames instead of 30.
        b.Board.Step(20);
        Assert.True(b.Relay.times > 0.3f);
        b.Energise(false);
        b.Board.Step();
        Assert.Equal(0f, b.Relay.times);
        Assert.False(b.DengA.ActiveSelf);

        b.Energise(true);
        b.Board.Step(29);  // 0.483 s
        Assert.True(b.Closed);
        b.Board.Step();    // 0.5 s
        Assert.False(b.Closed);
    }

    [Fact]
    public void With_the_dial_at_0_it_times_out_on_the_first_energised_frame()
    {
        var b = new Bench(delay: 0);
        b.Board.Step(2);
        b.Energise(true);
        b.Board.Step();
        Assert.False(b.Closed);
        Assert.True(b.DengB.ActiveSelf);
        b.AssertSwitched();
    }

    [Fact]
    public void After_the_delay_an_energised_relay_holds_its_contact_open_and_closes_it_as_the_coil_drops()
    {
        var b = new Bench(delay: 0.1f);
        b.Energise(true);
        // Seven frames make 0.117 s, the first count clearly past the 0.1 s delay.
        b.Board.Step(7);
        Assert.False(b.Closed);
        for (int i = 0; i < 20; i++)
        {
            b.Board.Step();
            Assert.False(b.Closed);
            b.AssertSwitched();
            Assert.True(b.DengA.ActiveSelf);
            Assert.True(b.DengB.ActiveSelf);
        }

        b.Energise(false);
        b.Board.Step();
        Assert.True(b.Closed);
        Assert.False(b.DengA.ActiveSelf);
        Assert.False(b.DengB.ActiveSelf);
        Assert.Equal(0f, b.Relay.times);
        b.AssertRest();

        // Energised again, it times the full delay before it opens again.
        b.Energise(true);
        // Six frames add up to 0.1 s, nominally the delay itself, and the contact is expected to
        // be still closed; the seventh opens it.
        b.Board.Step(6);
        Assert.True(b.Closed);
        b.Board.Step();
        Assert.False(b.Closed);
    }

    [Fact]
    public void The_log_gets_one_line_as_timing_starts_and_one_at_the_timeout()
    {
        var b = new Bench(delay: 0.2f);
        b.Energise(true);
        int before = b.Board.Engine.Log.Lines.Count;
        // Two seconds run far past the 0.2 s delay, so a line logged on each frame of timing or
        // holding would break the count of two.
        b.Board.Step(120);
        var lines = b.Board.Engine.Log.Lines.Skip(before).Where(l => l.Contains("time relay")).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Contains("timing", lines[0]);
        Assert.Contains("timed out", lines[1]);
    }

    /// <summary>
    /// The star contactor latches through its own normally open contact, with the relay's delayed
    /// contact in series: the delayed contact opening breaks the latch, and the star contactor stays
    /// out while the relay holds. Holds in either order of the controller's and the relay's frame steps.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_latch_through_the_delayed_contact_drops_once_and_stays_dropped(bool relayFirst)
    {
        // The flag swaps which of the two steps first, so the result must not hang on whether the
        // relay sees this frame's names or the last one's.
        var board = new MotorBoard(controllerLast: relayFirst);
        var b = new Bench(delay: 0.5f, board);
        var a = board.Cube(1);
        var b2 = board.Cube(2);
        var start = board.Cube(3, conducting: false);
        var hold = board.Cube(4, conducting: false);
        var y1 = board.Cube(5);
        var yCoil = board.Cube(6, component: true);
        var ktCoil = board.Cube(7, component: true);
        // The relay's coil sits straight on the control supply; the star contactor's coil is fed
        // through the delayed contact and then the start button or its own contact.
        Chain(a, b.A1, ktCoil, b.A2, b2);
        Chain(a, b.Contact, start, y1, yCoil, b2);
        // This branch runs around the start button. It conducts only while the star contactor is
        // in, and it still passes through the delayed contact.
        Chain(b.Contact, hold, y1);
        board.Controller.ControlA = a;
        board.Controller.ControlB = b2;
        var star = board.Contactor("KMY", y1, b2, [hold], [board.Cube(8)]);
        board.Step(2);
        Assert.True(b.Coil.Dian);
        Assert.False(star.Dian);

        Node(start).LianTong = true;
        board.Step(3);
        Node(start).LianTong = false;
        // The relay has been timing since the first steps: 2 + 3 + 5 frames are about 0.17 s, so
        // the star contactor is held by its own contact here, well before the 0.5 s timeout.
        board.Step(5);
        Assert.True(star.Dian);

        board.Seconds(0.5f);
        Assert.True(b.DengB.ActiveSelf);
        Assert.False(star.Dian);
        // Checked on each frame, so that a contactor pulling in again for a single frame is
        // caught.
        for (int i = 0; i < 20; i++)
        {
            board.Step();
            Assert.False(star.Dian);
        }
        Assert.Equal(0, board.Engine.Log.ErrorCount);
    }
}
