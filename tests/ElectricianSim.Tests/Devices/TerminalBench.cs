using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.Lab;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Devices;

/// <summary>
/// A piece of the star-delta board built in code: the controller "ASS" with its screwdriver "LUO",
/// the tool indicator, the hover label "TO_00", and terminals with a screw and wires. The
/// controller's own frame step is switched off; the tests set names the way the propagation would.
/// </summary>
internal sealed class TerminalBench
{
    public const float Frame = 1f / 60f;

    public static readonly Picture Hand = new("hand");
    // The bench has no tool box: its tests put the screwdriver into the tool display themselves,
    // under the name the terminals look for. The shipped tool box is driven by its clicks in the
    // board's scenarios.
    public static readonly Picture Screwdriver = new(XSJQD_DL_Lian.ScrewdriverPicture);

    public readonly Engine Engine = new();
    public readonly XSJQD_ASS Lab;
    public readonly SceneObject Luo;
    public readonly UiImage Tool;
    public readonly SceneObject HoverLabel;

    private Vector2 _pointer;
    private bool _held;

    public TerminalBench()
    {
        Engine.NewScene("Board");
        var camera = new SceneObject("Main Camera") { LocalPosition = new Vector3(0, 0, -10) };
        camera.AddComponent<Camera>().OrthographicSize = 5.4f;
        Engine.AddToScene(camera);

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var texture = canvas.AddChild(new SceneObject("Table")).AddChild(new SceneObject("Texture"));
        Tool = texture.AddComponent<UiImage>();
        Engine.AddToScene(canvas);

        var ass = new SceneObject("ASS");
        Lab = ass.AddComponent<XSJQD_ASS>();
        Lab.Enabled = false;
        Lab.Texture = Hand;
        Lab.StartAnim = ass.AddChild(new SceneObject("StartAnim"));
        Luo = ass.AddChild(new SceneObject("LUO") { LocalPosition = new Vector3(0, -10, 0) });
        Engine.AddToScene(ass);

        HoverLabel = new SceneObject("TO_00") { LocalPosition = new Vector3(-20, 0, -15) };
        HoverLabel.AddComponent<TextLabel>();
        Engine.AddToScene(HoverLabel);
    }

    /// <summary>A terminal named as the designer names it ("123+"), with its screw and wires labelled by the given texts.</summary>
    public XSJQD_DL_Lian AddTerminal(string name, float x, float y, string tag = "Cube", int layer = 0, params string[] wireLabels)
    {
        var cube = new SceneObject(name) { Tag = tag, Layer = layer, LocalPosition = new Vector3(x, y, 0) };
        cube.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.2f);
        var node = cube.AddComponent<XSJQD_DL_Lian>();
        // The screw sits a little off the cube's centre, so that the screwdriver's place shows where it went.
        var screw = cube.AddChild(new SceneObject("LS") { LocalPosition = new Vector3(0.05f, 0.1f, -0.1f) });
        var screwPlayer = screw.AddComponent<AnimationPlayer>();
        screwPlayer.States["LS"] = Turn("LS", 0, 720);
        screwPlayer.States["LS2"] = Turn("LS2", 720, 0);
        node.LS = screw;

        var wires = new SceneObject?[wireLabels.Length];
        for (int i = 0; i < wireLabels.Length; i++)
        {
            var wire = cube.AddChild(new SceneObject("wire" + i) { LocalPosition = new Vector3(0, -0.3f, 0) });
            var player = wire.AddComponent<AnimationPlayer>();
            player.States["xian"] = Lift("xian", 0, 0.2f);
            player.States["xian2"] = Lift("xian2", 0.2f, 0);
            wire.AddChild(new SceneObject("text")).AddComponent<TextLabel>().Text = wireLabels[i];
            wires[i] = wire;
        }
        node.Xian = wires;
        Engine.AddToScene(cube);
        return node;
    }

    /// <summary>Wires two terminals to each other, as the designer lists the links in both.</summary>
    public static void Link(XSJQD_DL_Lian a, XSJQD_DL_Lian b)
    {
        a.To = [.. a.To, b.Object];
        b.To = [.. b.To, a.Object];
    }

    /// <summary>Frames with the pointer left where it is.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Input.BeginFrame(_pointer, _held);
            Engine.Step(Frame);
        }
    }

    public void Seconds(float seconds) => Step((int)MathF.Round(seconds / Frame));

    /// <summary>One frame with the pointer at a world point and the button held or not.</summary>
    public void PointerFrame(Vector3 world, bool held)
    {
        var s = Engine.MainCamera!.WorldToScreen(world);
        _pointer = new Vector2(s.X, s.Y);
        _held = held;
        Step();
    }

    /// <summary>The pointer onto an object, then a press and a release that both fall within the next frame.</summary>
    public void Tap(SceneObject target)
    {
        PointerFrame(target.Position, false);
        Engine.Input.BeginFrame(_pointer, false, pressedBetween: true, releasedBetween: true);
        Engine.Step(Frame);
    }

    /// <summary>Press and release on an object: two frames.</summary>
    public void Click(SceneObject target)
    {
        PointerFrame(target.Position, true);
        PointerFrame(target.Position, false);
    }

    public void PointerAway() => PointerFrame(new Vector3(8, -5, 0), false);

    private static AnimationClip Turn(string name, float from, float to) => new()
    {
        Name = name, Length = 0.5f,
        Tracks = [new AnimationTrack { Property = AnimatedProperty.Rotation, Keys = [new(0, new Vector4(0, 0, from, 0)), new(0.5f, new Vector4(0, 0, to, 0))] }],
    };

    private static AnimationClip Lift(string name, float from, float to) => new()
    {
        Name = name, Length = 0.5f,
        Tracks = [new AnimationTrack { Property = AnimatedProperty.Position, Keys = [new(0, new Vector4(0, -0.3f + from, 0, 0)), new(0.5f, new Vector4(0, -0.3f + to, 0, 0))] }],
    };
}
