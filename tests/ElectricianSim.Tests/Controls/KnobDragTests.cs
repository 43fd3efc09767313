/*
 * Tests the arithmetic of a knob drag by calling KnobDrag directly, without stepping the engine.
 * The Drag helper feeds two pointer frames to the engine's input and runs one drag on the knob;
 * the tests then read the knob's angle and the fields of the returned KnobDrag. The decay test
 * needs neither pointer nor scene.
 */
using System.Numerics;
using ElectricianSim.Controls;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Controls;

public class KnobDragTests
{
    private readonly Engine _engine = new();
    private readonly SceneObject _knob;

    public KnobDragTests()
    {
        _engine.NewScene("Knob");
        var camera = new SceneObject("Main Camera") { LocalPosition = new Vector3(0, 0, -10) };
        camera.AddComponent<Camera>().OrthographicSize = 5.4f;
        _engine.AddToScene(camera);
        // The knob stands away from the camera's axis, so the quadrant has to be taken about its
        // projected centre, not the middle of the screen.
        _knob = _engine.AddToScene(new SceneObject("Knob") { LocalPosition = new Vector3(1, 1, 0) });
    }

    /// <summary>The pointer ends at (dx, dy) pixels from the knob's centre after moving (mx, my) axis units.</summary>
    private KnobDrag Drag(float dx, float dy, float mx, float my, bool held = true, bool init = true)
    {
        var centre = _engine.MainCamera!.WorldToScreen(_knob.Position);
        var end = new Vector2(centre.X + dx, centre.Y + dy);
        float perPixel = _engine.Input.AxisSensitivity;
        // Movement is the difference between two frames, so the first puts the pointer back by the
        // wanted axis units divided by units per pixel, and the second brings it to the end point.
        _engine.Input.BeginFrame(end - new Vector2(mx, my) / perPixel, held);
        _engine.Input.BeginFrame(end, held);
        var f = new KnobDrag { init = init };
        f.Drag(_knob);
        return f;
    }

    [Theory]
    [InlineData(-100, 100, -2, 0, 2)]     // above-left, moving left: −mx − my
    [InlineData(-100, 100, 0, 1, -1)]
    [InlineData(-100, -100, 2, 0, 2)]     // below-left: mx − my
    [InlineData(-100, -100, 0, -1, 1)]
    [InlineData(100, 100, 0, 2, 2)]       // above-right: −mx + my
    [InlineData(100, 100, -1, 0, 1)]
    [InlineData(100, -100, 1, 1, 2)]      // below-right: mx + my
    [InlineData(-100, 0, 1, 1, 0)]        // level with the centre: no turn
    [InlineData(0, 100, 1, 1, 0)]         // straight above
    public void Drag_amount_follows_the_pointers_quadrant(float dx, float dy, float mx, float my, float d)
    {
        var f = Drag(dx, dy, mx, my);
        // One unit of d is 6°: the first row has d = 2 and turns 12°, the second has d = −1 and
        // turns −6°. DeltaAngle gives a signed result, so −6° and 354° compare alike.
        Assert.Equal(6f * d, Damping.DeltaAngle(0, _knob.LocalAngleZ), 1e-3f);
        Assert.Equal(-d, f.speed1, 1e-4f);
        Assert.True(f.onDrag);
        Assert.Equal(-mx, f.axisX, 1e-4f);
        Assert.Equal(my, f.axisY, 1e-4f);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Drag_does_nothing_without_the_button_or_a_press(bool held, bool init)
    {
        var f = Drag(-100, 100, -2, 0, held, init);
        Assert.Equal(0f, _knob.LocalAngleZ);
        Assert.Equal(0f, f.speed1);
        Assert.True(f.onDrag);
        // The pointer's place relative to the knob's centre is recorded even when nothing turns,
        // here 100 pixels to the left.
        Assert.Equal(f.GaisX - 100, f.ItisX, 1e-3f);
    }

    [Theory]
    [InlineData(-2f, 1f / 60f, -1.9f)]
    [InlineData(10f, 0.1f, 7f)]
    [InlineData(10f, 0.5f, 0f)]   // share capped at all of it
    public void Turn_rate_decays_by_three_times_the_frame(float speed1, float dt, float after)
    {
        var k = new KnobDrag { speed1 = speed1 };
        k.Decay(dt);
        // The share lost is 3·dt, at most 1: −2 at 1/60 s loses 5% and leaves −1.9, 10 at 0.1 s
        // loses 30% and leaves 7, and 0.5 s would give 1.5, so it stops at 0.
        Assert.Equal(after, k.speed1, 1e-4f);
    }
}
