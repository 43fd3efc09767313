using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.Platform;
using ElectricianSim.Tests.Circuit;

namespace ElectricianSim.Tests.Devices;

/// <summary>A terminal opened and closed on a circuit the controller propagates: L1 → 11 → 12 → 13 → 14.</summary>
public class TerminalCircuitTests
{
    private readonly FrameStepLab _lab = new("circuit-supply");

    public TerminalCircuitTests()
    {
        var camera = new SceneObject("Main Camera") { LocalPosition = new Vector3(0, 0, -10) };
        camera.AddComponent<Camera>().OrthographicSize = 5.4f;
        _lab.Engine.AddToScene(camera);
        // The fixture's circuit has no tool box: the trainee is taken to hold the screwdriver, its
        // picture named where the terminals look for it.
        _lab.Engine.Find("Canvas/Table/Texture")!.Require<UiImage>().Picture = new Picture(XSJQD_DL_Lian.ScrewdriverPicture);
        var hoverLabel = new SceneObject("TO_00") { LocalPosition = new Vector3(-20, 0, -15) };
        hoverLabel.AddComponent<TextLabel>();
        _lab.Engine.AddToScene(hoverLabel);
    }

    /// <summary>Gives a fixture terminal the screw a clickable terminal has.</summary>
    private void FitScrew(int identifier)
    {
        var screw = _lab.Cube(identifier).AddChild(new SceneObject("LS"));
        var player = screw.AddComponent<AnimationPlayer>();
        player.States["LS"] = new AnimationClip { Name = "LS", Length = 0.5f };
        player.States["LS2"] = new AnimationClip { Name = "LS2", Length = 0.5f };
        _lab.Node(identifier).LS = screw;
        _lab.Engine.AddToScene(screw, _lab.Cube(identifier));
    }

    private void Frame(Vector3 pointer, bool held)
    {
        var s = _lab.Engine.MainCamera!.WorldToScreen(pointer);
        _lab.Engine.Input.BeginFrame(new Vector2(s.X, s.Y), held);
        _lab.Engine.Step(FrameStepLab.Frame);
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame(new Vector3(8, -5, 0), false);
    }

    private bool Live(int identifier) => _lab.NameOf(identifier).StartsWith("4444+", StringComparison.Ordinal);

    [Fact]
    public void An_opened_terminal_takes_the_phase_off_what_lies_behind_it_until_it_is_closed()
    {
        FitScrew(13);
        Frames(2);
        Assert.True(Live(12) && Live(13) && Live(14));

        var at = _lab.Cube(13).Position;
        Frame(at, true);            // the press detaches it before this frame's propagation
        Assert.True(Live(12));
        Assert.False(Live(13) || Live(14));
        Frame(at, false);
        Frames(120);                // its neighbours have two-character identifiers: they stay cut off
        Assert.False(Live(13) || Live(14));

        Frame(at, true);
        Assert.True(Live(13) && Live(14));
        Frame(at, false);
        Frames(120);
        Assert.True(Live(13) && Live(14));
        // The fixture's other parts are not all set up; the terminals themselves log nothing.
        Assert.DoesNotContain(_lab.Engine.Log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal) && l.Contains("XSJQD_DL_Lian", StringComparison.Ordinal));
    }
}
