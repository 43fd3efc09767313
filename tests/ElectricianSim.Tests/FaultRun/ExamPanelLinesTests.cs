using ElectricianSim.FaultRun;

namespace ElectricianSim.Tests.FaultRun;

/// <summary>
/// The exam's deductions on the result panel stay inside their box: one a line while they fit,
/// those of one kind sharing a line and smaller text when they do not, and the rest left to the
/// printed sheet when even that is too much. Text past the box was drawn over the panel's title.
/// </summary>
public class ExamPanelLinesTests
{
    private const float Width = 1080, Height = 210;
    private const string Header = "考核评分（限时 30 分钟，用时 00:22）";

    private static ExamItem Item(string kind, string text, int points, double seconds) => new(kind, text, points, seconds);

    // Five sound parts replaced with QS on, the meter burnt, the range missed, the fault not found.
    private static readonly ExamItem[] Careless =
        new[] { "SB2", "SB1", "KT", "HL1", "FR" }.SelectMany((d, n) => new[]
            {
                Item("live", "带电更换元器件：" + d, 20, 11 + n),
                Item("sound-part", "更换未损坏元器件：" + d, 10, 11 + n),
            })
        .Append(Item("meter", "仪表使用错误：仪表烧坏（电阻、蜂鸣或电流档测到电压）", 10, 19))
        .Append(Item("range-missed", "故障范围未包含故障：KM线圈断路（烧毁）", 15, 22))
        .Append(Item("not-found", "未查出故障：KM线圈断路（烧毁）", 35, 22))
        .ToArray();

    [Fact]
    public void Few_deductions_are_one_a_line_with_their_time_at_the_full_size()
    {
        var (none, size0) = ExamPanelLines.Lay(Header, [], Width, Height);
        Assert.Equal(Header + "\n无扣分\n", none);
        Assert.Equal(22f, size0);

        var (text, size) = ExamPanelLines.Lay(Header, Careless[..4], Width, Height);
        Assert.Equal(22f, size);
        Assert.Equal([Header, "− 20  带电更换元器件：SB2（00:11）", "− 10  更换未损坏元器件：SB2（00:11）", "− 20  带电更换元器件：SB1（00:12）", "− 10  更换未损坏元器件：SB1（00:12）"], Lines(text));
    }

    [Fact]
    public void Many_deductions_of_a_kind_share_a_line_and_the_whole_fits_the_box()
    {
        var (text, size) = ExamPanelLines.Lay(Header, Careless, Width, Height);
        Assert.Equal([
            Header,
            "− 100  带电更换元器件 ×5：SB2、SB1、KT、HL1、FR（00:11 起）",
            "− 50  更换未损坏元器件 ×5：SB2、SB1、KT、HL1、FR（00:11 起）",
            "− 10  仪表使用错误：仪表烧坏（电阻、蜂鸣或电流档测到电压）（00:19）",
            "− 15  故障范围未包含故障：KM线圈断路（烧毁）（00:22）",
            "− 35  未查出故障：KM线圈断路（烧毁）（00:22）"], Lines(text));
        Assert.Contains(size, ExamPanelLines.FontSizes);
        Assert.True(Lines(text).Length * size * PanelText.LineSpacing <= Height);
    }

    [Fact]
    public void What_still_does_not_fit_is_left_to_the_printed_sheet()
    {
        // Twelve reasons of their own: nothing to share a line.
        var items = Enumerable.Range(1, 12).Select(n => Item("not-verified-dead", "断电后未验电即更换元件" + n, 5, n)).ToArray();
        var (text, size) = ExamPanelLines.Lay(Header, items, Width, Height);
        var lines = Lines(text);
        Assert.Equal(ExamPanelLines.FontSizes[^1], size);
        Assert.True(lines.Length * size * PanelText.LineSpacing <= Height, text);
        Assert.Equal(Header, lines[0]);
        Assert.Equal("…… 另有 " + (13 - (lines.Length - 1)) + " 项，见打印的评分表", lines[^1]);
    }

    private static string[] Lines(string text) => text.TrimEnd('\n').Split('\n');
}
