using ElectricianSim.Devices;
using ElectricianSim.Platform;
using static ElectricianSim.Tests.Devices.MotorBoard;

namespace ElectricianSim.Tests.Devices;

public class MotorTests
{
    private const float Tol = 1e-4f;

    /// <summary>
    /// The motor on its own: three windings U1–U–U2, V1–V–V2, W1–W–W2 (the middle cube is the
    /// winding, a component cube crossed by the motor's searches) and the end names written by hand.
    /// </summary>
    internal sealed class Bench
    {
        public readonly MotorBoard Board;
        public readonly SceneObject U1, Uw, U2, V1, Vw, V2, W1, Ww, W2, Fr1, Rotor, Needle, Warning;
        public readonly XSJQD_DianJi_zhuan Motor;

        public Bench(MotorBoard? board = null)
        {
            Board = board ?? new MotorBoard(flood: false);
            U1 = Board.Cube(21); Uw = Winding(22); U2 = Board.Cube(23);
            V1 = Board.Cube(24); Vw = Winding(25); V2 = Board.Cube(26);
            W1 = Board.Cube(27); Ww = Winding(28); W2 = Board.Cube(29);
            Chain(U1, Uw, U2);
            Chain(V1, Vw, V2);
            Chain(W1, Ww, W2);
            Fr1 = Board.Cube(30);
            Rotor = Board.Thing("rotor");
            Rotor.AddComponent<AnimationPlayer>().Speed = 1;
            Needle = Board.Thing("needle");
            Warning = Board.Thing("Tu");
            Motor = Board.Add(Board.Device<XSJQD_DianJi_zhuan>("DianJi", m =>
            {
                m.DianJi_zhuanT = Rotor;
                m.U = [U1, U2];
                m.V = [V1, V2];
                m.W = [W1, W2];
                m.W570 = Uw;
                m.W580 = Vw;
                m.W590 = Ww;
                m.Tu = Warning;
                m.FR_1 = Fr1;
                m.Dianliu10 = U1;
                m.Dianliu17 = V1;
                m.Zhen = Needle;
            }));
        }

        private SceneObject Winding(int id)
        {
            var w = Board.Cube(id, component: true);
            Node(w).YuanJian_1 = true;
            return w;
        }

        public float RotorSpeed => Rotor.Require<AnimationPlayer>().Speed;
        public float NeedleAngle => Needle.LocalAngleZ;

        public void Names(string u1, string u2, string v1, string v2, string w1, string w2)
        {
            U1.Name = u1; U2.Name = u2;
            V1.Name = v1; V2.Name = v2;
            W1.Name = w1; W2.Name = w2;
        }

        public void Star() => Names("4444+21", "7777+23", "5555+24", "7777+23", "6666+27", "7777+23");

        public void Delta() => Names("4444+21", "5555+24", "5555+24", "6666+27", "6666+27", "4444+21");

        /// <summary>Star with L1 lost: U sees nothing on U1.</summary>
        public void StarWithoutL1() => Names("21+21", "7777+23", "5555+24", "7777+23", "6666+27", "7777+23");

        public void StarWithoutL3() => Names("4444+21", "7777+23", "5555+24", "7777+23", "27+27", "7777+23");

        public void Off() => Names("21+21", "23+23", "24+24", "26+26", "27+27", "29+29");
    }

    [Fact]
    public void At_scene_start_the_rotor_stands_and_the_warning_is_hidden()
    {
        var b = new Bench();
        b.Warning.SetActive(true);
        b.Off();
        b.Board.Step();
        Assert.Equal(0f, b.RotorSpeed);
        Assert.False(b.Warning.ActiveSelf);
        Assert.Equal(0f, b.Motor.speeds);
    }

    [Fact]
    public void Delta_run_turns_the_rotor_and_shows_6_then_4_64_from_0_2_s()
    {
        var b = new Bench();
        b.Off();
        b.Board.Step();
        b.Delta();
        b.Board.Step();
        Assert.Equal(4f, b.Motor.speeds);
        Assert.Equal(6f, b.Motor.zhenZhuan);
        b.Board.Step(10);
        Assert.Equal(6f, b.Motor.zhenZhuan);
        b.Board.Step(2);   // 12 frames after the switch-over: 0.2 s
        Assert.Equal(4.64f, b.Motor.zhenZhuan);
        b.Board.Seconds(3);
        Assert.Equal(4.64f, b.Motor.zhenZhuan);
        Assert.Equal(4f, b.RotorSpeed, 0.01f);
        Assert.Equal(4.64f * 8.6f, b.NeedleAngle, 0.01f);
        Assert.False(b.Warning.ActiveSelf);
    }

    [Fact]
    public void Star_run_shows_9_5_at_once_and_2_68_from_1_35_s()
    {
        var b = new Bench();
        b.Off();
        b.Board.Step();
        b.Star();
        b.Board.Step();
        Assert.Equal(9.5f, b.Motor.zhenZhuan);
        Assert.Equal(4f, b.Motor.speeds);
        b.Board.Step(80);  // 1.333 s
        Assert.Equal(9.5f, b.Motor.zhenZhuan);
        b.Board.Step();    // 1.35 s
        Assert.Equal(2.68f, b.Motor.zhenZhuan);
        b.Board.Seconds(3);
        Assert.Equal(2.68f, b.Motor.zhenZhuan);
        Assert.Equal(4f, b.RotorSpeed, 0.01f);
        Assert.Equal(2.68f * 8.6f, b.NeedleAngle, 0.01f);
    }

    [Fact]
    public void The_rotor_and_the_needle_approach_their_targets_without_overshoot()
    {
        var b = new Bench();
        b.Delta();
        float lastSpeed = 0;
        for (int i = 0; i < 180; i++)
        {
            b.Board.Step();
            Assert.InRange(b.RotorSpeed, lastSpeed, 4f);
            Assert.InRange(b.NeedleAngle, 0f, 6f * 8.6f + Tol);
            lastSpeed = b.RotorSpeed;
        }
        b.Off();
        b.Board.Seconds(4);
        Assert.Equal(0f, b.RotorSpeed, 0.01f);
        Assert.Equal(0f, b.Motor.zhenZhuan);
    }

    [Fact]
    public void Star_into_delta_starts_the_delta_sequence_once()
    {
        var b = new Bench();
        b.Star();
        b.Board.Seconds(2);
        Assert.Equal(2.68f, b.Motor.zhenZhuan);
        b.Delta();
        b.Board.Step();
        Assert.Equal(6f, b.Motor.zhenZhuan);
        b.Board.Seconds(1);
        Assert.Equal(4.64f, b.Motor.zhenZhuan);
        b.Board.Seconds(2);
        Assert.Equal(4.64f, b.Motor.zhenZhuan);
    }

    [Fact]
    public void A_lost_phase_stalls_warns_after_0_1_s_and_trips_the_relay_5_s_later()
    {
        var b = new Bench();
        b.Star();
        b.Board.Seconds(1);
        b.StarWithoutL1();
        b.Board.Step();
        Assert.Equal(0f, b.Motor.speeds);
        b.Board.Step(4);    // 0.083 s of stall
        Assert.False(b.Warning.ActiveSelf);
        b.Board.Step(2);    // 0.117 s
        Assert.True(b.Warning.ActiveSelf);

        b.Board.Step(299);  // 4.98 s of warning
        Assert.True(Node(b.Fr1).LianTong);
        b.Board.Step(2);
        Assert.False(Node(b.Fr1).LianTong);
        // The stall goes on here (nothing feeds the motor through the relay), so the warning comes back.
        Assert.True(b.Warning.ActiveSelf);
        Assert.Equal(0f, b.RotorSpeed, 0.05f);
    }

    public static TheoryData<string, string, string, string, string, string, float> StallCurrents => new()
    {
        // L3 lost: L1 on one side, L2 on the other: the locked rotor draws current.
        { "4444+21", "7777+23", "5555+24", "7777+23", "27+27", "7777+23", 10.5f },
        // L1 lost: the first search finds L2 or L3, never L1.
        { "21+21", "7777+23", "5555+24", "7777+23", "6666+27", "7777+23", 0f },
        // L2 lost: the second search goes round through the star point to L3.
        { "4444+21", "7777+23", "24+24", "7777+23", "6666+27", "7777+23", 10.5f },
    };

    [Theory]
    [MemberData(nameof(StallCurrents))]
    public void A_stall_shows_the_locked_rotor_current_only_from_L1_into_L2_or_L3(
        string u1, string u2, string v1, string v2, string w1, string w2, float current)
    {
        var b = new Bench();
        // The three star ends share a star point, as on the board.
        Chain(b.U2, b.V2);
        Chain(b.V2, b.W2);
        b.Names(u1, u2, v1, v2, w1, w2);
        b.Board.Step(2);
        Assert.Equal(0f, b.Motor.speeds);
        Assert.Equal(current, b.Motor.zhenZhuan);
    }

    [Fact]
    public void The_current_searches_record_the_phases_they_find()
    {
        var b = new Bench();
        Chain(b.U2, b.V2);
        Chain(b.V2, b.W2);
        b.StarWithoutL3();
        b.Board.Step();
        Assert.Equal("4444+21", b.Motor.Dian10);
        Assert.Equal("5555+24", b.Motor.Dian17);

        // From W1 the first search crosses W and the star point and stops at V1 (L2); U1, the
        // second search's start, is never entered. The second search passes U1's L1 by and also
        // ends at V1.
        b.Motor.Dianliu10 = b.W1;
        b.Motor.Dianliu17 = b.U1;
        b.Board.Step();
        Assert.Equal("5555+24", b.Motor.Dian10);
        Assert.Equal("5555+24", b.Motor.Dian17);
        Assert.Equal(0f, b.Motor.zhenZhuan);
    }

    [Fact]
    public void Star_stall_star_does_not_start_the_star_sequence_again()
    {
        var b = new Bench();
        b.Star();
        b.Board.Seconds(2);
        Assert.Equal(2.68f, b.Motor.zhenZhuan);
        b.StarWithoutL3();
        b.Board.Step(3);
        Assert.Equal(10.5f, b.Motor.zhenZhuan);
        b.Star();
        b.Board.Seconds(3);
        Assert.Equal(10.5f, b.Motor.zhenZhuan);
        Assert.Equal(4f, b.Motor.speeds);
    }

    public static TheoryData<string, string, string, string, string, string, int> WindingSums => new()
    {
        // Whole names compared: one phase on both ends with different labels is 380.
        { "4444+1", "4444+2", "5555+24", "6666+27", "6666+27", "4444+21", 1140 },
        { "4444+1", "4444+1", "5555+24", "6666+27", "6666+27", "4444+21", 760 },   // the same name: 0
        // 220 only against the neutral code, from either end.
        { "7777+23", "4444+21", "5555+24", "7777+23", "6666+27", "7777+23", 660 },
        { "4444+21", "2222+23", "5555+24", "7777+23", "6666+27", "7777+23", 440 },
        { "4444+21", "", "5555+24", "7777+23", "6666+27", "7777+23", 440 },
        { "7777+23", "7777+23", "24+24", "26+26", "27+27", "29+29", 0 },
    };

    [Theory]
    [MemberData(nameof(WindingSums))]
    public void Winding_values_add_up_to_the_motor_state(string u1, string u2, string v1, string v2, string w1, string w2, int sum)
    {
        var b = new Bench();
        b.Names(u1, u2, v1, v2, w1, w2);
        b.Board.Step(10);
        bool runs = sum == 1140 || sum == 660;
        Assert.Equal(runs ? 4f : 0f, b.Motor.speeds);
        Assert.Equal(!runs && sum >= 380, b.Warning.ActiveSelf);
        Assert.Equal(0, b.Motor.DianYa570 + b.Motor.DianYa580 + b.Motor.DianYa590);
    }

    [Fact]
    public void Two_windings_in_series_across_two_phases_give_191_each_and_keep_it()
    {
        var b = new Bench();
        // A star point joined to nothing else: each winding reaches a phase through another one.
        Chain(b.U2, b.V2);
        Chain(b.V2, b.W2);
        b.Names("4444+21", "23+23", "5555+24", "23+23", "6666+27", "23+23");
        b.Board.Step();
        Assert.Equal(191, b.Motor.DianYa570);
        Assert.Equal(191, b.Motor.DianYa580);
        Assert.Equal(191, b.Motor.DianYa590);
        Assert.Equal(0f, b.Motor.speeds);   // 573: a stall

        // The star point comes apart: the searches find no phase and the values stay.
        Node(b.U2).To = [b.Uw];
        Node(b.V2).To = [b.Vw];
        Node(b.W2).To = [b.Ww];
        b.Board.Step(3);
        Assert.Equal(191, b.Motor.DianYa570);
        Assert.Equal(191, b.Motor.DianYa590);

        // A winding with a value of its own, or with no end at a phase, has no series value.
        b.Names("4444+21", "7777+23", "24+24", "23+23", "6666+27", "6666+27");
        b.Board.Step();
        Assert.Equal(0, b.Motor.DianYa570);
        Assert.Equal(0, b.Motor.DianYa580);
        Assert.Equal(0, b.Motor.DianYa590);
    }

    [Fact]
    public void The_series_search_never_enters_its_own_winding_and_stops_at_interrupted_cubes()
    {
        var b = new Bench();
        Chain(b.U2, b.V2);
        b.Names("4444+21", "23+23", "5555+24", "7777+23", "6666+27", "7777+23");
        Node(b.Vw).YuanJian_1 = false;
        Node(b.Vw).LianTong = false;   // V's winding no longer passes the search
        b.Board.Step();
        Assert.Equal(0, b.Motor.DianYa570);
        Assert.True(Node(b.Uw).BianLi_570);   // marked as excluded, not crossed to U1

        Node(b.Vw).LianTong = true;    // a plain conducting cube passes it; a fault alone does not stop it
        Node(b.Vw).GuZhang = true;
        b.Board.Step();
        Assert.Equal(191, b.Motor.DianYa570);
    }

    public static TheoryData<string, string, string, string, string, string, int, float> AcReadings => new()
    {
        { "5555+1", "5555+1", "5555+1", "5555+1", "5555+1", "5555+1", 5555, 590 },   // W is asked first
        { "4444+1", "4444+1", "5555+1", "5555+2", "6666+1", "6666+1", 5555, 580 },   // left parts only: labels do not matter
        { "5555+1", "5555+3", "4444+1", "4444+1", "4444+1", "6666+1", 5555, 570 },
        { "5555+1", "5555+1", "4444+1", "4444+1", "4444+1", "4444+1", 6666, 0 },
        { "0+0", "0+0", "0+0", "0+0", "0+0", "0+0", 0, 590 },                        // the disconnected measuring name
        { "", "", "", "", "", "", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(AcReadings))]
    public void DianJiZX_answers_with_the_series_value_of_a_winding_both_ends_of_which_carry_the_code(
        string u1, string u2, string v1, string v2, string w1, string w2, int code, float expected)
    {
        var b = new Bench();
        b.Names(u1, u2, v1, v2, w1, w2);
        b.Motor.DianYa570 = 570;
        b.Motor.DianYa580 = 580;
        b.Motor.DianYa590 = 590;
        Assert.Equal(expected, b.Motor.DianJiZX(code, 12345));
    }

    /// <summary>
    /// The whole story on a small board: supply, fuses, the overload relay's elements and the
    /// contactor's main and star contacts to the motor; the control supply through the relay's
    /// trip contact (the motor's FR_1) to the contactor's coil.
    /// </summary>
    [Fact]
    public void Lost_phase_stall_trips_the_relay_which_drops_the_contactor_and_its_reset_restarts_the_motor()
    {
        var board = new MotorBoard();
        var b = new Bench(board);
        SceneObject l1 = board.Cube(1), l2 = board.Cube(2), l3 = board.Cube(3), n = board.Cube(4);
        SceneObject f1 = board.Cube(5), f2 = board.Cube(6), f3 = board.Cube(7);
        SceneObject r1 = board.Cube(8), r2 = board.Cube(9), r3 = board.Cube(10);
        SceneObject k1 = board.Cube(11, conducting: false), k2 = board.Cube(12, conducting: false), k3 = board.Cube(13, conducting: false);
        SceneObject y1 = board.Cube(14, conducting: false), y2 = board.Cube(15, conducting: false), y3 = board.Cube(16, conducting: false);
        var starPoint = board.Cube(17);
        Chain(l1, f1, r1, k1, b.U1);
        Chain(l2, f2, r2, k2, b.V1);
        Chain(l3, f3, r3, k3, b.W1);
        Chain(b.U2, y1, starPoint);
        Chain(b.V2, y2, starPoint);
        Chain(b.W2, y3, starPoint);
        Chain(starPoint, n);
        SceneObject ca = board.Cube(50), a1 = board.Cube(52), coil = board.Cube(53, component: true), a2 = board.Cube(54);
        Chain(ca, b.Fr1, a1, coil, a2);
        var c = board.Controller;
        (c.L1, c.L2, c.L3, c.N, c.ControlA, c.ControlB) = (l1, l2, l3, n, ca, a2);
        var km = board.Contactor("KM", a1, a2, [k1, k2, k3, y1, y2, y3], [board.Cube(55)]);
        Picture rest = new("FR_rest"), tripped = new("FR_tripped");
        var relay = board.Add(board.Device<XSJQD_FR_K34>("FR", r =>
        {
            r.Object.AddComponent<PictureRenderer>();
            r.Sp = [rest, tripped];
            r.Cube = [r1, r2, r3, b.Fr1];
        }));
        var relayPicture = relay.Object.Require<PictureRenderer>();

        board.Step(2);
        Assert.True(km.Dian);
        Assert.Equal(9.5f, b.Motor.zhenZhuan);
        board.Seconds(3);
        Assert.Equal(4f, b.RotorSpeed, 0.01f);
        Assert.Equal(2.68f, b.Motor.zhenZhuan);
        Assert.Same(rest, relayPicture.Picture);

        Node(f1).GuZhang = true;   // L1's fuse blows
        board.Step();
        double stalledAt = board.Now;
        Assert.Equal(0f, b.Motor.speeds);
        board.Seconds(0.12f);
        Assert.True(b.Warning.ActiveSelf);
        while (Node(b.Fr1).LianTong && board.Now < stalledAt + 6) board.Step();
        Assert.InRange(board.Now - stalledAt, 5.1, 5.15);

        board.Step(2);   // the coil loses its supply, then the motor its phases
        Assert.False(km.Dian);
        Assert.False(b.Warning.ActiveSelf);
        board.Seconds(0.2f);
        Assert.Same(tripped, relayPicture.Picture);
        board.Seconds(3);
        Assert.Equal(0f, b.RotorSpeed, 0.01f);
        Assert.Equal(0f, b.Motor.zhenZhuan);

        Node(f1).GuZhang = false;  // new fuse; the relay still holds the contactor off
        board.Step(10);
        Assert.False(km.Dian);
        board.Click(relay.Object);
        Assert.Same(rest, relayPicture.Picture);
        Assert.True(Node(b.Fr1).LianTong);
        board.Step(2);
        Assert.True(km.Dian);
        Assert.Equal(9.5f, b.Motor.zhenZhuan);   // a fresh star start
        board.Seconds(3);
        Assert.Equal(4f, b.RotorSpeed, 0.01f);
        Assert.Same(rest, relayPicture.Picture);
        Assert.Equal(0, board.Engine.Log.ErrorCount);
    }

    [Fact]
    public void Rotor_needle_and_ammeter_stay_finite_under_random_circuits_and_frame_lengths()
    {
        var b = new Bench();
        Chain(b.U2, b.V2);
        Chain(b.V2, b.W2);
        string[] names = ["4444+1", "4444+2", "5555+1", "6666+3", "7777+4", "1111+5", "2222+6", "23+23", "0+0", ""];
        SceneObject[] ends = [b.U1, b.U2, b.V1, b.V2, b.W1, b.W2];
        SceneObject[] windings = [b.Uw, b.Vw, b.Ww];
        var random = new Random(7);
        float[] frames = [0f, 1e-6f, 1f / 60, 0.1f, 1f, 30f, 3600f];
        for (int i = 0; i < 5000; i++)
        {
            foreach (var e in ends) e.Name = names[random.Next(names.Length)];
            foreach (var w in windings)
            {
                Node(w).LianTong = random.Next(2) == 0;
                Node(w).YuanJian_1 = random.Next(3) != 0;
            }
            b.Board.Engine.Input.BeginFrame(default, false);
            b.Board.Engine.Step(frames[random.Next(frames.Length)]);
            Assert.True(float.IsFinite(b.RotorSpeed), $"rotor speed {b.RotorSpeed} at frame {i}");
            Assert.True(float.IsFinite(b.NeedleAngle), $"needle {b.NeedleAngle} at frame {i}");
            Assert.True(float.IsFinite(b.Motor.zhenZhuan));
            Assert.InRange(b.RotorSpeed, 0f, 4f);
            float dz = b.Motor.DianJiZX(4444, 0);
            Assert.True(dz is 0 or 191);
        }
        Assert.Equal(0, b.Board.Engine.Log.ErrorCount);
    }

    /// <summary>
    /// The star-delta starter in miniature. Power: main contactor to U1, V1, W1; the star
    /// contactor joins U2, V2, W2 to the neutral; the delta contactor joins U2–V1, V2–W1, W2–U1.
    /// Control, from the trip contact and the stop button to node P: the main contactor held by
    /// the start button or its own contact; the relay's coil through a normally open contact of
    /// the star contactor; the star contactor through the delayed contact, then a normally closed
    /// contact of the main contactor or its own contact, then the delta contactor's normally
    /// closed contact; the delta contactor through a normally open contact of the main contactor
    /// and the star contactor's normally closed one, or its own contact.
    /// The main contactor's contacts make the star start a one-frame pulse and keep delta off on
    /// that frame; the star contactor's keep delta off on every later one. The one frame on which
    /// the delayed contact opens breaks the star latch for good, the relay's coil goes with the
    /// star contactor, and the delayed contact is left closed for the next start.
    /// </summary>
    private sealed class Starter
    {
        public readonly MotorBoard Board;
        public readonly Bench Motor;
        public readonly XSJQD_KM Main, RelayCoil, Star, Delta;
        public readonly XSJQD_KT_30 Relay;
        public readonly SceneObject Start, Stop, Delayed, LampA;
        private int _id = 100;

        public Starter(bool devicesFirst, float delayDegrees)
        {
            Board = new MotorBoard(controllerLast: devicesFirst);
            Motor = new Bench(Board);
            var b = Motor;
            SceneObject l1 = C(), l2 = C(), l3 = C(), n = C(), starPoint = C();
            SceneObject k1 = C(false), k2 = C(false), k3 = C(false);
            SceneObject y1 = C(false), y2 = C(false), y3 = C(false);
            SceneObject d1 = C(false), d2 = C(false), d3 = C(false);
            Chain(l1, k1, b.U1);
            Chain(l2, k2, b.V1);
            Chain(l3, k3, b.W1);
            Chain(b.U2, y1, starPoint);
            Chain(b.V2, y2, starPoint);
            Chain(b.W2, y3, starPoint);
            Chain(starPoint, n);
            Chain(b.U2, d1, b.V1);
            Chain(b.V2, d2, b.W1);
            Chain(b.W2, d3, b.U1);

            SceneObject ca = C(), cb = C(), p = C();
            Stop = C();
            Start = C(false);
            Delayed = C();
            SceneObject mHold = C(false), mNo = C(false), mNc = C(), yHold = C(false), yNo = C(false), dHold = C(false);
            SceneObject yNc = C(), dNc = C(), yJoin = C();
            SceneObject mA1 = C(), mA2 = C(), tA1 = C(), tA2 = C(), yA1 = C(), yA2 = C(), dA1 = C(), dA2 = C();
            Chain(ca, b.Fr1, Stop, p);
            Chain(p, Start, mA1);
            Chain(p, mHold, mA1);
            Chain(mA1, Coil(), mA2, cb);
            Chain(mA1, yNo, tA1, Coil(), tA2, cb);
            Chain(mA1, Delayed, yJoin);
            Chain(yJoin, mNc, dNc);
            Chain(yJoin, yHold, dNc);
            Chain(dNc, yA1, Coil(), yA2, cb);
            Chain(mA1, mNo, yNc, dA1, Coil(), dA2, cb);
            Chain(mA1, dHold, dA1);
            var c = Board.Controller;
            (c.L1, c.L2, c.L3, c.N, c.ControlA, c.ControlB) = (l1, l2, l3, n, ca, cb);

            Main = Board.Contactor("KM1", mA1, mA2, [k1, k2, k3, mHold, mNo], [mNc]);
            RelayCoil = Board.Contactor("KT", tA1, tA2, [], [C()]);
            Star = Board.Contactor("KM3", yA1, yA2, [y1, y2, y3, yHold, yNo], [yNc]);
            Delta = Board.Contactor("KM2", dA1, dA2, [d1, d2, d3, dHold], [dNc]);
            var dial = Board.Add(Board.Device<ElectricianSim.Controls.XSJQD_Trun1>("JDQ", d => d.Object.LocalAngleZ = delayDegrees));
            LampA = Board.Thing("DengA");
            var lampB = Board.Thing("DengB");
            Relay = Board.Add(Board.Device<XSJQD_KT_30>("KT_30", r =>
            {
                (r.cube, r.KT, r.JDQ, r.DengA, r.DengB) = (Delayed, RelayCoil.Object, dial.Object, LampA, lampB);
                (r.Dian1, r.Dian3, r.Dian4, r.Dian6, r.Dian8) = (Board.Thing("1"), Board.Thing("3"), Board.Thing("4"), Board.Thing("6"), C());
            }));
        }

        private SceneObject C(bool conducting = true) => Board.Cube(_id++, conducting: conducting);

        private SceneObject Coil() => Board.Cube(_id++, component: true);

        /// <summary>Frames for the given seconds; star and delta never energised together.</summary>
        public void Run(float seconds)
        {
            for (int i = 0; i < MathF.Round(seconds * 60); i++)
            {
                Board.Step();
                Assert.False(Star.Dian && Delta.Dian, $"star and delta together at {Board.Now:0.000} s");
            }
        }

        public void Press(SceneObject button, bool conductsWhileHeld)
        {
            Node(button).LianTong = conductsWhileHeld;
            Run(0.25f);
            Node(button).LianTong = !conductsWhileHeld;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_star_delta_starter_starts_in_star_and_hands_over_to_delta_after_the_delay(bool devicesFirst)
    {
        var s = new Starter(devicesFirst, delayDegrees: 27);   // 3 s
        var m = s.Motor;
        s.Run(0.5f);
        Assert.False(s.Main.Dian);
        Assert.Equal(0f, m.Motor.speeds);

        s.Press(s.Start, conductsWhileHeld: true);
        Assert.True(s.Main.Dian && s.Star.Dian && s.RelayCoil.Dian);
        Assert.Equal(9.5f, m.Motor.zhenZhuan);
        s.Run(1.5f);
        Assert.Equal(2.68f, m.Motor.zhenZhuan);
        Assert.True(s.LampA.ActiveSelf);
        Assert.Equal(4f, m.Motor.speeds);

        s.Run(1.4f);   // 3.15 s after the start: the relay has timed out and handed over
        Assert.True(s.Delta.Dian);
        Assert.False(s.Star.Dian);
        Assert.False(s.RelayCoil.Dian);
        Assert.False(s.LampA.ActiveSelf);
        Assert.Equal(0f, s.Relay.times);
        Assert.Equal(6f, m.Motor.zhenZhuan);
        s.Run(0.25f);
        Assert.Equal(4.64f, m.Motor.zhenZhuan);
        s.Run(3);
        Assert.True(s.Delta.Dian && s.Main.Dian);
        Assert.Equal(4f, m.RotorSpeed, 0.01f);
        Assert.Equal(4.64f * 8.6f, m.NeedleAngle, 0.01f);

        s.Press(s.Stop, conductsWhileHeld: false);
        Assert.False(s.Main.Dian || s.Star.Dian || s.Delta.Dian || s.RelayCoil.Dian);
        s.Run(4);
        Assert.Equal(0f, m.RotorSpeed, 0.01f);

        Assert.True(Node(s.Delayed).LianTong);
        s.Press(s.Start, conductsWhileHeld: true);
        Assert.True(s.Star.Dian);
        Assert.False(s.Delta.Dian);
        Assert.Equal(9.5f, m.Motor.zhenZhuan);
        s.Run(3.2f);
        Assert.True(s.Delta.Dian);
        Assert.Equal(0, s.Board.Engine.Log.ErrorCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_the_dial_at_0_the_starter_passes_through_star_into_delta_at_once(bool devicesFirst)
    {
        var s = new Starter(devicesFirst, delayDegrees: 0);
        s.Run(0.2f);
        s.Press(s.Start, conductsWhileHeld: true);   // held a quarter second: the hand-over happens meanwhile
        Assert.True(s.Delta.Dian);
        Assert.False(s.Star.Dian);
        s.Run(1);
        Assert.True(s.Delta.Dian && s.Main.Dian);
        Assert.Equal(4.64f, s.Motor.Motor.zhenZhuan);
        Assert.Equal(0, s.Board.Engine.Log.ErrorCount);
    }
}
