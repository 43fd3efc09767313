using System.Globalization;
using ElectricianSim.Platform;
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

    /// <summary>The star-delta board's sheet's title; another board's lab names its own (<see cref="XSJQD_Fen.PingFenBiao"/>).</summary>
    public const string StarDeltaTitle = "星三角启动电路故障排查评分表";

    /// <summary>
    /// Writes the sheet to <paramref name="path"/>; <paramref name="fontFile"/> is the shipped CJK font
    /// with TrueType outlines, of which the PDF keeps only the glyphs it draws.
    /// </summary>
    public static void Write(string path, RunResult result, bool exam, string fontFile, DateTimeOffset when,
        string? diagramPicture = null, IReadOnlyList<DiagramElements.Element>? elements = null, Func<Stream, Stream>? disk = null,
        string title = StarDeltaTitle)
    {
        FontResolver.Use(fontFile);
        using var doc = new PdfDocument();
        doc.Info.Title = title;
        var page = doc.AddPage();
        page.Width = XUnit.FromMillimeter(210);
        page.Height = XUnit.FromMillimeter(297);
        var g = XGraphics.FromPdfPage(page);
        var heading = new XFont(Family, 18);
        var body = new XFont(Family, 10.5);
        var small = new XFont(Family, 9);
        double left = 50, y = 60, width = page.Width.Point - 100;
        // On to a new page when what comes next would run past the bottom margin.
        void Room(double height)
        {
            if (y + height <= page.Height.Point - 60) return;
            page = doc.AddPage();
            page.Width = XUnit.FromMillimeter(210);
            page.Height = XUnit.FromMillimeter(297);
            g.Dispose();
            g = XGraphics.FromPdfPage(page);
            y = 60;
        }
        void Line(string text, XFont font, XBrush? brush = null, double gap = 4)
        {
            // Chinese wraps between any two characters; a long list of elements runs on over lines.
            var rest = text;
            while (rest.Length > 0)
            {
                int n = rest.Length;
                while (n > 1 && g.MeasureString(rest[..n], font).Width > width) n--;
                if (n < rest.Length && rest.LastIndexOf('、', n - 1) is int cut and > 0 && cut > n - 20) n = cut + 1;
                Room(font.Size * 1.4);
                g.DrawString(rest[..n], font, brush ?? XBrushes.Black, new XRect(left, y, width, font.Size * 1.4), XStringFormats.TopLeft);
                y += font.Size * 1.4 + (n == rest.Length ? gap : 0);
                rest = n < rest.Length ? "    " + rest[n..] : "";
            }
        }
        Line(title + (exam ? "（考核）" : "（练习）"), heading, gap: 10);
        var t = result.Trainee;
        Line("学员：" + (t?.Name ?? "未登记学员") + "    学号：" + (t?.StudentNumber ?? "") + "    班级：" + (t?.ClassName ?? ""), body);
        Line("日期：" + when.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) +
             "    用时：" + ExamRun.Clock(result.Seconds) + (result.Exam is { } e0 ? "（限时 " + e0.Minutes + " 分钟）" : ""), body);
        Line("得分：" + result.Score + " / " + result.FullMarks, heading, XBrushes.DarkRed, 8);

        Line("故障", body, XBrushes.DimGray);
        foreach (var f in result.Faults)
            Line("  " + f.Entry + "  " + f.Name + "：" + (f.Measured ? "已查出（第 " + f.FoundBy + " 次测量）" : "未查出") + "，" + (f.Repaired ? "已排除" : "未排除"), body);

        Line("扣分", body, XBrushes.DimGray);
        if (result.Exam is { } exam1)
        {
            if (exam1.Items.Count == 0) Line("  无", body);
            foreach (var i in exam1.Items) Line("  −" + i.Points + "  " + i.Text + "（" + ExamRun.Clock(i.Seconds) + "）", body);
            Line("故障范围（红虚线：标出的范围；绿虚线：按现象应判断的最小范围）", body, XBrushes.DimGray);
            string Names(IEnumerable<string> ids) => string.Join("、", ids.Select(id => elements?.FirstOrDefault(e => e.Id == id)?.Name is { Length: > 0 } n ? n : id));
            Line("  标出：" + (exam1.Marks.Count == 0 ? "无" : Names(exam1.Marks)), small);
            foreach (var r in exam1.Ranges)
                Line("  故障 " + r.Entry + " 的最小范围：" + Names(r.Range), small);
            if (diagramPicture != null && File.Exists(diagramPicture) && elements != null)
            {
                double h = width * DiagramElements.PictureSize.Y / DiagramElements.PictureSize.X;
                Room(h);
                using (var picture = XImage.FromFile(diagramPicture)) g.DrawImage(picture, left, y, width, h);
                double k = width / DiagramElements.PictureSize.X;
                var smallest = new XPen(XColors.ForestGreen, 2.2) { DashStyle = XDashStyle.Dash };
                var marked = new XPen(XColors.Red, 1.6) { DashStyle = XDashStyle.Dash };
                foreach (var id in exam1.Ranges.SelectMany(r => r.Range).Distinct()) Outline(g, elements, id, smallest, left, y, k, 3);
                foreach (var id in exam1.Marks) Outline(g, elements, id, marked, left, y, k, 0);
                y += h + 10;
            }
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
        // Written beside its place and moved there whole, as every file of the data folder is: a sheet
        // cut short by a full disk is never left, and it holds a name and a score, so it is the user's alone.
        using var file = AtomicFile.Create(path, disk);
        doc.Save(file.Stream, closeStream: false);
        file.Commit();
    }

    // An element drawn over the diagram: a wire along its runs, a symbol around its box; offset keeps two pens apart.
    private static void Outline(XGraphics g, IReadOnlyList<DiagramElements.Element> elements, string id, XPen pen, double x0, double y0, double k, double offset)
    {
        var e = elements.FirstOrDefault(x => x.Id == id);
        if (e == null) return;
        if (e.Runs.Length > 0)
        {
            foreach (var run in e.Runs)
                for (int i = 1; i < run.Length; i++)
                    g.DrawLine(pen, x0 + (run[i - 1].X + offset) * k, y0 + (run[i - 1].Y + offset) * k, x0 + (run[i].X + offset) * k, y0 + (run[i].Y + offset) * k);
            return;
        }
        g.DrawRectangle(pen, x0 + (e.Box.X - offset) * k, y0 + (e.Box.Y - offset) * k, (e.Box.Z - e.Box.X + 2 * offset) * k, (e.Box.W - e.Box.Y + 2 * offset) * k);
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
