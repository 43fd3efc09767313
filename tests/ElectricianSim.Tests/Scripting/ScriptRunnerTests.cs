/*
 * Checks how a script as a whole ends: its exit code, the lines it writes and the line number it
 * blames. Code 0 means that everything held, 1 that some expectation or call failed while the
 * script ran on, and 2 that the script was broken or unreadable, in which case it stops without a
 * tally. Most scripts go through ScriptFixture, whose output names them t.txt; the tests about
 * files on disk call ScriptRunner.Run with a path.
 */
using ElectricianSim.Platform.Scripting;

namespace ElectricianSim.Tests.Scripting;

public sealed class ScriptRunnerTests
{
    [Fact]
    public void APassingScriptExitsZeroAndCountsItsExpectations()
    {
        var f = new ScriptFixture();
        var (code, output) = f.Run("""
            # a trainee turns the switch
            seed 7
            set Switch Probe.DangWei 3          # by name
            set Board/Switch Probe.Label "档 3"
            set @sw Probe.Scale 2.5
            rotate Switch 450
            move Lamp 1 2
            move Switch Lamp
            active Lamp false
            print done setting up

            expect Switch Probe.DangWei == 3
            expect Switch Probe.Doubled == 6
            expect Switch Probe.Label == "档 3"
            expect @sw Probe.Scale >= 2.5
            expect-active Board/Lamp false
            expect-active Switch true
            expect-exists Nowhere false
            get Switch Probe.DangWei
            call Switch Probe.Greet "hi there" true
            """);

        Assert.Equal(0, code);
        Assert.Equal(
            ["done setting up", "Switch Probe.DangWei = 3", "Switch Probe.Greet = hi there!", "7 passed, 0 failed"],
            ScriptFixture.Lines(output));
        // A rotation of 450 degrees is read back as 450 - 360 = 90.
        Assert.Equal(90f, f.Switch.Object.LocalAngleZ);
        // The switch was moved to the lamp, which had just been moved to (1, 2), so the order of
        // those two lines decides this result.
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), f.Switch.Object.Position);
    }

    [Fact]
    public void FailedExpectationsAreEachReportedAndTheScriptGoesOn()
    {
        var f = new ScriptFixture();
        var (code, output) = f.Run("""
            set Switch Probe.DangWei 3
            expect Switch Probe.DangWei == 2
            expect Switch Probe.DangWei == 3

            expect Switch Probe.Label == "开始 " # a trailing space
            expect Switch Probe.Ratio < 0.05 0.01
            expect-active Canvas/Button false
            expect-log "no such line"
            call Switch Probe.Boom
            print still running
            """);

        Assert.Equal(1, code);
        // Texts are quoted in the report so that a difference of one trailing space can be seen.
        Assert.Equal(
            [
                "t.txt:2: expected Switch Probe.DangWei == 2, got 3",
                "t.txt:5: expected Switch Probe.Label == \"开始 \", got \"开始\"",
                "t.txt:6: expected Switch Probe.Ratio < 0.05 within 0.01, got 0.1",
                "t.txt:7: expected Canvas/Button active false, got true",
                "t.txt:8: expected a log line containing \"no such line\", found none",
                "t.txt:9: call Switch Probe.Boom threw InvalidOperationException: boom",
                "still running",
                "1 passed, 6 failed",
            ],
            ScriptFixture.Lines(output));
    }

    public static TheoryData<string, int, string> BrokenScripts => new()
    {
        { "step 1\nfrobnicate Switch", 2, "unknown command 'frobnicate'" },
        { "\"step\" 1", 1, "unknown command 'step'" },
        { "step 1\nkey NoSuchKey", 2, "no key is named 'NoSuchKey'" },
        { "press-key escape", 1, "no key is named 'escape'" },
        { "step", 1, "wrong number of arguments; usage: step FRAMES" },
        { "# fine\n\nexpect Switch Probe.DangWei ==", 3, "usage: expect OBJ Behaviour.field OP VALUE [TOLERANCE]" },
        { "print \"never closed", 1, "a quoted text is not closed" },
        { "step 1\nstep two", 2, "cannot read two as a number (Int32)" },
        { "step -1", 1, "a frame count cannot be negative" },
        { "wait -0.5", 1, "seconds must be zero or more" },
        { "wait 1e12", 1, "more frames than a script can run" },
        { "step 1\nset Nowhere Probe.DangWei 1", 2, "no object 'Nowhere' in scene \"T\"" },
        { "get @nope Probe.DangWei", 1, "no object '@nope'" },
        { "get Switch Dial.DangWei", 1, "'Board/Switch' has no Dial" },
        { "get Switch Probe.Nope", 1, "Probe has no field or property 'Nope'" },
        { "get Switch DangWei", 1, "'DangWei' is not of the form Behaviour.field" },
        { "get Switch Probe.Wires[x]", 1, "malformed index" },
        { "get Switch Probe.Wires[5]", 1, "index 5 is past the end (2 entries)" },
        { "get Switch Probe.DangWei[0]", 1, "Probe.DangWei is not an array or list" },
        { "get Switch->Probe.Wires[1]->Probe.Target Probe.DangWei", 1, "'Board' has no Probe" },
        { "get Switch->Probe.Label TextLabel.Text", 1, "Probe.Label is a String, not a reference to an object" },
        { "set Switch Probe.DangWei 2.5", 1, "cannot read 2.5 as a number (Int32)" },
        { "set Switch Probe.On yes", 1, "cannot read yes as true or false" },
        { "set Switch Probe.Align Middle", 1, "one of Left, Center, Right" },
        { "set Switch Probe.Doubled 4", 1, "Probe.Doubled is read-only" },
        { "set Switch Probe.Fixed 4", 1, "Probe.Fixed is read-only" },
        { "set Switch Probe.Target Nowhere", 1, "no object 'Nowhere'" },
        { "call Switch Probe.Nope", 1, "Probe has no method 'Nope'" },
        { "call Switch Probe.Add 1", 1, "Probe.Add does not take these arguments: 'b' is missing" },
        { "call Switch Probe.Add 1 x", 1, "cannot read x as a number (Int32)" },
        { "expect Switch Probe.DangWei =~ 2", 1, "unknown comparison '=~'" },
        { "expect Switch Probe.DangWei == two", 1, "expected a number, not two" },
        { "expect Switch Probe.DangWei == 2 -1", 1, "a tolerance cannot be negative" },
        { "expect Switch Probe.On == true 0.5", 1, "a tolerance only applies to numbers and vectors, not to Boolean" },
        { "expect Switch Probe.On < true", 1, "values of type Boolean can only be compared with == or !=" },
        { "expect Switch Probe.Target > Lamp", 1, "can only be compared with == or !=" },
        { "active Lamp maybe", 1, "cannot read maybe as true or false" },
        { "active \"Main Camera\" false\npointer 0 0", 2, "scene \"T\" has no active camera" },
        { "scene Nope", 1, "no scene \"Nope\"" },
        { "scene Broken", 1, "scene \"Broken\" could not be loaded: Broken.scene:3: 'KG' has no behaviour 'Nope'" },
    };

    [Theory]
    [MemberData(nameof(BrokenScripts))]
    public void ABrokenLineStopsTheScriptWithItsLineNumber(string script, int line, string message)
    {
        var f = new ScriptFixture();
        // The added print would write "after" if the script went on past the broken line.
        var (code, output) = f.Run(script + "\nprint after");

        Assert.Equal(2, code);
        // Only the last line is examined, since the error ends the output; it must carry both the
        // line number and the message.
        var last = ScriptFixture.Lines(output)[^1];
        Assert.StartsWith($"t.txt:{line}: ", last);
        Assert.Contains(message, last);
        Assert.DoesNotContain("after", output);
        // A broken script writes no tally, so it cannot be mistaken for one that ran to its end.
        Assert.DoesNotContain("passed", output);
    }

    [Fact]
    public void AMisspeltCommandIsFoundBeforeAnythingRuns()
    {
        var f = new ScriptFixture();
        // Command names are checked for the whole script first, so neither the print nor the ten
        // frames before the bad line happen. Comparing the entire output proves that "first" was
        // not written.
        var (code, output) = f.Run("print first\nstep 10\nstpe 1");

        Assert.Equal(2, code);
        Assert.Equal("t.txt:3: unknown command 'stpe'\n", output);
        Assert.Equal(0, f.Switch.Frames);
    }

    [Fact]
    public void AMissingScriptFileIsBroken()
    {
        var output = new StringWriter();
        // The new Guid makes a folder name that does not exist, so opening the file must fail. The
        // error has the path in front and no line number, because no line was ever read.
        var path = Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid(), "s.txt");

        int code = ScriptRunner.Run(new ScriptFixture().Engine, path, output);

        Assert.Equal(2, code);
        Assert.StartsWith(path + ": cannot read the script", output.ToString());
    }

    [Fact]
    public void LogExpectationsReadTheEngineLog()
    {
        // The error is logged before the script starts and still counts. The script finds it by a
        // part of its text, then fails on expect-no-errors, which gives one pass and one failure.
        var f = new ScriptFixture();
        f.Engine.Log.Error("lamp burnt out");
        var (code, output) = f.Run("step 2\nexpect-log \"burnt out\"\nexpect-no-errors");

        Assert.Equal(1, code);
        Assert.Equal(
            ["t.txt:3: expected no error in the log, got 1; the last: lamp burnt out", "1 passed, 1 failed"],
            ScriptFixture.Lines(output));
    }

    [Fact]
    public void A_script_past_the_cap_is_refused_in_one_line_without_being_read()
    {
        // The file is one byte longer than the limit, the smallest size that must be refused. The
        // stream is closed before the runner opens the path, and the file is deleted even when an
        // assert fails.
        var path = Path.Combine(Path.GetTempPath(), "es-huge-" + Guid.NewGuid().ToString("N") + ".script");
        try
        {
            using (var f = new FileStream(path, FileMode.Create)) f.SetLength(ScriptRunner.MaxScriptBytes + 1); // sparse: takes no disk
            var output = new StringWriter();
            Assert.Equal(2, ScriptRunner.Run(new ElectricianSim.Platform.Engine(), path, output));
            Assert.Equal([$"{path}: {ScriptRunner.MaxScriptBytes + 1} bytes is more than a script may hold ({ScriptRunner.MaxScriptBytes} bytes); it is not read"],
                ScriptFixture.Lines(output.ToString()));
        }
        finally { File.Delete(path); }
    }
    public static TheoryData<string, int, string> LongScripts() => new()
    {
        // a script, its exit code, and its last line of output
        { string.Concat(Enumerable.Repeat("# a recording's note, as many as there may be\n", 200_000)) + "step 2\n", 0, "0 passed, 0 failed" },
        { "step 1\n   # an indented comment\n\t\n" + "# " + new string('x', 100_000) + "\nstep 1", 0, "0 passed, 0 failed" },
        { "step 1\nprint " + new string('x', ScriptRunner.MaxLineChars) + "\nstep 1", 2, "t.txt:2: the line is longer than 65536 characters" },
        { "step 1\r\nstep 1\rstpe 1\n", 2, "t.txt:3: unknown command 'stpe'" },
    };

    [Theory]
    [MemberData(nameof(LongScripts))]
    public void A_script_is_read_a_line_at_a_time_and_a_line_too_long_is_named(string script, int code, string last)
    {
        var f = new ScriptFixture();
        var (exit, output) = f.Run(script);
        Assert.Equal(code, exit);
        Assert.Equal(last, ScriptFixture.Lines(output)[^1]);
        // Nothing runs before the whole script has been read: a bad line anywhere stops it first.
        if (code == 2) Assert.Equal(0, f.Switch.Frames);
    }
}
