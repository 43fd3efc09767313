using System.Numerics;
using ElectricianSim.Controls;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Controls;

public class DialTurningTests
{
    /// <summary>
    /// A dial at the centre of a 1920×1080 screen, the turner on "startGame" and the relay on the
    /// dial's collider, for either lab's pair of classes. One frame of 0.02 s is one physics step.
    /// </summary>
    private sealed class DialRig
    {
        public static readonly Vector2 Centre = new(960, 540);
        private const float Radius = 200;

        public readonly Engine Engine = new();
        public readonly SceneObject Dial;
        public readonly AudioSource Click;
        private readonly Behaviour _turner;

        public DialRig(string lab, float dialAngle, bool mirrored = false)
        {
            Engine.NewScene("dial");
            var cam = new SceneObject("Camera") { LocalPosition = new Vector3(0, 0, -10) };
            var camera = cam.AddComponent<Camera>();
            camera.OrthographicSize = 5.4f;
            Engine.AddToScene(cam);

            // The labs mount the dial in a holder turned half about y, so that it follows the pointer on screen.
            var holder = new SceneObject("XuanNiu");
            if (mirrored) holder.LocalEulerAngles = new Vector3(0, 180, 0);
            Dial = holder.AddChild(new SceneObject("ZhuanPan"));
            Dial.LocalAngleZ = dialAngle;
            Dial.AddComponent(new BoxCollider { Size = new Vector3(6, 6, 0.2f) });
            Dial.AddComponent((Component)Activator.CreateInstance(Type.GetType($"ElectricianSim.Controls.{lab}_clickcs, ElectricianSim")!)!);
            Engine.AddToScene(holder);

            var startGame = new SceneObject("startGame");
            Click = startGame.AddComponent<AudioSource>();
            _turner = (Behaviour)startGame.AddComponent((Component)Activator.CreateInstance(Type.GetType($"ElectricianSim.Controls.{lab}_startGame, ElectricianSim")!)!);
            dynamic t = Turner;
            t.target = Dial;
            t.camTarget = camera;
            Engine.AddToScene(startGame);
            Frame(Centre + new Vector2(0, -Radius * 2), held: false);
        }

        /// <summary>The turner's part that holds its fields and operations.</summary>
        public dynamic Turner => ((dynamic)_turner).Turning;

        public static Vector2 PointerAt(float directionDegrees) =>
            Centre + Radius * new Vector2(MathF.Cos(directionDegrees * Angles.DegToRad), MathF.Sin(directionDegrees * Angles.DegToRad));

        public void Frame(Vector2 pointer, bool held, float wheel = 0)
        {
            Engine.Input.BeginFrame(pointer, held);
            if (wheel != 0) Engine.Input.TurnWheel(new Vector2(0, wheel));
            Engine.Step(0.02f);
        }
    }

    public static TheoryData<string> Labs => new() { "XSJQD", "WYB" };

    [Theory]
    [InlineData(0f, 1f, 90f)]
    [InlineData(-1f, 0f, 180f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, -1f, -90f)]
    [InlineData(1f, 1f, 45f)]
    public void GetAngle_is_the_direction_in_degrees(float x, float y, float expected)
    {
        Assert.Equal(expected, new XSJQD_startGame().Turning.GetAngle(new Vector2(x, y)), 4);
        Assert.Equal(expected, new WYB_startGame().Turning.GetAngle(new Vector2(x, y)), 4);
    }

    public static TheoryData<string, float, float, float, float, int> Turns()
    {
        var cases = new (float dial, float press, float move, float expected, int clicks)[]
        {
            (30, 0, 90, 300, 1),      // a quarter turn of the pointer takes the dial six detents back
            (30, 0, 7, 30, 0),        // less than half a detent either way: it stays, no click
            (30, 0, -7, 30, 0),
            (30, 0, 8, 15, 1),        // past half a detent: the next one, in both directions alike
            (30, 0, -8, 45, 1),
            (30, 0, 22, 15, 1),       // let go nearer one detent than two: it rests on the nearer
            (30, 0, -22, 45, 1),
            (30, 90, 0, 120, 1),      // the other way round
            (37, 0, 0, 30, 1),        // between detents: to the nearest on the first step
            (30, 170, -170, 15, 1),   // the pointer's direction wraps at ±180° without a jump
            (180, 132, 132, 180, 0),  // an unmoved pointer never rounds across a detent
        };
        var data = new TheoryData<string, float, float, float, float, int>();
        foreach (var lab in new[] { "XSJQD", "WYB" })
            foreach (var c in cases)
                data.Add(lab, c.dial, c.press, c.move, c.expected, c.clicks);
        return data;
    }

    [Theory]
    [MemberData(nameof(Turns))]
    public void Turning_snaps_to_detents_and_clicks_on_each_change(string lab, float dial, float press, float move,
        float expected, int clicks)
    {
        var rig = new DialRig(lab, dial);
        rig.Frame(DialRig.PointerAt(press), held: true);
        Assert.True((bool)rig.Turner.targetIsDown);
        Assert.Equal(dial, rig.Dial.LocalAngleZ); // the press itself turns nothing

        for (int i = 0; i < 5; i++) rig.Frame(DialRig.PointerAt(move), held: true);

        Assert.Equal(expected, rig.Dial.LocalAngleZ, 3);
        Assert.Equal(clicks, rig.Click.PlayCount);
    }

    [Theory]
    [MemberData(nameof(Labs))]
    public void A_release_anywhere_ends_the_turn(string lab)
    {
        var rig = new DialRig(lab, 30);
        rig.Frame(DialRig.PointerAt(0), held: true);
        rig.Frame(DialRig.PointerAt(45), held: true);
        Assert.Equal(345f, rig.Dial.LocalAngleZ, 3);

        // Dragged off the dial's collider in the same direction and released there: the relay still
        // gets the release, and later pointer moves and presses off the dial turn nothing.
        var offDial = DialRig.Centre + 500 * Vector2.Normalize(new Vector2(1, 1));
        rig.Frame(offDial, held: true);
        rig.Frame(offDial, held: false);
        Assert.False((bool)rig.Turner.targetIsDown);
        rig.Frame(new Vector2(10, 10), held: false);
        rig.Frame(new Vector2(10, 10), held: true);
        rig.Frame(DialRig.PointerAt(90), held: true);
        Assert.Equal(345f, rig.Dial.LocalAngleZ, 3);
        Assert.Equal(1, rig.Click.PlayCount);
    }

    /// <summary>Pressed and turned on within one frame: the turn counts from where the button went down.</summary>
    [Theory]
    [MemberData(nameof(Labs))]
    public void A_turn_made_in_the_frame_of_the_press_counts(string lab)
    {
        var rig = new DialRig(lab, 30);
        rig.Frame(DialRig.PointerAt(0), held: false);
        rig.Engine.Input.BeginFrame(DialRig.PointerAt(45), true, pressedAt: DialRig.PointerAt(0));
        rig.Engine.Step(0.02f);
        rig.Frame(DialRig.PointerAt(45), held: true);
        Assert.Equal(345f, rig.Dial.LocalAngleZ, 3);
    }

    [Theory]
    [MemberData(nameof(Labs))]
    public void Each_detent_passed_clicks_once(string lab)
    {
        var rig = new DialRig(lab, 0);
        rig.Frame(DialRig.PointerAt(0), held: true);
        // A slow sweep of 90° in 1° steps crosses six detents.
        for (int d = 1; d <= 90; d++) rig.Frame(DialRig.PointerAt(d), held: true);
        Assert.Equal(270f, rig.Dial.LocalAngleZ, 3);
        Assert.Equal(6, rig.Click.PlayCount);
    }

    public static TheoryData<string, bool, float[], float> Wheels()
    {
        var cases = new (bool mirrored, float[] notches, float expected)[]
        {
            (false, [1], 15),             // up: clockwise on screen, which lowers the angle of a dial as it is
            (false, [-1], 45),
            (true, [1], 45),              // mounted mirrored, clockwise on screen raises it
            (false, [2], 0),              // two notches in one frame, two detents
            (false, [0.4f, 0.4f], 30),    // a touchpad's part notches wait until they make a whole one
            (false, [0.4f, 0.4f, 0.4f], 15),
        };
        var data = new TheoryData<string, bool, float[], float>();
        foreach (var lab in new[] { "XSJQD", "WYB" })
            foreach (var c in cases) data.Add(lab, c.mirrored, c.notches, c.expected);
        return data;
    }

    [Theory]
    [MemberData(nameof(Wheels))]
    public void The_wheel_over_the_dial_steps_it_a_detent_a_notch_with_a_click(string lab, bool mirrored, float[] notches, float expected)
    {
        var rig = new DialRig(lab, 30, mirrored);
        foreach (var n in notches) rig.Frame(DialRig.PointerAt(60), held: false, wheel: n);
        Assert.Equal(expected, rig.Dial.LocalAngleZ, 3);
        Assert.Equal(expected == 30 ? 0 : 1, rig.Click.PlayCount);
    }

    [Theory]
    [MemberData(nameof(Labs))]
    public void The_wheel_off_the_dial_or_while_it_is_dragged_turns_nothing(string lab)
    {
        var rig = new DialRig(lab, 30);
        rig.Frame(new Vector2(10, 10), held: false, wheel: 1);
        rig.Frame(DialRig.PointerAt(0), held: true);
        rig.Frame(DialRig.PointerAt(0), held: true, wheel: 1);
        Assert.Equal(30f, rig.Dial.LocalAngleZ, 3);
        Assert.Equal(0, rig.Click.PlayCount);
    }
}
