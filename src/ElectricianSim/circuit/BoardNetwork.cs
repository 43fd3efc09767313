using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Circuit;

/// <summary>
/// The board's live network, solved as an electrician would: AC phasor nodal analysis of the
/// drawn circuit. L1, L2 and L3 stand at 220 V to the neutral, 120° apart; N and PE at 0 V.
/// Conducting cubes (closed contacts, sound fuses, wires, closed terminals) join into one node;
/// the controller's elements (Dz), the measured branches and the resistive faults are resistors
/// between the nodes of their two links; the motor's windings a coupled three-phase load whose
/// impedances follow the rotor. A node that no source reaches through them takes its potential
/// from the wiring's stray capacitances to the nodes that are held (its ghost voltage); with none
/// either, it floats and reads 0 V. The meter reads its voltages through its input resistance,
/// its resistances with the supply's sources left out.
/// </summary>
/// <remarks>
/// A link joins two cubes only while each lists the other, which is how an opened terminal lets go
/// of its wires and how a contactor's fault marker (listed by nobody) stays out. The cubes of
/// <see cref="Bridges"/> conduct between their links although those do not list them: the control
/// fuses, which the propagation must not cross but the current does. The network is rebuilt only
/// when a conduction state, a fault or a link changed since the last question, and the motor's part
/// solved again only when its impedances moved on; a frame that asks again compares and allocates
/// nothing. The floating nodes are solved apart from the rest, with the held nodes fixed: their
/// picofarads would change nothing measurable there.
/// </remarks>
public sealed class BoardNetwork : Behaviour
{
    /// <summary>Cubes that conduct between their own links although those links do not list them.</summary>
    public SceneObject?[] Bridges = Array.Empty<SceneObject?>();

    /// <summary>The motor whose windings the network feeds (a behaviour that is an <see cref="IThreePhaseMotor"/>); none: its windings are plain resistances.</summary>
    public SceneObject? Motor;

    /// <summary>The protective earth the test pen's current returns to; none: the neutral.</summary>
    public SceneObject? Earth;

    /// <summary>Branches whose current the devices read (heaters, fuses), each a resistor of <see cref="MeasuredOhms"/> while it conducts.</summary>
    public SceneObject?[] Measured = Array.Empty<SceneObject?>();

    public float[] MeasuredOhms = Array.Empty<float>();

    /// <summary>Stray capacitances: between CouplingA[i] and CouplingB[i], CouplingPicofarads[i] pF.</summary>
    public SceneObject?[] CouplingA = Array.Empty<SceneObject?>();

    public SceneObject?[] CouplingB = Array.Empty<SceneObject?>();
    public float[] CouplingPicofarads = Array.Empty<float>();

    /// <summary>The analogue meter's input resistance on its voltage ranges, ohms per volt of full scale.</summary>
    public float MeterOhmsPerVolt = 4000f;

    /// <summary>Phase-to-neutral voltage of the supply, RMS.</summary>
    public float PhaseVolts = 220f;

    public float Frequency = 50f;

    /// <summary>Times the network was rebuilt and solved; what a test or benchmark looks at.</summary>
    public int Solves { get; private set; }

    /// <summary>Times the motor's part was solved again without a rebuild.</summary>
    public int MotorSolves { get; private set; }

    /// <summary>The last voltage asked for, in volts: what the meter's voltage range is showing.</summary>
    public float LastVolts;

    /// <summary>Two sources ended up in one node (for example two contactors that short the phases).</summary>
    public bool Shorted { get; private set; }

    private IBoardCircuit? _lab;
    private IThreePhaseMotor? _motor;
    private bool _motorLooked;
    private int _motorVersion = int.MinValue;
    private XSJQD_DL_Lian[] _nodes = Array.Empty<XSJQD_DL_Lian>();
    private SceneObject?[] _cubes = Array.Empty<SceneObject?>();
    private readonly Dictionary<SceneObject, int> _index = new(ReferenceEqualityComparer.Instance);
    private bool[] _isElement = Array.Empty<bool>();
    private bool[] _isBridge = Array.Empty<bool>();
    private int[] _measuredAt = Array.Empty<int>();
    private readonly int[] _windingCube = { -1, -1, -1 };
    private readonly int[] _windingStart = { -1, -1, -1 };
    private readonly int[] _windingEnd = { -1, -1, -1 };

    // What the network was last built from: each cube's state and its live links.
    private byte[] _lastState = Array.Empty<byte>();
    private SceneObject?[] _lastLinks = Array.Empty<SceneObject?>();
    private int[] _linkStart = Array.Empty<int>();
    private bool _built;

    // Union of the conducting cubes into nodes, and each node's compact number.
    private int[] _parent = Array.Empty<int>();
    private int[] _nodeOf = Array.Empty<int>();
    private int _nodeCount;

    // Per node: its potential, whether a source fixes it, whether the power part holds it, whether it floats.
    private Complex[] _v = Array.Empty<Complex>();
    private bool[] _fixed = Array.Empty<bool>();
    private bool[] _held = Array.Empty<bool>();
    private bool[] _floats = Array.Empty<bool>();

    // Resistors as (node, node, conductance, cube), the windings' nodes, the couplings' nodes.
    private int[] _resA = Array.Empty<int>();
    private int[] _resB = Array.Empty<int>();
    private double[] _resG = Array.Empty<double>();
    private int[] _resCube = Array.Empty<int>();
    private int _resCount;
    private readonly int[] _wA = new int[3];
    private readonly int[] _wB = new int[3];
    private readonly double[] _wOhms = new double[3];
    private readonly bool[] _wIntact = new bool[3];
    private int[] _capA = Array.Empty<int>();
    private int[] _capB = Array.Empty<int>();
    private readonly Complex[] _windingCurrent = new Complex[3];

    // The power part: reached nodes, their unknown numbers, the windings it feeds and their admittance.
    private int[] _unknown = Array.Empty<int>();
    private int[] _stack = Array.Empty<int>();
    private int _powerCount;
    private readonly int[] _fed = new int[3];
    private int _fedCount;
    private readonly Complex[] _z = new Complex[9];
    private readonly Complex[] _y = new Complex[9];
    private Complex[] _matrix = Array.Empty<Complex>();
    private Complex[] _rhs = Array.Empty<Complex>();
    private int[] _pivots = Array.Empty<int>();

    // The floating part: factored once per rebuild, solved for the held potentials when asked.
    private int[] _ghostUnknown = Array.Empty<int>();
    private int _ghostCount;
    private Complex[] _ghostMatrix = Array.Empty<Complex>();
    private Complex[] _ghostRhs = Array.Empty<Complex>();
    private int[] _ghostPivots = Array.Empty<int>();
    private int _ghostSolvedAt = -1;
    private int _powerVersion;

    // DC resistance: real conductances, the last pair asked for and its answer.
    private double[] _dc = Array.Empty<double>();
    private int[] _component = Array.Empty<int>();
    private int _ohmsA = -1, _ohmsB = -1, _ohmsSolve = -1;
    private float _ohms;

    // The last Thevenin impedance asked for, by pair and rebuild.
    private int _zthA = -1, _zthB = -1, _zthSolve = -1;
    private Complex _zth;

    // Measuring points outside the circuit that stand for one of its cubes (a fuse cartridge's caps).
    private readonly Dictionary<SceneObject, int> _points = new(ReferenceEqualityComparer.Instance);

    // Cubes solved as if they were sound, their faults left out: only in the twin below.
    private bool[] _sound = Array.Empty<bool>();
    private bool[] _mended = Array.Empty<bool>();      // cubes that conduct in the twin, whatever their state
    private IReadOnlyList<SceneObject> _soundCubes = Array.Empty<SceneObject>();

    // The same board with some of its faults put right, everything else as it is now.
    private BoardNetwork? _twin;

    /// <summary>
    /// The voltage the board would show between two probed cubes were the given cubes sound, with
    /// everything else as it stands now: the supply, the buttons held, the contactors in, the
    /// terminals opened, the motor's speed. It is solved on a twin of this network, so the
    /// board's own solution stays as it is.
    /// </summary>
    public float VoltsIfSound(SceneObject? a, SceneObject? b, IReadOnlyList<SceneObject> sound) =>
        Twin(sound).Volts(a, b);

    /// <summary>What the meter would read on a voltage range of this full scale were the given cubes sound; as <see cref="MeterVolts"/>.</summary>
    public float MeterVoltsIfSound(SceneObject? a, SceneObject? b, float fullScaleVolts, IReadOnlyList<SceneObject> sound) =>
        Twin(sound).MeterVolts(a, b, fullScaleVolts);

    /// <summary>The resistance the board would show between two probed cubes were the given cubes sound; as <see cref="Ohms"/>.</summary>
    public float OhmsIfSound(SceneObject? a, SceneObject? b, IReadOnlyList<SceneObject> sound) =>
        Twin(sound).Ohms(a, b);

    private BoardNetwork Twin(IReadOnlyList<SceneObject> sound)
    {
        var lab = _lab ??= Object.Require<IBoardCircuit>();
        var twin = _twin ??= new BoardNetwork { _lab = lab };
        twin.Bridges = Bridges;
        twin.PhaseVolts = PhaseVolts;
        twin.Frequency = Frequency;
        twin.Earth = Earth;
        twin.Measured = Measured;
        twin.MeasuredOhms = MeasuredOhms;
        twin.CouplingA = CouplingA;
        twin.CouplingB = CouplingB;
        twin.CouplingPicofarads = CouplingPicofarads;
        twin.MeterOhmsPerVolt = MeterOhmsPerVolt;
        // The motor as it turns now: the twin solves its windings at the same slip.
        twin.Motor = Motor;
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
        Array.Clear(_mended);
        for (int i = 0; i < _soundCubes.Count; i++)
        {
            if (!_index.TryGetValue(_soundCubes[i], out int k)) continue;
            _sound[k] = true;
            // A loose wire put right holds, whether or not it has let go just now.
            if (_soundCubes[i].Get<IFaultOfWire>()?.Wire is { } wire && _index.TryGetValue(wire, out int w)) _mended[w] = true;
        }
    }

    /// <summary>The magnitude of the potential difference between two cubes, in volts RMS, with nothing across them.</summary>
    public float Volts(SceneObject? a, SceneObject? b)
    {
        Refresh();
        int na = NodeAt(a), nb = NodeAt(b);
        if (na < 0 || nb < 0 || na == nb || _floats[na] || _floats[nb]) return LastVolts = 0f;
        return LastVolts = (float)(Potential(na) - Potential(nb)).Magnitude;
    }

    /// <summary>What the meter reads across two cubes on a voltage range of this full scale: the voltage its input resistance takes.</summary>
    public float MeterVolts(SceneObject? a, SceneObject? b, float fullScaleVolts) =>
        LastVolts = LoadedVolts(a, b, new Complex(MeterOhmsPerVolt * Math.Max(fullScaleVolts, 1f), 0));

    /// <summary>
    /// The voltage across an impedance put between two cubes: the open-circuit voltage divided
    /// between the impedance and the network's own impedance between them. The network's part is
    /// left out between two nodes the sources hold (a few kilohms at most against megohms).
    /// </summary>
    public float LoadedVolts(SceneObject? a, SceneObject? b, Complex load)
    {
        Refresh();
        int na = NodeAt(a), nb = NodeAt(b);
        // A node that nothing holds, not even through a capacitance, drives no current: 0 V.
        if (na < 0 || nb < 0 || na == nb || _floats[na] || _floats[nb]) return 0f;
        var open = Potential(na) - Potential(nb);
        if (open == Complex.Zero) return 0f;
        if (_held[na] && _held[nb]) return (float)open.Magnitude;
        var source = Thevenin(na, nb);
        return (float)(open * load / (load + source)).Magnitude;
    }

    /// <summary>The voltage across an impedance from a cube to the earth (a test pen and the hand that holds it).</summary>
    public float VoltsToEarth(SceneObject? a, Complex load) => LoadedVolts(a, Earth ?? (_lab ??= Object.Require<IBoardCircuit>()).Neutral, load);

    /// <summary>The current through a measured branch, from its first link to its second; 0 when it is not one or carries none.</summary>
    public Complex Current(SceneObject? branch)
    {
        Refresh();
        return CurrentNow(branch);
    }

    /// <summary>The currents of several measured branches, the network looked over once for all of them.</summary>
    public void Currents(ReadOnlySpan<SceneObject?> branches, Span<Complex> into)
    {
        Refresh();
        for (int k = 0; k < branches.Length; k++) into[k] = CurrentNow(branches[k]);
    }

    /// <summary>The three windings' currents and one measured branch's (the line ammeter's), looked over once.</summary>
    public void MotorCurrents(Span<Complex> windings, SceneObject? branch, out Complex branchCurrent)
    {
        Refresh();
        for (int k = 0; k < 3; k++) windings[k] = _windingCurrent[k];
        branchCurrent = CurrentNow(branch);
    }

    private Complex CurrentNow(SceneObject? branch)
    {
        if (branch == null) return Complex.Zero;
        if (!_index.TryGetValue(branch, out int i) || _measuredAt[i] < 0) return Complex.Zero;
        var d = _nodes[i];
        if (!Conducts(i) || d.To.Length < 2) return Complex.Zero;
        int a = NodeOfLink(d.To[0]), b = NodeOfLink(d.To[1]);
        if (a < 0 || b < 0 || !_held[a] || !_held[b]) return Complex.Zero;
        return (_v[a] - _v[b]) / MeasuredOhms[_measuredAt[i]];
    }

    /// <summary>The current of winding 0 (U), 1 (V) or 2 (W) from its start to its end.</summary>
    public Complex WindingCurrent(int winding)
    {
        Refresh();
        return _windingCurrent[winding];
    }

    /// <summary>
    /// The resistance between two probed cubes through the elements, sources left out: 0 on one
    /// node, positive infinity where no element path joins them, NaN where a cube is no part of the
    /// network (a measuring point that stands for nothing).
    /// </summary>
    public float Ohms(SceneObject? a, SceneObject? b)
    {
        Refresh();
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
    public bool Knows(SceneObject? cube)
    {
        Refresh();
        return NodeAt(cube) >= 0;
    }

    /// <summary>Whether a source holds the cube's node through resistors or the motor (its voltage is no ghost).</summary>
    public bool Held(SceneObject? cube)
    {
        Refresh();
        int n = NodeAt(cube);
        return n >= 0 && _held[n];
    }

    // The node of a probed cube; the network brought up to date first, once a question.
    private int NodeAt(SceneObject? cube)
    {
        if (cube == null) return -1;
        int i = CubeIndex(cube);
        return i < 0 ? -1 : _nodeOf[i];
    }

    private int NodeOfLink(SceneObject? cube) =>
        cube != null && _index.TryGetValue(cube, out int i) ? _nodeOf[i] : -1;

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
        if (!_built || Changed())
        {
            Build(lab);
            return;
        }
        if (_motor != null && _motor.ImpedanceVersion != _motorVersion)
        {
            MotorSolves++;
            SolvePower();
        }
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
        _mended = new bool[n];
        MarkSound();
        foreach (var b in Bridges)
            if (b != null && _index.TryGetValue(b, out int i)) _isBridge[i] = true;
        if (MeasuredOhms.Length != Measured.Length)
            throw new InvalidOperationException($"BoardNetwork.MeasuredOhms has {MeasuredOhms.Length} entries for {Measured.Length} measured branches");
        _measuredAt = new int[n];
        Array.Fill(_measuredAt, -1);
        for (int k = 0; k < Measured.Length; k++)
        {
            if (Measured[k] is not { } m || !_index.TryGetValue(m, out int i)) continue;
            if (MeasuredOhms[k] <= 0) throw new InvalidOperationException($"BoardNetwork.MeasuredOhms[{k}] is {MeasuredOhms[k]}; a branch needs a resistance above 0");
            _measuredAt[i] = k;
        }
        LayoutMotor();
        LayoutCouplings();
        _linkStart = new int[n + 1];
        for (int i = 0; i < n; i++) _linkStart[i + 1] = _linkStart[i] + _nodes[i].To.Length;
        _lastState = new byte[n];
        _lastLinks = new SceneObject?[_linkStart[n]];
        _parent = new int[n];
        _nodeOf = new int[n];
        _v = new Complex[n];
        _fixed = new bool[n];
        _held = new bool[n];
        _floats = new bool[n];
        _unknown = new int[n];
        _ghostUnknown = new int[n];
        _stack = new int[n];
        _component = new int[n];
        int resistors = lab.Elements.Length + Measured.Length + n + 3;
        _resA = new int[resistors];
        _resB = new int[resistors];
        _resG = new double[resistors];
        _resCube = new int[resistors];
        _built = false;
    }

    private void LayoutMotor()
    {
        if (!_motorLooked)
        {
            _motorLooked = true;
            if (Motor != null)
                _motor = Motor.Get<IThreePhaseMotor>() ?? throw new InvalidOperationException($"BoardNetwork.Motor ('{Motor.Path}') carries no three-phase motor");
        }
        for (int k = 0; k < 3; k++)
        {
            _windingCube[k] = _windingStart[k] = _windingEnd[k] = -1;
            if (_motor == null) continue;
            _windingCube[k] = Required(_motor.WindingElement(k), "winding element", k);
            _windingStart[k] = Required(_motor.WindingStart(k), "winding start", k);
            _windingEnd[k] = Required(_motor.WindingEnd(k), "winding end", k);
        }
    }

    private int Required(SceneObject? cube, string what, int winding)
    {
        if (cube == null || !_index.TryGetValue(cube, out int i))
            throw new InvalidOperationException($"BoardNetwork.Motor: the {what} of winding {winding} is no cube of the controller's list");
        return i;
    }

    private void LayoutCouplings()
    {
        int count = CouplingA.Length;
        if (CouplingB.Length != count || CouplingPicofarads.Length != count)
            throw new InvalidOperationException("BoardNetwork: CouplingA, CouplingB and CouplingPicofarads need one entry each per coupling");
        _capA = new int[count];
        _capB = new int[count];
    }

    // A cube's fault as the network solves it: none where the twin puts it right.
    private bool Faulted(int i) => _nodes[i].GuZhang && !_sound[i];

    /// <summary>A cube conducts when it is switched through and not broken; a shorted or welded one always does.</summary>
    private bool Conducts(int i) => _mended[i] || (Faulted(i) ? _nodes[i].DuanLu : _nodes[i].LianTong);

    // A fault the network sees as a resistance between the cube's links.
    private bool ResistiveFault(int i) => Faulted(i) && _nodes[i].FaultOhms > 0;

    private byte State(int i) => (byte)((Conducts(i) ? 1 : 0) | (Faulted(i) ? 2 : 0));

    private bool Changed()
    {
        var nodes = _nodes;
        for (int i = 0; i < nodes.Length; i++)
        {
            var d = nodes[i];
            if (State(i) != _lastState[i]) return true;
            var to = d.To;
            int start = _linkStart[i];
            if (to.Length != _linkStart[i + 1] - start) return true;
            for (int k = 0; k < to.Length; k++)
                if (!ReferenceEquals(to[k], _lastLinks[start + k])) return true;
        }
        return false;
    }

    // Cubes that carry current as a resistance rather than joining their ends into one node.
    private bool Branch(int i) => _isElement[i] || _measuredAt[i] >= 0 || ResistiveFault(i);

    private void Build(IBoardCircuit lab)
    {
        var nodes = _nodes;
        int n = nodes.Length;
        for (int i = 0; i < n; i++)
        {
            if (nodes[i].To.Length != _linkStart[i + 1] - _linkStart[i])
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
            _lastState[i] = State(i);
            Array.Copy(d.To, 0, _lastLinks, _linkStart[i], d.To.Length);
            _parent[i] = i;
        }
        for (int i = 0; i < n; i++)
        {
            if (Branch(i) || (_lastState[i] & 1) == 0) continue;
            var to = nodes[i].To;
            for (int k = 0; k < to.Length; k++)
            {
                var other = to[k];
                if (other == null || !_index.TryGetValue(other, out int j)) continue;
                if (Branch(j) || (_lastState[j] & 1) == 0) continue;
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
            _v[v] = Complex.Zero;
            _fixed[v] = false;
        }

        // The sources: three phases 120° apart, the neutral and the protective earth at 0 V.
        double p = PhaseVolts, s = Math.Sqrt(3) / 2;
        Source(lab.L1, new Complex(p, 0));
        Source(lab.L2, new Complex(-p / 2, -p * s));
        Source(lab.L3, new Complex(-p / 2, p * s));
        Source(lab.Neutral, Complex.Zero);
        if (n > 0) Source(_cubes[0], Complex.Zero);

        BuildResistors(lab);
        for (int k = 0; k < 3; k++)
        {
            _wIntact[k] = _windingCube[k] >= 0 && !Faulted(_windingCube[k]);
            _wA[k] = _windingStart[k] >= 0 ? _nodeOf[_windingStart[k]] : -1;
            _wB[k] = _windingEnd[k] >= 0 ? _nodeOf[_windingEnd[k]] : -1;
            _wOhms[k] = _windingCube[k] >= 0 ? nodes[_windingCube[k]].ZuZhi : 0;
        }
        for (int c = 0; c < _capA.Length; c++)
        {
            _capA[c] = NodeOfLink(CouplingA[c]);
            _capB[c] = NodeOfLink(CouplingB[c]);
        }
        SolvePower();
        FactorGhosts();
    }

    private void BuildResistors(IBoardCircuit lab)
    {
        var nodes = _nodes;
        _resCount = 0;
        foreach (var e in lab.Elements)
        {
            if (e == null || !_index.TryGetValue(e, out int i) || IsWinding(i)) continue;
            var d = nodes[i];
            double ohms = Faulted(i) ? d.FaultOhms : d.ZuZhi;
            if (ohms <= 0) continue;
            AddResistor(i, 1 / ohms);
        }
        for (int i = 0; i < nodes.Length; i++)
        {
            var d = nodes[i];
            if (_measuredAt[i] >= 0)
            {
                if ((_lastState[i] & 1) != 0) AddResistor(i, 1 / MeasuredOhms[_measuredAt[i]]);
            }
            else if (!_isElement[i] && ResistiveFault(i)) AddResistor(i, 1 / d.FaultOhms);
        }
    }

    private bool IsWinding(int cube) => cube == _windingCube[0] || cube == _windingCube[1] || cube == _windingCube[2];

    private void AddResistor(int cube, double conductance)
    {
        var to = _nodes[cube].To;
        if (to.Length < 2) return;
        int a = NodeOfLink(to[0]), b = NodeOfLink(to[1]);
        if (a < 0 || b < 0 || a == b) return;
        _resA[_resCount] = a;
        _resB[_resCount] = b;
        _resG[_resCount] = conductance;
        _resCube[_resCount] = cube;
        _resCount++;
    }

    private static bool Lists(XSJQD_DL_Lian d, SceneObject cube)
    {
        var to = d.To;
        for (int k = 0; k < to.Length; k++)
            if (ReferenceEquals(to[k], cube)) return true;
        return false;
    }

    private void Source(SceneObject? cube, Complex volts)
    {
        if (cube == null || !_index.TryGetValue(cube, out int i)) return;
        int v = _nodeOf[i];
        if (_fixed[v])
        {
            if (_v[v] != volts)
            {
                // A short between sources: the first one holds the node, as nothing on the board
                // limits the current; the board stays readable while the fault is found.
                if (!Shorted && IsAttached) Log.Debug("the live network has two sources in one node");
                Shorted = true;
            }
            return;
        }
        _fixed[v] = true;
        _v[v] = volts;
    }

    // ---- the power part: what the sources hold through resistors and the motor ------------------

    /// <summary>
    /// Nodes that a source reaches through resistors and windings are solved; a winding no source
    /// reaches carries no current and is struck out of the motor's impedance matrix with the broken
    /// ones before the rest is inverted.
    /// </summary>
    private void SolvePower()
    {
        _powerVersion++;
        if (_motor != null) _motorVersion = _motor.ImpedanceVersion;
        int count = _nodeCount;
        for (int v = 0; v < count; v++)
        {
            _held[v] = _fixed[v];
            if (!_fixed[v]) _v[v] = Complex.Zero;
        }
        Reach(_held, includeCouplings: false);
        _fedCount = 0;
        for (int k = 0; k < 3; k++)
            if (_wIntact[k] && _motor != null && _wA[k] >= 0 && _wB[k] >= 0 && _held[_wA[k]]) _fed[_fedCount++] = k;
        WindingAdmittance();

        int m = 0;
        for (int v = 0; v < count; v++) _unknown[v] = _held[v] && !_fixed[v] ? m++ : -1;
        _powerCount = m;
        for (int k = 0; k < 3; k++) _windingCurrent[k] = Complex.Zero;
        if (m > 0)
        {
            Fit(ref _matrix, m * m);
            Fit(ref _rhs, m);
            Fit(ref _pivots, m);
            Array.Clear(_matrix, 0, m * m);
            Array.Clear(_rhs, 0, m);
            for (int r = 0; r < _resCount; r++)
            {
                int a = _resA[r], b = _resB[r];
                if (!_held[a]) continue;
                var g = new Complex(_resG[r], 0);
                Stamp(m, a, a, g);
                Stamp(m, b, b, g);
                Stamp(m, a, b, -g);
                Stamp(m, b, a, -g);
            }
            for (int p = 0; p < _fedCount; p++)
            {
                int a = _wA[_fed[p]], b = _wB[_fed[p]];
                for (int q = 0; q < _fedCount; q++)
                {
                    int c = _wA[_fed[q]], d = _wB[_fed[q]];
                    var y = _y[p * 3 + q];
                    // Winding p's current leaves its start and comes back in at its end.
                    Stamp(m, a, c, y);
                    Stamp(m, a, d, -y);
                    Stamp(m, b, c, -y);
                    Stamp(m, b, d, y);
                }
            }
            if (Factor(_matrix, _pivots, m))
            {
                Solve(_matrix, _pivots, _rhs, m);
                for (int v = 0; v < count; v++)
                    if (_unknown[v] >= 0) _v[v] = _rhs[_unknown[v]];
            }
        }
        for (int p = 0; p < _fedCount; p++)
        {
            var current = Complex.Zero;
            for (int q = 0; q < _fedCount; q++)
                current += _y[p * 3 + q] * (_v[_wA[_fed[q]]] - _v[_wB[_fed[q]]]);
            _windingCurrent[_fed[p]] = current;
        }
    }

    /// <summary>The fed windings' admittance: their block of the motor's impedance matrix, inverted.</summary>
    private void WindingAdmittance()
    {
        if (_fedCount == 0) return;
        _motor!.WindingImpedance(_z);
        Span<Complex> block = stackalloc Complex[9];
        Span<int> pivots = stackalloc int[3];
        int n = _fedCount;
        for (int p = 0; p < n; p++)
            for (int q = 0; q < n; q++)
                block[p * n + q] = _z[_fed[p] * 3 + _fed[q]];
        Span<Complex> column = stackalloc Complex[3];
        if (!Factor(block, pivots, n))
        {
            Array.Clear(_y);
            return;
        }
        for (int q = 0; q < n; q++)
        {
            for (int p = 0; p < n; p++) column[p] = p == q ? Complex.One : Complex.Zero;
            Solve(block, pivots, column, n);
            for (int p = 0; p < n; p++) _y[p * 3 + q] = column[p];
        }
    }

    /// <summary>Marks what the marked nodes reach through resistors and windings (and couplings).</summary>
    private void Reach(bool[] marked, bool includeCouplings)
    {
        bool grew = true;
        while (grew)
        {
            grew = false;
            for (int r = 0; r < _resCount; r++) grew |= Spread(marked, _resA[r], _resB[r]);
            if (_motor != null)
                for (int k = 0; k < 3; k++)
                    if (_wIntact[k] && _wA[k] >= 0 && _wB[k] >= 0) grew |= Spread(marked, _wA[k], _wB[k]);
            if (includeCouplings)
                for (int c = 0; c < _capA.Length; c++)
                    if (_capA[c] >= 0 && _capB[c] >= 0) grew |= Spread(marked, _capA[c], _capB[c]);
        }
    }

    private static bool Spread(bool[] marked, int a, int b)
    {
        if (marked[a] == marked[b]) return false;
        marked[a] = marked[b] = true;
        return true;
    }

    // A term of the power part's nodal equations; a known node's term goes to the right-hand side.
    private void Stamp(int m, int row, int col, Complex value)
    {
        int r = _unknown[row];
        if (r < 0) return;
        int c = _unknown[col];
        if (c >= 0) _matrix[r * m + c] += value;
        else _rhs[r] -= value * _v[col];
    }

    // ---- the floating part: ghost voltages through the wiring's capacitances -------------------------

    /// <summary>Factors the floating nodes' admittances (couplings, resistors among them) with the held nodes as known.</summary>
    private void FactorGhosts()
    {
        int count = _nodeCount;
        for (int v = 0; v < count; v++) _floats[v] = _held[v];
        Reach(_floats, includeCouplings: true);
        int m = 0;
        for (int v = 0; v < count; v++)
        {
            _ghostUnknown[v] = _floats[v] && !_held[v] ? m++ : -1;
            // A node neither held nor tied to anything held floats for good: 0 V against anything.
            _floats[v] = !_floats[v];
        }
        _ghostCount = m;
        _ghostSolvedAt = -1;
        _zthSolve = -1;
        if (m == 0) return;
        Fit(ref _ghostMatrix, m * m);
        Fit(ref _ghostRhs, m);
        Fit(ref _ghostPivots, m);
        Array.Clear(_ghostMatrix, 0, m * m);
        for (int r = 0; r < _resCount; r++)
            StampGhost(_resA[r], _resB[r], new Complex(_resG[r], 0), m);
        for (int k = 0; k < 3; k++)
            if (_wIntact[k] && _wA[k] >= 0 && _wB[k] >= 0 && _wOhms[k] > 0 && !_held[_wA[k]])
                StampGhost(_wA[k], _wB[k], new Complex(1 / _wOhms[k], 0), m);
        double omega = 2 * Math.PI * Frequency;
        for (int c = 0; c < _capA.Length; c++)
            if (_capA[c] >= 0 && _capB[c] >= 0)
                StampGhost(_capA[c], _capB[c], new Complex(0, omega * CouplingPicofarads[c] * 1e-12), m);
        if (!Factor(_ghostMatrix, _ghostPivots, m)) _ghostCount = 0;
    }

    private void StampGhost(int a, int b, Complex y, int m)
    {
        if (a == b) return;
        int ua = _ghostUnknown[a], ub = _ghostUnknown[b];
        if (ua >= 0)
        {
            _ghostMatrix[ua * m + ua] += y;
            if (ub >= 0) _ghostMatrix[ua * m + ub] -= y;
        }
        if (ub >= 0)
        {
            _ghostMatrix[ub * m + ub] += y;
            if (ua >= 0) _ghostMatrix[ub * m + ua] -= y;
        }
    }

    /// <summary>The ghost potentials for the held potentials as they are now, solved when first asked after a change.</summary>
    private void SolveGhosts()
    {
        if (_ghostSolvedAt == _powerVersion) return;
        _ghostSolvedAt = _powerVersion;
        int m = _ghostCount;
        if (m == 0) return;
        Array.Clear(_ghostRhs, 0, m);
        // The couplings and resistors from each floating node to a held one bring the held potential in.
        for (int r = 0; r < _resCount; r++) GhostSource(_resA[r], _resB[r], new Complex(_resG[r], 0));
        double omega = 2 * Math.PI * Frequency;
        for (int c = 0; c < _capA.Length; c++)
            if (_capA[c] >= 0 && _capB[c] >= 0)
                GhostSource(_capA[c], _capB[c], new Complex(0, omega * CouplingPicofarads[c] * 1e-12));
        Solve(_ghostMatrix, _ghostPivots, _ghostRhs, m);
        for (int v = 0; v < _nodeCount; v++)
            if (_ghostUnknown[v] >= 0) _v[v] = _ghostRhs[_ghostUnknown[v]];
    }

    private void GhostSource(int a, int b, Complex y)
    {
        if (a == b) return;
        int ua = _ghostUnknown[a], ub = _ghostUnknown[b];
        if (ua >= 0 && ub < 0 && _held[b]) _ghostRhs[ua] += y * _v[b];
        if (ub >= 0 && ua < 0 && _held[a]) _ghostRhs[ub] += y * _v[a];
    }

    private Complex Potential(int node)
    {
        if (_held[node]) return _v[node];
        if (_floats[node] || _ghostUnknown[node] < 0) return Complex.Zero;
        SolveGhosts();
        return _v[node];
    }

    /// <summary>
    /// The network's own impedance between two nodes, not both held: 1 A in at one and out at the
    /// other of the floating part with every held node grounded (their impedance to the sources is
    /// nothing beside the picofarads').
    /// </summary>
    private Complex Thevenin(int a, int b)
    {
        if (a == _zthA && b == _zthB && _zthSolve == Solves) return _zth;
        _zthA = a;
        _zthB = b;
        _zthSolve = Solves;
        int m = _ghostCount;
        int ua = _ghostUnknown[a], ub = _ghostUnknown[b];
        if (m == 0 || (ua < 0 && ub < 0))
        {
            // Both ends float for good: nothing drives a current through the meter.
            return _zth = new Complex(0, -1e15);
        }
        Span<Complex> x = m <= 256 ? stackalloc Complex[m] : new Complex[m];
        x.Clear();
        if (ua >= 0) x[ua] = Complex.One;
        if (ub >= 0) x[ub] -= Complex.One;
        Solve(_ghostMatrix, _ghostPivots, x, m);
        var va = ua >= 0 ? x[ua] : Complex.Zero;
        var vb = ub >= 0 ? x[ub] : Complex.Zero;
        // One end floating for good: it is not there at all for the current.
        if ((ua < 0 && _floats[a]) || (ub < 0 && _floats[b])) return _zth = new Complex(0, -1e15);
        return _zth = va - vb;
    }

    // ---- resistance with the sources left out ----------------------------------------------------

    /// <summary>Ohms between nodes a and b: b held at 0 V, 1 A into a, the resistors and windings joined to a solved.</summary>
    private double Resistance(int a, int b)
    {
        int count = _nodeCount;
        for (int v = 0; v < count; v++) _component[v] = v == a ? 1 : 0;
        bool grew = true;
        while (grew)
        {
            grew = false;
            for (int r = 0; r < _resCount; r++) grew |= Join(_resA[r], _resB[r]);
            for (int k = 0; k < 3; k++)
                if (DcWinding(k)) grew |= Join(_wA[k], _wB[k]);
        }
        if (_component[b] == 0) return double.PositiveInfinity;
        int m = 0;
        for (int v = 0; v < count; v++) _unknown[v] = _component[v] == 1 && v != b ? m++ : -1;
        Fit(ref _dc, m * (m + 1));
        Array.Clear(_dc, 0, m * (m + 1));
        for (int r = 0; r < _resCount; r++)
            if (_component[_resA[r]] == 1) StampDc(_resA[r], _resB[r], _resG[r], m);
        for (int k = 0; k < 3; k++)
            if (DcWinding(k) && _component[_wA[k]] == 1) StampDc(_wA[k], _wB[k], 1 / _wOhms[k], m);
        int ia = _unknown[a];
        _dc[m * m + ia] = 1;
        EliminateReal(m);
        return _dc[m * m + ia];
    }

    private bool DcWinding(int k) => _motor != null && _wIntact[k] && _wA[k] >= 0 && _wB[k] >= 0 && _wA[k] != _wB[k] && _wOhms[k] > 0;

    private bool Join(int x, int y)
    {
        if (_component[x] == _component[y]) return false;
        _component[x] = _component[y] = 1;
        return true;
    }

    private void StampDc(int a, int b, double g, int m)
    {
        int ua = _unknown[a], ub = _unknown[b];
        if (ua >= 0)
        {
            _dc[ua * m + ua] += g;
            if (ub >= 0) _dc[ua * m + ub] -= g;
        }
        if (ub >= 0)
        {
            _dc[ub * m + ub] += g;
            if (ua >= 0) _dc[ub * m + ua] -= g;
        }
    }

    /// <summary>Gaussian elimination with partial pivoting of the m × m real matrix against its right-hand side behind it.</summary>
    private void EliminateReal(int m)
    {
        var a = _dc;
        int rhs = m * m;
        for (int col = 0; col < m; col++)
        {
            int pivot = col;
            for (int row = col + 1; row < m; row++)
                if (Math.Abs(a[row * m + col]) > Math.Abs(a[pivot * m + col])) pivot = row;
            if (pivot != col)
            {
                for (int c = 0; c < m; c++) (a[col * m + c], a[pivot * m + c]) = (a[pivot * m + c], a[col * m + c]);
                (a[rhs + col], a[rhs + pivot]) = (a[rhs + pivot], a[rhs + col]);
            }
            double diagonal = a[col * m + col];
            for (int row = col + 1; row < m; row++)
            {
                double f = a[row * m + col] / diagonal;
                if (f == 0) continue;
                for (int c = col; c < m; c++) a[row * m + c] -= f * a[col * m + c];
                a[rhs + row] -= f * a[rhs + col];
            }
        }
        for (int row = m - 1; row >= 0; row--)
        {
            double sum = a[rhs + row];
            for (int c = row + 1; c < m; c++) sum -= a[row * m + c] * a[rhs + c];
            a[rhs + row] = sum / a[row * m + row];
        }
    }

    // ---- complex LU with partial pivoting ----------------------------------------------------------

    /// <summary>Factors the m × m matrix in place (L below the diagonal, U on and above); false when it is singular.</summary>
    private static bool Factor(Span<Complex> a, Span<int> pivots, int m)
    {
        for (int col = 0; col < m; col++)
        {
            int pivot = col;
            double best = a[col * m + col].Magnitude;
            for (int row = col + 1; row < m; row++)
            {
                double size = a[row * m + col].Magnitude;
                if (size > best)
                {
                    best = size;
                    pivot = row;
                }
            }
            pivots[col] = pivot;
            if (best == 0) return false;
            if (pivot != col)
                for (int c = 0; c < m; c++) (a[col * m + c], a[pivot * m + c]) = (a[pivot * m + c], a[col * m + c]);
            var diagonal = a[col * m + col];
            for (int row = col + 1; row < m; row++)
            {
                var f = a[row * m + col] / diagonal;
                a[row * m + col] = f;
                if (f == Complex.Zero) continue;
                for (int c = col + 1; c < m; c++) a[row * m + c] -= f * a[col * m + c];
            }
        }
        return true;
    }

    /// <summary>Solves the factored system for the right-hand side, in place.</summary>
    private static void Solve(ReadOnlySpan<Complex> a, ReadOnlySpan<int> pivots, Span<Complex> x, int m)
    {
        for (int i = 0; i < m; i++)
        {
            int p = pivots[i];
            if (p != i) (x[i], x[p]) = (x[p], x[i]);
            for (int j = 0; j < i; j++) x[i] -= a[i * m + j] * x[j];
        }
        for (int i = m - 1; i >= 0; i--)
        {
            var sum = x[i];
            for (int j = i + 1; j < m; j++) sum -= a[i * m + j] * x[j];
            x[i] = sum / a[i * m + i];
        }
    }

    private static void Fit<T>(ref T[] array, int size)
    {
        if (array.Length < size) array = new T[Math.Max(size, array.Length * 2)];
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
