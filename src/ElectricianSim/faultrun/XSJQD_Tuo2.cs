using System.Globalization;
using System.Numerics;
using System.Text;
using ElectricianSim.Circuit;
using ElectricianSim.Controls;
using ElectricianSim.Devices;
using ElectricianSim.Platform;

namespace ElectricianSim.FaultRun;

/// <summary>
/// A spare part in the parts tray. Dragged onto a device of its kind and let go, it is fitted: a
/// short animation at the device, the device's fault flags cleared, the repaired positions of the
/// fault string reported to the hosting page ("tijiao"), and the penalties for a part replaced
/// with the supply on or a sound part replaced recorded on "Fen". Over anything else it jumps back
/// into the tray. Parts are never used up.
/// While it is dragged its card rides beside the pointer, so that what lies under the pointer stays
/// in sight, and the device or wire it would go to is highlighted with its name (<see cref="DropHighlight"/>);
/// it goes where the pointer is, looking past terminals, probes and labels in front to the first
/// device or wire behind them.
/// </summary>
public sealed class XSJQD_Tuo2 : Behaviour
{
    public const string SupplySwitchPath = "ASS/Kuang/KG/KG_G";
    public const string ScoreObject = "Fen";
    public const string FaultStringObject = "getFromJavascript";
    public const string FitState = "YJ_anim";
    public const float FitSeconds = 0.48f;

    /// <summary>Layer of terminal cubes a part may be dropped on by their identifier.</summary>
    public const int CubeLayer = 11;

    /// <summary>The drag record, and the rest in the tray the part returns to.</summary>
    [Part] internal readonly ProbeDrag Drag;

    /// <summary>The device kind this part replaces: "KM", "FU", "KG" or another device's prefix.</summary>
    public string Name = "";

    /// <summary>A second accepted two-character prefix, or empty.</summary>
    public string Name1 = "";

    /// <summary>The object last repaired with this part.</summary>
    public string Hit_Name = "";

    /// <summary>A device whose identifier equals this is refused; empty for none.</summary>
    public string OutName = "";

    // During a contactor repair: no faulty contact found yet.
    private bool Fees2;

    /// <summary>The gap between the pointer and the nearer corner of the card carried beside it, in world units.</summary>
    public float CardGap = 0.12f;

    // Where the pointer holds the part while it is carried: where it goes when let go.
    private Vector3 _heldAt;
    private bool _carried;
    private readonly List<RayHit> _hits = new();
    private SceneObject? _aimedAt;

    public XSJQD_Tuo2() => Drag = new ProbeDrag(this);

    protected override void SceneStart()
    {
        Drag.Rest(null);
        Player().Enabled = false;
    }

    protected override void PointerPressed() => StartSequence(Carry());

    protected override void PointerReleased() => Hit();

    private IEnumerator<Wait> Carry()
    {
        var self = Drag.Self;
        var camera = ProbeDrag.MainCamera(Engine);
        Drag.Begin(camera, Input.PrimaryPressPosition);
        _aimedAt = null;
        while (Input.PrimaryHeld)
        {
            var pointer = Drag.PointerAt(camera, Input.PointerPosition);
            Drag._vec3Offset = CardOffset(camera, pointer);
            Drag._vec3TargetWorldSpace = pointer + Drag._vec3Offset;
            // Carried in front of the board, so that the board is behind it when it is let go.
            self.Position = Drag._vec3TargetWorldSpace - new Vector3(0, 0, 10);
            _heldAt = new Vector3(pointer.X, pointer.Y, self.Position.Z);
            _carried = true;
            Aim();
            yield return Wait.PhysicsStep;
        }
        Highlight()?.Hide();
    }

    // The world point under a screen point at the depth the part is carried at.
    private Vector3 HeldAt(Vector2 pointer)
    {
        var p = Drag.PointerAt(ProbeDrag.MainCamera(Engine), pointer);
        return new Vector3(p.X, p.Y, Object.Position.Z);
    }

    /// <summary>
    /// Where the card rides against the pointer: above and to the right, or below or to the left
    /// where that would take it out of the view.
    /// </summary>
    private Vector3 CardOffset(Camera camera, Vector3 pointer)
    {
        var size = Object.Get<BoxCollider>() is { } box ? new Vector2(box.Size.X, box.Size.Y) * new Vector2(Object.LossyScale.X, Object.LossyScale.Y) : Vector2.One;
        var corner = camera.ScreenToWorld(new Vector3(Engine.ScreenSize, Drag._vec3TargetScreenSpace.Z));
        float dx = size.X / 2 + CardGap, dy = size.Y / 2 + CardGap;
        if (pointer.X + 2 * dx > corner.X) dx = -dx;
        if (pointer.Y + 2 * dy > corner.Y) dy = -dy;
        return new Vector3(dx, dy, 0);
    }

    // The target under the pointer while the part is carried; its highlight changes with it.
    private void Aim()
    {
        var highlight = Highlight();
        if (highlight == null) return;
        var device = DropTarget(_heldAt, out _);
        if (device == null)
        {
            if (_aimedAt != null) highlight.Hide();
            _aimedAt = null;
            return;
        }
        if (device != _aimedAt)
        {
            _aimedAt = device;
            _aimedTitle = TerminalMarks.In(Engine)?.DeviceTitle(device) ?? device.Name;
            _aimedFits = !Score().isJieShu && Accepts(device);
        }
        highlight.Show(device, _aimedTitle, _aimedFits, _heldAt);
    }

    private string _aimedTitle = "";
    private bool _aimedFits;

    private DropHighlight? Highlight() => Object.Parent?.Child(DropHighlight.ObjectName)?.Get<DropHighlight>();

    /// <summary>Fits the part into the device where it is let go, or sends it back to the tray.</summary>
    public void Hit()
    {
        var score = Score();
        // Carried, it goes where the pointer lets it go; put in place by a script, where it is.
        var dropAt = _carried ? HeldAt(Input.PointerPosition) : Object.Position;
        _carried = false;
        Highlight()?.Hide();
        var device = DropTarget(dropAt, out bool ownBox);
        if (score.isJieShu)
        {
            // The run is over: its result stands as it was when the trainee ended it.
            Back();
            score.Notice("实训已结束，不能再更换元件");
            return;
        }
        bool fits = device != null && Accepts(device);
        Log.Debug($"spare part {Object.Name} let go on {(device == null ? ownBox ? "its box" : "nothing" : DeviceName(device))}{(fits ? ": fitted" : "")}");
        if (fits)
        {
            Hit_Name = device!.Name;
            var at = device.Position;
            StartSequence(WaitAndPrint(FitSeconds, new Vector3(at.X, at.Y, 0), true));
            bool wasLive = score.isChangeDuanDian, wasWrong = score.isChangeWrong;
            _sound = false;
            Fens3();
            bool live = Find(SupplySwitchPath)!.Require<XSJQD_KaiGuan_1>().KG;
            ReGuzhangs(device);
            score.Replaced(DeviceName(device), live, _sound);
            score.Notice(ReplacementNotice(score, DeviceName(device), live, wasLive, wasWrong));
            return;
        }
        Back();
        // Let go over its own box: the trainee put it back.
        if (ownBox) return;
        score.Notice(RefusalNotice(device));
    }

    private void Back()
    {
        Drag.PosTo(null);
        Player().Enabled = false;
    }

    // Set by the repair rules when the part they examined had nothing wrong with it.
    private bool _sound;

    private string ReplacementNotice(XSJQD_Fen score, string device, bool live, bool wasLive, bool wasWrong)
    {
        string text = _sound
            ? device + " 没有损坏：更换了未损坏的元件" + (wasWrong ? "" : "，扣 " + score.ChangeWrong + " 分")
            : "已更换 " + device;
        if (live) text += "；带电更换元件" + (wasLive ? "" : "，扣 " + score.ChangeDuanDian + " 分") + "，请先断开电源开关 QS";
        return text;
    }

    private string RefusalNotice(SceneObject? device) =>
        device == null ? "没有放到元件上：把配件拖到要更换的元件上再松开" : "配件与" + DeviceName(device) + "不符，未更换";

    // Something a spare part can be fitted into: a device with a cube list, a contactor, a fuse, the main switch.
    private static bool IsDevice(SceneObject o) =>
        o.Get<XSJQD_AddCube>() != null || o.Get<XSJQD_KM>() != null || o.Get<XSJQD_FU_Chenge>() != null || o.Get<XSJQD_KaiGuan_1>() != null;

    private string DeviceName(SceneObject device) => TerminalMarks.In(Engine)?.DeviceName(device) ?? device.Name;

    /// <summary>
    /// The device or wire a part let go at a world point goes to: the nearest box along the ray
    /// away from the viewer that belongs to one, looking past what lies in front of it (terminals,
    /// probes, labels). Of the boxes hit at that depth (the bands of wires running side by side),
    /// the one whose middle line passes nearest the point. <paramref name="ownBox"/> tells that the
    /// part's own box lies in front of any device there: it was put back.
    /// </summary>
    private SceneObject? DropTarget(Vector3 at, out bool ownBox)
    {
        ownBox = false;
        Engine.RayCastAllAlongZ(at, _hits);
        SceneObject? best = null;
        float depth = 0, nearest = float.PositiveInfinity;
        for (int i = 0; i < _hits.Count; i++)
        {
            var hit = _hits[i];
            if (IsOwn(hit.Object)) continue;
            if (best != null && hit.Distance > depth + SameDepth) break;
            if (best == null && IsOwnBox(hit.Object))
            {
                ownBox = true;
                return null;
            }
            var device = DeviceOf(hit.Object);
            if (device == null) continue;
            float off = OffMiddle(hit.Collider, at);
            if (best == null) depth = hit.Distance;
            if (off < nearest)
            {
                best = device;
                nearest = off;
            }
        }
        return best;
    }

    private const float SameDepth = 0.01f;

    private bool IsOwn(SceneObject o)
    {
        for (var at = o; at != null; at = at.Parent)
            if (at == Object) return true;
        return false;
    }

    private bool IsOwnBox(SceneObject o)
    {
        for (var at = Object.Parent; at != null; at = at.Parent)
            if (at == o) return true;
        return false;
    }

    // The outermost device an object is part of: a box on a relay's coil belongs to the relay.
    private static SceneObject? DeviceOf(SceneObject o)
    {
        SceneObject? device = null;
        for (var at = o; at != null; at = at.Parent)
            if (IsDevice(at)) device = at;
        return device;
    }

    // How far a point lies from the middle line of a box, along its long side, in the box's own units.
    internal static float OffMiddle(BoxCollider box, Vector3 world)
    {
        if (!box.Object.TryGetWorldInverse(out var inverse)) return float.PositiveInfinity;
        var p = Vector3.Transform(world, inverse) - box.Center;
        float hx = box.Size.X / 2, hy = box.Size.Y / 2;
        float run = MathF.Abs(hx - hy);
        float along = hx >= hy ? p.X : p.Y, across = hx >= hy ? p.Y : p.X;
        float beyond = MathF.Max(0, MathF.Abs(along) - run);
        return MathF.Sqrt(beyond * beyond + across * across);
    }

    private bool Accepts(SceneObject device)
    {
        if (OutName.Length > 0 && StrChange(device.Name, 0) == OutName) return false;
        var prefix = First2(device.Name);
        if (prefix == First2(Name)) return true;
        if (Name1.Length > 0 && prefix == First2(Name1)) return true;
        // A cube on its layer goes by its fixed identifier whatever the phase codes write into its
        // name: a fuse that a supply reaches takes its cartridge as one without.
        return prefix != "KM" && device.Layer == CubeLayer && device.Get<XSJQD_DL_Lian>() is { } node &&
               (First2(node.Name) == First2(Name) || (Name1.Length > 0 && First2(node.Name) == First2(Name1)));
    }

    private static string First2(string s) => s.Length <= 2 ? s : s[..2];

    /// <summary>Shows the part at a point for a fitting animation, then back in the tray for another.</summary>
    public IEnumerator<Wait> WaitAndPrint(float waitTime, Vector3 Sp, bool N)
    {
        var player = Player();
        Object.Position = Sp;
        player.Enabled = true;
        player.Play(FitState);
        yield return Wait.Seconds(waitTime);
        player.Enabled = false;
        if (!N) yield break;
        Drag.PosTo(null);
        player.Enabled = true;
        player.Play(FitState);
        yield return Wait.Seconds(waitTime);
        player.Enabled = false;
    }

    /// <summary>A replacement made while the supply switch is closed.</summary>
    public void Fens3()
    {
        var supply = Find(SupplySwitchPath) ?? throw new InvalidOperationException($"no scene object \"{SupplySwitchPath}\"");
        if (supply.Require<XSJQD_KaiGuan_1>().KG) Score().isChangeDuanDian = true;
    }

    /// <summary>A part that was not faulty has been replaced.</summary>
    public void GengHuan_Wrong()
    {
        _sound = true;
        Score().isChangeWrong = true;
    }

    /// <summary>The repair rule the part's kind chooses.</summary>
    public void ReGuzhangs(SceneObject Hit)
    {
        switch (Name)
        {
            case "KM":
            {
                Fees2 = true;
                var km = Hit.Require<XSJQD_KM>();
                // A contactor's cube list only names contacts to leave out; without one none are.
                guzhangFalse_KM(km.KG_MeiDian, km.KG_YouDian, Hit.Get<XSJQD_AddCube>()?.cubes ?? Array.Empty<SceneObject?>());
                if (Fees2) GengHuan_Wrong();
                break;
            }
            case "FU":
                FitFuse(Hit);
                break;
            case "KG":
                guzhangFalse(Hit.Require<XSJQD_KaiGuan_1>().Cube);
                break;
            default:
                guzhangFalse(Hit.Require<XSJQD_AddCube>().cubes);
                break;
        }
    }

    private void FitFuse(SceneObject cube)
    {
        var node = cube.Require<XSJQD_DL_Lian>();
        if (!node.GuZhang) GengHuan_Wrong();
        node.GuZhang = false;
        Engine.HostPage.Call("tijiao", Send0(node.Name));
        int cartridge = Object.Name switch { "BK02" => 0, "BK05" => 1, _ => -1 };
        if (cartridge < 0) return;
        if (node.BoFang)
        {
            var at = cube.Position;
            StartSequence(WaitAndPrint(FitSeconds, new Vector3(at.X + 0.35f, at.Y, 0), true));
        }
        var fuse = cube.Require<XSJQD_FU_Chenge>();
        var shows = fuse.SpPpP ?? throw new InvalidOperationException($"'{cube.Path}' XSJQD_FU_Chenge.SpPpP is not set");
        var picture = fuse.Sps[cartridge];
        if (shows.Get<PictureRenderer>() is { } renderer) renderer.Picture = picture;
        else shows.Require<UiImage>().Picture = picture;
    }

    /// <summary>Clears the fault flags of a device's cubes and reports every cube examined.</summary>
    public void guzhangFalse(SceneObject?[] Leng)
    {
        var report = new StringBuilder();
        bool found = false;
        foreach (var o in Leng)
        {
            var node = Node(o);
            if (node.GuZhang)
            {
                node.GuZhang = false;
                found = true;
            }
            report.Append(Send0(node.Name));
        }
        Engine.HostPage.Call("tijiao", report.ToString());
        if (!found) GengHuan_Wrong();
    }

    /// <summary>A contactor: its contact cubes, less the two named in its cube list when it has one.</summary>
    public void guzhangFalse_KM(SceneObject?[] Leng, SceneObject?[] Teng, SceneObject?[] LL)
    {
        var report = new StringBuilder();
        Examine(Leng, LL, report);
        Examine(Teng, LL, report);
        Engine.HostPage.Call("tijiao", report.ToString());
    }

    private void Examine(SceneObject?[] contacts, SceneObject?[] LL, StringBuilder report)
    {
        foreach (var o in contacts)
        {
            if (LL.Length > 0 && o != null && (o.Name == LL[0]?.Name || (LL.Length > 1 && o.Name == LL[1]?.Name))) continue;
            var node = Node(o);
            if (node.GuZhang)
            {
                Fees2 = false;
                node.GuZhang = false;
            }
            report.Append(Send0(node.Name));
        }
    }

    /// <summary>The report token of an identifier: 1000 + its last position in the fault string, ",0;"; empty when it has none.</summary>
    public string Send0(string S)
    {
        var holder = Find(FaultStringObject) ?? throw new InvalidOperationException($"no scene object \"{FaultStringObject}\"");
        return holder.Require<getFromJavascript>().ReportToken(S);
    }

    /// <summary>The text before (0) or after (1) the first "+"; empty for any other part and when it cannot be split.</summary>
    public string StrChange(string S, int T)
    {
        int plus = S.IndexOf('+');
        return T switch
        {
            0 => plus < 0 ? "" : S[..plus],
            1 => plus < 0 ? S : S[(plus + 1)..],
            _ => "",
        };
    }

    private static XSJQD_DL_Lian Node(SceneObject? o) =>
        (o ?? throw new InvalidOperationException("a device's cube list has an empty entry")).Require<XSJQD_DL_Lian>();

    // The scoring is the root "Fen"; a board may have a label of that name too, so the root is asked first.
    private XSJQD_Fen Score()
    {
        foreach (var root in Engine.CurrentScene.RootObjects)
            if (root.Name == ScoreObject && !root.IsDestroyed && root.Get<XSJQD_Fen>() is { } fen) return fen;
        return (Find(ScoreObject) ?? throw new InvalidOperationException($"no scene object \"{ScoreObject}\"")).Require<XSJQD_Fen>();
    }

    private AnimationPlayer Player() => Object.Require<AnimationPlayer>();
}
