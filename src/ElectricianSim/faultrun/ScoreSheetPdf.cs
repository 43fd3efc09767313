using System.Globalization;
using PdfSharp.Drawing;
using PdfSharp.Fonts;
using PdfSharp.Pdf;

namespace ElectricianSim.FaultRun;

/// <summary>
/// The run's score sheet as a PDF, to print and sign: trainee, class and date, the faults, each
/// deduction with its reason and time (in practice mode the practice score's lines), the fault
/// range marked beside the smallest one, every measurement, the total and a line for the
/// examiner's signature. The shipped Chinese font is embedded, so the sheet prints alike anywhere.
/// </summary>
public static class ScoreSheetPdf
{
    private const string Family = "ElectricianSim Sans";

    /// <summary>Writes the sheet to <paramref name="path"/>; <paramref name="fontFile"/> is the shipped CJK font.</summary>
    public static void Write(string path, RunResult result, bool exam, string fontFile, DateTimeOffset when)
    {
        FontResolver.Use(fontFile);
        using var doc = new PdfDocument();
        doc.Info.Title = "星三角启动电路故障排查评分表";
        var page = doc.AddPage();
        page.Width = XUnit.FromMillimeter(210);
        page.Height = XUnit.FromMillimeter(297);
        var g = XGraphics.FromPdfPage(page);
        var title = new XFont(Family, 18);
        var body = new XFont(Family, 10.5);
        var small = new XFont(Family, 9);
        double left = 50, y = 60, width = page.Width.Point - 100;
        void Line(string text, XFont font, XBrush? brush = null, double gap = 4)
        {
            if (y > page.Height.Point - 60)
            {
                page = doc.AddPage();
                page.Width = XUnit.FromMillimeter(210);
                page.Height = XUnit.FromMillimeter(297);
                g.Dispose();
                g = XGraphics.FromPdfPage(page);
                y = 60;
            }
            g.DrawString(text, font, brush ?? XBrushes.Black, new XRect(left, y, width, font.Size * 1.4), XStringFormats.TopLeft);
            y += font.Size * 1.4 + gap;
        }
        Line("星三角启动电路故障排查评分表" + (exam ? "（考核）" : "（练习）"), title, gap: 10);
        var t = result.Trainee;
        Line("学员：" + (t?.Name ?? "未登记学员") + "    学号：" + (t?.StudentNumber ?? "") + "    班级：" + (t?.ClassName ?? ""), body);
        Line("日期：" + when.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) +
             "    用时：" + ExamRun.Clock(result.Seconds) + (result.Exam is { } e0 ? "（限时 " + e0.Minutes + " 分钟）" : ""), body);
        Line("得分：" + result.Score + " / " + result.FullMarks, title, XBrushes.DarkRed, 8);

        Line("故障", body, XBrushes.DimGray);
        foreach (var f in result.Faults)
            Line("  " + f.Entry + "  " + f.Name + "：" + (f.Measured ? "已查出（第 " + f.FoundBy + " 次测量）" : "未查出") + "，" + (f.Repaired ? "已排除" : "未排除"), body);

        Line("扣分", body, XBrushes.DimGray);
        if (result.Exam is { } exam1)
        {
            if (exam1.Items.Count == 0) Line("  无", body);
            foreach (var i in exam1.Items) Line("  −" + i.Points + "  " + i.Text + "（" + ExamRun.Clock(i.Seconds) + "）", body);
            Line("故障范围", body, XBrushes.DimGray);
            Line("  标出：" + (exam1.Marks.Count == 0 ? "无" : string.Join("、", exam1.Marks)), small);
            foreach (var r in exam1.Ranges)
                Line("  故障 " + r.Entry + " 的最小范围：" + string.Join("、", r.Range), small);
        }
        else
        {
            if (result.WrongActions.Count == 0) Line("  无", body);
            foreach (var w in result.WrongActions) Line("  −" + w.Penalty + "  " + w.Text, body);
        }

        Line("测量记录", body, XBrushes.DimGray);
        foreach (var m in result.Measurements)
            Line("  " + m.Number + "  " + ExamRun.Clock(m.Seconds) + "  " + m + (m.Number == FoundBy(result, m.Number) ? "  ★ 找到故障" : ""), small, gap: 2);

        y += 30;
        Line("考评员签字：______________________        日期：______________", body);
        g.Dispose();
        doc.Save(path);
    }

    private static int FoundBy(RunResult r, int number) => r.Faults.Any(f => f.FoundBy == number) ? number : -1;

    // PDFsharp asks a resolver for every face; this one knows the shipped font alone.
    private sealed class FontResolver : IFontResolver
    {
        private static readonly object Gate = new();
        private static FontResolver? _installed;
        private byte[] _bytes = Array.Empty<byte>();

        public static void Use(string fontFile)
        {
            lock (Gate)
            {
                if (_installed == null)
                {
                    _installed = new FontResolver();
                    GlobalFontSettings.FontResolver = _installed;
                }
                if (_installed._bytes.Length == 0) _installed._bytes = File.ReadAllBytes(fontFile);
            }
        }

        public FontResolverInfo? ResolveTypeface(string familyName, bool bold, bool italic) => new(Family);

        public byte[]? GetFont(string faceName) => _bytes;
    }
}
