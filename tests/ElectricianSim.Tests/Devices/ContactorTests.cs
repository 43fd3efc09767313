using ElectricianSim.Devices;
using ElectricianSim.Platform;
using static ElectricianSim.Tests.Devices.MotorBoard;

namespace ElectricianSim.Tests.Devices;

public class ContactorTests
{
    /// <summary>A contactor with one normally open and one normally closed contact; names written by hand.</summary>
    private sealed class Bench
    {
        public readonly MotorBoard Board = new(flood: false);
        public readonly SceneObject A1, A2, No, Nc, Ky;
        public readonly XSJQD_KM Km;

        public Bench()
        {
            A1 = Board.Cube(11);
            A2 = Board.Cube(12);
            No = Board.Cube(13);
            Nc = Board.Cube(14);
            Ky = Board.Thing("Ky");
            Km = Board.Contactor("KM1", A1, A2, [No, null], [Nc, null]);
            Km.Ky = Ky;
            // This first frame is what opens No: Cube makes it conducting, and with 11 and 12 on
            // the coil the contactor has to release it.
            Board.Step();
        }

        /// <summary>
        /// Takes effect at the next step, when KM_run reads the names. The labels stay:
        /// Coil("2222", "1111") turns "11+11" into "2222+11" and "12+12" into "1111+12".
        /// </summary>
        public void Coil(string a1, string a2)
        {
            SetCode(A1, a1);
            SetCode(A2, a2);
        }

        /// <summary>
        /// Expects the flag, both contacts and the lamp to agree, so it cannot serve where a faulty
        /// contact parts the contacts from the flag.
        /// </summary>
        public void AssertPickedUp(bool up)
        {
            Assert.Equal(up, Km.Dian);
            Assert.Equal(up, Node(No).LianTong);
            Assert.Equal(!up, Node(Nc).LianTong);
            Assert.Equal(up, Ky.ActiveSelf);
        }
    }

    public static TheoryData<string, string, bool> Coils => new()
    {
        { "2222", "1111", true },
        { "1111", "2222", true },   // the two codes in swapped order
        { "2222", "2222", false },  // one code on both ends
        { "2222", "12", false },    // one end reached by nothing
        { "4444", "1111", false },
        { "22220", "1111", false }, // the whole left part counts, not its start
    };

    [Theory]
    [MemberData(nameof(Coils))]
    public void The_coil_picks_up_exactly_on_its_two_codes_in_either_order(string a1, string a2, bool up)
    {
        var b = new Bench();
        b.AssertPickedUp(false);
        b.Coil(a1, a2);
        b.Board.Step();
        b.AssertPickedUp(up);
        b.Coil("11", "12");
        b.Board.Step();
        b.AssertPickedUp(false);
    }

    [Fact]
    public void The_group_label_does_not_matter_to_the_coil()
    {
        var b = new Bench();
        b.A1.Name = "2222+5";
        b.A2.Name = "1111+77";
        b.Board.Step();
        b.AssertPickedUp(true);
    }

    [Fact]
    public void At_scene_start_the_contactor_is_released_and_its_lamp_hidden()
    {
        var board = new MotorBoard(flood: false);
        var ky = board.Thing("Ky");
        var km = board.Device<XSJQD_KM>("KM", k =>
        {
            k.Dian = true;
            k.Ky = ky;
        });
        board.Add(km);
        board.Step();
        Assert.False(km.Dian);
        Assert.False(ky.ActiveSelf);
    }

    [Fact]
    public void Holding_the_armature_energises_it_until_release()
    {
        var b = new Bench();
        b.Board.Press(b.Km.Object);
        b.AssertPickedUp(true);
        // The terminals still carry 11 and 12, so the hold has to outlast the coil check in each
        // of these 30 frames.
        b.Board.Step(30);
        b.AssertPickedUp(true);
        b.Board.Release(b.Km.Object);
        // The release is handled before the controller's frame step: the coil check is back at once.
        b.AssertPickedUp(false);
    }

    [Fact]
    public void Leaving_the_collider_with_the_button_held_ends_the_hold()
    {
        var b = new Bench();
        b.Board.Press(b.Km.Object);
        b.AssertPickedUp(true);
        // MoveAway keeps the button down, so only the pointer's position changes; the later frames
        // check that the hold does not come back.
        b.Board.MoveAway();
        b.AssertPickedUp(false);
        b.Board.Step(5);
        b.AssertPickedUp(false);
    }

    [Fact]
    public void An_energised_coil_stays_energised_after_the_hand_lets_go()
    {
        var b = new Bench();
        b.Coil("2222", "1111");
        b.Board.Click(b.Km.Object);
        b.AssertPickedUp(true);
    }

    [Fact]
    public void A_faulty_contactor_never_picks_up_by_itself_but_switches_over_while_held()
    {
        var b = new Bench();
        Node(b.Nc).GuZhang = true;
        b.Coil("2222", "1111");
        b.Board.Step(3);
        Assert.False(Node(b.No).LianTong);
        Assert.True(Node(b.Nc).LianTong);
        Assert.False(b.Ky.ActiveSelf);

        b.Board.Press(b.Km.Object);
        b.Board.Step(10);
        Assert.True(Node(b.No).LianTong);
        Assert.False(Node(b.Nc).LianTong);
        Assert.True(b.Ky.ActiveSelf);

        b.Board.Release(b.Km.Object);
        Assert.False(Node(b.No).LianTong);
        Assert.True(Node(b.Nc).LianTong);
        Assert.False(b.Ky.ActiveSelf);
        // The coil flag is left as the press set it; only the contacts show the fault.
        Assert.True(b.Km.Dian);
    }

    [Fact]
    public void A_repaired_contactor_follows_its_coil_again()
    {
        var b = new Bench();
        Node(b.Nc).GuZhang = true;
        b.Coil("2222", "1111");
        b.Board.Step();
        Assert.False(Node(b.No).LianTong);
        Node(b.Nc).GuZhang = false;
        b.Board.Step();
        b.AssertPickedUp(true);
    }

    [Fact]
    public void Tongdian_applies_the_coil_flag_and_skips_empty_contact_entries()
    {
        var b = new Bench();
        b.Km.Dian = true;
        // No step comes between, because KM_run would find 11 and 12 on the coil and release the
        // contactor again.
        b.Km.Tongdian();
        b.AssertPickedUp(true);
        b.Km.Dian = false;
        b.Km.Tongdian();
        b.AssertPickedUp(false);
        Assert.Equal(0, b.Board.Engine.Log.ErrorCount);
    }

    [Theory]
    [InlineData(true, "105+105")]
    [InlineData(false, "0+0")]
    public void The_measuring_terminals_are_named_after_the_contactor(bool energised, string name)
    {
        var b = new Bench();
        var d1 = b.Board.Thing("d1");
        var d2 = b.Board.Thing("d2");
        var om = b.Km.Object.AddComponent<XSJQD_KM_0_OM>();
        om.Dian1 = d1;
        om.Dian2 = d2;
        om.Name = "105+105";
        if (energised) b.Coil("1111", "2222");
        b.Board.Step(2);
        Assert.Equal(name, d1.Name);
        Assert.Equal(name, d2.Name);
    }

    /// <summary>
    /// Start button, stop button and the contactor's own normally open contact as a self-hold:
    /// the coil follows the flood of the control supply, and its contact takes effect one frame later.
    /// </summary>
    [Fact]
    public void A_self_held_contactor_latches_on_start_and_drops_on_stop()
    {
        var board = new MotorBoard();
        var a = board.Cube(1);
        var stop = board.Cube(2);
        var p = board.Cube(3);
        var start = board.Cube(4, conducting: false);
        var hold = board.Cube(5, conducting: false);
        var a1 = board.Cube(6);
        var coil = board.Cube(7, component: true);
        var a2 = board.Cube(8);
        // From p, the coil end a1 is reached through start or through hold. The coil is a
        // component cube and passes no flood, so 2222 from a gets no further than a1 and 1111
        // stays on a2.
        Chain(a, stop, p, start, a1, coil, a2);
        Chain(p, hold, a1);
        board.Controller.ControlA = a;
        board.Controller.ControlB = a2;
        var km = board.Contactor("KM", a1, a2, [hold], [board.Cube(9)]);
        board.Step(3);
        Assert.False(km.Dian);
        Assert.Equal("6+6", a1.Name);

        Node(start).LianTong = true;
        board.Step();
        Assert.True(km.Dian);
        Assert.True(Node(hold).LianTong);
        Node(start).LianTong = false;
        // hold closed after the previous frame's flood had run, and it carries the supply now that
        // start is open.
        board.Step(10);
        Assert.True(km.Dian);

        Node(stop).LianTong = false;
        // The flood now ends at stop, a1 falls back to its own 6, and the contactor opens hold in
        // the same frame. Closing stop again then finds both ways to a1 open.
        board.Step();
        Assert.False(km.Dian);
        Node(stop).LianTong = true;
        board.Step(5);
        Assert.False(km.Dian);
        Assert.Equal(0, board.Engine.Log.ErrorCount);
    }
}
