using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.Controls;
using ElectricianSim.Lab;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Controls;

/// <summary>The star-delta lab's knobs: the ohm zero knob, the time relay's delay knob and the scale knob.</summary>
public class StarDeltaKnobTests
{
    private const float Frame = 1f / 60f;

    private readonly Engine _engine = new();
    private readonly XSJQD_ASS _lab;
    private Vector2 _pointer;
    private bool _held;

    public StarDeltaKnobTests()
    {
        _engine.NewScene("Knobs");
        var camera = new SceneObject("Main Camera") { LocalPosition = new Vector3(0, 0, -10) };
        camera.AddComponent<Camera>().OrthographicSize = 5.4f;
        _engine.AddToScene(camera);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddChild(new SceneObject("Table")).AddChild(new SceneObject("Texture")).AddComponent<UiImage>();
        _engine.AddToScene(canvas);
        var ass = new SceneObject("ASS");
        _lab = ass.AddComponent<XSJQD_ASS>();
        // Its own frame step would read the range dial; the tests set the range position themselves.
        _lab.Enabled = false;
        _lab.StartAnim = ass.AddChild(new SceneObject("StartAnim"));
        _engine.AddToScene(ass);
    }

    private T AddKnob<T>(float angle = 0) where T : Behaviour, new()
    {
        var o = new SceneObject(typeof(T).Name) { LocalPosition = new Vector3(3, 2, 0), LocalEulerAngles = new Vector3(0, 0, angle) };
        o.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 1.2f, 0.2f);
        var knob = o.AddComponent<T>();
        _engine.AddToScene(o);
        Step();
        return knob;
    }

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _engine.Input.BeginFrame(_pointer, _held);
            _engine.Step(Frame);
        }
    }

    private void PointerFrame(Vector3 world, bool held)
    {
        var s = _engine.MainCamera!.WorldToScreen(world);
        _pointer = new Vector2(s.X, s.Y);
        _held = held;
        Step();
    }

    /// <summary>Presses above-left of the knob and drags leftward, 2 movement units a frame (d = 2), then lets go.</summary>
    private void DragLeft(Behaviour knob, int frames)
    {
        var at = knob.Object.Position + new Vector3(-0.3f, 0.3f, 0);
        PointerFrame(at, true);
        for (int i = 1; i <= frames; i++) PointerFrame(at - new Vector3(0.2f * i, 0, 0), true);
        PointerFrame(at - new Vector3(0.2f * frames, 0, 0), false);
    }

    private static float Speed1(Behaviour knob) => knob switch
    {
        XSJQD_Trun t => t.Turning.speed1,
        XSJQD_Trun1 t => t.Turning.speed1,
        XSJQD_Trun2 t => t.Turning.speed1,
        _ => throw new ArgumentException(knob.GetType().Name),
    };

    public static TheoryData<string, float, float> OneDragFrame() => new()
    {
        // knob, start angle, turn rate after the drag frame and the release frame, each decaying it once
        { nameof(XSJQD_Trun), 0, -2f * (1 - 3 * Frame) * (1 - 3 * Frame) },
        { nameof(XSJQD_Trun1), 90, -2f * (1 - 3 * Frame) * (1 - 3 * Frame) },
        { nameof(XSJQD_Trun2), 300, -2f },   // the scale knob's turn rate does not decay
    };

    [Theory]
    [MemberData(nameof(OneDragFrame))]
    public void One_frame_moving_two_units_left_above_left_of_the_centre_turns_twelve_degrees(string knob, float start, float speed1)
    {
        Behaviour k = knob switch
        {
            nameof(XSJQD_Trun) => AddKnob<XSJQD_Trun>(start),
            nameof(XSJQD_Trun1) => AddKnob<XSJQD_Trun1>(start),
            _ => AddKnob<XSJQD_Trun2>(start),
        };
        DragLeft(k, 1);
        Assert.Equal(start + 12f, k.Object.LocalAngleZ, 1e-3f);
        Assert.Equal(speed1, Speed1(k), 1e-4f);
    }

    [Theory]
    [InlineData(7, false, 1f)]
    [InlineData(9, false, 1f)]
    [InlineData(11, false, 1f)]
    [InlineData(9, true, 2f)]     // red on −1, black on none: counted twice
    [InlineData(6, false, 0f)]    // not a resistance position
    [InlineData(12, true, 0f)]
    [InlineData(2, false, 0f)]    // the multimeter's resistance positions are not this lab's
    public void Ohm_zero_feeds_Tiaoling_on_this_labs_resistance_positions_only(int position, bool redOnMinusOne, float times)
    {
        var knob = AddKnob<XSJQD_Trun>();
        _lab.DangWei = position;
        (_lab.red_num, _lab.black_num) = redOnMinusOne ? (-1, 0) : (21, 22);
        _lab.Tiaoling = 1f;
        knob.Turning.speed1 = -10f;
        Step();
        Assert.Equal(1f + times * 0.1f * -10f * (1 - 3 * Frame), _lab.Tiaoling, 1e-4f);
    }

    [Fact]
    public void Ohm_zero_keeps_moving_after_the_drag_and_settles()
    {
        var knob = AddKnob<XSJQD_Trun>();
        _lab.DangWei = 8;
        DragLeft(knob, 5);
        float last = _lab.Tiaoling;
        Assert.True(last < 0);
        for (int i = 0; i < 20; i++)
        {
            Step();
            Assert.True(_lab.Tiaoling < last, "the zero adjustment goes on moving while the turn rate dies away");
            last = _lab.Tiaoling;
        }
        Step(300);
        float settled = _lab.Tiaoling;
        Step(60);
        Assert.Equal(settled, _lab.Tiaoling, 1e-3f);
        Assert.Equal(0, _engine.Log.ErrorCount);
    }

    [Theory]
    [InlineData(135, 15f, 135, 15f)]
    [InlineData(270, 30f, 270, 30f)]
    [InlineData(300, 300 / 9f, 270, 30f)]   // set back to 270°; the delay shows the unclamped angle for that frame
    [InlineData(350, 350 / 9f, 0, 0f)]      // turned past 0°: the angle wrapped, set to 0°
    [InlineData(316, 316 / 9f, 0, 0f)]      // just above 35 s: taken as wrapped too
    [InlineData(315, 35f, 270, 30f)]
    public void The_delay_knob_is_held_between_0_and_270_degrees(float angle, float firstNun, float settled, float nun)
    {
        var knob = AddKnob<XSJQD_Trun1>(90);
        knob.Object.LocalAngleZ = angle;
        Step();
        Assert.Equal(firstNun, knob.Nun, 1e-3f);
        Assert.Equal(settled, knob.Object.LocalAngleZ, 1e-3f);
        Step();
        Assert.Equal(nun, knob.Nun, 1e-3f);
    }

    [Fact]
    public void RePos_restores_the_delay_knobs_angle_from_the_scene_start()
    {
        var knob = AddKnob<XSJQD_Trun1>(90);
        DragLeft(knob, 3);
        Assert.Equal(126f, knob.Object.LocalAngleZ, 1e-3f);
        knob.RePos();
        Assert.Equal(90f, knob.Object.LocalAngleZ, 1e-3f);
        Step();
        Assert.Equal(10f, knob.Nun, 1e-3f);
    }

    [Theory]
    [InlineData(359, 12.045f, 359)]
    [InlineData(300, 14.703f, 300)]
    [InlineData(226.4f, 18.018f, 226.4f)]
    [InlineData(220, 18.306f, 226.4f)]   // past the top of the scale: set back
    [InlineData(10, 27.766f, 359)]       // turned past 360°: set to the bottom
    [InlineData(100, 23.712f, 100)]      // 100° to 115.8° read 23 and more and are left alone
    [InlineData(115.8f, 23f, 115.8f)]
    [InlineData(99, 23.757f, 359)]
    public void The_scale_knob_reads_12_to_18_and_is_set_back_past_either_end(float angle, float number, float settled)
    {
        var knob = AddKnob<XSJQD_Trun2>(angle);
        Assert.Equal(number, knob.Number, 1e-3f);
        Assert.Equal(settled, knob.Object.LocalAngleZ, 1e-3f);
    }

    [Fact]
    public void The_scale_knobs_turn_rate_stays_where_the_drag_left_it()
    {
        var knob = AddKnob<XSJQD_Trun2>(300);
        DragLeft(knob, 2);
        Step(60);
        Assert.Equal(-4f, knob.Turning.speed1, 1e-4f);
    }
}
