using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.Devices;
using ElectricianSim.Platform;
using ElectricianSim.Tests.Circuit;
using Admittance = ElectricianSim.Tests.Circuit.NodalAnalysis.Admittance;
using Resistor = ElectricianSim.Tests.Circuit.NodalAnalysis.Resistor;

namespace ElectricianSim.Tests.Board;

/// <summary>
/// What the meter reads on the running board against a solution of the drawn network made apart
/// from the board's own: the cubes' links, conduction, faults and elements are read as they stand,
/// the motor's windings built from its nameplate and its slip as a coupled load, the wiring's stray
/// capacitances added, and everything solved here in one complex admittance matrix of every cube,
/// for every pair of terminals. Healthy and under each fault of each board's catalogue; with the
/// supply off (ohms), with QS on at rest, and running: in star and in delta on the star-delta board,
/// forward, reversed through the button interlock and stopped on the forward-reverse board (volts,
/// the heaters' and the ammeter's currents, and the ghost voltages as the meter's input resistance
/// takes them).
/// </summary>
public class BoardNetworkCrossCheckTests
{
    private static readonly double PhaseVolts = 220;

    /// <summary>The drawn board as it stands now, one node per cube of the controller's list.</summary>
    private sealed class DrawnBoard
    {
        public readonly List<(int A, int B)> Conductors = new();
        public readonly List<Admittance> Ac = new();
        public readonly List<Resistor> Dc = new();
        public readonly List<(int Node, Complex Volts)> Sources = new();
        public readonly Dictionary<SceneObject, int> Index = new(ReferenceEqualityComparer.Instance);
        public readonly int Nodes;
        public NodalAnalysis.CoupledWindings? Windings;
        private readonly BoardLab _lab;

        public DrawnBoard(BoardLab lab)
        {
            _lab = lab;
            var c = lab.Controller;
            var network = c.Object.Require<BoardNetwork>();
            var cubes = c.Cube_All;
            Nodes = cubes.Length;
            for (int i = 0; i < cubes.Length; i++) Index[cubes[i]!] = i;
            var elements = new HashSet<SceneObject>(c.Dz.Select(e => e!), ReferenceEqualityComparer.Instance);
            var bridges = new HashSet<SceneObject>(network.Bridges.Select(b => b!), ReferenceEqualityComparer.Instance);
            var measured = new Dictionary<SceneObject, float>(ReferenceEqualityComparer.Instance);
            for (int k = 0; k < network.Measured.Length; k++) measured[network.Measured[k]!] = network.MeasuredOhms[k];
            var motor = lab.Motor;
            var windings = new[] { motor.W570!, motor.W580!, motor.W590! };

            static XSJQD_DL_Lian N(SceneObject o) => o.Require<XSJQD_DL_Lian>();
            // A faulty cube is open, unless its fault is a short or a weld.
            static bool Conducts(XSJQD_DL_Lian n) => n.GuZhang ? n.DuanLu : n.LianTong;
            static bool Lists(SceneObject o, SceneObject other) => N(o).To.Any(t => ReferenceEquals(t, other));
            // Elements, measured branches and faults that leave a resistance carry current as resistors.
            bool Resistive(SceneObject o) => elements.Contains(o) || measured.ContainsKey(o) || (N(o).GuZhang && N(o).FaultOhms > 0);
            bool Plain(SceneObject o) => Index.ContainsKey(o) && !Resistive(o) && Conducts(N(o));

            void Resistance(SceneObject cube, double ohms)
            {
                var e = N(cube);
                if (e.To.Length < 2 || e.To[0] is not { } x || e.To[1] is not { } y) return;
                if (!Index.ContainsKey(x) || !Index.ContainsKey(y)) return;
                Ac.Add(new Admittance(Index[x], Index[y], new Complex(1 / ohms, 0)));
                Dc.Add(new Resistor(Index[x], Index[y], ohms));
            }

            for (int i = 0; i < cubes.Length; i++)
            {
                var cube = cubes[i]!;
                var n = N(cube);
                if (windings.Contains(cube)) continue;
                if (measured.TryGetValue(cube, out float branchOhms))
                {
                    if (Conducts(n)) Resistance(cube, branchOhms);
                    continue;
                }
                if (elements.Contains(cube) || (n.GuZhang && n.FaultOhms > 0))
                {
                    // A coil or filament between its two terminals; a faulty one open, unless its
                    // fault leaves a resistance (shorted turns, a loose joint, an earth fault).
                    double ohms = n.GuZhang ? n.FaultOhms : n.ZuZhi;
                    if (ohms > 0) Resistance(cube, ohms);
                    continue;
                }
                if (!Plain(cube)) continue;
                foreach (var other in n.To)
                {
                    if (other == null || !Plain(other)) continue;
                    // A wire holds where both ends hold it; a control fuse conducts between its
                    // terminals though they, keeping the supply codes apart, do not list it.
                    if (bridges.Contains(cube) || Lists(other, cube))
                    {
                        Conductors.Add((i, Index[other]));
                        Dc.Add(new Resistor(i, Index[other], 0));
                    }
                }
            }

            double s = Math.Sqrt(3) / 2;
            Sources.Add((Index[c.L1!], new Complex(PhaseVolts, 0)));
            Sources.Add((Index[c.L2!], new Complex(-PhaseVolts / 2, -PhaseVolts * s)));
            Sources.Add((Index[c.L3!], new Complex(-PhaseVolts / 2, PhaseVolts * s)));
            Sources.Add((Index[c.L15!], Complex.Zero));
            Sources.Add((Index[lab.Id("PE")], Complex.Zero));

            AddMotor(motor, windings);
        }

        /// <summary>
        /// The windings: to the ohmmeter each its resistance between its ends; to the supply the
        /// motor's equivalent circuit at its slip, through symmetrical components, for the windings
        /// a source reaches (a winding nothing drives carries no current, and is its resistance).
        /// </summary>
        private void AddMotor(XSJQD_DianJi_zhuan motor, SceneObject[] windings)
        {
            var ends = new[] { motor.U, motor.V, motor.W };
            var intact = new List<int>();
            for (int k = 0; k < 3; k++)
            {
                var e = windings[k].Require<XSJQD_DL_Lian>();
                if (e.GuZhang) continue;
                int a = Index[ends[k][0]!], b = Index[ends[k][1]!];
                Dc.Add(new Resistor(a, b, e.ZuZhi));
                intact.Add(k);
            }
            // Which windings a source reaches through the resistors and the windings themselves.
            var reach = NodalAnalysis.Reached(Nodes, Conductors, Ac, intact.Select(k => (Index[ends[k][0]!], Index[ends[k][1]!])), Sources.Select(s => s.Node));
            var fed = intact.Where(k => reach[Index[ends[k][0]!]]).ToList();
            foreach (var k in intact.Except(fed))
            {
                var e = windings[k].Require<XSJQD_DL_Lian>();
                Ac.Add(new Admittance(Index[ends[k][0]!], Index[ends[k][1]!], new Complex(1 / e.ZuZhi, 0)));
            }
            if (fed.Count == 0) return;
            var z = MotorImpedance(motor, windings[0].Require<XSJQD_DL_Lian>().ZuZhi, motor.ImpedanceSlip);
            var block = new Complex[fed.Count, fed.Count];
            for (int p = 0; p < fed.Count; p++)
                for (int q = 0; q < fed.Count; q++) block[p, q] = z[fed[p], fed[q]];
            Windings = new NodalAnalysis.CoupledWindings(fed.Select(k => Index[ends[k][0]!]).ToArray(), fed.Select(k => Index[ends[k][1]!]).ToArray(),
                NodalAnalysis.Inverse(block));
        }

        /// <summary>The stray capacitances, for the potentials of what nothing else holds.</summary>
        public void AddCouplings(BoardNetwork network)
        {
            double omega = 2 * Math.PI * network.Frequency;
            for (int k = 0; k < network.CouplingA.Length; k++)
                Ac.Add(new Admittance(Index[network.CouplingA[k]!], Index[network.CouplingB[k]!], new Complex(0, omega * network.CouplingPicofarads[k] * 1e-12)));
        }

        public Complex?[] Solve(out int shorted, Admittance? extra = null)
        {
            var ac = extra is { } e ? Ac.Append(e).ToList() : Ac;
            return NodalAnalysis.Potentials(Nodes, Conductors, ac, Windings, Sources, out shorted);
        }
    }

    /// <summary>
    /// The motor's windings from their currents, its own way: per-phase impedances of the forward
    /// and backward fields and the circulating current, taken back to the windings U V W.
    /// </summary>
    private static Complex[,] MotorImpedance(XSJQD_DianJi_zhuan m, double r1, double slip)
    {
        Complex Rotor(double s) => 1 / (1 / new Complex(0, m.MagnetisingOhms) + 1 / new Complex(m.RotorOhms / s, m.RotorLeakageOhms));
        var seq = new[]
        {
            new Complex(r1, m.ZeroSequenceOhms),
            new Complex(r1, m.StatorLeakageOhms) + Rotor(slip),
            new Complex(r1, m.StatorLeakageOhms) + Rotor(2 - slip),
        };
        var a = Complex.FromPolarCoordinates(1, 2 * Math.PI / 3);
        // Phase from sequence: U = 0 + 1 + 2, V = 0 + a²·1 + a·2, W = 0 + a·1 + a²·2.
        var t = new[,] { { Complex.One, Complex.One, Complex.One }, { Complex.One, a * a, a }, { Complex.One, a, a * a } };
        var ti = NodalAnalysis.Inverse(t);
        var z = new Complex[3, 3];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                for (int k = 0; k < 3; k++) z[i, j] += t[i, k] * seq[k] * ti[k, j];
        return z;
    }

    /// <summary>The terminals a trainee probes: every screw terminal of the circuit.</summary>
    private static List<(int Index, SceneObject Cube)> Terminals(BoardLab lab) =>
        lab.Controller.Cube_All.Select((o, i) => (i, o!)).Where(t => t.Item2.Tag == "Cube").ToList();

    private static void CheckVolts(BoardLab lab, string state)
    {
        var network = lab.Controller.Object.Require<BoardNetwork>();
        var drawn = new DrawnBoard(lab);
        drawn.AddCouplings(network);
        var v = drawn.Solve(out int shorted);
        var terminals = Terminals(lab);
        Assert.True(network.Shorted == shorted >= 0, $"{state}: shorted {network.Shorted}, drawn {shorted}");
        var wrong = new List<string>();
        foreach (var (i, a) in terminals)
            foreach (var (j, b) in terminals)
            {
                if (j <= i) continue;
                // A node nothing holds, not even through a capacitance, reads nothing against anything.
                double expected = v[i] is { } va && v[j] is { } vb ? (va - vb).Magnitude : 0;
                float read = network.Volts(a, b);
                // The floating part is solved with the held nodes fixed: the microamperes of the
                // capacitances leave those nodes alone to within a few hundredths of a volt.
                if (Math.Abs(read - expected) > 0.05 + 1e-4 * expected) wrong.Add($"{a.Id}-{b.Id} {read:0.###} V, drawn {expected:0.###} V");
            }
        Assert.True(wrong.Count == 0, $"{state}: {wrong.Count} pairs differ, e.g.\n{string.Join('\n', wrong.Take(12))}");
        CheckCurrents(lab, drawn, v, state);
        CheckMeterLoading(lab, drawn, v, state);
    }

    /// <summary>The heaters' and the fuses' currents, which FR, the fuses and the ammeter read.</summary>
    private static void CheckCurrents(BoardLab lab, DrawnBoard drawn, Complex?[] v, string state)
    {
        var network = lab.Controller.Object.Require<BoardNetwork>();
        for (int k = 0; k < network.Measured.Length; k++)
        {
            var branch = network.Measured[k]!;
            var n = branch.Require<XSJQD_DL_Lian>();
            var expected = Complex.Zero;
            if (!n.GuZhang && n.LianTong && v[drawn.Index[n.To[0]!]] is { } a && v[drawn.Index[n.To[1]!]] is { } b)
                expected = (a - b) / network.MeasuredOhms[k];
            var read = network.Current(branch);
            Assert.True((read - expected).Magnitude <= 0.01 + 1e-4 * expected.Magnitude,
                $"{state}: {branch.Id} carries {read.Magnitude:0.###} A, drawn {expected.Magnitude:0.###} A");
        }
    }

    /// <summary>
    /// Some pairs with an end that no source holds, read through the meter's input resistance on
    /// AC 1000 V and 250 V: the drawn network solved again with that resistance between the probes.
    /// </summary>
    private static void CheckMeterLoading(BoardLab lab, DrawnBoard drawn, Complex?[] v, string state)
    {
        var network = lab.Controller.Object.Require<BoardNetwork>();
        var terminals = Terminals(lab);
        var loose = terminals.Where(t => !network.Held(t.Cube) && v[t.Index] != null).ToList();
        var held = terminals.Where(t => network.Held(t.Cube)).ToList();
        if (loose.Count == 0) return;
        var pairs = new List<((int, SceneObject) A, (int, SceneObject) B)>();
        for (int k = 0; k < 6; k++)
        {
            var a = loose[(k * 7) % loose.Count];
            var others = k % 2 == 0 && held.Count > 0 ? held : loose;
            var b = others[(k * 11 + 3) % others.Count];
            if (a.Index != b.Index) pairs.Add((a, b));
        }
        foreach (var ((i, a), (j, b)) in pairs)
            foreach (float range in new[] { 1000f, 250f })
            {
                double ohms = network.MeterOhmsPerVolt * range;
                var loaded = drawn.Solve(out _, new Admittance(i, j, new Complex(1 / ohms, 0)));
                double expected = loaded[i] is { } va && loaded[j] is { } vb ? (va - vb).Magnitude : 0;
                float read = network.MeterVolts(a, b, range);
                Assert.True(Math.Abs(read - expected) <= 0.02 + 2e-3 * expected,
                    $"{state}: {a.Id}-{b.Id} on {range} V reads {read:0.###} V, drawn {expected:0.###} V");
            }
    }

    private static void CheckOhms(BoardLab lab, string state)
    {
        var drawn = new DrawnBoard(lab);
        var exact = new NodalAnalysis.Resistances(drawn.Dc);
        var network = lab.Controller.Object.Require<BoardNetwork>();
        var terminals = Terminals(lab);
        var wrong = new List<string>();
        foreach (var (i, a) in terminals)
            foreach (var (j, b) in terminals)
            {
                if (j <= i) continue;
                double expected = exact.Between(i, j);
                float read = network.Ohms(a, b);
                bool same = double.IsPositiveInfinity(expected)
                    ? float.IsPositiveInfinity(read)
                    : Math.Abs(read - expected) <= 1e-4 * Math.Max(1, expected);
                if (!same) wrong.Add($"{a.Id}-{b.Id} {read} Ω, drawn {expected} Ω");
            }
        Assert.True(wrong.Count == 0, $"{state}: {wrong.Count} pairs differ, e.g.\n{string.Join('\n', wrong.Take(12))}");
    }

    public static TheoryData<string, int> Faults()
    {
        var data = new TheoryData<string, int>();
        foreach (var board in TrainingBoard.All)
        {
            data.Add(board.Scene, -1);
            for (int i = 0; i < board.Faults().Length; i++) data.Add(board.Scene, i);
        }
        return data;
    }

    /// <summary>Healthy (−1) and with each fault alone: supply off, QS on at rest, and the board's run.</summary>
    private static void Every_pair_of_terminals_reads_what_the_drawn_network_gives(string scene, int fault)
    {
        var lab = new BoardLab(scene);
        if (fault >= 0) lab.InjectAlone(fault);
        lab.Seconds(0.1f);
        CheckOhms(lab, "supply off");
        CheckVolts(lab, "supply off");
        lab.MainSwitch();
        lab.Seconds(0.3f);
        CheckVolts(lab, "QS on, at rest");
        if (scene == TrainingBoard.StarDelta.Scene)
        {
            lab.Start();
            lab.Seconds(0.5f);
            CheckVolts(lab, "star");
            lab.Seconds(3f);
            if (fault < 0) Assert.True(lab.KMD.Dian && lab.Running);
            CheckVolts(lab, "delta");
        }
        else
        {
            lab.Hold("SB2");
            lab.Seconds(0.5f);
            CheckVolts(lab, "forward");
            lab.Hold("SB3");
            lab.Seconds(0.5f);
            if (fault < 0) Assert.True(lab.Contactor("KM2").XiHe && lab.Running);
            CheckVolts(lab, "reversed");
            lab.Stop();
            lab.Seconds(0.3f);
            CheckVolts(lab, "stopped");
        }
        Assert.Equal(0, lab.Engine.Log.ErrorCount);
    }

    /// <summary>A contactor pushed in by hand with the supply off, as a trainee checks its contacts.</summary>
    [Theory]
    [InlineData("HF_XSJ2", "@KM")]
    [InlineData("HF_XSJ2", "@KMY")]
    [InlineData("HF_XSJ2", "@KMD")]
    [InlineData("HF_XSJ2", "KT/XianQuan")]
    [InlineData("HF_ZFZ2", "@KM1")]
    [InlineData("HF_ZFZ2", "@KM2")]
    public void Held_in_by_hand_a_contactor_reads_what_the_drawn_network_gives(string scene, string held)
    {
        var lab = new BoardLab(scene);
        var device = held.StartsWith('@') ? lab.Id(held[1..]) : lab.Obj(held);
        lab.Press(device);
        lab.Seconds(0.1f);
        Assert.True(device.Require<XSJQD_KM>().Dian);
        CheckOhms(lab, held + " held");
        lab.Release();
    }

    /// <summary>
    /// Terminals opened with the tool box's screwdriver: a contactor's A2 (its coil alone between A1
    /// and A2), FR's 95 (the control supply's first terminal) and U2 (a winding's end: the star point
    /// on one board, a delta strap on the other); read while the screws turn and once they are out,
    /// supply off and on.
    /// </summary>
    [Theory]
    [InlineData("HF_XSJ2", "KM.A2")]
    [InlineData("HF_ZFZ2", "KM1.A2")]
    public void Opened_terminals_read_what_the_drawn_network_gives(string scene, string coilEnd)
    {
        var lab = new BoardLab(scene);
        lab.PickScrewdriver();
        foreach (var id in new[] { coilEnd, "FR.95", "U2" })
        {
            lab.Click(lab.Id(id));
            lab.Seconds(0.2f);
            Assert.True(lab.Node(id).BoFang);
            CheckOhms(lab, id + " opening");
            lab.Seconds(1.6f);
            CheckOhms(lab, id + " opened");
        }
        lab.MainSwitch();
        lab.Seconds(0.3f);
        CheckVolts(lab, "opened, QS on");
        lab.Start();
        lab.Seconds(0.5f);
        CheckVolts(lab, "opened, start pressed");
    }

    // Healthy and each fault, a board each, shared among four classes that run side by side.
    public abstract class EveryFault
    {
        [Theory]
        [SharedMemberData(nameof(Faults), typeof(BoardNetworkCrossCheckTests))]
        public void Every_pair_of_terminals_reads_what_the_drawn_network_gives(string scene, int fault) => BoardNetworkCrossCheckTests.Every_pair_of_terminals_reads_what_the_drawn_network_gives(scene, fault);
    }

    public sealed class Share0 : EveryFault;
    public sealed class Share1 : EveryFault;
    public sealed class Share2 : EveryFault;
    public sealed class Share3 : EveryFault;
}
