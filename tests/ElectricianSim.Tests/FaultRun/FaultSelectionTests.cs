using System.Diagnostics;
using ElectricianSim.Circuit;
using ElectricianSim.FaultRun;
using ElectricianSim.Frontend;
using ElectricianSim.Platform;
using ElectricianSim.Tests.Board;
using ElectricianSim.Tests.Platform;

namespace ElectricianSim.Tests.FaultRun;

public class FaultSelectionTests
{
    [Fact]
    public void Drawing_every_number_of_the_range_gives_each_once_and_an_empty_draw_gives_nothing()
    {
        var all = XSJQD_GZ.getRandoms(38, 1, 39, new Random(3));
        Assert.Equal(Enumerable.Range(1, 38), all.Order());
        Assert.Empty(XSJQD_GZ.getRandoms(0, 1, 39, new Random(3)));
    }

    [Theory]
    [InlineData(39, 1, 39)]   // one more than the range holds: the draw could never end
    [InlineData(-1, 1, 39)]
    [InlineData(1, 5, 5)]     // an empty range
    [InlineData(1, 9, 2)]     // a reversed range
    public void A_count_the_range_cannot_hold_is_refused_at_once_with_an_error_line(int sum, int min, int max)
    {
        var log = new Log();
        Assert.Empty(XSJQD_GZ.getRandoms(sum, min, max, new Random(1), log));
        Assert.Equal(1, log.ErrorCount);
        Assert.Contains("getRandoms", log.Lines[0]);
    }

    /// <summary>Every box of the selection (the diagram's frame, its 复位, the choices) lies inside the bench drawn behind them.</summary>
    [Fact]
    public void Every_control_of_the_selection_lies_inside_the_bench_behind_it()
    {
        var screen = new SelectionScreen();
        var bench = screen.Object("TaiMian");
        var camera = screen.Engine.MainCamera!;
        var size = bench.Require<ShapeRenderer>().Size;
        var low = camera.WorldToScreen(bench.TransformPoint(new System.Numerics.Vector3(-size.X / 2, -size.Y / 2, 0)));
        var high = camera.WorldToScreen(bench.TransformPoint(new System.Numerics.Vector3(size.X / 2, size.Y / 2, 0)));
        var outside = new List<string>();
        foreach (var o in screen.Object("Canvas").SelfAndDescendants())
        {
            if (!o.ActiveInHierarchy || o.Get<UiImage>() == null || o.Get<RectTransform>() is not { } rt) continue;
            var r = rt.ScreenRect;
            if (r.X < low.X || r.Y < low.Y || r.X + r.Width > high.X || r.Y + r.Height > high.Y) outside.Add($"{o.Path} {r}");
        }
        Assert.True(outside.Count == 0, string.Join("\n", outside));
    }

    [Theory]
    [MemberData(nameof(TrainingBoard.Scenes), MemberType = typeof(TrainingBoard))]
    public void A_seeded_random_run_injects_the_same_faults_each_time_and_carries_them_into_the_lab(string lab)
    {
        var board = TrainingBoard.Of(lab);
        int[] Run(int seed)
        {
            var screen = new SelectionScreen(seed, scene: board.Selection);
            screen.Click("Canvas/XuanZe/SuiJi3");
            screen.RunUntilScene(lab);
            var list = screen.FaultList;
            Assert.NotNull(list);
            Assert.True(list.Object.SurvivesSceneChange);
            Assert.Equal(lab, list.ChangJing);
            // The lab applies the list the selection carried in: its fault string has the drawn faults.
            screen.Step(2);
            var applied = screen.Engine.Find("getFromJavascript")!.Require<getFromJavascript>().zzz.Split(',');
            Assert.Equal(board.Faults().Length, applied.Length);
            Assert.Equal(SelectionScreen.Chosen(list), applied.Select((c, i) => (c, i)).Where(t => t.c == "1").Select(t => t.i));
            Assert.Equal(0, screen.Engine.Log.ErrorCount);
            return SelectionScreen.Chosen(list);
        }

        var first = Run(20261223);
        Assert.Equal(3, first.Length);
        Assert.All(first, n => Assert.InRange(n, 1, board.Faults().Length - 1));
        Assert.Equal(first, Run(20261223));
        Assert.NotEqual(first, Run(7)); // another seed, another draw (fixed seeds, so this is not flaky)
    }

    [Fact]
    public void A_random_draw_after_a_manual_choice_keeps_the_manual_faults()
    {
        var screen = new SelectionScreen(5);
        screen.Click("Canvas/XuanZe/ShouDong");
        screen.Click("Canvas/ShouDongMianBan/GZ00");
        screen.Click("Canvas/ShouDongMianBan/GZ17");
        screen.Click("Canvas/ShouDongMianBan/GuanBi");            // closing the panel clears the list ...
        Assert.Empty(SelectionScreen.Chosen(screen.FaultList!));
        screen.Click("Canvas/XuanZe/ShouDong");
        screen.Click("Canvas/ShouDongMianBan/GZ00");               // ... but GZ00 still looks chosen: this press clears it
        screen.Click("Canvas/ShouDongMianBan/GZ00");
        screen.Click("Canvas/ShouDongMianBan/GZ17");               // GZ17 looked chosen too: now "0"
        screen.Click("Canvas/ShouDongMianBan/GZ17");
        var list = screen.FaultList!;
        Assert.Equal(new[] { 0, 17 }, SelectionScreen.Chosen(list));
        list.OnButton(2);
        var chosen = SelectionScreen.Chosen(list);
        Assert.Contains(0, chosen);
        Assert.Contains(17, chosen);
        Assert.Equal(2, list.LastDraw.Count);
        Assert.All(list.LastDraw, n => Assert.Contains(n, chosen));
        Assert.InRange(chosen.Length, 3, 4); // a drawn number may repeat a manual one
    }

    [Fact]
    public void A_toggle_shows_its_choice_with_its_look_and_tick()
    {
        var screen = new SelectionScreen();
        screen.Click("Canvas/XuanZe/ShouDong");
        var toggle = screen.Object("Canvas/ShouDongMianBan/GZ05");
        var tick = toggle.Child("GouXuan")!;
        Assert.Equal("XSJ_GuZhang_Off", toggle.Require<UiImage>().Picture?.Name);
        Assert.False(tick.ActiveSelf);
        screen.Click("Canvas/ShouDongMianBan/GZ05");
        Assert.Equal("XSJ_GuZhang_On", toggle.Require<UiImage>().Picture?.Name);
        Assert.True(tick.ActiveSelf);
        Assert.Equal("1", screen.FaultList!.GuZhang[5]);
        screen.Click("Canvas/ShouDongMianBan/KaiShi");              // OnButton(0): no draw, the lab opens
        screen.RunUntilScene(XSJQD_GZ.StarDeltaLab);
        Assert.Equal(new[] { 5 }, SelectionScreen.Chosen(screen.FaultList!));
    }

    [Fact]
    public void Leaving_the_selection_destroys_the_list_and_a_second_visit_starts_fresh()
    {
        var screen = new SelectionScreen();
        screen.Click("Canvas/XuanZe/ShouDong");
        screen.Click("Canvas/ShouDongMianBan/GZ03");
        screen.Click("Canvas/ShouDongMianBan/GuanBi");
        screen.FaultList!.GuZhang[3] = "1";
        screen.Click("Canvas/XuanZe/FanHui");
        Assert.NotEqual("HF_XSJ1", screen.Engine.CurrentScene.Name);
        Assert.Null(screen.Engine.Find("GuZhang"));

        screen.Open();
        Assert.Empty(SelectionScreen.Chosen(screen.FaultList!));
        Assert.Equal(FaultCatalogue.FaultCount, screen.FaultList!.GuZhang.Length);
        Assert.Equal(0, screen.Engine.Log.ErrorCount);
    }

    [Fact]
    public void Leaving_through_the_Esc_panel_takes_the_list_away_too()
    {
        var screen = new SelectionScreen();
        screen.FaultList!.GuZhang[9] = "1";
        screen.Key("Escape");
        screen.Click("FanHuiCanvas/TanChuang/ChuangKou/FanHui");
        screen.Step();
        Assert.NotEqual("HF_XSJ1", screen.Engine.CurrentScene.Name);
        Assert.Null(screen.Engine.Find("GuZhang"));
        Assert.Equal(0, screen.Engine.Log.ErrorCount);
    }

    [Fact]
    public void A_list_left_over_from_a_lab_that_never_ended_is_replaced_on_the_next_visit()
    {
        var screen = new SelectionScreen(11);
        screen.Click("Canvas/XuanZe/SuiJi1");
        screen.RunUntilScene(XSJQD_GZ.StarDeltaLab);   // a lab that never ends its run the usual way
        screen.Open();
        var lists = screen.Engine.CurrentScene.AllObjects().Where(o => o.Name == "GuZhang" && !o.IsDestroyed).ToList();
        Assert.Single(lists);
        Assert.Empty(SelectionScreen.Chosen(screen.FaultList!));
    }

    [Fact]
    public void The_way_back_leads_to_the_main_menu_when_there_is_one_else_to_the_scene_before()
    {
        var screen = new SelectionScreen();
        var back = screen.Object("Canvas/XuanZe/FanHui").Require<SelectionBackButton>();
        // Started directly: no menu in these assets yet, no scene before: home.
        Assert.Equal(screen.Engine.Scenes.Source!.HasScene(SelectionBackButton.MainMenu) ? "HF_MENU" : "HF_DEMO", back.Destination());
    }

    [Fact]
    public void The_manual_panels_toggles_carry_the_catalogues_names_or_numbered_ones()
    {
        using var assets = CopyOfSelectionAssets();
        var catalogue = "[" + string.Join(",", Enumerable.Range(0, 39).Select(i => $$"""{ "entry": {{i}}, "id": "f{{i}}", "name": "熔断器FU{{i}}熔断", "symptom": "", "measure": ["@a", "@b"] }""")) + "]";
        assets.Write(FaultCatalogue.RelativePath, catalogue);
        var named = new SelectionScreen(assetsRoot: assets.Root);
        Assert.Equal("熔断器FU7熔断", named.Object("Canvas/ShouDongMianBan/GZ07/MingCheng").Require<TextLabel>().Text);
        Assert.Equal(0, named.Engine.Log.ErrorCount);

        assets.Write(FaultCatalogue.RelativePath, "[ { \"entry\": 1, \"name\": ");
        var broken = new SelectionScreen(assetsRoot: assets.Root);
        Assert.Equal("故障 7", broken.Object("Canvas/ShouDongMianBan/GZ07/MingCheng").Require<TextLabel>().Text);
        Assert.Equal(1, broken.Engine.Log.ErrorCount);

        File.Delete(Path.Combine(assets.Root, FaultCatalogue.RelativePath));
        var log = new Log();
        var missing = new SelectionScreen(assetsRoot: assets.Root, log: log);
        Assert.Equal("故障 38", missing.Object("Canvas/ShouDongMianBan/GZ38/MingCheng").Require<TextLabel>().Text);
        Assert.Equal(0, log.ErrorCount);
        Assert.Single(log.Lines, l => l.Contains(FaultCatalogue.RelativePath));
    }

    [Fact]
    public void The_committed_selection_scene_is_what_its_generator_writes()
    {
        var start = new ProcessStartInfo("python3", $"\"{Path.Combine(RepoPaths.Root, "tools", "scenes", "make-selections.py")}\" --check")
        { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(start)!;
        Assert.True(p.WaitForExit(Patience.Guard));
        Assert.True(p.ExitCode == 0, "the fault selections differ from tools/scenes/make-selections.py's output; run the script");
    }

    private static TempAssets CopyOfSelectionAssets()
    {
        var assets = new TempAssets();
        File.Copy(Path.Combine(RepoPaths.Assets, "scenes", "HF_XSJ1.scene"), Path.Combine(assets.Root, "scenes", "HF_XSJ1.scene"));
        Directory.CreateDirectory(Path.Combine(assets.Root, "scenes", "Prefabs"));
        foreach (var f in Directory.EnumerateFiles(Path.Combine(RepoPaths.Assets, "scenes", "Prefabs"), "*.template"))
            File.Copy(f, Path.Combine(assets.Root, "scenes", "Prefabs", Path.GetFileName(f)));
        foreach (var f in Directory.EnumerateFiles(Path.Combine(RepoPaths.Assets, "pictures"), "*.png"))
            File.Copy(f, Path.Combine(assets.Root, "pictures", Path.GetFileName(f)));
        return assets;
    }
}
