using System.Numerics;
using ElectricianSim.Multimeter;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Multimeter;

/// <summary>
/// A small multimeter lab built in code: the meter model, dial, needle and carrier, two probes and
/// the tool on a plane in front of the terminals, and the lamp, reset button and smoke.
/// </summary>
internal sealed class MeterLab
{
    public const float Frame = 1f / 60f;
    public const float ProbeZ = -1f;
    public const float RedBoxOffset = 0.3f;

    public readonly Engine Engine = new();
    public readonly Camera Camera;
    public readonly WYB_ASS Meter;
    public readonly SceneObject Dial;
    public readonly SceneObject Carrier;
    public readonly SceneObject Needle;
    public readonly WYB_Tuo Red;
    public readonly WYB_Tuo Black;
    public readonly WYB_Tuo1 Tool;
    public readonly SceneObject Lights;
    public readonly SceneObject ResetButton;
    public readonly SceneObject Smoke;
    public readonly AnimationPlayer PanelPlayer;

    public MeterLab(float canshu1 = 10f)
    {
        Engine.NewScene("MeterLab");
        var cameraObject = new SceneObject("Main Camera") { LocalPosition = new Vector3(0, 0, -10) };
        Camera = cameraObject.AddComponent<Camera>();
        Camera.OrthographicSize = 5.4f;
        Engine.AddToScene(cameraObject);

        var ass = new SceneObject("ASS");
        Meter = ass.AddComponent<WYB_ASS>();
        Meter.Canshu1 = canshu1;

        Dial = ass.AddChild(new SceneObject("Biao_ZhuanPan") { LocalPosition = new Vector3(-6, 3, 0) });
        Carrier = ass.AddChild(new SceneObject("zhenOTO") { LocalPosition = new Vector3(-6, 0, 0) });
        Needle = Carrier.AddChild(new SceneObject("zhen"));
        Lights = ass.AddChild(new SceneObject("Lights"));
        ResetButton = ass.AddChild(new SceneObject("ShaoBiao_Button"));
        ResetButton.SetActive(false);
        Smoke = ass.AddChild(new SceneObject("ShaoBiao_smoke"));
        Smoke.AddComponent<ParticleEmitter>().StartLifetime = 0;
        Smoke.SetActive(false);
        var panel = ass.AddChild(new SceneObject("CMUS_Out"));
        PanelPlayer = panel.AddComponent<AnimationPlayer>();

        Red = AddProbe(ass, "red", new Vector3(-3, -4, ProbeZ));
        Black = AddProbe(ass, "black", new Vector3(-1.5f, -4, ProbeZ));
        Tool = AddTool(ass, new Vector3(0, -4, ProbeZ));

        Meter.Biao_ZhuanPan = Dial;
        Meter.zhenOTO = Carrier;
        Meter.zhen = Needle;
        Meter.red = Red.Object;
        // The red short-test point sits a little right of the red tip, so that both probes on one
        // terminal are a resistance of 0 and only tips brought side by side count as shorted.
        Meter.redBox = Red.Object.AddChild(new SceneObject("redBox") { LocalPosition = new Vector3(RedBoxOffset, 0, 0) });
        Meter.black = Black.Object;
        Meter.blackBox = Black.colliderObj;
        Meter.Dianzhu = Tool.Object;
        Meter.Lights = Lights;
        Meter.ShaoBiao_Button = ResetButton;
        Meter.ShaoBiao_smoke = Smoke;
        Meter.CMUS_Out = panel;
        Engine.AddToScene(ass);
        Step(); // scene start: the probes record their rest positions

    }

    private static WYB_Tuo AddProbe(SceneObject parent, string name, Vector3 at)
    {
        var probe = parent.AddChild(new SceneObject(name) { LocalPosition = at });
        probe.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.4f);
        var tuo = probe.AddComponent<WYB_Tuo>();
        tuo.colliderObj = probe.AddChild(new SceneObject("tip") { LocalPosition = new Vector3(0, 0, 0.05f) });
        tuo.Dian = probe.AddChild(new SceneObject("Dian"));
        return tuo;
    }

    private static WYB_Tuo1 AddTool(SceneObject parent, Vector3 at)
    {
        var tool = parent.AddChild(new SceneObject("Dianzhu") { LocalPosition = at });
        tool.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.4f);
        var tuo = tool.AddComponent<WYB_Tuo1>();
        tuo.colliderObj = tool.AddChild(new SceneObject("tip") { LocalPosition = new Vector3(0, 0, 0.05f) });
        tuo.Dian1 = tool.AddChild(new SceneObject("Dian1"));
        tuo.Dian2 = tool.AddChild(new SceneObject("Dian2"));
        return tuo;
    }

    /// <summary>A terminal: named by its number, a box collider at z = 0.</summary>
    public SceneObject AddTerminal(string name, float x, float y, string tag = "Cube")
    {
        var terminal = new SceneObject(name) { Tag = tag, LocalPosition = new Vector3(x, y, 0) };
        terminal.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.2f);
        return Engine.AddToScene(terminal);
    }

    public SceneObject AddTerminal(int number, float x, float y) => AddTerminal(number.ToString(), x, y);

    private Vector2 _pointer;
    private bool _held;

    /// <summary>Frames with the pointer left as it is, as a host would feed input before each frame.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Input.BeginFrame(_pointer, _held);
            Engine.Step(Frame);
        }
    }

    public void Seconds(float seconds) => Step((int)MathF.Round(seconds / Frame));

    public void SetPosition(int position) => Dial.LocalAngleZ = position * 15f;

    /// <summary>Puts a probe's tip over a point of the terminal plane.</summary>
    public static void Hold(Behaviour probe, SceneObject terminal) =>
        probe.Object.Position = new Vector3(terminal.Position.X, terminal.Position.Y, ProbeZ);

    /// <summary>Probes onto terminals (0: lifted to a bare spot), then enough frames for the reading.</summary>
    public void Probe(SceneObject? blackOn, SceneObject? redOn, int frames = 4)
    {
        if (blackOn != null) Hold(Black, blackOn); else Black.Object.Position = new Vector3(-1.5f, -4, ProbeZ);
        if (redOn != null) Hold(Red, redOn); else Red.Object.Position = new Vector3(-3, -4, ProbeZ);
        Step(frames);
    }

    /// <summary>Brings the red probe's short-test point onto the black probe's tip.</summary>
    public void ShortTips()
    {
        var b = Black.Object.Position;
        Red.Object.Position = new Vector3(b.X - RedBoxOffset, b.Y, ProbeZ);
    }

    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>One frame with the pointer at a world point and the button held or not.</summary>
    public void PointerFrame(Vector3 world, bool held)
    {
        _pointer = ScreenOf(world);
        _held = held;
        Step();
    }

    public void Click(SceneObject target)
    {
        PointerFrame(target.Position, true);
        PointerFrame(target.Position, false);
    }
}
