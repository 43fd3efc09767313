using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.Devices;
using ElectricianSim.FaultRun;
using ElectricianSim.Lab;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.FaultRun;

/// <summary>
/// A small star-delta lab built in code for the fault run: the controller (its frame step off, so
/// that the test owns the cubes), the fault string's holder, the scoring with its panel, the supply
/// switch at ASS/Kuang/KG/KG_G, and devices made of terminal cubes: a contactor, a push button, a
/// fuse, each with a spare part in a tray in front of the board.
/// </summary>
internal sealed class FaultRunLab
{
    public const float Frame = 1f / 60f;

    public readonly Engine Engine;
    public readonly string DataFolder = TestFolders.New("faultrun-lab");
    public readonly XSJQD_ASS Controller;
    public readonly getFromJavascript Faults;
    public readonly XSJQD_Fen Score;
    public readonly XSJQD_KaiGuan_1 Supply;
    public readonly XSJQD_KM Contactor;
    public readonly SceneObject PushButton;
    public readonly SceneObject FuseCube;
    public readonly XSJQD_FU_Chenge Fuse;
    public readonly Dictionary<string, SceneObject> Cube = new();
    public readonly Dictionary<string, XSJQD_Tuo2> Part = new();
    public readonly RecordedHostPage Host;

    /// <summary>The identifiers the fault string names, by position: fault i breaks the cubes named WrStrs[i].</summary>
    public static readonly string[] Identifiers = ["1001", "1002", "1003", "1004", "1005", "1006", "1007", "1008"];

    public static readonly Picture Cartridge2A = new("XSJ_GuZhang_Off");
    public static readonly Picture Cartridge5A = new("XSJ_GuZhang_On");

    public FaultRunLab(string[]? faultList = null, Action<XSJQD_Fen>? scoring = null)
    {
        var log = new Log();
        Engine = new Engine(log, new AppServices(log, DataFolder, new HeadlessDevice(log)));
        Host = new RecordedHostPage(log, DataFolder);
        Engine.HostPage = Host;
        Engine.NewScene("FaultRunLab");

        var cam = new SceneObject("Main Camera") { LocalPosition = new Vector3(0, 0, -20) };
        cam.AddComponent(new Camera { OrthographicSize = 5.4f });
        Engine.AddToScene(cam);

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        var table = canvas.AddChild(new SceneObject("Table"));
        table.AddComponent<RectTransform>();
        var texture = table.AddChild(new SceneObject("Texture"));
        texture.AddComponent<RectTransform>();
        texture.AddComponent<UiImage>();
        Engine.AddToScene(canvas);

        if (faultList != null)
        {
            var wanted = (string[])faultList.Clone();
            var list = new SceneObject("GuZhang");
            list.AddComponent(new XSJQD_GZ { GuZhang = faultList });
            Engine.AddToScene(list);
            // The selection cleared it on its own start; here the list arrives filled.
            Engine.Step(Frame);
            list.Require<XSJQD_GZ>().GuZhang = wanted;
        }

        var ass = new SceneObject("ASS");
        Controller = new XSJQD_ASS { Enabled = false, SendTime = 0.5f };
        ass.AddComponent(Controller);
        Controller.StartAnim = ass.AddChild(new SceneObject("StartAnim"));
        for (int k = 0; k < 10; k++)
        {
            Controller.GuZhang_Dian.Add(null);
            Controller.CheLiangDian_Fen.Add(Vector3.Zero);
        }

        // Terminal cubes on the board, at z = 0: each with two as-built neighbours labelled 20 + i and 40 + i.
        var board = ass.AddChild(new SceneObject("Board"));
        var all = new List<SceneObject?>();
        for (int i = 0; i < Identifiers.Length; i++)
        {
            var id = Identifiers[i];
            var left = NewCube(board, (20 + i).ToString(), new Vector3(-8 + i, -4, 0));
            var right = NewCube(board, (40 + i).ToString(), new Vector3(-8 + i, -4.5f, 0));
            var cube = NewCube(board, id, new Vector3(-8 + i, -3.5f, 0), left, right);
            Cube[id] = cube;
            all.Add(cube);
            all.Add(left);
            all.Add(right);
        }
        Controller.Cube_All = all.ToArray();

        var kuang = ass.AddChild(new SceneObject("Kuang"));
        var kg = kuang.AddChild(new SceneObject("KG"));
        var kgG = kg.AddChild(new SceneObject("KG_G") { LocalPosition = new Vector3(-6, 2, 0) });
        kgG.AddComponent<PictureRenderer>();
        kgG.AddComponent(new BoxCollider { Size = new Vector3(1, 1, 0.2f) });
        Supply = (XSJQD_KaiGuan_1)kgG.AddComponent(new XSJQD_KaiGuan_1 { Cube = [Cube["1006"]] });

        // Contactor KM1: contacts 1001 (normally closed) and 1002, 1003 (normally open).
        var km = ass.AddChild(new SceneObject("KM1") { LocalPosition = new Vector3(0, 2, 0) });
        km.AddComponent(new BoxCollider { Size = new Vector3(1.5f, 1.5f, 0.2f) });
        Contactor = (XSJQD_KM)km.AddComponent(new XSJQD_KM { KG_MeiDian = [Cube["1001"]], KG_YouDian = [Cube["1002"], Cube["1003"]] });
        km.AddComponent(new XSJQD_AddCube());

        // Push button SB1 with its two cubes.
        PushButton = ass.AddChild(new SceneObject("SB1") { LocalPosition = new Vector3(3, 2, 0) });
        PushButton.AddComponent(new BoxCollider { Size = new Vector3(1, 1, 0.2f) });
        PushButton.AddComponent(new XSJQD_AddCube { cubes = [Cube["1004"], Cube["1005"]] });

        // Fuse FU2: its terminal cube 1007 takes a cartridge on layer 11.
        FuseCube = Cube["1007"];
        FuseCube.Layer = XSJQD_Tuo2.CubeLayer;
        FuseCube.LocalPosition = new Vector3(6, 2, 0);
        FuseCube.Require<BoxCollider>().Size = new Vector3(1, 1, 0.2f);
        var fusePicture = FuseCube.AddChild(new SceneObject("SpPpP"));
        fusePicture.AddComponent(new PictureRenderer { Picture = Cartridge2A });
        Fuse = (XSJQD_FU_Chenge)FuseCube.AddComponent(new XSJQD_FU_Chenge { Sps = [Cartridge2A, Cartridge5A], SpPpP = fusePicture });
        Engine.AddToScene(ass);

        var faults = new SceneObject("getFromJavascript");
        Faults = (getFromJavascript)faults.AddComponent(new getFromJavascript { ASS = ass, WrStrs = Identifiers });
        Engine.AddToScene(faults);

        var fen = new SceneObject("Fen");
        Score = (XSJQD_Fen)fen.AddComponent(new XSJQD_Fen { BiaoBreak = 20, ChangeWrong = 10, ChangeDuanDian = 20, CeLiang = 20, WeiPaiChu = 50 });
        var panel = fen.AddChild(new SceneObject("JieGuo"));
        Score.Sprites = panel;
        Score.Label = panel.AddChild(new SceneObject("Label"));
        Score.Label.AddComponent<TextLabel>();
        Score.ScoreLabel = panel.AddChild(new SceneObject("DeFen"));
        Score.ScoreLabel.AddComponent<TextLabel>();
        Score.FaultLines = panel.AddChild(new SceneObject("GuZhangLieBiao"));
        Score.FaultLines.AddComponent<TextLabel>();
        scoring?.Invoke(Score);
        Engine.AddToScene(fen);

        // The tray, in front of the board.
        var tray = new SceneObject("Tray") { LocalPosition = new Vector3(0, -1, -1) };
        AddPart(tray, "KM", "KM", new Vector3(-3, 0, 0));
        AddPart(tray, "SB", "SB1", new Vector3(-1.5f, 0, 0));
        AddPart(tray, "KG", "KG", new Vector3(0, 0, 0));
        AddPart(tray, "BK05", "FU", new Vector3(1.5f, 0, 0), name1: "10");
        Engine.AddToScene(tray);
        Step();
    }

    private static SceneObject NewCube(SceneObject parent, string id, Vector3 at, params SceneObject[] links)
    {
        var cube = parent.AddChild(new SceneObject(id + "+" + id) { LocalPosition = at });
        cube.AddComponent(new BoxCollider { Size = new Vector3(0.3f, 0.3f, 0.2f) });
        cube.AddComponent(new XSJQD_DL_Lian { To = links.Cast<SceneObject?>().ToArray() });
        return cube;
    }

    private void AddPart(SceneObject tray, string objectName, string kind, Vector3 at, string name1 = "")
    {
        var part = tray.AddChild(new SceneObject(objectName) { LocalPosition = at });
        part.AddComponent(new BoxCollider { Size = new Vector3(0.8f, 0.8f, 0.2f) });
        var player = (AnimationPlayer)part.AddComponent(new AnimationPlayer());
        player.States["YJ_anim"] = new AnimationClip { Name = "YJ_anim", Length = 0.48f };
        Part[objectName] = (XSJQD_Tuo2)part.AddComponent(new XSJQD_Tuo2 { Name = kind, Name1 = name1 });
    }

    public XSJQD_DL_Lian Node(string id) => Cube[id].Require<XSJQD_DL_Lian>();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step(Frame);
    }

    public void Wait(float seconds) => Step((int)MathF.Ceiling(seconds * 60 - 1e-3f));

    /// <summary>Moves a spare part straight in front of a device, as a drag leaves it, and lets go.</summary>
    public void DropOn(string part, SceneObject device)
    {
        var p = Part[part];
        var at = device.Position;
        p.Object.Position = new Vector3(at.X, at.Y, -11);
        p.Hit();
    }

    /// <summary>The "tijiao" reports recorded so far.</summary>
    public string[] Reports() => Calls("tijiao");

    public string[] Calls(string function)
    {
        if (!File.Exists(Host.FilePath)) return [];
        var found = new List<string>();
        foreach (var line in File.ReadAllLines(Host.FilePath))
        {
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            if (doc.RootElement.GetProperty("function").GetString() != function) continue;
            found.Add(string.Join("|", doc.RootElement.GetProperty("arguments").EnumerateArray().Select(a => a.GetString())));
        }
        return found.ToArray();
    }

    /// <summary>
    /// Marks the fault point of a cube as found, as a settled reading that shows it does: this lab
    /// has no network to read, and these tests are about what the score makes of the mark.
    /// </summary>
    public void Measure(SceneObject cube)
    {
        for (int k = 0; k < Controller.GuZhang_Dian.Count; k++)
            if (Controller.GuZhang_Dian[k] == cube)
            {
                var v = Controller.CheLiangDian_Fen[k];
                Controller.CheLiangDian_Fen[k] = v with { Z = 1 };
            }
    }
}
