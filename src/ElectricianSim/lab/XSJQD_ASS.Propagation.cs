using System.Runtime.CompilerServices;
using ElectricianSim.Circuit;
using ElectricianSim.Devices;
using ElectricianSim.Platform;

namespace ElectricianSim.Lab;

// The propagation of the supplies through the terminal cubes, rerun from scratch on every frame
// step, and the connectivity groups.
public sealed partial class XSJQD_ASS
{
    private const string CodeL1 = "4444";
    private const string CodeL2 = "5555";
    private const string CodeL3 = "6666";
    private const string CodeNeutral = "7777";
    private const string CodeControl1 = "2222";
    private const string CodeControl2 = "1111";

    // The control supply is on only while these cubes carry these phases and are sound.
    private const int ControlPhaseA = 46;
    private const int ControlPhaseB = 47;
    private const int ControlFuseA = 120;
    private const int ControlFuseB = 121;

    private enum Mark { L1, L2, L3, Neutral, Control1, Control2 }

    private readonly CubeNameTexts _names = new();

    private int _phasesMet;

    /// <summary>One propagation step: reset, phases, neutral, control supply, groups, contactors.</summary>
    private void BianLi()
    {
        Cube_Bool(Cube_All, false);

        _phasesMet = 0;
        O_OL1(Need(L1, nameof(L1)), CodeL1);
        O_OL2(Need(L2, nameof(L2)), CodeL2);
        O_OL3(Need(L3, nameof(L3)), CodeL3);
        XiangDuanLu = _phasesMet;
        O_OL15(Need(L15, nameof(L15)), CodeNeutral);
        if (XingDian != null) O_OL15(XingDian, CodeNeutral);

        var cubes = Cube_All;
        if (LeftPartIs(Need(cubes[ControlPhaseA], "Cube_All[46]").Name, CodeL3)
            && LeftPartIs(Need(cubes[ControlPhaseB], "Cube_All[47]").Name, CodeL2)
            && !Node(cubes[ControlFuseA]).GuZhang
            && !Node(cubes[ControlFuseB]).GuZhang)
        {
            O_O18(Need(LDEMO, nameof(LDEMO)), CodeControl1);
            O_O19(Need(LDEMO1, nameof(LDEMO1)), CodeControl2);
        }

        ForAll();
        Run_KM();
    }

    /// <summary>
    /// Clears every visited mark of the cubes from index 1 on and gives each its own identifier as
    /// left part again. Index 0 is left alone.
    /// </summary>
    private void Cube_Bool(SceneObject?[] S, bool N)
    {
        _names.FitSlots(S.Length);
        for (int i = 1; i < S.Length; i++)
        {
            var cube = Need(S[i], "Cube_All entry");
            var d = Node(cube);
            d.BianLi_L1 = N;
            d.BianLi_L2 = N;
            d.BianLi_L3 = N;
            d.BianLi_15 = N;
            d.BianLi_18 = N;
            d.BianLi_19 = N;
            d.BianLi_570 = N;
            d.BianLi_580 = N;
            d.BianLi_590 = N;
            d.BianLi_10 = N;
            d.BianLi_17 = N;
            d.QuanBianLi = N;
            cube.Name = _names.WithOwnIdentifier(i, cube.Name, d.Name);
        }
    }

    private void O_OL1(SceneObject D, string S) => PhaseVisit(D, S, Mark.L1);

    private void O_OL2(SceneObject D, string S) => PhaseVisit(D, S, Mark.L2);

    private void O_OL3(SceneObject D, string S) => PhaseVisit(D, S, Mark.L3);

    /// <summary>The neutral: stops at a component cube that a phase has reached, and blocks it.</summary>
    private void O_OL15(SceneObject D, string S) => LineVisit(D, S, Mark.Neutral);

    /// <summary>First control line: stops at a component cube that the second one has reached.</summary>
    private void O_O18(SceneObject D, string S) => LineVisit(D, S, Mark.Control1);

    /// <summary>Second control line: stops at a component cube that the first one has reached.</summary>
    private void O_O19(SceneObject D, string S) => LineVisit(D, S, Mark.Control2);

    private void PhaseVisit(SceneObject D, string S, Mark mark)
    {
        var d = Node(D);
        ref bool visited = ref MarkOf(d, mark);
        if (visited) return;
        visited = true;

        if (d.YuanJian) d.LianTong = ComponentConducts(d);
        var links = d.To;
        if (!Liantong(d) || links.Length == 0) return;
        // A conductor that two phases reach is a short between them.
        int reached = (d.BianLi_L1 ? 1 : 0) | (d.BianLi_L2 ? 2 : 0) | (d.BianLi_L3 ? 4 : 0);
        if ((reached & (reached - 1)) != 0) _phasesMet |= reached;
        for (int i = 0; i < links.Length; i++)
        {
            var next = links[i];
            if (next != null) PhaseVisit(next, S, mark);
        }
        D.Name = _names.WithLeft(D.Name, S);
    }

    /// <summary>
    /// A component between two lines conducts for a phase when both its first links are the same
    /// (both empty included), or when a neighbour still carries the name it had when the scene
    /// was built. An empty link has no name and so never matches by name.
    /// </summary>
    private static bool ComponentConducts(XSJQD_DL_Lian d)
    {
        var a = d.To[0];
        var b = d.To[1];
        if (a == b) return true;
        if (a != null && a.Name == d.ToJZ_Name[0]) return true;
        return b != null && b.Name == d.ToJZ_Name[1];
    }

    private void LineVisit(SceneObject D, string S, Mark mark)
    {
        var d = Node(D);
        ref bool visited = ref MarkOf(d, mark);
        if (visited || !Liantong(d)) return;
        visited = true;

        if (d.YuanJian && ReachedFromOtherSide(d, mark))
        {
            d.LianTong = false;
            return;
        }
        var links = d.To;
        if (links.Length == 0) return;
        for (int i = 0; i < links.Length; i++)
        {
            var next = links[i];
            if (next != null) LineVisit(next, S, mark);
        }
        D.Name = _names.WithLeft(D.Name, S);
    }

    private static bool ReachedFromOtherSide(XSJQD_DL_Lian d, Mark mark) => mark switch
    {
        Mark.Neutral => d.BianLi_L1 || d.BianLi_L2 || d.BianLi_L3,
        Mark.Control1 => d.BianLi_19,
        _ => d.BianLi_18,
    };

    private static ref bool MarkOf(XSJQD_DL_Lian d, Mark mark)
    {
        switch (mark)
        {
            case Mark.L1: return ref d.BianLi_L1;
            case Mark.L2: return ref d.BianLi_L2;
            case Mark.L3: return ref d.BianLi_L3;
            case Mark.Neutral: return ref d.BianLi_15;
            case Mark.Control1: return ref d.BianLi_18;
            default: return ref d.BianLi_19;
        }
    }

    /// <summary>Labels every group, in Cube_All order, with the identifier of its first cube.</summary>
    private void ForAll()
    {
        var cubes = Cube_All;
        for (int i = 0; i < cubes.Length; i++)
        {
            var cube = Need(cubes[i], "Cube_All entry");
            var d = Node(cube);
            if (!d.QuanBianLi) QuanBianLi_1(cube, d.Name);
        }
    }

    private void QuanBianLi_1(SceneObject D, string S) => LabelVisit(D, _names.PartId(S));

    // Cubes that do not conduct, and component cubes, take the label but pass it on to nobody.
    private void LabelVisit(SceneObject D, int label)
    {
        var d = Node(D);
        if (d.QuanBianLi) return;
        d.QuanBianLi = true;
        if (Liantong(d) && !d.YuanJian)
        {
            var links = d.To;
            for (int i = 0; i < links.Length; i++)
            {
                var next = links[i];
                if (next != null) LabelVisit(next, label);
            }
        }
        D.Name = _names.WithLabel(D.Name, label);
    }

    /// <summary>A cube conducts when it is switched through and not broken; a shorted or welded one always does.</summary>
    private static bool Liantong(XSJQD_DL_Lian S) => S.GuZhang ? S.DuanLu : S.LianTong;

    /// <summary>Lets every contactor follow the codes its coil terminals just received.</summary>
    private void Run_KM()
    {
        var contactors = KMS;
        for (int i = 0; i < contactors.Length; i++)
            Need(contactors[i], "KMS entry").Require<XSJQD_KM>().KM_run();
    }

    private static XSJQD_DL_Lian Node(SceneObject? cube) =>
        Need(cube, "Cube_All entry").Require<XSJQD_DL_Lian>();

    // The left part compared in place, with the failure of StrChange for a name without "+".
    private static bool LeftPartIs(string name, string code)
    {
        int plus = name.IndexOf('+');
        if (plus < 0) throw NoPlus(name);
        return name.AsSpan(0, plus).SequenceEqual(code);
    }

    /// <summary>
    /// The texts of the cube names. Every frame step rewrites each name from parts it has had
    /// before (identifier or phase code, "+", group label), so every combination is built once and
    /// handed out again afterwards. Each text is split at its first "+" exactly as StrAdd splits
    /// it, so the cached rewrite and StrAdd give equal texts.
    /// </summary>
    private sealed class CubeNameTexts
    {
        private sealed class Entry(string text, int left, int label)
        {
            public readonly string Text = text;

            // Numbers of the parts before and after the first "+"; -1 for a text without "+".
            public readonly int Left = left;
            public readonly int Label = label;

            // The last rewrite of each kind from this text, which the next frame step repeats.
            public string? LeftMemoPart;
            public Entry? LeftMemoTarget;
            public int LabelMemo = -1;
            public Entry? LabelMemoTarget;

            public bool HasPlus => Label >= 0;
        }

        private readonly Dictionary<string, int> _partIds = new(StringComparer.Ordinal);
        private readonly List<string> _parts = new();
        private readonly Dictionary<string, Entry> _handedOut = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<string, Entry> _byText = new(StringComparer.Ordinal);
        private readonly Dictionary<long, Entry> _byParts = new();

        // Per Cube_All index: the reset to the cube's own identifier last done there.
        private Entry?[] _resetFrom = [];
        private string?[] _resetIdentifier = [];
        private Entry?[] _resetTo = [];

        public void FitSlots(int count)
        {
            if (_resetFrom.Length == count) return;
            _resetFrom = new Entry?[count];
            _resetIdentifier = new string?[count];
            _resetTo = new Entry?[count];
        }

        public int PartId(string part)
        {
            if (_partIds.TryGetValue(part, out int id)) return id;
            id = _parts.Count;
            _parts.Add(part);
            _partIds.Add(part, id);
            return id;
        }

        /// <summary>StrAdd(name, left, 0).</summary>
        public string WithLeft(string name, string left)
        {
            var e = Of(name);
            if (!e.HasPlus) throw NoPlus(name);
            if (ReferenceEquals(e.LeftMemoPart, left)) return e.LeftMemoTarget!.Text;
            var target = Compose(PartId(left), e.Label);
            e.LeftMemoPart = left;
            e.LeftMemoTarget = target;
            return target.Text;
        }

        /// <summary>StrAdd(name, identifier, 0) for the cube at a Cube_All index.</summary>
        public string WithOwnIdentifier(int slot, string name, string identifier)
        {
            var e = Of(name);
            if (ReferenceEquals(_resetFrom[slot], e) && ReferenceEquals(_resetIdentifier[slot], identifier))
                return _resetTo[slot]!.Text;
            if (!e.HasPlus) throw NoPlus(name);
            var target = Compose(PartId(identifier), e.Label);
            _resetFrom[slot] = e;
            _resetIdentifier[slot] = identifier;
            _resetTo[slot] = target;
            return target.Text;
        }

        /// <summary>StrAdd(name, label, 1) with the label given by its part number.</summary>
        public string WithLabel(string name, int label)
        {
            var e = Of(name);
            if (!e.HasPlus) return _parts[label];
            if (e.Label == label) return e.Text;
            if (e.LabelMemo == label) return e.LabelMemoTarget!.Text;
            var target = Compose(e.Left, label);
            e.LabelMemo = label;
            e.LabelMemoTarget = target;
            return target.Text;
        }

        // The texts met most recently, by the identity of the text: most lookups end here.
        private const int RecentSize = 1024;
        private readonly string?[] _recentText = new string?[RecentSize];
        private readonly Entry?[] _recentEntry = new Entry?[RecentSize];

        private Entry Of(string name)
        {
            int slot = RuntimeHelpers.GetHashCode(name) & (RecentSize - 1);
            if (ReferenceEquals(_recentText[slot], name)) return _recentEntry[slot]!;
            // A name some device wrote: known by its content, or split for the first time.
            if (!_handedOut.TryGetValue(name, out var e) && !_byText.TryGetValue(name, out e)) e = Split(name);
            if (ReferenceEquals(e.Text, name))
            {
                _recentText[slot] = name;
                _recentEntry[slot] = e;
            }
            return e;
        }

        private Entry Compose(int left, int label)
        {
            long key = ((long)left << 32) | (uint)label;
            if (_byParts.TryGetValue(key, out var e)) return e;
            string text = string.Concat(_parts[left], "+", _parts[label]);
            e = _byText.TryGetValue(text, out var known) ? known : Split(text);
            _byParts[key] = e;
            return e;
        }

        private Entry Split(string text)
        {
            int plus = text.IndexOf('+');
            var e = plus < 0
                ? new Entry(text, -1, -1)
                : new Entry(text, PartId(text.Substring(0, plus)), PartId(text.Substring(plus + 1)));
            _byText.Add(text, e);
            _handedOut[text] = e;
            if (e.HasPlus) _byParts[((long)e.Left << 32) | (uint)e.Label] = e;
            return e;
        }
    }
}
