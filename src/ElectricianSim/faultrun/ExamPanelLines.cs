using System.Globalization;

namespace ElectricianSim.FaultRun;

/// <summary>
/// The exam's deductions as the result panel shows them, in the room the panel has for them: each
/// deduction a line with its reason and time while they fit; where a run has more, the deductions
/// of one kind share a line ("− 100 带电更换元器件 ×5：SB2、SB1、KT、HL1、FR（00:11 起）") and the
/// text is set smaller; what still does not fit is left to the printed sheet, which lists every one.
/// </summary>
public static class ExamPanelLines
{
    /// <summary>The sizes tried, largest first; the smallest keeps the text legible in the smallest window.</summary>
    public static readonly float[] FontSizes = [22f, 20f, 18f];

    /// <summary>The header, then the deductions, and the font size to draw them at in a box of <paramref name="width"/> × <paramref name="height"/> design pixels.</summary>
    public static (string Text, float FontSize) Lay(string header, IReadOnlyList<ExamItem> items, float width, float height)
    {
        var each = new List<string> { header };
        if (items.Count == 0) each.Add("无扣分");
        each.AddRange(items.Select(i => Deduction(i.Points, i.Text, ExamRun.Clock(i.Seconds))));
        if (PanelText.TryFit(each, FontSizes, width, height) is { } fits) return fits;
        return PanelText.Fit([header, .. Grouped(items)], FontSizes, width, height,
            n => "…… 另有 " + n.ToString(CultureInfo.InvariantCulture) + " 项，见打印的评分表");
    }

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
}
