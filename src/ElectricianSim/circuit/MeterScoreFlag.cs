using System.Reflection;
using ElectricianSim.Platform;

namespace ElectricianSim.Circuit;

/// <summary>
/// Raises a flag of the scoring behaviour (<c>XSJQD_Fen</c> on "Fen") when the meter burns. The
/// scoring is found by its class name, the way the scene names it, so the meter asks nothing else
/// of how the scoring is built. A burn is rare: the reflected write costs nothing per frame.
/// </summary>
internal static class MeterScoreFlag
{
    public const string ScoreClass = "XSJQD_Fen";

    public static void Raise(SceneObject score, string flag)
    {
        var behaviour = Find(score) ?? throw new InvalidOperationException($"'{score.Path}' has no {ScoreClass}");
        var type = behaviour.GetType();
        const BindingFlags members = BindingFlags.Public | BindingFlags.Instance;
        if (type.GetField(flag, members) is { } field && field.FieldType == typeof(bool))
            field.SetValue(behaviour, true);
        else if (type.GetProperty(flag, members) is { CanWrite: true } property && property.PropertyType == typeof(bool))
            property.SetValue(behaviour, true);
        else
            throw new InvalidOperationException($"{ScoreClass} has no bool {flag}");
    }

    private static Component? Find(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c.GetType().Name == ScoreClass) return c;
        return null;
    }
}
