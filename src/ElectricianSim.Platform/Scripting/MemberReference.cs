using System.Collections;
using System.Globalization;
using System.Reflection;

namespace ElectricianSim.Platform.Scripting;

/// <summary>
/// "Behaviour.field" or "Behaviour.field[i]" resolved on one object: a public field or property of
/// one of its components, or one entry of an array or list held there. "SceneObject.member" names
/// the object's own properties (Position, LocalAngleZ, ActiveSelf...). Resolved once per command.
/// </summary>
internal sealed class MemberReference
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;
    private readonly int _index;

    private const string ObjectItself = nameof(SceneObject);

    private MemberReference(object owner, string text, FieldInfo? field, PropertyInfo? property, int index, Type valueType)
    {
        Owner = owner;
        Text = text;
        _field = field;
        _property = property;
        _index = index;
        ValueType = valueType;
    }

    /// <summary>The component, the scene object itself, or the part of the component that has the member.</summary>
    public object Owner { get; }

    /// <summary>As written in the script.</summary>
    public string Text { get; }

    /// <summary>The declared type of the member, or of its entries when indexed.</summary>
    public Type ValueType { get; }

    public static MemberReference Resolve(SceneObject target, string text)
    {
        var (componentName, memberName, index) = Split(text);
        var owner = ComponentParts.Holder(FindOwner(target, componentName),
                        t => FindField(t, memberName) != null || FindProperty(t, memberName) != null)
                    ?? throw new ScriptError($"{componentName} has no field or property '{memberName}'");
        var type = owner.GetType();
        var field = FindField(type, memberName);
        var property = field == null ? FindProperty(type, memberName) : null;
        var memberType = field?.FieldType ?? property!.PropertyType;
        var valueType = index < 0 ? memberType : EntryType(memberType) ??
            throw new ScriptError($"{componentName}.{memberName} is not an array or list");
        return new MemberReference(owner, text, field, property, index, valueType);
    }

    /// <summary>Splits "Behaviour.member" and "Behaviour.member[i]"; the index is -1 when absent.</summary>
    public static (string Component, string Member, int Index) Split(string text)
    {
        // The last dot before any index, so a class may be given with its namespace.
        int open = text.IndexOf('[');
        int dot = text.LastIndexOf('.', open < 0 ? text.Length - 1 : open);
        if (dot <= 0 || dot == text.Length - 1)
            throw new ScriptError($"'{text}' is not of the form Behaviour.field");
        var member = text[(dot + 1)..];
        int index = -1;
        int bracket = member.IndexOf('[');
        if (bracket >= 0)
        {
            if (bracket == 0 || member[^1] != ']' ||
                !int.TryParse(member.AsSpan(bracket + 1, member.Length - bracket - 2), NumberStyles.None,
                    CultureInfo.InvariantCulture, out index))
                throw new ScriptError($"'{text}' has a malformed index; write Behaviour.field[0]");
            member = member[..bracket];
        }
        return (text[..dot], member, index);
    }

    public object? Get()
    {
        var value = _field != null ? _field.GetValue(Owner) : _property!.GetValue(Owner);
        if (_index < 0) return value;
        var list = Entries(value);
        return list[_index];
    }

    public void Set(object? value)
    {
        if (_index >= 0)
        {
            var list = Entries(_field != null ? _field.GetValue(Owner) : _property!.GetValue(Owner));
            list[_index] = value;
            return;
        }
        if (_field != null)
        {
            if (_field.IsInitOnly) throw new ScriptError($"{Text} is read-only");
            _field.SetValue(Owner, value);
            return;
        }
        if (_property!.SetMethod is not { IsPublic: true })
            throw new ScriptError($"{Text} is read-only");
        _property.SetValue(Owner, value);
    }

    private IList Entries(object? value)
    {
        if (value is not IList list) throw new ScriptError($"{Text}: the list is null");
        if (_index >= list.Count)
            throw new ScriptError($"{Text}: index {_index} is past the end ({list.Count} entries)");
        return list;
    }

    /// <summary>The object itself for "SceneObject", otherwise its component of that class.</summary>
    public static object FindOwner(SceneObject target, string name) =>
        name == ObjectItself
            ? target
            : FindComponent(target, name) ?? throw new ScriptError($"'{target.Path}' has no {name}");

    /// <summary>The component whose class, or one of whose base classes, has the given name.</summary>
    private static Component? FindComponent(SceneObject o, string name)
    {
        foreach (var c in o.Components)
            if (c.GetType().Name == name || c.GetType().FullName == name) return c;
        foreach (var c in o.Components)
            for (var t = c.GetType().BaseType; t != null && t != typeof(object); t = t.BaseType)
                if (t.Name == name) return c;
        return null;
    }

    // Internal state such as a charge or a burnt flag is readable too: scripts check what a
    // behaviour keeps to itself, as tests do.
    private static FieldInfo? FindField(Type type, string name) =>
        type.GetField(name, BindingFlags.Public | BindingFlags.Instance) ??
        type.GetField(name, BindingFlags.NonPublic | BindingFlags.Instance);

    private static PropertyInfo? FindProperty(Type type, string name)
    {
        // GetProperty throws when a derived class hides a property; the first listed is the most derived.
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (p.Name == name && p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true })
                return p;
        return null;
    }

    private static Type? EntryType(Type listType)
    {
        if (listType.IsArray) return listType.GetElementType();
        if (!typeof(IList).IsAssignableFrom(listType)) return null;
        foreach (var i in listType.GetInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>)) return i.GetGenericArguments()[0];
        return typeof(object);
    }
}
