using System.Globalization;
using System.Text;

namespace ElectricianSim.FaultRun;

/// <summary>
/// The exam's deductions as the result panel shows them, in the room the panel has for them: each
/// deduction a line with its reason and time while they fit; where a run has more, the deductions
/// of one kind share a line ("− 100 带电更换元器件 ×5：SB2、SB1、KT、HL1、FR（00:11 起）") and the
/// text is set smaller; what still does not fit is left to the printed sheet, which lists every one.
/// A text that ran past its box would be drawn over the panel's title and the faults below it.
/// </summary>
public static class ExamPanelLines
{
    /// <summary>The sizes tried, largest first; the smallest keeps the text legible in the smallest window.</summary>
    public static readonly float[] FontSizes = [22f, 20f, 18f];

    /// <summary>A line's height in font sizes, as the window sets text.</summary>
    public const float LineSpacing = 1.3f;

    /// <summary>The header, then the deductions, and the font size to draw them at in a box of <paramref name="width"/> × <paramref name="height"/> design pixels.</summary>
    public static (string Text, float FontSize) Lay(string header, IReadOnlyList<ExamItem> items, float width, float height)
    {
        var each = new List<string> { header };
        if (items.Count == 0) each.Add("无扣分");
        each.AddRange(items.Select(i => Deduction(i.Points, i.Text, ExamRun.Clock(i.Seconds))));
        foreach (float size in FontSizes)
            if (Rows(each, size, width) * size * LineSpacing <= height) return (Join(each), size);

        var grouped = new List<string> { header };
        grouped.AddRange(Grouped(items));
        float smallest = FontSizes[^1];
        foreach (float size in FontSizes)
            if (Rows(grouped, size, width) * size * LineSpacing <= height) return (Join(grouped), size);

        // Still too many: as many as fit, and where the rest are.
        var kept = new List<string>();
        int room = (int)(height / (smallest * LineSpacing));
        foreach (var line in grouped)
        {
            if (Rows(kept.Append(line).Append(MoreOnSheet(0)).ToList(), smallest, width) > room) break;
            kept.Add(line);
        }
        kept.Add(MoreOnSheet(grouped.Count - kept.Count));
        return (Join(kept), smallest);
    }

    private static string MoreOnSheet(int n) => "…… 另有 " + n.ToString(CultureInfo.InvariantCulture) + " 项，见打印的评分表";

    private static string Deduction(int points, string text, string at) =>
        "− " + points.ToString(CultureInfo.InvariantCulture) + "  " + text + "（" + at + "）";

    // Deductions of one kind and reason ("带电更换元器件：SB2", "…：SB1") as one line, in order of their first.
    private static IEnumerable<string> Grouped(IReadOnlyList<ExamItem> items)
    {
        foreach (var g in items.GroupBy(i => (i.Kind, Reason(i.Text))))
        {
            var list = g.ToList();
            if (list.Count == 1)
            {
                yield return Deduction(list[0].Points, list[0].Text, ExamRun.Clock(list[0].Seconds));
                continue;
            }
            var what = string.Join("、", list.Select(i => Detail(i.Text)).Where(d => d.Length > 0).Distinct());
            yield return "− " + list.Sum(i => i.Points).ToString(CultureInfo.InvariantCulture) + "  " + g.Key.Item2 + " ×" +
                         list.Count.ToString(CultureInfo.InvariantCulture) + (what.Length > 0 ? "：" + what : "") +
                         "（" + ExamRun.Clock(list[0].Seconds) + " 起）";
        }
    }

    private static string Reason(string text) => text.IndexOf('：') is int at and >= 0 ? text[..at] : text;

    private static string Detail(string text) => text.IndexOf('：') is int at and >= 0 ? text[(at + 1)..] : "";

    // Rows the lines take when wrapped at the box's width: a Chinese character is a font size wide, others about half.
    private static int Rows(IEnumerable<string> lines, float size, float width)
    {
        int rows = 0;
        foreach (var line in lines)
        {
            float w = 0;
            foreach (char c in line) w += (c < 0x2E80 ? 0.6f : 1f) * size;
            rows += Math.Max(1, (int)Math.Ceiling(w / width));
        }
        return rows;
    }

    private static string Join(List<string> lines)
    {
        var sb = new StringBuilder();
        foreach (var line in lines) sb.Append(line).Append('\n');
        return sb.ToString();
    }
}
