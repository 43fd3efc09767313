using System.Numerics;
using ElectricianSim.FaultRun;
using ElectricianSim.Lab;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.FaultRun;

/// <summary>The star-delta probes: what they read under their tip, the snap, the contact marker and the drag.</summary>
public class ProbeTests
{
    private readonly ProbeBench _bench = new();

    private XSJQD_Tuo Probe => _bench.Probe;

    /// <summary>Positions that went through the camera's screen conversion and back.</summary>
    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData("4444+12", "Cube", 0, 4444, 12, true)]
    [InlineData("21+", "Cube", 0, 21, 0, true)]          // just closed, before the propagation labels it again
    [InlineData("S12+3", "Cube", 0, 0, 0, false)]        // a board part the meter does not measure
    [InlineData("21+21", "Cube", 1, 0, 0, false)]        // another layer
    [InlineData("21+21", "Untagged", 0, 0, 0, false)]
    [InlineData("", "Cube", 0, 0, 0, false)]
    [InlineData("12", "Cube", 0, 0, 0, false)]           // no "+": not a terminal's name
    public void A_probe_over_a_collider_reads_it_only_when_it_is_a_terminal(string name, string tag, int layer, int num, int label, bool terminal)
    {
        var cube = _bench.AddCube(name, 2, 1, tag, layer);
        Probe.Object.Position = new Vector3(2.12f, 0.9f, ProbeBench.ProbeZ);
        _bench.Marker.SetActive(true);
        _bench.Step(3);

        Assert.Equal((num, label), (Probe.cubeNum, Probe.cubeNum_OM));
        Assert.Same(terminal ? cube : null, Probe.Gam_D);
        Assert.Equal(terminal, _bench.Marker.ActiveSelf);
        var at = Probe.Object.Position;
        Assert.Equal(terminal ? new Vector3(2, 1, ProbeBench.ProbeZ) : new Vector3(2.12f, 0.9f, ProbeBench.ProbeZ), at);
        if (terminal) Assert.Equal(Probe.Oo!.Position, _bench.Marker.Position);
    }

    [Fact]
    public void Over_nothing_a_probe_reads_zero_and_leaves_the_marker_as_it_was()
    {
        var cube = _bench.AddCube("4444+12", 2, 1);
        Probe.Object.Position = new Vector3(2, 1, ProbeBench.ProbeZ);
        _bench.Step(3);
        Assert.Same(cube, Probe.Gam_D);

        Probe.Object.Position = new Vector3(3, 3, ProbeBench.ProbeZ);
        _bench.Step(3);
        Assert.Equal((0, 0), (Probe.cubeNum, Probe.cubeNum_OM));
        Assert.Null(Probe.Gam_D);
        Assert.True(_bench.Marker.ActiveSelf);
    }

    [Fact]
    public void A_probe_moved_onto_a_terminal_by_its_own_origin_reads_it()
    {
        // What a script's "move PROBE TERMINAL" does: the probe's x and y onto the terminal's.
        var cube = _bench.AddCube("5555+30", -1, 2);
        var z = Probe.Object.Position.Z;
        Probe.Object.Position = new Vector3(cube.Position.X, cube.Position.Y, z);
        _bench.Step(2);
        Assert.Equal((5555, 30), (Probe.cubeNum, Probe.cubeNum_OM));
        Assert.Same(cube, Probe.Gam_D);
    }

    [Fact]
    public void Dragged_off_a_terminal_into_empty_space_the_marker_stays_until_the_release()
    {
        _bench.AddCube("4444+12", 2, 1);
        Probe.Object.Position = new Vector3(2, 1, ProbeBench.ProbeZ);
        _bench.Step(2);
        Assert.True(_bench.Marker.ActiveSelf);

        var to = _bench.DragBy(Probe.Object, new Vector3(1.5f, 1.5f, 0));
        Assert.Equal((0, 0), (Probe.cubeNum, Probe.cubeNum_OM));
        Assert.True(_bench.Marker.ActiveSelf);
        Near(to, Probe.Object.Position);

        _bench.PointerFrame(to, false);
        _bench.Step(2);
        Assert.False(_bench.Marker.ActiveSelf);
        Near(to, Probe.Object.Position);
    }

    [Fact]
    public void Dragged_onto_a_collider_that_is_no_terminal_the_marker_goes_at_once()
    {
        _bench.AddCube("4444+12", 2, 1);
        _bench.AddCube("lid", 3.5f, 2.5f, "Untagged");
        Probe.Object.Position = new Vector3(2, 1, ProbeBench.ProbeZ);
        _bench.Step(2);

        _bench.DragBy(Probe.Object, new Vector3(1.5f, 1.5f, 0));
        Assert.False(_bench.Marker.ActiveSelf);
    }

    [Fact]
    public void A_held_probe_follows_the_pointer_and_snaps_once_let_go_with_the_marker_back()
    {
        var cube = _bench.AddCube("6666+40", 1, 1);
        var grab = Probe.Object.Position;
        // Dropped a little off the terminal's centre, but over it.
        var to = _bench.DragBy(Probe.Object, new Vector3(cube.Position.X + 0.1f - grab.X, cube.Position.Y - 0.1f - grab.Y, 0));
        Near(to, Probe.Object.Position);   // the drag overrides the snap
        Assert.Equal(6666, Probe.cubeNum);
        Assert.True(_bench.Marker.ActiveSelf);

        // The release hides the marker; the next physics step finds the terminal and shows it again.
        _bench.PointerFrame(to, false);
        _bench.Step(2);
        Assert.True(_bench.Marker.ActiveSelf);
        Assert.Equal(new Vector3(1, 1, ProbeBench.ProbeZ), Probe.Object.Position);
        Assert.Equal(40, Probe.cubeNum_OM);
    }

    [Fact]
    public void The_probe_is_held_by_its_tip_which_stays_under_the_pointer_wherever_it_was_grabbed()
    {
        // The tip is put off the probe's origin here, as a probe whose body hangs below its tip.
        var tip = Probe.colliderObj!;
        tip.LocalPosition = new Vector3(0.05f, 0.12f, 0.05f);
        var grab = Probe.Object.Position + new Vector3(0.1f, -0.08f, 0);
        _bench.PointerFrame(grab, true);
        for (int i = 1; i <= 4; i++) _bench.PointerFrame(grab + new Vector3(0.25f * i, 0.5f * i, 0), true);
        _bench.PointerFrame(grab + new Vector3(1, 2, 0), true);
        Assert.Equal(grab.X + 1, tip.Position.X, 1e-3f);
        Assert.Equal(grab.Y + 2, tip.Position.Y, 1e-3f);
        Assert.Equal(ProbeBench.ProbeZ, Probe.Object.Position.Z, 1e-3f);
    }

    [Theory]
    [InlineData(0)]   // picked up again in the frame after the release, before a physics step saw it
    [InlineData(3)]   // picked up again once the last hold had ended
    public void A_probe_picked_up_again_follows_the_new_drag(int framesBetween)
    {
        var first = _bench.DragBy(Probe.Object, new Vector3(1, 0.5f, 0));
        _bench.PointerFrame(first, false);
        _bench.Step(framesBetween);
        var second = _bench.DragBy(Probe.Object, new Vector3(-0.5f, 1, 0));
        Near(second, Probe.Object.Position);
        Assert.True(Probe.Held);
        _bench.PointerFrame(second, false);
        _bench.Step(2);
        Assert.False(Probe.Held);
        Near(second, Probe.Object.Position);
    }

    [Fact]
    public void HongDian_shows_the_marker_at_the_tip()
    {
        Assert.False(_bench.Marker.ActiveSelf);   // hidden at scene start
        Probe.HongDian();
        Assert.True(_bench.Marker.ActiveSelf);
        Assert.Equal(Probe.Oo!.Position, _bench.Marker.Position);
    }

    [Theory]
    [InlineData("4444+12", 0, "4444")]
    [InlineData("4444+12", 1, "12")]
    [InlineData("4444+12", 2, "")]
    [InlineData("4444+", 1, "")]
    [InlineData("1005+12+3", 1, "12+3")]   // split at the first "+"
    [InlineData("7777", 1, "7777")]        // no "+": the whole text after it
    public void SS_splits_a_name_at_its_first_plus(string name, int part, string expected) =>
        Assert.Equal(expected, XSJQD_Tuo.SS(name, part));

    [Fact]
    public void SS_cannot_take_the_left_part_of_a_name_without_a_plus() =>
        Assert.Throws<InvalidOperationException>(() => XSJQD_Tuo.SS("7777", 0));
}
