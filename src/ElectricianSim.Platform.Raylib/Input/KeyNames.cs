using Raylib_cs;

namespace ElectricianSim.Platform.Raylib.Input;

/// <summary>
/// The engine's name of each raylib key: its KeyboardKey member's name ("A", "F11", "Escape",
/// "Space", "LeftShift"), looked up from a table built once so that reading keys allocates nothing.
/// </summary>
public static class KeyNames
{
    private static readonly string?[] Names = Build();

    public static string? Of(int key) => (uint)key < (uint)Names.Length ? Names[key] : null;

    private static string?[] Build()
    {
        var values = Enum.GetValues<KeyboardKey>();
        int max = 0;
        foreach (var v in values) max = Math.Max(max, (int)v);
        var names = new string?[max + 1];
        foreach (var v in values)
            if (v != KeyboardKey.Null && (int)v >= 0) names[(int)v] ??= v.ToString();
        return names;
    }
}
