/*
 * Runs short scripts through a ScriptFixture and checks what pointer, button and key commands do
 * to the scene and how many frames they take. Scripts hold some expectations themselves, so exit
 * code 0 means those held; the asserts in C# then read the counters kept by the probes and the
 * engine's frame count. A test builds its own fixture, so counters start fresh and nothing carries
 * over between tests.
 */
namespace ElectricianSim.Tests.Scripting;

public sealed class ScriptInputTests
{
    [Fact]
    public void ClickPressesAndReleasesAWorldObjectAndAnInterfaceElement()
    {
        var f = new ScriptFixture();
        var (code, output) = f.Run("""
            click Switch
            click Canvas/Button
            expect Switch Probe.Presses == 1
            expect Switch Probe.Releases == 1
            expect Canvas/Button Probe.Presses == 1
            """);

        // The script's output is passed as the failure message, so a failing test shows which
        // script line did not hold.
        Assert.True(code == 0, output);
        Assert.Equal(1, f.Button.Releases);
        Assert.Equal(0, f.Lamp.Presses);
    }

    [Fact]
    public void TheButtonStaysHeldThroughStepsAndReleasesOnThePressedObject()
    {
        var f = new ScriptFixture();
        var (code, output) = f.Run("""
            pointer-at Switch
            down
            step 5
            pointer -3 -1
            expect Switch Probe.Releases == 0
            up
            """);

        Assert.True(code == 0, output);
        // The six drags are the five frames of step plus the one frame of the pointer move; the
        // frames of the press and of the release add none. The release reaches the switch although
        // the pointer has left it.
        Assert.Equal((1, 6, 1), (f.Switch.Presses, f.Switch.Drags, f.Switch.Releases));
        Assert.Equal(0, f.Lamp.Releases);
    }

    [Theory]
    [InlineData("tap Switch")]
    [InlineData("pointer-at Switch\nbutton click\nstep 1")]
    public void TapAndButtonClickPressAndReleaseWithinOneFrame(string script)
    {
        var f = new ScriptFixture();
        var (code, output) = f.Run(script + "\nexpect Switch Probe.Presses == 1\nexpect Switch Probe.Releases == 1");

        Assert.True(code == 0, output);
        Assert.Equal(2, f.Engine.Time.FrameCount); // onto the object, then the click's one frame
        Assert.Equal(0, f.Switch.Drags);
    }

    /// <summary>
    /// The button goes down where the pointer is when it is pressed; a pointer moved before the
    /// frame has moved on within the frame of the press, and the press still took the switch.
    /// </summary>
    [Fact]
    public void AButtonPressedAndMovedOnBeforeTheFrameStaysWithWhatItPressed()
    {
        var f = new ScriptFixture();
        var (code, output) = f.Run("""
            pointer-at Switch
            button down
            pointer-screen 10 10
            frame 0.016
            button up
            frame 0.016
            expect Switch Probe.Presses == 1
            expect Switch Probe.Releases == 1
            """);

        Assert.True(code == 0, output);
        // Neither button command runs a frame, so the press and the move share the first frame,
        // which counts as the one drag; the release comes with the second.
        Assert.Equal(1, f.Switch.Drags);
        Assert.Equal(0, f.Lamp.Presses);
    }

    [Fact]
    public void PointerTakesWorldCoordinates()
    {
        var f = new ScriptFixture();
        // The box spans 1.5 to 2.5 across and 0.5 to 1.5 up: (2.4, 0.6) is just inside a corner,
        // while (3, 1) misses by half a unit.
        var (code, _) = f.Run("pointer 2.4 0.6\ndown\nup\npointer 3 1\ndown\nup");

        Assert.Equal(0, code);
        Assert.Equal(1, f.Switch.Presses); // the collider is a unit box about (2, 1)
    }

    [Fact]
    public void AKeyIsPressedForOneFrame()
    {
        var f = new ScriptFixture();
        f.Run("key F1\nstep 3");
        Assert.Equal((1, 4), (f.Switch.KeyFrames, f.Switch.Frames));
    }

    [Theory]
    [InlineData("wait 0.5", 30)]
    [InlineData("wait 1", 60)]
    [InlineData("wait 0.01", 1)]
    [InlineData("wait 4.15", 249)] // 4.15 * 60 is a hair above 249 in binary
    [InlineData("wait 0", 0)]
    [InlineData("step 7", 7)]
    [InlineData("pointer 0 0", 1)]
    [InlineData("click Switch", 3)]
    [InlineData("tap Switch", 2)]
    [InlineData("set Switch Probe.DangWei 1\nmove Switch 0 0\nexpect Switch Probe.DangWei == 1", 0)]
    public void CommandsRunExactFrames(string script, int frames)
    {
        // Frames are counted twice, by the engine and by the switch's own updates, and both must
        // match. A second is 60 frames, and 0.01 s (0.6 of a frame) still runs one.
        var f = new ScriptFixture();
        f.Run(script);
        Assert.Equal(frames, f.Engine.Time.FrameCount);
        Assert.Equal(frames, f.Switch.Frames);
    }
}
