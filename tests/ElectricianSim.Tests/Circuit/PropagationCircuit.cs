using System.Globalization;
using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.FaultRun;
using ElectricianSim.Lab;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Circuit;

/// <summary>
/// A star-delta controller with a small circuit built in code. The six supplies start at their own
/// cubes (11, 21, 31, 41, 51, 52); tests add cubes and links, place some at fixed indices of
/// Cube_All, and step. The rest of Cube_All is padded with one spare cube. The probes' behaviours
/// are switched off so that the numbers a test gives them stay put.
/// </summary>
internal sealed class PropagationCircuit
{
    public const int Size = 122;
    public const float Frame = 1f / 60f;

    public readonly Engine Engine = new();
    public readonly XSJQD_ASS Controller;
    public readonly XSJQD_Tuo Red;
    public readonly XSJQD_Tuo Black;
    public readonly SceneObject RedBox;
    public readonly SceneObject BlackBox;
    public readonly SceneObject Board;
    public readonly SceneObject Pad;
    private readonly SceneObject _ass;
    private readonly List<SceneObject> _ordered = new();
    private readonly Dictionary<int, SceneObject> _placed = new();
    private readonly Dictionary<int, SceneObject> _byId = new();
    private bool _started;

    public PropagationCircuit()
    {
        Engine.NewScene("Circuit");
        var canvas = new SceneObject("Canvas");
        canvas.AddChild(new SceneObject("Table")).AddChild(new SceneObject("Texture")).AddComponent<UiImage>();
        Engine.AddToScene(canvas);

        _ass = new SceneObject("ASS");
        Controller = _ass.AddComponent<XSJQD_ASS>();
        _ass.AddChild(new SceneObject("StartAnim")).SetActive(false);
        Controller.StartAnim = _ass.Child("StartAnim");
        (Red, RedBox) = AddProbe("red", new Vector3(-4, -3, -1));
        (Black, BlackBox) = AddProbe("black", new Vector3(-2, -4.5f, -1));
        Controller.red = Red.Object;
        Controller.redBox = RedBox;
        Controller.black = Black.Object;
        Controller.blackBox = BlackBox;
        // The meter rests on an off position so that only the circuit is exercised.
        Controller.Biao_ZhuanPan = _ass.AddChild(new SceneObject("dial"));
        Controller.zhen = _ass.AddChild(new SceneObject("needle") { LocalAngleZ = 359.9f });

        Board = new SceneObject("Board");
        Pad = NewCube(9, ordered: false);
        Controller.L1 = Cube(11);
        Controller.L2 = Cube(21);
        Controller.L3 = Cube(31);
        Controller.L15 = Cube(41);
        Controller.LDEMO = Cube(51);
        Controller.LDEMO1 = Cube(52);
    }

    private (XSJQD_Tuo, SceneObject) AddProbe(string name, Vector3 at)
    {
        var probe = _ass.AddChild(new SceneObject(name) { LocalPosition = at });
        var tuo = probe.AddComponent<XSJQD_Tuo>();
        tuo.Enabled = false;
        var box = probe.AddChild(new SceneObject(name + "Box"));
        tuo.Dian = probe.AddChild(new SceneObject("Dian"));
        tuo.Dian.SetActive(false);
        tuo.Oo = box;
        tuo.colliderObj = box;
        return (tuo, box);
    }

    /// <summary>The cube with this identifier, made on first use and listed next in Cube_All.</summary>
    public SceneObject Cube(int id) => _byId.TryGetValue(id, out var c) ? c : NewCube(id, ordered: true);

    public XSJQD_DL_Lian Node(int id) => Cube(id).Require<XSJQD_DL_Lian>();

    public string NameOf(int id) => Cube(id).Name;

    public string LeftOf(int id) => NameOf(id)[..NameOf(id).IndexOf('+')];

    public string LabelOf(int id) => NameOf(id)[(NameOf(id).IndexOf('+') + 1)..];

    /// <summary>A cube that is linked into the circuit but not listed in Cube_All.</summary>
    public SceneObject Unlisted(int id)
    {
        var c = NewCube(id, ordered: false);
        _byId[id] = c;
        return c;
    }

    /// <summary>Puts the cube at a fixed index of Cube_All instead of the next free one.</summary>
    public SceneObject Place(int index, int id)
    {
        var c = Cube(id);
        _ordered.Remove(c);
        _placed[index] = c;
        return c;
    }

    /// <summary>Links the cubes in a chain, each pair both ways.</summary>
    public void Chain(params int[] ids)
    {
        for (int i = 1; i < ids.Length; i++) Link(Cube(ids[i - 1]), Cube(ids[i]));
    }

    public static void Link(SceneObject a, SceneObject b)
    {
        Append(a.Require<XSJQD_DL_Lian>(), b);
        Append(b.Require<XSJQD_DL_Lian>(), a);
    }

    private static void Append(XSJQD_DL_Lian d, SceneObject to)
    {
        d.To = [.. d.To, to];
        d.ToJZ = [.. d.ToJZ, to];
        d.ToJZ_Name = [.. d.ToJZ_Name, to.Name[..to.Name.IndexOf('+')]];
    }

    private SceneObject NewCube(int id, bool ordered)
    {
        string ident = id.ToString(CultureInfo.InvariantCulture);
        var c = Board.AddChild(new SceneObject(ident + "+"));
        c.AddComponent<XSJQD_DL_Lian>().Name = ident;
        if (ordered)
        {
            _byId[id] = c;
            _ordered.Add(c);
        }
        return c;
    }

    /// <summary>Fills Cube_All (index 0 and the gaps with the spare cube) and adds everything to the scene.</summary>
    public void Start()
    {
        var all = new SceneObject?[Math.Max(Size, _ordered.Count + 1)];
        int next = 1;
        foreach (var c in _ordered)
        {
            while (_placed.ContainsKey(next)) next++;
            all[next++] = c;
        }
        foreach (var (index, c) in _placed) all[index] = c;
        for (int i = 0; i < all.Length; i++) all[i] ??= Pad;
        Controller.Cube_All = all;
        Engine.AddToScene(_ass);
        Engine.AddToScene(Board);
        _started = true;
    }

    public void Step(int frames = 1)
    {
        if (!_started) Start();
        for (int i = 0; i < frames; i++) Engine.Step(Frame);
    }
}
