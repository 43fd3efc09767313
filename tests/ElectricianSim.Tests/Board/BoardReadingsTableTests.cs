using System.Globalization;
using System.Text.RegularExpressions;
using ElectricianSim.Circuit;

namespace ElectricianSim.Tests.Board;

/// <summary>
/// The board page's tables of what a trainee reads at each board's main points, row by row on the
/// running board: the fault injected, terminals opened with the tool box's screwdriver, the supply
/// brought to its state with QS and the buttons, the probes put on the two points and the range dial
/// turned to the row's range. The tables are the one place these readings are written down.
/// </summary>
public partial class BoardReadingsTableTests
{
    /// <summary>The page that holds the tables, docs/board.md.</summary>
    internal static readonly string Page = Path.Combine(RepoPaths.Root, "docs", "board.md");

    /// <summary>The line above each board's table on the board page.</summary>
    internal static readonly Dictionary<string, string> Markers = new()
    {
        [TrainingBoard.StarDelta.Scene] = "<!-- readings: checked against the running board by BoardReadingsTableTests -->",
        [TrainingBoard.ForwardReverse.Scene] = "<!-- readings of HF_ZFZ2: checked against the running board by BoardReadingsTableTests -->",
    };

    internal sealed record Row(string Black, string Red, string Supply, string Range, string Reading)
    {
        public override string ToString() => $"{Black}–{Red}, {Supply}, {Range}: {Reading}";
    }

    internal static List<Row> Table(string scene)
    {
        var lines = File.ReadAllLines(Page);
        string marker = Markers[scene];
        int at = Array.IndexOf(lines, marker);
        Assert.True(at >= 0, "docs/board.md has no readings table under " + marker);
        var rows = new List<Row>();
        // The header and its rule come first; the table ends at the first line that is no row.
        for (int i = at + 3; i < lines.Length && lines[i].StartsWith('|'); i++)
        {
            var cells = lines[i].Trim('|').Split('|').Select(c => c.Trim()).ToArray();
            var points = Ticked().Matches(cells[0]);
            Assert.True(points.Count == 2, $"docs/board.md line {i + 1}: two points in backticks, black first");
            rows.Add(new Row(points[0].Groups[1].Value, points[1].Groups[1].Value, cells[1], cells[2], cells[3]));
        }
        Assert.NotEmpty(rows);
        return rows;
    }

    public static TheoryData<string, string> Rows()
    {
        var data = new TheoryData<string, string>();
        foreach (var board in TrainingBoard.All)
            foreach (var r in Table(board.Scene)) data.Add(board.Scene, r.ToString());
        return data;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_board_reads_what_its_page_s_table_says(string scene, string row)
    {
        var r = Table(scene).Single(t => t.ToString() == row);
        var lab = new BoardLab(scene);

        if (Fault().Match(r.Supply) is { Success: true } f) lab.InjectAlone(int.Parse(f.Groups[1].Value, CultureInfo.InvariantCulture));
        var opened = Opened().Matches(r.Supply);
        if (opened.Count > 0) lab.PickScrewdriver();
        foreach (Match o in opened)
        {
            lab.Click(lab.Id(o.Groups[1].Value));
            lab.Seconds(1.8f);
            Assert.True(lab.Node(o.Groups[1].Value).BoFang, $"{o.Groups[1].Value} did not open");
        }
        lab.Seconds(0.2f);

        // The state comes first: QS off, QS on (at rest), or running: star or delta (QS on and SB2
        // pressed), forward or reverse (QS on and SB2 or SB3 pressed).
        string state = r.Supply.Split(',')[0].Trim();
        Assert.Contains(state, new[] { "QS off", "QS on", "star", "delta", "forward", "reverse" });
        if (state != "QS off") lab.MainSwitch();
        lab.Seconds(0.2f);
        if (state is "star" or "delta")
        {
            lab.Start();
            lab.Seconds(state == "delta" ? 4f : 0.5f);
            Assert.True(state == "delta" ? lab.KMD.Dian : lab.KMY.Dian, $"{row}: not in {state}");
        }
        if (state is "forward" or "reverse")
        {
            lab.Hold(state == "forward" ? "SB2" : "SB3");
            lab.Seconds(0.5f);
            Assert.True(lab.Running && lab.Way == (state == "forward" ? 1 : -1), $"{row}: not running {state}");
        }

        var held = Held().Match(r.Supply);
        if (r.Range.StartsWith("tester", StringComparison.Ordinal))
        {
            Tester(lab, r, held.Success ? held.Groups[1].Value : null);
            return;
        }
        var (position, factor) = Range(r.Range);
        var c = lab.Controller;
        c.Biao_ZhuanPan!.LocalAngleZ = position * 15f;
        FaultCatalogueTests.PutProbes(lab, r.Black, r.Red);
        // A button held down while the meter reads.
        if (held.Success)
        {
            lab.Press(lab.Id(held.Groups[1].Value));
            lab.Seconds(0.5f);
        }
        lab.Step(2);
        Assert.Equal(position, c.DangWei);
        Assert.False(c.BreakBiao, $"{row}: the meter burnt");

        var (value, unit) = Reading(r.Reading);
        if (unit == "V")
        {
            float volts = c.Object.Require<BoardNetwork>().LastVolts;
            Assert.True(Math.Abs(volts - value) <= 1, $"{row}: reads {volts:0.##} V");
            Assert.Equal(value > 0 ? MeterNeedleScale.Linear(value, factor) : MeterNeedleScale.Rest, c.Zong_rotation, 0.5f);
        }
        else
        {
            float tolerance = value == MeterNeedleScale.OpenOhms ? 0 : 0.05f + 0.005f * value;
            Assert.True(Math.Abs(c.XXX - value) <= tolerance, $"{row}: reads {c.XXX:0.##} Ω");
        }
    }

    /// <summary>
    /// A row of the insulation tester: taken from the tool box, its L clip (black column) and E clip
    /// (red column) dragged onto the points, cranked with the Y key held until the needle settles.
    /// "> 500 MΩ" is read beyond the scale's 500, any other reading to within a tenth of a megohm.
    /// </summary>
    private static void Tester(BoardLab lab, Row r, string? held)
    {
        Assert.Null(held);
        lab.PickTool("ZhaoOuBiao");
        lab.Click(lab.Obj("Canvas/Table/GongJuXiang/ShouQi"));
        foreach (var (clip, at) in new[] { ("tester_l", r.Black), ("tester_e", r.Red) })
            lab.DragWorld(lab.Id(clip).Position, lab.Id(at).Position);
        var tester = lab.Id("tester").Require<ElectricianSim.Devices.InsulationTester>();
        lab.HeldKey = "Y";
        lab.Seconds(2.5f);
        Assert.True(tester.Steady, $"{r}: the needle has not settled");
        var beyond = Beyond().Match(r.Reading);
        if (beyond.Success)
            Assert.True(tester.Reading > float.Parse(beyond.Groups[1].Value, CultureInfo.InvariantCulture), $"{r}: reads {tester.Reading} MΩ");
        else
        {
            var (value, unit) = Reading(r.Reading);
            Assert.Equal("MΩ", unit);
            Assert.True(Math.Abs(tester.Reading - value) <= 0.1f, $"{r}: reads {tester.Reading} MΩ");
        }
        lab.HeldKey = null;
    }

    /// <summary>A range as the dial names it, "AC 1000 V" or "Ω ×100", found in the meter's own range table.</summary>
    private static (int Position, float Factor) Range(string text)
    {
        var m = RangeText().Match(text);
        Assert.True(m.Success, $"range '{text}': AC n V or Ω ×n");
        var kind = m.Groups[1].Value == "AC" ? MeterRangeKind.AcVoltage : MeterRangeKind.Resistance;
        float factor = float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) * (m.Groups[3].Value == "k" ? 1000 : 1);
        for (int p = 0; p < 24; p++)
            if (MeterRanges.At(p) is var range && range.Kind == kind && range.Factor == factor) return (p, factor);
        throw new Xunit.Sdk.XunitException($"the meter has no range '{text}'");
    }

    /// <summary>"381 V", "5.2 Ω", "0 MΩ", or "open" for an open circuit.</summary>
    private static (float Value, string Unit) Reading(string text)
    {
        if (text.StartsWith("open", StringComparison.Ordinal)) return (MeterNeedleScale.OpenOhms, "Ω");
        var m = ReadingText().Match(text);
        Assert.True(m.Success, $"reading '{text}': a number and V or Ω, or open");
        return (float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m.Groups[2].Value);
    }

    [GeneratedRegex("`([^`]+)`")]
    private static partial Regex Ticked();

    [GeneratedRegex(@"fault (\d+)")]
    private static partial Regex Fault();

    [GeneratedRegex(@"`([^`]+)` opened")]
    private static partial Regex Opened();

    [GeneratedRegex(@"^(AC|Ω) ×?(\d+)(k?)")]
    private static partial Regex RangeText();

    [GeneratedRegex(@"^([\d.]+) (V|MΩ|Ω)")]
    private static partial Regex ReadingText();

    [GeneratedRegex(@"`([^`]+)` held")]
    private static partial Regex Held();

    [GeneratedRegex(@"^> ([\d.]+) MΩ")]
    private static partial Regex Beyond();
}
