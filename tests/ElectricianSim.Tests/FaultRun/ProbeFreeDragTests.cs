using System.Numerics;
using ElectricianSim.FaultRun;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.FaultRun;

/// <summary>An object dragged freely within a rectangle of the board.</summary>
public class ProbeFreeDragTests
{
    private readonly ProbeBench _bench = new();
    private readonly XSJQD_Tuo3_tu _free;

    public ProbeFreeDragTests()
    {
        var o = new SceneObject("tag") { LocalPosition = new Vector3(0, 0, -3) };
        o.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.2f);
        _free = o.AddComponent<XSJQD_Tuo3_tu>();
        (_free.A1, _free.A2, _free.A3, _free.A4) = (-2f, 2f, -1f, 1f);
        _bench.Engine.AddToScene(o);
        _bench.Step();
    }

    [Theory]
    [InlineData(1, 0.5f, 1, 0.5f, -3)]      // inside: untouched, z too
    [InlineData(-6, 0.5f, -2, 0.5f, -10)]   // any clamp puts it on z = −10
    [InlineData(6, -0.5f, 2, -0.5f, -10)]
    [InlineData(0, -4, 0, -1, -10)]
    [InlineData(6, 5, 2, 1, -10)]           // beyond a corner: x and y in the same step
    [InlineData(-6, -5, -2, -1, -10)]
    [InlineData(2, 1, 2, 1, -3)]            // on the edge is inside
    public void Each_physics_step_puts_it_back_within_the_rectangle(float x, float y, float ex, float ey, float ez)
    {
        _free.Object.Position = new Vector3(x, y, -3);
        _bench.Step(2);
        Assert.Equal(new Vector3(ex, ey, ez), _free.Object.Position);
    }

    [Fact]
    public void Dragged_past_a_corner_it_follows_the_pointer_and_is_put_back_once_let_go()
    {
        var to = _bench.DragBy(_free.Object, new Vector3(3, 2.5f, 0));
        // The drag moves it after the clamp of the same physics step, so while held it stays with the pointer.
        Assert.True(Vector3.Distance(to, _free.Object.Position) < 1e-4f);
        _bench.PointerFrame(to, false);
        _bench.Step(2);
        Assert.Equal(new Vector3(2, 1, -10), _free.Object.Position);
    }
}
