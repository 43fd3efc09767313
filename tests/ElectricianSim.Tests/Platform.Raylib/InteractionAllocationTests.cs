using System.Numerics;
using ElectricianSim.Lab;
using ElectricianSim.Platform;
using ElectricianSim.Platform.Raylib;
using ElectricianSim.Platform.Raylib.Drawing;

namespace ElectricianSim.Tests.Platform.Raylib;

/// <summary>
/// The window's loop while a trainee works: pointer moves, hover labels and magnifiers, drags of
/// probes and dials, clicks that switch the board and change the meter's texts. Each frame is
/// stepped and its picture brought up to date as the window does it: its retained layers
/// planned, drawn and mended, what moves built between them. The same hand-driven run is played
/// again: the first warms the caches (texts of new readings, glyphs, the draw buffers' size);
/// the next must allocate next to nothing. A press may start a timed sequence and a notable
/// event write a log line; anything allocated on every frame, or on every frame of a drag or a
/// hover, comes to more than <see cref="BytesPerFrame"/> a frame.
/// </summary>
[Collection(nameof(InteractionAllocationTests))]
public sealed class InteractionAllocationTests : IDisposable
{
    private readonly BackendResources _fonts = BackendResources.Load(new BackendSettings(RepoPaths.Assets), new Log());
    private readonly SceneRenderer _renderer;
    private readonly RetainedLayers _layers;
    private readonly NoLayerSurfaces _surfaces = new();
    private readonly string _data = Path.Combine(Path.GetTempPath(), "es-interaction-" + Guid.NewGuid().ToString("N"));
    private readonly Engine _engine;
    private const long BytesPerFrame = 8;

    private static readonly TargetFrame Window = TargetFrame.Fit(new Vector2(1920, 1080), 1600, 900);
    private Vector2 _pointer = new(5, 5);
    private bool _held;
    private int _frames;

    public InteractionAllocationTests()
    {
        // As the window draws on a software renderer: no multisampling, the shapes smooth their edges.
        _renderer = new SceneRenderer(_fonts.Normal, _fonts.Large, PictureCache.Offline(), new Log()) { SmoothEdges = true };
        _layers = new RetainedLayers(_renderer);
        var log = new Log();
        _engine = new Engine(log, new AppServices(log, _data, new HeadlessDevice(log)));
        _engine.Seed(1);
        _engine.Scenes.Source = new SceneLibrary(RepoPaths.Assets, SystemBehaviours.Assembly);
    }

    public void Dispose()
    {
        _fonts.Dispose();
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    private void Frame()
    {
        var start = Measure.Start();
        _engine.Input.BeginFrame(_pointer, _held);
        _engine.Step(1f / 60f);
        _layers.Update(_engine, Window, _surfaces);
        Measured(start);
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>One frame in which the keyboard brings a key, or typed text.</summary>
    private void Keyboard(string? key = null, string? text = null)
    {
        var start = Measure.Start();
        _engine.Input.BeginFrame(_pointer, _held);
        if (key != null) _engine.Input.PressKey(key);
        if (text != null)
            foreach (var r in text.EnumerateRunes()) _engine.Input.Type(r.Value);
        _engine.Step(1f / 60f);
        _layers.Update(_engine, Window, _surfaces);
        Measured(start);
    }

    /// <summary>
    /// Where a frame's count of bytes starts: this thread's bytes, and the collections so far. A
    /// collection retires every thread's allocation buffer, and the buffer's unused rest (up to
    /// some 8 KB) then counts as allocated by this thread: a frame a collection ran in may count
    /// bytes it never allocated.
    /// </summary>
    private readonly record struct Measure(long Bytes, int Collections)
    {
        public static Measure Start() => new(GC.GetAllocatedBytesForCurrentThread(), GC.CollectionCount(0));
    }

    /// <summary>Each frame of the replay being measured: what it allocated, and whether a collection ran meanwhile.</summary>
    private List<(long Bytes, bool Collected)>? _replay;

    private void Measured(Measure start)
    {
        var end = Measure.Start();
        _replay?.Add((end.Bytes - start.Bytes, end.Collections != start.Collections));
        _frames++;
    }

    private Vector2 Screen(Vector2 world)
    {
        var s = _engine.MainCamera!.WorldToScreen(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A point of the 1920 × 1080 design screen given from its top left, as the window drives measure it.</summary>
    private static Vector2 Design(float x, float yDown) => new(x, 1080 - yDown);

    /// <summary>
    /// Where an object is on the screen: an interface element's middle, else its position. Found
    /// once, in the first run: the search itself allocates, and the places do not move.
    /// </summary>
    private Vector2 Screen(string path)
    {
        if (_places.TryGetValue(path, out var at)) return at;
        var o = Object(path);
        at = o.Get<RectTransform>() is { } rect ? rect.ScreenRect.Center : Screen(new Vector2(o.Position.X, o.Position.Y));
        _places[path] = at;
        return at;
    }

    private readonly Dictionary<string, Vector2> _places = new();
    private bool _firstRun;

    /// <summary>What the trainee sees happen, checked in the first run only (the checks allocate).</summary>
    private void Expect(Func<bool> happened, string what)
    {
        if (_firstRun) Assert.True(happened(), what);
    }

    private SceneObject Object(string path) => ScenePath.Find(_engine, path);

    /// <summary>The pointer glides to a point, a frame a step, as a hand moves it.</summary>
    private void Glide(Vector2 to, int steps = 12)
    {
        var from = _pointer;
        for (int i = 1; i <= steps; i++)
        {
            _pointer = Vector2.Lerp(from, to, i / (float)steps);
            Frame();
        }
    }

    private void Click(Vector2 at)
    {
        Glide(at, 6);
        _held = true;
        Frames(3);
        _held = false;
        Frames(10);
    }

    /// <summary>Presses at a point and glides through the others before letting go.</summary>
    private void Drag(Vector2 from, params Vector2[] through)
    {
        Glide(from, 6);
        _held = true;
        Frames(2);
        foreach (var p in through) Glide(p);
        Frames(2);
        _held = false;
        Frames(10);
    }

    private static readonly Dictionary<string, Action<InteractionAllocationTests>> Runs = new()
    {
        // The board, supply on and running, the probes across terminals on AC 1000 V and back,
        // hovering wires (their labels) and a contactor (its close-up), supply off again.
        ["HF_XSJ2"] = t =>
        {
            foreach (var terminal in new[] { "@KM.1", "@KM.2", "@FR.95", "@SB1.11", "@KT.15", "@U1", "@W2" })
                t.Glide(t.Screen(terminal), 8);
            t.Glide(t.Screen("@KM"), 8);
            t.Frames(20);
            t.Click(t.Screen("ASS/Kuang/KG/KG_G"));                         // QS on
            t.Click(t.Screen("@SB2"));                                       // start
            t.Drag(t.Screen(new Vector2(6.3f, -0.35f)), t.Screen(new Vector2(6.38f, -0.355f)), t.Screen(new Vector2(6.44f, -0.365f)));
            // A probe is grabbed on its body and held by its tip: let go with the pointer on the terminal.
            t.Drag(t.Screen(new Vector2(5.6f, -4.15f)), t.Screen(Vector2.Zero), t.Screen("@U1"));      // black onto U1
            t.Drag(t.Screen(new Vector2(7.0f, -4.0f)), t.Screen(new Vector2(0, -3.9f)), t.Screen("@V1")); // red onto V1
            t.Frames(240);                                                   // star, changeover, delta
            t.Expect(() => t.Object("@KMD").Require<ElectricianSim.Devices.XSJQD_KM>().Dian, "KM△ pulled in");
            t.Expect(() => t.Object("ASS").Require<ElectricianSim.Lab.XSJQD_ASS>().DangWei > 0, "the dial left its off position");
            // Back to rest, each picked up by its body, 0.85 below the tip (85 design pixels).
            t.Drag(t.Screen("@U1") - new Vector2(0, 85), t.Screen(new Vector2(5.6f, -3.3f)));
            t.Drag(t.Screen("@V1") - new Vector2(0, 85), t.Screen(new Vector2(7.0f, -3.15f)));
            t.Drag(t.Screen(new Vector2(6.44f, -0.365f)), t.Screen(new Vector2(6.38f, -0.355f)), t.Screen(new Vector2(6.3f, -0.35f)));
            t.Click(t.Screen("ASS/Kuang/KG/KG_G"));                         // QS off
            t.Frames(60);
        },
        // The forward-reverse board: forward, reversed through the button interlock with the
        // probes across the motor's lines on AC 1000 V, stopped, supply off.
        ["HF_ZFZ2"] = t =>
        {
            foreach (var terminal in new[] { "@KM1.1", "@KM2.6", "@SB3.21", "@U1", "@W2" })
                t.Glide(t.Screen(terminal), 8);
            t.Click(t.Screen("ASS/Kuang/KG/KG_G"));                         // QS on
            t.Click(t.Screen("@SB2"));                                       // forward
            t.Drag(t.Screen(new Vector2(6.3f, -0.35f)), t.Screen(new Vector2(6.38f, -0.355f)), t.Screen(new Vector2(6.44f, -0.365f)));
            t.Drag(t.Screen(new Vector2(5.6f, -4.15f)), t.Screen(Vector2.Zero), t.Screen("@U1"));      // black onto U1
            t.Drag(t.Screen(new Vector2(7.0f, -4.0f)), t.Screen(new Vector2(0, -3.9f)), t.Screen("@V1")); // red onto V1
            t.Click(t.Screen("@SB3"));                                       // reverse at once
            t.Frames(120);
            t.Expect(() => t.Object("@KM2").Require<ElectricianSim.Devices.XSJQD_KM>().XiHe, "KM2 pulled in");
            t.Drag(t.Screen("@U1") - new Vector2(0, 85), t.Screen(new Vector2(5.6f, -3.3f)));
            t.Drag(t.Screen("@V1") - new Vector2(0, 85), t.Screen(new Vector2(7.0f, -3.15f)));
            t.Drag(t.Screen(new Vector2(6.44f, -0.365f)), t.Screen(new Vector2(6.38f, -0.355f)), t.Screen(new Vector2(6.3f, -0.35f)));
            t.Click(t.Screen("@SB1"));                                       // stop
            t.Click(t.Screen("ASS/Kuang/KG/KG_G"));                         // QS off
            t.Frames(60);
        },
        // The bench: the range dial turned, both probes onto the 100 Ω resistor and back, the
        // component menu opened and closed.
        ["HF_WYB"] = t =>
        {
            t.Drag(Design(460, 780), Design(510, 800), Design(530, 844));             // the dial to Ω ×10
            t.Drag(Design(1080, 740), Design(1250, 560), Design(1405, 427));          // red onto terminal 1
            t.Drag(Design(975, 740), Design(1400, 560), Design(1755, 426));           // black onto terminal 2
            t.Frames(120);
            t.Expect(() => t.Object("ASS").Require<ElectricianSim.Multimeter.WYB_ASS>() is { red_num: 1, black_num: 2 }, "the probes on terminals 1 and 2");
            t.Drag(Design(1405, 427), Design(1080, 740));
            t.Drag(Design(1755, 426), Design(975, 740));
            t.Drag(Design(530, 844), Design(510, 800), Design(460, 780));
            t.Frames(60);
        },
        // The menu: a category opened, its list dragged a page on and back, the buttons hovered, closed.
        ["HF_MENU"] = t =>
        {
            t.Click(t.Screen("Canvas/CeLan/Cao0/Button_Dianzi"));
            var list = t.Screen("Canvas/NeiRong/Panel_Dianzi/Dz");
            t.Drag(list + new Vector2(400, 0), list - new Vector2(400, 0));   // more than half a card: the next page
            t.Frames(60);
            t.Expect(() => t.Object("Canvas/NeiRong/Panel_Dianzi/Dz").Require<ElectricianSim.Frontend.ScrollPage>().currentPageIndex == 1, "the list on page 1");
            t.Drag(list - new Vector2(400, 0), list + new Vector2(400, 0));
            t.Frames(60);
            foreach (var button in new[] { "Canvas/DingLan/TiShi", "Canvas/DingLan/GuanYu", "Canvas/DingLan/XieYi", "Canvas/DingLan/TuiChu" })
                t.Glide(t.Screen(button), 8);
            t.Click(t.Screen("Canvas/CeLan/Cao0/Button_Dianzi"));
            t.Frames(60);
        },
    };

    /// <summary>
    /// The least a frame allocated in the replays where no collection ran in it; where one ran in
    /// it in every replay, the least it counted (too much rather than too little).
    /// </summary>
    private static long Uncollected(List<List<(long Bytes, bool Collected)>> replays, int frame)
    {
        long clean = long.MaxValue, any = long.MaxValue;
        foreach (var r in replays)
        {
            any = Math.Min(any, r[frame].Bytes);
            if (!r[frame].Collected) clean = Math.Min(clean, r[frame].Bytes);
        }
        return clean != long.MaxValue ? clean : any;
    }

    private string FirstRunAgree() =>
        Object("@first_run_panel").SelfAndDescendants().First(o => o.Name == "TongYi").Path;

    [Theory]
    [InlineData("HF_XSJ2", 9)]   // after the board's intro
    [InlineData("HF_ZFZ2", 9)]
    [InlineData("HF_WYB", 2)]
    [InlineData("HF_MENU", 2)]
    public void A_trainees_run_played_again_allocates_next_to_nothing(string scene, float settle)
    {
        _engine.Scenes.LoadScene(scene);
        Frames((int)(settle * 60));
        if (scene == "HF_MENU")
        {
            Click(Screen(FirstRunAgree()));
            // The trainee's registration, asked once after the first-run panel.
            Keyboard(text: "张三");
            Keyboard("Tab");
            Keyboard(text: "20230001");
            Keyboard("Enter");
            Frames(10);
        }
        var run = Runs[scene];
        _firstRun = true;
        run(this);
        _firstRun = false;
        Assert.Equal(scene, _engine.CurrentScene.Name);

        // Three replays, each after a full collection, as a long session brings one at any
        // moment: it drops the runtime's reflection caches, and a click that looked its
        // operation up again allocated only after one. A frame that a collection ran in takes
        // the same frame's count from a replay where none did (the replays play the same
        // frames); a one-off late allocation (the runtime's own) may spoil one replay, never all
        // three.
        var replays = new List<List<(long Bytes, bool Collected)>>();
        for (int attempt = 0; attempt < 3; attempt++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            _replay = new(1024);
            run(this);
            replays.Add(_replay);
            _replay = null;
        }
        int frames = replays[0].Count;
        Assert.All(replays, r => Assert.Equal(frames, r.Count));
        long best = long.MaxValue;
        foreach (var replay in replays)
        {
            long allocated = 0;
            for (int f = 0; f < frames; f++) allocated += replay[f].Collected ? Uncollected(replays, f) : replay[f].Bytes;
            best = Math.Min(best, allocated);
        }
        Assert.Equal(scene, _engine.CurrentScene.Name);
        Assert.True(best < BytesPerFrame * frames, $"{scene}: the run played again allocated {best} bytes in {frames} frames");
        Assert.Equal(0, _engine.Log.ErrorCount);
    }
}

/// <summary>
/// The allocation counts run alone, after the suite's other tests: a collection that another
/// test's garbage brings in the middle of a frame, a background one above all, is not always
/// seen in the collection counts, and the allocation buffer it retires counts as this thread's.
/// </summary>
[CollectionDefinition(nameof(InteractionAllocationTests), DisableParallelization = true)]
public sealed class InteractionAllocationRunsAlone;
