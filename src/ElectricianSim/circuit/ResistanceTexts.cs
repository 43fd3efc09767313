namespace ElectricianSim.Circuit;

/// <summary>
/// The texts the element table is built from, each made once and handed out again: the table is
/// rebuilt and reduced on every frame step of a resistance range, and the same network gives the
/// same group labels, merged row labels and readable rows frame after frame. Each cache starts
/// afresh once it holds more texts than any one board needs, so probing around for a long time
/// cannot grow it without end.
/// </summary>
internal sealed class ResistanceTexts
{
    private const int Limit = 4096;

    private readonly Dictionary<int, string> _numbers = new();
    private readonly Dictionary<string, string> _labels = new(StringComparer.Ordinal);
    private readonly Dictionary<(string?, char, string?), string> _joins = new();
    private readonly Dictionary<(string?, string?, string?), string> _rows = new();

    /// <summary>The decimal text of a group label.</summary>
    public string Number(int value)
    {
        if (_numbers.TryGetValue(value, out var text)) return text;
        if (_numbers.Count >= Limit) _numbers.Clear();
        text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _numbers.Add(value, text);
        return text;
    }

    /// <summary>The group label of a cube name: the text after its first "+", or the whole name without one.</summary>
    public string GroupLabel(string name)
    {
        if (_labels.TryGetValue(name, out var label)) return label;
        int plus = name.IndexOf('+');
        label = plus < 0 ? name : name[(plus + 1)..];
        if (_labels.Count >= Limit) _labels.Clear();
        _labels.Add(name, label);
        return label;
    }

    /// <summary>Two row labels joined by a separator; none on either side contributes nothing.</summary>
    public string Join(string? left, char separator, string? right)
    {
        var key = (left, separator, right);
        if (_joins.TryGetValue(key, out var text)) return text;
        if (_joins.Count >= Limit) _joins.Clear();
        text = left + separator.ToString() + right;
        _joins.Add(key, text);
        return text;
    }

    /// <summary>The readable form of a row: its three cells, each followed by ",".</summary>
    public string Row(string? label, string? end1, string? end2)
    {
        var key = (label, end1, end2);
        if (_rows.TryGetValue(key, out var text)) return text;
        if (_rows.Count >= Limit) _rows.Clear();
        text = label + "," + end1 + "," + end2 + ",";
        _rows.Add(key, text);
        return text;
    }

    /// <summary>
    /// The left part of a cube name (the text before its first "+") equals the code. A name without
    /// "+" has no left part: the reading that asks fails, as the split it stands for does.
    /// </summary>
    public static bool LeftPartIs(string name, string code)
    {
        int plus = name.IndexOf('+');
        if (plus < 0) throw new InvalidOperationException($"the cube name \"{name}\" has no \"+\"");
        return plus == code.Length && name.AsSpan(0, plus).SequenceEqual(code);
    }
}
