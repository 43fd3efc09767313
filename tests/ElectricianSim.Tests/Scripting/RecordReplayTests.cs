/*
 * Checks that a recorded run and its replay agree, and that the script lines a recording is made
 * of do what they say. In the full round trip, Trainee writes input into one engine, hands the
 * same frame to the recorder and steps the engine; ScriptRunner then plays the file on a second
 * engine, and the State texts of the two must be equal. That holds only if input is complete
 * before the recorder sees the frame, and recorder and engine get the same length. The other tests
 * take one side alone: hand-written scripts for the runner, or bare input for the recorder.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using ElectricianSim.Multimeter;
using ElectricianSim.Platform;
using ElectricianSim.Platform.Scripting;

namespace ElectricianSim.Tests.Scripting;

/// <summary>
/// A run on the multimeter bench driven with pointer input and uneven frame lengths, as a window
/// gives them, is recorded at the input layer; replaying the recording headless must end in the
/// same state, to the bit.
/// </summary>
public sealed class RecordReplayTests : IDisposable
{
    private const int Seed = 20261223;
    /// <summary>
    /// xunit builds a new instance of the class for each test and each row of a theory, so this
    /// folder, and run.script in it, belong to one case alone.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("record-replay-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The recording engine and the replaying one are both built here with the same assets and
    /// behaviours, so a difference in their end states comes from the input or the stepping. The
    /// caller seeds the engine and loads a scene; none is loaded here.
    /// </summary>
    private Engine NewEngine()
    {
        var log = new Log();
        var engine = new Engine(log, new AppServices(log, Path.Combine(_folder, "data"), new HeadlessDevice(log)));
        engine.Scenes.Source = new SceneLibrary(RepoPaths.Assets, SystemBehaviours.Assembly);
        return engine;
    }

    /// <summary>
    /// Plays the window's part: input written into the engine, recorded, then the frame stepped
    /// with a length that wobbles around 1/60 s as real frames do.
    /// </summary>
    private sealed class Trainee(Engine engine, InputRecorder recorder)
    {
        /// <summary>
        /// The fixed seed gives the same uneven lengths on every run of the test, so a failure can
        /// be repeated.
        /// </summary>
        private readonly Random _jitter = new(5);
        private Vector2 _pointer;
        private bool _held;

        /// <summary>
        /// The seed comes before the scene, in the order of the recording's own lines. The first
        /// frame is handed to the recorder before the scene is loaded and stepped after it; it gets
        /// no frame line in the file, since the replay's lines up to "scene" bring that one frame
        /// themselves.
        /// </summary>
        public void Start(string scene)
        {
            engine.Seed(Seed);
            engine.Input.BeginFrame(Vector2.Zero, false);
            recorder.Frame(engine.Input, 1f / 60f);
            engine.Scenes.LoadScene(scene);
            engine.Step(1f / 60f);
        }

        /// <summary>
        /// Key and touch go in on the first of the n frames only; pointer and button are given
        /// again for each frame from the fields that the other methods set.
        /// </summary>
        public void Frames(int n, string? key = null, Touch? touch = null)
        {
            for (int i = 0; i < n; i++)
            {
                engine.Input.BeginFrame(_pointer, _held);
                if (key != null && i == 0) engine.Input.PressKey(key);
                if (touch is { } t && i == 0) engine.Input.AddTouch(t);
                // Lengths fall between 12 and 24 ms: a draw of 0.5 gives 0.018 s.
                float dt = (float)(0.012 + 0.012 * _jitter.NextDouble());
                if (i % 7 == 3) dt = 1f / 60f; // some frames alike, so that rows of them are written as one line
                recorder.Frame(engine.Input, dt);
                engine.Step(dt);
            }
        }

        /// <summary>Glides the pointer to a point over a few frames, as a hand does.</summary>
        public void MoveTo(Vector2 to, int frames = 8)
        {
            var from = _pointer;
            for (int i = 1; i <= frames; i++)
            {
                // Counting from 1 to frames leaves out the starting point and ends on the target:
                // with 8 frames the steps are 1/8, 2/8 and so on to 8/8.
                _pointer = Vector2.Lerp(from, to, i / (float)frames);
                Frames(1);
            }
        }

        /// <summary>
        /// Two frames: the button goes down in the first and is merely held in the second.
        /// </summary>
        public void Press() { _held = true; Frames(2); }
        public void Release() { _held = false; Frames(2); }

        public void Drag(Vector2 from, Vector2 to)
        {
            MoveTo(from);
            Press();
            MoveTo(to, 20);
            Release();
        }

        /// <summary>Pressed and moved on at once: the frame of the press already ends a tenth of the way on.</summary>
        public void DragWithoutPause(Vector2 from, Vector2 to)
        {
            MoveTo(from);
            _held = true;
            _pointer = Vector2.Lerp(from, to, 0.1f);
            // The pointer is already a tenth on, so the place of the press must be given apart.
            // From x 100 to 200, this frame has the pointer at 110 and the press at 100; the glide
            // after it starts at 110, so its first frame is at 114.5.
            engine.Input.BeginFrame(_pointer, _held, pressedAt: from);
            recorder.Frame(engine.Input, 1f / 60f);
            engine.Step(1f / 60f);
            MoveTo(to, 20);
            Release();
        }
    }

    /// <summary>
    /// Needs a loaded scene with a main camera. The result holds for the moment of the call only:
    /// move the object or the camera and it must be asked again.
    /// </summary>
    private static Vector2 Screen(Engine engine, Vector3 world)
    {
        var s = engine.MainCamera!.WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// The collider's centre is given in the object's own space, hence the turn into world space
    /// first.
    /// </summary>
    private static Vector2 ColliderPoint(Engine engine, SceneObject o) =>
        Screen(engine, o.TransformPoint(o.Get<BoxCollider>()!.Center));

    /// <summary>Where the probe is grabbed, and where the pointer must end for the probe to stand on the terminal: on it, since a probe is held by its tip.</summary>
    private static (Vector2 From, Vector2 To) ProbeOnto(Engine engine, SceneObject probe, SceneObject terminal) =>
        (ColliderPoint(engine, probe), Screen(engine, terminal.Position));

    /// <summary>Every object's place, turn and state, and the meter's reading: what "the same state" means here.</summary>
    private static string State(Engine engine)
    {
        // The R format writes a float so that it reads back to the same value, and the invariant
        // culture keeps the text alike on every machine. Equal texts therefore mean equal numbers,
        // with no tolerance, and the same objects in the same order.
        var text = new StringBuilder();
        foreach (var root in engine.CurrentScene.RootObjects)
            foreach (var o in root.SelfAndDescendants())
                text.Append(CultureInfo.InvariantCulture,
                    $"{o.Path} {o.ActiveSelf} {o.Position.X:R} {o.Position.Y:R} {o.Position.Z:R} {o.LocalAngleZ:R}\n");
        var meter = engine.Find("ASS")!.Get<WYB_ASS>()!;
        // Frame count and clock belong to the state, so a replay that runs one frame too many
        // fails even if every object stands right.
        text.Append(CultureInfo.InvariantCulture, $"reading {meter.Zong_rotation:R} burnt {meter.ShaoL} frame {engine.Time.FrameCount} now {engine.Time.Now:R}\n");
        return text.ToString();
    }

    public static TheoryData<string, string, string?> Builds() => new()
    {
        // the recording's version, its scene digest ("this": this build's), and the warning's words (null: none)
        { "this", "this", null },
        { "0.9.0", "this", "the scene HF_WYB is the same, so positions are the same, but the program's rules may differ" },
        { "this", "0123abcd", "other files of the scene HF_WYB than this build has" },
        { "this", InputRecorder.NoHash, "positions may differ" },
        { "0.9.0", "0123abcd", "recorded by version 0.9.0 with other files of the scene HF_WYB" },
    };

    [Theory]
    [MemberData(nameof(Builds))]
    public void A_replay_by_another_build_or_on_other_scene_files_warns_in_one_line_whether_positions_may_differ(string version, string hash, string? warning)
    {
        var engine = NewEngine();
        var digest = engine.Scenes.Source!.SceneHash("HF_WYB")!;
        // A digest has 64 hex digits, so the short "0123abcd" of the rows can never match it by
        // chance.
        Assert.Matches("^[0-9a-f]{64}$", digest);
        // What the recorder writes for this build: the replay on the same files says nothing.
        var header = new StringWriter();
        // Closed without a single frame: the header must be there even then.
        using (new InputRecorder(header, "HF_WYB", 1, sceneHash: digest)) { }
        Assert.Contains($"recorded-with {BuildInfo.Version} HF_WYB {digest}", header.ToString());

        var recording = Path.Combine(_folder, "run.script");
        File.WriteAllLines(recording,
        [
            "seed 1",
            $"recorded-with {(version == "this" ? BuildInfo.Version : version)} HF_WYB {(hash == "this" ? digest : hash)}",
            "scene HF_WYB",
            "frame 0.016666668 30",
        ]);
        var output = new StringWriter();
        // A warning does not fail the run: the result is AllHeld for every row.
        Assert.Equal(ScriptRunner.AllHeld, ScriptRunner.Run(engine, recording, output));
        var warnings = output.ToString().Split('\n').Where(l => l.Contains("warning:")).ToArray();
        if (warning == null) Assert.Empty(warnings);
        else Assert.Contains(warning, Assert.Single(warnings));
        // 30 frames from the frame line and one that comes with loading the scene.
        Assert.Equal(31, engine.Time.FrameCount);
    }

    [Fact]
    public void A_recorded_run_that_burns_the_meter_replays_headless_to_the_same_needle_burn_and_every_object()
    {
        var recording = Path.Combine(_folder, "run.script");
        var engine = NewEngine();
        // Both are closed at the end of this block, the recorder before the writer under it, so
        // the file is complete when the replay opens it.
        using (var file = new StreamWriter(recording))
        using (var recorder = new InputRecorder(file, "HF_WYB", Seed))
        {
            var trainee = new Trainee(engine, recorder);
            trainee.Start("HF_WYB");
            trainee.Frames(40);
            var meter = engine.Find("ASS")!.Get<WYB_ASS>()!;

            // The sources station, then both probes onto the mains on the 50 V AC range: it burns.
            trainee.MoveTo(ColliderPoint(engine, engine.Find("AnNiuQu/AnNiu/Xia")!));
            trainee.Press();
            trainee.Release();
            trainee.Frames(100, key: "A", touch: new Touch(3, new Vector2(900, 500), TouchPhase.Began));
            var black = ProbeOnto(engine, meter.black!, engine.Find("51")!);
            trainee.Drag(black.From, black.To);
            // Worked out only after the black probe's drag has ended, from where things stand by
            // then.
            var red = ProbeOnto(engine, meter.red!, engine.Find("52")!);
            trainee.DragWithoutPause(red.From, red.To);
            trainee.Frames(90);
            Assert.True(meter.ShaoL, "the drive should have burnt the meter; the test proves nothing otherwise");
        }
        // No frame runs after the recorder is closed, so this is the state at the last recorded
        // frame.
        string expected = State(engine);

        var replay = NewEngine();
        var output = new StringWriter();
        int code = ScriptRunner.Run(replay, recording, output);
        Assert.True(code == ScriptRunner.AllHeld, output.ToString());
        Assert.Equal(expected, State(replay));
        Assert.Equal(engine.Find("ASS")!.Get<WYB_ASS>()!.zhen!.LocalAngleZ, replay.Find("ASS")!.Get<WYB_ASS>()!.zhen!.LocalAngleZ);
    }

    [Fact]
    public void The_recording_names_seed_build_and_scene_first_writes_only_changes_and_groups_frames_alike()
    {
        var engine = NewEngine();
        var text = new StringWriter();
        // Without a scene hash, the header line ends in a dash. The engine is never stepped here:
        // the recorder works from the input and the lengths it is given.
        using (var recorder = new InputRecorder(text, "HF_WYB", 42))
        {
            var input = engine.Input;
            input.BeginFrame(Vector2.Zero, false);
            // This frame gets no line but counts in the remarks: the button goes down in frame 5
            // (1 + 3 + 1), at 1/60 + 3 × 0.1 = 0.32 s.
            recorder.Frame(input, 1f / 60f);
            for (int i = 0; i < 3; i++)
            {
                input.BeginFrame(new Vector2(100.25f, 7), false);
                recorder.Frame(input, 0.1f);
            }
            input.BeginFrame(new Vector2(100.25f, 7), true);
            input.PressKey("F1");
            recorder.Frame(input, 1f / 3f);
            input.BeginFrame(new Vector2(100.25f, 7), false);
            // Too short to show in the remarks, which stay at 0.65 s, but the frame line must keep
            // it, here with an exponent.
            recorder.Frame(input, 1e-7f);
            input.BeginFrame(new Vector2(100.25f, 7), false, pressedBetween: true, releasedBetween: true);
            input.TurnWheel(new Vector2(0, -1));
            recorder.Frame(input, 0.1f);
            // The press must be written before the move, or the replay would press at 140 instead
            // of 100.25.
            input.BeginFrame(new Vector2(140, 7), true, pressedAt: new Vector2(100.25f, 7));
            recorder.Frame(input, 0.1f);
        }
        // Whole-line comments are dropped, while remarks at the end of a line stay and are
        // compared.
        var lines = text.ToString().ReplaceLineEndings("\n").Split('\n').Where(l => l.Length > 0 && !l.StartsWith('#')).ToArray();
        Assert.Equal(
        [
            "seed 42",
            $"recorded-with {BuildInfo.Version} HF_WYB -",
            "scene HF_WYB",
            "pointer-screen 100.25 7",
            "frame 0.1 3",
            "button down   # frame 5, 0.32 s",
            "press-key F1   # frame 5, 0.32 s",
            "frame 0.33333334",
            "button up   # frame 6, 0.65 s",
            "frame 1E-07",
            "button click   # frame 7, 0.65 s",  // down and up within the frame: the button stays up
            "wheel -1   # frame 7, 0.65 s",
            "frame 0.1",
            // Pressed where the pointer was, then moved on within the same frame.
            "button down   # frame 8, 0.75 s",
            "pointer-screen 140 7",
            "frame 0.1",
        ], lines);
    }

    [Theory]
    [InlineData("frame 0.02 3\nexpect-no-errors", 3, 0.06)]   // three frames of 0.02 s
    [InlineData("frame 0.25\nframe 0.5", 2, 0.75)]
    [InlineData("frame 0 2", 2, 0.0)]                          // a frame may last no time at all
    public void Frame_runs_frames_of_the_given_length(string script, int frames, double seconds)
    {
        var fixture = new ScriptFixture();
        long before = fixture.Engine.Time.FrameCount;
        double start = fixture.Engine.Time.Now;
        var (code, output) = fixture.Run(script);
        Assert.True(code == 0, output);
        Assert.Equal(frames, fixture.Engine.Time.FrameCount - before);
        // Six decimals, since the lengths are floats: three times 0.02 need not add up to exactly
        // 0.06.
        Assert.Equal(seconds, fixture.Engine.Time.Now - start, 6);
    }

    [Fact]
    public void Input_set_by_pointer_screen_button_press_key_and_touch_reaches_the_next_frame_and_runs_none()
    {
        var fixture = new ScriptFixture();
        var input = fixture.Engine.Input;
        const string setters = """
            pointer-screen 480 810
            button down
            press-key Space
            touch 2 10 20 Moved
            """;
        long before = fixture.Engine.Time.FrameCount;
        var (code, output) = fixture.Run(setters);
        Assert.True(code == 0, output);
        // The setters only prepare input; it takes a frame line to run anything.
        Assert.Equal(before, fixture.Engine.Time.FrameCount);
        (code, output) = fixture.Run(setters + "\nframe 0.02");
        Assert.True(code == 0, output);
        Assert.Equal(new Vector2(480, 810), input.PointerPosition);
        Assert.True(input.PrimaryPressedThisFrame);
        Assert.True(input.KeyPressed("Space"));
        Assert.Equal([new Touch(2, new Vector2(10, 20), TouchPhase.Moved)], input.Touches);
        // The setters have run twice by now, but only one frame has, so one press is counted.
        Assert.Equal(1, fixture.Button.Presses); // the press at the button's centre reached it
    }

    [Theory]
    [InlineData("frame -0.1", "t.txt:1: a frame's length must be zero or more seconds: -0.1")]
    [InlineData("frame abc", "t.txt:1: cannot read abc as a number")]
    [InlineData("frame 0.1 -2", "t.txt:1: a frame count cannot be negative: -2")]
    [InlineData("button held", "t.txt:1: button is down, up or click, not held")]
    [InlineData("touch 1 0 0 Pinched", "t.txt:1: cannot read Pinched as")]
    [InlineData("pointer-screen 1", "t.txt:1: wrong number of arguments; usage: pointer-screen X Y")]
    public void Bad_replay_lines_stop_the_script_with_one_line(string script, string expected)
    {
        var (code, output) = new ScriptFixture().Run(script);
        Assert.Equal(ScriptRunner.Broken, code);
        // The output must begin with the message, so nothing may be printed before it; some rows
        // give only its opening words.
        Assert.StartsWith(expected, output);
    }

    [Fact]
    public void A_host_that_closes_stops_the_script_after_that_frame_and_the_run_counts_as_failed()
    {
        var fixture = new ScriptFixture();
        var path = Path.Combine(_folder, "t.script");
        File.WriteAllText(path, "step 2\nframe 0.05 10\nexpect-no-errors\n");
        var shown = new List<float>();
        var output = new StringWriter();
        int code = ScriptRunner.Run(fixture.Engine, path, output, seconds =>
        {
            shown.Add(seconds);
            return shown.Count < 4;
        });
        Assert.Equal(ScriptRunner.SomeFailed, code);
        Assert.Equal([1f / 60f, 1f / 60f, 0.05f, 0.05f], shown);
        Assert.Equal($"{path}:2: stopped before the end\n0 passed, 0 failed\n", output.ToString().ReplaceLineEndings("\n"));
    }
}
