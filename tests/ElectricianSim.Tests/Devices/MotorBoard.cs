using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.Devices;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Devices;

/// <summary>
/// A small star-delta board built in code: terminal cubes with node records, a camera for pointer
/// presses, and a stand-in for the lab controller on "ASS" that runs first in every frame. The
/// stand-in clears the visited marks, floods the supplies through the live links when asked to
/// (a plain flood: component cubes pass nothing, conducting is LianTong and not faulty), writes
/// the names "code+label", and runs the contactors, as the controller's propagation does.
/// </summary>
internal sealed class MotorBoard
{
    public const float Frame = 1f / 60f;

    public readonly Engine Engine = new();
    public readonly Camera Camera;
    public readonly ControllerStandIn Controller;
    private Vector2 _pointer;
    private bool _held;
    private int _nextX;

    private SceneObject? _controllerToAdd;

    /// <param name="flood">Flood the supplies and write the names; otherwise only the marks are cleared.</param>
    /// <param name="controllerLast">Add the stand-in at the first step, after every device, so that
    /// the devices' frame steps run before the controller's, the other order the engine may take.</param>
    public MotorBoard(bool flood = true, bool controllerLast = false)
    {
        Engine.NewScene("MotorBoard");
        var cameraObject = new SceneObject("Main Camera") { LocalPosition = new Vector3(0, 0, -10) };
        Camera = cameraObject.AddComponent<Camera>();
        Camera.OrthographicSize = 5.4f;
        Engine.AddToScene(cameraObject);
        var ass = new SceneObject("ASS");
        ass.AddChild(new SceneObject("LUO")); // the terminals look for the screwdriver here
        Controller = ass.AddComponent<ControllerStandIn>();
        Controller.Flood = flood;
        if (controllerLast) _controllerToAdd = ass;
        else Engine.AddToScene(ass);
    }

    /// <summary>A terminal cube named "id+id"; a component cube blocks every flood.</summary>
    public SceneObject Cube(int id, bool component = false, bool conducting = true)
    {
        var o = new SceneObject($"{id}+{id}");
        var node = o.AddComponent<XSJQD_DL_Lian>();
        node.Name = id.ToString();
        node.YuanJian = component;
        node.LianTong = conducting;
        Controller.Cubes.Add(node);
        return Engine.AddToScene(o);
    }

    public static XSJQD_DL_Lian Node(SceneObject cube) => cube.Require<XSJQD_DL_Lian>();

    /// <summary>Joins cubes in a chain with live links both ways.</summary>
    public static void Chain(params SceneObject[] cubes)
    {
        for (int i = 1; i < cubes.Length; i++)
        {
            AddLink(cubes[i - 1], cubes[i]);
            AddLink(cubes[i], cubes[i - 1]);
        }
    }

    private static void AddLink(SceneObject from, SceneObject to)
    {
        var node = Node(from);
        node.To = [.. node.To, to];
    }

    /// <summary>An object with the given behaviour, placed apart from the others and pressable.</summary>
    public T Device<T>(string name, Action<T>? setUp = null) where T : Behaviour, new()
    {
        var o = new SceneObject(name) { LocalPosition = new Vector3(-8 + 1.5f * (_nextX % 10), 3 - 1.5f * (_nextX / 10), 0) };
        _nextX++;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.2f);
        var b = o.AddComponent<T>();
        setUp?.Invoke(b);
        return b;
    }

    /// <summary>Brings a device built with <see cref="Device{T}"/> into the scene.</summary>
    public T Add<T>(T behaviour) where T : Behaviour
    {
        Engine.AddToScene(behaviour.Object);
        return behaviour;
    }

    public SceneObject Thing(string name, bool active = true)
    {
        var o = new SceneObject(name);
        o.SetActive(active);
        return Engine.AddToScene(o);
    }

    /// <summary>A contactor whose coil is energised by "2222" on a1 and "1111" on a2, run by the stand-in.</summary>
    public XSJQD_KM Contactor(string name, SceneObject a1, SceneObject a2, SceneObject?[] normallyOpen, SceneObject?[] normallyClosed)
    {
        var km = Device<XSJQD_KM>(name, k =>
        {
            k.To = [a1, a2];
            k.To_Name = ["2222", "1111"];
            k.KG_YouDian = normallyOpen;
            k.KG_MeiDian = normallyClosed;
        });
        Add(km);
        Controller.KMS.Add(km);
        return km;
    }

    /// <summary>Writes a cube's left part as the propagation would, keeping its group label.</summary>
    public static void SetCode(SceneObject cube, string code)
    {
        string name = cube.Name;
        int plus = name.IndexOf('+');
        cube.Name = code + name[plus..];
    }

    public void Step(int frames = 1)
    {
        if (_controllerToAdd != null)
        {
            Engine.AddToScene(_controllerToAdd);
            _controllerToAdd = null;
        }
        for (int i = 0; i < frames; i++)
        {
            Engine.Input.BeginFrame(_pointer, _held);
            Engine.Step(Frame);
        }
    }

    /// <summary>Frames for the given simulated seconds, rounded up to whole frames.</summary>
    public void Seconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame - 1e-4f));

    public double Now => Engine.Time.Now;

    public void PointerFrame(Vector3 world, bool held)
    {
        var s = Camera.WorldToScreen(world);
        _pointer = new Vector2(s.X, s.Y);
        _held = held;
        Step();
    }

    public void Press(SceneObject target) => PointerFrame(target.Position, true);

    public void Release(SceneObject target) => PointerFrame(target.Position, false);

    /// <summary>Drags the held pointer off to an empty spot.</summary>
    public void MoveAway() => PointerFrame(new Vector3(8, -4, 0), _held);

    public void Click(SceneObject target)
    {
        Press(target);
        Release(target);
    }
}

/// <summary>Stands in for the lab controller: marks, names and contactors, in the controller's order.</summary>
internal sealed class ControllerStandIn : Behaviour
{
    public readonly List<XSJQD_DL_Lian> Cubes = new();
    public readonly List<XSJQD_KM> KMS = new();
    public bool Flood = true;
    public SceneObject? L1 = null, L2 = null, L3 = null, N = null, ControlA, ControlB;

    private readonly Dictionary<XSJQD_DL_Lian, string> _left = new();
    private readonly Dictionary<XSJQD_DL_Lian, string> _label = new();

    protected override void FrameStep()
    {
        foreach (var c in Cubes)
        {
            c.BianLi_L1 = c.BianLi_L2 = c.BianLi_L3 = c.BianLi_15 = c.BianLi_18 = c.BianLi_19 = false;
            c.BianLi_570 = c.BianLi_580 = c.BianLi_590 = c.BianLi_10 = c.BianLi_17 = false;
            c.QuanBianLi = false;
        }
        if (Flood)
        {
            _left.Clear();
            _label.Clear();
            foreach (var c in Cubes) _left[c] = c.Name;
            Spread(L1, "4444", 0);
            Spread(L2, "5555", 1);
            Spread(L3, "6666", 2);
            Spread(N, "7777", 3);
            Spread(ControlA, "2222", 4);
            Spread(ControlB, "1111", 5);
            foreach (var c in Cubes)
                if (!c.QuanBianLi) Label(c, c.Name);
            foreach (var c in Cubes) c.Object.Name = _left[c] + "+" + _label[c];
        }
        foreach (var km in KMS) km.KM_run();
    }

    private static bool Conducts(XSJQD_DL_Lian c) => c.LianTong && !c.GuZhang;

    private void Spread(SceneObject? from, string code, int mark)
    {
        if (from == null) return;
        var c = from.Require<XSJQD_DL_Lian>();
        if (Marked(c, mark)) return;
        SetMark(c, mark);
        if (c.YuanJian)
        {
            // A load between two lines: phases stop at it, and it stops conducting.
            if (mark < 3) c.LianTong = false;
            return;
        }
        if (!Conducts(c)) return;
        foreach (var next in c.To) Spread(next, code, mark);
        _left[c] = code;
    }

    private void Label(XSJQD_DL_Lian c, string label)
    {
        if (c.QuanBianLi) return;
        c.QuanBianLi = true;
        if (Conducts(c) && !c.YuanJian)
            foreach (var next in c.To)
                if (next != null) Label(next.Require<XSJQD_DL_Lian>(), label);
        _label[c] = label;
    }

    private static bool Marked(XSJQD_DL_Lian c, int mark) => mark switch
    {
        0 => c.BianLi_L1, 1 => c.BianLi_L2, 2 => c.BianLi_L3, 3 => c.BianLi_15, 4 => c.BianLi_18, _ => c.BianLi_19,
    };

    private static void SetMark(XSJQD_DL_Lian c, int mark)
    {
        switch (mark)
        {
            case 0: c.BianLi_L1 = true; break;
            case 1: c.BianLi_L2 = true; break;
            case 2: c.BianLi_L3 = true; break;
            case 3: c.BianLi_15 = true; break;
            case 4: c.BianLi_18 = true; break;
            default: c.BianLi_19 = true; break;
        }
    }
}
