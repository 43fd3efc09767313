/*
 * Plays animation clips by moving clocks and writing the sampled values into the scene objects.
 * Play and CrossFade choose the clip and reset the clocks; Advance then moves the clocks on each
 * call and hands the times to Apply, which samples every track and sets its target's property.
 * During a fade two clips run, each with its own clock, and the newer is blended over the older.
 */
using System.Numerics;

namespace ElectricianSim.Platform;

/// <summary>
/// Plays named states (each an animation clip) on its object and the objects below it. Advances
/// after the frame steps while enabled; a disabled player leaves everything where it is.
/// </summary>
public sealed class AnimationPlayer : Component
{
    public Dictionary<string, AnimationClip> States = new();
    public float Speed = 1f;

    /// <summary>The state that plays when the scene starts, or empty for none.</summary>
    public string DefaultState = "";

    private AnimationClip? _current;
    private AnimationClip? _fadingFrom;
    private float _time;
    private float _fromTime;
    private float _fade;
    private float _fadeLength;
    /// <summary>
    /// Each track's path is looked up once, on its first use. A path that found nothing is kept as
    /// null and not searched for again.
    /// </summary>
    private readonly Dictionary<AnimationTrack, SceneObject?> _targets = new();

    public string CurrentState => _current?.Name ?? "";
    public float StateTime => _time;

    /// <summary>The current state has run its length (never true for a looping one).</summary>
    public bool Finished => _current != null && !_current.Loop && _time >= _current.Length;

    public void Play(string state)
    {
        if (!States.TryGetValue(state, out var clip))
        {
            Engine.Log.Error($"'{Object.Path}': the animation player has no state \"{state}\"");
            return;
        }
        _current = clip;
        _time = 0;
        _fadingFrom = null;
        // Writes the first pose at once, so the objects do not show the former state until the
        // next Advance.
        Apply(clip, 0, 1f);
    }

    /// <summary>Plays a state from a time into it; at or past its length it stands at its end.</summary>
    public void Play(string state, float fromSeconds)
    {
        Play(state);
        // Play has already logged an unknown name and left the former state running; returning
        // here keeps that state's clock untouched.
        if (!States.TryGetValue(state, out var clip) || _current != clip) return;
        // A looping clip wraps instead of standing at its end: 2.5 s into a 2 s loop starts at 0.5
        // s.
        _time = Clamp(clip, fromSeconds);
        Apply(_current, _time, 1f);
    }

    /// <summary>Blends from the present state into another over the given seconds.</summary>
    public void CrossFade(string state, float seconds)
    {
        if (_current == null || seconds <= 0) { Play(state); return; }
        if (!States.TryGetValue(state, out var clip))
        {
            Engine.Log.Error($"'{Object.Path}': the animation player has no state \"{state}\"");
            return;
        }
        // The old clip and its clock must be saved before both are overwritten. A fade already
        // under way drops its older clip, as only two are blended.
        _fadingFrom = _current;
        _fromTime = _time;
        _current = clip;
        _time = 0;
        _fade = 0;
        _fadeLength = seconds;
    }

    private bool _defaultStarted;

    internal void Advance(float dt)
    {
        if (!_defaultStarted)
        {
            _defaultStarted = true;
            // A state started before the first Advance takes precedence, and the default is then
            // not tried again.
            if (_current == null && DefaultState.Length > 0) Play(DefaultState);
        }
        if (_current == null) return;
        float step = dt * Speed;
        _time = Clamp(_current, _time + step);
        if (_fadingFrom != null)
        {
            _fromTime = Clamp(_fadingFrom, _fromTime + step);
            // The fade counts unscaled time: at Speed 2 the clips run twice as fast, but a 0.5 s
            // fade still lasts 0.5 s.
            _fade += dt;
            float w = _fade / _fadeLength;
            if (w >= 1f) { _fadingFrom = null; Apply(_current, _time, 1f); }
            else
            {
                // The old pose goes down at full weight first, because Apply blends from the
                // target's present value. With old x 0, new x 8 and w 0.25 the result is 2;
                // without this line the blend would start from the last frame's mixture.
                Apply(_fadingFrom, _fromTime, 1f);
                Apply(_current, _time, w);
            }
            return;
        }
        Apply(_current, _time, 1f);
    }

    private static float Clamp(AnimationClip clip, float t)
    {
        // A remainder by a zero length would make the time NaN.
        if (clip.Length <= 0) return 0;
        // A looping clip played backwards (a negative speed) wraps round to its end.
        if (clip.Loop) return (t % clip.Length + clip.Length) % clip.Length;
        // Only the upper end is held; a negative time passes through, and Sample answers it with
        // the first key.
        return MathF.Min(t, clip.Length);
    }

    private void Apply(AnimationClip clip, float time, float weight)
    {
        foreach (var track in clip.Tracks)
        {
            if (!_targets.TryGetValue(track, out var target))
            {
                target = track.Path.Length == 0 ? Object : Object.FindPath(track.Path);
                _targets[track] = target;
            }
            if (target == null || target.IsDestroyed) continue;
            var v = track.Sample(time);
            switch (track.Property)
            {
                case AnimatedProperty.Position:
                    target.LocalPosition = weight >= 1f ? new Vector3(v.X, v.Y, v.Z) : Vector3.Lerp(target.LocalPosition, new Vector3(v.X, v.Y, v.Z), weight);
                    break;
                case AnimatedProperty.Rotation:
                    var e = target.LocalEulerAngles;
                    // Blends each angle the short way round: from 350° to 10° at weight 0.5 the
                    // difference is 20°, giving 360° rather than 180°.
                    target.LocalEulerAngles = weight >= 1f ? new Vector3(v.X, v.Y, v.Z) : new Vector3(
                        e.X + Damping.DeltaAngle(e.X, v.X) * weight,
                        e.Y + Damping.DeltaAngle(e.Y, v.Y) * weight,
                        e.Z + Damping.DeltaAngle(e.Z, v.Z) * weight);
                    break;
                case AnimatedProperty.Scale:
                    target.LocalScale = weight >= 1f ? new Vector3(v.X, v.Y, v.Z) : Vector3.Lerp(target.LocalScale, new Vector3(v.X, v.Y, v.Z), weight);
                    break;
                case AnimatedProperty.Color:
                    Tint.Set(target, Color4.Lerp(Tint.Get(target), new Color4(v.X, v.Y, v.Z, v.W), weight));
                    break;
                case AnimatedProperty.Active:
                    // A flag cannot be blended, so the old clip's flag stands until the new one
                    // reaches half weight.
                    if (weight >= 0.5f) target.SetActive(v.X > 0.5f);
                    break;
                case AnimatedProperty.AnchoredPosition:
                    var rt = target.Get<RectTransform>();
                    if (rt != null) rt.AnchoredPosition = Vector2.Lerp(rt.AnchoredPosition, new Vector2(v.X, v.Y), weight);
                    break;
            }
        }
    }
}
