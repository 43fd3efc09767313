using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.Devices;
using ElectricianSim.FaultRun;
using ElectricianSim.Platform;
using ElectricianSim.Tests.Board;

namespace ElectricianSim.Tests.FaultRun;

/// <summary>
/// A fault-finding run on a shipped board (HF_XSJ2 unless another is named), driven with the
/// pointer as a trainee would: the intro played out, the host page recorded, spare parts dragged
/// out of the component box.
/// </summary>
internal sealed class BoardRun
{
    public readonly BoardLab Lab;
    public readonly RecordedHostPage Host;

    public BoardRun(int? fault, IReadOnlyDictionary<string, string>? settings = null, params int[] more)
        : this(TrainingBoard.StarDelta.Scene, fault, settings, more)
    {
    }

    public BoardRun(string scene, int? fault, IReadOnlyDictionary<string, string>? settings = null, params int[] more)
    {
        Lab = new BoardLab(scene, settings: settings);
        var data = TestFolders.New("boardrun");
        Directory.CreateDirectory(data);
        Host = new RecordedHostPage(Lab.Engine.Log, data);
        Lab.Engine.HostPage = Host;
        if (fault is int entry) Lab.InjectAlone(entry);
        if (more.Length > 0)
        {
            var js = Lab.Obj("getFromJavascript").Require<getFromJavascript>();
            var chars = js.zzz.Split(',');
            foreach (int m in more) chars[m] = "1";
            js.setInit(string.Join(",", chars));
        }
        // The intro shows the interface after about 6.8 s and is gone by 8.3 s.
        Lab.Seconds(8.5f);
    }

    public Engine Engine => Lab.Engine;
    public XSJQD_Fen Score => Lab.Obj("Fen").Require<XSJQD_Fen>();
    public SceneObject Box => Lab.Obj("YuanJianXiang");
    public bool SupplyOn => Lab.MainSwitchOn;

    public string Text(string path) => Lab.Obj(path).Require<TextLabel>().Text;

    /// <summary>
    /// Ω ×10, the black probe on one terminal and the red on the other, left there until the
    /// needle has settled (a device held in by hand meanwhile, where given), then lifted off.
    /// </summary>
    public void Measure(string blackAt, string redAt, string? hold = null, float seconds = 2.5f, int dial = 10)
    {
        Lab.Controller.Biao_ZhuanPan!.LocalAngleZ = dial * 15;
        var black = Lab.Id("probe_black").Position;
        var red = Lab.Id("probe_red").Position;
        if (hold != null)
        {
            Lab.Press(hold.StartsWith('@') ? Lab.Id(hold[1..]) : Lab.Obj(hold));
            Lab.Seconds(hold.StartsWith("KT") ? 3.5f : 0.1f);
        }
        Put("probe_black", blackAt);
        Put("probe_red", redAt);
        Lab.Seconds(seconds);
        if (hold != null)
        {
            Lab.Release();
            // The hand leaves the device (a pointer resting on a label brings up its plate over the
            // board), and a button takes the next press once it is back at rest.
            Lab.PointAt(Lab.Obj("Canvas/Table/Texture"));
            Lab.Seconds(0.5f);
        }
        // Lifted off again: a probe left on a terminal would be in the way of the spare part.
        Lab.Id("probe_black").Position = black;
        Lab.Id("probe_red").Position = red;
        Lab.Step(4);
    }

    /// <summary>Opens or closes a terminal with the tool box's screwdriver, then puts it back in the box.</summary>
    public void Screw(string terminal)
    {
        Lab.PickScrewdriver();
        Lab.Click(Lab.Id(terminal));
        Lab.Seconds(1.8f);
        Lab.Click(Lab.Obj("Canvas/Table/Lan/GongJu"));
        Lab.Click(Lab.Obj("Canvas/Table/GongJuXiang/ShouZhang"));
    }

    /// <summary>Turns the range dial to a position, as its detents leave it.</summary>
    public void Dial(int position)
    {
        Lab.Controller.Biao_ZhuanPan!.LocalAngleZ = position * MeterRanges.DegreesPerPosition;
        Lab.Step(2);
    }

    /// <summary>
    /// Drags a probe with the pointer until its tip rests on a terminal and lets go, as a trainee
    /// does; on the way it may pause over another terminal, still in the hand, for some frames.
    /// </summary>
    public void DragProbe(string probe, string terminal, string? pauseOver = null, int pauseFrames = 4) =>
        DragProbeTo(probe, Lab.Id(terminal).Position, pauseOver == null ? null : Lab.Id(pauseOver).Position, pauseFrames);

    /// <summary>Drags a probe by its tip to a world point (a terminal, or the empty plate to lift it off) and lets go.</summary>
    public void DragProbeTo(string probe, Vector3 at, Vector3? pauseOver = null, int pauseFrames = 4)
    {
        var p = Lab.Id(probe);
        var camera = Engine.MainCamera!;
        var grab = camera.WorldToScreen(p.TransformPoint(p.Get<BoxCollider>()?.Center ?? Vector3.Zero));
        var pointer = new Vector2(grab.X, grab.Y);
        Input(pointer, false);
        Input(pointer, true);
        Input(pointer, true);
        // Where the tip sits against the pointer once held: the pointer goes where that puts the tip on the terminal.
        var held = camera.WorldToScreen(p.Position);
        var grip = new Vector2(held.X, held.Y) - pointer;
        var stops = pauseOver is { } over ? new[] { (over, pauseFrames), (at, 4) } : new[] { (at, 4) };
        foreach (var (stop, frames) in stops)
        {
            var t = camera.WorldToScreen(stop);
            var to = new Vector2(t.X, t.Y) - grip;
            for (int i = 1; i <= 4; i++) Input(Vector2.Lerp(pointer, to, i / 4f), true);
            pointer = to;
            for (int i = 0; i < frames; i++) Input(pointer, true);
        }
        Input(pointer, false);
        Lab.Step(3);
    }

    private void Put(string probe, string at)
    {
        var p = Lab.Id(probe);
        var t = Lab.Id(at).Position;
        p.Position = new Vector3(t.X, t.Y, p.Position.Z);
        Lab.Step(4);
    }

    /// <summary>Opens the component box from the tool bar when it is closed.</summary>
    public void OpenBox()
    {
        if (Box.ActiveSelf) return;
        ClickUi("Canvas/Table/Lan/YuanJian");
        Assert.True(Box.ActiveSelf);
    }

    public void ClickUi(string path)
    {
        var rect = Lab.Obj(path).Require<RectTransform>().ScreenRect;
        Lab.Engine.Input.BeginFrame(rect.Center, false);
        Lab.Engine.Step(BoardLab.Frame);
        Lab.Engine.Input.BeginFrame(rect.Center, true);
        Lab.Engine.Step(BoardLab.Frame);
        Lab.Engine.Input.BeginFrame(rect.Center, false);
        Lab.Engine.Step(BoardLab.Frame);
    }

    /// <summary>"查看成绩", then "结束实训" on the question it asks: the run ends and the result is shown.</summary>
    public void EndRun()
    {
        ClickUi("Fen/ChaKan");
        Assert.True(Lab.Obj("Fen/QueRen").ActiveSelf);
        ClickUi("Fen/QueRen/ChuangKou/JieShu");
        Assert.True(Score.isJieShu);
    }

    /// <summary>Drags a spare part out of the box and lets it go over the device, then waits out the fitting.</summary>
    public void Replace(string part, SceneObject device) => Replace(part, Spot(device) ?? throw new InvalidOperationException($"no ray reaches '{device.Path}'"));

    /// <summary>Drags a spare part out of the box and lets it go over a world point.</summary>
    public void Replace(string part, Vector3 at)
    {
        OpenBox();
        var camera = Engine.MainCamera!;
        var from = camera.WorldToScreen(Box.Child(part)!.Position);
        var to = camera.WorldToScreen(at);
        Input(new Vector2(from.X, from.Y), false);
        Input(new Vector2(from.X, from.Y), true);
        for (int i = 1; i <= 4; i++)
            Input(Vector2.Lerp(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y), i / 4f), true);
        // The part follows on physics steps, which not every frame has.
        for (int i = 0; i < 3; i++) Input(new Vector2(to.X, to.Y), true);
        Input(new Vector2(to.X, to.Y), false);
        Lab.Seconds(1.2f);
    }

    private void Input(Vector2 pointer, bool held)
    {
        Engine.Input.BeginFrame(pointer, held);
        Engine.Step(BoardLab.Frame);
    }

    /// <summary>The recorded host page calls of a function, as their argument lists.</summary>
    public List<string[]> Calls(string function) =>
        File.Exists(Host.FilePath)
            ? File.ReadAllLines(Host.FilePath)
                .Select(l => System.Text.Json.JsonSerializer.Deserialize<RecordedHostPage.HostCall>(l)!)
                .Where(c => c.function == function).Select(c => c.arguments).ToList()
            : [];

    /// <summary>The cubes of the run's controller that carry an identifier and are still faulty.</summary>
    public IEnumerable<SceneObject> Faulty(string id) =>
        Lab.Controller.Cube_All.Where(c => c!.Require<XSJQD_DL_Lian>() is { } d && d.Name == id && d.GuZhang)!;

    /// <summary>
    /// Where a trainee fits the spare part for a faulty cube, and which part: the fuse itself, the
    /// contactor, or the object whose cube list holds the cube (a wire's run: one a ray reaches).
    /// </summary>
    public (string Part, SceneObject Device) RepairFor(IEnumerable<SceneObject> cubes)
    {
        // Looked for as the trainee looks: with the box open, which covers part of the board.
        OpenBox();
        foreach (var cube in cubes)
            if (RepairFor(cube) is { } found) return found;
        throw new InvalidOperationException("no device on the board repairs " + string.Join(", ", cubes.Select(c => "'" + c.Path + "'")));
    }

    private (string Part, SceneObject Device)? RepairFor(SceneObject cube)
    {
        if (cube.Get<XSJQD_FU_Chenge>() != null)
            return (cube.Id!.StartsWith("FU1", StringComparison.Ordinal) ? "BK05" : "BK02", cube);
        foreach (var o in Engine.CurrentScene.AllObjects())
        {
            if (o.Get<XSJQD_KM>() is { } km && o.Get<BoxCollider>() != null && (km.KG_MeiDian.Contains(cube) || km.KG_YouDian.Contains(cube)))
                return ("KM", o);
            if (o.Get<XSJQD_AddCube>() is { } list && list.cubes.Contains(cube) && Spot(o) != null)
            {
                var prefix = o.Name[..2];
                var part = Box.Children.First(p => p.Get<XSJQD_Tuo2>() is { } t && t.Name[..2] == prefix);
                return (part.Name, o);
            }
        }
        return null;
    }

    /// <summary>
    /// A point of the object's collider that a ray from the viewer reaches first and where a part let
    /// go goes to it, not to a wire crossing it there: its centre if it can.
    /// </summary>
    public Vector3? Spot(SceneObject o)
    {
        var box = o.Get<BoxCollider>();
        if (box == null) return null;
        var centre = o.TransformPoint(box.Center);
        for (int i = 0; i < 25; i++)
        {
            // The centre first, then a grid over the collider.
            float fx = i == 0 ? 0 : ((i - 1) % 6 - 2.5f) / 6f, fy = i == 0 ? 0 : ((i - 1) / 6 - 1.5f) / 4f;
            var at = centre + new Vector3(fx * box.Size.X, fy * box.Size.Y, 0);
            var from = new Vector3(at.X, at.Y, -20);
            if (!Engine.RayCastAlongZ(from, out var hit) || hit.Object != o) continue;
            // Of the boxes at that depth a part goes to the one whose middle line passes nearest.
            Engine.RayCastAllAlongZ(from, _hits);
            float own = XSJQD_Tuo2.OffMiddle(box, at);
            if (!_hits.Any(h => h.Object != o && MathF.Abs(h.Distance - hit.Distance) < 0.01f && XSJQD_Tuo2.OffMiddle(h.Collider, at) <= own)) return at;
        }
        return null;
    }

    private readonly List<RayHit> _hits = new();
}
