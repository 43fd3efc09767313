using ElectricianSim.Circuit;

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
    public static double Resistance(IReadOnlyList<Resistor> network, int from, int to)
    {
        // Zero-ohm resistors make one node of their ends.
        var parent = new Dictionary<int, int>();
        int Root(int n)
        {
            if (!parent.TryGetValue(n, out var p)) { parent[n] = n; return n; }
            if (p == n) return n;
            int r = Root(p);
            parent[n] = r;
            return r;
        }
        foreach (var r in network)
            if (r.Ohms == 0) parent[Root(r.A)] = Root(r.B);
        int ground = Root(from), source = Root(to);
        if (ground == source) return 0;

        // Only the nodes that the resistors connect to the ground node take part.
        var links = new Dictionary<int, List<(int Other, double Conductance)>>();
        void Link(int a, int b, double g)
        {
            if (!links.TryGetValue(a, out var list)) links[a] = list = new List<(int, double)>();
            list.Add((b, g));
        }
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
        var index = new Dictionary<int, int>();
        var queue = new Queue<int>();
        queue.Enqueue(ground);
        var seen = new HashSet<int> { ground };
        while (queue.Count > 0)
        {
            int n = queue.Dequeue();
            if (n != ground) index[n] = index.Count;
            if (!links.TryGetValue(n, out var list)) continue;
            foreach (var (other, _) in list)
                if (seen.Add(other)) queue.Enqueue(other);
        }
        if (!index.ContainsKey(source)) return double.PositiveInfinity;

        int size = index.Count;
        var g = new double[size, size];
        var rhs = new double[size];
        foreach (var (node, row) in index)
            foreach (var (other, conductance) in links[node])
            {
                g[row, row] += conductance;
                if (other != ground) g[row, index[other]] -= conductance;
            }
        rhs[index[source]] = 1;
        var v = Solve(g, rhs);
        return v[index[source]];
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

    /// <summary>Gaussian elimination with partial pivoting.</summary>
    private static double[] Solve(double[,] a, double[] b)
    {
        int n = b.Length;
        for (int col = 0; col < n; col++)
        {
            int pivot = col;
            for (int r = col + 1; r < n; r++)
                if (Math.Abs(a[r, col]) > Math.Abs(a[pivot, col])) pivot = r;
            if (Math.Abs(a[pivot, col]) < 1e-300) throw new InvalidOperationException("the network's conductance matrix is singular");
            if (pivot != col)
            {
                for (int c = 0; c < n; c++) (a[col, c], a[pivot, c]) = (a[pivot, c], a[col, c]);
                (b[col], b[pivot]) = (b[pivot], b[col]);
            }
            for (int r = col + 1; r < n; r++)
            {
                double f = a[r, col] / a[col, col];
                if (f == 0) continue;
                for (int c = col; c < n; c++) a[r, c] -= f * a[col, c];
                b[r] -= f * b[col];
            }
        }
        var x = new double[n];
        for (int r = n - 1; r >= 0; r--)
        {
            double s = b[r];
            for (int c = r + 1; c < n; c++) s -= a[r, c] * x[c];
            x[r] = s / a[r, r];
        }
        return x;
    }
}
