/*
 * Exercises the protective parts of a simulated motor circuit: an overload relay, a fuse, a device
 * list that interrupts its own cube, a control supply monitor and a motor terminal switch. Each
 * test builds a fresh MotorBoard, writes flags straight onto cube nodes (LianTong false
 * interrupts, GuZhang true is a fault, BoFang true is an opened terminal), then advances the board
 * and reads back flags, pictures or log lines. The relay and fuse tests share their wiring through
 * RelayBench and FuseBench, while the others wire the board inline. Writing a flag does not
 * advance the simulation, so a change needs a board step before its effect is asserted.
 */
using ElectricianSim.Devices;
using ElectricianSim.Platform;
using static ElectricianSim.Tests.Devices.MotorBoard;

namespace ElectricianSim.Tests.Devices;

public class ProtectionTests
{
    /// <summary>
    /// The tests compare pictures by reference with Assert.Same, so the relay must be given these
    /// very instances.
    /// </summary>
    private static readonly Picture Rest = new("FR_rest");
    private static readonly Picture Tripped = new("FR_tripped");

    private sealed class RelayBench
    {
        public readonly MotorBoard Board = new(flood: false);
        public readonly SceneObject[] Contacts;
        public readonly XSJQD_FR_K34 Relay;

        public RelayBench()
        {
            // The order is relied on by the test data: index 3 (cube 84) is the trip contact,
            // while 0 and 1 belong to heaters.
            Contacts = [Board.Cube(81), Board.Cube(82), Board.Cube(83), Board.Cube(84)];
            Relay = Board.Add(Board.Device<XSJQD_FR_K34>("FR", r =>
            {
                r.Object.AddComponent<PictureRenderer>();
                r.Sp = [Rest, Tripped];
                r.Cube = Contacts;
            }));
            // One step lets the relay run before a test first reads its picture.
            Board.Step();
        }

        public Picture? Shown => Relay.Object.Require<PictureRenderer>().Picture;
    }

    /// <summary>
    /// Only the trip contact opened by an overload shows the flag. A broken heater or a broken trip
    /// contact is a fault of the part: a real relay shows nothing of it, so nothing here gives its
    /// place away before the motor has run.
    /// </summary>
    [Theory]
    [InlineData(3, false, true)]   // the motor's overload opens the trip contact
    [InlineData(3, true, false)]   // an injected break of 95-96
    [InlineData(1, true, false)]   // an injected break of a heater
    [InlineData(0, false, false)]  // a heater's cube interrupted
    public void The_relay_shows_tripped_within_0_2_s_of_an_overload_and_never_for_a_fault(int contact, bool fault, bool shows)
    {
        var b = new RelayBench();
        Assert.Same(Rest, b.Shown);
        // Twenty quiet steps come first, so the trip is timed from a relay that has already been
        // running at rest.
        b.Board.Step(20);
        var node = Node(b.Contacts[contact]);
        if (fault) node.GuZhang = true;
        else node.LianTong = false;
        // The clock is read after the flag is set and before the next step. The loop ends when the
        // picture leaves Rest or a simulated second has passed, so the cases that must show
        // nothing are watched for five times the 0.2 s limit.
        double at = b.Board.Now;
        while (b.Shown == Rest && b.Board.Now < at + 1) b.Board.Step();
        if (!shows)
        {
            Assert.Same(Rest, b.Shown);
            return;
        }
        Assert.Same(Tripped, b.Shown);
        // The lower bound demands that simulated time has passed, and 1e-6 absorbs rounding in the
        // clock.
        Assert.InRange(b.Board.Now - at, 0.001, 0.2 + 1e-6);
    }

    [Fact]
    public void A_press_resets_an_overload_trip_and_leaves_an_injected_fault_until_the_part_is_replaced()
    {
        var b = new RelayBench();
        Node(b.Contacts[3]).LianTong = false;
        // 0.3 s is beyond the 0.2 s within which the flag must appear.
        b.Board.Seconds(0.3f);
        Assert.Same(Tripped, b.Shown);
        b.Board.Press(b.Relay.Object);
        Assert.Same(Rest, b.Shown);
        Assert.True(Node(b.Contacts[3]).LianTong);
        // Waiting again proves the reset holds and the relay does not trip anew.
        b.Board.Seconds(0.5f);
        Assert.Same(Rest, b.Shown);

        // Now both contacts carry GuZhang instead of a cleared LianTong; the press must clear
        // neither, and the flag stays at rest.
        Node(b.Contacts[3]).GuZhang = true;
        Node(b.Contacts[1]).GuZhang = true;
        b.Board.Press(b.Relay.Object);
        b.Board.Seconds(0.5f);
        Assert.True(Node(b.Contacts[3]).GuZhang);
        Assert.True(Node(b.Contacts[1]).GuZhang);
        Assert.Same(Rest, b.Shown);
    }

    /// <summary>A fuse fed from L1 through its opened-or-not terminal, with the cartridge picture shown on SpPpP.</summary>
    private sealed class FuseBench
    {
        public static readonly Picture Wrong = new("BK02");
        public static readonly Picture Right = new("BK05");
        public readonly MotorBoard Board = new();
        public readonly SceneObject Line, Fuse, Beyond, Cartridge;
        public readonly XSJQD_FU_Chenge Check;
        public readonly XSJQD_FU1000 End;

        /// <summary>
        /// The cartridge picture sits on either a UiImage or a PictureRenderer, so the fuse check
        /// has to find it on both kinds of component.
        /// </summary>
        public FuseBench(int s, Picture fitted, bool uiImage = false)
        {
            Line = Board.Cube(91);
            Fuse = Board.Cube(92);
            Beyond = Board.Cube(93);
            Chain(Line, Fuse, Beyond);
            Cartridge = Board.Thing("SpPpP");
            if (uiImage) Cartridge.AddComponent<UiImage>().Picture = fitted;
            else Cartridge.AddComponent<PictureRenderer>().Picture = fitted;
            Check = Fuse.AddComponent<XSJQD_FU_Chenge>();
            Check.S = s;
            // With S = 1 the picture at index 0 blows the fuse and the one at index 1 does not.
            Check.Sps = [Wrong, Right];
            Check.SpPpP = Cartridge;
            End = Board.Add(Board.Device<XSJQD_FU1000>("FU_end", f => f.FU = Fuse));
        }

        /// <summary>
        /// Only moves the supply mark; the caller must step the board for it to take effect.
        /// </summary>
        public void Supply(bool on) => Board.Controller.L1 = on ? Line : null;
    }

    /// <summary>
    /// Columns are S, cartridge, live, opened, blows. The first row blows, and each later row
    /// changes exactly one input from it, which shows that every condition is needed.
    /// </summary>
    public static TheoryData<int, string, bool, bool, bool> Fuses => new()
    {
        { 1, "BK02", true, false, true },
        { 1, "BK02", true, true, false },   // opened terminal
        { 1, "BK02", false, false, false }, // no supply phase reaches it
        { 1, "BK05", true, false, false },  // the right cartridge
        { 0, "BK02", true, false, false },  // a fuse that never blows by itself
        { 2, "BK02", true, false, false },
    };

    [Theory]
    [MemberData(nameof(Fuses))]
    public void A_fuse_blows_when_live_closed_and_fitted_with_the_wrong_cartridge(int s, string cartridge, bool live, bool opened, bool blows)
    {
        var b = new FuseBench(s, cartridge == "BK02" ? FuseBench.Wrong : FuseBench.Right);
        b.Supply(live);
        // Set before the first step, or the fuse could blow while its terminal still counts as
        // closed.
        Node(b.Fuse).BoFang = opened;
        b.Board.Step(3);
        Assert.Equal(blows, Node(b.Fuse).GuZhang);
        Assert.Equal(blows, b.End.TU);
    }

    [Fact]
    public void A_blown_fuse_stays_blown_when_the_supply_goes_and_cuts_what_lies_beyond()
    {
        var b = new FuseBench(1, FuseBench.Wrong, uiImage: true);
        b.Supply(false);
        b.Board.Step(3);
        Assert.False(Node(b.Fuse).GuZhang);
        b.Supply(true);
        b.Board.Step();
        Assert.True(Node(b.Fuse).GuZhang);
        // The cut is read one step after the blow: Beyond then has a name built from its own
        // number, 93, not from the line's 91.
        b.Board.Step();
        Assert.Equal("93+93", b.Beyond.Name);
        b.Supply(false);
        // Supply and wrong cartridge are both gone, yet the fault must remain: a blow is latched.
        b.Cartridge.Require<UiImage>().Picture = FuseBench.Right;
        b.Board.Step(3);
        Assert.True(Node(b.Fuse).GuZhang);
    }

    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    [InlineData(false, false, true)]
    [InlineData(true, false, true)]
    public void The_open_fuse_flag_is_a_fault_or_an_interruption(bool fault, bool conducting, bool open)
    {
        // S = 0 with the right cartridge keeps the fuse from blowing by itself, so TU depends only
        // on the two flags set here.
        var b = new FuseBench(0, FuseBench.Right);
        Node(b.Fuse).GuZhang = fault;
        Node(b.Fuse).LianTong = conducting;
        b.Board.Controller.Flood = false;
        b.Board.Step();
        Assert.Equal(open, b.End.TU);
        // With both flags healthy again one step clears TU, so it follows the fuse and is not
        // latched.
        Node(b.Fuse).GuZhang = false;
        Node(b.Fuse).LianTong = true;
        b.Board.Step();
        Assert.False(b.End.TU);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void A_device_list_with_Number_1_interrupts_its_own_cube_and_never_closes_it(int number, bool interrupts)
    {
        var board = new MotorBoard(flood: false);
        var own = board.Cube(70);
        SceneObject[] cubes = [board.Cube(71), board.Cube(72)];
        var list = own.AddComponent<XSJQD_AddCube>();
        list.cubes = cubes;
        list.Number = number;
        board.Step(2);
        Assert.True(Node(own).LianTong);

        Node(cubes[1]).GuZhang = true;
        board.Step();
        Assert.Equal(!interrupts, Node(own).LianTong);
        Node(cubes[1]).GuZhang = false;
        // Removing the fault must not restore the cube: with Number 1 it stays interrupted through
        // three more steps.
        board.Step(3);
        Assert.Equal(!interrupts, Node(own).LianTong);

        Node(own).LianTong = true;   // another device closes it again
        // This time the other listed cube is interrupted rather than faulted, and that must open
        // the own cube as well.
        Node(cubes[0]).LianTong = false;
        board.Step();
        Assert.Equal(!interrupts, Node(own).LianTong);
    }

    [Fact]
    public void The_control_supply_monitor_follows_the_control_marks()
    {
        var board = new MotorBoard();
        SceneObject a = board.Cube(1), a2 = board.Cube(2), coil = board.Cube(3, component: true), b1 = board.Cube(4), cut = board.Cube(5);
        Chain(a, a2, coil, b1);
        board.Controller.ControlA = a;
        board.Controller.ControlB = b1;
        var monitor = board.Add(board.Device<XSJQD_ZZZZZZ>("ZZ", z =>
        {
            // CS lines up with Cubes by index: a2 is reached from ControlA, b1 from ControlB, and
            // cut is outside the chain. CS[3] has no cube and stays false.
            z.Cubes = [a2, b1, cut];
            z.CS = new bool[4];
        }));
        board.Step();
        Assert.Equal([true, true, false, false], monitor.CS);
        board.Controller.ControlA = null;
        board.Step();
        // Only a2 loses its mark; the coil between them does not let b1's supply stand in for it.
        Assert.Equal([false, true, false, false], monitor.CS);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    public void The_motor_terminal_switch_makes_its_neighbour_plain_while_opened(bool opened, bool component, bool conducting)
    {
        var board = new MotorBoard(flood: false);
        var own = board.Cube(57);
        // The neighbour starts as a non-conducting component, so the closed case expects it
        // unchanged and the opened case expects both flags flipped.
        var neighbour = board.Cube(58, component: true, conducting: false);
        var terminal = own.AddComponent<XSJQD_DJ_5708090>();
        terminal.Cube5 = neighbour;
        Node(own).BoFang = opened;
        board.Step();
        Assert.True(Node(neighbour).YuanJian);   // its frame step changes nothing
        // The method is named by a string, so renaming it would still compile but break this call.
        // The step after it comes before the flags are read.
        terminal.Invoke("Duankai", 0);
        board.Step();
        Assert.Equal(component, Node(neighbour).YuanJian);
        Assert.Equal(conducting, Node(neighbour).LianTong);
        Assert.Contains(board.Engine.Log.Lines, l => l.Contains("Cube5"));
        Assert.Equal(0, board.Engine.Log.ErrorCount);
    }

    [Fact]
    public void The_motor_terminal_switch_needs_a_terminal_cube_of_its_own()
    {
        var board = new MotorBoard(flood: false);
        // This device is not placed on a cube, unlike the one above, and the log must carry an
        // error naming the missing component.
        board.Add(board.Device<XSJQD_DJ_5708090>("DJ"));
        board.Step();
        Assert.Contains(board.Engine.Log.Lines, l => l.StartsWith("ERROR") && l.Contains("XSJQD_DL_Lian"));
    }
}
