using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.Devices;
using ElectricianSim.Platform;
using ElectricianSim.Tests.Circuit;
using Branch = ElectricianSim.Tests.Circuit.NodalAnalysis.Branch;
using Resistor = ElectricianSim.Tests.Circuit.NodalAnalysis.Resistor;

namespace ElectricianSim.Tests.Board;

/// <summary>
/// What the meter reads on the running board against a solution of the drawn network made apart
/// from the board's own: the cubes' links, conduction and elements are read as they stand, built
/// into a complex admittance matrix of every cube and solved here, for every pair of terminals.
/// Healthy and under each fault of each board's catalogue; with the supply off (ohms), with QS on at
/// rest, and running: in star and in delta on the star-delta board, forward, reversed through the
/// button interlock and stopped on the forward-reverse board (volts).
/// </summary>
public class BoardNetworkCrossCheckTests
{
    private static readonly double PhaseVolts = 220;

    /// <summary>The drawn board as it stands now, one node per cube of the controller's list.</summary>
    private sealed class DrawnBoard
    {
        public readonly List<Branch> Ac = new();
        public readonly List<Resistor> Dc = new();
        public readonly List<(int Node, Complex Volts)> Sources = new();
        public readonly int Nodes;

        public DrawnBoard(BoardLab lab)
        {
            var c = lab.Controller;
            var cubes = c.Cube_All;
            Nodes = cubes.Length;
            var index = new Dictionary<SceneObject, int>(ReferenceEqualityComparer.Instance);
            for (int i = 0; i < cubes.Length; i++) index[cubes[i]!] = i;
            var elements = new HashSet<SceneObject>(c.Dz.Select(e => e!), ReferenceEqualityComparer.Instance);
            var bridges = new HashSet<SceneObject>(c.Object.Require<BoardNetwork>().Bridges.Select(b => b!), ReferenceEqualityComparer.Instance);

            static XSJQD_DL_Lian N(SceneObject o) => o.Require<XSJQD_DL_Lian>();
            // A faulty cube is open, unless its fault is a short or a weld.
            static bool Conducts(XSJQD_DL_Lian n) => n.GuZhang ? n.DuanLu : n.LianTong;
            static bool Lists(SceneObject o, SceneObject other) => N(o).To.Any(t => ReferenceEquals(t, other));
            bool Plain(SceneObject o) => index.ContainsKey(o) && !elements.Contains(o) && Conducts(N(o));

            void Conductor(int a, int b)
            {
                Ac.Add(new Branch(a, b, Complex.Zero));
                Dc.Add(new Resistor(a, b, 0));
            }

            for (int i = 0; i < cubes.Length; i++)
            {
                var cube = cubes[i]!;
                if (elements.Contains(cube))
                {
                    // A coil, winding or filament between the two terminals it is fastened to.
                    var e = N(cube);
                    if (e.GuZhang || e.To.Length < 2 || e.To[0] is not { } x || e.To[1] is not { } y) continue;
                    if (!index.ContainsKey(x) || !index.ContainsKey(y) || !Lists(x, cube) || !Lists(y, cube)) continue;
                    Ac.Add(new Branch(index[x], index[y], new Complex(e.ZuZhi, 0)));
                    Dc.Add(new Resistor(index[x], index[y], e.ZuZhi));
                    continue;
                }
                if (!Plain(cube)) continue;
                foreach (var other in N(cube).To)
                {
                    if (other == null || !Plain(other)) continue;
                    // A wire holds where both ends hold it; a control fuse conducts between its
                    // terminals though they, keeping the supply codes apart, do not list it.
                    if (bridges.Contains(cube) || Lists(other, cube)) Conductor(i, index[other]);
                }
            }

            double s = Math.Sqrt(3) / 2;
            Sources.Add((index[c.L1!], new Complex(PhaseVolts, 0)));
            Sources.Add((index[c.L2!], new Complex(-PhaseVolts / 2, -PhaseVolts * s)));
            Sources.Add((index[c.L3!], new Complex(-PhaseVolts / 2, PhaseVolts * s)));
            Sources.Add((index[c.L15!], Complex.Zero));
            Sources.Add((index[lab.Id("PE")], Complex.Zero));
        }
    }

    /// <summary>The terminals a trainee probes: every screw terminal of the circuit.</summary>
    private static List<(int Index, SceneObject Cube)> Terminals(BoardLab lab) =>
        lab.Controller.Cube_All.Select((o, i) => (i, o!)).Where(t => t.Item2.Tag == "Cube").ToList();

    private static void CheckVolts(BoardLab lab, string state)
    {
        var drawn = new DrawnBoard(lab);
        var v = NodalAnalysis.Potentials(drawn.Nodes, drawn.Ac, drawn.Sources, out int shorted);
        var network = lab.Controller.Object.Require<BoardNetwork>();
        var terminals = Terminals(lab);
        Assert.True(network.Shorted == shorted >= 0, $"{state}: shorted {network.Shorted}, drawn {shorted}");
        var wrong = new List<string>();
        foreach (var (i, a) in terminals)
            foreach (var (j, b) in terminals)
            {
                if (j <= i) continue;
                // A floating node reads nothing against anything.
                double expected = v[i] is { } va && v[j] is { } vb ? (va - vb).Magnitude : 0;
                float read = network.Volts(a, b);
                if (Math.Abs(read - expected) > 0.02) wrong.Add($"{a.Id}-{b.Id} {read:0.###} V, drawn {expected:0.###} V");
            }
        Assert.True(wrong.Count == 0, $"{state}: {wrong.Count} pairs differ, e.g.\n{string.Join('\n', wrong.Take(12))}");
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
