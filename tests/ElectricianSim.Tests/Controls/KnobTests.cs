/*
 * Drives the two knobs through simulated pointer frames and checks what their turning does to the
 * meter. A test adds a knob with AddKnob, ties it to the meter with Bind, chooses a range
 * position, then drags it or sets its turn rate and steps the lab. The turn rate outlives the drag
 * and dies away over later frames, so the results depend on how many frames run before a value is
 * read.
 */
using System.Numerics;
using ElectricianSim.Multimeter;
using ElectricianSim.Platform;
using ElectricianSim.Tests.Multimeter;

namespace ElectricianSim.Tests.Controls;

/// <summary>The multimeter's ohm zero knob and mechanical zero screw on the lab fixture.</summary>
public class KnobTests
{
    private readonly MeterLab _lab = new();

    private T AddKnob<T>() where T : Behaviour, new()
    {
        var o = new SceneObject(typeof(T).Name) { LocalPosition = new Vector3(4, 3, 0) };
        o.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 1.2f, 0.2f);
        var knob = o.AddComponent<T>();
        _lab.Engine.AddToScene(o);
        // This frame runs before the caller can use Bind, so the knob's Ass is set only after its
        // first frame.
        _lab.Step();
        return knob;
    }

    private void Bind(Behaviour knob)
    {
        if (knob is WYB_Trun t) t.Ass = _lab.Meter.Object;
        if (knob is WYB_Trun1 t1) t1.Ass = _lab.Meter.Object;
    }

    /// <summary>Presses above-left of the knob and drags leftward for some frames: d = 2 each.</summary>
    private void DragLeft(Behaviour knob, int frames)
    {
        var at = knob.Object.Position + new Vector3(-0.3f, 0.3f, 0);
        _lab.PointerFrame(at, true);
        // The pointer moves further left each frame and stays above-left of the centre, so the
        // sign of d holds. In a five-frame drag it ends outside the 1.2-wide collider, and the
        // turn still counts.
        for (int i = 1; i <= frames; i++) _lab.PointerFrame(at - new Vector3(0.2f * i, 0, 0), true);
        _lab.PointerFrame(at - new Vector3(0.2f * frames, 0, 0), false);
    }

    [Fact]
    public void Ohm_zero_keeps_moving_after_the_drag_and_settles()
    {
        var knob = AddKnob<WYB_Trun>();
        Bind(knob);
        _lab.SetPosition(4);
        _lab.Step();
        DragLeft(knob, 5);
        Assert.Equal(60f, knob.Object.LocalAngleZ, 1e-2f);   // five steps of d = 2 at 6° each
        // One drag frame adds only −2, so a rate below −5 shows that it builds up over the frames
        // faster than it decays.
        Assert.True(knob.Turning.speed1 < -5f);

        float before = _lab.Meter.Tiaoling, last = before;
        for (int i = 0; i < 20; i++)
        {
            _lab.Step();
            float now = _lab.Meter.Tiaoling;
            // A leftward drag leaves a negative turn rate, so the adjustment falls on every frame
            // until the rate has died away.
            Assert.True(now < last, "the zero adjustment goes on moving while the turn rate dies away");
            last = now;
        }
        _lab.Seconds(5);
        float settled = _lab.Meter.Tiaoling;
        _lab.Seconds(1);
        Assert.Equal(settled, _lab.Meter.Tiaoling, 1e-3f);
        Assert.True(settled < before);
    }

    [Theory]
    [InlineData(4, false, 1f)]
    [InlineData(2, false, 1f)]
    [InlineData(8, false, 1f)]
    [InlineData(4, true, 2f)]    // red on terminal −1, black on none: counted twice
    [InlineData(9, false, 0f)]   // not a resistance position: no effect
    [InlineData(18, true, 0f)]
    public void Ohm_zero_acts_on_resistance_positions_only(int position, bool redOnMinusOne, float times)
    {
        var knob = AddKnob<WYB_Trun>();
        Bind(knob);
        if (redOnMinusOne) MeterLab.Hold(_lab.Red, _lab.AddTerminal("-1", 2, 2));
        _lab.SetPosition(position);
        // The meter needs frames to register the held probe; the next line makes sure it has
        // before the effect is measured.
        _lab.Step(4);
        Assert.Equal(redOnMinusOne ? -1 : 0, _lab.Meter.red_num);
        float before = _lab.Meter.Tiaoling;
        knob.Turning.speed1 = -10f;
        _lab.Step();
        // The rate decays before it is applied: −10 loses 5% in the frame and becomes −9.5, which
        // moves the adjustment by −0.95, by −1.9 when counted twice, or not at all.
        Assert.Equal(before + times * 0.1f * -9.5f, _lab.Meter.Tiaoling, 1e-4f);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(9)]
    [InlineData(18)]
    public void Mechanical_zero_shifts_the_carrier_on_every_position(int position)
    {
        var screw = AddKnob<WYB_Trun1>();
        Bind(screw);
        _lab.SetPosition(position);
        _lab.Step();
        DragLeft(screw, 1);
        Assert.Equal(12f, screw.Object.LocalAngleZ, 1e-2f);
        Assert.True(_lab.Meter.Fan_rotation > 0.2f);
        _lab.Seconds(3);
        // The drag lasted a single frame, so the rise from just above 0.2 to more than 3 comes
        // from the turn rate running on.
        Assert.True(_lab.Meter.Fan_rotation > 3f);
        // The carrier keeps a fixed offset of 120° from Fan_rotation, so 3.5 would put it at
        // 123.5°.
        Assert.Equal(_lab.Meter.Fan_rotation + 120f, _lab.Carrier.LocalAngleZ, 0.05f);
    }
}
