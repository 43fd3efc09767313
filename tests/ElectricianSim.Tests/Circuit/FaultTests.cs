using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.Devices;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Circuit;

public class FaultTests
{
    [Fact]
    public void The_fault_list_is_applied_at_the_start_and_its_points_recorded_a_tenth_of_a_second_later()
    {
        var lab = new FrameStepLab("circuit-fault");
        lab.Step();
        var js = lab.Engine.Find("getFromJavascript")!.Require<getFromJavascript>();
        Assert.Equal("0,1,0", js.str_guzhang);
        Assert.Equal("0,1,0", js.zzz);
        Assert.True(lab.Node(105).GuZhang);
        Assert.False(lab.Node(201).GuZhang);
        // The log is a file anyone can open: it says that faults were set, never which.
        Assert.Contains("DEBUG fault string applied: 3 entries", lab.Engine.Log.Lines);
        Assert.DoesNotContain(lab.Engine.Log.Lines, l => l.Contains("105") || l.Contains("1_1"));
        Assert.Null(lab.Controller.GuZhang_Dian[0]);

        lab.Step(5);
        Assert.Null(lab.Controller.GuZhang_Dian[0]);
        lab.Step();                            // six frames of 1/60 s after the start
        Assert.Same(lab.Cube(105), lab.Controller.GuZhang_Dian[0]);
        Assert.Null(lab.Controller.GuZhang_Dian[1]);
        // The groups on either side of the broken terminal: 11 (with 12) and 13 (with 14).
        Assert.Equal(new Vector3(11, 13, 0), lab.Controller.CheLiangDian_Fen[0]);
        Assert.Equal(Vector3.Zero, lab.Controller.CheLiangDian_Fen[1]);
        Assert.Equal(0, lab.Engine.Log.ErrorCount);
    }

    [Fact]
    public void A_lab_without_a_fault_list_starts_without_faults()
    {
        var lab = new FrameStepLab("circuit-supply");
        lab.Step(10);
        var js = lab.Engine.Find("getFromJavascript")!.Require<getFromJavascript>();
        Assert.Null(js.GZ);
        Assert.Equal("", js.str_guzhang);
        Assert.False(lab.Controller.Have_Wrong());
        Assert.All(lab.Controller.GuZhang_Dian, Assert.Null);
        Assert.Equal(0, lab.Engine.Log.ErrorCount);
    }

    [Fact]
    public void A_fault_list_of_zeros_injects_nothing()
    {
        var c = FaultCircuit(["0", "0", "0"]);
        c.Step(10);
        Assert.False(c.Controller.Have_Wrong());
        Assert.All(c.Controller.GuZhang_Dian, Assert.Null);
    }

    // Faults 0, 1, 2 break the cubes 12, 13, 14; cube 13 starts broken.
    [Theory]
    [InlineData("1,0,1", "1 0 1")]
    [InlineData("1;0|1", "1 0 1")]        // separators are not read, whatever they are
    [InlineData("101", "1 1 0")]          // no separators: positions 0 and 2 are entries 0 and 1
    [InlineData("10,0,1", "1 1 0")]       // a two-character entry: the later entries read separators
    [InlineData("1", "1 1 0")]            // shorter than the list: the rest stays as it was
    [InlineData("x,x,1", "0 1 1")]        // other characters leave a fault as it is
    [InlineData("0,0,0,1,1", "0 0 0")]    // entries beyond the identifiers are skipped
    [InlineData("", "0 1 0")]
    public void A_fault_string_is_read_at_every_second_character(string faults, string expected)
    {
        var c = FaultCircuit([]);
        c.Step();
        c.Node(13).GuZhang = true;
        c.Engine.Find("getFromJavascript")!.Require<getFromJavascript>().setInit(faults);
        Assert.Equal(expected, string.Join(" ", new[] { 12, 13, 14 }.Select(id => c.Node(id).GuZhang ? "1" : "0")));
    }

    [Fact]
    public void A_two_character_entry_shifts_every_later_entry_by_one_position()
    {
        var c = FaultCircuit([]);
        c.Step();
        var js = c.Engine.Find("getFromJavascript")!.Require<getFromJavascript>();
        int lines = c.Engine.Log.Lines.Count;
        js.setInit("10,1,0");                   // meant: 10, 1, 0
        Assert.Equal(["DEBUG fault string applied: 3 entries"], c.Engine.Log.Lines.Skip(lines).Take(1));
        Assert.Equal([true, false, false], new[] { 12, 13, 14 }.Select(id => c.Node(id).GuZhang));
    }

    [Fact]
    public void Setting_a_fault_touches_every_cube_with_the_identifier_and_nothing_else()
    {
        var c = new PropagationCircuit();
        c.Chain(11, 12, 13);
        var twin = c.Unlisted(99);
        c.Step();
        var all = c.Controller.Cube_All.ToList();
        all.Add(twin);
        twin.Require<XSJQD_DL_Lian>().Name = "12";
        c.Controller.Cube_All = all.ToArray();

        c.Controller.SZ_GuZhang("12", "1");
        Assert.True(c.Node(12).GuZhang);
        Assert.True(twin.Require<XSJQD_DL_Lian>().GuZhang);
        Assert.False(c.Node(13).GuZhang);

        c.Controller.SZ_GuZhang("12", "2");
        Assert.True(c.Node(12).GuZhang);
        c.Controller.SZ_GuZhang("", "0");
        c.Controller.SZ_GuZhang("77", "1");
        Assert.Equal(2, c.Controller.Cube_All.Distinct().Count(o => o!.Require<XSJQD_DL_Lian>().GuZhang));
        c.Controller.SZ_GuZhang("12", "0");
        Assert.False(c.Controller.Have_Wrong());

        c.Controller.SZ_GuZhang("13", "1");
        Assert.True(c.Controller.Have_Wrong());
        c.Controller.Re_GuZhang();
        Assert.False(c.Controller.Have_Wrong());
    }

    [Fact]
    public void Fault_points_are_recorded_in_Cube_All_order_as_far_as_the_table_reaches()
    {
        var c = FaultCircuit([], points: 2);
        c.Chain(14, 15, 16);
        c.Step();
        c.Node(15).GuZhang = true;
        c.Node(13).GuZhang = true;
        c.Node(12).GuZhang = true;
        c.Controller.ADDguzhang_Dian();
        Assert.Equal([c.Cube(12), c.Cube(13)], c.Controller.GuZhang_Dian);
        // Read straight away, the labels are still those of the last frame step, before the faults
        // split the line into groups.
        Assert.Equal(new Vector3(11, 11, 0), c.Controller.CheLiangDian_Fen[0]);
        Assert.Equal(0, c.Engine.Log.ErrorCount);
    }

    [Fact]
    public void A_measurement_across_a_fault_marks_its_pair_in_either_probe_order_until_cleared()
    {
        var c = FaultCircuit([]);
        c.Step();
        var pairs = c.Controller.CheLiangDian_Fen;
        pairs[0] = new Vector3(11, 13, 0);
        pairs[1] = new Vector3(13, 0, 0);    // a side with label 0 can never be marked
        pairs[2] = new Vector3(21, 22, 0);

        c.Controller.CheLiang_Fen(13, 0);
        c.Controller.CheLiang_Fen(0, 13);
        c.Controller.CheLiang_Fen(11, 21);
        Assert.Equal([0f, 0f, 0f], pairs.Take(3).Select(p => p.Z));

        c.Controller.CheLiang_Fen(13, 11);
        Assert.Equal([1f, 0f, 0f], pairs.Take(3).Select(p => p.Z));
        c.Controller.CheLiang_Fen(21, 22);
        c.Controller.CheLiang_Fen(5, 6);
        Assert.Equal([1f, 0f, 1f], pairs.Take(3).Select(p => p.Z));

        c.Controller.ReCheLiangDian();
        Assert.All(pairs, p => Assert.Equal(Vector3.Zero, p));
        Assert.All(c.Controller.GuZhang_Dian, Assert.Null);
    }

    [Theory]
    [InlineData("regrouped", 11, 21, true)]     // 14 joined L2's line: its group is labelled 21 now
    [InlineData("regrouped", 21, 11, true)]
    [InlineData("regrouped", 11, 14, true)]     // the pair as recorded still counts
    [InlineData("regrouped", 11, 31, false)]    // one side and a group the fault does not touch
    [InlineData("bridged", 11, 11, false)]      // a conductor joins the sides: one node, not across the fault
    public void A_fault_point_counts_with_the_probes_on_its_two_sides_as_the_board_is_now(string change, int X, int Y, bool marked)
    {
        var c = FaultCircuit([]);
        c.Step();
        c.Node(13).GuZhang = true;
        c.Step();
        c.Controller.ADDguzhang_Dian();
        Assert.Equal(new Vector3(11, 14, 0), c.Controller.CheLiangDian_Fen[0]);

        if (change == "regrouped") PropagationCircuit.Link(c.Cube(14), c.Cube(21));
        else PropagationCircuit.Link(c.Cube(12), c.Cube(14));
        c.Step();
        Assert.Equal(change == "regrouped" ? "21" : "11", c.LabelOf(14));
        c.Controller.CheLiang_Fen(X, Y);
        Assert.Equal(marked ? 1f : 0f, c.Controller.CheLiangDian_Fen[0].Z);
    }

    [Theory]
    [InlineData(true, 5f, 5f, true)]     // both ends of the faulty fuse
    [InlineData(false, 5f, 5f, false)]   // the ends name another fuse
    [InlineData(true, 5f, 6f, false)]    // the ends of two different fuses
    public void Measuring_across_the_two_ends_of_a_faulty_fuse_marks_it(bool namesThePoint, float blackOhms, float redOhms, bool marked)
    {
        var c = FaultCircuit([]);
        c.Chain(11, 70);                       // the fuse's own cube, with its two measuring ends
        var fuse = c.Cube(70);
        var blackEnd = c.Cube(71);
        var redEnd = c.Cube(72);
        blackEnd.AddComponent<XSJQD_FU1000>().FU = namesThePoint ? fuse : c.Cube(12);
        redEnd.AddComponent<XSJQD_FU1000>().FU = fuse;
        c.Node(71).ZuZhi = blackOhms;
        c.Node(72).ZuZhi = redOhms;
        c.Step();
        c.Controller.GuZhang_Dian[0] = fuse;
        c.Controller.CheLiangDian_Fen[0] = new Vector3(11, 70, 0);
        c.Black.Gam_D = blackEnd;
        c.Red.Gam_D = redEnd;

        c.Controller.CheLiang_Fen(1001, 1001);
        Assert.Equal(marked ? 1f : 0f, c.Controller.CheLiangDian_Fen[0].Z);

        c.Red.Gam_D = null;                    // one probe on nothing never counts
        c.Controller.CheLiangDian_Fen[0] = new Vector3(11, 70, 0);
        c.Controller.CheLiang_Fen(1001, 1001);
        Assert.Equal(0f, c.Controller.CheLiangDian_Fen[0].Z);
    }

    [Fact]
    public void The_fault_list_object_goes_when_the_lab_scene_ends()
    {
        var lab = new FrameStepLab("circuit-fault");
        var list = lab.Engine.Find("GuZhang")!;
        lab.Engine.KeepAcrossScenes(list);    // as the fault selection leaves it
        lab.Step();
        lab.Engine.Scenes.LoadScene("fixtures/circuit-supply");
        lab.Step(2);
        Assert.Equal("fixtures/circuit-supply", lab.Engine.CurrentScene.Name);
        Assert.True(list.IsDestroyed);
        Assert.Null(lab.Engine.Find("GuZhang"));
    }

    /// <summary>Cubes 11-12-13-14 on L1; faults 0, 1, 2 break 12, 13, 14; the fault list as given.</summary>
    private static PropagationCircuit FaultCircuit(string[] faultList, int points = 10)
    {
        var c = new PropagationCircuit();
        c.Chain(11, 12, 13, 14);
        c.Controller.GuZhang_Dian = Enumerable.Repeat<SceneObject?>(null, points).ToList();
        c.Controller.CheLiangDian_Fen = Enumerable.Repeat(Vector3.Zero, points).ToList();
        if (faultList.Length > 0)
        {
            var gz = new SceneObject("GuZhang");
            gz.AddComponent<ElectricianSim.FaultRun.XSJQD_GZ>().GuZhang = faultList;
            c.Engine.AddToScene(gz);
        }
        var js = new SceneObject("getFromJavascript");
        var behaviour = js.AddComponent<getFromJavascript>();
        behaviour.ASS = c.Controller.Object;
        behaviour.WrStrs = ["12", "13", "14"];
        c.Start();
        c.Engine.AddToScene(js);
        return c;
    }
}
