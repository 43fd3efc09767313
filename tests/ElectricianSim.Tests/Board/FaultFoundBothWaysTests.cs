using System.Text.Json;
using ElectricianSim.Circuit;
using ElectricianSim.Devices;
using ElectricianSim.FaultRun;
using ElectricianSim.Lab;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Board;

/// <summary>
/// Every fault of each board's catalogue can be found however an electrician looks for it, by the one
/// rule for found (a settled reading that differs from the board with the fault put right): by
/// the voltage method, QS on and the meter on AC 1000 V, and by the resistance method, QS off on
/// Ω ×10, then on ×1 (a loose joint's few ohms move the needle less than a division on ×10).
/// Each way tries the readings an electrician takes, in order: across the catalogue's pair, then
/// each of its ends against the control supply's two wires and the phases; at rest, with start
/// held, and with the board running (the star-delta board also in delta and with stop held; the
/// forward-reverse board also with reverse held, running reversed, and the other way's button held
/// while it runs); on the board as built, then with one of the pair's
/// terminals opened by the tool box's screwdriver (a coil read alone, a wire end freed). The
/// first reading that the rule says shows the fault is then taken as a trainee takes it, as long
/// after reaching the state as it was found (the board may have changed to delta meanwhile), the
/// needle left to settle, and the log must credit it.
/// </summary>
public class FaultFoundBothWaysTests
{
    private static JsonElement[] Faults(string scene) => TrainingBoard.Of(scene).Faults();

    // A wrong setting is found on the device's dial, not between terminals: BoardRunTests turns it back.
    public static TheoryData<string, int> Entries()
    {
        var data = new TheoryData<string, int>();
        foreach (var board in TrainingBoard.All)
        {
            var faults = board.Faults();
            for (int i = 0; i < faults.Length; i++)
                if (!faults[i].TryGetProperty("setting", out _)) data.Add(board.Scene, i);
        }
        return data;
    }

    internal enum State { Rest, StartHeld, Running, Delta, StopHeld, ReverseHeld, Reversed, ReverseHeldRunning, ForwardHeldReversed }

    // The states a voltage reading is taken in, board by board.
    private static State[] VoltageStates(string scene) => scene == TrainingBoard.StarDelta.Scene
        ? [State.Rest, State.StartHeld, State.Running, State.Delta, State.StopHeld]
        : [State.Rest, State.StartHeld, State.Running, State.ReverseHeld, State.Reversed, State.StopHeld, State.ReverseHeldRunning, State.ForwardHeldReversed];

    /// <summary>
    /// A reading that shows the fault: the terminal opened first, the board's state, the probes,
    /// the meter's dial position, and how long after reaching the state the probes went on (the
    /// board moves on meanwhile: a changeover to delta).
    /// </summary>
    internal sealed record Way(string? Opened, State State, string Black, string Red, int Dial, float After);

    // AC 1000 V; Ω ×10, then Ω ×1 for a few ohms too few to move the needle a division on ×10.
    private const int VoltsDial = 1, OhmsDial = 10, LowOhmsDial = 11;

    private static readonly string[] Rails = ["FU2.L2.2", "FU2.L3.2", "L1", "L2", "L3", "N"];

    private static void Found_both_ways(string scene, int entry)
    {
        var e = Faults(scene)[entry];
        var pair = e.GetProperty("measure").EnumerateArray().Select(m => m.GetString()![1..]).ToArray();
        string? hold = e.TryGetProperty("hold", out var h) ? h.GetString() : null;
        var ways = new List<Way?>();
        foreach (bool volts in new[] { true, false })
        {
            if (volts && NoVoltageWay(scene).Contains(entry))
            {
                ways.Add(null);
                continue;
            }
            var way = FindWay(scene, entry, pair, hold, volts)
                ?? throw new Xunit.Sdk.XunitException($"{scene} fault {entry}: no {(volts ? "voltage" : "resistance")} reading shows it");
            ways.Add(way);
            var lab = Prepare(scene, entry, way.Opened, way.Dial);
            Assert.False(LastPointFound(lab), "found before any reading");
            Reach(lab, way.State, volts, hold);
            lab.Seconds(way.After);
            FaultCatalogueTests.PutProbes(lab, way.Black, way.Red);
            lab.Seconds(SettleSeconds(scene, entry));
            Assert.False(lab.Controller.BreakBiao);
            Assert.True(LastPointFound(lab), $"{way}: the rule showed the fault, the settled reading did not find it");
            Assert.Equal(0, lab.Engine.Log.ErrorCount);
        }
        if (scene == TrainingBoard.ForwardReverse.Scene) DriveWays.Check(entry, ways[0], ways[1]!);
    }

    /// <summary>
    /// The window drive of the forward-reverse board (tests/smoke/drive-forward-reverse.sh) finds a
    /// drawn fault by these same first readings, from a file of one line per fault, which this
    /// test holds to them. ELECTRICIANSIM_WAYS_OUT=DIR writes each fault's line to DIR/ENTRY instead;
    /// the file is then its header and those lines in order.
    /// </summary>
    internal static class DriveWays
    {
        public static readonly string FilePath = Path.Combine(RepoPaths.Root, "tests", "smoke", "forward-reverse-ways.txt");

        public static string Line(int entry, Way? volts, Way ohms) => entry + " volts=" + Text(volts) + " ohms=" + Text(ohms);

        // The state, the terminal opened first, the probes' terminals, the dial's position.
        private static string Text(Way? w) => w == null ? "-" : w.State + ":" + (w.Opened ?? "-") + ":" + w.Black + ":" + w.Red + ":" + w.Dial;

        public static void Check(int entry, Way? volts, Way ohms)
        {
            string line = Line(entry, volts, ohms);
            if (Environment.GetEnvironmentVariable("ELECTRICIANSIM_WAYS_OUT") is { Length: > 0 } dir)
            {
                Directory.CreateDirectory(dir);
                File.WriteAllText(Path.Combine(dir, entry.ToString("D2", System.Globalization.CultureInfo.InvariantCulture)), line + "\n");
                return;
            }
            var lines = File.ReadAllLines(FilePath).Where(l => l.Length > 0 && l[0] != '#');
            Assert.Equal(line, lines.FirstOrDefault(l => l.StartsWith(entry + " ", StringComparison.Ordinal)));
        }
    }

    /// <summary>The first of the electrician's readings that, by the rule, shows the fault.</summary>
    internal static Way? FindWay(string scene, int entry, string[] pair, string? hold, bool volts)
    {
        var pairs = new List<(string, string)> { (pair[0], pair[1]) };
        foreach (var end in pair)
            foreach (var rail in Rails)
                if (rail != end) pairs.Add((end, rail));
        // The motor's lines, where a welded main pole shows at rest.
        pairs.Add(("U1", "V1"));
        var states = volts ? VoltageStates(scene) : new[] { State.Rest };
        var opened = new List<string?> { null };
        opened.AddRange(new[] { pair[1], pair[0] }.Where(t => t != null));
        foreach (int dial in volts ? new[] { VoltsDial } : new[] { OhmsDial, LowOhmsDial })
        foreach (var open in opened)
            foreach (var state in states)
            {
                var lab = Prepare(scene, entry, open, dial);
                if (open != null && !lab.Node(open).BoFang) break;
                Reach(lab, state, volts, hold);
                double reached = lab.Engine.Time.Now;
                var c = lab.Controller;
                var network = c.Object.Require<BoardNetwork>();
                var fault = FaultCubes(lab);
                foreach (var (black, red) in pairs)
                {
                    float after = (float)(lab.Engine.Time.Now - reached);
                    FaultCatalogueTests.PutProbes(lab, black, red);
                    if (c.BreakBiao) return null;
                    if (lab.Id("probe_black").Require<XSJQD_Tuo>().Gam_D != lab.Id(black)) continue;
                    if (lab.Id("probe_red").Require<XSJQD_Tuo>().Gam_D != lab.Id(red)) continue;
                    // A loose wire lets go once the probes have pressed on it a while (IntermittentContact).
                    if (Intermittent(scene, entry) && Near(lab, black, red)) lab.Seconds(3.2f);
                    if (FaultFinding.Shows(c, network, lab.Id(black), lab.Id(red), fault)) return new Way(open, state, black, red, dial, after);
                }
            }
        return null;
    }

    /// <summary>
    /// The star-delta board's KM coil with shorted turns (48) blows FU2 the moment it is fed: before
    /// that no current flows in it and it reads as a sound coil does, after it the sound board
    /// stands with FU2 blown too. It is found on Ω, 6 Ω across A1 A2 where 1.2 kΩ should be.
    /// </summary>
    private static HashSet<int> NoVoltageWay(string scene) => scene == TrainingBoard.StarDelta.Scene ? [48] : [];

    private static bool Intermittent(string scene, int entry) => Faults(scene)[entry].TryGetProperty("intermittent", out _);

    /// <summary>How long the probes rest for the reading to find the fault: a loose wire lets go after 3 s of them, for 2 s.</summary>
    internal static float SettleSeconds(string scene, int entry) => Intermittent(scene, entry) ? 5.2f : 2.5f;

    // The probes rest on one of the loose wire's two terminals.
    private static bool Near(BoardLab lab, string black, string red)
    {
        var wire = lab.Controller.Cube_All.Select(x => x!.Get<IntermittentContact>()).FirstOrDefault(x => x != null);
        var d = wire?.Object.Require<XSJQD_DL_Lian>();
        var ends = d == null ? [] : d.ToJZ.Length > 0 ? d.ToJZ : d.To;
        return ends.Any(x => x == lab.Id(black) || x == lab.Id(red));
    }

    /// <summary>A board with the fault alone, a terminal opened with the screwdriver first where asked, and the meter on its range.</summary>
    private static BoardLab Prepare(string scene, int entry, string? open, int dial)
    {
        var lab = new BoardLab(scene);
        lab.InjectAlone(entry);
        lab.Seconds(0.2f);
        if (open != null && lab.Id(open).Tag == "Cube" && lab.Node(open).Ning)
        {
            lab.PickScrewdriver();
            lab.Click(lab.Id(open));
            lab.Seconds(1.8f);
        }
        lab.Controller.Biao_ZhuanPan!.LocalAngleZ = dial * 15f;
        lab.Step(2);
        return lab;
    }

    /// <summary>Resistance: QS off, the catalogue's device held in. Voltage: QS on, at rest, a button held, running one way or the other.</summary>
    private static void Reach(BoardLab lab, State state, bool volts, string? hold)
    {
        if (!volts && hold != null)
        {
            lab.Press(hold.StartsWith('@') ? lab.Id(hold[1..]) : lab.Obj(hold));
            lab.Seconds(hold.StartsWith("KT") ? 3.5f : 0.1f);
            return;
        }
        if (!volts) return;
        lab.MainSwitch();
        lab.Seconds(0.3f);
        switch (state)
        {
            case State.StartHeld: lab.Press(lab.Id("SB2")); lab.Seconds(0.5f); break;
            case State.Running: lab.Start(0.3f); lab.Seconds(1f); break;
            case State.Delta: lab.Start(0.3f); lab.Seconds(4.5f); break;
            // Stop held while the motor runs: what a stop that does not stop shows.
            case State.StopHeld: lab.Start(0.3f); lab.Seconds(1f); lab.Press(lab.Id("SB1")); lab.Seconds(0.2f); break;
            case State.ReverseHeld: lab.Press(lab.Id("SB3")); lab.Seconds(0.5f); break;
            case State.Reversed: lab.Hold("SB3", 0.3f); lab.Seconds(1f); break;
            // The other way's button held while the motor runs: what the button interlock shows.
            case State.ReverseHeldRunning: lab.Start(0.3f); lab.Seconds(1f); lab.Press(lab.Id("SB3")); lab.Seconds(0.3f); break;
            case State.ForwardHeldReversed: lab.Hold("SB3", 0.3f); lab.Seconds(1f); lab.Press(lab.Id("SB2")); lab.Seconds(0.3f); break;
        }
    }

    private static List<SceneObject> FaultCubes(BoardLab lab)
    {
        var c = lab.Controller;
        var point = c.GuZhang_Dian.Last(p => p != null)!;
        var id = point.Require<XSJQD_DL_Lian>().Name;
        return c.Cube_All.Where(x => x!.Require<XSJQD_DL_Lian>() is { GuZhang: true } d && d.Name == id).Select(x => x!).ToList();
    }

    private static bool LastPointFound(BoardLab lab)
    {
        var c = lab.Controller;
        int last = -1;
        for (int k = 0; k < 10; k++)
            if (c.GuZhang_Dian[k] != null) last = k;
        Assert.True(last >= 0, "no fault point recorded");
        return c.CheLiangDian_Fen[last].Z != 0;
    }

    // The catalogues' faults, a board each, shared among four classes that run side by side.
    public abstract class Catalogue
    {
        [Theory]
        [SharedMemberData(nameof(Entries), typeof(FaultFoundBothWaysTests))]
        public void Found_by_voltage_and_by_resistance(string scene, int entry) => FaultFoundBothWaysTests.Found_both_ways(scene, entry);
    }

    public sealed class Share0 : Catalogue;
    public sealed class Share1 : Catalogue;
    public sealed class Share2 : Catalogue;
    public sealed class Share3 : Catalogue;
}
