using System.Numerics;

namespace ElectricianSim.Platform;

/// <summary>An oriented box in its object's local space, hit by ray casts and the pointer.</summary>
public sealed class BoxCollider : Component
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    /// <summary>
    /// The pointer's events on this box go to the nearest parent that takes them: a grip placed in
    /// front of other objects for a part of its parent (a probe's tip) without a behaviour of its own.
    /// </summary>
    public bool PassPointerToParent;

    /// <summary>
    /// The pointer goes through this box to the nearest box behind it that is marked
    /// <see cref="TakesPointerThrough"/>: a probe lying on a board lets a hand reach the switch under
    /// its body. Where no such box lies behind, this box takes the pointer as any other.
    /// </summary>
    public bool PassPointerThrough;

    /// <summary>Takes the pointer through boxes in front of it marked <see cref="PassPointerThrough"/>: a control that stands out.</summary>
    public bool TakesPointerThrough;

    /// <summary>
    /// Distance along +z from the origin to where the ray enters the box, or null when it misses.
    /// A ray that starts inside the box does not hit it.
    /// </summary>
    public float? RayAlongZ(Vector3 origin)
    {
        if (!Object.TryGetWorldInverse(out var inv)) return null;
        var o = Vector3.Transform(origin, inv) - Center;
        var d = Vector3.TransformNormal(Vector3.UnitZ, inv);
        var half = Size * 0.5f;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        if (!Slab(o.X, d.X, half.X, ref tMin, ref tMax)) return null;
        if (!Slab(o.Y, d.Y, half.Y, ref tMin, ref tMax)) return null;
        if (!Slab(o.Z, d.Z, half.Z, ref tMin, ref tMax)) return null;
        if (tMax < tMin || tMin < 0f) return null;
        return tMin;
    }

    private static bool Slab(float o, float d, float half, ref float tMin, ref float tMax)
    {
        if (MathF.Abs(d) < 1e-9f) return o >= -half && o <= half;
        float t1 = (-half - o) / d, t2 = (half - o) / d;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tMin) tMin = t1;
        if (t2 < tMax) tMax = t2;
        return tMin <= tMax;
    }
}
