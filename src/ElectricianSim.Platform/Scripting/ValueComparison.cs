/*
 * Decides whether an actual value satisfies an operator and an expected text. Holds picks the rule
 * from the value's type: numbers by their difference, vectors and colours by component, enums and
 * texts by order, objects by name, and whatever is left by its formatted text. Kinds with no order
 * go through RequireEquality first, which throws a ScriptError for the ordering operators. The
 * class keeps no state between calls beyond the parser.
 */
using System.Numerics;

namespace ElectricianSim.Platform.Scripting;

internal enum CompareOp { Equal, NotEqual, Less, LessOrEqual, Greater, GreaterOrEqual }

/// <summary>
/// Checks an actual value against the expected text of an expect line, in the actual value's own
/// kind: numbers (within an absolute tolerance), bools, enum values, texts, object references
/// (by path, name or @id), vectors and colours (each component within the tolerance).
/// </summary>
internal sealed class ValueComparison(ValueParser parser)
{
    public static CompareOp ParseOp(string text) => text switch
    {
        "==" => CompareOp.Equal,
        "!=" => CompareOp.NotEqual,
        "<" => CompareOp.Less,
        "<=" => CompareOp.LessOrEqual,
        ">" => CompareOp.Greater,
        ">=" => CompareOp.GreaterOrEqual,
        _ => throw new ScriptError($"unknown comparison '{text}'; use == != < <= > >="),
    };

    public static string Symbol(CompareOp op) => op switch
    {
        CompareOp.Equal => "==",
        CompareOp.NotEqual => "!=",
        CompareOp.Less => "<",
        CompareOp.LessOrEqual => "<=",
        CompareOp.Greater => ">",
        _ => ">=",
    };

    /// <summary>
    /// Whether the comparison holds. A tolerance makes values that close count as equal for every
    /// operator, so "&lt;" then means clearly below. Throws <see cref="ScriptError"/> when the
    /// expected text or the operator does not suit the value's type.
    /// </summary>
    public bool Holds(object? actual, Type declared, CompareOp op, ScriptToken expected, double tolerance)
    {
        // The runtime type wins, so a member declared as object is compared as what it holds. The
        // declared type serves only for null, with Nullable unwrapped.
        var type = actual?.GetType() ?? Nullable.GetUnderlyingType(declared) ?? declared;
        bool isNumber = ValueParser.IsNumber(type);
        bool isTuple = type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) ||
                       type == typeof(Quaternion) || type == typeof(Color4);
        // A tolerance of zero is the same as none and is accepted for every type.
        if (tolerance != 0 && !isNumber && !isTuple)
            throw new ScriptError($"a tolerance only applies to numbers and vectors, not to {type.Name}");

        // Only the bare word counts as null; the quoted "null" is compared as text further down.
        if (expected.IsNull)
        {
            RequireEquality(op, type);
            return op == CompareOp.Equal ? actual == null : actual != null;
        }
        // The actual value is null and the expected one is not, so only != holds. The expected
        // text is not parsed in this case.
        if (actual == null) return op == CompareOp.NotEqual;
        if (isNumber) return Numbers(actual, type, op, expected, tolerance);
        if (isTuple)
        {
            RequireEquality(op, type);
            // Parsing as the actual value's type gives both sides the same number of components.
            bool close = Close(Components(actual), Components(parser.Parse(expected, type)!), tolerance);
            return op == CompareOp.Equal ? close : !close;
        }
        if (type == typeof(bool))
        {
            RequireEquality(op, type);
            bool same = (bool)actual == (bool)parser.Parse(expected, type)!;
            return op == CompareOp.Equal ? same : !same;
        }
        if (type.IsEnum)
        {
            // Enums are ordered by their numeric values, not by their names.
            long a = Convert.ToInt64(actual), e = Convert.ToInt64(parser.Parse(expected, type));
            return Ordered(a.CompareTo(e), op);
        }
        // Ordinal order goes by character code, so "Z" is less than "a" and case matters.
        if (actual is string text) return Ordered(string.CompareOrdinal(text, expected.Text), op);
        if (actual is SceneObject or Component)
        {
            RequireEquality(op, type);
            // A component is compared through the object it belongs to. The expected name is
            // matched as text, so a name that no object bears gives false and no error.
            bool same = Names(ObjectResolver.ObjectOf(actual), expected.Text);
            return op == CompareOp.Equal ? same : !same;
        }
        RequireEquality(op, type);
        // Lists and other kinds are compared by what ValueFormatter writes, for example "[1, 2]",
        // spaces included.
        bool equalText = ValueFormatter.Format(actual) == expected.Text;
        return op == CompareOp.Equal ? equalText : !equalText;
    }

    private static bool Numbers(object actual, Type type, CompareOp op, ScriptToken expected, double tolerance)
    {
        // Read in the member's precision: a float 0.1 and the text 0.1 then widen to the same
        // double and differ by exactly zero.
        if (!ValueParser.TryNumber(expected.Text, type, out var e))
            throw new ScriptError($"expected a number, not {expected.Display}");
        double d = Convert.ToDouble(actual) - e;
        // With actual 9.95, expected 10 and tolerance 0.1, d is about -0.05: == and <= hold, while
        // < fails because d is not below -0.1.
        bool equal = Math.Abs(d) <= tolerance;
        return op switch
        {
            CompareOp.Equal => equal,
            CompareOp.NotEqual => !equal,
            CompareOp.Less => d < -tolerance,
            CompareOp.LessOrEqual => d <= tolerance,
            CompareOp.Greater => d > tolerance,
            _ => d >= -tolerance,
        };
    }

    /// <summary>
    /// Takes the result of a CompareTo or CompareOrdinal call, of which only the sign has meaning.
    /// </summary>
    private static bool Ordered(int order, CompareOp op) => op switch
    {
        CompareOp.Equal => order == 0,
        CompareOp.NotEqual => order != 0,
        CompareOp.Less => order < 0,
        CompareOp.LessOrEqual => order <= 0,
        CompareOp.Greater => order > 0,
        _ => order >= 0,
    };

    private static bool Names(SceneObject? o, string expected)
    {
        if (o == null) return false;
        // With @ only the id is compared. Otherwise the full path, with or without a leading
        // slash, or the bare name will do, so objects that share a name all match it.
        if (expected.StartsWith('@')) return o.Id == expected[1..];
        return o.Path == expected.TrimStart('/') || o.Name == expected;
    }

    private static void RequireEquality(CompareOp op, Type type)
    {
        if (op is not (CompareOp.Equal or CompareOp.NotEqual))
            throw new ScriptError($"values of type {type.Name} can only be compared with == or !=");
    }

    private static float[] Components(object value) => value switch
    {
        Vector2 v => [v.X, v.Y],
        Vector3 v => [v.X, v.Y, v.Z],
        Vector4 v => [v.X, v.Y, v.Z, v.W],
        Quaternion q => [q.X, q.Y, q.Z, q.W],
        Color4 c => [c.R, c.G, c.B, c.A],
        _ => [],
    };

    private static bool Close(float[] a, float[] b, double tolerance)
    {
        for (int i = 0; i < a.Length; i++)
            if (!(Math.Abs((double)a[i] - b[i]) <= tolerance)) return false;
        return true;
    }
}
