using ElectricianSim.FaultRun;
using ElectricianSim.Platform;
using ElectricianSim.Platform.Raylib;
using ElectricianSim.Platform.Raylib.Text;

namespace ElectricianSim.Tests.Frontend;

/// <summary>
/// A trainee's name as it is typed and as it is shown: counted in the characters the trainee
/// sees, kept without the invisible ones that change how it reads, and shown in the top bar on one
/// line that fits, cut with "…" where it must be, the whole of it on hover.
/// </summary>
public sealed class TraineeNameTests : IDisposable
{
    private const string Dialog = "Canvas/DengJi/ZheZhao";
    private const string Fields = Dialog + "/ChuangKou/";
    private const string BadgePath = "Canvas/DingLan/XueYuan";
    private readonly MenuRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private TraineeIdentity? Saved => TraineeIdentity.Load(_rig.DataFolder, out _);
    private string Message => _rig.Get<TextLabel>(Fields + "TiShi").Text;

    private void Register(string name, string number, string className = "")
    {
        _rig.Open();
        _rig.Click("@first_run_panel/ChuangKou/TongYi");
        _rig.Frame();
        _rig.Click(Fields + "XingMing");
        _rig.Type(name);
        _rig.Click(Fields + "XueHao");
        _rig.Type(number);
        _rig.Click(Fields + "BanJi");
        _rig.Type(className);
        _rig.Click(Fields + "QueDing");
    }

    private static string Times(string s, int n) => string.Concat(Enumerable.Repeat(s, n));

    public static TheoryData<string, string?, string> Names() => new()
    {
        // what the trainee types, the name kept (null: none), what the panel says
        { Times("𠮷", 15), Times("𠮷", 15), "" },                 // 15 characters, 30 UTF-16 units
        { Times("𠮷", 25), Times("𠮷", 20), "" },                 // the field takes 20 characters, as it shows
        { Times("e\u0301", 20), Times("e\u0301", 20), "" },       // a letter with its accent is one
        { Times("👍🏽", 3), Times("👍🏽", 3), "" },
        { "\u200B", null, "请填写姓名" },                          // nothing to see
        { "\u200B\u2060\u200D", null, "请填写姓名" },
        { "\u202E张三", "张三", "" },                              // shown as 三张 elsewhere: the control goes
        { "李\u200B明\u200F", "李明", "" },
        { "欧阳明月", "欧阳明月", "" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_name_is_counted_as_seen_and_kept_without_what_cannot_be_seen(string typed, string? kept, string message)
    {
        Register(typed, "20231105");
        Assert.Equal(message, Message);
        Assert.Equal(kept, Saved?.Name);
        if (kept != null) Assert.Equal($"学员：{kept} · 20231105", _rig.Get<TextLabel>(BadgePath + "/MingZi").Text);
    }

    [Fact]
    public void Details_written_with_a_byte_order_mark_or_with_controls_read_as_the_trainee_s()
    {
        Directory.CreateDirectory(_rig.DataFolder);
        File.WriteAllText(Path.Combine(_rig.DataFolder, "LiHe.txt"), "NEW\n");
        File.WriteAllBytes(TraineeIdentity.PathIn(_rig.DataFolder),
            [0xEF, 0xBB, 0xBF, .. "{\"name\":\"\u202E王芳\",\"studentNumber\":\"20231106\",\"class\":\"电气2301\u200B\"}"u8.ToArray()]);
        _rig.Open();
        Assert.False(_rig.Get(Dialog).ActiveInHierarchy);
        Assert.Equal("学员：王芳 · 20231106", _rig.Get<TextLabel>(BadgePath + "/MingZi").Text);
        Assert.Equal(new TraineeIdentity("王芳", "20231106", "电气2301"), Saved);
        Assert.Equal(0, _rig.Engine.Log.ErrorCount);
    }

    public static TheoryData<string, string, string, bool> Trainees() => new()
    {
        // name, student number, class, whether the badge shows them whole
        { "欧阳明月", "202312345678", "电气自动化2301班", true },
        { "李明", "20231105", "", true },
        { Times("欧阳", 10), Times("9", 32), Times("电气自动化2301班", 3), false },   // every field at its longest
        { "𠮷田龘𪚥🙂" + Times("明", 15), "A-" + Times("7", 30), "班", false },        // characters the font lacks
    };

    [Theory]
    [MemberData(nameof(Trainees))]
    public void The_top_bar_fits_any_name_on_one_line_and_shows_all_of_it_on_hover(string name, string number, string className, bool whole)
    {
        Register(name, number, className);
        Assert.Equal(new TraineeIdentity(name, number, className), Saved);

        var settings = new BackendSettings(RepoPaths.Assets);
        using var face = FontFace.Load(settings.FontPath, settings.FontBaseSize, FallbackFonts.None);
        var layout = new TextLayout();
        var welcome = _rig.Get<RectTransform>("Canvas/DingLan/HuanYingHuiLai/WenZi").ScreenRect;
        var badge = _rig.Get<RectTransform>(BadgePath).ScreenRect;
        var welcomeInk = new TextInk(face).Measure("欢迎回来", 24, TextAlign.Right);
        Assert.True(badge.X + badge.Width < welcome.X + welcome.Width + welcomeInk.Left, "the badge stays clear of 欢迎回来");
        foreach (var part in new[] { "MingZi", "BanJi" })
        {
            var label = _rig.Get<TextLabel>(BadgePath + "/" + part);
            var rect = label.Object.Require<RectTransform>().ScreenRect;
            Assert.True(label.OneLine);
            face.Prepare(label.Text);
            layout.LayoutOneLine(face.Glyphs, label.Text, label.FontSize, rect.Width);
            Assert.True(layout.Width <= rect.Width, $"{part} \"{label.Text}\": {layout.Width:0} of {rect.Width:0} px");
            Assert.True(rect.X >= badge.X && rect.X + rect.Width <= badge.X + badge.Width);
            if (whole) Assert.False(layout.Cut, $"{part} \"{label.Text}\" is cut");
        }

        // The pointer on the badge shows the whole details; it goes with the pointer.
        var tip = _rig.Get("@trainee_tip");
        Assert.False(tip.ActiveInHierarchy);
        _rig.PointerTo(badge.Center);
        Assert.True(tip.ActiveInHierarchy);
        var tipText = _rig.Get<TextLabel>("@trainee_tip_text");
        Assert.Equal($"姓名：{name}\n学号：{number}\n班级：{(className.Length > 0 ? className : "未填写")}", tipText.Text);
        var tipRect = tipText.Object.Require<RectTransform>().ScreenRect;
        face.Prepare(tipText.Text);
        layout.Layout(face.Glyphs, tipText.Text, tipText.FontSize, tipRect.Width);
        Assert.Equal(3, layout.Lines.Length);
        Assert.True(layout.Lines.Length * tipText.FontSize * face.Glyphs.LineSpacing <= tipRect.Height);
        _rig.PointerTo(new System.Numerics.Vector2(badge.X - 200, badge.Center.Y));
        Assert.False(tip.ActiveInHierarchy);
    }
}
