using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.Devices;
using ElectricianSim.FaultRun;
using ElectricianSim.Lab;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Board;

/// <summary>
/// A shipped board's lab scene (the star-delta board's unless another is named), stepped headless
/// at 60 frames a second with the pointer driven like a trainee's: pointer moved onto a collider, a
/// frame, then pressed and released.
/// </summary>
internal sealed class BoardLab
{
    public const float Frame = 1f / 60f;

    public readonly Engine Engine = new();
    private Vector2 _pointer = new(960, 540);
    private bool _held;

    public BoardLab(bool skipIntro = true, IReadOnlyDictionary<string, string>? settings = null) : this(TrainingBoard.StarDelta.Scene, skipIntro, settings)
    {
    }

    public BoardLab(string scene, bool skipIntro = true, IReadOnlyDictionary<string, string>? settings = null)
    {
        Engine.Seed(1);
        foreach (var (key, value) in settings ?? new Dictionary<string, string>()) Engine.Services.Settings[key] = value;
        Engine.Scenes.Source = new SceneLibrary(RepoPaths.Assets, SystemBehaviours.Assembly);
        Engine.Scenes.LoadScene(scene);
        Engine.Step(Frame);
        Step(30);
        if (!skipIntro) return;
        // The board takes no clicks while its intro plays; a trainee skips it with Space.
        Engine.Input.BeginFrame(_pointer, _held);
        Engine.Input.PressKey("Space");
        Engine.Step(Frame);
    }

    public XSJQD_ASS Controller => Obj("ASS").Require<XSJQD_ASS>();
    public XSJQD_KM KM => Id("KM").Require<XSJQD_KM>();
    public XSJQD_KM KMY => Id("KMY").Require<XSJQD_KM>();
    public XSJQD_KM KMD => Id("KMD").Require<XSJQD_KM>();
    public XSJQD_KM KT => Obj("KT/XianQuan").Require<XSJQD_KM>();
    public XSJQD_DianJi_zhuan Motor => Id("M").Require<XSJQD_DianJi_zhuan>();
    public XSJQD_KT_30 Relay => Id("KT").Require<XSJQD_KT_30>();
    public XSJQD_KM Contactor(string id) => Id(id).Require<XSJQD_KM>();

    /// <summary>The way the motor of a board that runs either way turns: 1 forward, −1 reverse.</summary>
    public int Way => Obj("DianJi/ZhuanXiang").Require<MotorDirection>().Way;
    public XSJQD_DL_Lian Node(string id) => Id(id).Require<XSJQD_DL_Lian>();

    /// <summary>The motor draws current and turns (or runs up): power goes into the rotor.</summary>
    public bool Running => Motor.Powered;
    public bool Warning => Motor.Tu!.ActiveSelf;
    public bool Tripped => !Node(TripContact).LianTong;
    public bool LampLit(string lamp) => Obj(lamp + "/Liang").ActiveSelf;

    /// <summary>The overload relay's trip contact 95-96, the motor's FR_1.</summary>
    public string TripContact => Motor.FR_1!.Id!;

    public SceneObject Id(string id) => Cached((true, id), () => Engine.CurrentScene.FindById(id));
    public SceneObject Obj(string path) => path.Contains('/')
        ? Cached((false, path), () => Engine.Find(path))
        : Engine.Find(path) ?? throw new InvalidOperationException("no " + path);

    // A lookup walks the whole board, and the tests ask for the same devices on every frame they
    // watch: each is looked up once per scene, and again only once it has been destroyed. A bare
    // name is always looked up afresh: which object it finds depends on what is active.
    private readonly Dictionary<(bool ById, string Name), SceneObject> _found = new();
    private Scene? _foundIn;

    private SceneObject Cached((bool ById, string Name) key, Func<SceneObject?> find)
    {
        if (_foundIn != Engine.CurrentScene)
        {
            _found.Clear();
            _foundIn = Engine.CurrentScene;
        }
        if (_found.TryGetValue(key, out var o) && !o.IsDestroyed) return o;
        o = find() ?? throw new InvalidOperationException("no " + (key.ById ? "@" : "") + key.Name);
        _found[key] = o;
        return o;
    }

    /// <summary>Called after every frame besides a call's own watcher, while set.</summary>
    public Action? EachFrame;

    /// <summary>A key held down through every frame stepped, or none.</summary>
    public string? HeldKey;

    public void Step(int frames = 1, Action? eachFrame = null)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Input.BeginFrame(_pointer, _held);
            if (HeldKey != null) Engine.Input.HoldKey(HeldKey);
            Engine.Step(Frame);
            eachFrame?.Invoke();
            EachFrame?.Invoke();
        }
    }

    public void Seconds(float s, Action? eachFrame = null) => Step((int)MathF.Ceiling(s * 60 - 1e-4f), eachFrame);

    public void PointAt(SceneObject o)
    {
        if (o.Get<RectTransform>() is { } rect)
        {
            _pointer = rect.ScreenRect.Center;
            Step();
            return;
        }
        var collider = o.Get<BoxCollider>();
        var world = collider != null ? o.TransformPoint(collider.Center) : o.Position;
        var s = Engine.MainCamera!.WorldToScreen(world);
        _pointer = new Vector2(s.X, s.Y);
        Step();
    }

    /// <summary>
    /// Takes the screwdriver as a trainee does: waits for the interface after the intro, opens the
    /// tool box from the tool bar and clicks its screwdriver.
    /// </summary>
    public void PickScrewdriver() => PickTool("LuoSiDao");

    /// <summary>A tool taken from the tool box by its item's name: "LuoSiDao", "YanDianBi" (the test pen), "ZhaoOuBiao" (the insulation tester).</summary>
    public void PickTool(string item)
    {
        for (int i = 0; i < 10 * 60 && !Obj("Canvas/Table").ActiveInHierarchy; i++) Step();
        if (!Obj("Canvas/Table/GongJuXiang").ActiveInHierarchy) Click(Obj("Canvas/Table/Lan/GongJu"));
        Click(Obj("Canvas/Table/GongJuXiang/" + item));
    }

    /// <summary>Moves the pointer to a world point on the board (a terminal's centre, say), a frame.</summary>
    public void PointAtWorld(Vector3 world)
    {
        var s = Engine.MainCamera!.WorldToScreen(world);
        _pointer = new Vector2(s.X, s.Y);
        Step();
    }

    /// <summary>Drags what lies under the pointer at one world point to another, a few frames on the way.</summary>
    public void DragWorld(Vector3 from, Vector3 to, int frames = 8)
    {
        PointAtWorld(from);
        _held = true;
        Step();
        for (int i = 1; i <= frames; i++) PointAtWorld(Vector3.Lerp(from, to, i / (float)frames));
        // A held thing follows on physics steps, which not every frame has: the hand rests a moment.
        Step(2);
        _held = false;
        Step(3);
    }

    /// <summary>Holds the pointer's button down (true) or lets it go, a frame.</summary>
    public void Hold(bool down)
    {
        _held = down;
        Step();
    }

    public void Press(SceneObject o, Action? eachFrame = null)
    {
        PointAt(o);
        _held = true;
        Step(1, eachFrame);
    }

    public void Release(Action? eachFrame = null)
    {
        _held = false;
        Step(1, eachFrame);
    }

    public void Click(SceneObject o, Action? eachFrame = null)
    {
        Press(o, eachFrame);
        Release(eachFrame);
    }

    public void MainSwitch(Action? eachFrame = null) => Click(Obj("ASS/Kuang/KG/KG_G"), eachFrame);

    /// <summary>
    /// Turns a drag-turned knob as a trainee does: pressed on its cap above the centre and dragged
    /// sideways across the top, to the right to turn it up, a few pixels a frame, again and again
    /// until the knob shows what is wanted (at most twenty strokes).
    /// </summary>
    public void TurnKnob(SceneObject knob, bool up, Func<bool> done)
    {
        var c = Engine.MainCamera!.WorldToScreen(knob.Position);
        var top = new Vector2(c.X, c.Y - 10);
        for (int stroke = 0; stroke < 20 && !done(); stroke++)
        {
            _pointer = top;
            Step();
            _held = true;
            Step();
            for (int i = 0; i < 15 && !done(); i++)
            {
                _pointer += new Vector2(up ? 4 : -4, 0);
                Step();
            }
            _held = false;
            Step();
        }
    }

    public bool MainSwitchOn => Obj("ASS/Kuang/KG/KG_G").Require<XSJQD_KaiGuan_1>().KG;

    /// <summary>Start held for the given seconds, then released.</summary>
    public void Start(float holdSeconds = 0.1f, Action? eachFrame = null) => Hold("SB2", holdSeconds, eachFrame);

    /// <summary>A push button held for the given seconds, then released.</summary>
    public void Hold(string button, float holdSeconds = 0.1f, Action? eachFrame = null)
    {
        Press(Id(button), eachFrame);
        Seconds(holdSeconds, eachFrame);
        Release(eachFrame);
    }

    public void Stop(Action? eachFrame = null) => Click(Id("SB1"), eachFrame);

    /// <summary>Applies a fault string with fault <paramref name="entry"/> alone, as the fault selection would.</summary>
    public void InjectAlone(int entry, char state = '1')
    {
        var js = Obj("getFromJavascript").Require<getFromJavascript>();
        var chars = Enumerable.Repeat("0", js.WrStrs.Length).ToArray();
        chars[entry] = state.ToString();
        js.setInit(string.Join(",", chars));
    }

    public void ClearFaults()
    {
        var js = Obj("getFromJavascript").Require<getFromJavascript>();
        js.setInit(string.Join(",", Enumerable.Repeat("0", js.WrStrs.Length)));
    }
}
