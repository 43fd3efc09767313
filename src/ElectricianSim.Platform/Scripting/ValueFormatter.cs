/*
 * Turns a value into the text that "get" and "call" print and that failure lines show. Format
 * chooses by runtime type and hands floats, vectors and lists to small helpers, with List calling
 * back into Format for each item. ValueComparison also compares some values by this text, so a
 * change of format can change whether an expectation holds.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace ElectricianSim.Platform.Scripting;

/// <summary>
/// Writes values the same way on every machine: invariant culture, the shortest text that reads
/// back to the same number, lower-case bools, vectors as (x, y, z), objects as their paths.
/// </summary>
internal static class ValueFormatter
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>
    /// The order of the arms matters: a string is also an IEnumerable and would be written as a
    /// list of characters, and an enum is also an IFormattable.
    /// </summary>
    public static string Format(object? value) => value switch
    {
        null => "null",
        string s => s,
        bool b => b ? "true" : "false",
        float f => Number(f),
        double d => d.ToString("R", Invariant),
        Vector2 v => Tuple(v.X, v.Y),
        Vector3 v => Tuple(v.X, v.Y, v.Z),
        Vector4 v => Tuple(v.X, v.Y, v.Z, v.W),
        Quaternion q => Tuple(q.X, q.Y, q.Z, q.W),
        Color4 c => Tuple(c.R, c.G, c.B, c.A),
        SceneObject o => o.Path,
        Component c => c.IsAttached ? c.Object.Path : c.GetType().Name,
        Enum e => e.ToString(),
        IFormattable f => f.ToString(null, Invariant),
        IEnumerable items => List(items),
        _ => value.ToString() ?? "",
    };

    /// <summary>
    /// Formatted as a float, since 0.1f widened to double would print as 0.10000000149011612.
    /// </summary>
    private static string Number(float f) => f.ToString("R", Invariant);

    private static string Tuple(params float[] parts)
    {
        var sb = new StringBuilder("(");
        for (int i = 0; i < parts.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(Number(parts[i]));
        }
        return sb.Append(')').ToString();
    }

    /// <summary>
    /// Items may be null or lists themselves. Texts appear without quotes, and an empty list gives
    /// "[]".
    /// </summary>
    private static string List(IEnumerable items)
    {
        var sb = new StringBuilder("[");
        bool first = true;
        foreach (var item in items)
        {
            if (!first) sb.Append(", ");
            first = false;
            sb.Append(Format(item));
        }
        return sb.Append(']').ToString();
    }
}
