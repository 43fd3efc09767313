/*
 * Steps an Engine by hand and checks the order and timing of what it runs: lifecycle hooks,
 * physics, sequences, repeating calls, pointer events, ray casts and scene switches. A
 * JournalBehaviour on a scene object turns the hooks it receives into strings in its own Journal,
 * and a test reads the run back from that list by order or by count. OneObject, Clickable and
 * Frame do the shared set-up. Each Step stands for 1/60 s, so the expected frame numbers can be
 * worked out from the delays.
 */
using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Platform;

/// <summary>Writes every hook it receives into a shared journal.</summary>
public sealed class JournalBehaviour : Behaviour
{
    public List<string> Journal = new();
    public string Tag = "";
    public bool ThrowInFrameStep;

    /// <summary>
    /// With Tag left empty an entry is the bare word, which is what the tests compare against; a
    /// tag would be put in front of it.
    /// </summary>
    private void Note(string what) => Journal.Add(Tag + what);

    protected override void Created() => Note("created");
    protected override void Loaded() => Note("loaded");
    protected override void SceneStart() => Note("start");
    protected override void PhysicsStep() => Note("physics");
    protected override void Destroyed() => Note("destroyed");
    protected override void PointerPressed() => Note("press");
    protected override void PointerDragged() => Note("drag");
    protected override void PointerReleased() => Note("release");
    protected override void PointerEntered() => Note("enter");
    protected override void PointerLeft() => Note("leave");

    protected override void FrameStep()
    {
        // The note comes before the throw, so a frame step that fails still leaves its "frame"
        // entry.
        Note("frame");
        if (ThrowInFrameStep) throw new InvalidOperationException("boom");
    }

    public IEnumerator<Wait> WaitPhysics()
    {
        Note("seq-begin");
        yield return Wait.PhysicsStep;
        Note("seq-after-physics");
        yield return Wait.NextFrame;
        Note("seq-after-frame");
    }

    /// <summary>
    /// The frame count is read on resuming, so the entry shows in which frame the wait ended, not
    /// when it was started.
    /// </summary>
    public IEnumerator<Wait> WaitSeconds(float s)
    {
        yield return Wait.Seconds(s);
        Note("seq-after-seconds@" + Time.FrameCount);
    }

    /// <summary>
    /// Repeating calls reach this method by its name, passed with nameof.
    /// </summary>
    public void Tick() => Note("tick@" + Time.FrameCount);
}

public class EngineTests
{
    /// <summary>
    /// Shorter than the physics step of 0.02 s, so some frames have no physics step at all.
    /// </summary>
    private const float Dt = 1f / 60;

    /// <summary>
    /// The behaviour is attached before the object enters the scene, and no frame has run on
    /// return: the caller's first Step is the first frame the object sees.
    /// </summary>
    private static (Engine, JournalBehaviour) OneObject(string name = "A")
    {
        var engine = new Engine();
        engine.NewScene("T");
        var o = new SceneObject(name);
        var b = o.AddComponent<JournalBehaviour>();
        engine.AddToScene(o);
        return (engine, b);
    }

    [Fact]
    public void Lifecycle_hooks_run_once_before_the_first_frame_step_and_physics_follows_the_fixed_rate()
    {
        var (engine, b) = OneObject();
        for (int i = 0; i < 6; i++) engine.Step(Dt);
        Assert.Equal(["created", "loaded", "start"], b.Journal.Take(3));
        Assert.Equal(6, b.Journal.Count(j => j == "frame"));
        // 6 frames of 1/60 s are 0.1 s: five physics steps of 0.02 s.
        Assert.Equal(5, b.Journal.Count(j => j == "physics"));
        Assert.Equal("frame", b.Journal[3]); // 1/60 s < 0.02 s: no physics step in the first frame
    }

    [Fact]
    public void Within_a_frame_physics_runs_before_its_waiting_sequences_then_events_then_frame_steps()
    {
        var (engine, b) = OneObject();
        // Uses up the lifecycle hooks and the first frame step, so that clearing the journal
        // leaves only what follows the start of the sequence. It also puts 1/60 s on the physics
        // clock.
        engine.Step(Dt);
        b.Journal.Clear();
        b.StartSequence(b.WaitPhysics());
        engine.Step(Dt); // 2/60 s: one physics step due
        engine.Step(Dt); // a wait for the next frame armed in this frame's physics step resumes in the next
        // After three frames 0.05 s have passed, which holds two whole physics steps of 0.02 s;
        // one was taken in the second frame, so the third brings the other. "seq-after-frame"
        // comes last because the wait for the next frame ends ahead of that frame's step in
        // neither case: physics and "frame" are both noted first.
        Assert.Equal(["seq-begin", "physics", "seq-after-physics", "frame", "physics", "frame", "seq-after-frame"], b.Journal);
    }

    [Fact]
    public void A_wait_of_zero_seconds_resumes_next_frame_and_seconds_count_whole_frames()
    {
        var (engine, b) = OneObject();
        engine.Step(Dt);
        b.StartSequence(b.WaitSeconds(0f));
        b.StartSequence(b.WaitSeconds(0.5f));
        // Read after both sequences were started and before another step, so it is the frame both
        // waits count from: zero seconds end at started + 1, and 0.5 s at 60 frames a second at
        // started + 30.
        long started = engine.Time.FrameCount;
        for (int i = 0; i < 40; i++) engine.Step(Dt);
        Assert.Contains("seq-after-seconds@" + (started + 1), b.Journal);
        Assert.Contains("seq-after-seconds@" + (started + 30), b.Journal);
    }

    [Fact]
    public void Sequences_and_repeating_calls_end_with_their_owner()
    {
        var (engine, b) = OneObject();
        engine.Step(Dt);
        b.StartSequence(b.WaitSeconds(1f));
        // The first tick is due after 0.1 s, or 6 frames, and the second after 12. The 9 frames
        // below are 0.15 s, so exactly one tick falls before the object is destroyed.
        b.InvokeRepeating(nameof(JournalBehaviour.Tick), 0.1f, 0.1f);
        Assert.True(b.IsInvoking(nameof(JournalBehaviour.Tick)));
        for (int i = 0; i < 9; i++) engine.Step(Dt);
        Assert.Equal(1, b.Journal.Count(j => j.StartsWith("tick")));
        engine.Destroy(b.Object);
        // 90 frames are 1.5 s, longer than the rest of the one-second wait and many tick periods,
        // so anything that outlived its owner would show in the journal.
        for (int i = 0; i < 90; i++) engine.Step(Dt);
        Assert.Equal(1, b.Journal.Count(j => j.StartsWith("tick")));
        Assert.DoesNotContain(b.Journal, j => j.StartsWith("seq-after-seconds"));
        Assert.Contains("destroyed", b.Journal);
        Assert.Equal(0, engine.Sequences.RunningCount);
    }

    [Fact]
    public void A_repeating_call_can_be_cancelled_and_reports_that_it_stopped()
    {
        var (engine, b) = OneObject();
        // The period of 0.05 s is 3 frames. Seven frames are about 0.117 s, which has room for
        // ticks due at 0, 0.05 and 0.1 s; the check at the end takes 2 or 3, so a tick that slips
        // by a frame does not matter.
        b.InvokeRepeating(nameof(JournalBehaviour.Tick), 0f, 0.05f);
        for (int i = 0; i < 7; i++) engine.Step(Dt);
        b.CancelInvoke(nameof(JournalBehaviour.Tick));
        int ticks = b.Journal.Count(j => j.StartsWith("tick"));
        // Half a second more, enough for about ten further ticks if the cancelled call were still
        // running.
        for (int i = 0; i < 30; i++) engine.Step(Dt);
        Assert.False(b.IsInvoking(nameof(JournalBehaviour.Tick)));
        Assert.Equal(ticks, b.Journal.Count(j => j.StartsWith("tick")));
        Assert.InRange(ticks, 2, 3);
    }

    [Fact]
    public void A_throwing_frame_step_is_logged_with_object_and_behaviour_and_the_frame_goes_on()
    {
        var (engine, b) = OneObject("Meter");
        var other = new SceneObject("Other");
        var ob = other.AddComponent<JournalBehaviour>();
        engine.AddToScene(other);
        // Only the first object throws. The other one must still get its frame step in both
        // frames, which shows that the exception stops neither the frame nor the next one.
        b.ThrowInFrameStep = true;
        engine.Step(Dt);
        engine.Step(Dt);
        Assert.True(engine.Log.Contains("'Meter' JournalBehaviour frame step: InvalidOperationException: boom"));
        Assert.Equal(2, ob.Journal.Count(j => j == "frame"));
    }

    /// <summary>
    /// The knob stands at the origin and the camera ten units in front of it on the z axis, so the
    /// screen point of the world origin lies on the knob's collider.
    /// </summary>
    private static (Engine, JournalBehaviour, BoxCollider) Clickable()
    {
        var (engine, b) = OneObject("Knob");
        b.Object.AddComponent<BoxCollider>();
        var cam = new SceneObject("Camera") { LocalPosition = new Vector3(0, 0, -10) };
        cam.AddComponent<Camera>();
        engine.AddToScene(cam);
        return (engine, b, b.Object.Require<BoxCollider>());
    }

    private static void Frame(Engine engine, Vector2 pointer, bool held)
    {
        // The input has to be set before the step, since the step is what hands out the pointer
        // events. Press and release come from a change of held between two frames, so a test gives
        // the earlier state first.
        engine.Input.BeginFrame(pointer, held);
        engine.Step(Dt);
    }

    [Fact]
    public void The_release_goes_to_the_pressed_object_even_after_its_collider_was_switched_off()
    {
        var (engine, b, collider) = Clickable();
        var centre = engine.MainCamera!.WorldToScreen(Vector3.Zero);
        var on = new Vector2(centre.X, centre.Y);
        Frame(engine, on, false);
        Frame(engine, on, true);
        // Moving 300 to the right takes the pointer off the box while the button stays down: the
        // knob gets "leave", but still "drag", because it is the pressed object.
        Frame(engine, on + new Vector2(300, 0), true);
        collider.Enabled = false;
        Frame(engine, on + new Vector2(300, 0), false);
        // Drops the lifecycle, physics and frame entries, leaving the pointer events in the order
        // they came.
        var pointer = b.Journal.Where(j => j is "enter" or "leave" or "press" or "drag" or "release").ToList();
        Assert.Equal(["enter", "press", "leave", "drag", "release"], pointer);
    }

    [Fact]
    public void A_ray_along_z_hits_the_nearest_collider_ahead_but_not_one_it_starts_inside()
    {
        var engine = new Engine();
        engine.NewScene("T");
        SceneObject Box(string name, float z)
        {
            var o = new SceneObject(name) { LocalPosition = new Vector3(0, 0, z) };
            // A depth of 0.2 puts the faces 0.1 before and behind the centre, so the box at z = 2
            // is met at 1.9.
            o.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 0.2f);
            return engine.AddToScene(o);
        }
        // The far box is added first, so taking the first collider in the scene would give the
        // wrong name. The box at 0 reaches from -0.1 to 0.1 and holds the start of the ray.
        Box("far", 5);
        Box("near", 2);
        Box("here", 0);
        Assert.True(engine.RayCastAlongZ(Vector3.Zero, out var hit));
        Assert.Equal("near", hit.Object.Name);
        Assert.Equal(1.9f, hit.Distance, 4);
        // x = 3 is well outside the boxes, which reach only 0.5 to each side.
        Assert.False(engine.RayCastAlongZ(new Vector3(3, 0, 0), out _));
    }

    [Fact]
    public void Objects_marked_to_survive_outlive_a_scene_switch_and_the_rest_are_destroyed()
    {
        var (engine, b) = OneObject("GuZhang");
        var gone = new SceneObject("Gone");
        var gb = gone.AddComponent<JournalBehaviour>();
        engine.AddToScene(gone);
        // The mark has to be set before the switch; the object beside it has none and serves as
        // the counterpart.
        engine.KeepAcrossScenes(b.Object);
        engine.Step(Dt);
        engine.NewScene("Next");
        engine.Step(Dt);
        Assert.Same(b.Object, engine.Find("GuZhang"));
        Assert.Null(engine.Find("Gone"));
        Assert.Contains("destroyed", gb.Journal);
        Assert.DoesNotContain("destroyed", b.Journal);
    }

    [Fact]
    public void A_scene_switch_without_scene_data_is_logged_and_the_scene_keeps_running()
    {
        var (engine, b) = OneObject();
        // No Source was set on Scenes, so there is nothing to load from. The request ends in a log
        // line, and both frames below still reach the behaviour.
        engine.Scenes.LoadScene("Elsewhere");
        engine.Step(Dt);
        engine.Step(Dt);
        Assert.Equal("T", engine.CurrentScene.Name);
        Assert.True(engine.Log.Contains("no scene source is configured"));
        Assert.Equal(2, b.Journal.Count(j => j == "frame"));
    }

    /// <summary>
    /// Interface layers take the pointer in the order they are drawn: a higher canvas order wins
    /// wherever it was added, and of equal orders the later one; a layer switched off takes nothing.
    /// </summary>
    [Theory]
    [InlineData(50, 40, true, "dialog")]     // the dialog above, though the panel came later: the dialog
    [InlineData(40, 50, true, "panel")]
    [InlineData(40, 40, true, "panel")]      // equal orders: the later one
    [InlineData(50, 40, false, "panel")]     // the dialog's layer off
    public void The_canvas_drawn_on_top_takes_the_pointer(int dialogOrder, int panelOrder, bool dialogOn, string expected)
    {
        var engine = new Engine();
        engine.NewScene("Layers");
        JournalBehaviour Layer(string name, int order)
        {
            var root = new SceneObject(name);
            root.AddComponent(new Canvas { Order = order });
            // Anchors from zero to one with no extra size stretch the layer over its whole canvas,
            // so both layers lie under the pointer and only their order and state decide.
            root.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
            root.AddComponent<UiImage>();
            var journal = root.AddComponent<JournalBehaviour>();
            engine.AddToScene(root);
            return journal;
        }
        var dialog = Layer("dialog", dialogOrder);
        var panel = Layer("panel", panelOrder);
        dialog.Object.Require<Canvas>().Enabled = dialogOn;
        Frame(engine, new Vector2(400, 300), false);
        Frame(engine, new Vector2(400, 300), true);
        // "panel" can come out only when the dialog got no press, and "none" shows that neither
        // layer was hit.
        var pressed = dialog.Journal.Contains("press") ? "dialog" : panel.Journal.Contains("press") ? "panel" : "none";
        Assert.Equal(expected, pressed);
    }
}
