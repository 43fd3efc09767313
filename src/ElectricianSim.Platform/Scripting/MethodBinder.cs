using System.Reflection;

namespace ElectricianSim.Platform.Scripting;

/// <summary>
/// Picks the instance method that a call line names on a component or scene object, public or
/// not, declared on its class or a base class, and converts the line's arguments to its parameter
/// types. Overloads are tried in declaration order; the first whose parameters all accept the
/// arguments wins, and trailing parameters with defaults may be left out.
/// </summary>
internal sealed class MethodBinder(ValueParser parser)
{
    private const BindingFlags Declared =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Whether the class or a base class declares an instance method of that name.</summary>
    public static bool HasMethod(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(Declared))
                if (m.Name == name && !m.ContainsGenericParameters) return true;
        return false;
    }

    public (MethodInfo Method, object?[] Args) Bind(object owner, string name, IReadOnlyList<ScriptToken> args)
    {
        bool any = false;
        string? lastError = null;
        for (var t = owner.GetType(); t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Declared))
            {
                if (m.Name != name || m.ContainsGenericParameters) continue;
                any = true;
                if (TryConvert(m.GetParameters(), args, out var values, ref lastError)) return (m, values);
            }
        }
        if (!any) throw new ScriptError($"{owner.GetType().Name} has no method '{name}'");
        throw new ScriptError($"{owner.GetType().Name}.{name} does not take these arguments" +
                              (lastError != null ? ": " + lastError : ""));
    }

    private bool TryConvert(ParameterInfo[] parameters, IReadOnlyList<ScriptToken> args, out object?[] values, ref string? error)
    {
        values = new object?[parameters.Length];
        if (args.Count > parameters.Length)
        {
            error = $"it takes {parameters.Length} argument(s)";
            return false;
        }
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            if (i >= args.Count)
            {
                if (!p.HasDefaultValue)
                {
                    error = $"'{p.Name}' is missing";
                    return false;
                }
                values[i] = p.DefaultValue;
                continue;
            }
            if (p.ParameterType.IsByRef)
            {
                error = $"'{p.Name}' is passed by reference";
                return false;
            }
            if (!parser.TryParse(args[i], p.ParameterType, out values[i], out var why))
            {
                error = why;
                return false;
            }
        }
        return true;
    }
}
