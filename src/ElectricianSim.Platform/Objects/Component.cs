namespace ElectricianSim.Platform;

/// <summary>Anything attached to a scene object: behaviours, colliders, drawables, widgets.</summary>
public abstract class Component
{
    private SceneObject? _object;

    /// <summary>The scene object this is attached to.</summary>
    public SceneObject Object => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    public bool IsAttached => _object != null;

    private bool _enabled = true;

    /// <summary>Switched off components are not driven, drawn or hit.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            MarkChanged();
        }
    }

    /// <summary>The <see cref="DrawStamp"/> of the last change to what this component shows.</summary>
    public long ChangedAt { get; private set; } = DrawStamp.Next();

    /// <summary>Records a change to what this component shows; drawables call it from their setters.</summary>
    protected void MarkChanged()
    {
        ChangedAt = DrawStamp.Next();
        if (_object?.Scene is { } scene) scene.ChangedAt = ChangedAt;
    }

    /// <summary>
    /// Sets a field that shows on the screen, recording the change when its value is a new one:
    /// behaviours write the same value every frame, which must not count as a change.
    /// </summary>
    protected void SetShown<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        MarkChanged();
    }

    public Engine Engine => Object.Engine;

    internal void Attach(SceneObject owner) => _object = owner;

    /// <summary>Called by the platform once the component is attached, before any behaviour hook.</summary>
    protected internal virtual void OnAttached() { }
}
