using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.Lab;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Circuit;

public class FrameStepTests
{
    [Fact]
    public void Creation_loading_and_scene_start_set_the_controller_up()
    {
        var c = new PropagationCircuit();
        c.Controller.speed = 7;              // creation sets these whatever the designer gave
        c.Controller.CRL = false;
        c.Controller.Texture = new Picture("ShouTu");
        var indicator = c.Engine.Find("Canvas")!.FindPath("Table/Texture")!.Require<UiImage>();
        // The fixture has no tool box: the display is given the screwdriver as its item would, so
        // that loading is seen to put the bare hand back.
        indicator.Picture = new Picture(XSJQD_DL_Lian.ScrewdriverPicture);
        c.Start();
        Assert.Equal(2, c.Controller.speed);
        Assert.False(c.Controller.CRL == false);
        Assert.Equal(10, c.Controller.YQJ.GetLength(0));
        Assert.Equal(3, c.Controller.YQJ.GetLength(1));
        Assert.All(c.Controller.YQJ.Cast<string>(), e => Assert.Equal("", e));
        Assert.True(c.Controller.StartAnim!.ActiveSelf);
        Assert.Equal("ShouTu", indicator.Picture!.Name);
        Assert.Null(c.Controller.QBLDian);

        c.Step();
        Assert.Same(c.Controller.L1, c.Controller.QBLDian);
    }

    [Fact]
    public void The_probe_numbers_are_read_on_every_frame_step()
    {
        var c = new PropagationCircuit();
        c.Step();
        c.Red.cubeNum = 4444;
        c.Red.cubeNum_OM = 12;
        c.Black.cubeNum = 7777;
        c.Black.cubeNum_OM = 41;
        Assert.Equal(0, c.Controller.red_num);
        c.Step();
        Assert.Equal((4444, 12, 7777, 41),
            (c.Controller.red_num, c.Controller.red_num_OM, c.Controller.black_num, c.Controller.black_num_OM));
    }

    // Red box, black box (world x, y) → the red contact marker shown. The test multiplies the two
    // distances: nearly the same x or nearly the same y is enough, with both probes on nothing.
    [Theory]
    [InlineData(-4f, -3f, -2f, -4.5f, false)]
    [InlineData(-4f, -3f, -4f, -4.5f, true)]         // same x, far apart in y
    [InlineData(-4f, -3f, 3f, -3f, true)]            // same y
    [InlineData(0f, 0f, 0.01f, 0.19f, true)]         // 0.0019 × 10000 = 19
    [InlineData(0f, 0f, 0.01f, 0.21f, false)]        // 21
    [InlineData(0f, 0f, -0.01f, 0.1f, true)]         // −0.001: the size of the product counts, not its sign
    public void The_red_marker_shows_when_the_probe_boxes_line_up(float rx, float ry, float bx, float by, bool shown)
    {
        var c = new PropagationCircuit();
        c.Step();
        c.RedBox.Position = new Vector3(rx, ry, -1);
        c.BlackBox.Position = new Vector3(bx, by, -1);
        c.Step();
        Assert.Equal(shown, c.Red.Dian!.ActiveSelf);
        if (shown) Assert.Equal(c.RedBox.Position, c.Red.Dian.Position);
        Assert.False(c.Black.Dian!.ActiveSelf);
    }

    [Fact]
    public void The_circuit_is_propagated_while_the_meter_is_burnt()
    {
        var c = new PropagationCircuit();
        c.Chain(11, 12);
        c.Controller.BreakBiao = true;
        c.Step();
        Assert.Equal("4444+11", c.NameOf(12));
    }

    [Fact]
    public void The_bare_hand_button_shows_the_bare_hand_and_the_reset_changes_nothing()
    {
        var c = new PropagationCircuit();
        c.Chain(11, 12);
        c.Controller.Texture = new Picture("ShouTu");
        c.Step();
        var indicator = c.Engine.Find("Canvas/Table/Texture")!.Require<UiImage>();
        // No tool box in this fixture: the screwdriver is put into the display as its item would.
        indicator.Picture = new Picture(XSJQD_DL_Lian.ScrewdriverPicture);
        int lines = c.Engine.Log.Lines.Count;

        c.Controller.Button_Tushou();
        Assert.Equal("ShouTu", indicator.Picture!.Name);
        Assert.Equal(["1", "2"], c.Engine.Log.Lines.Skip(lines).Select(l => l[(l.IndexOf(' ') + 1)..]));

        string before = c.NameOf(12);
        c.Controller.AssReset();
        Assert.Equal(before, c.NameOf(12));
        Assert.Equal("ShouTu", indicator.Picture!.Name);
    }

    [Fact]
    public void A_missing_probe_fails_the_frame_step_before_the_propagation()
    {
        var c = new PropagationCircuit();
        c.Chain(11, 12);
        c.Controller.red = null;
        c.Step();
        Assert.Contains(c.Engine.Log.Lines, l => l.StartsWith("ERROR") && l.Contains("XSJQD_ASS.red is not set"));
        Assert.Equal("12+", c.NameOf(12));
    }
}
