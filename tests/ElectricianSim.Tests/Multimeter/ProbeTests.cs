/*
 * Exercises the meter's two probes and its clip-on tool on a simulated bench, with terminals made
 * on the spot. Input arrives either as pointer frames, through DragTo, or by placing an object
 * directly; physics steps must then run before a reading, marker or position is checked. Readings
 * are compared through cubeNum, and the target's name and tag decide which outcome is expected.
 */
using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Multimeter;

public class ProbeTests
{
    private readonly MeterLab _lab = new();

    /// <summary>Presses on the object, drags it to a world point over a few frames and lets go there.</summary>
    private void DragTo(Behaviour dragged, Vector3 grab, Vector3 to)
    {
        // The press needs a frame of its own at the grab point, so that the drag starts on the
        // object before the pointer moves.
        _lab.PointerFrame(grab, true);
        for (int i = 1; i <= 6; i++) _lab.PointerFrame(Vector3.Lerp(grab, to, i / 6f), true);
        // The probe follows on physics steps, and not every frame has one.
        _lab.PointerFrame(to, true);
        _lab.PointerFrame(to, true);
        _lab.PointerFrame(to, false);
        // Contact with whatever lies under the tip is settled by these steps after release, so
        // callers can assert at once.
        _lab.Step(4);
    }

    /// <summary>
    /// A numeric name alone is not enough: "34" tagged Cube reads 34 and snaps, "7" tagged UU
    /// lights the marker but reads 0 and stays put, and an untagged "8" does nothing.
    /// </summary>
    [Theory]
    [InlineData("34", "Cube", 34, true, true)]
    [InlineData("7", "UU", 0, true, false)]
    [InlineData("8", "Untagged", 0, false, false)]
    public void Released_probe_reads_what_is_under_its_tip(string name, string tag, int reads, bool marker, bool snaps)
    {
        var target = _lab.AddTerminal(name, 2, 1, tag);
        var probe = _lab.Red.Object;
        var grab = probe.Position;
        // Off the terminal's centre at (2, 1) by 0.12 and 0.1, far beyond the 1e-3 tolerance, so a
        // snap and a plain drop can't be confused.
        var drop = new Vector3(2.12f, 0.9f, 0);
        DragTo(_lab.Red, grab, drop);

        Assert.Equal(reads, _lab.Red.cubeNum);
        Assert.Equal(marker, _lab.Red.Dian!.ActiveSelf);
        var at = probe.Position;
        Assert.Equal(snaps ? target.Position.X : 2.12f, at.X, 1e-3f);
        Assert.Equal(snaps ? target.Position.Y : 0.9f, at.Y, 1e-3f);
        Assert.Equal(MeterLab.ProbeZ, at.Z, 1e-3f);
    }

    [Fact]
    public void Probe_is_held_by_its_tip_and_reads_zero_over_nothing()
    {
        var probe = _lab.Black.Object;
        var tip = _lab.Black.colliderObj!;
        var grab = probe.Position + new Vector3(0.1f, -0.12f, 0);  // grabbed off the tip
        DragTo(_lab.Black, grab, grab + new Vector3(1, 2, 0));
        // The tip ends exactly at the pointer's last point, so the offset of the grab is not kept
        // during the drag.
        Assert.Equal(grab.X + 1, tip.Position.X, 1e-3f);
        Assert.Equal(grab.Y + 2, tip.Position.Y, 1e-3f);
        Assert.Equal(MeterLab.ProbeZ, probe.Position.Z, 1e-3f);
        Assert.Equal(0, _lab.Black.cubeNum);
        Assert.False(_lab.Black.Dian!.ActiveSelf);
    }

    [Fact]
    public void A_collider_whose_name_is_no_number_changes_nothing()
    {
        var t = _lab.AddTerminal(9, 2, 1);
        MeterLab.Hold(_lab.Red, t);
        _lab.Step(4);
        Assert.Equal(9, _lab.Red.cubeNum);
        // Renamed only after 9 has been read, so a kept reading can be told from one that was
        // never made.
        t.Name = "lid";
        _lab.Red.Object.Position += new Vector3(0.1f, 0, 0);
        _lab.Step(4);
        Assert.Equal(9, _lab.Red.cubeNum);
        Assert.True(_lab.Red.Dian!.ActiveSelf);
        // The 0.1 shift from the terminal's x of 2 survives, which shows that the probe was not
        // snapped back either.
        Assert.Equal(2.1f, _lab.Red.Object.Position.X, 1e-3f);
    }

    [Fact]
    public void PosTo_puts_a_probe_back_to_rest_with_its_marker_off()
    {
        var t = _lab.AddTerminal(9, 2, 1);
        var rest = _lab.Red.Object.LocalPosition;
        MeterLab.Hold(_lab.Red, t);
        _lab.Step(4);
        Assert.True(_lab.Red.Dian!.ActiveSelf);
        _lab.Red.PosTo();
        // Checked without a step in between: PosTo must restore the place and clear the marker by
        // itself.
        Assert.Equal(rest, _lab.Red.Object.LocalPosition);
        Assert.False(_lab.Red.Dian.ActiveSelf);
    }

    /// <summary>
    /// Names 411 and 412 are refused despite the Cube tag, and 43 is accepted but leaves the second
    /// marker off.
    /// </summary>
    [Theory]
    [InlineData("42", "Cube", 42, true, true)]
    [InlineData("41", "Cube", 41, true, true)]
    [InlineData("43", "Cube", 43, true, false)]
    [InlineData("411", "Cube", 0, false, false)]
    [InlineData("412", "Cube", 0, false, false)]
    [InlineData("5", "UU", 0, false, false)]
    public void Tool_slides_onto_a_leg_except_the_blocked_spots(string name, string tag, int reads, bool marker, bool second)
    {
        var target = _lab.AddTerminal(name, 2, 1, tag);
        var tool = _lab.Tool.Object;
        tool.Position = new Vector3(2.15f, 1.1f, MeterLab.ProbeZ);
        _lab.Step(4);
        Assert.Equal(reads, _lab.Tool.cubeNum);
        Assert.Equal(marker, _lab.Tool.Dian1!.ActiveSelf);
        Assert.Equal(second, _lab.Tool.Dian2!.ActiveSelf);
        // Only x is pulled to the target, from 2.15 to 2; y keeps its 1.1 although the target's y
        // is 1.
        Assert.Equal(marker ? target.Position.X : 2.15f, tool.Position.X, 1e-3f);
        Assert.Equal(1.1f, tool.Position.Y, 1e-3f);
    }

    [Fact]
    public void Tool_with_DZ_rides_above_the_pointer_and_drops_its_markers_on_release()
    {
        _lab.Tool.DZ = true;
        var tool = _lab.Tool.Object;
        var grab = tool.Position;
        _lab.PointerFrame(grab, true);
        _lab.PointerFrame(grab + new Vector3(1, 0, 0), true);
        _lab.PointerFrame(grab + new Vector3(1, 0, 0), true);
        Assert.Equal(grab.X + 1, tool.Position.X, 1e-3f);
        Assert.Equal(grab.Y + 0.8f, tool.Position.Y, 1e-3f);
        // Lit by hand, as no terminal is near, so that the release has a marker to put out.
        _lab.Tool.Dian1!.SetActive(true);
        _lab.PointerFrame(grab + new Vector3(1, 0, 0), false);
        _lab.Step(2);
        Assert.False(_lab.Tool.Dian1.ActiveSelf);
        Assert.Equal(grab.Y + 0.8f, tool.Position.Y, 1e-3f);
    }
}
