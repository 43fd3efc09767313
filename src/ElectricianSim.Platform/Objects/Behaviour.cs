namespace ElectricianSim.Platform;

/// <summary>
/// Base of every behaviour. The platform calls the hooks below; the order within one frame is
/// written down in <see cref="Engine"/>. A hook that throws is logged with object, behaviour and
/// hook, and the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    internal BehaviourState State;
    internal HookSet Hooks;

    // ---- lifecycle hooks ----

    /// <summary>The object has been created (or first became active) and its fields are bound.</summary>
    protected internal virtual void Created() { }

    /// <summary>Every object of the same load (scene or template instance) has been created.</summary>
    protected internal virtual void Loaded() { }

    /// <summary>Once, before the first frame step.</summary>
    protected internal virtual void SceneStart() { }

    protected internal virtual void FrameStep() { }

    /// <summary>Fixed-rate step; see <see cref="EngineTime.FixedDeltaTime"/>.</summary>
    protected internal virtual void PhysicsStep() { }

    protected internal virtual void Destroyed() { }

    // ---- pointer hooks (colliders and interface elements) ----

    protected internal virtual void PointerPressed() { }

    /// <summary>Every frame while the button stays held after a press on this object.</summary>
    protected internal virtual void PointerDragged() { }

    /// <summary>Goes to the object the press began on, wherever the pointer is now.</summary>
    protected internal virtual void PointerReleased() { }

    protected internal virtual void PointerEntered() { }
    protected internal virtual void PointerLeft() { }
    protected internal virtual void PointerOver() { }

    // ---- services ----

    public EngineTime Time => Engine.Time;
    public InputState Input => Engine.Input;
    public Log Log => Engine.Log;

    /// <summary>An object of the current scene by name or by path from a root.</summary>
    public SceneObject? Find(string nameOrPath) => Engine.Find(nameOrPath);

    public SequenceHandle StartSequence(IEnumerator<Wait> routine) => Engine.Sequences.Start(this, routine);

    public void StopAllSequences() => Engine.Sequences.StopAll(this);

    /// <summary>Calls the named parameterless method of this behaviour after a delay, then every period.</summary>
    public void InvokeRepeating(string methodName, float delay, float period) =>
        Engine.Repeating.Start(this, methodName, delay, period);

    /// <summary>Calls the named method once after a delay.</summary>
    public void Invoke(string methodName, float delay) => Engine.Repeating.Start(this, methodName, delay, -1f);

    public void CancelInvoke(string methodName) => Engine.Repeating.Cancel(this, methodName);

    public void CancelInvoke() => Engine.Repeating.Cancel(this, null);

    public bool IsInvoking(string methodName) => Engine.Repeating.IsRunning(this, methodName);

    public void Destroy(SceneObject target) => Engine.Destroy(target);

    public override string ToString() => $"{GetType().Name} on '{(IsAttached ? Object.Path : "?")}'";
}

internal enum BehaviourState : byte { New, Created, Started, Destroyed }
