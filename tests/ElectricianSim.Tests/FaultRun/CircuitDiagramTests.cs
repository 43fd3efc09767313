using System.Diagnostics;
using System.Text.Json;
using ElectricianSim.Circuit;
using ElectricianSim.Platform;
using ElectricianSim.Tests.Board;

namespace ElectricianSim.Tests.FaultRun;

/// <summary>
/// The circuit diagram (tool bar and selection) is the board: what the drawing script records of
/// its own drawing, every wire number with the terminals its lines reach and every symbol between
/// two terminals, is held against the board the trainee works on, as the scene has it.
/// </summary>
public class CircuitDiagramTests
{
    // Each board's diagram, by its lab scene; the record the drawing script writes beside itself.
    private static readonly Dictionary<string, string> Diagrams = new()
    {
        [TrainingBoard.StarDelta.Scene] = "XSJ_DianLuTu",
        [TrainingBoard.ForwardReverse.Scene] = "ZFZ_DianLuTu",
    };

    private static string RecordPath(string scene) => Path.Combine(RepoPaths.Root, "tools", "pictures", Diagrams[scene] + ".json");

    private sealed record Net(string Number, SortedSet<string> Terminals);

    private sealed record Symbol(string Device, string Kind, string A, string B);

    private static (List<Net> Nets, List<Symbol> Symbols) Record(string scene)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(RecordPath(scene)));
        var nets = doc.RootElement.GetProperty("nets").EnumerateArray()
            .Select(n => new Net(n.GetProperty("number").GetString()!,
                new SortedSet<string>(n.GetProperty("terminals").EnumerateArray().Select(t => t.GetString()!), StringComparer.Ordinal)))
            .ToList();
        var symbols = doc.RootElement.GetProperty("symbols").EnumerateArray()
            .Select(s =>
            {
                var ends = s.GetProperty("ends").EnumerateArray().Select(e => e.GetString()!).ToArray();
                return new Symbol(s.GetProperty("device").GetString()!, s.GetProperty("kind").GetString()!, ends[0], ends[1]);
            })
            .ToList();
        return (nets, symbols);
    }

    /// <summary>The board's wires by number: the terminals that wires of each number join, from the scene.</summary>
    private static Dictionary<string, SortedSet<string>> BoardNets(BoardLab lab)
    {
        var nets = new Dictionary<string, SortedSet<string>>();
        foreach (var wire in lab.Obj("DaoXian").Children)
        {
            var node = wire.Require<XSJQD_DL_Lian>();
            string number = wire.Children.Select(c => c.Get<TextLabel>()?.Text).First(t => !string.IsNullOrEmpty(t))!;
            if (!nets.TryGetValue(number, out var ends)) nets[number] = ends = new SortedSet<string>(StringComparer.Ordinal);
            // The star point's tie to the neutral bar is not drawn on the board either.
            foreach (var end in node.ToJZ)
                if (end?.Id is { } id && !(number == "星点" && id == "NB.N")) ends.Add(id);
        }
        return nets;
    }

    [Theory]
    [MemberData(nameof(TrainingBoard.Scenes), MemberType = typeof(TrainingBoard))]
    public void Every_numbered_wire_on_the_diagram_joins_the_same_terminals_as_on_the_board(string scene)
    {
        var (nets, _) = Record(scene);
        var board = BoardNets(new BoardLab(scene));
        Assert.NotEmpty(board);
        var drawn = nets.ToDictionary(n => n.Number, n => n.Terminals);
        foreach (var (number, ends) in board)
        {
            Assert.True(drawn.TryGetValue(number, out var onDiagram), $"wire {number} of the board is not on the diagram");
            Assert.True(ends.SetEquals(onDiagram!), $"wire {number}: board {string.Join(" ", ends)}, diagram {string.Join(" ", onDiagram!)}");
        }
        Assert.Empty(drawn.Keys.Except(board.Keys));
    }

    /// <summary>
    /// Every contact, fuse, heater, coil, lamp and winding of the board that lies between two wired
    /// terminals stands on the diagram between the same two, drawn open or closed as it is at rest,
    /// under its device's designation.
    /// </summary>
    [Theory]
    [MemberData(nameof(TrainingBoard.Scenes), MemberType = typeof(TrainingBoard))]
    public void Every_device_and_contact_of_the_board_is_on_the_diagram_between_the_same_terminals(string scene)
    {
        var (_, symbols) = Record(scene);
        var lab = new BoardLab(scene);
        var wired = BoardNets(lab).Values.SelectMany(t => t).ToHashSet();
        var wires = lab.Obj("DaoXian").Children.ToHashSet();
        int checkedParts = 0;
        foreach (var cube in lab.Controller.Cube_All)
        {
            var node = cube!.Require<XSJQD_DL_Lian>();
            // A weld, or a link a fault turns into a resistance (a winding touching the frame, two
            // wires shorted), is a fault's hidden link, not a part of its own.
            if (wires.Contains(cube) || node.DuanLu || (node.FaultOhms > 0 && !node.LianTong) || node.ToJZ.Length != 2) continue;
            if (node.ToJZ[0]?.Id is not { } a || node.ToJZ[1]?.Id is not { } b || !wired.Contains(a) || !wired.Contains(b)) continue;
            // A contactor's fault marker names the coil's terminals, but they do not link to it: it is no
            // part. (FU2's fuses are not linked either, so that no supply crosses them, but they are fuses.)
            if (!node.ToJZ.All(t => t!.Require<XSJQD_DL_Lian>().ToJZ.Contains(cube)) && cube.Get<ElectricianSim.Devices.XSJQD_FU_Chenge>() == null) continue;
            var sym = symbols.SingleOrDefault(s => (s.A == a && s.B == b) || (s.A == b && s.B == a));
            Assert.True(sym != null, $"'{cube.Path}' between {a} and {b} is not on the diagram");
            string device = a.Contains('.') ? a[..a.IndexOf('.')] : "M";
            if (device is "L1" or "L2" or "L3") device = "XT";
            Assert.True(sym!.Device == device, $"{a}–{b}: drawn as part of {sym.Device}, on the board part of {device}");
            bool element = node.YuanJian || node.YuanJian_1;
            string expected = element ? "element" : node.LianTong ? "closed" : "open";
            string drawnAs = sym.Kind switch
            {
                "coil" or "lamp" or "winding" => "element",
                "nc" or "push-nc" or "delay-nc" or "fuse" or "heater" => "closed",
                _ => "open",
            };
            Assert.True(expected == drawnAs, $"{a}–{b} ({sym.Device}) is {expected} on the board, drawn {drawnAs} ({sym.Kind})");
            checkedParts++;
        }
        // The switch's, fuses', contactors' and FR's poles, every auxiliary contact, the coils, the lamps, the windings.
        Assert.Equal(symbols.Count, checkedParts);
        var devices = lab.Controller.KMS.Select(k => k!.Id ?? k.Parent!.Id!)
            .Concat(["QS", "FU1", "FU2", "FR", "SB1", "SB2", "HL1", "HL2", "HL3", "M"]);
        foreach (var d in devices)
            Assert.Contains(symbols, s => s.Device == d);
    }

    [Fact]
    public void The_committed_diagram_record_is_what_the_board_data_gives()
    {
        var start = new ProcessStartInfo("python3", "tools/pictures/circuit_diagram.py --check")
        {
            WorkingDirectory = RepoPaths.Root,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        Process p;
        try { p = Process.Start(start)!; }
        catch (System.ComponentModel.Win32Exception) { return; }    // no python here: the record is held against the board above
        using (p)
        {
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, err);
        }
    }
}
