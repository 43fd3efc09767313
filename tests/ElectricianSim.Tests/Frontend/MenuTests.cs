/*
 * Drives the shipped menu through simulated pointer, wheel and key input and checks what a trainee
 * would see: category panels, the paged list of labs, the start button, dialogs, links and
 * screenshots. Each test gets a MenuRig opened as for a returning trainee, acts through it, and
 * then reads scene objects, the log, the recording device or the data folder. Time moves only when
 * the rig steps frames, so the waits between actions let animations, page snapping and timed
 * notices run their course. Tests that need a missing scene, a browser that refuses or a full disk
 * change the rig or its services before the action concerned.
 */
using System.Numerics;
using ElectricianSim.Frontend;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Frontend;

/// <summary>The shipped main menu, driven with the pointer and the keys as a trainee would.</summary>
public sealed class MenuTests : IDisposable
{
    private const string Dianzi = "Canvas/CeLan/Cao0/Button_Dianzi";
    private const string Chuanbo = "Canvas/CeLan/Cao1/Button_Chuanbo";
    private const string PanelDz = "Canvas/NeiRong/Panel_Dianzi";
    private const string PanelCb = "Canvas/NeiRong/Panel_Chuanbo";
    private const string Bj = "Canvas/NeiRong/BeiJing";
    private const string ListDz = PanelDz + "/Dz";

    /// <summary>
    /// Returning has to come before Open, since the first-run record is read when the scene starts;
    /// without it the first-run panel would cover the menu. The rig makes its own folder here, so
    /// disposing it deletes the folder too.
    /// </summary>
    private readonly MenuRig _menu = new MenuRig().Returning().Open();

    public void Dispose() => _menu.Dispose();

    /// <summary>
    /// Looked up again at each use, as are Dz and Shown, so a test reads the object that stands in
    /// the scene at that moment.
    /// </summary>
    private UIManager Manager => _menu.Get<UIManager>("Canvas");
    private ScrollPage Dz => _menu.Get<ScrollPage>(ListDz);
    /// <summary>
    /// False as well when the object is switched on but a parent is hidden, which is what a trainee
    /// would see.
    /// </summary>
    private bool Shown(string path) => _menu.Get(path).ActiveInHierarchy;

    /// <summary>
    /// Opens the electricians' list and turns to a page counted from 0, with one key press per
    /// page; page 0 needs none. The short wait comes first because the list still reports page -1
    /// right after the click. The long one lets the card settle, so that a test goes on from a list
    /// at rest.
    /// </summary>
    private void OpenDianziAt(int page)
    {
        _menu.Click(Dianzi);
        _menu.Wait(0.2f);
        for (int i = 0; i < page; i++) _menu.Key("Right");
        _menu.Wait(1.5f);
        Assert.Equal(page, Dz.currentPageIndex);
    }

    [Fact]
    public void The_menu_starts_with_every_category_closed_and_its_panels_hidden()
    {
        // Before any category has been opened the name is "1", but after one has been opened and
        // closed it is null. Code that asks whether a category is open has to cope with both
        // values.
        Assert.Equal("1", Manager.str_buttonname);
        Assert.True(Shown(Bj));
        Assert.False(Shown(PanelDz));
        Assert.False(Shown(PanelCb));
        Assert.False(Shown("@exit_panel"));
        Assert.False(Shown("@first_run_panel"));
        Assert.Equal(0, _menu.Engine.Log.ErrorCount);
    }

    /// <summary>
    /// The button is a toggle. After the second click the manager must have let go of the name, the
    /// button and the panel together; a leftover name would make the next click on this button
    /// count as another closing one.
    /// </summary>
    [Fact]
    public void The_same_lead_button_twice_closes_its_panel_and_shows_the_background()
    {
        _menu.Click(Dianzi);
        Assert.True(Shown(PanelDz));
        Assert.False(Shown(Bj));
        Assert.Equal("Button_Dianzi", Manager.str_buttonname);
        // Checked right after the click: the player is already in its new state while the movement
        // itself still has to run.
        Assert.Equal(UIManager.SelectedClip, _menu.Get<AnimationPlayer>(Dianzi).CurrentState);

        _menu.Click(Dianzi);
        Assert.False(Shown(PanelDz));
        Assert.True(Shown(Bj));
        Assert.Null(Manager.str_buttonname);
        Assert.Null(Manager.gb_button);
        Assert.Null(Manager.gb_buttonpanel);
        Assert.Equal(UIManager.DeselectedClip, _menu.Get<AnimationPlayer>(Dianzi).CurrentState);
    }

    /// <summary>
    /// Changing category is one click, with no closing click between. The old panel goes, the
    /// background stays hidden, and both buttons animate at once, the first back and the second
    /// out.
    /// </summary>
    [Fact]
    public void Another_lead_button_closes_the_first_panel_and_animates_both_buttons()
    {
        var first = _menu.Get<AnimationPlayer>(Dianzi);
        var second = _menu.Get<AnimationPlayer>(Chuanbo);
        Assert.False(first.Enabled); // lead buttons start with their players off

        _menu.Click(Dianzi);
        _menu.Wait(0.3f);
        // Taken after the 0.3 s wait, when the slide is over, so it serves below as the measure of
        // how far an open button stands out.
        var selectedAt = _menu.Get<RectTransform>(Dianzi).AnchoredPosition;
        _menu.Click(Chuanbo);

        Assert.True(Shown(PanelCb));
        Assert.False(Shown(PanelDz));
        Assert.False(Shown(Bj));
        Assert.Same(_menu.Get(Chuanbo), Manager.gb_button);
        Assert.True(first.Enabled && second.Enabled);
        Assert.Equal(UIManager.DeselectedClip, first.CurrentState);
        // A category of labs to come has its own clips, which also light its "即将推出".
        Assert.StartsWith(UIManager.SelectedClip, second.CurrentState);

        // Both cross-fades run their 0.2 s: the first button slides back, the second out.
        _menu.Wait(0.3f);
        // Guards the two checks after it: had the button never moved, comparing positions would
        // prove nothing.
        Assert.True(selectedAt.X > 10);
        Assert.Equal(0, _menu.Get<RectTransform>(Dianzi).AnchoredPosition.X, 0.01f);
        Assert.Equal(selectedAt.X, _menu.Get<RectTransform>(Chuanbo).AnchoredPosition.X, 0.01f);

        // Read against the lit button, "即将推出" stands out as ordinary text must (4.5 : 1).
        var lit = _menu.Get<UiImage>(Chuanbo).Color;
        var soon = _menu.Get<TextLabel>(Chuanbo + "/ShuoMing");
        Assert.Equal("即将推出", soon.Text);
        // The ratio is put in the message, so a failure tells how far the colours miss the limit.
        Assert.True(Contrast(lit, soon.Color) >= 4.5, $"contrast {Contrast(lit, soon.Color):0.0}");
        _menu.Click(Chuanbo);
        _menu.Wait(0.3f);
        // The label object was fetched while the button was lit; its colour is read anew here,
        // after closing has faded it back.
        Assert.Equal(new Color4(0.486f, 0.545f, 0.612f), soon.Color);   // grey again on the closed button
    }

    /// <summary>
    /// Contrast ratio by relative luminance, from 1 for equal colours to 21 for black on white: (1
    /// + 0.05) / (0 + 0.05). The lighter colour is put on top, so the order of the arguments does
    /// not matter. Alpha plays no part.
    /// </summary>
    private static double Contrast(Color4 a, Color4 b)
    {
        // The weights add up to 1, so white gives 1 and black 0.
        static double Lum(Color4 c)
        {
            // Turns an sRGB channel from 0 to 1 into linear light, with a straight piece for the
            // darkest values. A channel of 0.5 gives about 0.214, not 0.5, so averaging raw
            // channels would misjudge the contrast.
            static double Lin(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
            return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
        }
        double la = Lum(a), lb = Lum(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// Follows the list from the click until it comes to rest on each card. The page index, the
    /// scroll position and the title picture have to agree at every stop.
    /// </summary>
    [Fact]
    public void The_electricians_list_holds_three_cards_that_snap_and_show_their_titles()
    {
        var title = _menu.Get<UiImage>(PanelDz + "/TouBu/TuBiao");
        _menu.Click(Dianzi);
        // No page is chosen yet in the frame of the click, and the title shows its empty picture;
        // page 0 comes within the next 0.3 s.
        Assert.Equal(-1, Dz.currentPageIndex);
        _menu.Frame();
        Assert.Equal("menu_title_none", title.Picture?.Name);

        _menu.Wait(0.3f);
        // Scroll positions at which the cards rest: three cards spread evenly over the range give
        // 0/2, 1/2 and 2/2. Another card in the list would change these numbers and the positions
        // expected below.
        Assert.Equal([0f, 0.5f, 1f], Dz.pages);
        Assert.Equal(0, Dz.currentPageIndex);
        Assert.Equal("menu_title_xsj", title.Picture?.Name);

        _menu.Key("Right");
        _menu.Wait(2f);
        Assert.Equal(1, Dz.currentPageIndex);
        // The card glides towards its stop, so the position is compared only after the wait and
        // with a small tolerance.
        Assert.Equal(0.5f, Dz.rect!.HorizontalNormalizedPosition, 0.01f);
        Assert.Equal("menu_title_wyb", title.Picture?.Name);

        _menu.Key("Right");
        _menu.Wait(2f);
        Assert.Equal(2, Dz.currentPageIndex);
        Assert.Equal(1f, Dz.rect!.HorizontalNormalizedPosition, 0.01f);
        Assert.Equal("menu_title_zfz", title.Picture?.Name);
        Assert.Equal(0, _menu.Engine.Log.ErrorCount);
    }

    [Fact]
    public void Dragging_the_list_the_wheel_and_the_arrow_keys_all_turn_the_pages()
    {
        OpenDianziAt(0);
        var list = _menu.Get<RectTransform>(ListDz).ScreenRect;

        // A drag more than half a card to the left: the next page.
        _menu.Drag(list.Center + new Vector2(400, 0), new Vector2(-800, 0));
        // The index changes as soon as the drag is released, while the card still has to glide;
        // hence the wait before the position is checked.
        Assert.Equal(1, Dz.currentPageIndex);
        _menu.Wait(2f);
        Assert.Equal(0.5f, Dz.rect!.HorizontalNormalizedPosition, 0.01f);

        // Less than half a card back: it snaps back to the same page.
        _menu.Drag(list.Center, new Vector2(300, 0));
        Assert.Equal(1, Dz.currentPageIndex);

        // From here on there are no waits: wheel and keys must move the index within their own
        // frame, even while the previous glide is still running. Both ends are left with care,
        // since a step past the last page must change nothing.
        _menu.Wheel(1); // up: the page before
        Assert.Equal(0, Dz.currentPageIndex);
        _menu.Wheel(-1);
        Assert.Equal(1, Dz.currentPageIndex);
        _menu.Key("Right");
        Assert.Equal(2, Dz.currentPageIndex);
        _menu.Key("Right"); // no page after the last
        Assert.Equal(2, Dz.currentPageIndex);
        _menu.Key("Left");
        Assert.Equal(1, Dz.currentPageIndex);
        _menu.Key("Left");
        Assert.Equal(0, Dz.currentPageIndex);
        // The button beside the list does the same as the Right key, here from page 0 to page 1.
        _menu.Click(PanelDz + "/XiaYiYe");
        Assert.Equal(1, Dz.currentPageIndex);
        _menu.Wait(2f);
        Assert.Equal(0.5f, Dz.rect!.HorizontalNormalizedPosition, 0.01f);
    }

    /// <summary>
    /// A flick with no pause after the press: the frame of the press already ends far to the left,
    /// and the card still turns, as a drag that began where the button went down.
    /// </summary>
    [Fact]
    public void A_card_flicked_aside_within_the_frame_of_its_press_turns_the_page()
    {
        // The frames are fed to the engine directly, because the rig's own Frame has no way to
        // pass pressedAt.
        OpenDianziAt(0);
        var centre = _menu.Get<RectTransform>(ListDz).ScreenRect.Center;
        var engine = _menu.Engine;
        engine.Input.BeginFrame(centre, false);
        engine.Step(1f / 60);
        // The button is first seen down with the pointer already 600 pixels to the left. Measured
        // from there the drag would have no length and the page would stay; pressedAt gives the
        // true starting point and so the full 600 pixels.
        engine.Input.BeginFrame(centre - new Vector2(600, 0), true, pressedAt: centre);
        engine.Step(1f / 60);
        engine.Input.BeginFrame(centre - new Vector2(600, 0), false);
        engine.Step(1f / 60);
        Assert.Equal(1, Dz.currentPageIndex);
    }

    /// <summary>
    /// StartLab also answers the question about the trainee if it comes up. The loading screen is
    /// checked first, for the name of the scene it is to open, and then the scene itself.
    /// </summary>
    [Theory]
    [InlineData(1, "HF_WYB")]       // the multimeter bench
    [InlineData(2, "HF_ZFZ1")]      // the forward-reverse board's fault selection
    public void Start_on_a_lab_page_opens_its_scene_through_the_loading_screen(int page, string scene)
    {
        OpenDianziAt(page);
        _menu.StartLab();
        var screen = _menu.Get<Load_Scene>("p_Load_Bg1");
        Assert.Equal(scene, screen.loadScene_Name);
        // Gives the loading screen at most 120 frames, two seconds of simulated time, and stops
        // early once the scene changes. If it never does, the loop still ends and the next
        // assertion fails.
        for (int i = 0; i < 120 && _menu.Engine.CurrentScene.Name == "HF_MENU"; i++) _menu.Frame();
        Assert.Equal(scene, _menu.Engine.CurrentScene.Name);
        Assert.Equal(0, _menu.Engine.Log.ErrorCount);
    }

    [Fact]
    public void Start_on_the_star_delta_page_shows_the_coming_soon_notice_while_its_scene_is_missing()
    {
        // Hides the scene even if the assets have it, so the test holds whether or not the lab has
        // been built.
        _menu.ExtraScenes.Missing.Add("HF_XSJ1");
        OpenDianziAt(0);
        _menu.Click("@menu_start");
        Assert.Null(_menu.Engine.Find("p_Load_Bg1"));
        Assert.True(Shown("Canvas/JiJiangTiShi/TanChuang"));
        _menu.Click("Canvas/JiJiangTiShi/TanChuang/ChuangKou/ZhiDaoLe");
        Assert.False(Shown("Canvas/JiJiangTiShi/TanChuang"));
        Assert.Equal(0, _menu.Engine.Log.ErrorCount);
    }

    /// <summary>
    /// The same press has to give a different answer once the scene exists, without the menu being
    /// reopened; a menu that looked for its scenes only at its start would show the notice twice.
    /// </summary>
    [Fact]
    public void Start_on_the_star_delta_page_opens_HF_XSJ1_once_the_build_has_it()
    {
        OpenDianziAt(0);
        // Asked at the press: a scene the build gains after the menu has started is found.
        _menu.ExtraScenes.Missing.Add("HF_XSJ1");
        // Missing outranks Extra when the rig is asked for a scene, so the first press still finds
        // nothing, and removing the name is enough to make it appear. When it is built, Extra
        // comes before the assets, so this small scene is the one that opens.
        _menu.ExtraScenes.Extra["HF_XSJ1"] = () => CodeScenes.WithCanvas(new SceneObject("FaultSelection"));
        _menu.Click("@menu_start");
        _menu.ExtraScenes.Missing.Remove("HF_XSJ1");
        Assert.True(Shown("Canvas/JiJiangTiShi/TanChuang"));
        _menu.Click("Canvas/JiJiangTiShi/TanChuang/ChuangKou/ZhiDaoLe");
        _menu.StartLab();
        Assert.Equal("HF_XSJ1", _menu.Get<Load_Scene>("p_Load_Bg1").loadScene_Name);
        Assert.False(Shown("Canvas/JiJiangTiShi/TanChuang"));
        for (int i = 0; i < 120 && _menu.Engine.CurrentScene.Name == "HF_MENU"; i++) _menu.Frame();
        Assert.Equal("HF_XSJ1", _menu.Engine.CurrentScene.Name);
    }

    /// <summary>
    /// Calls OnButton directly, so the handler itself is tested whatever the start button's state
    /// may be. In the three cases neither a loading screen nor the coming-soon notice may appear.
    /// </summary>
    [Fact]
    public void Start_does_nothing_with_no_category_another_category_or_a_page_past_the_labs()
    {
        Manager.OnButton();
        _menu.Click(Chuanbo);
        Manager.OnButton();
        _menu.Click(Dianzi);
        _menu.Wait(0.3f);
        // The labs are pages 0 to 2, and since the keys stop at the last one, a page beyond them
        // has to be set by hand.
        Dz.currentPageIndex = 3;
        Manager.OnButton();
        // A few frames of grace, so that a scene change put off to a later frame would also be
        // caught.
        _menu.Frames(5);
        Assert.Null(_menu.Engine.Find("p_Load_Bg1"));
        Assert.False(Shown("Canvas/JiJiangTiShi/TanChuang"));
        Assert.Equal("HF_MENU", _menu.Engine.CurrentScene.Name);
    }

    /// <summary>
    /// Escape toggles the question: it opens the panel when closed and closes it when open,
    /// whichever way it was opened. Only the confirming button asks to quit, and that request is a
    /// flag the test can read while the engine lives on.
    /// </summary>
    [Fact]
    public void Esc_asks_before_quitting_cancel_keeps_the_app_and_quit_ends_it()
    {
        _menu.Key("Escape");
        Assert.True(Shown("@exit_panel"));
        _menu.Click("@exit_panel/ChuangKou/QuXiao");
        Assert.False(Shown("@exit_panel"));
        Assert.False(_menu.Engine.Services.QuitRequested);

        _menu.Click("Canvas/DingLan/TuiChu");
        Assert.True(Shown("@exit_panel"));
        _menu.Key("Escape");
        Assert.False(Shown("@exit_panel"));
        _menu.Key("Escape");
        _menu.Click("@exit_panel/ChuangKou/QueDing");
        Assert.True(_menu.Engine.Services.QuitRequested);
    }

    [Fact]
    public void The_tip_and_about_panels_open_and_close_and_the_about_links_open_the_set_addresses()
    {
        _menu.Click("Canvas/DingLan/TiShi");
        Assert.True(Shown("Canvas/ShiYongTiShi"));
        Assert.Equal("数据文件夹：" + Path.GetFullPath(_menu.DataFolder), _menu.Get<TextLabel>("Canvas/ShiYongTiShi/ChuangKou/LuJing").Text);
        // Where the results go is said once, on the first-run panel; the tips say the same, never "nothing is sent".
        string firstRun = _menu.Get<TextLabel>("@first_run_panel/ChuangKou/NeiRong").Text;
        // Cuts the text from the words about results to its end. Should those words vanish from
        // the panel, IndexOf gives -1 and the slice throws, so the test fails rather than
        // comparing something empty.
        string results = firstRun[firstRun.IndexOf("实训成绩", StringComparison.Ordinal)..];
        Assert.Contains("姓名和学号发送给学校", results);
        Assert.Contains(results, _menu.Get<TextLabel>("Canvas/ShiYongTiShi/ChuangKou/NeiRong").Text);
        _menu.Click("Canvas/ShiYongTiShi/ChuangKou/GuanBi");
        Assert.False(Shown("Canvas/ShiYongTiShi"));

        _menu.Click("Canvas/DingLan/GuanYu");
        Assert.True(Shown("Canvas/GuanYuWoMen"));
        _menu.Click("Canvas/GuanYuWoMen/ChuangKou/LianJie/ChuBanShe");
        _menu.Click("Canvas/GuanYuWoMen/ChuangKou/LianJie/HeZuo");
        _menu.Click("Canvas/GuanYuWoMen/ChuangKou/LianJie/XieYi");
        _menu.Click("Canvas/GuanYuWoMen/ChuangKou/GuanBi");
        Assert.False(Shown("Canvas/GuanYuWoMen"));
        _menu.Click("Canvas/DingLan/XieYi");
        // The addresses in the order of the clicks. The agreement comes twice because both the
        // about panel and the top bar link to it.
        Assert.Equal(
            ["https://publisher.example.com/home", "https://school.example.org/",
             "https://publisher.example.com/agreement/2022-TY.html", "https://publisher.example.com/agreement/2022-TY.html"],
            _menu.Device.Opened.Select(u => u.AbsoluteUri));
        Assert.Equal(0, _menu.Engine.Log.ErrorCount);
    }

    [Fact]
    public void A_link_no_browser_takes_shows_its_address_until_the_trainee_closes_it()
    {
        // From here the device refuses each address with this reason and records nothing as
        // opened.
        _menu.Device.NoBrowser = "xdg-open: No such file or directory";
        const string Panel = "Canvas/TongZhi/WangZhi";
        Assert.False(Shown(Panel));

        _menu.Click("Canvas/DingLan/XieYi");
        _menu.Frame();
        Assert.True(Shown(Panel));
        Assert.Equal("https://publisher.example.com/agreement/2022-TY.html", _menu.Get<TextLabel>(Panel + "/DiZhi").Text);
        Assert.Single(_menu.Engine.Log.Lines, l => l.StartsWith("ERROR cannot open https://publisher.example.com/agreement", StringComparison.Ordinal));
        // Half a minute, far longer than the five seconds a screenshot notice lasts: this panel
        // has no timer, since the trainee may need time to copy the address.
        _menu.Wait(30);
        Assert.True(Shown(Panel));
        // "复制地址" puts it on the clipboard, to paste where a browser is.
        _menu.Click(Panel + "/FuZhi");
        Assert.Equal(["https://publisher.example.com/agreement/2022-TY.html"], _menu.Device.Copied);
        Assert.Equal("已复制，可以粘贴到浏览器的地址栏", _menu.Get<TextLabel>(Panel + "/FuZhiJieGuo").Text);

        _menu.Click(Panel + "/ZhiDaoLe");
        Assert.False(Shown(Panel));

        // A failure the opener reports later, from another thread, is shown the same way.
        _menu.Engine.Services.ReportLinkFailure(new Uri("https://school.example.org/"), "xdg-open ended with code 3");
        // The report is only taken up when the scene runs on, so a frame has to pass before the
        // panel shows the new address. It replaces the earlier one.
        _menu.Frame();
        Assert.Equal("https://school.example.org/", _menu.Get<TextLabel>(Panel + "/DiZhi").Text);
    }

    [Fact]
    public void The_A_key_saves_numbered_screenshots_that_never_replace_one_and_says_where_each_went()
    {
        var notice = _menu.Get("Canvas/TongZhi/JieTu");
        var text = _menu.Get<TextLabel>("Canvas/TongZhi/JieTu/WenZi");
        var screenshot = _menu.Get<Share_text>("Canvas/TongZhi");
        Assert.False(notice.ActiveInHierarchy);
        // An unnumbered file from before; the new pictures must neither overwrite it nor be thrown
        // off by it.
        File.WriteAllText(Path.Combine(_menu.DataFolder, "screen.png"), "an older screenshot");

        var saved = new List<string>();
        for (int press = 0; press < 2; press++)
        {
            _menu.Key("A");
            Assert.True(notice.ActiveInHierarchy);
            // Saving runs as a task outside the frames, so the test waits for it in real time, up
            // to a limit. The notice is up before that, and the frame that follows puts the
            // finished path into its text.
            Assert.True(screenshot.Saving!.Wait(Patience.Guard));
            _menu.Frame();
            var path = Path.Combine(_menu.DataFolder, $"screen-00{press + 1}.png");
            Assert.Equal($"截图已保存：{path}", text.Text);
            saved.Add(path);
        }
        // Both presses ask the device for a picture at a multiplier of 3.
        Assert.Equal([3, 3], _menu.Device.Screenshots);
        Assert.All(saved, p => Assert.Equal(MenuRig.RecordingDevice.Picture, File.ReadAllBytes(p)));
        Assert.Equal("an older screenshot", File.ReadAllText(Path.Combine(_menu.DataFolder, "screen.png")));

        // The notice goes after five seconds; the menu went on meanwhile.
        _menu.Wait(4.9f);
        Assert.True(notice.ActiveInHierarchy);
        // The two waits lie on either side of the five seconds, at about 4.9 s and 5.1 s after the
        // second press, so a notice that goes too early or too late fails.
        _menu.Wait(0.2f);
        Assert.False(notice.ActiveInHierarchy);
        Assert.Equal(0, _menu.Engine.Log.ErrorCount);
    }

    [Fact]
    public void A_screenshot_on_a_full_disk_is_one_line_and_a_notice_never_saved_and_never_in_place()
    {
        // The first picture is saved while the disk still has room. It takes screen-001, so the
        // failing one has a number of its own to leave unused.
        _menu.Key("A");
        Assert.True(_menu.Get<Share_text>("Canvas/TongZhi").Saving!.Wait(Patience.Guard));
        // The fixed picture is 7 bytes long, so a disk with room for 3 fails part of the way
        // through, when something may already have been written.
        _menu.Engine.Services.Disk = ElectricianSim.Tests.Platform.FullDisk.WithRoom(3);

        _menu.Key("A");
        Assert.True(_menu.Get<Share_text>("Canvas/TongZhi").Saving!.Wait(Patience.Guard));
        _menu.Frame();

        Assert.Equal("截图没有保存：" + ElectricianSim.Tests.Platform.FullDisk.Message, _menu.Get<TextLabel>("Canvas/TongZhi/JieTu/WenZi").Text);
        Assert.Single(_menu.Engine.Log.Lines, l => l.StartsWith("ERROR screenshot not saved", StringComparison.Ordinal));
        Assert.Equal(1, _menu.Engine.Log.ErrorCount);
        // The failure must not be announced as a saved file: the name it would have had appears
        // nowhere in the log.
        Assert.DoesNotContain(_menu.Engine.Log.Lines, l => l.Contains("screen-002"));
        Assert.Equal(["screen-001.png"], Directory.GetFiles(_menu.DataFolder, "screen*").Select(Path.GetFileName));
        // Together with the check above: neither a cut-off picture under its final name nor a
        // temporary file may stay behind.
        Assert.Empty(Directory.GetFiles(_menu.DataFolder, "*.tmp"));
    }

    /// <summary>
    /// Checks the two switches and also the log line, so the state can be read from a log alone.
    /// </summary>
    [Fact]
    public void The_menu_switches_usage_reporting_off()
    {
        Assert.False(_menu.Engine.Services.UsageAnalyticsEnabled);
        Assert.False(_menu.Engine.Services.PerformanceReportingEnabled);
        Assert.True(_menu.Engine.Log.Contains("usage analytics off, performance reporting off"));
    }
}
