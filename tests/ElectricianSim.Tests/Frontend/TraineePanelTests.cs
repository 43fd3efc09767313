/*
 * Drives the menu's details dialog with simulated clicks and keys, then checks what the fields and
 * the message line show, what the top bar badge shows, and what TraineeIdentity.Load reads back
 * from the rig's data folder. Tests begin in one of two states: FirstStart, where the dialog comes
 * up by itself once the first-run panel is answered, or Returning().Open(), where a trainee is
 * already stored and the badge opens the dialog. Whatever the start depends on, such as settings
 * or a file on disk, is put in place before the menu is opened.
 */
using ElectricianSim.FaultRun;
using ElectricianSim.Frontend;
using ElectricianSim.Platform;
using ElectricianSim.Platform.Scripting;
using ElectricianSim.Results;

namespace ElectricianSim.Tests.Frontend;

/// <summary>The trainee's details, given in the menu as a trainee gives them: clicks, typing, Tab, Enter.</summary>
public sealed class TraineePanelTests : IDisposable
{
    private const string Dialog = "Canvas/DengJi/ZheZhao";
    private const string Fields = Dialog + "/ChuangKou/";
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees details another
    /// one saved.
    /// </summary>
    private readonly MenuRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private bool Open => _rig.Get(Dialog).ActiveInHierarchy;
    private string Badge => _rig.Get<TextLabel>("Canvas/DingLan/XueYuan/MingZi").Text;
    private string Detail => _rig.Get<TextLabel>("Canvas/DingLan/XueYuan/BanJi").Text;
    private string Message => _rig.Get<TextLabel>(Fields + "TiShi").Text;
    private TextField Field(string name) => _rig.Get<TextField>(Fields + name);
    /// <summary>
    /// Read from disk again at each use, so it shows what was really kept and not what the dialog
    /// holds; null when there are no usable details. The problem text from Load is dropped.
    /// </summary>
    private TraineeIdentity? Saved => TraineeIdentity.Load(_rig.DataFolder, out _);

    /// <summary>A first start: the first-run panel answered, then the details asked for.</summary>
    private void FirstStart()
    {
        _rig.Open();
        Assert.True(_rig.Get("@first_run_panel").ActiveInHierarchy);
        _rig.Click("@first_run_panel/ChuangKou/TongYi");
        _rig.Frame();
    }

    [Fact]
    public void On_the_first_start_the_details_are_asked_for_after_the_first_run_panel_and_kept()
    {
        FirstStart();
        Assert.True(Open);
        Assert.False(_rig.Get(Fields + "QuXiao").ActiveSelf);   // no way round it the first time
        Assert.Equal("学员：未登记", Badge);
        Assert.Equal("实训成绩以你的姓名和学号记录在本机。", _rig.Get<TextLabel>(Fields + "ShuoMing").Text);   // no store is set here
        // No field is clicked first: the name field must already have the keyboard when the dialog
        // opens, or this text would not end up as the name.
        _rig.Type("李明");
        _rig.Key("Tab");
        _rig.Type("2023110x");
        _rig.Key("Backspace");
        _rig.Type("5");
        _rig.Key("Tab");
        _rig.Type("电气2301");
        _rig.Key("Enter");

        Assert.False(Open);
        Assert.Equal(new TraineeIdentity("李明", "20231105", "电气2301"), Saved);
        Assert.Equal("学员：李明 · 20231105", Badge);
        Assert.Equal("电气2301 · 点击更换", Detail);

        // A second rig on the same data folder stands for the next start of the program: the
        // details come from disk, so the dialog stays closed and the badge is filled at once.
        using var again = new MenuRig(_rig.DataFolder);
        again.Open();
        Assert.False(again.Get(Dialog).ActiveInHierarchy);
        Assert.Equal("学员：李明 · 20231105", again.Get<TextLabel>("Canvas/DingLan/XueYuan/MingZi").Text);
    }

    /// <summary>
    /// One entry is wrong in each case: no name, no number, and a number with a space inside it.
    /// </summary>
    [Theory]
    [InlineData("", "20231105", "请填写姓名")]
    [InlineData("李明", "", "请填写学号")]
    [InlineData("李明", "2023 1105", "学号只能由字母、数字、- 和 _ 组成")]
    public void Details_that_will_not_do_are_named_under_the_fields_and_nothing_is_kept(string name, string number, string message)
    {
        FirstStart();
        _rig.Click(Fields + "XingMing");
        _rig.Type(name);
        _rig.Click(Fields + "XueHao");
        _rig.Type(number);
        _rig.Click(Fields + "QueDing");
        Assert.True(Open);
        Assert.Equal(message, Message);
        Assert.Null(Saved);
    }

    /// <summary>The red line follows the entries once shown: it names what is still wrong, and goes once the number is fixed.</summary>
    [Fact]
    public void A_problem_named_under_the_fields_goes_as_soon_as_the_entries_are_right()
    {
        FirstStart();
        _rig.Click(Fields + "XueHao");
        _rig.Type("2023 1105");
        _rig.Click(Fields + "QueDing");
        // Both entries are wrong here, the name empty and the number with a space; the name is the
        // one reported first.
        Assert.Equal("请填写姓名", Message);
        _rig.Click(Fields + "XingMing");
        _rig.Type("李明");
        _rig.Frame();
        // The message has moved on to the number without a second click on 确定.
        Assert.Equal("学号只能由字母、数字、- 和 _ 组成", Message);
        _rig.Click(Fields + "XueHao");
        _rig.Key("End");
        // From the end of "2023 1105", four Backspaces take off "1105" and the fifth the space;
        // typing "1105" after "2023" then gives 20231105.
        for (int i = 0; i < 4; i++) _rig.Key("Backspace");
        _rig.Key("Backspace");
        _rig.Type("1105");
        _rig.Frame();
        Assert.Equal("", Message);
        Assert.True(Open);                                     // nothing kept until 确定
        Assert.Null(Saved);
        _rig.Click(Fields + "QueDing");
        Assert.Equal(new TraineeIdentity("李明", "20231105", ""), Saved);
    }

    [Fact]
    public void From_the_top_bar_the_details_open_filled_in_to_change_or_to_leave_as_they_were()
    {
        _rig.Returning().Open();
        Assert.False(Open);
        _rig.Click("Canvas/DingLan/XueYuan");
        Assert.True(Open);
        Assert.True(_rig.Get(Fields + "QuXiao").ActiveSelf);
        Assert.Equal("张三", Field("XingMing").Text);
        _rig.Click(Fields + "XueHao");
        // Turns the stored 20230001 into 20230099, a valid number, so only the cancel can be what
        // keeps it from being saved.
        for (int i = 0; i < 4; i++) _rig.Key("Backspace");
        _rig.Type("0099");
        _rig.Click(Fields + "QuXiao");
        Assert.False(Open);
        Assert.Equal("20230001", Saved!.StudentNumber);

        _rig.Click("Canvas/DingLan/XueYuan");
        Assert.Equal("20230001", Field("XueHao").Text);      // what was typed and cancelled is gone
        _rig.Click(Fields + "XingMing");
        // One Backspace takes off 三 and leaves 张, which relies on the caret standing after the
        // last character once the field is clicked.
        _rig.Key("Backspace");
        _rig.Type("四");
        _rig.Click(Fields + "QueDing");
        Assert.Equal("张四", Saved!.Name);
        Assert.Equal("学员：张四 · 20230001", Badge);
    }

    [Fact]
    public void A_class_the_settings_fix_is_shown_cannot_be_typed_over_and_is_kept()
    {
        // Set before FirstStart, which opens the menu.
        _rig.Engine.Services.Settings[TraineePanel.FixedClassSetting] = "机电2302";
        _rig.Engine.Services.Settings[TraineePanel.ReportingSetting] = "on";
        FirstStart();
        Assert.Equal("实训成绩以你的姓名和学号记录，并报送学校的学习记录系统。", _rig.Get<TextLabel>(Fields + "ShuoMing").Text);
        Assert.Equal("机电2302", Field("BanJi").Text);
        _rig.Type("王芳");
        _rig.Key("Tab");
        _rig.Type("20232001");
        _rig.Click(Fields + "BanJi");
        _rig.Type("别的班");
        Assert.Equal("机电2302", Field("BanJi").Text);
        Assert.Equal("20232001", Field("XueHao").Text);           // the click took the keyboard from the number too
        _rig.Click(Fields + "QueDing");
        Assert.Equal(new TraineeIdentity("王芳", "20232001", "机电2302"), Saved);
    }

    /// <summary>
    /// Three ways to be unusable: JSON that breaks off, sound JSON whose number breaks the rule on
    /// characters, and JSON that is a list and not an object.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"李明\" ")]
    [InlineData("{ \"name\": \"李明\", \"studentNumber\": \"a b\" }")]
    [InlineData("[1, 2]")]
    public void Details_on_disk_that_cannot_be_used_are_one_log_line_and_asked_for_again(string file)
    {
        // Returning comes first so that the first-run panel is already answered; the file it
        // stored is then overwritten, leaving the bad details as the reason the dialog opens.
        _rig.Returning();
        File.WriteAllText(TraineeIdentity.PathIn(_rig.DataFolder), file);
        _rig.Open();
        Assert.True(Open);
        Assert.Equal(1, _rig.Engine.Log.ErrorCount);
        Assert.Contains(TraineeIdentity.FileName, _rig.Engine.Log.Lines.Last(l => l.StartsWith("ERROR")));
    }

    [Fact]
    public void The_field_takes_no_control_characters_stops_at_its_length_and_takes_a_wide_character_off_whole()
    {
        FirstStart();
        _rig.Type("李\u0007明\n");
        Assert.Equal("李明", Field("XingMing").Text);
        // Two characters are in already, so the limit is reached before all 30 are typed and the
        // rest are dropped.
        _rig.Type(new string('王', 30));
        Assert.Equal(TraineeIdentity.MaxNameLength, Field("XingMing").Length);
        for (int i = 0; i < TraineeIdentity.MaxNameLength; i++) _rig.Key("Backspace");
        _rig.Type("𠀋");                                      // outside the BMP: two UTF-16 units, one character
        // If only one UTF-16 unit were removed, half a surrogate pair would remain and the field
        // would not be empty.
        _rig.Key("Backspace");
        Assert.Equal("", Field("XingMing").Text);
    }

    /// <summary>Types as a keyboard does in a window: each letter is its key pressed and its character typed, in one frame.</summary>
    private void TypeOnKeys(string text)
    {
        // An 'n' presses key "N" and types 'n'. The loop goes by UTF-16 units, so text outside the
        // BMP would be split.
        foreach (char ch in text)
            _rig.Frame(i =>
            {
                i.PressKey(char.ToUpperInvariant(ch).ToString());
                i.Type(ch);
            });
    }

    [Fact]
    public void Letters_and_arrows_typed_into_a_field_are_typing_not_the_menus_keys()
    {
        _rig.Returning().Open();
        _rig.Click("Canvas/CeLan/Cao0/Button_Dianzi");
        _rig.Wait(1.5f);
        var list = _rig.Get<ScrollPage>("Canvas/NeiRong/Panel_Dianzi/Dz");
        // A ScrollPage stays at -1 until its pages are built, so 0 also shows that the wait was
        // long enough.
        Assert.Equal(0, list.currentPageIndex);

        _rig.Click("Canvas/DingLan/XueYuan");
        _rig.Click(Fields + "XingMing");
        for (int i = 0; i < 2; i++) _rig.Key("Backspace");
        // Contains the letter A three times, the key that takes a screenshot once the dialog is
        // gone, as the end of this test shows.
        TypeOnKeys("Anna a");
        _rig.Key("Right");
        _rig.Wait(1.5f);
        Assert.Equal("Anna a", Field("XingMing").Text);
        Assert.Empty(_rig.Device.Screenshots);
        Assert.Equal(0, list.currentPageIndex);
        Assert.False(_rig.Get("Canvas/TongZhi/JieTu").ActiveInHierarchy);

        // Handed in, the panel gone: the same keys are the menu's again.
        _rig.Key("Enter");
        Assert.False(Open);
        Assert.Equal("Anna a", Saved!.Name);
        _rig.Key("A");
        _rig.Key("Right");
        _rig.Wait(1.5f);
        Assert.Equal([3], _rig.Device.Screenshots);
        Assert.Equal(1, list.currentPageIndex);
    }

    [Fact]
    public void Esc_cancels_the_details_opened_from_the_top_bar_and_asks_to_quit_when_they_must_be_given()
    {
        _rig.Returning().Open();
        _rig.Click("Canvas/DingLan/XueYuan");
        _rig.Click(Fields + "XueHao");
        _rig.Type("77");
        _rig.Key("Escape");
        Assert.False(Open);
        Assert.False(_rig.Get("@exit_panel").ActiveInHierarchy);
        Assert.Equal("20230001", Saved!.StudentNumber);
        _rig.Key("Escape");                                  // no dialog now: the exit question
        Assert.True(_rig.Get("@exit_panel").ActiveInHierarchy);
        _rig.Key("Escape");
        Assert.False(_rig.Get("@exit_panel").ActiveInHierarchy);

        // A fresh data folder with no details stored, so the dialog opens as one that must be
        // answered.
        using var first = new MenuRig();
        first.Open();
        first.Click("@first_run_panel/ChuangKou/TongYi");
        first.Frame();
        first.Key("Escape");                                 // nothing to cancel: the way out is to quit
        Assert.True(first.Get(Dialog).ActiveInHierarchy);
        Assert.True(first.Get("@exit_panel").ActiveInHierarchy);
    }

    [Fact]
    public void Typed_details_are_recorded_and_a_replay_types_them_again()
    {
        var script = new StringWriter();
        using (var recorder = new InputRecorder(script, "HF_MENU", 5))
        {
            // Hooked up before the menu opens, so that the clicks of FirstStart are in the script
            // too.
            _rig.Engine.FrameStarting += recorder.Frame;
            FirstStart();
            // The quote and the backslash must survive being written into the script and read
            // back, as well as being saved.
            _rig.Type("赵\"强\\");
            _rig.Key("Tab");
            _rig.Type("20239999");
            _rig.Key("Enter");
            _rig.Engine.FrameStarting -= recorder.Frame;
        }
        Assert.Equal(new TraineeIdentity("赵\"强\\", "20239999", ""), Saved);

        // Has its own data folder, so the details found there at the end can only come from the
        // replayed input.
        using var replay = new MenuRig();
        var file = Path.Combine(Path.GetTempPath(), "es-typed-" + Guid.NewGuid().ToString("N") + ".script");
        File.WriteAllText(file, script.ToString());
        int code;
        try { code = ScriptRunner.Run(replay.Engine, file, TextWriter.Null); }
        finally { File.Delete(file); }
        Assert.Equal(0, code);
        Assert.Equal(new TraineeIdentity("赵\"强\\", "20239999", ""), TraineeIdentity.Load(replay.DataFolder, out _));
    }
}
