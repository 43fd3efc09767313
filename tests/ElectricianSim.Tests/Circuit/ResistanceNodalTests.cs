using System.Globalization;
using System.Text;
using ElectricianSim.Circuit;
using Resistor = ElectricianSim.Tests.Circuit.NodalAnalysis.Resistor;
using ElectricianSim.Lab;

namespace ElectricianSim.Tests.Circuit;

/// <summary>
/// The lab's reduction against nodal analysis, on random networks of up to ten elements between
/// two probed nodes. Series-parallel networks, with branches hanging off them and listed in any
/// order, must read exactly. Networks the passes cannot bring down to the probed pair (a bridge,
/// an element shorted by a wire) are the reduction's known limit: their reading is the
/// highest-numbered row left, pinned below, and a board must not contain them.
/// </summary>
public class ResistanceNodalTests
{
    private const int X = 1, Y = 2;

    /// <summary>One bench with ten element cubes, rewired for each network.</summary>
    private sealed class Rig
    {
        private readonly MeterBench _bench = new();
        private readonly List<XSJQD_DL_Lian> _elements = new();
        private readonly ElectricianSim.Platform.SceneObject?[][] _dz = new ElectricianSim.Platform.SceneObject?[11][];

        public Rig()
        {
            for (int i = 0; i < 10; i++) _elements.Add(_bench.Element(101 + i, 1, 0, 0));
            var all = _bench.Meter.Dz;
            for (int n = 0; n <= 10; n++) _dz[n] = all[..n];
        }

        public XSJQD_ASS Meter => _bench.Meter;

        public float Reduce(IReadOnlyList<Resistor> network, int x, int y)
        {
            var m = _bench.Meter;
            Array.Clear(m.YQJ);
            Array.Clear(m.YQJZZ);
            for (int i = 0; i < network.Count; i++)
            {
                var e = _elements[i];
                e.ZuZhi = (float)network[i].Ohms;
                e.ToJZ[0]!.Name = "1+" + network[i].A.ToString(CultureInfo.InvariantCulture);
                e.ToJZ[1]!.Name = "1+" + network[i].B.ToString(CultureInfo.InvariantCulture);
            }
            m.Dz = _dz[network.Count];
            m.CunChuYuanJian();
            m.Dianzujisuan(x, y);
            return m.XXX;
        }

        /// <summary>What the passes left: nothing, or one row joining the probed nodes, is a complete reduction.</summary>
        public bool ReducedCompletely(int x, int y)
        {
            var t = Meter.YQJ;
            string sx = x.ToString(CultureInfo.InvariantCulture), sy = y.ToString(CultureInfo.InvariantCulture);
            int left = 0;
            bool joinsProbes = true;
            for (int i = 0; i < 10; i++)
            {
                if (t[i, 0] == null) continue;
                left++;
                joinsProbes = (t[i, 1] == sx && t[i, 2] == sy) || (t[i, 1] == sy && t[i, 2] == sx);
            }
            return left == 0 || (left == 1 && joinsProbes);
        }
    }

    // ---- networks ----

    // Now and then a 0 Ω element: a short the reduction must carry through series and parallel.
    private static float Ohms(Random rng) => rng.Next(40) == 0 ? 0 : rng.Next(1, 1001);

    /// <summary>A random series-parallel network of exactly <paramref name="count"/> elements between a and b.</summary>
    private static void SeriesParallel(Random rng, List<Resistor> into, int a, int b, int count, ref int nextNode)
    {
        if (count == 1)
        {
            into.Add(new Resistor(a, b, Ohms(rng)));
            return;
        }
        int first = rng.Next(1, count);
        if (rng.Next(2) == 0)
        {
            int middle = nextNode++;
            SeriesParallel(rng, into, a, middle, first, ref nextNode);
            SeriesParallel(rng, into, middle, b, count - first, ref nextNode);
        }
        else
        {
            SeriesParallel(rng, into, a, b, first, ref nextNode);
            SeriesParallel(rng, into, a, b, count - first, ref nextNode);
        }
    }

    /// <summary>Elements hanging off the network by one node, in chains, loops and small trees.</summary>
    private static void Hanging(Random rng, List<Resistor> into, int count, ref int nextNode)
    {
        for (int k = 0; k < count; k++)
        {
            var nodes = NodesOf(into);
            int from = nodes[rng.Next(nodes.Count)];
            // Now and then a little loop: two elements from one node to a new one.
            if (k + 1 < count && rng.Next(4) == 0)
            {
                int loop = nextNode++;
                into.Add(new Resistor(from, loop, Ohms(rng)));
                into.Add(new Resistor(loop, from, Ohms(rng)));
                k++;
                continue;
            }
            into.Add(new Resistor(from, nextNode++, Ohms(rng)));
        }
    }

    /// <summary>A Wheatstone bridge between X and Y, its five arms grown into series-parallel parts.</summary>
    private static void Bridge(Random rng, List<Resistor> into, int count, ref int nextNode)
    {
        int c = nextNode++, d = nextNode++;
        var arms = new[] { (X, c), (X, d), (c, d), (c, Y), (d, Y) };
        var sizes = new[] { 1, 1, 1, 1, 1 };
        for (int extra = count - 5; extra > 0; extra--) sizes[rng.Next(5)]++;
        for (int i = 0; i < 5; i++) SeriesParallel(rng, into, arms[i].Item1, arms[i].Item2, sizes[i], ref nextNode);
    }

    /// <summary>Any graph: random elements among a few nodes, the probed two among them, now and then one shorted by a wire.</summary>
    private static void AnyGraph(Random rng, List<Resistor> into, int count)
    {
        int nodes = rng.Next(3, 7);
        for (int i = 0; i < count; i++)
        {
            int a = 1 + rng.Next(nodes), b = a;
            if (rng.Next(20) != 0)
                do b = 1 + rng.Next(nodes); while (b == a);
            into.Add(new Resistor(a, b, Ohms(rng)));
        }
    }

    private static List<int> NodesOf(List<Resistor> network)
    {
        var nodes = new List<int>();
        foreach (var r in network)
        {
            if (!nodes.Contains(r.A)) nodes.Add(r.A);
            if (!nodes.Contains(r.B)) nodes.Add(r.B);
        }
        return nodes;
    }

    /// <summary>The same network with its elements listed in another order and some ends swapped.</summary>
    private static List<Resistor> Shuffled(Random rng, List<Resistor> network)
    {
        var list = new List<Resistor>(network);
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = rng.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
        for (int i = 0; i < list.Count; i++)
            if (rng.Next(2) == 0) list[i] = new Resistor(list[i].B, list[i].A, list[i].Ohms);
        return list;
    }

    private static string Describe(IReadOnlyList<Resistor> network)
    {
        var s = new StringBuilder();
        foreach (var r in network) s.Append(CultureInfo.InvariantCulture, $"{r.Ohms} {r.A} {r.B}; ");
        return s.ToString();
    }

    private static bool Agree(float reduced, double exact)
    {
        // The reduction's 0 is the meter's open circuit.
        if (double.IsPositiveInfinity(exact)) return reduced == 0;
        return Math.Abs(reduced - exact) <= 1e-4 * Math.Max(1, exact);
    }

    // ---- tests ----

    [Fact]
    public void Series_parallel_networks_with_hanging_branches_read_exactly()
    {
        var rng = new Random(20261223);
        var rig = new Rig();
        for (int n = 0; n < 4000; n++)
        {
            var network = new List<Resistor>();
            int next = 10;
            int total = rng.Next(1, 11);
            int core = rng.Next(1, total + 1);
            SeriesParallel(rng, network, X, Y, core, ref next);
            Hanging(rng, network, total - core, ref next);
            network = Shuffled(rng, network);

            double exact = NodalAnalysis.Resistance(network, X, Y);
            float reduced = rig.Reduce(network, X, Y);
            Assert.True(rig.ReducedCompletely(X, Y), $"left several rows: {Describe(network)}");
            Assert.True(Agree(reduced, exact), $"{Describe(network)}: reduced {reduced}, exact {exact}");
        }
    }

    [Fact]
    public void Probes_on_nodes_that_no_element_path_joins_read_open()
    {
        var rng = new Random(7);
        var rig = new Rig();
        for (int n = 0; n < 1000; n++)
        {
            // Two separate series-parallel parts, one at each probe, with branches hanging off.
            var network = new List<Resistor>();
            int next = 10;
            int total = rng.Next(2, 11);
            int left = rng.Next(1, total);
            int far1 = next++, far2 = next++;
            SeriesParallel(rng, network, X, far1, left, ref next);
            SeriesParallel(rng, network, far2, Y, total - left, ref next);
            network = Shuffled(rng, network);

            Assert.True(double.IsPositiveInfinity(NodalAnalysis.Resistance(network, X, Y)));
            Assert.Equal(0f, rig.Reduce(network, X, Y));
        }
    }

    [Fact]
    public void Where_a_network_does_not_reduce_to_the_probed_pair_the_reading_is_the_last_row_left()
    {
        // Bridges between the probes and any graph at all: whenever the passes bring the network
        // down to one row between the probes (or to nothing) the reading is exact; otherwise it is
        // the highest-numbered non-zero row left, which is not the resistance.
        var rng = new Random(42);
        var rig = new Rig();
        int incomplete = 0;
        for (int n = 0; n < 4000; n++)
        {
            var network = new List<Resistor>();
            int next = 10;
            int total = rng.Next(5, 11);
            if (n % 2 == 0) Bridge(rng, network, total, ref next);
            else AnyGraph(rng, network, total);
            network = Shuffled(rng, network);

            double exact = NodalAnalysis.Resistance(network, X, Y);
            float reduced = rig.Reduce(network, X, Y);
            if (rig.ReducedCompletely(X, Y))
            {
                Assert.True(Agree(reduced, exact), $"{Describe(network)}: reduced {reduced}, exact {exact}");
                continue;
            }
            incomplete++;
            float last = 0;
            foreach (var ohms in rig.Meter.YQJZZ)
                if (ohms != 0) last = ohms;
            Assert.Equal(last, reduced);
        }
        Assert.True(incomplete > 1000, $"only {incomplete} networks were left unreduced");
    }

    /// <summary>
    /// Shapes the passes cannot bring down to one row between the probes, with the reading the lab
    /// gives (the highest-numbered non-zero row left) and the exact resistance.
    /// </summary>
    [Theory]
    // A Wheatstone bridge between the probes: nothing reduces.
    [InlineData("100 1 12; 200 1 13; 300 12 13; 400 12 2; 500 13 2", 500f, 290.47619)]
    // A balanced bridge is still a bridge, though its middle arm carries nothing.
    [InlineData("100 1 12; 200 1 13; 50 12 13; 100 12 2; 200 13 2", 200f, 133.33333)]
    // An element shorted by a wire (both ends in one group) is never pruned.
    [InlineData("100 1 2; 50 12 12", 50f, 100.0)]
    // The same at a probed node.
    [InlineData("100 1 2; 50 1 1", 50f, 100.0)]
    // Listed before the path it is outranked by the path's row: right by luck of the order.
    [InlineData("50 12 12; 100 1 2", 100f, 100.0)]
    // Four nodes all joined to each other, hanging off one probe.
    [InlineData("100 1 2; 10 1 12; 20 1 13; 30 12 13; 40 12 14; 50 13 14; 60 1 14", 60f, 100.0)]
    // The same far from the probes, joined to nothing.
    [InlineData("100 1 2; 10 11 12; 20 11 13; 30 11 14; 40 12 13; 50 12 14; 60 13 14", 60f, 100.0)]
    public void Known_shapes_the_reduction_cannot_read(string network, float reading, double exact)
    {
        var list = ResistanceReductionTests.Parse(network);
        Assert.Equal(exact, NodalAnalysis.Resistance(list, X, Y), 4);
        var rig = new Rig();
        Assert.Equal(reading, rig.Reduce(list, X, Y), 3);
        Assert.False(rig.ReducedCompletely(X, Y));
    }

    [Theory]
    [InlineData("100 1 2", 100.0)]
    [InlineData("100 1 12; 100 12 2; 100 1 2", 66.6667)]
    [InlineData("100 1 12; 200 1 13; 300 12 13; 400 12 2; 500 13 2", 290.4762)] // a bridge, solved exactly
    [InlineData("0 1 12; 100 12 2", 100.0)]                                    // 0 Ω joins its nodes
    [InlineData("100 1 12", double.PositiveInfinity)]
    [InlineData("100 12 12; 100 1 2", 100.0)]                                  // a shorted element carries nothing
    public void Nodal_analysis_solves_small_networks(string network, double expected)
    {
        var r = NodalAnalysis.Resistance(ResistanceReductionTests.Parse(network), X, Y);
        if (double.IsPositiveInfinity(expected)) Assert.True(double.IsPositiveInfinity(r));
        else Assert.Equal(expected, r, 3);
    }

    [Fact]
    public void A_board_check_lists_the_node_pairs_a_bridge_gets_wrong()
    {
        var bench = new MeterBench();
        bench.Network(ResistanceReductionTests.Parse("100 1 12; 200 1 13; 300 12 13; 400 12 2; 500 13 2; 50 2 20"));
        var wrong = NodalAnalysis.CheckBoard(bench.Meter);
        // Only across the bridge's opposite corners 1 and 2 (and on to 20, which hangs off 2) is
        // the network not series-parallel; between any other pair it reduces.
        Assert.Equal(new[] { (1, 2), (1, 20) }, wrong.Select(m => (m.A, m.B)).ToArray());
        Assert.Equal(500f, wrong[0].Reduced);
        Assert.Equal(290.47619, wrong[0].Exact, 4);

        var series = new MeterBench();
        series.Network(ResistanceReductionTests.Parse("100 1 12; 200 12 2; 300 1 2; 40 2 20"));
        Assert.Empty(NodalAnalysis.CheckBoard(series.Meter));
    }
}
