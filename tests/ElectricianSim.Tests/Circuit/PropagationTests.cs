using ElectricianSim.Circuit;
using ElectricianSim.Devices;

namespace ElectricianSim.Tests.Circuit;

public class PropagationTests
{
    [Fact]
    public void A_supply_reaches_the_load_only_through_a_conducting_switch()
    {
        var lab = new FrameStepLab("circuit-supply");
        lab.Step();
        Assert.Equal(["4444+11", "4444+11", "4444+11", "4444+11"], Names(lab, 11, 12, 13, 14));
        Assert.Equal(["5555+21", "5555+21", "6666+31", "7777+41"], Names(lab, 21, 22, 31, 41));

        lab.Node(12).LianTong = false; // the switch opens
        lab.Step();
        // The open contact takes the label of the first group that reaches it, and passes it on to nobody.
        Assert.Equal(["4444+11", "12+11", "13+13", "14+13"], Names(lab, 11, 12, 13, 14));

        lab.Node(12).LianTong = true;
        lab.Step();
        Assert.Equal(["4444+11", "4444+11", "4444+11", "4444+11"], Names(lab, 11, 12, 13, 14));
        Assert.Equal(0, lab.Engine.Log.ErrorCount);
    }

    [Fact]
    public void A_short_between_two_phases_shows_the_later_phase_on_both_as_one_group()
    {
        var lab = new FrameStepLab("circuit-short");
        lab.Step();
        Assert.Equal(["4444+11", "4444+11", "5555+21", "5555+21", "30+11"], Names(lab, 11, 12, 21, 22, 30));

        lab.Node(30).LianTong = true;
        lab.Step();
        Assert.Equal(["5555+11", "5555+11", "5555+11", "5555+11", "5555+11"], Names(lab, 11, 12, 21, 22, 30));
    }

    // Cube 100 hangs on the start cubes of the named supplies; the control lines run only with
    // their supply on (L3 at index 46, L2 at index 47).
    [Theory]
    [InlineData(new[] { "L1" }, "4444")]
    [InlineData(new[] { "L1", "L2" }, "5555")]
    [InlineData(new[] { "L3", "L1" }, "6666")]            // the order of the traversals counts, not of the links
    [InlineData(new[] { "L1", "L2", "L3", "N" }, "7777")]
    [InlineData(new[] { "N", "C1" }, "2222")]
    [InlineData(new[] { "C2", "C1", "L1" }, "1111")]
    [InlineData(new string[0], "100")]                    // reached by nothing: its own identifier
    public void A_cube_reached_by_several_supplies_ends_with_the_last_code(string[] supplies, string expected)
    {
        var c = ControlSupplyOn();
        var starts = new Dictionary<string, int> { ["L1"] = 11, ["L2"] = 21, ["L3"] = 31, ["N"] = 41, ["C1"] = 51, ["C2"] = 52 };
        foreach (var s in supplies) c.Chain(starts[s], 100);
        c.Step();
        Assert.Equal(expected, c.LeftOf(100));
        Assert.Equal(0, c.Engine.Log.ErrorCount);
    }

    [Theory]
    [InlineData(120)]
    [InlineData(121)]
    public void A_faulty_control_fuse_switches_the_control_supply_off(int index)
    {
        var c = ControlSupplyOn();
        c.Chain(51, 61);
        c.Chain(52, 62);
        c.Step();
        Assert.Equal(["2222", "1111"], [c.LeftOf(61), c.LeftOf(62)]);

        c.Controller.Cube_All[index]!.Require<XSJQD_DL_Lian>().GuZhang = true;
        c.Step();
        Assert.Equal(["61", "62"], [c.LeftOf(61), c.LeftOf(62)]);
    }

    [Fact]
    public void The_control_supply_needs_L3_at_index_46_and_L2_at_index_47()
    {
        var c = ControlSupplyOn();
        c.Chain(51, 61);
        c.Node(32).LianTong = false; // L3 no longer reaches index 46
        c.Step();
        Assert.Equal("61", c.LeftOf(61));

        c.Node(32).LianTong = true;
        c.Step();
        Assert.Equal("2222", c.LeftOf(61));
    }

    [Fact]
    public void A_component_cube_conducts_for_a_phase_only_when_its_first_two_links_are_alike()
    {
        var c = new PropagationCircuit();
        var component = c.Cube(70);
        var beyond = c.Cube(12);
        var d = component.Require<XSJQD_DL_Lian>();
        d.YuanJian = true;
        d.LianTong = false;                   // the phase decides, whatever the designer set
        PropagationCircuit.Link(c.Cube(11), component);
        PropagationCircuit.Link(component, beyond);
        c.Step();
        d.To = [null, null, beyond];          // both first links empty: alike
        c.Step();
        Assert.True(d.LianTong);
        Assert.Equal("4444", c.LeftOf(12));

        d.To = [c.Cube(11), beyond];           // two different neighbours named in the scheme
        c.Step();
        Assert.False(d.LianTong);
        Assert.Equal("12", c.LeftOf(12));
        Assert.Equal("70", c.LeftOf(70));

        d.To = [beyond, beyond];
        c.Step();
        Assert.True(d.LianTong);
        Assert.Equal("4444", c.LeftOf(12));
    }

    [Fact]
    public void A_component_between_the_control_lines_is_crossed_once_then_blocked_and_splits_the_groups()
    {
        var lab = new FrameStepLab("circuit-control-load");
        lab.Step();
        // The first control line crossed the still conducting component; the second found it visited.
        Assert.Equal(["2222+61", "2222+61", "2222+61", "1111+63", "1111+63"], Names(lab, 61, 62, 70, 63, 64));
        Assert.False(lab.Node(70).LianTong);

        lab.Step(3);
        Assert.Equal(["2222+61", "2222+61", "70+61", "1111+63", "1111+63"], Names(lab, 61, 62, 70, 63, 64));
        Assert.False(lab.Node(70).LianTong);

        lab.Node(81).GuZhang = true; // control fuse at index 120
        lab.Step();
        Assert.Equal(["61+61", "62+62", "70+62", "63+63", "64+63"], Names(lab, 61, 62, 70, 63, 64));
        Assert.Equal(0, lab.Engine.Log.ErrorCount);
    }

    [Fact]
    public void The_neutral_blocks_a_component_that_a_phase_has_reached()
    {
        var c = new PropagationCircuit();
        var d = c.Node(70);
        d.YuanJian = true;
        c.Chain(11, 70);
        c.Chain(70, 41);
        c.Node(70).To = [c.Cube(41), c.Cube(41), c.Cube(11)]; // alike first links: the phase crosses it
        c.Step();
        Assert.False(d.LianTong);               // then the neutral, finding the phase's mark, blocks it
        Assert.Equal(["4444", "4444", "7777"], [c.LeftOf(70), c.LeftOf(11), c.LeftOf(41)]);
        Assert.NotEqual(c.LabelOf(11), c.LabelOf(41));
    }

    [Fact]
    public void A_group_is_labelled_with_its_first_cube_in_Cube_All_order()
    {
        var c = new PropagationCircuit();
        c.Chain(11, 15, 16);
        c.Place(1, 16);                      // before 11 in Cube_All
        c.Chain(17, 18);
        c.Node(18).GuZhang = true;
        c.Step();
        Assert.Equal(["16", "16", "16"], [c.LabelOf(11), c.LabelOf(15), c.LabelOf(16)]);
        Assert.Equal("17", c.LabelOf(17));
        Assert.Equal("17", c.LabelOf(18));   // the faulty cube takes the label that reaches it first
    }

    [Fact]
    public void A_cube_without_link_slots_keeps_its_identifier_even_where_a_supply_starts()
    {
        var c = new PropagationCircuit();
        c.Chain(11, 12);
        c.Step();
        Assert.Equal("4444", c.LeftOf(11));
        Assert.Equal("21", c.LeftOf(21));     // L2's start cube, linked to nothing
        Assert.True(c.Node(21).BianLi_L2);
    }

    [Fact]
    public void A_repaired_cube_takes_the_phase_on_the_next_frame_step()
    {
        var c = new PropagationCircuit();
        c.Chain(11, 12, 13);
        c.Node(12).GuZhang = true;
        c.Step();
        Assert.Equal(["12", "13"], [c.LeftOf(12), c.LeftOf(13)]);
        c.Node(12).GuZhang = false;
        c.Step();
        Assert.Equal(["4444", "4444"], [c.LeftOf(12), c.LeftOf(13)]);
    }

    [Fact]
    public void A_cube_missing_from_Cube_All_passes_a_phase_on_only_the_first_time()
    {
        var c = new PropagationCircuit();
        var hidden = c.Unlisted(90);
        PropagationCircuit.Link(c.Cube(11), hidden);
        PropagationCircuit.Link(hidden, c.Cube(12));
        c.Step();
        Assert.Equal("4444", c.LeftOf(12));
        c.Step();
        Assert.Equal("12", c.LeftOf(12));      // its mark was never cleared
        Assert.StartsWith("4444+", hidden.Name); // and it keeps what the first visit wrote
    }

    [Fact]
    public void Index_0_of_Cube_All_is_never_reset()
    {
        var c = new PropagationCircuit();
        c.Chain(11, 12);
        c.Place(0, 12);
        c.Step();
        Assert.Equal("4444", c.LeftOf(12));
        c.Node(11).LianTong = false;
        c.Step();
        Assert.Equal("4444", c.LeftOf(12));
        Assert.True(c.Node(12).BianLi_L1);
    }

    [Fact]
    public void Every_visited_mark_but_YuanJian_1_is_cleared_from_index_1_on()
    {
        var c = new PropagationCircuit();
        c.Chain(11, 12);
        c.Step();
        var d = c.Node(12);
        d.BianLi_570 = d.BianLi_580 = d.BianLi_590 = d.BianLi_10 = d.BianLi_17 = true;
        d.YuanJian_1 = true;
        c.Step();
        Assert.False(d.BianLi_570 || d.BianLi_580 || d.BianLi_590 || d.BianLi_10 || d.BianLi_17);
        Assert.True(d.YuanJian_1);
        Assert.True(d.BianLi_L1 && d.QuanBianLi); // set again by this step
    }

    [Fact]
    public void Names_that_devices_wrote_are_rewritten_by_the_same_split()
    {
        var c = new PropagationCircuit();
        c.Chain(11, 12, 13);
        c.Step();
        c.Cube(12).Name = "0+0";          // a measuring point switched off by a device
        c.Cube(13).Name = "13+";          // a terminal just closed
        c.Step();
        Assert.Equal(["4444+11", "4444+11"], [c.NameOf(12), c.NameOf(13)]);
        Assert.Equal(0, c.Engine.Log.ErrorCount);
    }

    [Fact]
    public void A_name_without_a_plus_fails_the_frame_step_and_the_next_one_starts_afresh()
    {
        var c = new PropagationCircuit();
        c.Chain(11, 12);
        c.Step();
        c.Cube(12).Name = "12";
        c.Step();
        Assert.Equal(1, c.Engine.Log.ErrorCount);
        Assert.Contains(c.Engine.Log.Lines, l => l.Contains("\"12\" has no \"+\""));
        c.Cube(12).Name = "12+";
        c.Step();
        Assert.Equal(1, c.Engine.Log.ErrorCount);
        Assert.Equal("4444+11", c.NameOf(12));
    }

    [Fact]
    public void A_link_to_an_object_without_a_node_record_fails_the_frame_step()
    {
        var c = new PropagationCircuit();
        c.Chain(11, 12);
        var stray = c.Board.AddChild(new ElectricianSim.Platform.SceneObject("stray"));
        c.Node(12).To = [c.Cube(11), stray];
        c.Step();
        Assert.Contains(c.Engine.Log.Lines, l => l.StartsWith("ERROR") && l.Contains("has no XSJQD_DL_Lian"));
    }

    [Fact]
    public void A_contactor_follows_the_codes_of_this_step_and_its_contacts_feed_from_the_next()
    {
        var c = ControlSupplyOn();
        c.Chain(51, 61);                      // the coil between the two control lines
        c.Chain(52, 62);
        c.Chain(11, 15, 16);                  // a normally open contact
        c.Chain(11, 17, 18);                  // a normally closed one
        c.Node(15).LianTong = false;
        var km = c.Controller.Object.AddChild(new ElectricianSim.Platform.SceneObject("KM1")).AddComponent<XSJQD_KM>();
        km.To = [c.Cube(61), c.Cube(62)];
        km.To_Name = ["2222", "1111"];
        km.KG_YouDian = [c.Cube(15)];
        km.KG_MeiDian = [c.Cube(17)];
        c.Controller.KMS = [km.Object];
        c.Step();
        // The coil saw its codes in this step and switched; the circuit still shows the old contacts.
        Assert.True(km.Dian);
        Assert.Equal(["16", "4444"], [c.LeftOf(16), c.LeftOf(18)]);
        c.Step();
        Assert.Equal(["4444", "18"], [c.LeftOf(16), c.LeftOf(18)]);

        c.Node(61).GuZhang = true;            // the coil loses its supply
        c.Step();
        Assert.False(km.Dian);
        Assert.Equal(["4444", "18"], [c.LeftOf(16), c.LeftOf(18)]);
        c.Step();
        Assert.Equal(["16", "4444"], [c.LeftOf(16), c.LeftOf(18)]);
        Assert.Equal(0, c.Engine.Log.ErrorCount);
    }

    /// <summary>A circuit whose control supply is on: L3 feeds index 46, L2 index 47, the control fuses are sound.</summary>
    private static PropagationCircuit ControlSupplyOn()
    {
        var c = new PropagationCircuit();
        c.Chain(31, 32);
        c.Chain(21, 22);
        c.Place(46, 32);
        c.Place(47, 22);
        c.Place(120, 81);
        c.Place(121, 82);
        return c;
    }

    private static string[] Names(FrameStepLab lab, params int[] ids) => ids.Select(lab.NameOf).ToArray();
}
