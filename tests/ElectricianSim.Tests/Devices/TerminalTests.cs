/*
 * Checks what a press on a terminal does to the link lists, the screw and wire animations, the
 * screwdriver and the hover label. A link exists as an entry in both terminals' To arrays, and the
 * copy in ToJZ, taken at scene start, is what later restores them. Opening and closing run as
 * timed sequences, with steps at 0.5 s, 1 s and 1.6 s after the press, so the tests count frames
 * at 60 a second. Click uses two of them, the press and the release, which leaves a test one frame
 * past the press when it returns.
 */
using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Devices;

/// <summary>Opening and closing terminals: who is linked to whom, when, and what the trainee sees.</summary>
public class TerminalTests
{
    private readonly TerminalBench _bench = new();

    /// <summary>A terminal in the middle of three neighbours, the scene started and the screwdriver in hand.</summary>
    private (XSJQD_DL_Lian Mid, XSJQD_DL_Lian[] Neighbours) Star(string mid = "123+", params string[] neighbours)
    {
        // The middle terminal stands at the origin and the neighbours at y = 2 with x = -3, -1, 1
        // and so on, far enough apart for a click to hit just one collider. The step runs the
        // terminals' start, which records the links, so every Link has to come before it.
        var m = _bench.AddTerminal(mid, 0, 0, wireLabels: ["L1-U"]);
        var ns = new XSJQD_DL_Lian[neighbours.Length];
        for (int i = 0; i < neighbours.Length; i++)
        {
            ns[i] = _bench.AddTerminal(neighbours[i], -3 + 2 * i, 2);
            TerminalBench.Link(m, ns[i]);
        }
        _bench.Step();
        _bench.Tool.Picture = TerminalBench.Screwdriver;
        return (m, ns);
    }

    /// <summary>
    /// Looks in one direction only. A cut may take the entry out of one list and leave the other,
    /// so tests ask both ways where it matters.
    /// </summary>
    private static bool Lists(XSJQD_DL_Lian a, XSJQD_DL_Lian b) => Array.IndexOf(a.To, b.Object) >= 0;

    [Fact]
    public void Scene_start_takes_the_identifier_and_records_the_links_as_built()
    {
        var (mid, ns) = Star("123+9", "4444+7", "56+", "789+1");
        var plain = _bench.AddTerminal("FU1", 5, 0);
        // Set before the step that starts this terminal, so the later check shows that start-up
        // keeps a given Name when the object's name has no "+".
        plain.Name = "FU1";
        _bench.Step();

        Assert.Equal("123", mid.Name);
        Assert.Equal("FU1", plain.Name);   // no "+": the designer's value stays
        Assert.Equal(mid.To, mid.ToJZ);
        // It has to be a separate array: the cuts change To, and a shared one would lose the links
        // that closing needs to restore.
        Assert.NotSame(mid.To, mid.ToJZ);
        // The recorded names are the parts before the "+", so 4444+7 is kept as 4444. Their length
        // later decides whether a neighbour is given back while the terminal is still open.
        Assert.Equal(new[] { "4444", "56", "789" }, mid.ToJZ_Name);
        Assert.Equal(new SceneObject?[] { mid.Object }, ns[1].ToJZ);
        Assert.False(mid.LS!.Require<AnimationPlayer>().Enabled);
        Assert.False(mid.Xian[0]!.Require<AnimationPlayer>().Enabled);
        Assert.Same(_bench.Luo, mid.LUO);
    }

    [Theory]
    [InlineData("Cube", XSJQD_DL_Lian.ScrewdriverPicture, true, true)]
    [InlineData("Cube", "hand", true, false)]    // a screw terminal wants the screwdriver
    [InlineData("Cube", null, true, false)]
    [InlineData("Untagged", "hand", true, true)] // any other terminal opens on a plain click
    [InlineData("Untagged", null, true, true)]
    [InlineData("Cube", XSJQD_DL_Lian.ScrewdriverPicture, false, false)]  // Ning false: never reacts
    [InlineData("Untagged", "hand", false, false)]
    public void A_press_opens_a_terminal_only_with_the_right_tool(string tag, string? tool, bool ning, bool opens)
    {
        var t = _bench.AddTerminal("123+", 0, 0, tag);
        var n = _bench.AddTerminal("456+", 2, 0);
        TerminalBench.Link(t, n);
        t.Ning = ning;
        _bench.Step();
        _bench.Tool.Picture = tool == null ? null : new Picture(tool);

        _bench.Click(t.Object);
        Assert.Equal(opens, t.BoFang);
        Assert.Equal(!opens, Lists(n, t));
        // The terminal's own list is whole in every case, since the press cuts only the
        // neighbour's entry for it.
        Assert.True(Lists(t, n));
        // Two seconds outlast the 1.6 s for which the collider is off after an opening, so the
        // second click does arrive. It closes a terminal that opened and is refused again by one
        // that did not, hence the same result in all rows.
        _bench.Seconds(2);
        _bench.Click(t.Object);
        Assert.False(t.BoFang);
        Assert.True(Lists(n, t));
    }

    [Fact]
    public void Opening_cuts_the_neighbours_at_once_and_gives_back_the_long_named_ones_after_half_a_second()
    {
        // Identifiers of three and four characters stand on either side of a two-character one,
        // because only 78 is to stay cut off when the half second is over.
        var (mid, ns) = Star("123+", "456+", "78+", "9012+");
        var (device, shortOne, other) = (ns[0], ns[1], ns[2]);

        _bench.Click(mid.Object);   // the press was one frame ago
        Assert.True(mid.BoFang);
        Assert.All(ns, n => Assert.False(Lists(n, mid)));
        Assert.Equal(mid.ToJZ, mid.To);

        _bench.Step(28);            // 29 frames after the press: still cut
        Assert.False(Lists(device, mid));
        _bench.Step(1);             // 0.5 s
        Assert.True(Lists(device, mid) && Lists(mid, device));
        Assert.True(Lists(other, mid) && Lists(mid, other));
        Assert.False(Lists(shortOne, mid));
        Assert.False(Lists(mid, shortOne));
        // The cut writes null into the slot instead of shortening the array, so code that walks To
        // has to expect null entries.
        Assert.Equal(new SceneObject?[] { null }, shortOne.To);

        _bench.Seconds(1.2f);
        Assert.False(Lists(shortOne, mid) || Lists(mid, shortOne));   // off until closed

        _bench.Click(mid.Object);
        Assert.False(mid.BoFang);
        Assert.True(Lists(shortOne, mid) && Lists(mid, shortOne));
        Assert.Equal(mid.ToJZ, mid.To);
        Assert.Equal(0, _bench.Engine.Log.ErrorCount);
    }

    [Fact]
    public void Giving_back_a_neighbour_restores_its_whole_list_even_to_a_terminal_that_is_open()
    {
        var a = _bench.AddTerminal("111+", 0, 0);
        var b = _bench.AddTerminal("222+", 2, 0);
        // c opens on a plain click: while the screwdriver sits on a's screw the hand is empty.
        var c = _bench.AddTerminal("333+", 4, 0, "Untagged");
        TerminalBench.Link(a, b);
        TerminalBench.Link(b, c);
        _bench.Step();
        _bench.Tool.Picture = TerminalBench.Screwdriver;

        _bench.Click(a.Object);
        // With a's press as frame 0, this ends on frame 14 and c is pressed on frame 15. The later
        // steps stop on frames 29 and 30, so a's half second is reached while c's, due on frame
        // 45, is still to come.
        _bench.Step(13);
        _bench.Click(c.Object);     // a quarter of a second later
        Assert.True(a.BoFang && c.BoFang);
        Assert.False(Lists(b, a) || Lists(b, c));
        _bench.Step(13);
        Assert.False(Lists(b, a));
        _bench.Step(1);             // a's half second, before c's
        Assert.True(Lists(b, a));
        Assert.True(Lists(b, c));   // restored as built, though c is open
    }

    /// <summary>
    /// The neighbour opens first and, 123 or FU3 being three characters long, links up again after
    /// half a second. Then this terminal opens, and 45 with its two characters stays cut in both
    /// lists. Closing finds the neighbour still open, and the name of the closing terminal decides
    /// whether the link is restored.
    /// </summary>
    [Theory]
    [InlineData("123+", false)]
    [InlineData("FU3+", true)]   // a fuse terminal is always wired through
    public void Closing_next_to_an_opened_neighbour_leaves_this_side_open_except_on_a_fuse(string name, bool bothSet)
    {
        var t = _bench.AddTerminal(name, 0, 0);
        var n = _bench.AddTerminal("45+", 2, 0);
        TerminalBench.Link(t, n);
        _bench.Step();
        _bench.Tool.Picture = TerminalBench.Screwdriver;

        _bench.Click(n.Object);
        _bench.Seconds(2);
        _bench.Click(t.Object);
        _bench.Seconds(2);
        Assert.True(n.BoFang && t.BoFang);
        Assert.False(Lists(n, t) || Lists(t, n));

        _bench.Click(t.Object);
        Assert.False(t.BoFang);
        Assert.Equal(bothSet, Lists(t, n));
        Assert.Equal(bothSet, Lists(n, t));
        Assert.True(_bench.Engine.Log.Contains(bothSet ? "wired" : "left open"));
    }

    [Fact]
    public void A_second_press_within_the_animations_reaches_nothing()
    {
        var (mid, ns) = Star("123+", "456+");
        _bench.Click(mid.Object);
        var collider = mid.Object.Require<BoxCollider>();
        Assert.False(collider.Enabled);

        // The click ended on frame 1, so this reaches frame 91 and the next press falls on frame
        // 92. Three frames after that click comes frame 96, which is 1.6 s, when the collider is
        // switched on again.
        _bench.Step(90);            // 1.5 s after the press
        _bench.Click(mid.Object);
        Assert.True(mid.BoFang);
        Assert.False(collider.Enabled);
        _bench.Step(3);             // the collider is back at 1.6 s
        Assert.True(collider.Enabled);

        _bench.Click(mid.Object);
        Assert.False(mid.BoFang);
        // The closing press was frame 0, so the next press falls on frame 95, one short of the
        // collider's return. Had it arrived, the terminal would be open again and the neighbour's
        // entry gone.
        _bench.Step(93);
        _bench.Click(mid.Object);   // again within the closing's 1.6 s
        Assert.False(mid.BoFang);
        Assert.True(Lists(ns[0], mid));
    }

    [Fact]
    public void Closing_ends_with_the_name_reset_to_the_identifier_and_the_collider_back()
    {
        var (mid, _) = Star("123+9", "456+");
        _bench.Click(mid.Object);
        _bench.Seconds(2);
        mid.Object.Name = "4444+12";   // as the propagation writes it

        _bench.Click(mid.Object);
        _bench.Step(93);            // 1.57 s after the press
        Assert.Equal("4444+12", mid.Object.Name);
        Assert.False(mid.Object.Require<BoxCollider>().Enabled);
        // Frame 96, or 1.6 s. The name is rebuilt from the identifier alone, so both the
        // propagated 4444+12 and the scene's own ending 9 are dropped.
        _bench.Step(2);
        Assert.Equal("123+", mid.Object.Name);
        Assert.True(mid.Object.Require<BoxCollider>().Enabled);
    }

    [Fact]
    public void Opening_plays_the_screw_then_the_wires_and_switches_them_off_at_the_end()
    {
        var (mid, _) = Star("123+", "456+");
        var screw = mid.LS!.Require<AnimationPlayer>();
        var wire = mid.Xian[0]!.Require<AnimationPlayer>();

        _bench.Click(mid.Object);
        Assert.True(screw.Enabled);
        Assert.Equal("LS", screw.CurrentState);
        Assert.False(wire.Enabled);
        // Reaches frame 30, half a second after the press, when the screw's clip has run its
        // length and the wires begin to lift.
        _bench.Step(29);
        Assert.True(wire.Enabled);
        Assert.Equal("xian", wire.CurrentState);
        _bench.Seconds(1.1f);
        Assert.False(screw.Enabled || wire.Enabled);

        _bench.Click(mid.Object);
        // Closing runs the other way round: the wires go back at once and the screw follows half a
        // second later, so until then the screw's player still has its opening state.
        Assert.Equal("xian2", wire.CurrentState);
        Assert.True(wire.Enabled);
        Assert.NotEqual("LS2", screw.CurrentState);
        _bench.Step(29);
        Assert.Equal("LS2", screw.CurrentState);
        _bench.Seconds(1.1f);
        Assert.False(screw.Enabled || wire.Enabled);
    }

    [Fact]
    public void The_screwdriver_turns_with_the_screw_while_the_hand_shows_empty_then_goes_back()
    {
        var (mid, _) = Star("123+", "456+");
        var screw = mid.LS!;

        _bench.Click(mid.Object);
        Assert.Same(screw, _bench.Luo.Parent);
        Assert.Equal(TerminalBench.Hand, _bench.Tool.Picture);
        var at = _bench.Luo.Position;
        Assert.Equal(screw.Position.X, at.X, 1e-4f);
        Assert.Equal(screw.Position.Y, at.Y, 1e-4f);
        // The screw itself lies at z = -0.1, so the screwdriver takes its x and y but is placed at
        // depth 0.
        Assert.Equal(0f, at.Z, 1e-4f);
        // The clip turns the screw from 0 to 720 degrees in half a second. Eleven frames after the
        // press it has not yet completed the first full turn, at which the angle would read as
        // zero again.
        _bench.Step(10);
        Assert.NotEqual(0f, _bench.Luo.EulerAngles.Z);   // carried round by the screw

        _bench.Step(19);            // 0.5 s: the wires lift, the screwdriver stays
        Assert.Same(screw, _bench.Luo.Parent);
        _bench.Step(30);            // 1 s: put back
        Assert.Equal("ASS", _bench.Luo.Parent!.Name);
        Assert.Equal(TerminalBench.Screwdriver, _bench.Tool.Picture);
        // Both the place and the rotation have to be restored, since as a child of the screw the
        // screwdriver was moved and turned with it.
        Assert.Equal(new Vector3(0, -10, 0), _bench.Luo.Position);
        Assert.Equal(Quaternion.Identity, _bench.Luo.Rotation);

        _bench.Seconds(1);
        _bench.Click(mid.Object);
        Assert.Equal("ASS", _bench.Luo.Parent!.Name);   // closing brings it only with the screw
        _bench.Step(29);
        Assert.Same(screw, _bench.Luo.Parent);
        Assert.Equal(TerminalBench.Hand, _bench.Tool.Picture);
        _bench.Step(66);            // 1.6 s
        Assert.Equal("ASS", _bench.Luo.Parent!.Name);
        Assert.Equal(TerminalBench.Screwdriver, _bench.Tool.Picture);
        Assert.Equal(0, _bench.Engine.Log.ErrorCount);
    }

    [Fact]
    public void While_the_screwdriver_is_on_one_screw_another_screw_terminal_ignores_presses()
    {
        var (mid, ns) = Star("123+", "456+");
        _bench.Click(mid.Object);
        _bench.Step(20);
        // Refused because the tool indicator shows the hand while the screwdriver is on the first
        // screw. The 40 frames that follow lead to frame 63, past the return at 1 s.
        _bench.Click(ns[0].Object);
        Assert.False(ns[0].BoFang);
        _bench.Step(40);            // the screwdriver is back in the hand
        _bench.Click(ns[0].Object);
        Assert.True(ns[0].BoFang);
    }

    [Fact]
    public void A_terminal_without_a_screw_tag_leaves_the_screwdriver_alone()
    {
        var t = _bench.AddTerminal("123+", 0, 0, "Untagged");
        _bench.Step();
        _bench.Tool.Picture = TerminalBench.Hand;
        _bench.Click(t.Object);
        // Half a second in, when the wires begin to lift, the screwdriver is still under ASS, so
        // neither the press nor the later step has borrowed it.
        _bench.Step(30);
        Assert.True(t.BoFang);
        Assert.Equal("ASS", _bench.Luo.Parent!.Name);
        Assert.Equal(TerminalBench.Hand, _bench.Tool.Picture);
    }

    [Fact]
    public void BoFangbake_without_the_screwdriver_closes_with_the_screw_alone()
    {
        var (mid, ns) = Star("123+", "456+");
        _bench.Click(mid.Object);
        _bench.Seconds(2);
        // Called directly, with the terminal open and its animations finished. The indicator shows
        // the screwdriver, so it is the argument 0, not a missing tool, that keeps LUO out of the
        // closing. Forty frames go past the half second at which LS2 starts.
        mid.BoFangbake(0);
        _bench.Step(40);
        Assert.False(mid.BoFang);
        Assert.True(Lists(ns[0], mid));
        Assert.Equal("LS2", mid.LS!.Require<AnimationPlayer>().CurrentState);
        Assert.Equal("ASS", _bench.Luo.Parent!.Name);
    }

    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(1, 1, false)]   // a terminal on another layer
    [InlineData(0, 0, false)]   // a terminal without wires
    public void Hovering_shows_the_label_of_the_first_wire_and_leaving_sends_it_away(int layer, int wires, bool shows)
    {
        var labels = wires == 0 ? Array.Empty<string>() : new[] { "U1 黄", "V1" };
        var t = _bench.AddTerminal("123+", 1, 2, layer: layer, wireLabels: labels);
        _bench.Step();
        var label = _bench.HoverLabel;

        _bench.PointerFrame(t.Object.Position, false);
        Assert.Equal(shows ? "U1 黄" : "", label.Require<TextLabel>().Text);
        // The label moves to the terminal's own x with y raised by 0.1, from 2 to 2.1, and keeps
        // its depth of -15. Without wires or on the other layer it is neither moved nor given a
        // text.
        Assert.Equal(shows ? new Vector3(1, 2.1f, -15) : new Vector3(-20, 0, -15), label.Position);

        // Leaving sends the label away in all three cases, including those in which the terminal
        // never showed it.
        label.Position = new Vector3(3, 3, -15);   // where another terminal left it
        _bench.PointerAway();
        Assert.Equal(new Vector3(-20, 0, -15), label.Position);
    }
}
