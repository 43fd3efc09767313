namespace ElectricianSim.Benchmarks;

/// <summary>
/// The star-delta circuit as plain integer arrays: for each node its neighbours, whether it conducts,
/// whether it is a component between two lines, and the six supplies' start nodes. Node i is
/// entry i of the controller's cube list; its identifier is <see cref="IdentifierBase"/> + i.
/// </summary>
public sealed class CircuitGraph
{
    public const int IdentifierBase = 1000;

    /// <summary>Neighbours of each node; -1 is an empty link.</summary>
    public int[][] Links = [];

    /// <summary>Switched through (LianTong); for a component, its value before the first step.</summary>
    public bool[] Conducts = [];

    /// <summary>Broken (GuZhang): never conducts.</summary>
    public bool[] Faulty = [];

    public bool[] Component = [];

    /// <summary>Start nodes of L1, L2, L3, the neutral and the two control lines.</summary>
    public int[] Starts = new int[6];

    public int Count => Links.Length;
}

/// <summary>
/// The reference for the controller's propagation: the same six flood fills, control gate and
/// group labelling, over integer arrays with no names to read or write. Codes and labels are
/// numbers; the component rule reduces to "both first links alike", since every neighbour's
/// name here is inside the naming scheme.
/// </summary>
public sealed class ReferenceFloodFill
{
    public static readonly int[] Codes = [4444, 5555, 6666, 7777, 2222, 1111];

    private readonly CircuitGraph _g;
    private readonly bool[][] _marks;
    private readonly bool[] _labelled;
    private readonly bool[] _conducts;

    public ReferenceFloodFill(CircuitGraph graph)
    {
        _g = graph;
        int n = graph.Count;
        _marks = new bool[6][];
        for (int k = 0; k < 6; k++) _marks[k] = new bool[n];
        _labelled = new bool[n];
        _conducts = (bool[])graph.Conducts.Clone();
        Left = new int[n];
        Label = new int[n];
        for (int i = 0; i < n; i++) Left[i] = Label[i] = CircuitGraph.IdentifierBase + i;
    }

    /// <summary>Left part of each node's name: its identifier or a supply's code.</summary>
    public int[] Left { get; }

    /// <summary>Group label of each node.</summary>
    public int[] Label { get; }

    public void Step()
    {
        int n = _g.Count;
        for (int i = 1; i < n; i++)
        {
            for (int k = 0; k < 6; k++) _marks[k][i] = false;
            _labelled[i] = false;
            Left[i] = CircuitGraph.IdentifierBase + i;
        }
        for (int k = 0; k < 3; k++) Phase(_g.Starts[k], k);
        Line(_g.Starts[3], 3);
        if (Left[46] == Codes[2] && Left[47] == Codes[1] && !_g.Faulty[120] && !_g.Faulty[121])
        {
            Line(_g.Starts[4], 4);
            Line(_g.Starts[5], 5);
        }
        for (int i = 0; i < n; i++)
            if (!_labelled[i]) LabelGroup(i, CircuitGraph.IdentifierBase + i);
    }

    private bool Through(int d) => _conducts[d] && !_g.Faulty[d];

    private void Phase(int d, int k)
    {
        if (_marks[k][d]) return;
        _marks[k][d] = true;
        var links = _g.Links[d];
        if (_g.Component[d]) _conducts[d] = links[0] == links[1];
        if (!Through(d) || links.Length == 0) return;
        for (int i = 0; i < links.Length; i++)
            if (links[i] >= 0) Phase(links[i], k);
        Left[d] = Codes[k];
    }

    private void Line(int d, int k)
    {
        if (_marks[k][d] || !Through(d)) return;
        _marks[k][d] = true;
        if (_g.Component[d] && Blocked(d, k))
        {
            _conducts[d] = false;
            return;
        }
        var links = _g.Links[d];
        if (links.Length == 0) return;
        for (int i = 0; i < links.Length; i++)
            if (links[i] >= 0) Line(links[i], k);
        Left[d] = Codes[k];
    }

    private bool Blocked(int d, int k) => k switch
    {
        3 => _marks[0][d] || _marks[1][d] || _marks[2][d],
        4 => _marks[5][d],
        _ => _marks[4][d],
    };

    private void LabelGroup(int d, int label)
    {
        if (_labelled[d]) return;
        _labelled[d] = true;
        if (Through(d) && !_g.Component[d])
        {
            var links = _g.Links[d];
            for (int i = 0; i < links.Length; i++)
                if (links[i] >= 0) LabelGroup(links[i], label);
        }
        Label[d] = label;
    }
}
