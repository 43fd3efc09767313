using System.Numerics;

namespace ElectricianSim.Platform;

/// <summary>One key of a track: a time in seconds and up to four values.</summary>
public readonly record struct Keyframe(float Time, Vector4 Value);

/// <summary>Animates one property of the object at a path below the animated object ("" for itself).</summary>
public sealed class AnimationTrack
{
    public string Path = "";
    public AnimatedProperty Property;
    public Keyframe[] Keys = Array.Empty<Keyframe>();

    /// <summary>Linear interpolation between keys; held before the first and after the last.</summary>
    public Vector4 Sample(float time)
    {
        var keys = Keys;
        if (keys.Length == 0) return Vector4.Zero;
        if (time <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Length; i++)
        {
            if (time > keys[i].Time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            if (time >= b.Time) return b.Value;
            if (Property == AnimatedProperty.Active) return a.Value;
            float span = b.Time - a.Time;
            float t = span > 0 ? (time - a.Time) / span : 1f;
            return Vector4.Lerp(a.Value, b.Value, t);
        }
        return keys[^1].Value;
    }
}

/// <summary>A named animation: tracks over a length of time, played once or looped.</summary>
public sealed class AnimationClip
{
    public string Name = "";
    public float Length;
    public bool Loop;
    public AnimationTrack[] Tracks = Array.Empty<AnimationTrack>();
}
