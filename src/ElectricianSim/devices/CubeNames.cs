namespace ElectricianSim.Devices;

/// <summary>
/// The devices' reading of terminal cube names ("4444+12": phase code or identifier, "+", group
/// label). Parts are compared as spans so that the frame steps, which read names the circuit
/// rewrites every frame, allocate nothing.
/// </summary>
internal static class CubeNames
{
    public const string L1 = "4444";
    public const string L2 = "5555";
    public const string L3 = "6666";
    public const string Neutral = "7777";
    public const string ControlA = "2222";
    public const string ControlB = "1111";

    /// <summary>The text before the first "+"; a name without "+" cannot be split.</summary>
    public static ReadOnlySpan<char> LeftPart(string name)
    {
        int plus = name.IndexOf('+');
        if (plus < 0) throw new InvalidOperationException($"cube name \"{name}\" has no \"+\"");
        return name.AsSpan(0, plus);
    }

    /// <summary>As <see cref="LeftPart"/>, but an empty name is its own left part.</summary>
    public static ReadOnlySpan<char> LeftPartOrEmpty(string name) =>
        name.Length == 0 ? ReadOnlySpan<char>.Empty : LeftPart(name);

    /// <summary>The text after the first "+"; the whole name when there is none.</summary>
    public static ReadOnlySpan<char> GroupLabel(string name)
    {
        int plus = name.IndexOf('+');
        return plus < 0 ? name.AsSpan() : name.AsSpan(plus + 1);
    }

    public static bool LeftPartIs(string name, string code) => LeftPart(name).SequenceEqual(code);

    /// <summary>At one of the three supply phases.</summary>
    public static bool IsLinePhase(ReadOnlySpan<char> left) =>
        left.SequenceEqual(L1) || left.SequenceEqual(L2) || left.SequenceEqual(L3);
}
