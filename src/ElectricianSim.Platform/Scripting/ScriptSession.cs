/*
 * Carries out parsed script lines against an engine: Execute hands a line to Dispatch, which picks
 * the action by command word. Objects, members and values are read from the line's tokens through
 * the resolver and parser built in the constructor. Input and time go through one shared
 * FrameDriver, so pointer, button and key changes made by one command are there for the frames a
 * later one runs. Checks end in Check, which counts a pass or writes a failure line; a ScriptError
 * or ScriptStopped leaves Execute for the caller to handle.
 */
using System.Numerics;
using System.Reflection;

namespace ElectricianSim.Platform.Scripting;

/// <summary>
/// Carries out script commands one at a time against an engine and counts expectations. Names
/// are looked up afresh for every command, never per frame, so the frames a command runs cost
/// what they would without a script.
/// </summary>
internal sealed class ScriptSession
{
    /// <summary>
    /// The longest time whose frames at 60 a second still fit an int: 2,147,483,647 / 60 is about
    /// 35,791,394 seconds.
    /// </summary>
    private const double MaxSeconds = int.MaxValue / 60.0;

    private readonly Engine _engine;
    private readonly TextWriter _output;
    private readonly string _file;
    private readonly FrameDriver _frames;
    private readonly ObjectResolver _objects;
    private readonly ValueParser _values;
    private readonly ValueComparison _comparison;
    private readonly MethodBinder _methods;

    public ScriptSession(Engine engine, string file, TextWriter output, Func<float, bool>? afterFrame = null)
    {
        _engine = engine;
        _file = file;
        _output = output;
        _frames = new FrameDriver(engine, afterFrame);
        _objects = new ObjectResolver(engine);
        // The order matters: the parser is given the resolver, and the comparison and the binder
        // are given that parser, so all of them read names and values in the same way.
        _values = new ValueParser(_objects);
        _comparison = new ValueComparison(_values);
        _methods = new MethodBinder(_values);
    }

    /// <summary>
    /// Raised only by Check, when an expectation holds. Failed also grows when a command throws, so
    /// the two together can exceed the number of expectations.
    /// </summary>
    public int Passed { get; private set; }
    public int Failed { get; private set; }

    /// <summary>
    /// Runs one command. A <see cref="ScriptError"/> passes through to stop the script; anything
    /// the simulation itself throws (a called method, a setter, a frame) is a failed line.
    /// </summary>
    public void Execute(ScriptLine line)
    {
        try
        {
            Dispatch(line);
        }
        catch (Exception e) when (e is ScriptError or ScriptStopped)
        {
            // Rethrown before the general catch below can count it as a failed line; ScriptStopped
            // takes this way out as well as ScriptError.
            throw;
        }
        catch (Exception e)
        {
            // Reflection wraps what a called method throws in a TargetInvocationException. The
            // inner exception is reported, so the line names the real cause; a wrapper with
            // nothing inside is reported itself.
            var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
            Fail(line, $"{Echo(line)} threw {inner.GetType().Name}: {inner.Message}");
        }
    }

    /// <summary>
    /// Arguments are taken by position and their number is not checked here, so a line is expected
    /// to arrive with as many as its command needs.
    /// </summary>
    private void Dispatch(ScriptLine line)
    {
        var a = line.Args;
        switch (line.Command)
        {
            case "scene": LoadScene(a[0].Text); break;
            case "step": _frames.Run(Count(a[0])); break;
            case "wait": _frames.Run(FrameDriver.FramesFor(Seconds(a[0]))); break;
            case "seed": _engine.Seed((int)_values.Parse(a[0], typeof(int))!); break;
            case "recorded-with": CompareBuild(line); break;
            case "print": _output.WriteLine(Join(a, 0)); break;
            case "set": Set(a); break;
            case "get": _output.WriteLine($"{a[0].Display} {a[1].Text} = {ValueFormatter.Format(Member(a[0], a[1]).Get())}"); break;
            case "call": Call(a); break;
            case "rotate": Object(a[0]).LocalAngleZ = Float(a[1]); break;
            case "move": Move(a); break;
            case "active": Object(a[0]).SetActive(Bool(a[1])); break;
            case "pointer": PointAt(WorldToScreen(new Vector3(Float(a[0]), Float(a[1]), 0))); break;
            case "pointer-at": PointAt(ScreenPointOf(Object(a[0]))); break;
            case "down": Press(true); break;
            case "up": Press(false); break;
            case "click": Click(Object(a[0])); break;
            case "tap": Tap(Object(a[0])); break;
            // Presses the key and runs the frame that sees it. "press-key" below only hands the
            // key to the driver, which lets a script gather several inputs before one "frame";
            // "type" and "type-text" differ in the same way.
            case "key": _frames.PressKey(a[0].Text); _frames.Run(1); break;
            // The length comes first and the number of frames second: "frame 0.02 3" runs three
            // frames of 0.02 seconds, "frame 0.02" just one.
            case "frame": _frames.Run(a.Count == 2 ? Count(a[1]) : 1, FrameLength(a[0])); break;
            case "pointer-screen": _frames.Pointer = new Vector2(Float(a[0]), Float(a[1])); break;
            case "button": Button(a[0]); break;
            case "press-key": _frames.PressKey(a[0].Text); break;
            case "hold-key": _frames.HoldKey(a[0].Text); break;
            case "release-key": _frames.ReleaseKey(a[0].Text); break;
            // The first argument is the vertical turn and goes into Y; the optional second is the
            // horizontal one. "wheel 1" gives (0, 1), "wheel 1 2" gives (2, 1).
            case "wheel": _frames.TurnWheel(new Vector2(a.Count == 2 ? Float(a[1]) : 0f, Float(a[0]))); break;
            case "type": _frames.TypeText(a[0].Text); _frames.Run(1); break;
            case "type-text": _frames.TypeText(a[0].Text); break;
            case "touch": AddTouch(a); break;
            case "expect": Expect(line); break;
            case "expect-active": ExpectActive(line); break;
            case "expect-exists": ExpectExists(line); break;
            case "expect-log": ExpectLog(line); break;
            case "expect-no-errors": ExpectNoErrors(line); break;
            default: throw new ScriptError($"unknown command '{line.Command}'");
        }
    }

    // ---- scenes and time ----

    /// <summary>
    /// A recording names the build and the scene files it was made with. Replayed by another build,
    /// or on other scene files, it may not end as the run did: one warning line says so, and
    /// whether the positions of things may differ (only when the scene files do).
    /// </summary>
    private void CompareBuild(ScriptLine line)
    {
        string version = line.Args[0].Text, scene = line.Args[1].Text, hash = line.Args[2].Text;
        var now = _engine.Scenes.Source?.SceneHash(scene);
        bool sameBuild = version == BuildInfo.Version;
        // Equality must be proved: a recording without a hash, a missing scene source or a scene
        // with no hash all count as different files.
        bool sameScene = hash != InputRecorder.NoHash && now != null && now == hash;
        if (sameBuild && sameScene) return;
        string warning = sameScene
            ? $"recorded by version {version}, replayed by {BuildInfo.Version}: the scene {scene} is the same, so positions are the same, but the program's rules may differ"
            : $"recorded by version {version} with other files of the scene {scene} than this build has ({BuildInfo.Version}): positions may differ, and the replay may not end as the run did";
        // A warning leaves Passed and Failed alone; it goes to the output for the reader and to
        // the engine's log.
        _output.WriteLine($"{_file}:{line.Number}: warning: {warning}");
        _engine.Log.Debug($"{_file}: {warning}");
    }

    private void LoadScene(string name)
    {
        var source = _engine.Scenes.Source ?? throw new ScriptError($"no scene source to load \"{name}\" from");
        if (!source.HasScene(name)) throw new ScriptError($"no scene \"{name}\"");
        // Kept because the name alone proves nothing when the current scene is loaded again: only
        // a different scene object shows that the switch took place.
        var before = _engine.CurrentScene;
        // Lets the message below quote an error only if one was logged during this load, not one
        // left from earlier.
        int errors = _engine.Log.ErrorCount;
        _engine.Scenes.LoadScene(name);
        // The switch is carried out at the end of the frame.
        _frames.Run(1);
        if (_engine.CurrentScene != before && _engine.CurrentScene.Name == name) return;
        var reason = _engine.Log.ErrorCount > errors ? ": " + LastError() : "";
        throw new ScriptError($"scene \"{name}\" could not be loaded{reason}");
    }

    /// <summary>
    /// Zero is allowed and asks for no frames; a negative count stops the script.
    /// </summary>
    private int Count(ScriptToken t)
    {
        int n = (int)_values.Parse(t, typeof(int))!;
        return n >= 0 ? n : throw new ScriptError($"a frame count cannot be negative: {t.Display}");
    }

    private double Seconds(ScriptToken t)
    {
        double s = (double)_values.Parse(t, typeof(double))!;
        // Written as a negation so that NaN, which fails every comparison, is refused along with
        // negative numbers. Infinity gets past this and is stopped by the upper limit below.
        if (!(s >= 0)) throw new ScriptError($"seconds must be zero or more: {t.Display}");
        return s <= MaxSeconds ? s : throw new ScriptError($"{t.Display} seconds is more frames than a script can run");
    }

    // ---- members and methods ----

    private void Set(IReadOnlyList<ScriptToken> a)
    {
        // Resolved before the value is read, since the member's type decides how the text is
        // parsed.
        var member = Member(a[0], a[1]);
        member.Set(_values.Parse(a[2], member.ValueType));
    }

    private void Call(IReadOnlyList<ScriptToken> a)
    {
        var target = Object(a[0]);
        var (componentName, methodName, index) = MemberReference.Split(a[1].Text);
        if (index >= 0) throw new ScriptError($"'{a[1].Text}' names a method; it takes no index");
        var owner = MemberReference.FindOwner(target, componentName);
        // The method may sit on a part of the component instead of the component itself. When no
        // part has it, the component is used, and Bind deals with the name.
        var holder = ComponentParts.Holder(owner, t => MethodBinder.HasMethod(t, methodName)) ?? owner;
        // The first two tokens are the object and the method; the rest are the method's arguments,
        // possibly none.
        var args = new ScriptToken[a.Count - 2];
        for (int i = 0; i < args.Length; i++) args[i] = a[i + 2];
        var (method, values) = _methods.Bind(holder, methodName, args);
        var result = method.Invoke(holder, values);
        // A method that returns a timed sequence means to be started as one, by the behaviour its part belongs to.
        if (result is IEnumerator<Wait> routine && owner is Behaviour b)
            b.StartSequence(routine);
        else if (method.ReturnType != typeof(void))
            _output.WriteLine($"{a[0].Display} {a[1].Text} = {ValueFormatter.Format(result)}");
    }

    private MemberReference Member(ScriptToken obj, ScriptToken member) =>
        MemberReference.Resolve(Object(obj), member.Text);

    private SceneObject Object(ScriptToken t) => _objects.Resolve(t.Text);

    // ---- placement ----

    private void Move(IReadOnlyList<ScriptToken> a)
    {
        var o = Object(a[0]);
        var z = o.Position.Z;
        if (a.Count == 2)
        {
            var to = Object(a[1]).Position;
            o.Position = new Vector3(to.X, to.Y, z);
            return;
        }
        o.Position = new Vector3(Float(a[1]), Float(a[2]), a.Count == 4 ? Float(a[3]) : z);
    }

    // ---- pointer and keys ----

    private float FrameLength(ScriptToken t)
    {
        float s = Float(t);
        // NaN fails the first test and infinity the second; a length of zero is accepted.
        return s >= 0 && float.IsFinite(s) ? s : throw new ScriptError($"a frame's length must be zero or more seconds: {t.Display}");
    }

    /// <summary>
    /// Changes the button without running a frame, unlike the commands "down", "up" and "click", so
    /// the change waits for the next frame that runs.
    /// </summary>
    private void Button(ScriptToken t)
    {
        switch (t.Text)
        {
            case "down": _frames.Held = true; break;
            case "up": _frames.Held = false; break;
            case "click": _frames.ClickInNextFrame(); break;
            default: throw new ScriptError($"button is down, up or click, not {t.Display}");
        }
    }

    /// <summary>
    /// Arguments are id, X, Y and phase. No frame runs here, so several touches can be added before
    /// one.
    /// </summary>
    private void AddTouch(IReadOnlyList<ScriptToken> a)
    {
        int id = (int)_values.Parse(a[0], typeof(int))!;
        var phase = (TouchPhase)_values.Parse(a[3], typeof(TouchPhase))!;
        _frames.AddTouch(new Touch(id, new Vector2(Float(a[1]), Float(a[2])), phase));
    }

    private Vector2 WorldToScreen(Vector3 world)
    {
        // Without a camera there is no way to turn a world position into a screen one, so the
        // script stops instead of aiming at a made-up point.
        var camera = _engine.MainCamera ??
                     throw new ScriptError($"scene \"{_engine.CurrentScene.Name}\" has no active camera to aim the pointer with");
        var s = camera.WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>An interface element's rectangle centre; otherwise its collider's centre, or its position.</summary>
    private Vector2 ScreenPointOf(SceneObject o)
    {
        // Tried first: an interface element already has a screen rectangle, so it can be aimed at
        // in a scene without a camera.
        var rect = o.Get<RectTransform>();
        if (rect != null) return rect.ScreenRect.Center;
        var collider = o.Get<BoxCollider>();
        // The collider's centre is relative to its object, so it is taken to world space before
        // projection.
        return WorldToScreen(collider != null ? o.TransformPoint(collider.Center) : o.Position);
    }

    private void PointAt(Vector2 screen)
    {
        _frames.Pointer = screen;
        _frames.Run(1);
    }

    private void Press(bool held)
    {
        _frames.Held = held;
        _frames.Run(1);
    }

    /// <summary>
    /// Takes three frames: one with the pointer in place, one with the button down, one with it up.
    /// The point is worked out once, so an object that moves during these frames is not followed.
    /// </summary>
    private void Click(SceneObject o)
    {
        PointAt(ScreenPointOf(o));
        Press(true);
        Press(false);
    }

    // The quick click of a mouse or a touchpad's tap: down and up again within one frame.
    private void Tap(SceneObject o)
    {
        PointAt(ScreenPointOf(o));
        _frames.ClickInNextFrame();
        _frames.Run(1);
    }

    // ---- expectations ----

    private void Expect(ScriptLine line)
    {
        var a = line.Args;
        var member = Member(a[0], a[1]);
        var op = ValueComparison.ParseOp(a[2].Text);
        double tolerance = 0;
        if (a.Count == 5)
        {
            tolerance = (double)_values.Parse(a[4], typeof(double))!;
            // The negated test refuses NaN too. Without a fifth argument the tolerance stays 0.
            if (!(tolerance >= 0)) throw new ScriptError($"a tolerance cannot be negative: {a[4].Display}");
        }
        // Read once, so that the value compared is the value shown in the failure line.
        var actual = member.Get();
        bool holds = _comparison.Holds(actual, member.ValueType, op, a[3], tolerance);
        var within = a.Count == 5 ? " within " + a[4].Text : "";
        Check(line, holds,
            $"expected {a[0].Display} {a[1].Text} {a[2].Text} {a[3].Display}{within}, got {Shown(actual)}");
    }

    private void ExpectActive(ScriptLine line)
    {
        var a = line.Args;
        bool want = Bool(a[1]);
        bool active = Object(a[0]).ActiveInHierarchy;
        Check(line, active == want, $"expected {a[0].Display} active {Flag(want)}, got {Flag(active)}");
    }

    private void ExpectExists(ScriptLine line)
    {
        var a = line.Args;
        bool want = Bool(a[1]);
        // Uses Find, where null means no such object, and not Resolve as the other commands do,
        // because absence is a valid answer here.
        bool exists = _objects.Find(a[0].Text) != null;
        Check(line, exists == want, $"expected {a[0].Display} exists {Flag(want)}, got {Flag(exists)}");
    }

    /// <summary>
    /// The arguments are joined by single spaces before the search, so text with wider gaps has to
    /// be quoted as one argument.
    /// </summary>
    private void ExpectLog(ScriptLine line)
    {
        var text = Join(line.Args, 0);
        Check(line, _engine.Log.Contains(text), $"expected a log line containing \"{text}\", found none");
    }

    private void ExpectNoErrors(ScriptLine line)
    {
        // This is the log's running total, which the session never resets, so an error from any
        // earlier command fails the check as well.
        int n = _engine.Log.ErrorCount;
        Check(line, n == 0, n == 0 ? "" : $"expected no error in the log, got {n}; the last: {LastError()}");
    }

    /// <summary>
    /// Callers build the failure text before knowing whether it is needed; it is dropped when the
    /// check holds.
    /// </summary>
    private void Check(ScriptLine line, bool holds, string failure)
    {
        if (holds) Passed++;
        else Fail(line, failure);
    }

    private void Fail(ScriptLine line, string message)
    {
        Failed++;
        _output.WriteLine($"{_file}:{line.Number}: {message}");
    }

    // ---- small readers and writers ----

    private float Float(ScriptToken t) => (float)_values.Parse(t, typeof(float))!;

    /// <summary>
    /// Unboxing needs the exact type, so this relies on Parse returning a value of the type it was
    /// asked for; the other typed readers do too.
    /// </summary>
    private bool Bool(ScriptToken t) => (bool)_values.Parse(t, typeof(bool))!;

    private static string Flag(bool b) => b ? "true" : "false";

    /// <summary>Texts in quotes so that an empty or padded text is visible in a failure line.</summary>
    private static string Shown(object? value) =>
        value is string s ? new ScriptToken(s, true).Display : ValueFormatter.Format(value);

    /// <summary>
    /// Searches from the newest line back and drops the prefix: "ERROR no lamp" gives "no lamp".
    /// The error count can be above zero with no such line left, hence the fallback text.
    /// </summary>
    private string LastError()
    {
        var lines = _engine.Log.Lines;
        for (int i = lines.Count - 1; i >= 0; i--)
            if (lines[i].StartsWith("ERROR ", StringComparison.Ordinal)) return lines[i]["ERROR ".Length..];
        return "(no longer in the log)";
    }

    /// <summary>
    /// Uses the bare text, so quotes are lost, while Echo keeps them. A start beyond the last token
    /// gives an empty string.
    /// </summary>
    private static string Join(IReadOnlyList<ScriptToken> tokens, int from)
    {
        var parts = new string[Math.Max(0, tokens.Count - from)];
        for (int i = 0; i < parts.Length; i++) parts[i] = tokens[from + i].Text;
        return string.Join(' ', parts);
    }

    /// <summary>
    /// Rebuilds the command with each argument as written, quotes included, so a failed line can be
    /// recognised in the script.
    /// </summary>
    private static string Echo(ScriptLine line)
    {
        var parts = new string[line.Args.Count + 1];
        parts[0] = line.Command;
        for (int i = 0; i < line.Args.Count; i++) parts[i + 1] = line.Args[i].Display;
        return string.Join(' ', parts);
    }
}
