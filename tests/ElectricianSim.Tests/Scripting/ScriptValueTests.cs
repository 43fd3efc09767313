/*
 * Checks how scripts write, read, compare and set the values of a behaviour's members, follow
 * references from one object to another, and call methods. The expected values rest on what
 * ScriptFixture puts into its scene, for instance a DangWei of 2 and a Target that is the lamp.
 * Results are read from the exit code and the output, and in some tests also from the fixture's
 * objects, to show that a script changed the real state.
 */
using System.Globalization;

namespace ElectricianSim.Tests.Scripting;

public sealed class ScriptValueTests
{
    [Theory]
    [InlineData("Probe.Ratio", "0.1")]
    [InlineData("Probe.Exact", "0.1")]
    [InlineData("Probe.Scale", "0.33333334")]
    [InlineData("Probe.Offset", "(1.5, -2, 0.25)")]
    [InlineData("Probe.On", "false")]
    [InlineData("Probe.Label", "开始")]
    [InlineData("Probe.Missing", "null")]
    [InlineData("Probe.Align", "Center")]
    [InlineData("Probe.Target", "Board/Lamp")]
    [InlineData("Probe.Partner", "Board/Lamp")]
    [InlineData("Probe.Wires", "[Board/Lamp, Board]")]
    [InlineData("Probe.Wires[1]", "Board")]
    [InlineData("Probe.Charge", "0.15")] // internal state is readable too
    public void GetWritesValuesTheSameInEveryCulture(string member, string expected)
    {
        var f = new ScriptFixture();
        // A third has no exact float; 0.33333334 is the shortest text that reads back as the same
        // float, so this catches output that is rounded too far or widened to double.
        f.Switch.Scale = 1f / 3f;
        // The invariant culture is read-only, so a clone is changed. Under it, culture-dependent
        // formatting would write 0,1 and ~2 in place of 0.1 and -2.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NegativeSign = "~";
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = comma;
        try
        {
            var (code, output) = f.Run($"get Switch {member}");
            Assert.Equal(0, code);
            Assert.Equal($"Switch {member} = {expected}", ScriptFixture.Lines(output)[0]);
        }
        finally
        {
            // Restored even when an assert fails, so that later code on this thread does not
            // format with the odd culture.
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// The expected text is read as the member's own type. A float 0.1 widened to double is about
    /// 0.1000000015 and would not equal a double 0.1. A tolerance widens equality for every
    /// operator: 2 against 2.5 within 1 counts as equal, so &lt; fails and &gt;= holds. Truth
    /// values and enum names ignore case, and enums have an order. A bare null means no value,
    /// while a quoted one is text. A vector needs quotes only when it contains spaces.
    /// </summary>
    [Theory]
    [InlineData("Switch Probe.Ratio == 0.1", true)]
    [InlineData("Switch Probe.Exact == 0.1", true)]
    [InlineData("Switch Probe.Ratio == 0.10001", false)]
    [InlineData("Switch Probe.Ratio == 0.10001 0.001", true)]
    [InlineData("Switch Probe.Ratio != 0.10001 0.001", false)]
    [InlineData("Switch Probe.DangWei == 2.0", true)]
    [InlineData("Switch Probe.DangWei != 2", false)]
    [InlineData("Switch Probe.DangWei < 2", false)]
    [InlineData("Switch Probe.DangWei <= 2", true)]
    [InlineData("Switch Probe.DangWei > 1.5", true)]
    [InlineData("Switch Probe.DangWei >= 3", false)]
    [InlineData("Switch Probe.DangWei < 2.5 1", false)] // within the tolerance counts as equal
    [InlineData("Switch Probe.DangWei >= 2.5 1", true)]
    [InlineData("Switch Probe.On == false", true)]
    [InlineData("Switch Probe.On != FALSE", false)]
    [InlineData("Switch Probe.Label == 开始", true)]
    [InlineData("Switch Probe.Label != \"开始 \"", true)]
    [InlineData("Switch Probe.Align == center", true)]
    [InlineData("Switch Probe.Align > Left", true)]
    [InlineData("Switch Probe.Missing == null", true)]
    [InlineData("Switch Probe.Missing == \"null\"", false)]
    [InlineData("Switch Probe.Label != null", true)]
    [InlineData("Switch Probe.Target == Lamp", true)]
    [InlineData("Switch Probe.Target == Board/Lamp", true)]
    [InlineData("Switch Probe.Target == @lamp-1", true)]
    [InlineData("Switch Probe.Target == Switch", false)]
    [InlineData("Switch Probe.Partner == Lamp", true)]
    [InlineData("Switch Probe.Offset == (1.5,-2,0.25)", true)]
    [InlineData("Switch Probe.Offset == \"(1.5, -2, 0.26)\"", false)]
    [InlineData("Switch Probe.Offset == \"(1.5, -2, 0.26)\" 0.02", true)]
    [InlineData("Switch Probe.Wires == \"[Board/Lamp, Board]\"", true)]
    [InlineData("Lamp TextLabel.Text == 亮", true)]
    [InlineData("Lamp Probe.Enabled == true", true)]
    [InlineData("Lamp Behaviour.Enabled == true", true)]
    [InlineData("Lamp ElectricianSim.Tests.Scripting.Probe.DangWei == 2", true)]
    public void ExpectComparesInTheValuesOwnKind(string expectation, bool holds)
    {
        var (code, output) = new ScriptFixture().Run("expect " + expectation);
        // An expectation that does not hold must give exactly 1; a 2 would mean that the line
        // could not be understood, and fails the test.
        Assert.True(code == (holds ? 0 : 1), output);
    }

    [Fact]
    public void ASetFloatReadsBackExactly()
    {
        var f = new ScriptFixture();
        var (code, output) = f.Run("set Switch Probe.Ratio 0.3\nexpect Switch Probe.Ratio == 0.3\nget Switch Probe.Ratio");
        Assert.Equal(0, code);
        Assert.Equal(0.3f, f.Switch.Ratio);
        // The line break right after 0.3 rules out further digits, such as those of a float
        // written as a double.
        Assert.Contains("Switch Probe.Ratio = 0.3\n", output);
    }

    [Fact]
    public void ReferencesLeadToTheObjectsTheirFieldsHold()
    {
        // Partner and Wires[0] both lead to the lamp, so the 7 set through one is read through the
        // other. The lamp's own Partner still has 2, which shows that the second arrow leads on to
        // another object. Once Target is null, expect-exists takes the path as not existing and
        // does not stop the script.
        var f = new ScriptFixture();
        var (code, output) = f.Run("""
            expect Switch->Probe.Target TextLabel.Text == 亮
            set Switch->Probe.Partner Probe.DangWei 7
            get Switch->Probe.Wires[0] Probe.DangWei
            expect Switch->Probe.Parts[1] Probe.Presses == 0
            expect Switch->Probe.Wires[0]->Probe.Partner Probe.DangWei == 2
            set Switch Probe.Target null
            expect-exists Switch->Probe.Target false
            expect-exists Switch->Probe.Partner true
            """);

        Assert.Equal(0, code);
        Assert.Equal(["Switch->Probe.Wires[0] Probe.DangWei = 7", "5 passed, 0 failed"], ScriptFixture.Lines(output));
        Assert.Equal(7, f.Lamp.DangWei);
        Assert.Null(f.Switch.Target);
    }

    [Fact]
    public void APartsMembersAreTheBehavioursOwnAndItsOwnComeFirst()
    {
        // Angle, Turns and TurnBy belong to the Dial that the probe holds, yet are reached through
        // Probe. Turns is set to 1 and TurnBy adds 2, and three turns of 15 degrees give 45. Both
        // have a DangWei: the probe's 2 is found first and the dial's 99 stays hidden.
        var f = new ScriptFixture();
        var (code, output) = f.Run("""
            expect Switch Probe.Angle == 15
            expect Switch Probe.DangWei == 2
            set Switch Probe.Turns 1
            call Switch Probe.TurnBy 2
            get Switch Probe.Angle
            expect Switch Probe.Nope == 1
            """);

        // The last line names a member that neither the probe nor its dial has, so the script is
        // expected to end as broken after writing its two results.
        Assert.Equal(2, code);
        var lines = ScriptFixture.Lines(output);
        Assert.Equal(["Switch Probe.TurnBy = 45", "Switch Probe.Angle = 45"], lines[..2]);
        Assert.Contains("Probe has no field or property 'Nope'", output);
        Assert.Equal((3, 45f, 99), (f.Switch.Dial.Turns, f.Switch.Dial.Angle, f.Switch.Dial.DangWei));
    }

    [Fact]
    public void CallConvertsArgumentsReachesNonPublicMethodsAndStartsSequences()
    {
        // Greet is called without its second argument, and the greeting comes back without an
        // exclamation mark. SwitchOnLater only starts a sequence: On is still false right after
        // the call and has become true after half a second, 30 frames later.
        var f = new ScriptFixture();
        var (code, output) = f.Run("""
            call Switch Probe.Add 2 3
            call Switch Probe.Greet 你好
            call Switch Probe.SwitchOnLater
            expect Switch Probe.On == false
            wait 0.5
            expect Switch Probe.On == true
            """);

        Assert.Equal(0, code);
        // The call that starts a sequence writes no result line, unlike the two that return a
        // value.
        Assert.Equal(["Switch Probe.Add = 5", "Switch Probe.Greet = 你好", "2 passed, 0 failed"], ScriptFixture.Lines(output));
    }
}
