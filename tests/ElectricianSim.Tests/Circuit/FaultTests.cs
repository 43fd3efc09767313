/*
 * Checks how a fault list becomes broken cubes and recorded fault points. A string held by
 * getFromJavascript is matched entry by entry to cube identifiers, and the controller sets GuZhang
 * on the matching cubes. Later the controller copies the broken cubes into GuZhang_Dian and the
 * group labels beside them into CheLiangDian_Fen, slot for slot. Some tests load a fixture scene
 * through FrameStepLab; others build a small line of cubes with PropagationCircuit, mostly through
 * FaultCircuit, and call the controller directly. A frame step has to run before cubes are broken
 * by hand or a string is handed in, so that start-up is over.
 */
using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.Devices;
using ElectricianSim.FaultRun;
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
        // The cube is already broken here but its point is not yet recorded: injecting and
        // recording are separate steps.
        Assert.Null(lab.Controller.GuZhang_Dian[0]);

        // Five frames make 5/60 = 0.083 s, still short of the tenth; the sixth reaches it.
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
        // Ten frames run past the tenth of a second at which points are recorded, so empty slots
        // mean nothing was found, not that it was too early.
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
        // No list object is built, so start-up breaks nothing and the string under test is the
        // only one applied. Cube 13 is broken beforehand to tell an entry that is left alone from
        // one that is cleared.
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
        // Positions 0, 2 and 4 hold '1', ',' and ','. Entry 0 breaks cube 12; the separators leave
        // 13 and 14 as they were, here whole.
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
        // Two listed cubes now share the identifier 12, so stopping at the first match would leave
        // the twin whole.
        twin.Require<XSJQD_DL_Lian>().Name = "12";
        c.Controller.Cube_All = all.ToArray();

        c.Controller.SZ_GuZhang("12", "1");
        Assert.True(c.Node(12).GuZhang);
        Assert.True(twin.Require<XSJQD_DL_Lian>().GuZhang);
        Assert.False(c.Node(13).GuZhang);

        // A state other than "0" or "1" changes nothing.
        c.Controller.SZ_GuZhang("12", "2");
        Assert.True(c.Node(12).GuZhang);
        // An empty or unknown identifier matches no cube, so the count below is still cube 12 and
        // its twin.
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
        // Broken in the reverse of their listed order, so the result can't come from the order of
        // breaking. With two slots, 12 and 13 are kept and 15 is dropped without an error.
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
    public void Clearing_the_fault_points_clears_their_measured_flags()
    {
        var c = FaultCircuit([]);
        c.Step();
        c.Node(13).GuZhang = true;
        c.Step();
        c.Controller.ADDguzhang_Dian();
        // X and Y hold the two group labels and Z the measured flag. Vector3 is a value type, so
        // the whole list element is replaced.
        c.Controller.CheLiangDian_Fen[0] = c.Controller.CheLiangDian_Fen[0] with { Z = 1 };
        c.Controller.ReCheLiangDian();
        Assert.All(c.Controller.CheLiangDian_Fen, p => Assert.Equal(Vector3.Zero, p));
        Assert.All(c.Controller.GuZhang_Dian, Assert.Null);
    }

    [Fact]
    public void The_fault_list_object_goes_when_the_lab_scene_ends()
    {
        var lab = new FrameStepLab("circuit-fault");
        var list = lab.Engine.Find("GuZhang")!;
        lab.Engine.KeepAcrossScenes(list);    // as the fault selection leaves it
        lab.Step();
        lab.Engine.Scenes.LoadScene("fixtures/circuit-supply");
        // The first step carries out the scene switch, the second is the new scene's first frame
        // step.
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
        // Both tables get their full length up front, since recording fills existing slots; points
        // is therefore the most faults that can be recorded.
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
        // An entry's place in the string is its index here: entry 1 breaks cube 13.
        behaviour.WrStrs = ["12", "13", "14"];
        c.Start();
        // Added after Start, so callers step once before using the behaviour.
        c.Engine.AddToScene(js);
        return c;
    }
}
