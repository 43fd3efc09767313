using System.Numerics;
using ElectricianSim.Devices;
using ElectricianSim.Platform;

namespace ElectricianSim.Circuit;

// The terminal itself: its screw opened and closed by a click, the wires it lets go of and takes
// back, and the label of its wire under the pointer.
public sealed partial class XSJQD_DL_Lian : Behaviour, ISceneDataCheck
{
    /// <summary>The most links a terminal may list.</summary>
    public const int MaxLinks = 7;

    /// <summary>
    /// The picture the tool display shows while the trainee holds the screwdriver; screw terminals
    /// open and close only then. The tool box's screwdriver puts this picture there.
    /// </summary>
    public const string ScrewdriverPicture = "Luosd";

    private const float StepSeconds = 0.5f;
    private const float OpenRestSeconds = 0.6f;
    private const float CloseRestSeconds = 1.1f;

    private static readonly Vector3 HoverLabelRest = new(-20, 0, -15);
    private static readonly Vector3 ScrewdriverRest = new(0, -10, 0);

    /// <summary>The file gives the links as built; an empty one there is a scene mistake, not an opened wire.</summary>
    public void CheckSceneData()
    {
        if (To.Length > MaxLinks)
            throw new SceneFieldException(nameof(To), $"{To.Length} links; a terminal has at most {MaxLinks}");
        for (int i = 0; i < To.Length; i++)
            if (To[i] == null)
                throw new SceneFieldException(nameof(To), $"entry {i} is empty; every link must name a terminal when the scene starts");
        // The network reduction divides by element values; a negative one has no meaning on a real board.
        if (ZuZhi < 0)
            throw new SceneFieldException(nameof(ZuZhi), $"{ZuZhi} Ω; a resistance is 0 or more");
    }

    protected override void SceneStart()
    {
        var own = Object.Name;
        if (own.Contains('+')) Name = StrChange(own, 0);
        foreach (var wire in Xian) SwitchAnimation(wire, false);
        SwitchAnimation(LS, false);
        if (To.Length <= MaxLinks)
        {
            ToJZ = new SceneObject?[To.Length];
            ToJZ_Name = new string[To.Length];
        }
        for (int i = 0; i < To.Length; i++)
        {
            ToJZ[i] = To[i];
            ToJZ_Name[i] = StrChange(To[i]!.Name, 0);
        }
        LUO = Find("ASS")?.Child("LUO");
    }

    protected override void PointerPressed()
    {
        if (!Ning) return;
        bool screw = Object.Tag == "Cube";
        if (screw && ToolIndicator().Picture?.Name != ScrewdriverPicture) return;
        if (!BoFang)
        {
            BoFang = true;
            Detach();
            StartSequence(Opening());
        }
        else BoFangbake(1);
    }

    /// <summary>Closes the terminal; with S = 1 the screwdriver is shown tightening the screw.</summary>
    public void BoFangbake(int S)
    {
        Reattach();
        BoFang = !BoFang;
        StartSequence(Closing(S));
    }

    /// <summary>Neighbours stop listing this terminal; its own list is kept for putting things back.</summary>
    private void Detach()
    {
        var self = Object;
        foreach (var n in To)
        {
            if (n == null) continue;
            var links = n.Require<XSJQD_DL_Lian>().To;
            for (int k = 0; k < links.Length; k++)
                if (links[k] == self) links[k] = null;
        }
    }

    /// <summary>
    /// Half-way through opening, neighbours whose identifiers have three characters or more get
    /// their links as built back, this terminal among them; those with shorter identifiers stay cut
    /// off in both directions until it is closed.
    /// </summary>
    private void KeepDeviceLinks()
    {
        for (int i = 0; i < To.Length; i++)
        {
            if (ToJZ_Name[i].Length < 3)
            {
                To[i] = null;
                continue;
            }
            if (To[i] is not { } neighbour) continue;
            var n = neighbour.Require<XSJQD_DL_Lian>();
            CopyLinks(n.ToJZ, n.To);
        }
    }

    /// <summary>
    /// The terminal takes back every wire as built. An opened neighbour keeps its side off, and this
    /// side stays off too, except on a fuse terminal, which is always wired through.
    /// </summary>
    private void Reattach()
    {
        CopyLinks(ToJZ, To);
        var self = Object;
        bool fuse = Name.StartsWith("FU", StringComparison.Ordinal);
        for (int i = 0; i < ToJZ.Length; i++)
        {
            if (ToJZ[i] is not { } neighbour) continue;
            var m = neighbour.Require<XSJQD_DL_Lian>();
            for (int j = 0; j < m.ToJZ.Length; j++)
            {
                if (m.ToJZ[j] != self) continue;
                if (!m.BoFang || fuse) m.To[j] = self;
                else To[i] = null;
                Log.Debug($"terminal {Name}: link {i} to {m.Name} (its entry {j}) {(m.To[j] == self ? "wired" : "left open")}");
            }
        }
    }

    private static void CopyLinks(SceneObject?[] from, SceneObject?[] to)
    {
        int n = Math.Min(from.Length, to.Length);
        for (int k = 0; k < n; k++) to[k] = from[k];
    }

    private IEnumerator<Wait> Opening()
    {
        var collider = Object.Require<BoxCollider>();
        collider.Enabled = false;
        PlayFromStart(LS, "LS");
        BringScrewdriver();
        yield return Wait.Seconds(StepSeconds);

        foreach (var wire in Xian) PlayFromStart(wire, "xian");
        KeepDeviceLinks();
        yield return Wait.Seconds(StepSeconds);

        PutScrewdriverBack();
        yield return Wait.Seconds(OpenRestSeconds);

        collider.Enabled = true;
        SwitchAllAnimationsOff();
    }

    private IEnumerator<Wait> Closing(int S)
    {
        var collider = Object.Require<BoxCollider>();
        collider.Enabled = false;
        foreach (var wire in Xian) PlayFromStart(wire, "xian2");
        yield return Wait.Seconds(StepSeconds);

        PlayFromStart(LS, "LS2");
        if (S == 1) BringScrewdriver();
        yield return Wait.Seconds(CloseRestSeconds);

        // The propagation writes the group label again on its next frame step.
        Object.Name = Name + "+";
        collider.Enabled = true;
        SwitchAllAnimationsOff();
        if (S == 1) PutScrewdriverBack();
    }

    /// <summary>On a screw terminal the screwdriver sits on the screw and turns with it; the hand is shown empty meanwhile.</summary>
    private void BringScrewdriver()
    {
        if (Object.Tag != "Cube") return;
        var indicator = ToolIndicator();
        Luosd = indicator.Picture;
        indicator.Picture = Lab().HandPicture;
        var screwdriver = RequireScrewdriver();
        var screw = LS ?? throw new InvalidOperationException($"'{Object.Path}' has no screw (LS)");
        var rotation = screwdriver.Rotation;
        screwdriver.SetParent(screw);
        var at = screw.Position;
        screwdriver.Position = new Vector3(at.X, at.Y, 0);
        screwdriver.Rotation = rotation;
    }

    private void PutScrewdriverBack()
    {
        if (Object.Tag != "Cube") return;
        var screwdriver = RequireScrewdriver();
        screwdriver.SetParent(Find("ASS") ?? throw new InvalidOperationException("no scene object \"ASS\" to put the screwdriver back under"));
        ToolIndicator().Picture = Luosd;
        screwdriver.Position = ScrewdriverRest;
        screwdriver.Rotation = Quaternion.Identity;
    }

    protected override void PointerEntered()
    {
        if (Xian.Length == 0 || Object.Layer != 0) return;
        var wire = Xian[0] ?? throw new InvalidOperationException($"'{Object.Path}' has an empty wire entry");
        var text = (wire.Child("text") ?? throw new InvalidOperationException($"wire '{wire.Path}' has no \"text\" label")).Require<TextLabel>();
        var label = HoverLabel();
        label.Require<TextLabel>().Text = text.Text;
        var at = Object.Position;
        label.Position = new Vector3(at.X, at.Y + 0.1f, -15);
    }

    protected override void PointerLeft() => HoverLabel().Position = HoverLabelRest;

    /// <summary>The part of a terminal name before (T = 0) or after (T = 1) its first "+".</summary>
    internal static string StrChange(string S, int T) => T switch
    {
        0 => CubeNames.LeftPart(S).ToString(),
        1 => CubeNames.GroupLabel(S).ToString(),
        _ => "",
    };

    private void SwitchAllAnimationsOff()
    {
        foreach (var wire in Xian) SwitchAnimation(wire, false);
        SwitchAnimation(LS, false);
    }

    private static void SwitchAnimation(SceneObject? o, bool on)
    {
        var player = o?.Get<AnimationPlayer>();
        if (player != null) player.Enabled = on;
    }

    private static void PlayFromStart(SceneObject? o, string state)
    {
        if (o == null) throw new InvalidOperationException($"nothing to play \"{state}\" on");
        var player = o.Require<AnimationPlayer>();
        player.Enabled = true;
        player.Speed = 1;
        player.Play(state);
    }

    private UiImage ToolIndicator() =>
        (Find("Canvas/Table/Texture") ?? throw new InvalidOperationException("no tool indicator at Canvas/Table/Texture")).Require<UiImage>();

    private IDeviceBoard Lab() =>
        (Find("ASS") ?? throw new InvalidOperationException("no scene object \"ASS\"")).Require<IDeviceBoard>();

    private SceneObject RequireScrewdriver() =>
        LUO ?? throw new InvalidOperationException("no screwdriver: \"ASS\" has no child \"LUO\"");

    private SceneObject HoverLabel() =>
        Find("TO_00") ?? throw new InvalidOperationException("no hover label \"TO_00\"");
}
