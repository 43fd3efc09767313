using System.Numerics;

namespace ElectricianSim.Platform;

/// <summary>
/// A node of the scene graph: name, tag, layer, active flag, placement relative to its parent,
/// children and attached components. The world is the x–y plane; +z points away from the viewer.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private SceneObject? _parent;

    private Vector3 _localPosition;
    private Vector3 _localEuler;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Matrix4x4 _worldInverse = Matrix4x4.Identity;
    private bool _inverseDirty = true;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _worldDirty = true;
    private bool _activeSelf = true;

    public SceneObject(string name) => Name = name;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }

    /// <summary>Stable identifier given by the scene file, if any.</summary>
    public string? Id { get; set; }

    /// <summary>The engine that drives this object; set when it enters a scene.</summary>
    public Engine Engine { get; internal set; } = null!;

    public Scene? Scene { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Marked to survive scene switches.</summary>
    public bool SurvivesSceneChange { get; internal set; }

    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public int ChildCount => _children.Count;
    public IReadOnlyList<Component> Components => _components;

    // ---- active flag ----

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o._parent)
                if (!o._activeSelf) return false;
            return true;
        }
    }

    /// <summary>
    /// The <see cref="DrawStamp"/> of the last change to this object's placement, active flag,
    /// parent or components; what its descendants show moves with it.
    /// </summary>
    public long ChangedAt { get; private set; } = DrawStamp.Next();

    internal void MarkChanged()
    {
        _stampedPosition = _localPosition;
        _stampedEuler = _localEuler;
        _stampedScale = _localScale;
        ChangedAt = DrawStamp.Next();
        if (Scene != null) Scene.ChangedAt = ChangedAt;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        MarkChanged();
        Scene?.OnActiveChanged(this);
    }

    // ---- hierarchy ----

    public SceneObject AddChild(SceneObject child)
    {
        child.SetParent(this);
        return child;
    }

    /// <summary>Moves the object under a new parent, keeping its local placement.</summary>
    public void SetParent(SceneObject? parent)
    {
        if (_parent == parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant");
        if (_parent != null) _parent._children.Remove(this);
        else Scene?.RemoveRoot(this);
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            if (parent.Scene != null && Scene == null) parent.Scene.Adopt(this);
        }
        else Scene?.AddRoot(this);
        MarkDirty();
        MarkChanged();
    }

    /// <summary>A direct child by name, or null.</summary>
    public SceneObject? Child(string name)
    {
        foreach (var c in _children)
            if (c.Name == name && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>A descendant by a path of child names separated by '/'.</summary>
    public SceneObject? FindPath(string path)
    {
        SceneObject? node = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            node = node.Child(part);
            if (node == null) return null;
        }
        return node;
    }

    /// <summary>Slash-separated names from the root down to this object.</summary>
    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children)
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        MarkChanged();
        component.OnAttached();
        Scene?.OnComponentAdded(component);
        return component;
    }

    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public Component? Get(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    /// <summary>The component of type T, or an exception naming this object.</summary>
    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"'{Path}' has no {typeof(T).Name}");

    // ---- transform ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition == value) return;
            _localPosition = value;
            PlacementChanged();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees, each reported in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => _localEuler;
        set
        {
            var euler = new Vector3(Angles.Normalize(value.X), Angles.Normalize(value.Y), Angles.Normalize(value.Z));
            if (euler == _localEuler) return;
            _localEuler = euler;
            _localRotation = Angles.FromEuler(_localEuler);
            PlacementChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var rotation = Quaternion.Normalize(value);
            if (rotation == _localRotation) return;
            _localRotation = rotation;
            _localEuler = Angles.ToEuler(_localRotation);
            PlacementChanged();
        }
    }

    /// <summary>Local z angle in degrees, in [0, 360).</summary>
    public float LocalAngleZ
    {
        get => _localEuler.Z;
        set => LocalEulerAngles = new Vector3(_localEuler.X, _localEuler.Y, value);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value) return;
            _localScale = value;
            PlacementChanged();
        }
    }

    public Matrix4x4 WorldMatrix
    {
        get { UpdateWorld(); return _world; }
    }

    /// <summary>World to local; false when the object is scaled to nothing.</summary>
    public bool TryGetWorldInverse(out Matrix4x4 inverse)
    {
        UpdateWorld();
        if (_inverseDirty)
        {
            if (!Matrix4x4.Invert(_world, out _worldInverse)) _worldInverse = new Matrix4x4(float.NaN, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
            _inverseDirty = false;
        }
        inverse = _worldInverse;
        return !float.IsNaN(_worldInverse.M11);
    }

    public Vector3 Position
    {
        get { UpdateWorld(); return _world.Translation; }
        set
        {
            if (_parent == null) LocalPosition = value;
            else
            {
                _parent.TryGetWorldInverse(out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return _worldRotation; }
        set
        {
            if (_parent == null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles => _parent == null ? _localEuler : Angles.ToEuler(Rotation);

    /// <summary>Turns the object about the world z axis by the given degrees.</summary>
    public void RotateAroundWorldZ(float degrees)
    {
        if (_localEuler.X == 0 && _localEuler.Y == 0 && ParentTurnsOnlyAboutZ())
        {
            // Keeps the stored angle exact for the common flat case.
            LocalEulerAngles = new Vector3(0, 0, _localEuler.Z + degrees);
            return;
        }
        Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Angles.DegToRad) * Rotation;
    }

    private bool ParentTurnsOnlyAboutZ()
    {
        for (var p = _parent; p != null; p = p._parent)
            if (p._localEuler.X != 0 || p._localEuler.Y != 0) return false;
        return true;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        TryGetWorldInverse(out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>The product of local scales up the hierarchy (rotation ignored).</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    // The placement as it was at its last stamp. A needle or a rotor easing toward rest moves by
    // millionths of a unit or a degree for seconds: such moves are stamped only once they add up
    // to one that could show, so that a window learns nothing changed without looking.
    private Vector3 _stampedPosition, _stampedEuler, _stampedScale = Vector3.One;

    /// <summary>
    /// The smallest move of a placement that is stamped as a change (<see cref="ChangedAt"/>),
    /// counted from the placement at the last stamp: a ten-thousandth of a world unit (the design
    /// screen is 19.2 wide: a fiftieth of a pixel on a 4K screen), a thousandth of a degree
    /// (as little at 10 units from the pivot), a hundred-thousandth of the scale.
    /// </summary>
    public const float ShownDistance = 1e-4f, ShownDegrees = 1e-3f, ShownScale = 1e-5f;

    private void PlacementChanged()
    {
        MarkDirty();
        if (!Beyond(_localPosition, _stampedPosition, ShownDistance) && !Beyond(_localScale, _stampedScale, ShownScale) &&
            !TurnedBeyond(_localEuler, _stampedEuler)) return;
        MarkChanged();
    }

    private static bool Beyond(Vector3 a, Vector3 b, float most)
    {
        var d = Vector3.Abs(a - b);
        return d.X >= most || d.Y >= most || d.Z >= most;
    }

    private static bool TurnedBeyond(Vector3 a, Vector3 b) =>
        Turned(a.X, b.X) >= ShownDegrees || Turned(a.Y, b.Y) >= ShownDegrees || Turned(a.Z, b.Z) >= ShownDegrees;

    /// <summary>Degrees between two angles in [0, 360), the short way round.</summary>
    private static float Turned(float a, float b)
    {
        float d = MathF.Abs(a - b);
        return d > 180 ? 360 - d : d;
    }

    private void MarkDirty()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        foreach (var c in _children) c.MarkDirty();
    }

    private void UpdateWorld()
    {
        if (!_worldDirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                    Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _world = local * _parent.WorldMatrix;
            _worldRotation = _parent.Rotation * _localRotation;
        }
        _worldDirty = false;
        _inverseDirty = true;
    }

    internal void DetachChild(SceneObject child) => _children.Remove(child);
    internal void ClearParentForDestroy() => _parent = null;

    public override string ToString() => Path;
}
