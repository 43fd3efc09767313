using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.Lab;

namespace ElectricianSim.Tests.Circuit;

/// <summary>
/// The exact resistance between two nodes of a resistor network, by nodal analysis: one probe node
/// is grounded, 1 A is injected at the other, and the conductance matrix of the nodes connected to
/// them is solved; the voltage at the injection node is the resistance. Zero-ohm resistors join
/// their two nodes into one. Use it to check what the lab's reduction reads between any two nodes.
/// </summary>
public static class NodalAnalysis
{
    /// <summary>One two-terminal resistor between two nodes (group labels).</summary>
    public readonly record struct Resistor(int A, int B, double Ohms);

    /// <summary>Ohms between the nodes: 0 for one node, positive infinity when no resistor path joins them.</summary>
    public static double Resistance(IReadOnlyList<Resistor> network, int from, int to) => new Resistances(network).Between(from, to);

    /// <summary>
    /// A resistor network made ready for many questions: zero-ohm resistors merged and each
    /// node's conductances listed once, so that asking for every pair of a board's terminals
    /// costs one small solve per pair.
    /// </summary>
    public sealed class Resistances
    {
        private readonly Dictionary<int, int> _parent = new();
        private readonly Dictionary<int, List<(int Other, double Conductance)>> _links = new();

        public Resistances(IReadOnlyList<Resistor> network)
        {
            // Zero-ohm resistors make one node of their ends.
            foreach (var r in network)
                if (r.Ohms == 0) _parent[Root(r.A)] = Root(r.B);
            foreach (var r in network)
            {
                if (r.Ohms == 0) continue;
                if (r.Ohms < 0 || double.IsNaN(r.Ohms)) throw new ArgumentException($"a resistor of {r.Ohms} Ω");
                if (double.IsPositiveInfinity(r.Ohms)) continue;
                int a = Root(r.A), b = Root(r.B);
                if (a == b) continue; // shorted: carries no current
                Link(a, b, 1 / r.Ohms);
                Link(b, a, 1 / r.Ohms);
            }
        }

        private int Root(int n)
        {
            if (!_parent.TryGetValue(n, out var p)) { _parent[n] = n; return n; }
            if (p == n) return n;
            int r = Root(p);
            _parent[n] = r;
            return r;
        }

        private void Link(int a, int b, double g)
        {
            if (!_links.TryGetValue(a, out var list)) _links[a] = list = new List<(int, double)>();
            list.Add((b, g));
        }

        /// <summary>Ohms between the nodes: 0 for one node, positive infinity when no resistor path joins them.</summary>
        public double Between(int from, int to)
        {
            int ground = Root(from), source = Root(to);
            if (ground == source) return 0;

            // Only the nodes that the resistors connect to the ground node take part.
            var index = new Dictionary<int, int>();
            var queue = new Queue<int>();
            queue.Enqueue(ground);
            var seen = new HashSet<int> { ground };
            while (queue.Count > 0)
            {
                int n = queue.Dequeue();
                if (n != ground) index[n] = index.Count;
                if (!_links.TryGetValue(n, out var list)) continue;
                foreach (var (other, _) in list)
                    if (seen.Add(other)) queue.Enqueue(other);
            }
            if (!index.ContainsKey(source)) return double.PositiveInfinity;

            int size = index.Count;
            var g = new double[size, size];
            var rhs = new double[size];
            foreach (var (node, row) in index)
                foreach (var (other, conductance) in _links[node])
                {
                    g[row, row] += conductance;
                    if (other != ground) g[row, index[other]] -= conductance;
                }
            rhs[index[source]] = 1;
            var v = Solve(g, rhs, Math.Abs);
            return v[index[source]];
        }
    }

    /// <summary>A two-terminal admittance between two nodes, siemens.</summary>
    public readonly record struct Admittance(int A, int B, Complex Siemens);

    /// <summary>Windings coupled to one another: winding k from Starts[k] to Ends[k], currents Y · (their voltages).</summary>
    public sealed record CoupledWindings(int[] Starts, int[] Ends, Complex[,] Y);

    /// <summary>
    /// Node potentials of an AC network of conductors (which join their ends), admittances and
    /// coupled windings, with ideal sources to the reference: every node that a source reaches
    /// through admittances or windings is solved in one system, the rest float (null). Two
    /// sources on one node: <paramref name="shorted"/> names it, and the first source holds it.
    /// </summary>
    public static Complex?[] Potentials(int nodes, IReadOnlyList<(int A, int B)> conductors, IReadOnlyList<Admittance> admittances,
        CoupledWindings? windings, IReadOnlyList<(int Node, Complex Volts)> sources, out int shorted)
    {
        var parent = new int[nodes];
        for (int i = 0; i < nodes; i++) parent[i] = i;
        int Root(int n)
        {
            while (parent[n] != n) n = parent[n] = parent[parent[n]];
            return n;
        }
        foreach (var (a, b) in conductors) parent[Root(a)] = Root(b);
        shorted = -1;
        var fixedAt = new Dictionary<int, Complex>();
        foreach (var (node, volts) in sources)
        {
            int r = Root(node);
            if (!fixedAt.TryGetValue(r, out var held)) fixedAt[r] = volts;
            else if (held != volts && shorted < 0) shorted = node;
        }
        var links = new Dictionary<int, HashSet<int>>();
        void Link(int a, int b)
        {
            (links.TryGetValue(a, out var la) ? la : links[a] = new()).Add(b);
            (links.TryGetValue(b, out var lb) ? lb : links[b] = new()).Add(a);
        }
        foreach (var y in admittances) Link(Root(y.A), Root(y.B));
        if (windings != null)
            for (int k = 0; k < windings.Starts.Length; k++) Link(Root(windings.Starts[k]), Root(windings.Ends[k]));
        var unknown = new Dictionary<int, int>();
        var reached = new HashSet<int>(fixedAt.Keys);
        var queue = new Queue<int>(fixedAt.Keys);
        while (queue.Count > 0)
        {
            int n = queue.Dequeue();
            if (!fixedAt.ContainsKey(n)) unknown[n] = unknown.Count;
            if (!links.TryGetValue(n, out var next)) continue;
            foreach (var m in next)
                if (reached.Add(m)) queue.Enqueue(m);
        }
        int size = unknown.Count;
        var matrix = new Complex[size, size];
        var rhs = new Complex[size];
        void Add(int row, int col, Complex v)
        {
            if (!unknown.TryGetValue(row, out int r)) return;
            if (unknown.TryGetValue(col, out int c)) matrix[r, c] += v;
            else if (fixedAt.TryGetValue(col, out var volts)) rhs[r] -= v * volts;
        }
        foreach (var y in admittances)
        {
            int a = Root(y.A), b = Root(y.B);
            if (a == b) continue;
            Add(a, a, y.Siemens);
            Add(b, b, y.Siemens);
            Add(a, b, -y.Siemens);
            Add(b, a, -y.Siemens);
        }
        if (windings != null)
        {
            int n = windings.Starts.Length;
            for (int p = 0; p < n; p++)
                for (int q = 0; q < n; q++)
                {
                    int a = Root(windings.Starts[p]), b = Root(windings.Ends[p]);
                    int c = Root(windings.Starts[q]), d = Root(windings.Ends[q]);
                    var y = windings.Y[p, q];
                    Add(a, c, y);
                    Add(a, d, -y);
                    Add(b, c, -y);
                    Add(b, d, y);
                }
        }
        var solved = Solve(matrix, rhs, c => c.Magnitude);
        var result = new Complex?[nodes];
        for (int i = 0; i < nodes; i++)
        {
            int r = Root(i);
            if (fixedAt.TryGetValue(r, out var v)) result[i] = v;
            else if (unknown.TryGetValue(r, out int u)) result[i] = solved[u];
        }
        return result;
    }

    /// <summary>Which nodes a source reaches through conductors, admittances and the extra links (windings).</summary>
    public static bool[] Reached(int nodes, IReadOnlyList<(int A, int B)> conductors, IReadOnlyList<Admittance> admittances,
        IEnumerable<(int A, int B)> extra, IEnumerable<int> sources)
    {
        var links = new List<int>[nodes];
        for (int i = 0; i < nodes; i++) links[i] = new List<int>();
        foreach (var (a, b) in conductors.Concat(admittances.Select(y => (y.A, y.B))).Concat(extra))
        {
            links[a].Add(b);
            links[b].Add(a);
        }
        var reached = new bool[nodes];
        var queue = new Queue<int>();
        foreach (var s in sources)
            if (!reached[s]) { reached[s] = true; queue.Enqueue(s); }
        while (queue.Count > 0)
            foreach (var m in links[queue.Dequeue()])
                if (!reached[m]) { reached[m] = true; queue.Enqueue(m); }
        return reached;
    }

    /// <summary>The inverse of a small complex matrix.</summary>
    public static Complex[,] Inverse(Complex[,] m)
    {
        int n = m.GetLength(0);
        var result = new Complex[n, n];
        for (int j = 0; j < n; j++)
        {
            var a = (Complex[,])m.Clone();
            var e = new Complex[n];
            e[j] = Complex.One;
            var x = Solve(a, e, c => c.Magnitude);
            for (int i = 0; i < n; i++) result[i, j] = x[i];
        }
        return result;
    }

    /// <summary>The board's resistive elements as the reduction sees them: intact elements between the group labels of their as-built links.</summary>
    public static List<Resistor> FromBoard(XSJQD_ASS board)
    {
        var network = new List<Resistor>();
        foreach (var cube in board.Dz)
        {
            var element = cube!.Get<XSJQD_DL_Lian>()!;
            if (element.GuZhang) continue;
            network.Add(new Resistor(Label(element.ToJZ[0]!.Name), Label(element.ToJZ[1]!.Name), element.ZuZhi));
        }
        return network;
    }

    /// <summary>A pair of nodes where the board's reduction and nodal analysis disagree.</summary>
    public readonly record struct Mismatch(int A, int B, float Reduced, double Exact);

    /// <summary>
    /// Reduces the board's element table between every pair of nodes its elements touch, as the
    /// meter does with the probes on those nodes, and lists the pairs whose result is not the exact
    /// resistance (the reduction's 0 standing for an open circuit). The element table and XXX are
    /// left as the last reduction made them; the meter's next store rebuilds them.
    /// </summary>
    public static List<Mismatch> CheckBoard(XSJQD_ASS board)
    {
        var network = FromBoard(board);
        var nodes = new SortedSet<int>();
        foreach (var r in network)
        {
            nodes.Add(r.A);
            nodes.Add(r.B);
        }
        var found = new List<Mismatch>();
        foreach (int a in nodes)
            foreach (int b in nodes)
            {
                if (b <= a) continue;
                board.CunChuYuanJian();
                board.Dianzujisuan(a, b);
                double exact = Resistance(network, a, b);
                float reduced = board.XXX;
                bool same = double.IsPositiveInfinity(exact) ? reduced == 0 : Math.Abs(reduced - exact) <= 1e-4 * Math.Max(1, exact);
                if (!same) found.Add(new Mismatch(a, b, reduced, exact));
            }
        return found;
    }

    private static int Label(string cubeName) => int.Parse(cubeName[(cubeName.IndexOf('+') + 1)..], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Gaussian elimination with partial pivoting, over reals or complex numbers.</summary>
    private static T[] Solve<T>(T[,] a, T[] b, Func<T, double> size) where T : INumberBase<T>
    {
        int n = b.Length;
        for (int col = 0; col < n; col++)
        {
            int pivot = col;
            for (int r = col + 1; r < n; r++)
                if (size(a[r, col]) > size(a[pivot, col])) pivot = r;
            if (size(a[pivot, col]) < 1e-300) throw new InvalidOperationException("the network's matrix is singular");
            if (pivot != col)
            {
                for (int c = 0; c < n; c++) (a[col, c], a[pivot, c]) = (a[pivot, c], a[col, c]);
                (b[col], b[pivot]) = (b[pivot], b[col]);
            }
            for (int r = col + 1; r < n; r++)
            {
                var f = a[r, col] / a[col, col];
                if (T.IsZero(f)) continue;
                for (int c = col; c < n; c++) a[r, c] -= f * a[col, c];
                b[r] -= f * b[col];
            }
        }
        var x = new T[n];
        for (int r = n - 1; r >= 0; r--)
        {
            var s = b[r];
            for (int c = r + 1; c < n; c++) s -= a[r, c] * x[c];
            x[r] = s / a[r, r];
        }
        return x;
    }
}
