using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using ElectricianSim.Platform;

namespace ElectricianSim.Circuit;

/// <summary>
/// Behaviours of other parts of the lab that the meter reads or writes: the fuse ends'
/// <c>XSJQD_FU1000</c> (the fuse it belongs to, <c>FU</c>, and whether that fuse is open,
/// <c>TU</c>) and the scoring's <c>XSJQD_Fen</c> (<c>isBiaoBreak</c>). They are found by class
/// and member name, the way the scene names them, so the meter asks nothing else of how those parts
/// are built. The fuse readers are compiled once per class: a trainee resting the probes on a fuse
/// reads it on every frame step, and a reflected read would box the flag each time.
/// </summary>
internal static class MeterPeers
{
    public const string FuseEndClass = "XSJQD_FU1000";
    public const string ScoreClass = "XSJQD_Fen";

    private sealed record FuseEndReaders(Func<Component, object?> Fuse, Func<Component, bool> Open);

    private static readonly ConcurrentDictionary<Type, FuseEndReaders> Readers = new();
    private static readonly Func<Type, FuseEndReaders> CompileReaders = Compile;

    /// <summary>The first component of the object whose class has the name, or null.</summary>
    public static Component? Find(SceneObject o, string className)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i].GetType().Name == className) return components[i];
        return null;
    }

    public static Component Need(SceneObject o, string className) =>
        Find(o, className) ?? throw new InvalidOperationException($"'{o.Path}' has no {className}");

    /// <summary>The fuse a fuse end belongs to, as a scene object.</summary>
    public static SceneObject? FuseOf(Component fuseEnd) =>
        Readers.GetOrAdd(fuseEnd.GetType(), CompileReaders).Fuse(fuseEnd) switch
        {
            SceneObject o => o,
            Component c => c.IsAttached ? c.Object : null,
            _ => null,
        };

    /// <summary>The fuse of this end is open.</summary>
    public static bool IsOpen(Component fuseEnd) => Readers.GetOrAdd(fuseEnd.GetType(), CompileReaders).Open(fuseEnd);

    /// <summary>Sets a bool field or property of a behaviour.</summary>
    public static void SetFlag(Component behaviour, string member, bool value)
    {
        var type = behaviour.GetType();
        if (type.GetField(member, BindingFlags.Public | BindingFlags.Instance) is { FieldType: var ft } field && ft == typeof(bool))
            field.SetValue(behaviour, value);
        else if (type.GetProperty(member, BindingFlags.Public | BindingFlags.Instance) is { PropertyType: var pt, CanWrite: true } property && pt == typeof(bool))
            property.SetValue(behaviour, value);
        else
            throw new InvalidOperationException($"{type.Name} has no bool {member}");
    }

    private static FuseEndReaders Compile(Type type)
    {
        var component = Expression.Parameter(typeof(Component), "fuseEnd");
        var typed = Expression.Convert(component, type);
        var fuse = Expression.Lambda<Func<Component, object?>>(
            Expression.Convert(Member(typed, type, "FU"), typeof(object)), component).Compile();
        var open = Expression.Lambda<Func<Component, bool>>(
            Expression.Convert(Member(typed, type, "TU"), typeof(bool)), component).Compile();
        return new FuseEndReaders(fuse, open);
    }

    private static MemberExpression Member(Expression instance, Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        if (type.GetField(name, flags) is { } f) return Expression.Field(instance, f);
        if (type.GetProperty(name, flags) is { CanRead: true } p) return Expression.Property(instance, p);
        throw new InvalidOperationException($"{type.Name} has no {name}");
    }
}
