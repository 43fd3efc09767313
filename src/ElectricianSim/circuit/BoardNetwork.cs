using ElectricianSim.Platform;

namespace ElectricianSim.Circuit;

/// <summary>
/// The board's live network, solved as an electrician would: AC phasor nodal analysis of the
/// drawn circuit. L1, L2 and L3 stand at 220 V to the neutral, 120° apart; N and PE at 0 V.
/// Conducting cubes (closed contacts, sound fuses, wires, closed terminals) join into one node;
/// the controller's elements (Dz) are resistors of their ZuZhi between the nodes of their two
/// links; everything else is open. A node with no path to a source floats and reads 0 V against
/// anything. The meter on the same object reads its voltages and resistances here; a scene
/// without this behaviour keeps the meter's own code-based reading.
/// </summary>
/// <remarks>
/// A link joins two cubes only while each lists the other, which is how an opened terminal lets go
/// of its wires and how a contactor's fault marker (listed by nobody) stays out. The cubes of
/// <see cref="Bridges"/> join their links although those do not list them: the control fuses,
/// which the propagation must not cross but the current does. The network is rebuilt and solved
/// only when a conduction state or a link changed since the last question; a frame that asks
/// again compares and allocates nothing.
/// </remarks>
public sealed class BoardNetwork : Behaviour
{
    /// <summary>Cubes that conduct between their own links although those links do not list them.</summary>
    public SceneObject?[] Bridges = Array.Empty<SceneObject?>();

    /// <summary>Phase-to-neutral voltage of the supply, RMS.</summary>
    public float PhaseVolts = 220f;

    /// <summary>Times the network was rebuilt and solved; what a test or benchmark looks at.</summary>
    public int Solves { get; private set; }

    /// <summary>The last voltage asked for, in volts: what the meter's voltage range is showing.</summary>
    public float LastVolts;

    /// <summary>Two sources ended up in one node (for example two contactors that short the phases).</summary>
    public bool Shorted { get; private set; }

    private IBoardCircuit? _lab;
    private XSJQD_DL_Lian[] _nodes = Array.Empty<XSJQD_DL_Lian>();
    private SceneObject?[] _cubes = Array.Empty<SceneObject?>();
    private readonly Dictionary<SceneObject, int> _index = new(ReferenceEqualityComparer.Instance);
    private bool[] _isElement = Array.Empty<bool>();
    private bool[] _isBridge = Array.Empty<bool>();

    // What the network was last built from: each cube's conduction and its live links.
    private bool[] _lastConducts = Array.Empty<bool>();
    private SceneObject?[] _lastLinks = Array.Empty<SceneObject?>();
    private int[] _linkStart = Array.Empty<int>();
    private bool _built;

    // Union of the conducting cubes into nodes, and each node's compact number.
    private int[] _parent = Array.Empty<int>();
    private int[] _nodeOf = Array.Empty<int>();
    private int _nodeCount;

    // Per node: its potential (real, imaginary), whether a source fixes it, whether it floats.
    private double[] _re = Array.Empty<double>();
    private double[] _im = Array.Empty<double>();
    private bool[] _fixed = Array.Empty<bool>();
    private bool[] _floats = Array.Empty<bool>();

    // The elements as (node, node, conductance), and the solver's scratch space.
    private int[] _elemA = Array.Empty<int>();
    private int[] _elemB = Array.Empty<int>();
    private double[] _elemG = Array.Empty<double>();
    private int _elemCount;
    private int[] _unknown = Array.Empty<int>();
    private int[] _component = Array.Empty<int>();
    private double[] _matrix = Array.Empty<double>();
    private double[] _rhs = Array.Empty<double>();

    // The last resistance asked for, kept while the network and the pair stay the same.
    private int _ohmsA = -1, _ohmsB = -1, _ohmsSolve = -1;
    private float _ohms;

    // Measuring points outside the circuit that stand for one of its cubes (a fuse cartridge's caps).
    private readonly Dictionary<SceneObject, int> _points = new(ReferenceEqualityComparer.Instance);

    // Cubes solved as if they were sound, their faults left out: only in the twin below.
    private bool[] _sound = Array.Empty<bool>();
    private IReadOnlyList<SceneObject> _soundCubes = Array.Empty<SceneObject>();

    // The same board with some of its faults put right, everything else as it is now.
    private BoardNetwork? _twin;

    /// <summary>
    /// The voltage the board would show between two probed cubes were the given cubes sound, with
    /// everything else as it stands now: the supply, the buttons held, the contactors in, the
    /// terminals opened. It is solved on a twin of this network, so the board's own solution
    /// stays as it is.
    /// </summary>
    public float VoltsIfSound(SceneObject? a, SceneObject? b, IReadOnlyList<SceneObject> sound) =>
        Twin(sound).Volts(a, b);

    /// <summary>The resistance the board would show between two probed cubes were the given cubes sound; as <see cref="Ohms"/>.</summary>
    public float OhmsIfSound(SceneObject? a, SceneObject? b, IReadOnlyList<SceneObject> sound) =>
        Twin(sound).Ohms(a, b);

    private BoardNetwork Twin(IReadOnlyList<SceneObject> sound)
    {
        var lab = _lab ??= Object.Require<IBoardCircuit>();
        var twin = _twin ??= new BoardNetwork { _lab = lab };
        twin.Bridges = Bridges;
        twin.PhaseVolts = PhaseVolts;
        twin._soundCubes = sound;
        if (!ReferenceEquals(twin._cubes, lab.Cubes)) twin.Layout(lab);
        else twin.MarkSound();
        // A fault left out changes what is solved even where it changes no conduction (an element).
        twin._built = false;
        return twin;
    }

    private void MarkSound()
    {
        Array.Clear(_sound);
        for (int i = 0; i < _soundCubes.Count; i++)
            if (_index.TryGetValue(_soundCubes[i], out int k)) _sound[k] = true;
    }

    /// <summary>The magnitude of the potential difference between two probed cubes, in volts RMS.</summary>
    public float Volts(SceneObject? a, SceneObject? b)
    {
        int na = NodeAt(a), nb = NodeAt(b);
        if (na < 0 || nb < 0 || na == nb || _floats[na] || _floats[nb]) return LastVolts = 0f;
        double dr = _re[na] - _re[nb], di = _im[na] - _im[nb];
        return LastVolts = (float)Math.Sqrt(dr * dr + di * di);
    }

    /// <summary>
    /// The resistance between two probed cubes through the elements, sources left out: 0 on one
    /// node, positive infinity where no element path joins them, NaN where a cube is no part of the
    /// network (a measuring point that stands for nothing).
    /// </summary>
    public float Ohms(SceneObject? a, SceneObject? b)
    {
        int na = NodeAt(a), nb = NodeAt(b);
        if (na < 0 || nb < 0) return float.NaN;
        if (na == nb) return 0f;
        if (na == _ohmsA && nb == _ohmsB && _ohmsSolve == Solves) return _ohms;
        _ohmsA = na;
        _ohmsB = nb;
        _ohmsSolve = Solves;
        _ohms = (float)Resistance(na, nb);
        return _ohms;
    }

    /// <summary>Whether the cube is a node of the network (a circuit cube or a point that stands for one).</summary>
    public bool Knows(SceneObject? cube) => NodeAt(cube) >= 0;

    private int NodeAt(SceneObject? cube)
    {
        if (cube == null) return -1;
        Refresh();
        int i = CubeIndex(cube);
        return i < 0 ? -1 : _nodeOf[i];
    }

    private int CubeIndex(SceneObject cube)
    {
        if (_index.TryGetValue(cube, out int i)) return i;
        if (_points.TryGetValue(cube, out i)) return i;
        i = PointStandsFor(cube);
        _points[cube] = i;
        return i;
    }

    /// <summary>A fuse's cap touches the holder terminal it lies nearer to.</summary>
    private int PointStandsFor(SceneObject point)
    {
        var fuse = point.Get<IFuseCap>()?.Fuse?.Get<XSJQD_DL_Lian>();
        if (fuse == null) return -1;
        int best = -1;
        float nearest = float.MaxValue;
        foreach (var end in fuse.ToJZ)
        {
            if (end == null || !_index.TryGetValue(end, out int e)) continue;
            float d = (end.Position - point.Position).LengthSquared();
            if (d < nearest)
            {
                nearest = d;
                best = e;
            }
        }
        return best;
    }

    private void Refresh()
    {
        var lab = _lab ??= Object.Require<IBoardCircuit>();
        if (!ReferenceEquals(_cubes, lab.Cubes)) Layout(lab);
        if (_built && !Changed()) return;
        Build(lab);
    }

    private void Layout(IBoardCircuit lab)
    {
        _cubes = lab.Cubes;
        int n = _cubes.Length;
        _nodes = new XSJQD_DL_Lian[n];
        _index.Clear();
        _points.Clear();
        for (int i = 0; i < n; i++)
        {
            var cube = _cubes[i] ?? throw new InvalidOperationException($"the board's cube {i} is not set");
            _nodes[i] = cube.Require<XSJQD_DL_Lian>();
            _index[cube] = i;
        }
        _isElement = new bool[n];
        foreach (var e in lab.Elements)
            if (e != null && _index.TryGetValue(e, out int i)) _isElement[i] = true;
        _isBridge = new bool[n];
        _sound = new bool[n];
        MarkSound();
        foreach (var b in Bridges)
            if (b != null && _index.TryGetValue(b, out int i)) _isBridge[i] = true;
        _linkStart = new int[n + 1];
        for (int i = 0; i < n; i++) _linkStart[i + 1] = _linkStart[i] + _nodes[i].To.Length;
        _lastConducts = new bool[n];
        _lastLinks = new SceneObject?[_linkStart[n]];
        _parent = new int[n];
        _nodeOf = new int[n];
        _re = new double[n];
        _im = new double[n];
        _fixed = new bool[n];
        _floats = new bool[n];
        int elements = lab.Elements.Length;
        _elemA = new int[elements];
        _elemB = new int[elements];
        _elemG = new double[elements];
        int most = 2 * elements + 1;
        _unknown = new int[n];
        _component = new int[n];
        _matrix = new double[most * most];
        _rhs = new double[2 * most];
        _built = false;
    }

    private bool Conducts(int i)
    {
        var d = _nodes[i];
        return d.GuZhang && !_sound[i] ? d.DuanLu : d.LianTong;
    }

    private bool Changed()
    {
        var nodes = _nodes;
        for (int i = 0; i < nodes.Length; i++)
        {
            var d = nodes[i];
            if (Conducts(i) != _lastConducts[i]) return true;
            var to = d.To;
            int start = _linkStart[i];
            if (to.Length != _linkStart[i + 1] - start) return true;
            for (int k = 0; k < to.Length; k++)
                if (!ReferenceEquals(to[k], _lastLinks[start + k])) return true;
        }
        return false;
    }

    private void Build(IBoardCircuit lab)
    {
        var nodes = _nodes;
        int n = nodes.Length;
        for (int i = 0; i < n; i++)
        {
            var d = nodes[i];
            if (d.To.Length != _linkStart[i + 1] - _linkStart[i])
            {
                Layout(lab);
                Build(lab);
                return;
            }
        }
        _built = true;
        Solves++;
        Shorted = false;

        for (int i = 0; i < n; i++)
        {
            var d = nodes[i];
            _lastConducts[i] = Conducts(i);
            Array.Copy(d.To, 0, _lastLinks, _linkStart[i], d.To.Length);
            _parent[i] = i;
        }
        for (int i = 0; i < n; i++)
        {
            if (_isElement[i] || !_lastConducts[i]) continue;
            var to = nodes[i].To;
            for (int k = 0; k < to.Length; k++)
            {
                var other = to[k];
                if (other == null || !_index.TryGetValue(other, out int j)) continue;
                if (_isElement[j] || !_lastConducts[j]) continue;
                if (_isBridge[i] || Lists(nodes[j], _cubes[i]!)) Union(i, j);
            }
        }
        _nodeCount = 0;
        for (int i = 0; i < n; i++) _nodeOf[i] = -1;
        for (int i = 0; i < n; i++)
        {
            int r = Root(i);
            if (_nodeOf[r] < 0) _nodeOf[r] = _nodeCount++;
            _nodeOf[i] = _nodeOf[r];
        }
        for (int v = 0; v < _nodeCount; v++)
        {
            _re[v] = 0;
            _im[v] = 0;
            _fixed[v] = false;
            _floats[v] = false;
        }

        // The sources: three phases 120° apart, the neutral and the protective earth at 0 V.
        double p = PhaseVolts, s = Math.Sqrt(3) / 2;
        Source(lab.L1, p, 0);
        Source(lab.L2, -p / 2, -p * s);
        Source(lab.L3, -p / 2, p * s);
        Source(lab.Neutral, 0, 0);
        if (n > 0) Source(_cubes[0], 0, 0);

        _elemCount = 0;
        foreach (var e in lab.Elements)
        {
            if (e == null || !_index.TryGetValue(e, out int i)) continue;
            var d = nodes[i];
            if ((d.GuZhang && !_sound[i]) || d.ZuZhi <= 0 || d.To.Length < 2) continue;
            var x = d.To[0];
            var y = d.To[1];
            if (x == null || y == null || !_index.TryGetValue(x, out int xi) || !_index.TryGetValue(y, out int yi)) continue;
            int a = _nodeOf[xi], b = _nodeOf[yi];
            if (a == b) continue;
            _elemA[_elemCount] = a;
            _elemB[_elemCount] = b;
            _elemG[_elemCount] = 1.0 / d.ZuZhi;
            _elemCount++;
        }
        SolvePotentials();
    }

    private static bool Lists(XSJQD_DL_Lian d, SceneObject cube)
    {
        var to = d.To;
        for (int k = 0; k < to.Length; k++)
            if (ReferenceEquals(to[k], cube)) return true;
        return false;
    }

    private void Source(SceneObject? cube, double re, double im)
    {
        if (cube == null || !_index.TryGetValue(cube, out int i)) return;
        int v = _nodeOf[i];
        if (_fixed[v])
        {
            if (_re[v] != re || _im[v] != im)
            {
                // A short between sources: the first one holds the node, as nothing on the board
                // limits the current; the board stays readable while the fault is found.
                if (!Shorted && IsAttached) Log.Debug("the live network has two sources in one node");
                Shorted = true;
            }
            return;
        }
        _fixed[v] = true;
        _re[v] = re;
        _im[v] = im;
    }

    /// <summary>
    /// Nodes joined through elements to a source are solved; every other node that is no source
    /// floats. The admittances are real (coils, windings and lamps as their resistances), so the
    /// real and imaginary parts of the potentials share one elimination.
    /// </summary>
    private void SolvePotentials()
    {
        int count = _nodeCount;
        // Components through the elements, marked from every fixed node.
        for (int v = 0; v < count; v++) _component[v] = _fixed[v] ? 1 : 0;
        bool grew = true;
        while (grew)
        {
            grew = false;
            for (int e = 0; e < _elemCount; e++)
            {
                int a = _elemA[e], b = _elemB[e];
                if (_component[a] != _component[b] && (_component[a] == 1 || _component[b] == 1))
                {
                    _component[a] = _component[b] = 1;
                    grew = true;
                }
            }
        }
        int m = 0;
        for (int v = 0; v < count; v++)
        {
            _floats[v] = _component[v] == 0;
            _unknown[v] = -1;
            if (!_fixed[v] && !_floats[v]) _unknown[v] = m++;
        }
        if (m == 0) return;
        Array.Clear(_matrix, 0, m * m);
        Array.Clear(_rhs, 0, 2 * m);
        for (int e = 0; e < _elemCount; e++)
            Stamp(_elemA[e], _elemB[e], _elemG[e], m, withSources: true);
        Eliminate(m, 2);
        for (int v = 0; v < count; v++)
        {
            int u = _unknown[v];
            if (u < 0) continue;
            _re[v] = _rhs[u];
            _im[v] = _rhs[m + u];
        }
    }

    private void Stamp(int a, int b, double g, int m, bool withSources)
    {
        int ua = _unknown[a], ub = _unknown[b];
        if (ua >= 0)
        {
            _matrix[ua * m + ua] += g;
            if (ub >= 0) _matrix[ua * m + ub] -= g;
            else if (withSources)
            {
                _rhs[ua] += g * _re[b];
                _rhs[m + ua] += g * _im[b];
            }
        }
        if (ub >= 0)
        {
            _matrix[ub * m + ub] += g;
            if (ua >= 0) _matrix[ub * m + ua] -= g;
            else if (withSources)
            {
                _rhs[ub] += g * _re[a];
                _rhs[m + ub] += g * _im[a];
            }
        }
    }

    /// <summary>Ohms between nodes a and b: b held at 0 V, 1 A into a, the elements joined to a solved.</summary>
    private double Resistance(int a, int b)
    {
        int count = _nodeCount;
        for (int v = 0; v < count; v++) _component[v] = v == a ? 1 : 0;
        bool grew = true;
        while (grew)
        {
            grew = false;
            for (int e = 0; e < _elemCount; e++)
            {
                int x = _elemA[e], y = _elemB[e];
                if (_component[x] != _component[y])
                {
                    _component[x] = _component[y] = 1;
                    grew = true;
                }
            }
        }
        if (_component[b] == 0) return double.PositiveInfinity;
        int m = 0;
        for (int v = 0; v < count; v++) _unknown[v] = _component[v] == 1 && v != b ? m++ : -1;
        Array.Clear(_matrix, 0, m * m);
        Array.Clear(_rhs, 0, m);
        for (int e = 0; e < _elemCount; e++)
            if (_component[_elemA[e]] == 1) Stamp(_elemA[e], _elemB[e], _elemG[e], m, withSources: false);
        _rhs[_unknown[a]] = 1;
        Eliminate(m, 1);
        return _rhs[_unknown[a]];
    }

    /// <summary>Gaussian elimination with partial pivoting of the m × m matrix against its right-hand sides.</summary>
    private void Eliminate(int m, int sides)
    {
        var a = _matrix;
        var r = _rhs;
        for (int col = 0; col < m; col++)
        {
            int pivot = col;
            for (int row = col + 1; row < m; row++)
                if (Math.Abs(a[row * m + col]) > Math.Abs(a[pivot * m + col])) pivot = row;
            if (pivot != col)
            {
                for (int c = 0; c < m; c++) (a[col * m + c], a[pivot * m + c]) = (a[pivot * m + c], a[col * m + c]);
                for (int s = 0; s < sides; s++) (r[s * m + col], r[s * m + pivot]) = (r[s * m + pivot], r[s * m + col]);
            }
            double diagonal = a[col * m + col];
            for (int row = col + 1; row < m; row++)
            {
                double f = a[row * m + col] / diagonal;
                if (f == 0) continue;
                for (int c = col; c < m; c++) a[row * m + c] -= f * a[col * m + c];
                for (int s = 0; s < sides; s++) r[s * m + row] -= f * r[s * m + col];
            }
        }
        for (int row = m - 1; row >= 0; row--)
            for (int s = 0; s < sides; s++)
            {
                double sum = r[s * m + row];
                for (int c = row + 1; c < m; c++) sum -= a[row * m + c] * r[s * m + c];
                r[s * m + row] = sum / a[row * m + row];
            }
    }

    private int Root(int i)
    {
        while (_parent[i] != i)
        {
            _parent[i] = _parent[_parent[i]];
            i = _parent[i];
        }
        return i;
    }

    private void Union(int i, int j)
    {
        int a = Root(i), b = Root(j);
        if (a != b) _parent[a] = b;
    }
}
