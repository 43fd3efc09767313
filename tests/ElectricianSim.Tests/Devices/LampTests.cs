/*
 * Checks that the lamp shows its light only with 1111 on its first cube and 2222 on its second,
 * where a contactor's coil takes either order. One test writes the names by hand, the other lets
 * the control supply flood through a switch.
 */
using ElectricianSim.Devices;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Devices;

public class LampTests
{
    [Theory]
    [InlineData("1111+1", "2222+2", true)]
    [InlineData("2222+1", "1111+2", false)]   // the two codes swapped
    [InlineData("1111+1", "1111+1", false)]
    [InlineData("1111+1", "7777+2", false)]
    [InlineData("11110+1", "2222+2", false)]
    [InlineData("1111+1", "2222+", true)]
    public void The_lamp_lights_on_the_control_supply_in_its_order(string first, string second, bool lit)
    {
        var board = new MotorBoard(flood: false);
        var c0 = board.Cube(41);
        var c1 = board.Cube(42);
        var light = board.Thing("light");
        board.Add(board.Device<XSJQD_DengSb12>("HL", l =>
        {
            l.cubes = [c0, c1];
            l.lights = light;
        }));
        // Thing creates the light visible, so this frame shows that the lamp itself hides it.
        board.Step();
        Assert.False(light.ActiveSelf);
        c0.Name = first;
        c1.Name = second;
        board.Step();
        Assert.Equal(lit, light.ActiveSelf);
        c0.Name = "41+41";
        board.Step();
        Assert.False(light.ActiveSelf);
    }

    [Fact]
    public void The_lamp_follows_the_flood_of_the_control_supply()
    {
        var board = new MotorBoard();
        SceneObject a = board.Cube(1), switchCube = board.Cube(2), t1 = board.Cube(3), lamp = board.Cube(4, component: true), t0 = board.Cube(5);
        MotorBoard.Chain(a, switchCube, t1, lamp, t0);
        board.Controller.ControlA = a;
        board.Controller.ControlB = t0;
        var light = board.Thing("light");
        board.Add(board.Device<XSJQD_DengSb12>("HL", l =>
        {
            // t0 sits on ControlB and gets 1111, while t1 gets 2222 through the switch; the
            // component cube between them keeps the two floods apart.
            l.cubes = [t0, t1];
            l.lights = light;
        }));
        board.Step(2);
        Assert.True(light.ActiveSelf);
        MotorBoard.Node(switchCube).LianTong = false;
        board.Step();
        Assert.False(light.ActiveSelf);
    }
}
