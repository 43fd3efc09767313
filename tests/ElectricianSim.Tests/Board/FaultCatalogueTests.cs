using System.Numerics;
using System.Text.Json;
using ElectricianSim.Circuit;
using ElectricianSim.Devices;
using ElectricianSim.FaultRun;
using ElectricianSim.Lab;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Board;

/// <summary>
/// Every fault of each board's catalogue injected alone into the shipped board: what the trainee
/// sees on start, the fault point recorded a tenth of a second later, the catalogue's measuring
/// pair reading otherwise than healthy, and the healthy sequence back once the fault is cleared.
/// </summary>
public class FaultCatalogueTests
{
    /// <summary>What the star-delta board does on start with each fault, in catalogue order.</summary>
    private static readonly string[] StarDelta =
    {
        "stall", "stall", "stall", "nothing", "nothing", "nothing", "stall", "nothing", "nothing", "nothing",  // 0-9
        "nothing", "nothing", "nothing", "nothing", "nothing", "nothing", "jog", "km-only", "nothing", "no-turn", // 10-19
        "km-only", "lamp", "stall-open-delta", "stall-open-delta", "stall-open-delta", "stall-open-delta", "star-stall", "star-stall", "delta-direct", "delta-direct", // 20-29
        "stop-at-change", "stop-at-change", "chatter", "open-delta", "open-delta", "km-only", "star-only", "delta-direct", "stop-at-change", // 30-38
        "starts-alone", "no-stop", "live-at-rest", "star-stall", "open-delta", "star-only", "short-blows", // 39-45
        "runs-then-trips", "fu2-blows", "fu2-blows", "runs-unbalanced", "brakes", "drops-out", "trips-in-star", // 46-52
    };

    /// <summary>What the forward-reverse board does with each fault: forward, reverse, and from one to the other.</summary>
    private static readonly string[] ForwardReverse =
    {
        "stall", "stall", "stall", "nothing", "nothing", "stall", "nothing", "nothing", "nothing", "nothing",   // 0-9
        "nothing", "nothing", "nothing", "nothing", "nothing", "no-forward", "no-reverse", "forward-jog", "reverse-jog", "no-forward", // 10-19
        "no-reverse", "no-forward", "no-reverse", "no-forward", "no-reverse", "no-forward", "no-forward", "reverse-jog", "no-reverse", "no-reverse", // 20-29
        "lamp-forward", "lamp-reverse", "forward-stall", "reverse-stall", "reverse-stall", "stall", "stall", // 30-36
        "starts-alone", "starts-alone", "no-stop", "reverse-after-stop", "forward-after-stop", "short-blows", "short-blows", "starts-alone", // 37-44
    };

    private static readonly Dictionary<string, string[]> Behaviour = new()
    {
        [TrainingBoard.StarDelta.Scene] = StarDelta,
        [TrainingBoard.ForwardReverse.Scene] = ForwardReverse,
    };

    public static TheoryData<string, int> Entries() => TrainingBoard.Entries();

    [Theory]
    [MemberData(nameof(BoardScenes))]
    public void Each_catalogue_names_a_behaviour_for_every_fault(string scene) =>
        Assert.Equal(TrainingBoard.Of(scene).Faults().Length, Behaviour[scene].Length);

    public static TheoryData<string> BoardScenes() => TrainingBoard.Scenes();

    private static void A_fault_alone_shows_its_symptom_is_recorded_with_its_measuring_pair_and_clears(string scene, int entry)
    {
        var lab = new BoardLab(scene);
        var e = TrainingBoard.Of(scene).Faults()[entry];
        Assert.Equal(e.GetProperty("id").GetString(), lab.Obj("getFromJavascript").Require<getFromJavascript>().WrStrs[entry]);

        lab.InjectAlone(entry);
        lab.Seconds(0.1f);
        var c = lab.Controller;
        Assert.NotNull(c.GuZhang_Dian[0]);
        var relay = lab.Id("FR").Require<XSJQD_FR_K34>();
        var knob = relay.Knob!.Require<RelaySettingKnob>();
        if (e.TryGetProperty("setting", out _))
        {
            // Found on the device itself: FR's knob stands at the wrong setting.
            Assert.Equal(relay.WrongSettingAmps, knob.Amps, 0.01f);
        }
        else
        {
            // A short joins its ends into one group; any other fault point lies between two.
            bool shorted = e.TryGetProperty("short", out var s) && s.GetBoolean();
            Assert.Contains(c.CheLiangDian_Fen, p => p.X != 0 && p.Y != 0 && (p.X != p.Y || shorted));

            // Supply off, the meter on Ω ×10: the probes on the catalogue's pair read otherwise than on
            // the healthy board, with the catalogue's device held in by hand where a normally closed
            // contact or a main pole is to be seen. (Whether a reading finds the fault is the rule's:
            // FaultFoundBothWaysTests.)
            var pair = e.GetProperty("measure").EnumerateArray().Select(m => m.GetString()![1..]).ToArray();
            string? hold = e.TryGetProperty("hold", out var h) ? h.GetString() : null;
            float wait = e.TryGetProperty("intermittent", out _) ? 3.5f : 0;
            float faulty = Ohms(lab, pair[0], pair[1], hold, wait);
            Assert.NotEqual(Ohms(new BoardLab(scene), pair[0], pair[1], hold, wait), faulty);
            bool starDelta = scene == TrainingBoard.StarDelta.Scene;
            if ((starDelta && entry >= 39 && !NoVoltageWay.Contains(entry)) || (!starDelta && ShortsReadByVolts.Contains(entry)))
                Assert.True(VoltsDiffer(scene, entry, starDelta ? VoltagePair.GetValueOrDefault(entry, pair) : pair),
                    "no supply-on state in which the pair reads otherwise than healthy");
        }

        bool forwardReverse = scene == TrainingBoard.ForwardReverse.Scene;
        Assert.Equal(Behaviour[scene][entry], forwardReverse ? ForwardReverseRun.Observe(lab) : Observe(lab));

        lab.ClearFaults();
        // A wrong setting is cleared by turning the knob back, as the trainee mends it.
        if (knob.Amps < relay.WrongSettingAmps + 1) lab.TurnKnob(knob.Object, up: true, () => knob.Amps >= 9f);
        if (lab.Tripped) lab.Click(lab.Id("FR"));
        if (lab.MainSwitchOn) lab.MainSwitch();
        // A relay that has tripped is hot: it is left to cool before the board starts again.
        lab.Seconds(relay.Level > 0.5f ? 120f : 0.5f);
        Assert.Equal("healthy", forwardReverse ? ForwardReverseRun.Observe(lab) : Observe(lab, 5f));
        Assert.Equal(0, lab.Engine.Log.ErrorCount);
    }

    /// <summary>
    /// What the meter reads on Ω ×10 with the black probe on one terminal and the red on the other;
    /// with a device to hold, it is pressed in by hand once the probes rest (the relay's coil held
    /// past its delay) and read while held.
    /// </summary>
    private static float Ohms(BoardLab lab, string black, string red, string? hold = null, float wait = 0)
    {
        Assert.False(lab.Controller.BreakBiao);
        lab.Controller.Biao_ZhuanPan!.LocalAngleZ = 10 * 15f;
        PutProbes(lab, black, red);
        // A loose wire lets go only after the probes have pressed on it a while.
        lab.Seconds(wait);
        Assert.Same(lab.Id(black), lab.Id("probe_black").Require<XSJQD_Tuo>().Gam_D);
        Assert.Same(lab.Id(red), lab.Id("probe_red").Require<XSJQD_Tuo>().Gam_D);
        if (hold != null)
        {
            lab.Press(hold.StartsWith('@') ? lab.Id(hold[1..]) : lab.Obj(hold));
            lab.Seconds(hold.StartsWith("KT") ? 3.5f : 0.1f);
        }
        float ohms = lab.Controller.XXX;
        if (hold != null) lab.Release();
        lab.Controller.Biao_ZhuanPan!.LocalAngleZ = 0;
        lab.Step();
        return ohms;
    }

    // The voltage method steps elsewhere for KM's welded poles: the motor's terminals are live at
    // rest, while across the poles both boards read 0 V (the far side floats without KM△ or KMY).
    private static readonly Dictionary<int, string[]> VoltagePair = new() { [41] = ["U1", "V1"] };

    // On the forward-reverse board the shorted start buttons and KM1's welded self-hold read 0 V where
    // the sound contact, open at rest, reads the control supply. Its other welds and shorts read alike
    // on the healthy and the faulty board at rest and running forward: a welded normally closed
    // contact reads 0 V as the sound one does, and a shorted interlock lies between a node the running
    // contactor's coil holds and one that floats. They are found by what the board does and by
    // resistance with the device held in.
    private static readonly int[] ShortsReadByVolts = [37, 38, 44];


    // Faults no supply-on reading across their pair tells from the healthy board. Two welds: pressing
    // a sound SB1 drops KM at once, so wire 3 floats and reads its few volts of ghost as across the
    // weld; KT's welded 15-16 reads 0 V in star where a sound contact would long have opened and the
    // board changed to delta. Both are found by what the board does and by resistance with the
    // device held in. A winding touching the frame stands at its line's potential in any state, as
    // a sound one: it is found by the insulation tester and by resistance to the frame. The swapped
    // leads bring each terminal its proper line: resistance across the windings finds them. Wire 3
    // lets go for one second in four while the motor runs, between the moments the test reads.
    private static readonly HashSet<int> NoVoltageWay = [40, 44, 46, 50, 51];

    /// <summary>With the supply on, at rest, in star or in delta, the pair reads another voltage than on the healthy board.</summary>
    private static bool VoltsDiffer(string scene, int entry, string[] pair)
    {
        var faulty = new BoardLab(scene);
        faulty.InjectAlone(entry);
        var healthy = new BoardLab(scene);
        foreach (var lab in new[] { faulty, healthy })
        {
            lab.MainSwitch();
            lab.Controller.Biao_ZhuanPan!.LocalAngleZ = 15f;   // AC 1000 V
            PutProbes(lab, pair[0], pair[1]);
        }
        foreach (var wait in new[] { 0.3f, 1.5f, 4f })
        {
            foreach (var lab in new[] { faulty, healthy })
            {
                if (wait == 1.5f) lab.Start();
                lab.Seconds(wait);
            }
            float a = Volts(faulty), b = Volts(healthy);
            if (MathF.Abs(a - b) > 20f) return true;
        }
        return false;
    }

    private static float Volts(BoardLab lab) => lab.Controller.CheLiangV_ACV(lab.Controller.black_num, lab.Controller.red_num);

    /// <summary>
    /// Moves the black probe, then the red one, as a trainee's hand does: one at a time. A physics
    /// step publishes what a tip touches, and the meter reads it on the frame after.
    /// </summary>
    internal static void PutProbes(BoardLab lab, string black, string red)
    {
        foreach (var (probe, at) in new[] { ("probe_black", black), ("probe_red", red) })
        {
            var p = lab.Id(probe);
            var t = lab.Id(at).Position;
            p.Position = new Vector3(t.X, t.Y, p.Position.Z);
            lab.Step(4);
        }
    }

    /// <summary>
    /// Main switch on, start held for a second, then some seconds of watching; the switch is left
    /// on. What a trainee sees: the contactors, the motor under power or stalled, the star lamp, FR,
    /// a control fuse melting, the ammeter, and how evenly the heaters carry the current.
    /// </summary>
    internal static string Observe(BoardLab lab, float watch = 11f)
    {
        var relay = lab.Id("FR").Require<XSJQD_FR_K34>();
        var network = lab.Controller.Object.Require<BoardNetwork>();
        var frames = new List<(bool Km, bool Kmy, bool Kmd, bool Kt, bool Running, bool Warning, bool Lamp, bool Tripped, float Ammeter, float Least)>();
        float Least()
        {
            var amps = relay.Cube.Take(3).Select(h => (float)network.Current(h).Magnitude).ToArray();
            return amps.Max() < 1 ? 1 : amps.Min() / amps.Max();
        }
        void Watch() => frames.Add((lab.KM.Dian, lab.KMY.Dian, lab.KMD.Dian, lab.KT.Dian, lab.Running, lab.Warning, lab.LampLit("HL2"),
            lab.Tripped, lab.Motor.zhenZhuan, Least()));
        if (!lab.MainSwitchOn) lab.MainSwitch();
        lab.Seconds(0.2f, Watch);
        int from = frames.Count;
        lab.Start(1f, Watch);
        int released = frames.Count;
        lab.Seconds(watch, Watch);

        if (new[] { "FU1.L1", "FU1.L2", "FU1.L3" }.Any(f => lab.Node(f).GuZhang && !Injected(lab, f))) return "short-blows";
        if (frames.Take(from).Any(f => f.Km || f.Kmy || f.Kmd || f.Kt)) return "starts-alone";
        if (frames.Any(f => f.Kmy && f.Kmd)) return "KMY and KM△ together";
        if (new[] { "FU2.L3", "FU2.L2" }.Any(f => lab.Node(f).GuZhang && !Injected(lab, f))) return "fu2-blows";
        var held = frames.Take(released).ToList();
        var after = frames.Skip(from).ToList();
        var end = frames[^1];
        int star = frames.Count(f => f.Running && f.Kmy);
        int stalled = frames.Count(f => f.Warning);
        int toggles = frames.Zip(frames.Skip(1)).Count(p => p.First.Kmd != p.Second.Kmd);
        if (!frames.Any(f => f.Km || f.Kmy || f.Kmd || f.Kt)) return "nothing";
        if (toggles > 4) return "chatter";
        int trip = after.FindIndex(f => f.Tripped);
        if (trip >= 0)
        {
            var before = after.Take(trip).ToList();
            if (before.Any(f => f.Running && f.Kmd))
                return before.Where(f => f.Running && f.Kmd).Max(f => f.Ammeter) > 15 ? "brakes" : "runs-then-trips";
            if (trip > 0 && after[trip - 1].Kmy && before.Count(f => f.Running && f.Kmy) > 30) return "trips-in-star";
            return "stall";
        }
        if (!(end.Km || end.Kmy || end.Kmd || end.Kt))
        {
            int dropped = frames.Skip(released).TakeWhile(f => f.Km || f.Kmy || f.Kmd || f.Kt).Count();
            if (held.Any(f => f.Running && f.Kmy) && dropped < 30) return "jog";
            if (held.Any(f => f.Kmy && !f.Km) && !frames.Any(f => f.Running)) return "no-turn";
            if (star > 30) return "drops-out";
            return "unknown";
        }
        if (end.Km && !frames.Any(f => f.Kmy || f.Kmd)) return "km-only";
        if (end.Kmy && end.Running) return "star-only";
        if (end.Km && !end.Kmy && !end.Kmd && star > 60 && !end.Running) return "stop-at-change";
        if (end.Kmd && end.Running)
        {
            // One heater without current: a winding's line is lost, and the motor runs on an open delta.
            if (stalled > 20) return end.Least < 0.1f ? "stall-open-delta" : "star-stall";
            if (star < 5) return "delta-direct";
            if (star > 150)
            {
                if (end.Least < 0.1f) return "open-delta";
                if (end.Least < 0.95f) return "runs-unbalanced";
                return !frames.Any(f => f.Lamp) ? "lamp" : AfterStop(lab);
            }
        }
        return "unknown";
    }

    /// <summary>A healthy-looking run stopped with SB1: still running, or stopped with the motor's terminals live.</summary>
    private static string AfterStop(BoardLab lab)
    {
        lab.Stop();
        lab.Seconds(1f);
        if (lab.Running) return "no-stop";
        var network = lab.Controller.Object.Require<BoardNetwork>();
        return network.Volts(lab.Id("U1"), lab.Id("V1")) > 300 ? "live-at-rest" : "healthy";
    }

    // A fuse blown by the fault string itself is no consequence of a short.
    internal static bool Injected(BoardLab lab, string fuse) =>
        lab.Obj("getFromJavascript").Require<getFromJavascript>().zzz.Split(',') is var flags
        && Array.IndexOf(lab.Obj("getFromJavascript").Require<getFromJavascript>().WrStrs, lab.Node(fuse).Name) is int i
        && i >= 0 && i < flags.Length && flags[i] == "1";

    // The catalogues' faults, a board each, shared among four classes that run side by side.
    public abstract class Catalogue
    {
        [Theory]
        [SharedMemberData(nameof(Entries), typeof(FaultCatalogueTests))]
        public void A_fault_alone_shows_its_symptom_is_recorded_with_its_measuring_pair_and_clears(string scene, int entry) => FaultCatalogueTests.A_fault_alone_shows_its_symptom_is_recorded_with_its_measuring_pair_and_clears(scene, entry);
    }

    public sealed class Share0 : Catalogue;
    public sealed class Share1 : Catalogue;
    public sealed class Share2 : Catalogue;
    public sealed class Share3 : Catalogue;
}
