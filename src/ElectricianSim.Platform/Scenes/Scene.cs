namespace ElectricianSim.Platform;

/// <summary>
/// The objects of one scene and the registries the engine drives: behaviours in creation order,
/// colliders, cameras, animation players, emitters.
/// </summary>
public sealed class Scene
{
    private readonly Engine _engine;
    internal readonly List<SceneObject> Roots = new();
    internal readonly List<Behaviour> Behaviours = new();
    internal readonly List<BoxCollider> Colliders = new();
    internal readonly List<Camera> Cameras = new();
    internal readonly List<AnimationPlayer> Players = new();
    internal readonly List<ParticleEmitter> Emitters = new();
    internal readonly List<Canvas> Canvases = new();
    internal bool HasDestroyed;

    internal Scene(Engine engine, string name)
    {
        _engine = engine;
        Name = name;
    }

    public string Name { get; }

    /// <summary>
    /// The <see cref="DrawStamp"/> of the latest change to anything of this scene that shows: when
    /// it has not moved since a picture was drawn, the picture still shows the scene.
    /// </summary>
    public long ChangedAt { get; internal set; } = DrawStamp.Next();

    public IReadOnlyList<SceneObject> RootObjects => Roots;

    public IReadOnlyList<Camera> AllCameras => Cameras;

    public IReadOnlyList<Canvas> AllCanvases => Canvases;

    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var r in Roots)
            foreach (var o in r.SelfAndDescendants())
                yield return o;
    }

    /// <summary>
    /// By path from a root ("ASS/Kuang/KG"), or for a single name the first object of that name
    /// anywhere, active ones first.
    /// </summary>
    public SceneObject? Find(string nameOrPath)
    {
        int slash = nameOrPath.IndexOf('/');
        if (slash > 0)
        {
            var rootName = nameOrPath[..slash];
            foreach (var r in Roots)
            {
                if (r.IsDestroyed || r.Name != rootName) continue;
                var hit = r.FindPath(nameOrPath[(slash + 1)..]);
                if (hit != null) return hit;
            }
            return null;
        }
        return FindByName(nameOrPath, activeOnly: true) ?? FindByName(nameOrPath, activeOnly: false);
    }

    private SceneObject? FindByName(string name, bool activeOnly)
    {
        foreach (var r in Roots)
        {
            var hit = Search(r, name, activeOnly);
            if (hit != null) return hit;
        }
        return null;
    }

    private static SceneObject? Search(SceneObject o, string name, bool activeOnly)
    {
        if (o.IsDestroyed || (activeOnly && !o.ActiveSelf)) return null;
        if (o.Name == name) return o;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var hit = Search(children[i], name, activeOnly);
            if (hit != null) return hit;
        }
        return null;
    }

    public SceneObject? FindById(string id)
    {
        foreach (var o in AllObjects())
            if (o.Id == id && !o.IsDestroyed) return o;
        return null;
    }

    internal void AddRoot(SceneObject o)
    {
        if (!Roots.Contains(o)) Roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o)
    {
        Roots.Remove(o);
        ChangedAt = DrawStamp.Next();
    }

    /// <summary>
    /// Takes an object tree into this scene and registers its components. An object that is
    /// already this scene's was registered when it came, so a tree is taken in one pass, however
    /// large the scene already is.
    /// </summary>
    internal void Adopt(SceneObject root)
    {
        ChangedAt = DrawStamp.Next();
        bool rootWasHere = root.Scene == this;
        foreach (var o in root.SelfAndDescendants())
        {
            if (o.Scene == this) continue;
            o.Scene = this;
            o.Engine = _engine;
            foreach (var c in o.Components) Register(c);
        }
        if (root.Parent == null && !rootWasHere) Roots.Add(root);
    }

    internal void OnComponentAdded(Component c)
    {
        Register(c);
        if (c is Behaviour b && c.Object.ActiveInHierarchy) _engine.Create(b);
    }

    internal void OnActiveChanged(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        CreateNewBehaviours(o);
    }

    // Walked by index: behaviours switch markers and lamps on in every frame step, which must not allocate.
    private void CreateNewBehaviours(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b && b.State == BehaviourState.New) _engine.Create(b);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) CreateNewBehaviours(children[i]);
    }

    private void Register(Component c)
    {
        switch (c)
        {
            case Behaviour b:
                b.Hooks = HookTable.For(b.GetType());
                Behaviours.Add(b);
                break;
            case BoxCollider col: Colliders.Add(col); break;
            case Camera cam: Cameras.Add(cam); break;
            case AnimationPlayer p: Players.Add(p); break;
            case ParticleEmitter e: Emitters.Add(e); break;
            case Canvas cv: Canvases.Add(cv); break;
        }
    }

    /// <summary>Drops destroyed objects and their components from every list.</summary>
    internal void Sweep()
    {
        if (!HasDestroyed) return;
        HasDestroyed = false;
        Behaviours.RemoveAll(static b => b.Object.IsDestroyed);
        Colliders.RemoveAll(static c => c.Object.IsDestroyed);
        Cameras.RemoveAll(static c => c.Object.IsDestroyed);
        Players.RemoveAll(static p => p.Object.IsDestroyed);
        Emitters.RemoveAll(static e => e.Object.IsDestroyed);
        Canvases.RemoveAll(static c => c.Object.IsDestroyed);
        Roots.RemoveAll(static r => r.IsDestroyed);
    }

    /// <summary>Removes a surviving object from this scene's lists so another scene can adopt it.</summary>
    internal void Release(SceneObject root)
    {
        Roots.Remove(root);
        foreach (var o in root.SelfAndDescendants())
            foreach (var c in o.Components)
            {
                switch (c)
                {
                    case Behaviour b: Behaviours.Remove(b); break;
                    case BoxCollider col: Colliders.Remove(col); break;
                    case Camera cam: Cameras.Remove(cam); break;
                    case AnimationPlayer p: Players.Remove(p); break;
                    case ParticleEmitter e: Emitters.Remove(e); break;
                    case Canvas cv: Canvases.Remove(cv); break;
                }
            }
    }
}
