using System.Collections.Concurrent;
using System.Reflection;

namespace ElectricianSim.Platform;

/// <summary>
/// Marks a field of a component that holds one of its parts: an object of a class that several
/// components share. Scene files and scripts address the part's public fields and properties, and
/// scripts its methods, as the component's own, so two behaviours of the same data (the twins of
/// two labs) keep one implementation and both keep the names their scene files use, without one
/// deriving from the other. The component's own members come first, then its parts in the order
/// they are declared, each with its own parts.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class PartAttribute : Attribute;

/// <summary>Finds which object of a component, the component itself or one of its parts, has a member.</summary>
internal static class ComponentParts
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    /// <summary>
    /// The owner when its own class has the member, otherwise the first of its parts (depth first)
    /// that has it, or null when none does.
    /// </summary>
    public static object? Holder(object owner, Func<Type, bool> hasMember)
    {
        if (hasMember(owner.GetType())) return owner;
        foreach (var f in PartFields(owner.GetType()))
        {
            if (f.GetValue(owner) is not { } part) continue;
            if (Holder(part, hasMember) is { } holder) return holder;
        }
        return null;
    }

    private static FieldInfo[] PartFields(Type type) => Fields.GetOrAdd(type, t =>
    {
        var parts = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => f.IsDefined(typeof(PartAttribute)))
            .OrderBy(f => f.MetadataToken)
            .ToArray();
        // A value set into a copy of a struct would be lost.
        foreach (var f in parts)
            if (f.FieldType.IsValueType)
                throw new InvalidOperationException($"{t.Name}.{f.Name}: a part must be an object of a class, not a {f.FieldType.Name}");
        return parts;
    });
}
