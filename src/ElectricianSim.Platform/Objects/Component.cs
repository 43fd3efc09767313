namespace ElectricianSim.Platform;

/// <summary>Anything attached to a scene object: behaviours, colliders, drawables, widgets.</summary>
public abstract class Component
{
    private SceneObject? _object;

    /// <summary>The scene object this is attached to.</summary>
    public SceneObject Object => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    public bool IsAttached => _object != null;

    /// <summary>Switched off components are not driven, drawn or hit.</summary>
    public bool Enabled { get; set; } = true;

    public Engine Engine => Object.Engine;

    internal void Attach(SceneObject owner) => _object = owner;

    /// <summary>Called by the platform once the component is attached, before any behaviour hook.</summary>
    protected internal virtual void OnAttached() { }
}
