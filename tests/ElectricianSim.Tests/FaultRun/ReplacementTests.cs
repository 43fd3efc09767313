/*
 * Tests what happens when a spare part is dropped on a device of the board: which fault flags it
 * clears, what report it sends, which penalties it sets and where the part ends up. A typical test
 * builds its own FaultRunLab, marks contacts faulty through GuZhang, drops a part with DropOn or
 * the pointer, then reads Reports and the Score flags. Faults must be set before the drop, because
 * the drop itself decides whether the repair was wrong. A report token is 1000 plus the
 * identifier's index in the fault string, so 1001 at index 0 is reported as "1000,0;".
 */
using System.Numerics;
using ElectricianSim.FaultRun;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.FaultRun;

public class ReplacementTests
{
    /// <summary>
    /// Lets the new scene run for 0.2 s before a test touches it. A fresh lab per call keeps fault
    /// flags, reports and penalties from leaking between cases.
    /// </summary>
    private static FaultRunLab Lab()
    {
        var lab = new FaultRunLab();
        lab.Wait(0.2f);
        return lab;
    }

    /// <summary>
    /// The report is the same in all three cases because it lists the contacts the repair covers,
    /// not those that were faulty. The penalty needs every covered contact to have been healthy.
    /// </summary>
    [Theory]
    // faulty contacts, expected report, undamaged-part penalty
    [InlineData(new string[0], "1000,0;1001,0;1002,0;", true)]
    [InlineData(new[] { "1001" }, "1000,0;1001,0;1002,0;", false)]   // the normally closed contact
    [InlineData(new[] { "1003" }, "1000,0;1001,0;1002,0;", false)]   // one normally open contact is enough
    public void A_contactor_repair_clears_its_contacts_reports_every_one_and_is_wrong_only_when_none_was_faulty(
        string[] faulty, string report, bool wrong)
    {
        var lab = Lab();
        foreach (var id in faulty) lab.Node(id).GuZhang = true;
        lab.DropOn("KM", lab.Contactor.Object);
        Assert.All(new[] { "1001", "1002", "1003" }, id => Assert.False(lab.Node(id).GuZhang));
        Assert.Equal([report], lab.Reports());
        Assert.Equal(wrong, lab.Score.isChangeWrong);
        Assert.Equal("KM1", lab.Part["KM"].Hit_Name);
    }

    /// <summary>
    /// KM2 has no XSJQD_AddCube, so its single contact 1008 is repaired and reported as 1000 + 7.
    /// The error count shows that the missing component is tolerated rather than caught and logged.
    /// </summary>
    [Fact]
    public void A_contactor_without_a_cube_list_leaves_out_nothing()
    {
        var lab = Lab();
        var bare = new ElectricianSim.Platform.SceneObject("KM2") { LocalPosition = new Vector3(0, -3, 0) };
        bare.AddComponent(new BoxCollider { Size = new Vector3(1, 1, 0.2f) });
        bare.AddComponent(new ElectricianSim.Devices.XSJQD_KM { KG_MeiDian = [lab.Cube["1008"]] });
        lab.Engine.AddToScene(bare);
        lab.Node("1008").GuZhang = true;
        lab.DropOn("KM", bare);
        Assert.False(lab.Node("1008").GuZhang);
        Assert.Equal(["1007,0;"], lab.Reports());
        Assert.Equal(0, lab.Engine.Log.ErrorCount);
    }

    [Fact]
    public void A_contactors_cube_list_leaves_out_the_two_contacts_it_names()
    {
        var lab = Lab();
        // With 1001 and 1003 left out, only 1002 remains to be repaired. It is healthy, so the
        // repair counts as wrong although 1001 is faulty.
        lab.Contactor.Object.Require<ElectricianSim.Devices.XSJQD_AddCube>().cubes = [lab.Cube["1001"], lab.Cube["1003"]];
        lab.Node("1001").GuZhang = true;
        lab.DropOn("KM", lab.Contactor.Object);
        Assert.True(lab.Node("1001").GuZhang);           // skipped, so still faulty
        Assert.Equal(["1001,0;"], lab.Reports());
        Assert.True(lab.Score.isChangeWrong);
    }

    /// <summary>
    /// The two penalties are independent: the first drop repairs a real fault with the supply on
    /// and sets only isChangeDuanDian, and the second finds no fault left and adds isChangeWrong.
    /// </summary>
    [Fact]
    public void Replacing_with_the_supply_on_is_penalised_even_when_the_repair_was_right_and_both_penalties_can_come_at_once()
    {
        var lab = Lab();
        lab.Supply.KG = true;
        lab.Node("1004").GuZhang = true;
        lab.DropOn("SB", lab.PushButton);
        Assert.True(lab.Score.isChangeDuanDian);
        Assert.False(lab.Score.isChangeWrong);
        lab.DropOn("SB", lab.PushButton);                // nothing faulty any more
        Assert.True(lab.Score.isChangeWrong);
    }

    /// <summary>
    /// The penalty does not cancel the replacement: the report for 1007 goes out and the fuse takes
    /// the picture of the dropped cartridge.
    /// </summary>
    [Fact]
    public void A_fuse_cartridge_on_a_healthy_fuse_is_penalised_still_reports_and_still_changes_the_picture()
    {
        var lab = Lab();
        lab.DropOn("BK05", lab.FuseCube);
        Assert.True(lab.Score.isChangeWrong);
        Assert.Equal(["1006,0;"], lab.Reports());
        Assert.Equal(FaultRunLab.Cartridge5A, lab.Fuse.SpPpP!.Require<PictureRenderer>().Picture);
    }

    [Fact]
    public void The_supply_switch_part_repairs_the_switchs_cubes()
    {
        var lab = Lab();
        lab.Node("1006").GuZhang = true;
        lab.DropOn("KG", lab.Supply.Object);
        Assert.False(lab.Node("1006").GuZhang);
        Assert.Equal(["1005,0;"], lab.Reports());
        Assert.False(lab.Score.isChangeWrong);
    }

    /// <summary>
    /// With no cubes there is no faulty one to find, so the repair counts as wrong. One empty
    /// report is still sent, which differs from the refused drops below, where the list of reports
    /// itself is empty.
    /// </summary>
    [Fact]
    public void The_general_rule_on_a_device_with_no_cubes_is_penalised_and_sends_an_empty_report()
    {
        var lab = Lab();
        lab.PushButton.Require<ElectricianSim.Devices.XSJQD_AddCube>().cubes = [];
        lab.DropOn("SB", lab.PushButton);
        Assert.Equal([""], lab.Reports());
        Assert.True(lab.Score.isChangeWrong);
    }

    [Theory]
    [InlineData("over nothing")]
    [InlineData("other kind")]
    [InlineData("excluded")]
    [InlineData("KM by its cube")]   // a "KM…" object is never taken by the cube-layer rule
    public void A_part_let_go_where_it_does_not_fit_jumps_back_with_no_other_effect(string where)
    {
        var lab = Lab();
        var part = lab.Part["SB"];
        // Read before the part is moved, since every refused drop must bring it back to exactly
        // this place.
        var home = part.Object.LocalPosition;
        switch (where)
        {
            case "over nothing":
                part.Object.Position = new Vector3(9, 5, -11);
                // There is no target to hand to DropOn here, so the part is placed clear of the
                // devices and Hit is called directly.
                part.Hit();
                break;
            case "other kind":
                lab.DropOn("SB", lab.Contactor.Object);
                break;
            // OutName equals the device's name up to its plus, so a push button that would
            // otherwise fit is refused.
            case "excluded":
                part.OutName = "SB1";
                lab.PushButton.Name = "SB1+7";
                lab.DropOn("SB", lab.PushButton);
                break;
            case "KM by its cube":
                // Its identifier starts like the part's kind, but an object named "KM…" is only
                // ever taken by name.
                var cube = lab.Cube["1008"];
                cube.Layer = XSJQD_Tuo2.CubeLayer;
                cube.Require<ElectricianSim.Circuit.XSJQD_DL_Lian>().Name = "SB8";
                cube.Name = "KM_8+1";
                lab.DropOn("SB", cube);
                break;
        }
        Assert.Equal(home, part.Object.LocalPosition);
        Assert.False(part.Object.Require<AnimationPlayer>().Enabled);
        Assert.Empty(lab.Reports());
        Assert.False(lab.Score.isChangeWrong);
    }

    /// <summary>
    /// The match is on the identifier "SB8" held by XSJQD_DL_Lian, which starts with the part's
    /// kind, while Hit_Name keeps the name of the object. The cube lists itself in XSJQD_AddCube so
    /// that the repair has something to work on.
    /// </summary>
    [Fact]
    public void A_terminal_cube_on_the_cube_layer_is_taken_by_its_identifier()
    {
        var lab = Lab();
        var cube = lab.Cube["1008"];
        cube.Layer = XSJQD_Tuo2.CubeLayer;
        cube.Require<ElectricianSim.Circuit.XSJQD_DL_Lian>().Name = "SB8";
        cube.AddComponent(new ElectricianSim.Devices.XSJQD_AddCube { cubes = [cube] });
        lab.DropOn("SB", cube);
        Assert.Equal(cube.Name, lab.Part["SB"].Hit_Name);
    }

    /// <summary>
    /// The animation runs twice, each run ending within one of the 0.5 s waits: first at the
    /// device, then at the tray place. The player must stay enabled between the two and be switched
    /// off only after the second.
    /// </summary>
    [Fact]
    public void A_fitted_part_shows_at_the_device_for_its_animation_then_in_the_tray_for_another()
    {
        var lab = Lab();
        var part = lab.Part["SB"];
        var home = part.Object.LocalPosition;
        var player = part.Object.Require<AnimationPlayer>();
        lab.Node("1005").GuZhang = true;
        lab.DropOn("SB", lab.PushButton);
        lab.Step();
        Assert.Equal(new Vector3(3, 2, 0), part.Object.Position);
        Assert.True(player.Enabled);
        Assert.Equal("YJ_anim", player.CurrentState);
        lab.Wait(0.5f);
        Assert.Equal(home, part.Object.LocalPosition);
        Assert.True(player.Enabled);
        lab.Wait(0.5f);
        Assert.False(player.Enabled);
        Assert.Equal(home, part.Object.LocalPosition);
    }

    /// <summary>
    /// The card rides in front of the board beside the pointer, clear of the point it would go to,
    /// and the part goes where the pointer lets it go, not where the card is drawn.
    /// </summary>
    [Fact]
    public void A_part_dragged_with_the_pointer_travels_in_front_of_the_board_and_fits_where_it_is_let_go()
    {
        var lab = Lab();
        var camera = lab.Engine.MainCamera!;
        var part = lab.Part["SB"].Object;
        lab.Node("1004").GuZhang = true;
        Vector2 Screen(Vector3 world) { var s = camera.WorldToScreen(world); return new Vector2(s.X, s.Y); }
        // One frame with the pointer over the part but not held comes first, so that the next
        // frame is a fresh press on it.
        lab.Engine.Input.BeginFrame(Screen(part.Position), false);
        lab.Step();
        lab.Engine.Input.BeginFrame(Screen(part.Position), true);
        lab.Step();
        var target = Screen(lab.PushButton.Position);
        for (int i = 0; i < 6; i++)
        {
            // The pointer rests on the target for several frames so that the dragged card can
            // catch up with it.
            lab.Engine.Input.BeginFrame(target, true);
            lab.Step();
        }
        var card = part.Require<BoxCollider>().Size;
        // More than half the card's size away on both axes means that its edge, not just its
        // centre, is clear of the button.
        Assert.True(part.Position.X - lab.PushButton.Position.X > card.X / 2, $"the card at x = {part.Position.X} covers the pointer");
        Assert.True(part.Position.Y - lab.PushButton.Position.Y > card.Y / 2, $"the card at y = {part.Position.Y} covers the pointer");
        Assert.Equal(-11f, part.Position.Z, 3);
        lab.Engine.Input.BeginFrame(target, false);
        lab.Step();
        Assert.False(lab.Node("1004").GuZhang);
        Assert.Equal(["1003,0;1004,0;"], lab.Reports());
    }

    /// <summary>
    /// 1004 stands at indexes 0 and 2, and the last one counts: 1000 + 2 gives "1002,0;". An
    /// identifier that is not in the string gives an empty token. StrChange splits at the plus, and
    /// without one part 1 is the whole text.
    /// </summary>
    [Fact]
    public void The_report_token_is_the_last_position_an_identifier_has_in_the_fault_string()
    {
        var lab = Lab();
        var part = lab.Part["SB"];
        lab.Faults.WrStrs = ["1004", "2000", "1004"];
        Assert.Equal("1002,0;", part.Send0("1004"));
        Assert.Equal("", part.Send0("9999"));
        Assert.Equal("", part.StrChange("1004", 0));      // no "+": nothing, rather than a failure
        Assert.Equal("1004", part.StrChange("1004", 1));
        Assert.Equal("12", part.StrChange("4444+12", 1));
        Assert.Equal("", part.StrChange("4444+12", 2));
    }

    /// <summary>
    /// The same call serves both directions: its argument is written to the flag of each cube in
    /// GZ_Cube, so true plants a fault and false removes it.
    /// </summary>
    [Fact]
    public void GengHuan_sets_or_clears_the_fault_flag_of_its_cubes()
    {
        var lab = Lab();
        var g = new XSJQD_GengHuan { GZ_Cube = [lab.Cube["1001"], lab.Cube["1002"]] };
        g.ReGuzhang(true);
        Assert.True(lab.Node("1001").GuZhang && lab.Node("1002").GuZhang);
        g.ReGuzhang(false);
        Assert.False(lab.Node("1001").GuZhang || lab.Node("1002").GuZhang);
    }
}
