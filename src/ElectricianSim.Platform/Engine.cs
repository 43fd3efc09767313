using System.Numerics;

namespace ElectricianSim.Platform;

/// <summary>
/// Drives one scene at a time. The host advances it with <see cref="Step"/>; one frame does, in order:
/// <list type="number">
/// <item>Behaviours created since the last frame get their scene start.</item>
/// <item>The physics steps that are due (fixed <see cref="EngineTime.FixedDeltaTime"/> each, at most
/// <see cref="EngineTime.MaxPhysicsStepsPerFrame"/>): every physics-step handler, then the timed
/// sequences waiting for that physics step.</item>
/// <item>Pointer and keyboard events: leave, enter, over, then the button's: press, drag, release
/// (the release goes to the object the press began on). A press and a release in the same frame are
/// a click: the press, then the release, both in this frame and to the object under the pointer. A
/// button let go and pressed again between two frames gives the release first, then the new press.
/// A press goes to what lay under the pointer where the button went down
/// (<see cref="InputState.PrimaryPressPosition"/>); when the pointer moved on within the frame, the
/// pointer leaves it and the press is followed by a drag in the same frame.</item>
/// <item>Every frame step, in creation order (scene start first for any behaviour that has not had it).</item>
/// <item>Timed sequences waiting for the next frame or for seconds, then repeating calls that are due.</item>
/// <item>Animation players and particle emitters advance; background scene loads advance.</item>
/// <item>Destroyed objects are removed; a pending scene switch is carried out.</item>
/// </list>
/// Drawing happens after <see cref="Step"/> returns and changes nothing.
/// </summary>
public sealed class Engine
{
    private SceneObject? _hovered;
    private SceneObject? _pressed;
    private ScrollView? _scrolling;
    private readonly List<Behaviour> _created = new();

    public Engine(Log? log = null, AppServices? services = null)
    {
        Log = log ?? new Log();
        Services = services ?? new AppServices(Log, Path.Combine(Path.GetTempPath(), "electriciansim-data"), new HeadlessDevice(Log));
        HostPage = new RecordedHostPage(Log, Services.DataFolder);
        Sequences = new Sequences(this);
        Repeating = new RepeatingCalls(this);
        Scenes = new SceneManager(this);
        CurrentScene = new Scene(this, "");
    }

    public Log Log { get; }
    public EngineTime Time { get; } = new();
    public InputState Input { get; } = new();
    public Sequences Sequences { get; }
    public RepeatingCalls Repeating { get; }
    public SceneManager Scenes { get; }
    public AppServices Services { get; }
    public IHostPage HostPage { get; set; }
    public IAudioOutput Audio { get; set; } = new SilentAudio();
    public Random Random { get; private set; } = new();
    public Scene CurrentScene { get; private set; }

    /// <summary>The fixed design resolution in pixels; screen coordinates use it.</summary>
    public Vector2 ScreenSize
    {
        get => _screenSize;
        set
        {
            if (_screenSize == value) return;
            _screenSize = value;
        }
    }

    private Vector2 _screenSize = new(1920, 1080);

    /// <summary>Called after every scene switch, with the new scene.</summary>
    public event Action<Scene>? SceneChanged;

    /// <summary>Called as a frame begins, with its length, once the host has written its input (a recorder of the run listens).</summary>
    public event Action<InputState, float>? FrameStarting;

    public void Seed(int seed) => Random = new Random(seed);

    // ---- scene access ----

    public SceneObject? Find(string nameOrPath) => CurrentScene.Find(nameOrPath);

    /// <summary>The lowest-depth enabled camera of an active object.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in CurrentScene.Cameras)
            {
                if (!c.Enabled || !c.Object.ActiveInHierarchy) continue;
                if (best == null || c.Depth < best.Depth) best = c;
            }
            return best;
        }
    }

    /// <summary>Starts a new, empty scene (for tests and tools).</summary>
    public Scene NewScene(string name)
    {
        ReplaceScene(name, Array.Empty<SceneObject>());
        return CurrentScene;
    }

    /// <summary>Adds an object tree to the current scene, at the root or under a parent, and creates its behaviours.</summary>
    public SceneObject AddToScene(SceneObject root, SceneObject? parent = null)
    {
        if (parent != null) root.SetParent(parent);
        CurrentScene.Adopt(root);
        CreateAll([root]);
        return root;
    }

    /// <summary>Marks an object to survive scene switches (only roots can).</summary>
    public void KeepAcrossScenes(SceneObject o)
    {
        if (o.Parent != null) o.SetParent(null);
        o.SurvivesSceneChange = true;
    }

    public void Destroy(SceneObject o)
    {
        if (o.IsDestroyed) return;
        if (o.Scene != null) o.Scene.ChangedAt = DrawStamp.Next(); // whatever it showed goes
        foreach (var d in o.SelfAndDescendants())
        {
            if (d.IsDestroyed) continue;
            d.IsDestroyed = true;
            Sequences.StopAllOf(d);
            Repeating.CancelAllOf(d);
            foreach (var c in d.Components)
                if (c is Behaviour b && b.State != BehaviourState.New)
                {
                    b.State = BehaviourState.Destroyed;
                    Invoke(b, static x => x.Destroyed(), "destroyed");
                }
        }
        if (_hovered != null && _hovered.IsDestroyed) _hovered = null;
        if (_pressed != null && _pressed.IsDestroyed) _pressed = null;
        o.Parent?.DetachChild(o);
        o.ClearParentForDestroy();
        CurrentScene.HasDestroyed = true;
    }

    // ---- collision ----

    /// <summary>The nearest enabled collider of an active object hit by a ray from a world point along +z.</summary>
    public bool RayCastAlongZ(Vector3 origin, out RayHit hit)
    {
        hit = default;
        float best = float.PositiveInfinity;
        foreach (var c in CurrentScene.Colliders)
        {
            if (!c.Enabled || c.Object.IsDestroyed || !c.Object.ActiveInHierarchy) continue;
            var d = c.RayAlongZ(origin);
            if (d.HasValue && d.Value < best)
            {
                best = d.Value;
                hit = new RayHit(c, d.Value);
            }
        }
        return best < float.PositiveInfinity;
    }

    /// <summary>
    /// Every enabled collider of an active object hit by a ray from a world point along +z, nearest
    /// first, into <paramref name="hits"/> (cleared first); for a look past what lies in front.
    /// </summary>
    public void RayCastAllAlongZ(Vector3 origin, List<RayHit> hits)
    {
        hits.Clear();
        foreach (var c in CurrentScene.Colliders)
        {
            if (!c.Enabled || c.Object.IsDestroyed || !c.Object.ActiveInHierarchy) continue;
            var d = c.RayAlongZ(origin);
            if (!d.HasValue) continue;
            int at = hits.Count;
            while (at > 0 && hits[at - 1].Distance > d.Value) at--;
            hits.Insert(at, new RayHit(c, d.Value));
        }
    }

    // ---- the frame ----

    /// <summary>Runs one frame of the given duration in seconds.</summary>
    public void Step(float dt)
    {
        FrameStarting?.Invoke(Input, dt);
        Time.FrameCount++;
        Time.Now += dt;
        StartNew();

        Time.PhysicsAccumulator += dt;
        int steps = 0;
        float fixedDt = Time.FixedDeltaTime;
        while (Time.PhysicsAccumulator + 1e-7 >= fixedDt && steps < Time.MaxPhysicsStepsPerFrame)
        {
            Time.PhysicsAccumulator -= fixedDt;
            steps++;
            PhysicsStepOnce();
        }
        if (steps == Time.MaxPhysicsStepsPerFrame && Time.PhysicsAccumulator > fixedDt)
            Time.PhysicsAccumulator = 0; // drop the backlog so a slow frame does not snowball
        Time.DeltaTime = dt;

        DispatchPointer();

        StartNew();
        var behaviours = CurrentScene.Behaviours;
        int count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if ((b.Hooks & HookSet.FrameStep) == 0 || !IsLive(b)) continue;
            if (b.State == BehaviourState.Created) Start(b);
            if (b.State != BehaviourState.Started || !IsLive(b)) continue;
            try { b.FrameStep(); }
            catch (Exception ex) { ReportFailure(b, "frame step", ex); }
        }

        Sequences.ResumeFrame();
        Repeating.RunDue();

        foreach (var p in CurrentScene.Players)
            if (p.Enabled && !p.Object.IsDestroyed && p.Object.ActiveInHierarchy) p.Advance(dt);
        foreach (var e in CurrentScene.Emitters)
            if (e.Enabled && !e.Object.IsDestroyed && e.Object.ActiveInHierarchy) e.Simulate(dt);
        Scenes.Update(dt);

        CurrentScene.Sweep();
        Scenes.ApplyPendingSwitch();
    }

    private void PhysicsStepOnce()
    {
        Time.DeltaTime = Time.FixedDeltaTime;
        var behaviours = CurrentScene.Behaviours;
        int count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if ((b.Hooks & HookSet.PhysicsStep) == 0 || b.State != BehaviourState.Started || !IsLive(b)) continue;
            try { b.PhysicsStep(); }
            catch (Exception ex) { ReportFailure(b, "physics step", ex); }
        }
        Sequences.ResumePhysics();
    }

    private static bool IsLive(Behaviour b) => b.Enabled && !b.Object.IsDestroyed && b.Object.ActiveInHierarchy;

    // ---- pointer ----

    /// <summary>The interface element or collider object under a screen point.</summary>
    public SceneObject? HitTest(Vector2 screen)
    {
        // The canvas drawn last takes the point: the highest order, and of equal orders the later one.
        SceneObject? ui = null;
        int uiOrder = int.MinValue;
        var canvases = CurrentScene.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var cv = canvases[i];
            if (!cv.Enabled || cv.Object.IsDestroyed || !cv.Object.ActiveInHierarchy || cv.Order < uiOrder) continue;
            SceneObject? found = null;
            HitTestUi(cv.Object, screen, ref found);
            if (found == null) continue;
            ui = found;
            uiOrder = cv.Order;
        }
        if (ui != null) return ui;
        var cam = MainCamera;
        if (cam == null) return null;
        return PointerRay(cam.ScreenToWorld(new Vector3(screen, 0)));
    }

    // The nearest collider the pointer's ray meets, unless that one lets the pointer through to a
    // control behind it (BoxCollider.PassPointerThrough): then the nearest box that is no such passer.
    private SceneObject? PointerRay(Vector3 origin)
    {
        BoxCollider? nearest = null, solid = null;
        float nearestAt = float.PositiveInfinity, solidAt = float.PositiveInfinity;
        foreach (var c in CurrentScene.Colliders)
        {
            if (!c.Enabled || c.Object.IsDestroyed || !c.Object.ActiveInHierarchy) continue;
            var d = c.RayAlongZ(origin);
            if (!d.HasValue) continue;
            if (d.Value < nearestAt)
            {
                nearest = c;
                nearestAt = d.Value;
            }
            if (!c.PassPointerThrough && d.Value < solidAt)
            {
                solid = c;
                solidAt = d.Value;
            }
        }
        if (nearest is { PassPointerThrough: true } && solid is { TakesPointerThrough: true }) return solid.Object;
        return nearest?.Object;
    }

    private static void HitTestUi(SceneObject o, Vector2 p, ref SceneObject? hit)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var rt = o.Get<RectTransform>();
        if (rt != null && rt.RaycastTarget && (o.Get<UiImage>() != null || o.Get<ScrollView>() != null) &&
            rt.ScreenRect.Contains(p))
            hit = o;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) HitTestUi(children[i], p, ref hit);
    }

    private void DispatchPointer()
    {
        bool pressed = Input.PrimaryPressedThisFrame, released = Input.PrimaryReleasedThisFrame;
        bool releaseFirst = pressed && released && Input.PrimaryReleasedBeforePress;
        var pointer = Input.PointerPosition;
        var pressAt = Input.PrimaryPressPosition;
        // Pressed and moved on within the frame: the press went to what lay under the pointer then,
        // and the move after it is already a drag. A click in one frame stays where it was made.
        bool movedOn = pressed && pressAt != pointer;
        Hover(movedOn ? pressAt : pointer);
        if (releaseFirst) Release();
        if (pressed)
        {
            _pressed = _hovered;
            if (_pressed != null)
            {
                SendPointer(_pressed, PointerEvent.Press);
                _scrolling = FindScrollView(_pressed);
                _scrolling?.BeginDrag();
            }
            if (released && !releaseFirst) Release();
            if (movedOn)
            {
                Hover(pointer);
                if (Input.PrimaryHeld && _pressed != null)
                {
                    SendPointer(_pressed, PointerEvent.Drag);
                    _scrolling?.DragBy(pointer.X - pressAt.X);
                }
            }
            return;
        }
        if (Input.PrimaryHeld && _pressed != null)
        {
            SendPointer(_pressed, PointerEvent.Drag);
            _scrolling?.DragBy(Input.AxisX / Input.AxisSensitivity);
        }
        if (released) Release();
    }

    /// <summary>Enter and leave as the pointer comes to a screen point, then over to what is there.</summary>
    private void Hover(Vector2 at)
    {
        var target = PointerTarget(at);
        if (target != _hovered)
        {
            if (_hovered != null) SendPointer(_hovered, PointerEvent.Leave);
            _hovered = target;
            if (target != null) SendPointer(target, PointerEvent.Enter);
        }
        if (_hovered != null) SendPointer(_hovered, PointerEvent.Over);
    }

    /// <summary>The object that takes the pointer's events at a screen point.</summary>
    private SceneObject? PointerTarget(Vector2 at)
    {
        var target = HitTest(at);
        // Interface elements pass pointer events up to the nearest parent that handles them.
        if (target != null && target.Get<RectTransform>() != null)
        {
            var t = target;
            while (t != null && !HandlesPointer(t) && t.Get<ScrollView>() == null) t = t.Parent;
            return t ?? target;
        }
        if (target != null && target.Get<BoxCollider>() is { PassPointerToParent: true } && !HandlesPointer(target))
        {
            var t = target.Parent;
            while (t != null && !HandlesPointer(t)) t = t.Parent;
            return t ?? target;
        }
        return target;
    }

    private void Release()
    {
        if (_pressed != null) SendPointer(_pressed, PointerEvent.Release);
        _scrolling?.EndDrag();
        _pressed = null;
        _scrolling = null;
    }

    private static ScrollView? FindScrollView(SceneObject o)
    {
        for (var t = o; t != null; t = t.Parent)
        {
            var sv = t.Get<ScrollView>();
            if (sv != null) return sv;
        }
        return null;
    }

    private static bool HandlesPointer(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b && (b.Hooks & HookSet.Pointer) != 0) return true;
        return false;
    }

    private enum PointerEvent { Enter, Leave, Over, Press, Drag, Release }

    private void SendPointer(SceneObject o, PointerEvent e)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || (b.Hooks & HookSet.Pointer) == 0) continue;
            // A release reaches the pressed object even if it was switched off meanwhile.
            if (e != PointerEvent.Release && !IsLive(b)) continue;
            if (b.State == BehaviourState.Created) Start(b);
            if (b.State != BehaviourState.Started) continue;
            try
            {
                switch (e)
                {
                    case PointerEvent.Enter: b.PointerEntered(); break;
                    case PointerEvent.Leave: b.PointerLeft(); break;
                    case PointerEvent.Over: b.PointerOver(); break;
                    case PointerEvent.Press: b.PointerPressed(); break;
                    case PointerEvent.Drag: b.PointerDragged(); break;
                    case PointerEvent.Release: b.PointerReleased(); break;
                }
            }
            catch (Exception ex)
            {
                ReportFailure(b, "pointer " + e.ToString().ToLowerInvariant(), ex);
            }
        }
    }

    // ---- lifecycle ----

    internal void Create(Behaviour b)
    {
        if (b.State != BehaviourState.New) return;
        b.State = BehaviourState.Created;
        _created.Add(b);
        Invoke(b, static x => x.Created(), "created");
    }

    /// <summary>Creates the behaviours of newly added trees, then tells each of them the whole load is there.</summary>
    private void CreateAll(IReadOnlyList<SceneObject> roots)
    {
        int first = _created.Count;
        foreach (var root in roots)
            foreach (var o in root.SelfAndDescendants())
            {
                if (!o.ActiveInHierarchy) continue;
                foreach (var c in o.Components)
                    if (c is Behaviour b) Create(b);
            }
        for (int i = first; i < _created.Count; i++)
            Invoke(_created[i], static x => x.Loaded(), "loaded");
    }

    private void StartNew()
    {
        if (_created.Count == 0) return;
        for (int i = 0; i < _created.Count; i++)
        {
            var b = _created[i];
            if (b.State == BehaviourState.Created && !b.Object.IsDestroyed) Start(b);
        }
        _created.Clear();
    }

    private void Start(Behaviour b)
    {
        b.State = BehaviourState.Started;
        Invoke(b, static x => x.SceneStart(), "scene start");
    }

    private void Invoke(Behaviour b, Action<Behaviour> hook, string name)
    {
        try { hook(b); }
        catch (Exception ex) { ReportFailure(b, name, ex); }
    }

    /// <summary>Logs a failed callback with object, behaviour and callback; the frame goes on.</summary>
    internal void ReportFailure(Behaviour? b, string callback, Exception ex)
    {
        string where = b == null ? "?" : $"'{(b.IsAttached ? b.Object.Path : "?")}' {b.GetType().Name}";
        var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : ex;
        Log.Error($"{where} {callback}: {inner.GetType().Name}: {inner.Message}");
    }

    internal void ReplaceScene(string name, IReadOnlyList<SceneObject> roots)
    {
        var old = CurrentScene;
        var survivors = new List<SceneObject>();
        foreach (var r in old.Roots.ToArray())
        {
            if (r.IsDestroyed) continue;
            if (r.SurvivesSceneChange)
            {
                old.Release(r);
                survivors.Add(r);
            }
            else Destroy(r);
        }
        Sequences.StopAllExcept(survivors);
        _hovered = null;
        _pressed = null;
        _scrolling = null;
        _created.Clear();

        var scene = new Scene(this, name);
        CurrentScene = scene;
        foreach (var s in survivors) scene.Adopt(s);
        foreach (var r in roots) scene.Adopt(r);
        CreateAll(roots);
        Log.Debug($"scene \"{name}\" started");
        SceneChanged?.Invoke(scene);
    }
}
