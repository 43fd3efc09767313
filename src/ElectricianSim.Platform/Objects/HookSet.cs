/*
 * Finds by reflection which Behaviour hooks a type overrides and caches the answer per type as a
 * set of flags, so the reflection isn't repeated for each instance.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace ElectricianSim.Platform;

/// <summary>Which hooks a behaviour type overrides; the engine skips the rest.</summary>
[Flags]
internal enum HookSet
{
    None = 0,
    FrameStep = 1,
    PhysicsStep = 2,
    /// <summary>
    /// One bit stands for all six pointer hooks: overriding FrameStep and PointerOver gives 1 | 4 =
    /// 5.
    /// </summary>
    Pointer = 4,
}

internal static class HookTable
{
    private static readonly ConcurrentDictionary<Type, HookSet> Cache = new();

    public static HookSet For(Type type) => Cache.GetOrAdd(type, Compute);

    private static HookSet Compute(Type type)
    {
        var set = HookSet.None;
        if (Overrides(type, nameof(Behaviour.FrameStep))) set |= HookSet.FrameStep;
        if (Overrides(type, nameof(Behaviour.PhysicsStep))) set |= HookSet.PhysicsStep;
        foreach (var name in new[]
                 {
                     nameof(Behaviour.PointerPressed), nameof(Behaviour.PointerDragged), nameof(Behaviour.PointerReleased),
                     nameof(Behaviour.PointerEntered), nameof(Behaviour.PointerLeft), nameof(Behaviour.PointerOver),
                 })
            if (Overrides(type, name)) set |= HookSet.Pointer;
        return set;
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // The lookup finds the most derived version, so an override inherited from an intermediate
        // base class counts too; only Behaviour's own empty body gives false.
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
