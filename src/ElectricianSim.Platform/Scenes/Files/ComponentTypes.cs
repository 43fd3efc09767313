/*
 * Maps simple class names to component types, filled once by the constructor and then read through
 * Find, which gives null for an unknown name. Matching is case-sensitive.
 */
using System.Reflection;

namespace ElectricianSim.Platform;

/// <summary>Component classes that scene files may name: the platform's own and the given assemblies'.</summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);

    public ComponentTypes(params Assembly[] assemblies)
    {
        Add(typeof(Component).Assembly);
        foreach (var a in assemblies) Add(a);
    }

    public Type? Find(string name) => _byName.GetValueOrDefault(name);

    private void Add(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
        {
            if (t.IsAbstract || !t.IsPublic || !typeof(Component).IsAssignableFrom(t)) continue;
            if (t.GetConstructor(Type.EmptyTypes) == null) continue;
            // Passing an assembly twice is harmless because the type is the same; two different
            // types with one simple name would make a scene's reference ambiguous.
            if (_byName.TryGetValue(t.Name, out var other) && other != t)
                throw new InvalidOperationException($"two component classes are named {t.Name}: {other.FullName} and {t.FullName}");
            _byName[t.Name] = t;
        }
    }
}
