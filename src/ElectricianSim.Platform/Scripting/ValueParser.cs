/*
 * Converts a script argument to a requested .NET type. TryParse settles null, texts and object
 * references itself and leaves plain values to ParseValue, which returns null for text it cannot
 * read; Parse is the same with a ScriptError in place of a false result. TryNumber stands apart
 * and reads a number as a double for comparisons. Numbers are read in invariant culture, so the
 * decimal sign is a point on every machine.
 */
using System.Globalization;
using System.Numerics;

namespace ElectricianSim.Platform.Scripting;

/// <summary>
/// Reads an argument as a value of a member's or parameter's type: numbers in invariant culture,
/// true/false, texts, enum names, vectors and colours as "(x, y, z)", objects and components by
/// OBJ, and the bare word null for a reference.
/// </summary>
internal sealed class ValueParser(ObjectResolver objects)
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>
    /// The error text is set whenever TryParse returns false.
    /// </summary>
    public object? Parse(ScriptToken token, Type type) =>
        TryParse(token, type, out var value, out var error) ? value : throw new ScriptError(error!);

    public bool TryParse(ScriptToken token, Type type, out object? value, out string? error)
    {
        error = null;
        value = null;
        var underlying = Nullable.GetUnderlyingType(type);
        // Bare null suits reference types and Nullable. For a plain int it falls through and is
        // refused as unreadable.
        if (token.IsNull && (underlying != null || !type.IsValueType)) return true;
        type = underlying ?? type;
        var text = token.Text;
        // Tested after null, so bare null gives a null string and quoted "null" the word. A target
        // of type object receives the text itself, even when it looks like a number.
        if (type == typeof(string) || type == typeof(object))
        {
            value = text;
            return true;
        }
        if (typeof(SceneObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type))
            return TryObject(text, type, out value, out error);
        value = ParseValue(text, type);
        // Null can stand for failure because the null argument has been dealt with above.
        if (value != null) return true;
        // Tells text that does not fit the type from a type that no text could fit.
        error = IsSupported(type)
            ? $"cannot read {token.Display} as {Describe(type)}"
            : $"a {type.Name} cannot be given in a script";
        return false;
    }

    /// <summary>
    /// The range leaves out Boolean and Char, which come before SByte. Enums report the code of
    /// their underlying type and have to be excluded separately.
    /// </summary>
    public static bool IsNumber(Type type) => Type.GetTypeCode(type) is >= TypeCode.SByte and <= TypeCode.Decimal && !type.IsEnum;

    /// <summary>A number read in invariant culture; floats are read as floats so 0.1 matches a float 0.1.</summary>
    public static bool TryNumber(string text, Type asType, out double number)
    {
        // Reading 0.1 directly as a double would give a slightly different number from a float
        // 0.1, and an exact comparison would fail.
        if (asType == typeof(float))
        {
            bool ok = float.TryParse(text, NumberStyles.Float, Invariant, out var f);
            number = f;
            return ok;
        }
        return double.TryParse(text, NumberStyles.Float, Invariant, out number);
    }

    private static object? ParseValue(string text, Type type)
    {
        const NumberStyles integer = NumberStyles.Integer;
        const NumberStyles real = NumberStyles.Float;
        // Must come before the switch, where an enum would be read as its underlying integer.
        // Enum.TryParse also takes digits, so IsDefined refuses a number such as 99 that has no
        // member.
        if (type.IsEnum) return Enum.TryParse(type, text, ignoreCase: true, out var e) && Enum.IsDefined(type, e!) ? e : null;
        // Out-of-range text gives null and does not wrap: "256" is no byte. Integer types also
        // refuse "1.5".
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean: return bool.TryParse(text, out var b) ? b : null;
            case TypeCode.SByte: return sbyte.TryParse(text, integer, Invariant, out var sb) ? sb : null;
            case TypeCode.Byte: return byte.TryParse(text, integer, Invariant, out var by) ? by : null;
            case TypeCode.Int16: return short.TryParse(text, integer, Invariant, out var s) ? s : null;
            case TypeCode.UInt16: return ushort.TryParse(text, integer, Invariant, out var us) ? us : null;
            case TypeCode.Int32: return int.TryParse(text, integer, Invariant, out var i) ? i : null;
            case TypeCode.UInt32: return uint.TryParse(text, integer, Invariant, out var ui) ? ui : null;
            case TypeCode.Int64: return long.TryParse(text, integer, Invariant, out var l) ? l : null;
            case TypeCode.UInt64: return ulong.TryParse(text, integer, Invariant, out var ul) ? ul : null;
            case TypeCode.Single: return float.TryParse(text, real, Invariant, out var f) ? f : null;
            case TypeCode.Double: return double.TryParse(text, real, Invariant, out var d) ? d : null;
            case TypeCode.Decimal: return decimal.TryParse(text, real, Invariant, out var m) ? m : null;
        }
        // Colours are tried as hex first; text that is not hex goes on to the component form.
        if (type == typeof(Color4) && Color4.TryParseHex(text, out var hex)) return hex;
        var parts = Tuple(text);
        if (parts == null) return null;
        // The number of components must match the type exactly, except that a colour may leave out
        // alpha, which is then 1.
        return type switch
        {
            _ when type == typeof(Vector2) && parts.Length == 2 => new Vector2(parts[0], parts[1]),
            _ when type == typeof(Vector3) && parts.Length == 3 => new Vector3(parts[0], parts[1], parts[2]),
            _ when type == typeof(Vector4) && parts.Length == 4 => new Vector4(parts[0], parts[1], parts[2], parts[3]),
            _ when type == typeof(Quaternion) && parts.Length == 4 => new Quaternion(parts[0], parts[1], parts[2], parts[3]),
            _ when type == typeof(Color4) && parts.Length is 3 or 4 =>
                new Color4(parts[0], parts[1], parts[2], parts.Length == 4 ? parts[3] : 1f),
            _ => null,
        };
    }

    /// <summary>"(1, 2.5, 3)" or "1,2.5,3" as numbers, or null.</summary>
    private static float[]? Tuple(string text)
    {
        var body = text.Trim();
        // Parentheses are removed only as a pair. "(1, 2" keeps its opening one, so its first
        // piece is no number and the result is null.
        if (body.StartsWith('(') && body.EndsWith(')')) body = body[1..^1];
        var pieces = body.Split(',');
        var numbers = new float[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
            if (!float.TryParse(pieces[i].Trim(), NumberStyles.Float, Invariant, out numbers[i])) return null;
        return numbers;
    }

    private bool TryObject(string text, Type type, out object? value, out string? error)
    {
        value = null;
        error = null;
        var o = objects.Resolve(text);
        // True when the object itself is what was asked for; for a component type the object is
        // searched for that component instead.
        if (type.IsInstanceOfType(o))
        {
            value = o;
            return true;
        }
        value = o.Get(type);
        if (value != null) return true;
        error = $"'{o.Path}' has no {type.Name}";
        return false;
    }

    /// <summary>
    /// Used only to choose the error message, so it has to list the types that ParseValue can
    /// produce.
    /// </summary>
    private static bool IsSupported(Type type) =>
        type.IsEnum || Type.GetTypeCode(type) is >= TypeCode.Boolean and <= TypeCode.Decimal and not TypeCode.Char ||
        type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) ||
        type == typeof(Quaternion) || type == typeof(Color4);

    private static string Describe(Type type) => type switch
    {
        _ when type == typeof(bool) => "true or false",
        _ when type.IsEnum => $"one of {string.Join(", ", Enum.GetNames(type))}",
        _ when IsNumber(type) => $"a number ({type.Name})",
        _ => $"a {type.Name} (x, y, ...)",
    };
}
